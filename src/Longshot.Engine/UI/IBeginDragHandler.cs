namespace Longshot.Engine.UI;

/// <summary>
/// Beside an <see cref="IDragHandler"/>: told once when a press has moved past the drag threshold.
/// From then on the press is a drag and no longer ends in a click.
/// </summary>
public interface IBeginDragHandler
{
    void OnBeginDrag(PointerEventData e);
}
