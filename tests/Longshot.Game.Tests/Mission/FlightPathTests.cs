/*
 * Checks FlightPath, which tells where a bullet is at a given time after the shot. One way to
 * build it is a straight line between two points at a fixed speed, the other is a list of recorded
 * times and positions. Both are read through Duration and At, and a recording that cannot describe
 * a flight gives null instead of a path.
 */
using System.Numerics;
using Longshot.Game.Effects;

namespace Longshot.Game.Tests.Mission;

public sealed class FlightPathTests
{
    [Fact]
    public void A_hit_scan_shot_flies_straight_from_the_muzzle_to_the_impact_at_850_m_s()
    {
        var muzzle = new Vector3(0f, 1.6f, 0f);
        // 170 m at 850 m/s takes 0.2 s, so at 0.1 s the bullet is halfway, at z = -85.
        var impact = new Vector3(0f, 1.6f, -170f);
        FlightPath path = FlightPath.Straight(muzzle, impact);

        Assert.Equal(0.2f, path.Duration, 5);
        Assert.Equal(new Vector3(0f, 1.6f, -85f), path.At(0.1f));
        // Times before the start or after the end are held at the muzzle and the impact.
        Assert.Equal(muzzle, path.At(-1f));
        Assert.Equal(impact, path.At(1f));
        Assert.Equal(-Vector3.UnitZ, path.DirectionAt(0.1f));
    }

    [Fact]
    public void A_recorded_flight_is_read_between_its_samples_and_drops_as_it_was_recorded()
    {
        // A bullet that drops: 0.1 s apart, the middle sample 0.2 m below the straight line.
        float[] times = { 1.0f, 1.1f, 1.2f };
        // The recording starts at 1.0 s, but At counts from the first sample. At(0.05) is
        // therefore 1.05 s, halfway between the first two points: y = (2 + 1.8) / 2 = 1.9 and z =
        // -40.
        Vector3[] points = { new(0f, 2f, 0f), new(0f, 1.8f, -80f), new(0f, 1.4f, -160f) };
        FlightPath path = FlightPath.FromSamples(times, points)!;

        Assert.Equal(0.2f, path.Duration, 5);
        Assert.True(Vector3.Distance(points[1], path.At(0.1f)) < 1e-3f);
        Vector3 quarter = path.At(0.05f);
        Assert.Equal(1.9f, quarter.Y, 4);
        Assert.Equal(-40f, quarter.Z, 3);
    }

    /// <summary>
    /// In order: a single sample, fewer points than times, a time that does not increase, a time
    /// that is not a number, and a point at infinity.
    /// </summary>
    public static TheoryData<float[], Vector3[]> Unusable => new()
    {
        { new[] { 0f }, new[] { Vector3.Zero } },
        { new[] { 0f, 0.1f }, new[] { Vector3.Zero } },
        { new[] { 0f, 0.1f, 0.1f }, new[] { Vector3.Zero, Vector3.One, Vector3.One } },
        { new[] { 0f, float.NaN }, new[] { Vector3.Zero, Vector3.One } },
        { new[] { 0f, 0.1f }, new[] { Vector3.Zero, new Vector3(float.PositiveInfinity, 0f, 0f) } },
    };

    [Theory]
    [MemberData(nameof(Unusable))]
    public void A_recording_that_is_no_flight_is_refused(float[] times, Vector3[] points)
    {
        Assert.Null(FlightPath.FromSamples(times, points));
    }
}
