/*
 * Pins down when state and group hooks run and in what order relative to state changes. The tests
 * build small controllers, attach behaviours that record or act, tick the game and compare the
 * recorded calls with an expected sequence. Sharing one journal between several states, or between
 * a group and its states, puts their calls in a single list, which is what makes the order
 * checkable. The two recording helpers at the top cover what a journal cannot: changing a
 * parameter from inside a hook, and asking the animator for its current state during one.
 */
using Longshot.Engine.Animation;

namespace Longshot.Engine.Tests.Animation;

/// <summary>Picks a variant on entering its group, as an idle picker does.</summary>
internal sealed class VariantPicker : StateBehaviour
{
    public int Next;
    public int Entered;

    /// <summary>
    /// Sets the parameter that the group's entry transitions test. This only works because the hook
    /// runs before those transitions are evaluated; otherwise the entry would use the previous
    /// variant.
    /// </summary>
    public override void OnGroupEnter(Animator animator, AnimatorStateGroup group, int layerIndex)
    {
        Entered++;
        animator.SetInteger("variant", Next);
    }
}

/// <summary>Reads the layer's current state while a state starts.</summary>
internal sealed class CurrentReader : StateBehaviour
{
    public readonly List<string> Seen = new();

    /// <summary>
    /// Asks the animator instead of using stateInfo, because the point is which state counts as
    /// current while another is starting.
    /// </summary>
    public override void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) =>
        Seen.Add(animator.GetCurrentStateInfo(0).Name);
}

public class StateHookTests : IDisposable
{
    private const float Step = 1f / 64f;
    private readonly Game _game = new();

    public void Dispose() => _game.Dispose();

    /// <summary>
    /// Turns seconds into whole ticks, rounding so that a tiny float error cannot drop one; 0.25 s
    /// is 16 ticks.
    /// </summary>
    private void Run(float seconds) => _game.Tick((int)MathF.Round(seconds / Step), Step);

    [Fact]
    public void A_state_hears_enter_then_updates_then_exit_across_a_cross_fade()
    {
        var c = new AnimatorController();
        c.AddBool("go");
        AnimatorLayer layer = c.AddLayer("Base");
        AnimatorState a = layer.AddState("A", ArmRig.Hold("a", 0f));
        AnimatorState b = layer.AddState("B", ArmRig.Hold("b", 60f));
        a.AddTransition(b, 0.125f).When("go", AnimatorConditionMode.True);
        var journal = new HookJournal();
        a.AddBehaviour(journal);
        b.AddBehaviour(journal);
        ArmRig.Build(c, out Animator anim);
        Run(Step * 3);
        anim.SetBool("go", true);
        Run(0.25f);

        // A plays on through the frame B starts; during the fade both update; when it ends A leaves.
        Assert.Equal(new[] { "Enter:A", "Update:A*", "Enter:B", "Update:A*", "Update:B" }, journal.Squeezed().Take(5));
        int enter = journal.Calls.IndexOf("Enter:B");
        int exit = journal.Calls.IndexOf("Exit:A");
        Assert.True(exit > enter);
        // The fade of 0.125 s is 8 steps. A is updated on the step where B enters and on the 7
        // after it, and leaves on the next, which gives 8.
        Assert.Equal(8, journal.Calls.Skip(enter).Count(x => x == "Update:A"));
        // The run of 16 steps outlasts the fade, so B plays alone for the rest of it.
        Assert.All(journal.Calls.Skip(exit + 1), call => Assert.Equal("Update:B", call));
        Assert.DoesNotContain("Exit:B", journal.Calls);
    }

    [Fact]
    public void During_a_cross_fade_the_current_state_is_still_the_one_being_left()
    {
        var c = new AnimatorController();
        c.AddBool("go");
        AnimatorLayer layer = c.AddLayer("Base");
        AnimatorState a = layer.AddState("A", ArmRig.Hold("a", 0f));
        AnimatorState b = layer.AddState("B", ArmRig.Hold("b", 60f));
        AnimatorState cut = layer.AddState("Cut", ArmRig.Hold("cut", 30f));
        a.AddTransition(b, 0.25f).When("go", AnimatorConditionMode.True);
        // The two ways into a state differ on purpose: B is reached by a fade and Cut with zero
        // duration. The reader therefore sees A while B enters, but Cut itself when Cut enters.
        b.AddTransition(cut, 0f).When("go", AnimatorConditionMode.False);
        var reader = new CurrentReader();
        b.AddBehaviour(reader);
        cut.AddBehaviour(reader);
        ArmRig.Build(c, out Animator anim);
        Run(Step);
        anim.SetBool("go", true);
        // Half a second outlasts the 0.25 s fade, so B is the settled current state before the
        // condition for Cut is met.
        Run(0.5f);
        anim.SetBool("go", false);
        Run(Step);
        Assert.Equal(new[] { "A", "Cut" }, reader.Seen);
    }

    [Fact]
    public void Entering_a_group_calls_its_hook_once_before_the_entry_picks_the_state()
    {
        var c = new AnimatorController();
        c.AddInt("variant").AddBool("away");
        AnimatorLayer layer = c.AddLayer("Base");
        AnimatorState outside = layer.AddState("Outside", ArmRig.Hold("o", 0f));
        AnimatorStateGroup group = layer.AddGroup("Idle");
        AnimatorState v0 = group.AddState("V0", ArmRig.Hold("v0", 10f));
        AnimatorState v1 = group.AddState("V1", ArmRig.Hold("v1", 20f));
        AnimatorState v2 = group.AddState("V2", ArmRig.Hold("v2", 30f));
        // V0 has no entry transition, so only variants 1 and 2 are chosen by condition. The
        // journal also listens on V0, and an unexpected visit there would show up in the final
        // sequence.
        group.AddEntryTransition(v1).When("variant", AnimatorConditionMode.Equal, 1);
        group.AddEntryTransition(v2).When("variant", AnimatorConditionMode.Equal, 2);
        v1.AddTransition(v2, 0f).AfterExitTime(1f);
        // The target is the group and not a state, so the group's entry has to choose again, even
        // though V2 already belongs to it.
        v2.AddTransition(group, 0f).AfterExitTime(1f);
        // The parameter away starts out false, so the first step already leads from Outside into
        // the group.
        outside.AddTransition(group, 0f).When("away", AnimatorConditionMode.False);
        group.AddTransition(outside, 0f).When("away", AnimatorConditionMode.True);
        var picker = group.AddBehaviour(new VariantPicker { Next = 2 });
        var journal = group.AddBehaviour(new HookJournal());
        v0.AddBehaviour(journal);
        v1.AddBehaviour(journal);
        v2.AddBehaviour(journal);

        ArmRig.Build(c, out Animator anim);
        Run(Step);
        Assert.Equal("V2", anim.GetCurrentStateInfo(0).Name);
        // A state answers to its name qualified by group, and also to the one qualified by layer
        // and group.
        Assert.True(anim.GetCurrentStateInfo(0).IsName("Idle.V2"));
        Assert.True(anim.GetCurrentStateInfo(0).IsName("Base.Idle.V2"));
        Assert.Equal(1, picker.Entered);

        // V2 goes back through the group's entry: that enters the group again and picks afresh.
        picker.Next = 1;
        Run(1f);
        Assert.Equal(2, picker.Entered);
        Assert.Equal("V1", anim.GetCurrentStateInfo(0).Name);

        // V1 to V2 stays inside the group: no group hook.
        Run(1f);
        Assert.Equal("V2", anim.GetCurrentStateInfo(0).Name);
        Assert.Equal(2, picker.Entered);

        // The transition belongs to the group, so it applies to whichever member is playing, here
        // V2. The member's exit comes before the group's exit.
        anim.SetBool("away", true);
        Run(Step);
        Assert.Equal("Outside", anim.GetCurrentStateInfo(0).Name);
        Assert.Equal("GroupExit:Idle", journal.Calls[^1]);
        // Updates are filtered out because their number only reflects the time played. What
        // remains shows V2 re-entering through the group with a full exit and enter of the group,
        // while the step from V1 to V2 has no group calls between.
        Assert.Equal(
            new[] { "GroupEnter:Idle", "Enter:V2", "Exit:V2", "GroupExit:Idle", "GroupEnter:Idle", "Enter:V1", "Exit:V1", "Enter:V2", "Exit:V2", "GroupExit:Idle" },
            journal.Calls.Where(x => !x.StartsWith("Update", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_hook_that_throws_is_logged_and_the_animator_goes_on()
    {
        var c = new AnimatorController();
        AnimatorLayer layer = c.AddLayer("Base");
        AnimatorState a = layer.AddState("A", ArmRig.Hold("a", 0f));
        // Added before the journal, so the journal's entries prove that an exception in one
        // behaviour does not keep the next from being called.
        a.AddBehaviour(new Thrower());
        var journal = a.AddBehaviour(new HookJournal());
        ArmRig.Build(c, out Animator anim);
        Run(Step * 3);
        // The first step brings the enter call and the two after it an update each. Thrower fails
        // in all three, hence three logged problems.
        Assert.Equal(new[] { "Enter:A", "Update:A", "Update:A" }, journal.Calls);
        Assert.Equal(3, _game.Problems.Count);
    }

    private sealed class Thrower : StateBehaviour
    {
        public override void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) => throw new InvalidOperationException("enter");

        public override void OnStateUpdate(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) => throw new InvalidOperationException("update");
    }
}
