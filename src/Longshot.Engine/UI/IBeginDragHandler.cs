namespace Longshot.Engine.UI;

/// <summary>Beside an <see cref="IDragHandler"/>: told once when a press has moved past the drag threshold.</summary>
public interface IBeginDragHandler
{
    void OnBeginDrag(PointerEventData e);
}
