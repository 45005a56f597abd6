/*
 * Checks which clock drives an animator and what stops it: the global time scale, the animator's
 * own speed, its enabled flag and its update mode. The tests share the `Ramp` controller, whose
 * state A moves the upper joint so that a halted pose can be told from a running one. They tick in
 * fixed steps and compare normalized time and joint angle before and after.
 */
using Longshot.Engine.Animation;
using Longshot.Engine.Core;
using Longshot.Engine.Timing;

namespace Longshot.Engine.Tests.Animation;

public class AnimatorTimeTests : IDisposable
{
    /// <summary>
    /// A power of two is exact in binary, so summed steps do not drift and 64 of them make exactly
    /// one second.
    /// </summary>
    private const float Step = 1f / 64f;
    private readonly Game _game = new();

    public void Dispose() => _game.Dispose();

    private static AnimatorController Ramp(out HookJournal journal)
    {
        var c = new AnimatorController();
        c.AddTrigger("go");
        AnimatorLayer layer = c.AddLayer("Base");
        var clip = new PoseClip("ramp", 1f).Rotate("Upper", 0f, 0f, 0f, 0f).Rotate("Upper", 0.5f, 60f, 0f, 0f);
        AnimatorState a = layer.AddState("A", clip);
        AnimatorState b = layer.AddState("B", ArmRig.Hold("b", -30f));
        // The zero duration makes the change to B complete in the tick that takes it, with no
        // blend to wait for.
        a.AddTransition(b, 0f).When("go", AnimatorConditionMode.Trigger);
        journal = a.AddBehaviour(new HookJournal());
        return c;
    }

    [Fact]
    public void A_time_scale_of_zero_freezes_the_pose_the_hooks_and_the_transitions()
    {
        GameObject rig = ArmRig.Build(Ramp(out HookJournal journal), out Animator anim);
        // Eight steps reach 0.125 s, well before the key at 0.5 s, so the joint is in mid-turn and
        // any leaked time would alter the angle.
        _game.Tick(8, Step);
        float pose = ArmRig.UpperAngle(rig);
        float time = anim.GetCurrentStateInfo(0).NormalizedTime;
        int calls = journal.Calls.Count;

        Time.TimeScale = 0f;
        // The trigger is set during the pause and must stay pending, because the single tick after
        // the pause has to take the transition.
        anim.SetTrigger("go");
        _game.Tick(30, Step);
        Assert.Equal(pose, ArmRig.UpperAngle(rig));
        Assert.Equal(time, anim.GetCurrentStateInfo(0).NormalizedTime);
        Assert.Equal(calls, journal.Calls.Count);
        Assert.Equal("A", anim.GetCurrentStateInfo(0).Name);

        Time.TimeScale = 1f;
        _game.Tick(1, Step);
        Assert.Equal("B", anim.GetCurrentStateInfo(0).Name);
    }

    [Fact]
    public void Speed_scales_playback_a_disabled_animator_holds_and_unscaled_mode_runs_through_a_pause()
    {
        GameObject rig = ArmRig.Build(Ramp(out _), out Animator anim);
        anim.Speed = 0.5f;
        // 32 steps are 0.5 s, halved by the speed to 0.25 s, which is 0.25 of the one-second clip.
        _game.Tick(32, Step);
        Assert.Equal(0.25f, anim.GetCurrentStateInfo(0).NormalizedTime, 4);

        anim.Enabled = false;
        float held = ArmRig.UpperAngle(rig);
        _game.Tick(10, Step);
        Assert.Equal(0.25f, anim.GetCurrentStateInfo(0).NormalizedTime, 4);
        Assert.Equal(held, ArmRig.UpperAngle(rig));

        anim.Enabled = true;
        anim.Speed = 1f;
        anim.UpdateMode = AnimatorUpdateMode.UnscaledTime;
        Time.TimeScale = 0f;
        // 16 steps add 0.25 to the held 0.25. Had the ten disabled ticks counted, the result would
        // be higher.
        _game.Tick(16, Step);
        Assert.Equal(0.5f, anim.GetCurrentStateInfo(0).NormalizedTime, 4);
        Time.TimeScale = 1f;
    }

    [Fact]
    public void Play_while_frozen_poses_the_new_state_without_running_time()
    {
        GameObject rig = ArmRig.Build(Ramp(out _), out Animator anim);
        _game.Tick(2, Step);
        // With speed 0 the next tick adds no time, so B's angle can only come from `Play` being
        // applied on its own.
        anim.Speed = 0f;
        anim.Play("B");
        _game.Tick(1, Step);
        Assert.Equal(-30f, ArmRig.UpperAngle(rig), 2);
        Assert.Equal(0f, anim.GetCurrentStateInfo(0).NormalizedTime);
    }
}
