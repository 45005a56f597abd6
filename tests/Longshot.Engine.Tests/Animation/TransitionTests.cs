/*
 * Drives small animator controllers through a real game loop and checks which state is playing and
 * how far the rig's upper arm is turned. A test wires states and transitions, has ArmRig.Build put
 * the controller on a rig, sets parameters on the returned Animator, steps time with Run, then
 * reads the state, the angle or the logged problems. The first state added to a layer is the one
 * expected to play at the start. Each ArmRig.Hold clip is built around one angle, so a measured
 * angle tells how much each state contributes. Setting a parameter only records it; the transition
 * it allows is taken in a later tick.
 */
using Longshot.Engine.Animation;
using Longshot.Engine.Core;

namespace Longshot.Engine.Tests.Animation;

public class TransitionTests : IDisposable
{
    // 1/64 s is exact in binary, so frame sums land exactly on the chosen times.
    private const float Step = 1f / 64f;
    /// <summary>
    /// xUnit builds a new instance of this class for each test case, so every case starts with a
    /// fresh game and an empty Problems list.
    /// </summary>
    private readonly Game _game = new();

    public void Dispose() => _game.Dispose();

    /// <summary>
    /// Turns seconds into whole frames of Step: 0.75 s is 48 frames and 0.75 s less one Step is 47.
    /// Rounding absorbs any division error, so pass multiples of 1/64 s; less than half a step
    /// would run no frame.
    /// </summary>
    private void Run(float seconds) => _game.Tick((int)MathF.Round(seconds / Step), Step);

    /// <summary>
    /// Columns are parameter type, comparison, value set, threshold and whether the transition
    /// should fire. The value travels as a float for all types and is converted when set. The rows
    /// with value equal to threshold pin Greater and Less as strict comparisons.
    /// </summary>
    public static TheoryData<AnimatorParameterType, AnimatorConditionMode, float, float, bool> Conditions => new()
    {
        { AnimatorParameterType.Bool, AnimatorConditionMode.True, 1f, 0f, true },
        { AnimatorParameterType.Bool, AnimatorConditionMode.True, 0f, 0f, false },
        { AnimatorParameterType.Bool, AnimatorConditionMode.False, 0f, 0f, true },
        { AnimatorParameterType.Bool, AnimatorConditionMode.False, 1f, 0f, false },
        { AnimatorParameterType.Int, AnimatorConditionMode.Equal, 2f, 2f, true },
        { AnimatorParameterType.Int, AnimatorConditionMode.Equal, 3f, 2f, false },
        { AnimatorParameterType.Int, AnimatorConditionMode.NotEqual, 3f, 2f, true },
        { AnimatorParameterType.Int, AnimatorConditionMode.NotEqual, 2f, 2f, false },
        { AnimatorParameterType.Int, AnimatorConditionMode.Greater, 3f, 2f, true },
        { AnimatorParameterType.Int, AnimatorConditionMode.Greater, 2f, 2f, false },
        { AnimatorParameterType.Int, AnimatorConditionMode.Less, 1f, 2f, true },
        { AnimatorParameterType.Int, AnimatorConditionMode.Less, 2f, 2f, false },
        { AnimatorParameterType.Float, AnimatorConditionMode.Greater, 0.11f, 0.1f, true },
        { AnimatorParameterType.Float, AnimatorConditionMode.Greater, 0.1f, 0.1f, false },
        { AnimatorParameterType.Float, AnimatorConditionMode.Less, 0.09f, 0.1f, true },
        { AnimatorParameterType.Float, AnimatorConditionMode.Less, 0.1f, 0.1f, false },
        { AnimatorParameterType.Trigger, AnimatorConditionMode.Trigger, 1f, 0f, true },
        { AnimatorParameterType.Trigger, AnimatorConditionMode.Trigger, 0f, 0f, false },
    };

    [Theory]
    [MemberData(nameof(Conditions))]
    public void A_condition_fires_its_transition_exactly_when_it_holds(AnimatorParameterType type, AnimatorConditionMode mode, float value, float threshold, bool fires)
    {
        // The controller has one conditional way out of A and none out of B, so the name of the
        // current state alone tells whether the condition fired.
        var c = new AnimatorController();
        c.AddParameter("p", type);
        AnimatorLayer layer = c.AddLayer("Base");
        AnimatorState a = layer.AddState("A", ArmRig.Hold("a", 0f));
        AnimatorState b = layer.AddState("B", ArmRig.Hold("b", 60f));
        // A duration of 0 makes the switch complete at once, so B is already the current state,
        // not merely the next one.
        a.AddTransition(b, 0f).When("p", mode, threshold);
        ArmRig.Build(c, out Animator anim);
        switch (type)
        {
            case AnimatorParameterType.Float:
                anim.SetFloat("p", value);
                break;
            case AnimatorParameterType.Int:
                anim.SetInteger("p", (int)value);
                break;
            case AnimatorParameterType.Bool:
                anim.SetBool("p", value != 0f);
                break;
            // A trigger can only be set, not given a value, so the guard lets the row with value 0
            // match no case and leaves the trigger unset.
            case AnimatorParameterType.Trigger when value != 0f:
                anim.SetTrigger("p");
                break;
        }
        Run(Step * 2);
        Assert.Equal(fires ? "B" : "A", anim.GetCurrentStateInfo(0).Name);
        // An accepted pairing of type and comparison must also log nothing, including when it does
        // not fire.
        Assert.Empty(_game.Problems);
    }

    /// <summary>
    /// Both transitions are broken in different ways: Equal is not accepted on a float parameter,
    /// and "nothing" was never added to the controller.
    /// </summary>
    [Fact]
    public void A_condition_on_the_wrong_kind_or_an_unknown_parameter_is_logged_and_never_fires()
    {
        var c = new AnimatorController();
        c.AddFloat("f", 5f);
        AnimatorLayer layer = c.AddLayer("Base");
        AnimatorState a = layer.AddState("A", ArmRig.Hold("a", 0f));
        AnimatorState b = layer.AddState("B", ArmRig.Hold("b", 60f));
        // The value is exactly 5, so this would fire if Equal were evaluated on floats; staying in
        // A shows that the condition is refused rather than merely false.
        a.AddTransition(b, 0f).When("f", AnimatorConditionMode.Equal, 5f);
        a.AddTransition(b, 0f).When("nothing", AnimatorConditionMode.True);
        ArmRig.Build(c, out Animator anim);
        Run(0.5f);
        Assert.True(anim.GetCurrentStateInfo(0).IsName("A"));
        // 32 frames have run with two broken conditions, so a count of 2 means one report for each
        // condition and not one per frame.
        Assert.Equal(2, _game.Problems.Count);
    }

    [Fact]
    public void A_trigger_is_consumed_by_the_transition_that_uses_it()
    {
        var c = new AnimatorController();
        c.AddTrigger("hop");
        AnimatorLayer layer = c.AddLayer("Base");
        AnimatorState a = layer.AddState("A", ArmRig.Hold("a", 0f));
        AnimatorState b = layer.AddState("B", ArmRig.Hold("b", 60f));
        a.AddTransition(b, 0f).When("hop", AnimatorConditionMode.Trigger);
        // The way back waits for the same trigger, so a trigger left set after the first hop would
        // also satisfy this transition.
        b.AddTransition(a, 0f).When("hop", AnimatorConditionMode.Trigger);
        ArmRig.Build(c, out Animator anim);
        Run(Step);
        anim.SetTrigger("hop");
        Run(Step);
        Assert.Equal("B", anim.GetCurrentStateInfo(0).Name);
        // GetBool reads a trigger's pending state too: true while it waits, false once a
        // transition has used it.
        Assert.False(anim.GetBool("hop"));
        Run(0.5f);
        Assert.Equal("B", anim.GetCurrentStateInfo(0).Name);

        // A trigger nobody tests yet waits until a transition takes it.
        var d = new AnimatorController();
        d.AddTrigger("later").AddBool("ready");
        AnimatorLayer dl = d.AddLayer("Base");
        AnimatorState x = dl.AddState("X", ArmRig.Hold("x", 0f));
        AnimatorState y = dl.AddState("Y", ArmRig.Hold("y", 10f));
        // Chained conditions must all hold. While "ready" is false the transition is not taken,
        // and the trigger must not be used up by the failed attempt.
        x.AddTransition(y, 0f).When("ready", AnimatorConditionMode.True).When("later", AnimatorConditionMode.Trigger);
        ArmRig.Build(d, out Animator waiting);
        waiting.SetTrigger("later");
        // 16 frames pass with only the trigger set. It must survive them, so that setting "ready"
        // later lets the very next frame switch and consume it.
        Run(0.25f);
        Assert.True(waiting.GetBool("later"));
        waiting.SetBool("ready", true);
        Run(Step);
        Assert.Equal("Y", waiting.GetCurrentStateInfo(0).Name);
        Assert.False(waiting.GetBool("later"));
    }

    [Fact]
    public void A_cross_fade_blends_the_two_poses_over_its_duration()
    {
        var c = new AnimatorController();
        c.AddBool("go");
        AnimatorLayer layer = c.AddLayer("Base");
        AnimatorState a = layer.AddState("A", ArmRig.Hold("a", 0f));
        AnimatorState b = layer.AddState("B", ArmRig.Hold("b", 80f));
        // Half a second is 32 frames. The frame that sees the condition starts the blend at 0, so
        // the blend ends on the 33rd frame after "go" is set.
        a.AddTransition(b, 0.5f).When("go", AnimatorConditionMode.True);
        GameObject rig = ArmRig.Build(c, out Animator anim);
        Run(0.25f);
        Assert.Equal(0f, ArmRig.UpperAngle(rig), 3);

        anim.SetBool("go", true);
        Run(Step);
        // During a blend the state being left is still the current one and the target is reported
        // as the next; the names change over only when the blend ends.
        Assert.True(anim.IsInTransition(0));
        Assert.Equal("A", anim.GetCurrentStateInfo(0).Name);
        Assert.Equal("B", anim.GetNextStateInfo(0).Name);
        // The blend starts on the frame the condition is seen: a quarter second later it is half way,
        // and a normalized blend of 0 and 80 degrees is close to 40.
        Run(0.25f);
        Assert.InRange(ArmRig.UpperAngle(rig), 38f, 42f);
        // This brings the count to 32 frames, which is 31/32 of the blend: about 77.5 of 80
        // degrees and still in transition.
        Run(0.25f - Step);
        Assert.True(anim.IsInTransition(0));
        Assert.InRange(ArmRig.UpperAngle(rig), 75f, 80f);
        // The 33rd frame completes the blend, so the target becomes the current state and the pose
        // is B's alone.
        Run(Step);
        Assert.False(anim.IsInTransition(0));
        Assert.Equal("B", anim.GetCurrentStateInfo(0).Name);
        Assert.Equal(80f, ArmRig.UpperAngle(rig), 2);
    }

    [Fact]
    public void An_exit_time_waits_for_the_playing_state_to_reach_it()
    {
        var c = new AnimatorController();
        c.AddBool("go");
        AnimatorLayer layer = c.AddLayer("Base");
        AnimatorState once = layer.AddState("Once", ArmRig.Hold("once", 0f, 1f, loop: false));
        AnimatorState loop = layer.AddState("Loop", ArmRig.Hold("loop", 20f, 1f));
        AnimatorState end = layer.AddState("End", ArmRig.Hold("end", 40f));
        // There is no condition here, so reaching the exit time is enough. The clip lasts 1 s,
        // which puts 0.75 at frame 48.
        once.AddTransition(loop, 0f).AfterExitTime(0.75f);
        // On a looping state an exit time below 1 is a point of every loop: it fires at the next pass after the condition holds.
        loop.AddTransition(end, 0f).AfterExitTime(0.5f).When("go", AnimatorConditionMode.True);
        ArmRig.Build(c, out Animator anim);

        // 47 frames end one short of the exit time; the single frame after them must make the
        // switch.
        Run(0.75f - Step);
        Assert.Equal("Once", anim.GetCurrentStateInfo(0).Name);
        Run(Step);
        Assert.Equal("Loop", anim.GetCurrentStateInfo(0).Name);

        // The loop now stands at 0.75, beyond its exit point of 0.5, which it passed while "go"
        // was still false.
        Run(0.75f);
        anim.SetBool("go", true);
        Run(0.5f);
        Assert.Equal("Loop", anim.GetCurrentStateInfo(0).Name);
        // Normalized time keeps counting over loops: 0.75 + 0.5 = 1.25. The point in the second
        // loop is 1.5, so the state must not leave yet although "go" holds; the next 0.25 s
        // reaches it.
        Assert.Equal(1.25f, anim.GetCurrentStateInfo(0).NormalizedTime, 4);
        Run(0.25f);
        Assert.Equal("End", anim.GetCurrentStateInfo(0).Name);
    }

    [Fact]
    public void An_any_state_transition_fires_from_every_state_but_not_into_itself()
    {
        var c = new AnimatorController();
        c.AddTrigger("die").AddBool("dead");
        AnimatorLayer layer = c.AddLayer("Base");
        AnimatorState a = layer.AddState("A", ArmRig.Hold("a", 0f));
        AnimatorState b = layer.AddState("B", ArmRig.Hold("b", 30f));
        AnimatorState death = layer.AddState("Death", ArmRig.Hold("death", 90f, 1f, loop: false));
        // Moves a rig on to B without any parameter, so the second rig can be caught in a
        // different state from the first.
        a.AddTransition(b, 0f).AfterExitTime(0.5f);
        layer.AddAnyStateTransition(death, 0f).When("die", AnimatorConditionMode.Trigger);
        layer.AddAnyStateTransition(death, 0f).When("dead", AnimatorConditionMode.True);
        // The journal sits on the controller's state and both rigs are built from that controller,
        // so it collects the entries of both animators in one list.
        var journal = new HookJournal();
        death.AddBehaviour(journal);
        ArmRig.Build(c, out Animator first);
        ArmRig.Build(c, out Animator second);

        first.SetTrigger("die");
        Run(Step);
        Run(0.75f);
        second.SetTrigger("die");
        // Setting the trigger does not switch by itself; the second rig is still in B until the
        // next tick.
        Assert.Equal("B", second.GetCurrentStateInfo(0).Name);
        Run(Step);
        Assert.Equal("Death", first.GetCurrentStateInfo(0).Name);
        Assert.Equal("Death", second.GetCurrentStateInfo(0).Name);

        // Held true, the any-state condition does not restart the state it leads to.
        first.SetBool("dead", true);
        Run(0.5f);
        // One entry for each rig. A third would mean the held "dead" condition had entered Death
        // again.
        Assert.Equal(2, journal.Calls.Count(x => x == "Enter:Death"));
        // The first rig has spent 48 + 1 + 32 = 81 frames in Death, about 1.27 lengths of its 1 s
        // clip. A restart on "dead" would have left it at 0.5 or less.
        Assert.True(first.GetCurrentStateInfo(0).NormalizedTime > 1f);
    }

    [Fact]
    public void Play_switches_at_once_and_cross_fade_blends_and_unknown_states_are_logged()
    {
        var c = new AnimatorController();
        AnimatorLayer layer = c.AddLayer("Base");
        layer.AddState("A", ArmRig.Hold("a", 0f));
        layer.AddState("B", ArmRig.Hold("b", 60f));
        GameObject rig = ArmRig.Build(c, out Animator anim);
        Run(Step);
        // Play changes the current state inside the call, but the arm takes the new pose only when
        // the next tick evaluates it.
        anim.Play("B");
        Assert.Equal("B", anim.GetCurrentStateInfo(0).Name);
        Run(Step);
        Assert.Equal(60f, ArmRig.UpperAngle(rig), 2);
        anim.CrossFade("A", 0.25f);
        Assert.True(anim.IsInTransition(0));
        // A cross fade started by a call has no starting frame at 0: these 8 frames are half of
        // its 16, near 30 degrees, and the next 8 finish it.
        Run(0.125f);
        Assert.InRange(ArmRig.UpperAngle(rig), 25f, 35f);
        Run(0.125f);
        Assert.Equal(0f, ArmRig.UpperAngle(rig), 2);
        anim.Play("Nowhere");
        // The repeated call checks that the same unknown name is logged once only, and that the
        // playing state is left alone.
        anim.Play("Nowhere");
        Assert.Equal("A", anim.GetCurrentStateInfo(0).Name);
        Assert.Single(_game.Problems);
    }

    [Fact]
    public void A_cross_fade_cut_short_by_another_blends_on_from_where_it_was()
    {
        var c = new AnimatorController();
        AnimatorLayer layer = c.AddLayer("Base");
        layer.AddState("A", ArmRig.Hold("a", 0f));
        layer.AddState("B", ArmRig.Hold("b", 80f));
        layer.AddState("C", ArmRig.Hold("c", -40f));
        GameObject rig = ArmRig.Build(c, out Animator anim);
        Run(Step);
        anim.CrossFade("B", 0.5f);
        Run(0.25f);
        // Half way from 0 to 80 degrees, so roughly 40; it is measured because the new fade must
        // start from this actual pose.
        float midway = ArmRig.UpperAngle(rig);
        anim.CrossFade("C", 0.5f);
        Run(Step);
        // One of 32 frames towards -40 moves the arm about 80 / 32 = 2.5 degrees down. Starting
        // again from the full pose of A or B would jump far outside this range.
        Assert.InRange(ArmRig.UpperAngle(rig), midway - 5f, midway);
        Run(0.5f);
        Assert.False(anim.IsInTransition(0));
        Assert.Equal(-40f, ArmRig.UpperAngle(rig), 2);
    }

    [Fact]
    public void An_override_layer_mixes_in_by_its_weight()
    {
        var c = new AnimatorController();
        c.AddLayer("Base").AddState("A", ArmRig.Hold("a", 0f));
        // At weight 0.5 the layer pulls the arm half way from the base pose of 0 to its own 60,
        // hence about 30 degrees.
        AnimatorLayer upper = c.AddLayer("Upper", 0.5f);
        upper.AddState("Raise", ArmRig.Hold("raise", 60f));
        GameObject rig = ArmRig.Build(c, out Animator anim);
        Run(Step);
        Assert.InRange(ArmRig.UpperAngle(rig), 29f, 31f);
        // Layers are numbered in the order they were added, so 1 is "Upper". A new weight shows in
        // the pose after the next tick: 1 gives this layer's pose alone, 0 the base's alone.
        anim.SetLayerWeight(1, 1f);
        Run(Step);
        Assert.Equal(60f, ArmRig.UpperAngle(rig), 2);
        anim.SetLayerWeight(1, 0f);
        Run(Step);
        Assert.Equal(0f, ArmRig.UpperAngle(rig), 2);
    }

    [Fact]
    public void An_additive_layer_adds_its_turn_on_top_by_its_weight()
    {
        var c = new AnimatorController();
        c.AddLayer("Base").AddState("Lean", ArmRig.Hold("lean", 30f));
        // An additive layer's pose is a turn on top of the base, not a target to blend to: 30 + 20
        // = 50 at full weight and 30 + 0.5 * 20 = 40 at half.
        AnimatorLayer extra = c.AddLayer("Extra", 1f, AnimatorBlendMode.Additive);
        extra.AddState("Nudge", ArmRig.Hold("nudge", 20f));
        GameObject rig = ArmRig.Build(c, out Animator anim);
        Run(Step);
        Assert.Equal(50f, ArmRig.UpperAngle(rig), 2);
        anim.SetLayerWeight(1, 0.5f);
        Run(Step);
        Assert.Equal(40f, ArmRig.UpperAngle(rig), 1);
    }
}
