namespace Longshot.Engine.UI;

/// <summary>Beside an <see cref="IDragHandler"/>: told when the dragging press is released.</summary>
public interface IEndDragHandler
{
    void OnEndDrag(PointerEventData e);
}
