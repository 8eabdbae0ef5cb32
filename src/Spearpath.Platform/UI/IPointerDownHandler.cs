namespace Spearpath.Platform;

/// <summary>A UI component that wants pointer-down notifications for its own rectangle.</summary>
public interface IPointerDownHandler
{
    void OnPointerDown(PointerEventData eventData);
}
