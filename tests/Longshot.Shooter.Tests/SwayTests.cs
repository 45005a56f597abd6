/*
 * Covers the scope sway at two levels. SwayTests steps a bare ScopeSway by hand at 0.02 s and
 * checks its path, its size, the held breath and the heartbeat; the object keeps its state between
 * calls, so the order of the steps in a test is part of the scenario. SwayViewTests runs the whole
 * rig and checks that the sway reaches the view's forward direction while yaw and pitch stay put,
 * and that the button reaches the breath.
 */
using System.Numerics;
using Longshot.Engine.Controls;

namespace Longshot.Shooter.Tests;

/// <summary>The scoped view's drift and the held breath, on their own and in the rig.</summary>
public sealed class SwayTests
{
    private const float Dt = 0.02f;

    /// <summary>
    /// Steps the sway for the given time and returns its largest distance from the centre. It moves
    /// the object on, so tests also call it just to let time pass and ignore the result.
    /// </summary>
    private static float Widest(ScopeSway sway, float seconds, float zoom, bool hold = false, bool moving = false)
    {
        float widest = 0f;
        for (int i = 0; i < (int)(seconds / Dt); i++)
        {
            sway.Step(Dt, zoom, hold, moving, scoped: true);
            widest = MathF.Max(widest, MathF.Sqrt(sway.Yaw * sway.Yaw + sway.Pitch * sway.Pitch));
        }
        return widest;
    }

    [Fact]
    public void The_drift_is_a_figure_of_eight_that_comes_back_to_the_same_place_every_period()
    {
        var sway = new ScopeSway();
        var path = new List<(float Yaw, float Pitch)>();
        int perPeriod = (int)MathF.Round(sway.Period / Dt);
        for (int i = 0; i < perPeriod * 3; i++)
        {
            sway.Step(Dt, 6f, false, false, scoped: true);
            path.Add((sway.Yaw, sway.Pitch));
        }

        // Learnable: a period later it is where it was.
        for (int i = perPeriod; i < perPeriod * 2; i++)
        {
            Assert.Equal(path[i].Yaw, path[i + perPeriod].Yaw, 1e-4f);
            Assert.Equal(path[i].Pitch, path[i + perPeriod].Pitch, 1e-4f);
        }
        // A figure of eight: once across sideways and twice up and down in a period.
        int SignChanges(Func<(float Yaw, float Pitch), float> of) =>
            Enumerable.Range(perPeriod + 1, perPeriod).Count(i => MathF.Sign(of(path[i])) != MathF.Sign(of(path[i - 1])));
        Assert.Equal(2, SignChanges(p => p.Yaw));
        Assert.Equal(4, SignChanges(p => p.Pitch));
    }

    [Fact]
    public void It_grows_with_the_zoom_and_after_moving_and_is_nothing_without_the_scope()
    {
        float wide = Widest(new ScopeSway(), 5f, 1f);
        float zoomed = Widest(new ScopeSway(), 5f, 6.7f);
        Assert.True(zoomed > wide * 1.5f, $"{zoomed} vs {wide}");

        var moved = new ScopeSway();
        Widest(moved, 1f, 6.7f, moving: true);
        // The same object goes on from the moving second: the first 5 s still contain the enlarged
        // sway, the next 5 s must be back within 2% of normal.
        Assert.True(Widest(moved, 5f, 6.7f) > zoomed * 1.2f);
        // It settles once the shooter stands still again.
        Assert.Equal(zoomed, Widest(moved, 5f, 6.7f), zoomed * 0.02f);

        var down = new ScopeSway();
        for (int i = 0; i < 100; i++)
        {
            down.Step(Dt, 6.7f, false, false, scoped: false);
            Assert.Equal(0f, down.Yaw);
            Assert.Equal(0f, down.Pitch);
        }
    }

    [Fact]
    public void A_held_breath_steadies_the_view_for_its_time_then_gives_out_and_the_sway_is_worse_until_it_is_back()
    {
        var sway = new ScopeSway();
        float normal = Widest(sway, sway.Period, 6.7f);

        // Held: after the first moment the view all but stops, for the whole hold.
        Widest(sway, 0.6f, 6.7f, hold: true);
        Assert.Equal(BreathState.Holding, sway.State);
        // With the 0.6 s before it this makes HoldTime - 0.4 s, so the breath must still hold; the
        // next 0.6 s takes it 0.2 s past the limit.
        float held = Widest(sway, sway.HoldTime - 1f, 6.7f, hold: true);
        Assert.True(held < normal * 0.3f, $"held {held} vs {normal}");
        Assert.Equal(BreathState.Holding, sway.State);

        // It gives out even with the key still down.
        Widest(sway, 0.6f, 6.7f, hold: true);
        Assert.Equal(BreathState.Recovering, sway.State);
        Assert.InRange(sway.Air, 0f, 0.1f);
        float after = Widest(sway, 2f, 6.7f, hold: true);
        Assert.True(after > normal * 1.5f, $"recovering {after} vs {normal}");
        Assert.Equal(BreathState.Recovering, sway.State);

        // The breath comes back in its time, and then the sway is as before.
        Widest(sway, sway.RecoverTime, 6.7f);
        // The key is up for this stretch, as hold defaults to false; with it down, the breath
        // could be taken again.
        Assert.Equal(BreathState.Ready, sway.State);
        Assert.Equal(1f, sway.Air);
        // The state is ready before the sway need have shrunk, so 2 s pass before it is measured
        // against the normal size.
        Widest(sway, 2f, 6.7f);
        Assert.Equal(normal, Widest(sway, sway.Period, 6.7f), normal * 0.03f);
    }

    [Fact]
    public void A_heartbeat_sounds_while_the_breath_is_held_and_while_it_recovers_and_not_otherwise()
    {
        var sway = new ScopeSway();
        int Beats(float seconds, bool hold)
        {
            int n = 0;
            for (int i = 0; i < (int)(seconds / Dt); i++)
            {
                sway.Step(Dt, 6.7f, hold, false, scoped: true);
                // Beat is read after each step and counted once for a step in which it is set.
                n += sway.Beat ? 1 : 0;
            }
            return n;
        }

        Assert.Equal(0, Beats(3f, hold: false));
        int held = Beats(3f, hold: true);
        Assert.InRange(held, 2, 5);
        // Relies on the hold just before it: letting go leads into recovery, where the beats go
        // on.
        Assert.True(Beats(2f, hold: false) >= 2);
    }
}

/// <summary>The sway in the rig's view: it turns the view and the shot, not the aim, and only with marksman shots.</summary>
public sealed class SwayViewTests : IDisposable
{
    private readonly ShooterWorld _w = new();

    public void Dispose() => _w.Dispose();

    private List<Vector3> ScopedForwards(int frames)
    {
        // Starts the zoom first, so the recorded directions, one per tick, belong to the scoped
        // view.
        _w.Events.Zoom.TryStart();
        var forwards = new List<Vector3>();
        for (int i = 0; i < frames; i++)
        {
            _w.Tick();
            forwards.Add(_w.Rig.View.Transform.Forward);
        }
        return forwards;
    }

    [Fact]
    public void With_marksman_shots_the_scoped_view_drifts_while_the_aim_stays()
    {
        // Replaces the settings that the world installed, so it has to come after the world is
        // built.
        ShooterSettings.Current = new MarksmanSettings { MobileControls = true };
        float yaw = _w.Rig.View.Yaw;
        float pitch = _w.Rig.View.Pitch;

        List<Vector3> forwards = ScopedForwards(150);

        float spread = forwards.Max(f => Vector3.Distance(f, forwards[0]));
        Assert.True(spread > 1e-4f, $"the view stayed still ({spread})");
        Assert.Equal(yaw, _w.Rig.View.Yaw);
        Assert.Equal(pitch, _w.Rig.View.Pitch);
    }

    [Fact]
    public void With_classic_shots_the_scoped_view_stays_still()
    {
        List<Vector3> forwards = ScopedForwards(150);
        // No tolerance: with the world's default classic shots the direction must be identical in
        // every frame.
        Assert.All(forwards, f => Assert.Equal(forwards[0], f));
    }

    [Fact]
    public void The_hold_breath_button_holds_the_breath_of_the_scoped_view()
    {
        ShooterSettings.Current = new MarksmanSettings { MobileControls = true };
        _w.Events.Zoom.TryStart();
        VirtualInput.SetButtonDown(ShooterInput.HoldBreathButton);
        _w.Tick(10);
        Assert.True(_w.Events.HoldBreath);
        Assert.Equal(BreathState.Holding, _w.Rig.View.Sway.State);
        VirtualInput.SetButtonUp(ShooterInput.HoldBreathButton);
        _w.Tick(2);
        // Letting go early, after about 0.2 s, still leads to recovery and not straight back to
        // ready.
        Assert.Equal(BreathState.Recovering, _w.Rig.View.Sway.State);
    }
}
