using System.Numerics;

namespace Longshot.Engine.UI;

public enum VerticalAlign
{
    Top,
    Middle,
    Bottom,
}
