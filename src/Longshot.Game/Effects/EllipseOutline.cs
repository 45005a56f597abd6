using System.Numerics;
using Longshot.Engine.Core;
using Longshot.Engine.Rendering;

namespace Longshot.Game.Effects;

/// <summary>
/// Draws an ellipse with the object's line renderer when the object starts: <see cref="Segments"/> + 1
/// points in the object's own x-z plane, point i at 20° + i × 360° ÷ <see cref="Segments"/> from the z axis
/// towards x, at (sin × <see cref="RadiusX"/>, 0, cos × <see cref="RadiusY"/>). The last point lies on the
/// first, closing the ring; the points follow the object.
/// </summary>
public class EllipseOutline : Behaviour
{
    /// <summary>Where the first point sits, in degrees from the object's z axis towards its x axis.</summary>
    public const float StartAngle = 20f;

    /// <summary>The most segments a ring is drawn with; a line of more points than this is a setting gone wrong.</summary>
    public const int MaxSegments = 100_000;

    public int Segments = 50;

    public float RadiusX = 5f;

    public float RadiusY = 5f;

    /// <summary>The line renderer of this object, looked up when it starts.</summary>
    public LineRenderer? Line;

    protected override void Start()
    {
        Line = GetComponent<LineRenderer>();
        if (Line == null)
        {
            Log.Warning($"{this}: no line renderer on the object; no ring is drawn");
            return;
        }
        Line.UseWorldSpace = false;
        if (!float.IsFinite(RadiusX) || !float.IsFinite(RadiusY))
        {
            Log.Warning($"{this}: radii {RadiusX} and {RadiusY} are not both numbers; no ring is drawn");
            Line.PositionCount = 0;
            return;
        }
        // The point count is segments + 1 in 32 bits: the largest count wraps round to a negative one.
        int count = unchecked(Segments + 1);
        if (count <= 0)
        {
            Log.Warning($"{this}: {Segments} segments give no points; no ring is drawn");
            Line.PositionCount = 0;
            return;
        }
        if (Segments > MaxSegments)
        {
            Log.Warning($"{this}: {Segments} segments are more than the {MaxSegments} a ring can have; no ring is drawn");
            Line.PositionCount = 0;
            return;
        }
        Line.PositionCount = count;
        float step = 360f / Segments;
        float angle = StartAngle;
        for (int i = 0; i <= Segments; i++)
        {
            float rad = angle * MathUtil.Deg2Rad;
            Line.SetPosition(i, new Vector3(MathF.Sin(rad) * RadiusX, 0f, MathF.Cos(rad) * RadiusY));
            angle += step;
        }
    }
}
