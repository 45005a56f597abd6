using Longshot.Engine.Core;
using Longshot.Engine.UI;

namespace Longshot.Game.AreaSelection;
/// <summary>Makes a press on a marker that turns into a drag a pan of the map rather than a click of the marker.</summary>
public sealed class MarkerDrag : Behaviour, IDragHandler
{
    void IDragHandler.OnDrag(PointerEventData e)
    {
        // The map camera follows the finger by itself; taking the drag is what keeps the button from clicking.
    }
}
