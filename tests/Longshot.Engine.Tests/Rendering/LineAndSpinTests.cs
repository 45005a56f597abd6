/*
 * Checks LineRenderer's point list and AutoSpin's turning inside a Game that each test loads and
 * disposes. The line tests call the component directly and read Game.Problems to see whether input
 * was refused. The spin tests advance the game in ticks of 0.05 s and compare the yaw or forward
 * direction with rate × time.
 */
using System.Numerics;
using Longshot.Engine.Core;
using Longshot.Engine.Effects;
using Longshot.Engine.Rendering;
using Longshot.Engine.Timing;

namespace Longshot.Engine.Tests.Rendering;

public sealed class LineAndSpinTests : IDisposable
{
    private readonly Game _game = new();

    public void Dispose() => _game.Dispose();

    [Fact]
    public void Line_points_are_kept_resized_and_followed_in_local_space()
    {
        LineRenderer line = null!;
        _game.Load(() => line = new GameObject("line").AddComponent<LineRenderer>());
        line.SetPositions(new[] { new Vector3(1, 0, 0), new Vector3(2, 0, 0), new Vector3(3, 0, 0) });
        Assert.Equal(3, line.PositionCount);
        // Growing keeps the points already set and fills the new one with zero; shrinking to 2
        // further down cuts points from the end.
        line.PositionCount = 4;
        Assert.Equal(new Vector3(2, 0, 0), line.GetPosition(1));
        Assert.Equal(Vector3.Zero, line.GetPosition(3));
        line.SetPosition(3, new Vector3(4, 1, 0));
        line.PositionCount = 2;
        Assert.Equal(new[] { new Vector3(1, 0, 0), new Vector3(2, 0, 0) }, line.Positions.ToArray());

        line.Transform.Position = new Vector3(0, 5, 0);
        // Points count as world positions until UseWorldSpace is cleared, so moving the object
        // leaves this one alone; afterwards the same stored point has the object's 5 m added.
        Assert.Equal(new Vector3(2, 0, 0), line.GetWorldPosition(1));
        line.UseWorldSpace = false;
        Assert.Equal(new Vector3(2, 5, 0), line.GetWorldPosition(1));
        Assert.Empty(_game.Problems);
    }

    [Fact]
    public void Bad_line_input_is_refused_with_a_log_line()
    {
        LineRenderer line = null!;
        _game.Load(() => line = new GameObject("line").AddComponent<LineRenderer>());
        line.PositionCount = 2;
        line.SetPosition(5, Vector3.One);
        Assert.Equal(Vector3.Zero, line.GetPosition(-1));
        line.SetPosition(0, new Vector3(float.NaN, 0, 0));
        line.Width = -1f;
        line.PositionCount = -3;
        Assert.Equal(0, line.PositionCount);
        Assert.Equal(0.1f, line.StartWidth);
        // One problem for each bad call: the write at 5, the read at -1, the NaN point, the
        // negative width and the negative count. The refused calls do not throw, and the negative
        // count leaves the line with no points.
        Assert.Equal(5, _game.Problems.Count);
    }

    private AutoSpin Spinner(float rate)
    {
        AutoSpin spin = null!;
        _game.Load(() =>
        {
            spin = new GameObject("gun").AddComponent<AutoSpin>();
            spin.DegreesPerSecond = rate;
        });
        return spin;
    }

    private static float Yaw(Transform t) => MathUtil.WrapAngle(t.EulerAngles.Y);

    [Fact]
    public void Auto_spin_turns_at_its_rate_on_game_time()
    {
        AutoSpin spin = Spinner(30f);
        _game.Tick(20, 0.05f); // 1 s
        Assert.Equal(30f, Yaw(spin.Transform), 2);

        Time.TimeScale = 0.5f;
        _game.Tick(20, 0.05f);
        // TimeScale is static, so it is put back before the assertion, where a failure would
        // otherwise leave later tests at half speed. The slowed second adds 30 × 0.5 = 15°, giving
        // 45°.
        Time.TimeScale = 1f;
        Assert.Equal(45f, Yaw(spin.Transform), 2);
    }

    [Fact]
    public void Auto_spin_holds_while_paused_and_for_a_timed_pause()
    {
        AutoSpin spin = Spinner(40f);
        spin.Paused = true;
        _game.Tick(20, 0.05f);
        Assert.Equal(0f, Yaw(spin.Transform), 3);
        spin.Paused = false;

        spin.PauseFor(0.5f);
        Assert.False(spin.IsSpinning);
        _game.Tick(20, 0.05f); // half held, half turning
        Assert.True(spin.IsSpinning);
        // Of the 1 s run, 0.5 s is held, so 40 × 0.5 = 20°.
        Assert.Equal(20f, Yaw(spin.Transform), 2);

        spin.PauseFor(10f);
        spin.PauseFor(0f); // a later call replaces the rest
        // PauseFor(0) has ended the 10 s hold, so 0.25 s at 40° per second adds 10° to the 20°.
        _game.Tick(5, 0.05f);
        Assert.Equal(30f, Yaw(spin.Transform), 2);

        spin.Enabled = false;
        _game.Tick(20, 0.05f);
        Assert.Equal(30f, Yaw(spin.Transform), 2);
    }

    [Fact]
    public void Auto_spin_turns_about_its_axis_in_its_space()
    {
        AutoSpin spin = Spinner(90f);
        spin.Transform.EulerAngles = new Vector3(0, 0, 90); // its own y axis now points along world −x
        spin.Axis = new Vector3(0, 2, 0);
        // The axis is stored at unit length, so a longer vector does not change the rate.
        Assert.Equal(Vector3.UnitY, spin.Axis);
        _game.Tick(20, 0.05f);
        // A quarter turn about world −x takes forward (−z) down to −y.
        Approx.Equal(new Vector3(0, -1, 0), spin.Transform.Forward, 1e-3f);

        spin.Transform.Rotation = Quaternion.Identity;
        spin.Space = Space.World;
        spin.Axis = Vector3.UnitX;
        // The same quarter turn, now about world +x, takes forward (−z) up to +y.
        _game.Tick(20, 0.05f);
        Approx.Equal(new Vector3(0, 1, 0), spin.Transform.Forward, 1e-3f);
    }
}
