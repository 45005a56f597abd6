using System.Numerics;

namespace Longshot.Engine.UI;

public interface IEndDragHandler
{
    void OnEndDrag(PointerEventData e);
}
