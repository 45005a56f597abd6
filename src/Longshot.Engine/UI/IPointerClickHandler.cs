namespace Longshot.Engine.UI;

/// <summary>
/// A component that hears a click: a press released over the object it started on, unless another element
/// took it as a drag.
/// </summary>
public interface IPointerClickHandler
{
    void OnPointerClick(PointerEventData e);
}
