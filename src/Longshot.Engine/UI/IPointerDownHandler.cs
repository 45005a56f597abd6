namespace Longshot.Engine.UI;

/// <summary>
/// A component the event system tells when a press lands on its object or one of its children.
/// The handler that hears the press also hears its release, through <see cref="IPointerUpHandler"/>.
/// </summary>
public interface IPointerDownHandler
{
    void OnPointerDown(PointerEventData e);
}
