namespace Longshot.Engine.UI;

/// <summary>
/// A component that follows a press once it has moved far enough to be a drag: called on every move after
/// that.
/// </summary>
public interface IDragHandler
{
    void OnDrag(PointerEventData e);
}
