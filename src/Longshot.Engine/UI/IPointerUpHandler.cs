namespace Longshot.Engine.UI;

/// <summary>
/// A component that was told of a press and now hears its release, wherever the pointer went meanwhile.
/// Buttons use it to end their pressed look.
/// </summary>
public interface IPointerUpHandler
{
    void OnPointerUp(PointerEventData e);
}
