namespace Spearpath.Platform;

/// <summary>
/// A UI component that follows a press that began on it: told of every frame in which the pointer
/// moved while the press lasts (a slider's handle), wherever the pointer is by then.
/// </summary>
public interface IDragHandler
{
    void OnDrag(PointerEventData eventData);
}
