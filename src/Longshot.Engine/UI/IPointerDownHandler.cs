namespace Longshot.Engine.UI;

/// <summary>A component the event system tells when a press lands on its object or one of its children.</summary>
public interface IPointerDownHandler
{
    void OnPointerDown(PointerEventData e);
}
