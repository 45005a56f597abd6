using System.Numerics;

namespace Longshot.Engine.Rendering;

public enum TextAlign
{
    Left,
    Center,
    Right,
}
