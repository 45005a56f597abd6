using System.Numerics;
using Longshot.Engine.Core;
using Longshot.Engine.Rendering;

namespace Longshot.Game.Effects;

/// <summary>
/// Draws an ellipse with the object's line renderer when the object starts: <see cref="segments"/> + 1
/// points in the object's own x-z plane, point i at 20° + i × 360° ÷ <see cref="segments"/> from the z axis
/// towards x, at (sin × <see cref="xradius"/>, 0, cos × <see cref="yradius"/>). The last point lies on the
/// first, closing the ring; the points follow the object.
/// </summary>
public class circleDraw : Behaviour
{
    /// <summary>Where the first point sits, in degrees from the object's z axis towards its x axis.</summary>
    public const float StartAngle = 20f;

    /// <summary>The most segments a ring is drawn with; a line of more points than this is a setting gone wrong.</summary>
    public const int MaxSegments = 100_000;

    public int segments = 50;

    public float xradius = 5f;

    public float yradius = 5f;

    /// <summary>The line renderer of this object, looked up when it starts.</summary>
    public LineRenderer? line;

    protected override void Start()
    {
        line = GetComponent<LineRenderer>();
        if (line == null)
        {
            Log.Warning($"{this}: no line renderer on the object; no ring is drawn");
            return;
        }
        line.UseWorldSpace = false;
        if (!float.IsFinite(xradius) || !float.IsFinite(yradius))
        {
            Log.Warning($"{this}: radii {xradius} and {yradius} are not both numbers; no ring is drawn");
            line.PositionCount = 0;
            return;
        }
        // The point count is segments + 1 in 32 bits: the largest count wraps round to a negative one.
        int count = unchecked(segments + 1);
        if (count <= 0)
        {
            Log.Warning($"{this}: {segments} segments give no points; no ring is drawn");
            line.PositionCount = 0;
            return;
        }
        if (segments > MaxSegments)
        {
            Log.Warning($"{this}: {segments} segments are more than the {MaxSegments} a ring can have; no ring is drawn");
            line.PositionCount = 0;
            return;
        }
        line.PositionCount = count;
        float step = 360f / segments;
        float angle = StartAngle;
        for (int i = 0; i <= segments; i++)
        {
            float rad = angle * MathUtil.Deg2Rad;
            line.SetPosition(i, new Vector3(MathF.Sin(rad) * xradius, 0f, MathF.Cos(rad) * yradius));
            angle += step;
        }
    }
}
