using System.Numerics;
using Longshot.Engine.Core;
using Longshot.Game.Characters;
using Longshot.Game.Screens;

namespace Longshot.Game.Ride;
/// <summary>
/// What <see cref="RiderCourse.Build"/> made: the course object, its features and centre line and the parts
/// the mission wires up. Scripted runs read the features and the route to steer and jump.
/// </summary>
public sealed class RiderCourseLayout
{
    /// <summary>Metres past the kerb's inner face to its outer face: a board whose middle is further out has gone over it.</summary>
    public const float KerbReach = 0.6f;

    /// <summary>Metres under the deck's top at which a board has left the road (into a gap, off an edge).</summary>
    public const float DropBelowDeck = 1.5f;

    /// <summary>Metres beside the road that a water channel reaches (its volume's half breadth past the road's half width).</summary>
    public const float ChannelReach = 5f;

    /// <summary>Metres along the road either side of a channel's break where a fall is the water's.</summary>
    public const float ChannelLip = 1f;

    internal RiderCourseLayout(GameObject root, RiderCourseParameters parameters)
    {
        Root = root;
        Parameters = parameters;
    }

    /// <summary>The course object (a level object of the mission), with its palette in an <see cref="AreaAtmosphere"/>.</summary>
    public GameObject Root { get; }

    /// <summary>The parameters the course was built from, with its values brought into range.</summary>
    public RiderCourseParameters Parameters { get; }

    /// <summary>The start marker "PlayerPos", at the origin facing along the first stretch.</summary>
    public GameObject PlayerPos { get; internal set; } = null!;

    /// <summary>The parent of the checkpoints, in the order they are passed.</summary>
    public GameObject CheckpointsParent { get; internal set; } = null!;

    public IReadOnlyList<Checkpoint> Checkpoints { get; internal set; } = Array.Empty<Checkpoint>();

    public FinishMarker Finish { get; internal set; } = null!;

    public IReadOnlyList<WaterHazard> Water { get; internal set; } = Array.Empty<WaterHazard>();

    public IReadOnlyList<VehicleSlide> Vehicles { get; internal set; } = Array.Empty<VehicleSlide>();

    public IReadOnlyList<VehicleSlide> Platforms { get; internal set; } = Array.Empty<VehicleSlide>();

    /// <summary>The countdown of a timed course (its text mesh hangs over the start), or null.</summary>
    public TimeHandler? Countdown { get; internal set; }

    /// <summary>Metres of road from the start to the finish.</summary>
    public float Length { get; internal set; }

    /// <summary>The features in the order they come.</summary>
    public IReadOnlyList<RiderFeature> Features { get; internal set; } = Array.Empty<RiderFeature>();

    /// <summary>The centre line every 2 m from the start to the finish.</summary>
    public IReadOnlyList<RiderRoutePoint> Route { get; internal set; } = Array.Empty<RiderRoutePoint>();

    /// <summary>Distance along the road of each checkpoint, in order.</summary>
    public IReadOnlyList<float> CheckpointDistances { get; internal set; } = Array.Empty<float>();

    /// <summary>What leaving the road ends in on this course.</summary>
    public RiderOffCourse OffCourse { get; internal set; }

    /// <summary>Metres of road past the finish, out to the buffer at its end.</summary>
    public float RunOut { get; internal set; }

    /// <summary>
    /// Whether a board whose middle is at <paramref name="local"/> (in the course's own frame) has left the
    /// road: behind the start, past the buffer, over a kerb (its middle beyond the kerb's outer face, side
    /// streets included), or <see cref="DropBelowDeck"/> under the deck (into a gap, off an edge). Over a
    /// channel of water, and beside it as far as the channel reaches, a fall is left to the water.
    /// </summary>
    public bool HasLeft(Vector3 local)
    {
        IReadOnlyList<RiderRoutePoint> route = Route;
        if (route.Count == 0)
        {
            return false;
        }
        int nearest = 0;
        float best = float.MaxValue;
        for (int i = 0; i < route.Count; i++)
        {
            float dx = local.X - route[i].Position.X;
            float dz = local.Z - route[i].Position.Z;
            float d2 = dx * dx + dz * dz;
            if (d2 < best)
            {
                best = d2;
                nearest = i;
            }
        }
        RiderRoutePoint at = route[nearest];
        float rad = at.Yaw * MathUtil.Deg2Rad;
        // Heading yaw faces (-sin, 0, -cos); its right is (cos, 0, -sin).
        var forward = new Vector3(-MathF.Sin(rad), 0f, -MathF.Cos(rad));
        var right = new Vector3(MathF.Cos(rad), 0f, -MathF.Sin(rad));
        Vector3 rel = local - at.Position;
        float along = at.Distance + Vector3.Dot(rel, forward);
        float aside = MathF.Abs(Vector3.Dot(rel, right));
        if (along < 0f || along > Length + RunOut)
        {
            return true;
        }
        float halfWidth = Parameters.Width * 0.5f;
        if (OverWater(along))
        {
            return aside > halfWidth + ChannelReach;
        }
        return aside > halfWidth + KerbReach || local.Y < at.Position.Y - DropBelowDeck;
    }

    /// <summary>Whether <paramref name="along"/> lies over a channel of water (a water stretch's break or a ferry's channel), lips included.</summary>
    private bool OverWater(float along)
    {
        IReadOnlyList<RiderFeature> features = Features;
        for (int i = 0; i < features.Count; i++)
        {
            RiderFeature f = features[i];
            if (f.Kind is RiderFeatureKind.Water or RiderFeatureKind.Platform && along > f.Start - ChannelLip && along < f.End + ChannelLip)
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>The centre line at <paramref name="distance"/> metres (clamped to the course).</summary>
    public RiderRoutePoint At(float distance)
    {
        IReadOnlyList<RiderRoutePoint> route = Route;
        if (route.Count == 0)
        {
            return default;
        }
        float d = Math.Clamp(distance, 0f, Length);
        int i = Math.Min(route.Count - 2, Math.Max(0, (int)(d / RiderCourse.RouteStep)));
        if (i < 0)
        {
            return route[0];
        }
        RiderRoutePoint a = route[i];
        RiderRoutePoint b = route[i + 1];
        float t = b.Distance > a.Distance ? MathUtil.Clamp01((d - a.Distance) / (b.Distance - a.Distance)) : 0f;
        return new RiderRoutePoint(d, Vector3.Lerp(a.Position, b.Position, t), a.Yaw + MathUtil.DeltaAngle(a.Yaw, b.Yaw) * t);
    }
}
