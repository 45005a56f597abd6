using Longshot.Engine.Core;
using Longshot.Engine.UI;

namespace Longshot.Game.AreaSelection;
/// <summary>
/// Sits on each map marker: a press on the marker that turns into a drag pans the map
/// instead of clicking the marker (see <see cref="MapPressGuard"/>).
/// </summary>
public sealed class MarkerDrag : Behaviour, IDragHandler
{
    void IDragHandler.OnDrag(PointerEventData e)
    {
        // The map camera follows the finger by itself; taking the drag is what keeps the button from clicking.
    }
}
