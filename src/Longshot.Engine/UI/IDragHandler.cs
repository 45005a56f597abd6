using System.Numerics;

namespace Longshot.Engine.UI;

public interface IDragHandler
{
    void OnDrag(PointerEventData e);
}
