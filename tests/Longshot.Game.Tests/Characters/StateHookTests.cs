/*
 * Checks the hooks attached to animator states, which switch a character's agent, follower and
 * enemy behaviour as it lies down, gets up or runs. Some tests play the complete guard, runner and
 * idle controllers over time; others build a minimal controller with the hook on a few named
 * states and jump straight into one. Either way a level is ticked and the components are then
 * compared with the values they were given beforehand. Starting values are chosen to differ from
 * what a hook sets, so that both a change and the lack of one can be seen.
 */
using System.Numerics;
using Longshot.Engine.Animation;
using Longshot.Engine.Core;
using Longshot.Engine.Navigation;
using Longshot.Game.Characters;

namespace Longshot.Game.Tests.Characters;

public sealed class StateHookTests
{
    /// <summary>
    /// Keeps the components beside their root, so that tests can set and read them without looking
    /// them up again.
    /// </summary>
    private sealed record Guard(GameObject Root, NavMeshAgent Agent, AgentFollow Follow, StabbingEnemy Ai, Animator Animator);

    /// <summary>
    /// The speed of 5 and the disabled follower are deliberate starting values: entering run is
    /// expected to turn them into 2 and enabled, which could not be told apart if they began that
    /// way.
    /// </summary>
    private static Guard MakeGuard(AnimatorController controller, Vector3 at, GameObject target)
    {
        GameObject root = HumanoidRig.Build("guard", HumanoidLook.Guard, controller);
        root.Transform.Position = at;
        NavMeshAgent agent = root.AddComponent<NavMeshAgent>();
        agent.Speed = 5f;
        AgentFollow follow = root.AddComponent<AgentFollow>();
        follow.TargetToFollow = target;
        follow.Enabled = false;
        StabbingEnemy ai = root.AddComponent<StabbingEnemy>();
        ai.AttackRange = 0f;
        return new Guard(root, agent, follow, ai, root.GetComponent<Animator>()!);
    }

    /// <summary>
    /// Reads the current state of the first layer; while a blend is under way this is still the
    /// state being left, not the one being entered.
    /// </summary>
    private static string Playing(Animator a) => a.GetCurrentStateInfo(0).Name;

    [Fact]
    public void A_guard_lies_still_with_its_enemy_behaviour_off_then_gets_up_and_runs_at_2_m_s()
    {
        using var level = new CharacterLevel();
        GameObject post = CharacterLevel.Marker("post", new Vector3(10f, 0f, 10f));
        // The post is 20 units away along x, too far to be reached at 2 units a second, so arrival
        // cannot cut the measured run short.
        Guard g = MakeGuard(CharacterControllers.Guard(lieSeconds: 2.5f), new Vector3(-10f, 0f, 10f), post);
        level.Tick();

        Assert.Equal("layDown", Playing(g.Animator));
        Assert.True(g.Agent.IsStopped);
        Assert.False(g.Ai.Enabled);
        Assert.False(g.Follow.Enabled);
        // Stops 0.2 s before the 2.5 s of lying are over, when the guard must not have moved at
        // all.
        level.Wait(2.3f);
        Assert.Equal(new Vector3(-10f, 0f, 10f), g.Root.Transform.Position);

        Assert.True(level.RunUntil(() => Playing(g.Animator) == "run", 2.5f));
        // The hook's effects on run are read one tick after the state first shows, not in the same
        // one.
        level.Tick();
        Assert.True(g.Follow.Enabled);
        Assert.True(g.Ai.Enabled);
        Assert.False(g.Agent.IsStopped);
        Assert.Equal(2f, g.Agent.Speed);
        float x0 = g.Root.Transform.Position.X;
        level.Wait(3f);
        float x1 = g.Root.Transform.Position.X;
        // Three seconds at 2 units a second make 6; the lower bound allows up to 0.8 units to be
        // lost while the agent gathers speed.
        Assert.InRange(x1 - x0, 5.2f, 6.05f);
    }

    [Fact]
    public void A_guard_alternates_between_running_and_lying_prone()
    {
        using var level = new CharacterLevel();
        GameObject post = CharacterLevel.Marker("post", new Vector3(12f, 0f, -10f));
        Guard g = MakeGuard(CharacterControllers.Guard(lieSeconds: 2f, runSeconds: 2f), new Vector3(-12f, 0f, -10f), post);

        var seen = new List<string>();
        for (int i = 0; i < 1000; i++)
        {
            level.Tick();
            string now = Playing(g.Animator);
            // Only changes are recorded, so the list holds the order of the states and not how
            // long each lasted.
            if (seen.Count == 0 || seen[^1] != now)
            {
                seen.Add(now);
                // The stop must already be in force on the tick in which layDown1 appears, whereas
                // run gets one further tick below before it is checked.
                if (now == "layDown1")
                {
                    Assert.True(g.Agent.IsStopped);
                    Assert.False(g.Ai.Enabled);
                }
                if (now == "run")
                {
                    level.Tick();
                    Assert.False(g.Agent.IsStopped);
                    Assert.True(g.Ai.Enabled);
                }
            }
        }
        // The opening pair layDown and getUp occurs once; after that run, layDown1 and getUp1
        // repeat. Cutting to seven ignores later rounds, and a shorter list fails the comparison.
        Assert.Equal(new[] { "layDown", "getUp", "run", "layDown1", "getUp1", "run", "layDown1" }, seen.Take(7));

        // Lying prone it stays put, once the agent has braked from its run (a quarter of a second).
        Assert.True(level.RunUntil(() => Playing(g.Animator) == "layDown1", 10f));
        // The 0.3 s of braking and the 1.5 s of watching add up to 1.8 s, which fits into one 2 s
        // spell of lying.
        level.Wait(0.3f);
        Vector3 at = g.Root.Transform.Position;
        level.Wait(1.5f);
        Assert.Equal(at, g.Root.Transform.Position);
    }

    /// <summary>
    /// The same hook sits on all four states, so the differing results come from the name of the
    /// state and not from where the hook is attached.
    /// </summary>
    [Theory]
    // state played -> StabbingEnemy enabled, agent stopped, agent speed (from: StabbingEnemy off, agent moving, speed 5)
    [InlineData("layDown", false, true, 5f)]
    [InlineData("layDown1", false, true, 5f)]
    [InlineData("run", true, false, 2f)]
    [InlineData("other", false, false, 5f)]
    public void The_lying_and_running_hook_acts_on_the_state_the_animator_plays(string state, bool aiOn, bool stopped, float speed)
    {
        using var level = new CharacterLevel();
        var c = new AnimatorController("hooks");
        AnimatorLayer layer = c.AddLayer("Base Layer");
        // Added first, this is the state the animator begins in; it carries no hook, so the first
        // tick leaves the guard's components as they were.
        layer.AddState("start");
        foreach (string name in new[] { "layDown", "layDown1", "run", "other" })
        {
            layer.AddState(name).AddBehaviour(new LieDownRunHook());
        }
        Guard g = MakeGuard(c, new Vector3(0f, 0f, 8f), CharacterLevel.Marker("post", new Vector3(0f, 0f, 12f)));
        level.Tick();
        // Turned off so that run can be seen switching it on; for the other three states it must
        // simply stay off.
        g.Ai.Enabled = false;

        // Jumps into the state without a transition, so on entry the animator already reports the
        // new name. The blended case has its own test below.
        g.Animator.Play(state);
        level.Tick();
        Assert.Equal(aiOn, g.Ai.Enabled);
        Assert.Equal(stopped, g.Agent.IsStopped);
        Assert.Equal(speed, g.Agent.Speed);
    }

    [Fact]
    public void The_lying_hook_reads_the_playing_state_so_a_blended_entry_into_layDown_does_not_stop_the_agent()
    {
        using var level = new CharacterLevel();
        var c = new AnimatorController("blend");
        c.AddBool("lie");
        AnimatorLayer layer = c.AddLayer("Base Layer");
        AnimatorState run = layer.AddState("run", HumanoidClips.Run);
        AnimatorState lie = layer.AddState("layDown", HumanoidClips.LieDown);
        run.AddBehaviour(new LieDownRunHook());
        lie.AddBehaviour(new LieDownRunHook());
        // During the 0.5 s blend the animator still reports run, so the hook entering layDown sees
        // run and treats the guard as running.
        run.AddTransition(lie, 0.5f).When("lie", AnimatorConditionMode.True);
        Guard g = MakeGuard(c, new Vector3(0f, 0f, 8f), CharacterLevel.Marker("post", new Vector3(0f, 0f, 12f)));
        level.Tick();

        g.Animator.SetBool("lie", true);
        // One second outlasts the blend. The agent still moves although layDown is now playing,
        // which shows that the hook does not look again once the state has been entered.
        level.Wait(1f);
        Assert.Equal("layDown", Playing(g.Animator));
        Assert.False(g.Agent.IsStopped);
        Assert.True(g.Ai.Enabled);
    }

    [Fact]
    public void A_runner_gets_speed_2_and_its_stop_cleared_on_every_update_of_run()
    {
        using var level = new CharacterLevel();
        GameObject root = HumanoidRig.Build("runner", HumanoidLook.Prisoner, CharacterControllers.Runner());
        root.Transform.Position = new Vector3(0f, 0f, 8f);
        NavMeshAgent agent = root.AddComponent<NavMeshAgent>();
        var enemy = root.AddComponent<StabbingEnemy>();
        enemy.Enabled = false;
        level.Tick();
        Assert.Equal("run", Playing(root.GetComponent<Animator>()!));

        // One value below 2, one above and zero: all must end at exactly 2, so the hook sets the
        // speed outright instead of limiting it.
        foreach (float speed in new[] { 0.5f, 7f, 0f })
        {
            agent.Speed = speed;
            agent.IsStopped = true;
            level.Tick();
            Assert.Equal(2f, agent.Speed);
            Assert.False(agent.IsStopped);
        }
        // The runners' hook leaves the enemy behaviour alone.
        Assert.False(enemy.Enabled);
    }

    [Theory]
    // state played -> agent stopped, agent speed (from: agent stopped at speed 5)
    [InlineData("run", false, 2f)]
    [InlineData("stand", true, 5f)]
    [InlineData("layDown", true, 5f)]
    public void The_runners_hook_sets_the_agent_going_only_while_the_animator_plays_run(string state, bool stopped, float speed)
    {
        using var level = new CharacterLevel();
        var c = new AnimatorController("runner hooks");
        AnimatorLayer layer = c.AddLayer("Base Layer");
        layer.AddState("start");
        foreach (string name in new[] { "run", "stand", "layDown" })
        {
            layer.AddState(name).AddBehaviour(new RunnerStateHook());
        }
        GameObject root = HumanoidRig.Build("runner", HumanoidLook.Prisoner, c);
        root.Transform.Position = new Vector3(0f, 0f, 8f);
        NavMeshAgent agent = root.AddComponent<NavMeshAgent>();
        Animator animator = root.GetComponent<Animator>()!;
        level.Tick();

        animator.Play(state);
        // Stop and speed are put back before each tick, so for run the hook has to act five times
        // over, while for the other states the values put back must survive every time.
        for (int i = 0; i < 5; i++)
        {
            agent.Speed = 5f;
            agent.IsStopped = true;
            level.Tick();
            Assert.Equal(state, Playing(animator));
            Assert.Equal(stopped, agent.IsStopped);
            Assert.Equal(speed, agent.Speed);
        }
    }

    [Fact]
    public void Entering_run_switches_on_a_disabled_agent_and_follower()
    {
        using var level = new CharacterLevel();
        GameObject root = HumanoidRig.Build("runner", HumanoidLook.Prisoner, CharacterControllers.Runner(waitSeconds: 1f));
        root.Transform.Position = new Vector3(0f, 0f, 8f);
        NavMeshAgent agent = root.AddComponent<NavMeshAgent>();
        agent.Enabled = false;
        AgentFollow follow = root.AddComponent<AgentFollow>();
        follow.TargetToFollow = CharacterLevel.Marker("gate", new Vector3(0f, 0f, 14f));
        follow.Enabled = false;
        Animator animator = root.GetComponent<Animator>()!;

        level.Wait(0.9f);
        Assert.Equal("stand", Playing(animator));
        Assert.False(agent.Enabled);
        Assert.False(follow.Enabled);
        // Begins at 0.9 s and allows 0.3 s more, so the agent has to come on by about 1.2 s for a
        // wait of 1 s.
        Assert.True(level.RunUntil(() => agent.Enabled, 0.3f));
        Assert.True(follow.Enabled);
        level.Wait(1f);
        // The runner starts at z 8 and could cover 2 units in this second at speed 2; asking for
        // more than 1 leaves time to speed up.
        Assert.True(root.Transform.Position.Z > 9f);
    }

    [Fact]
    public void The_idle_group_draws_a_variant_from_0_to_4_each_time_it_is_entered()
    {
        // A fixed seed makes the draws repeatable, so whether all five variants turn up does not
        // depend on luck.
        using var level = new CharacterLevel(seed: 21);
        Victim person = CharacterLevel.Victim(new Vector3(3f, 0f, 8f));
        var variants = new HashSet<int>();
        var states = new HashSet<string>();
        string last = "";
        for (int i = 0; i < 200 * 50; i++)
        {
            level.Tick();
            AnimatorStateInfo now = person.Animator.GetCurrentStateInfo(0);
            // Drawing the same variant twice in a row leaves the name unchanged and goes unnoticed
            // here, which does no harm because only the set of variants matters.
            if (now.Name != last)
            {
                // The first state is the group's default; every later one is the variant drawn on entering.
                int idle = person.Animator.GetInteger("idle");
                Assert.InRange(idle, 0, 4);
                if (last != "")
                {
                    // The parameter counts from 0 and the state names from 1, so a draw of 0 must
                    // play Idle1 and a draw of 4 Idle5.
                    Assert.Equal("Idle" + (idle + 1), now.Name);
                }
                last = now.Name;
                variants.Add(idle);
                states.Add(now.Name);
            }
        }
        Assert.Equal(5, variants.Count);
        Assert.Equal(new[] { "Idle1", "Idle2", "Idle3", "Idle4", "Idle5" }, states.OrderBy(s => s));
    }

    [Fact]
    public void Hooks_on_an_object_without_agent_or_enemy_behaviour_log_and_do_nothing_else()
    {
        using var level = new CharacterLevel();
        GameObject root = HumanoidRig.Build("lone", HumanoidLook.Guard, CharacterControllers.Guard(lieSeconds: 0.5f));
        root.Transform.Position = new Vector3(0f, 0f, 8f);
        // Long enough for the 0.5 s of lying and for getting up. Reaching run shows that the
        // missing components do not hold up the animator.
        level.Wait(4f);
        Assert.Equal("run", Playing(root.GetComponent<Animator>()!));
        Assert.Contains(level.Problems, p => p.Contains("lone") && p.Contains("no agent"));
    }
}
