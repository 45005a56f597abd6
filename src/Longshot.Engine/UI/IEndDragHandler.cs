namespace Longshot.Engine.UI;

/// <summary>
/// Beside an <see cref="IDragHandler"/>: told when the dragging press is released.
/// It is the last call of a drag, wherever the pointer ended.
/// </summary>
public interface IEndDragHandler
{
    void OnEndDrag(PointerEventData e);
}
