using System.Numerics;

namespace Longshot.Shooter.Tests;

/// <summary>The flight law on its own: drop, zero and holdover, against what the physics says they are.</summary>
public sealed class BallisticsTests
{
    private const float G = 9.81f;

    [Theory]
    // speed, distance: in vacuum the drop is g·t²/2 with t = d / v.
    [InlineData(800f, 400f, 0.001f)]
    [InlineData(800f, 400f, 0.02f)]
    [InlineData(340f, 60f, 0.02f)]
    [InlineData(2000f, 1000f, 0.02f)]
    public void A_level_shot_in_vacuum_falls_half_g_t_squared(float speed, float distance, float dt)
    {
        float t = distance / speed;
        float expected = 0.5f * G * t * t;

        float height = ShooterBallistics.HeightAt(speed, 0f, 0f, distance, G, dt);

        // Whatever the step, the stepped flight falls as the exact one does.
        Assert.Equal(-expected, height, expected * 0.005f);
    }

    [Fact]
    public void An_800_metre_a_second_bullet_drops_about_1_23_m_over_400_m()
    {
        Assert.InRange(-ShooterBallistics.HeightAt(800f, 0f, 0f, 400f, G, 0.005f), 1.2f, 1.26f);
    }

    [Theory]
    [InlineData(340f, 1.3f, 50f)]
    [InlineData(800f, 0f, 100f)]
    [InlineData(420f, 1.1f, 150f)]
    public void A_zeroed_rifle_crosses_the_sight_line_at_its_zero_above_it_before_and_below_it_after(float speed, float drag, float zero)
    {
        float lift = ShooterBallistics.ZeroElevation(speed, drag, zero, G, 0.02f);

        Assert.True(lift > 0f);
        Assert.Equal(0f, ShooterBallistics.HeightAt(speed, drag, lift, zero, G, 0.02f), 0.002f);
        Assert.True(ShooterBallistics.HeightAt(speed, drag, lift, zero * 0.5f, G, 0.02f) > 0f);
        Assert.True(ShooterBallistics.HeightAt(speed, drag, lift, zero * 2f, G, 0.02f) < 0f);
        // Holdover: nothing at the zero, a little below the centre beyond it.
        Assert.Equal(0f, ShooterBallistics.Holdover(speed, drag, zero, zero, G, 0.02f), 1e-4f);
        Assert.True(ShooterBallistics.Holdover(speed, drag, zero, zero * 2f, G, 0.02f) > 0f);
    }

    [Fact]
    public void Drag_slows_the_bullet_so_it_falls_further_than_in_vacuum()
    {
        float vacuum = ShooterBallistics.HeightAt(340f, 0f, 0f, 80f, G, 0.02f);
        float air = ShooterBallistics.HeightAt(340f, 1.3f, 0f, 80f, G, 0.02f);
        Assert.True(air < vacuum);
    }

    [Fact]
    public void A_crosswind_carries_the_bullet_by_the_wind_times_its_lag_behind_a_flight_in_vacuum()
    {
        // Linear drag toward the moving air: the drift is w · (t − d / v0), t the real flight time.
        const float v0 = 340f;
        const float drag = 1.3f;
        const float dt = 0.001f;
        var wind = new Vector3(6f, 0f, 0f);
        Vector3 p = Vector3.Zero;
        var v = new Vector3(0f, 0f, -v0);
        float t = 0f;
        while (p.Z > -80f)
        {
            ShooterBallistics.Step(ref p, ref v, Vector3.Zero, wind, drag, dt);
            t += dt;
        }
        float lag = t - 80f / v0;
        Assert.True(lag > 0.01f, $"lag {lag}");
        Assert.Equal(wind.X * lag, p.X, wind.X * lag * 0.05f);
    }
}
