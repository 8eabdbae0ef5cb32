namespace Spearpath.Platform;

/// <summary>A UI component that wants the pointer-up that ends a press it received.</summary>
public interface IPointerUpHandler
{
    void OnPointerUp(PointerEventData eventData);
}
