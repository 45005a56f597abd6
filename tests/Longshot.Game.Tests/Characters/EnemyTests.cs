/*
 * Follows a stabbing enemy through its whole sequence: it walks to its target, is set to kill, is
 * found standing by a check made every second, idles for a random time, shows its knife, attacks,
 * and the mission is lost. CharacterLevel supplies the mission, the navigation mesh and the
 * characters, and RunUntil steps frames until a stage is reached, so its limits double as upper
 * bounds on each stage. The other tests break the sequence at one point, through a missing threat
 * component, a death, a win or missing components, and check what still happens. A last test
 * measures the memory allocated per frame.
 */
using System.Numerics;
using Longshot.Engine.Animation;
using Longshot.Engine.Core;
using Longshot.Engine.Rendering;
using Longshot.Game.Characters;
using Longshot.Game.Mission;
using Longshot.Game.Tests.Mission;

namespace Longshot.Game.Tests.Characters;

public sealed class EnemyTests
{
    /// <summary>
    /// One simulation step plus a little for rounding; the tolerance unit for the measured times.
    /// </summary>
    private const double Frame = MissionWorld.Step + 1e-4;

    /// <summary>A wait ends on the first frame at or after its time, and the frame clock's rounding can add one more.</summary>
    private const double Late = 2 * Frame;

    /// <summary>
    /// The knife is hidden by switching its renderer off, so this reads the renderer and not
    /// whether the object is active. The knife must carry a MeshRenderer.
    /// </summary>
    private static bool Shown(GameObject knife) => knife.GetComponent<MeshRenderer>()!.Enabled;

    [Fact]
    public void A_killer_walks_up_to_the_person_stops_and_its_stab_kills_them_and_loses_the_mission()
    {
        using var level = new CharacterLevel();
        Victim victim = CharacterLevel.Victim(new Vector3(6f, 0f, 10f));
        Killer killer = CharacterLevel.Killer(new Vector3(6f, 0f, 1f), victim.Root);

        Assert.True(level.RunUntil(() => killer.Ai.KillTarget, 12f), "the killer never reached its spot");
        // Measured on the ground plane. The default attack range is 1 m, so the killer should halt
        // at about that distance, neither on top of the person nor well short.
        float gap = Vector2.Distance(new Vector2(killer.Root.Transform.Position.X, killer.Root.Transform.Position.Z), new Vector2(6f, 10f));
        Assert.InRange(gap, 0.8f, 1.05f);
        Assert.True(killer.Agent.IsStopped);
        Assert.False(Shown(killer.Knife));
        Assert.True(level.Controller.GamePlayer!.ActiveSelf);

        // The watch finds it within a second and it turns idle.
        Assert.True(level.RunUntil(() => killer.Ai.StopSequenceBool, 1.05f));
        Assert.True(killer.Animator.GetBool("idle"));
        // The flag is set before the animator has finished changing state, so half a second passes
        // before the state itself is checked.
        level.Wait(0.5f);
        Assert.True(killer.Animator.GetCurrentStateInfo(0).IsName("idle"));
        Vector3 stoodAt = killer.Root.Transform.Position;

        // The idle time is at most 9 s; the extra 0.1 s absorbs frame rounding.
        Assert.True(level.RunUntil(() => Shown(killer.Knife), 9.1f));
        double shown = level.Time;
        // Showing the knife already takes the controls and the player away, but the mission is not
        // lost until the stab lands.
        Assert.True(level.World.ControlsHidden);
        Assert.False(level.Controller.GamePlayer!.ActiveSelf);
        Assert.False(level.Controller.IsLost);
        Assert.Equal(0, victim.Probe.Touches);

        // "attack" 1.5 s later; the stab reaches the person within the next second, and its death ends the mission.
        Assert.True(level.RunUntil(() => level.Controller.IsLost, 2.6f));
        double lost = level.Time;
        Assert.InRange(lost - shown, 1.5, 2.5);
        Assert.True(killer.Animator.GetBool("attack"));
        Assert.True(killer.Animator.GetCurrentStateInfo(0).IsName("attack"));
        // One touch means the blade entered the person's trigger volume a single time during the
        // stab.
        Assert.Equal(1, victim.Probe.Touches);
        Assert.True(level.World.PopupShown(MissionController.FailPopup));
        level.Wait(0.5f);
        Assert.True(victim.Animator.GetCurrentStateInfo(0).IsName("death"));
        // Exact equality: from idling through the stab the killer must not drift at all.
        Assert.Equal(stoodAt, killer.Root.Transform.Position);
    }

    /// <summary>
    /// Checks the timeline stage by stage: 4 to 9 s idle, 1.5 s until the attack and 1.5 s until
    /// the failure, which adds up to 7 to 12 s. The target is a bare marker, so the failure cannot
    /// come from a person's death. The killer starts 0.7 m from it, inside its 1 m range, and
    /// hardly has to walk.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void From_the_stop_to_the_failure_takes_7_to_12_s_with_the_idle_time_drawn_between_4_and_9_s(int seed)
    {
        using var level = new CharacterLevel(seed);
        Killer killer = CharacterLevel.Killer(new Vector3(-6f, 0f, 7.3f), CharacterLevel.Marker("spot", new Vector3(-6f, 0f, 8f)));

        Assert.True(level.RunUntil(() => killer.Ai.StopSequenceBool, 2f));
        double stopped = level.Time;
        Assert.True(level.RunUntil(() => Shown(killer.Knife), 9.1f));
        double shown = level.Time;
        Assert.True(level.RunUntil(() => killer.Animator.GetBool("attack"), 2f));
        double attack = level.Time;
        Assert.True(level.RunUntil(() => level.Controller.IsLost, 2f));
        double lost = level.Time;

        // Each stage is seen only at a frame's end, so an interval may look up to a frame short or
        // a few frames long. The total allows 4 * Late, the sum of the stages' allowances: one,
        // one and two.
        Assert.InRange(shown - stopped, 4.0 - Frame, 9.0 + Late);
        Assert.InRange(attack - shown, 1.5 - Frame, 1.5 + Late);
        Assert.InRange(lost - attack, 1.5 - Frame, 1.5 + 2 * Late);
        Assert.InRange(lost - stopped, 7.0 - Frame, 12.0 + 4 * Late);
    }

    [Fact]
    public void The_idle_time_differs_from_one_draw_to_the_next()
    {
        var idles = new HashSet<int>();
        foreach (int seed in new[] { 1, 2, 3, 4 })
        {
            using var level = new CharacterLevel(seed);
            Killer killer = CharacterLevel.Killer(new Vector3(0f, 0f, 8f), CharacterLevel.Marker("spot", new Vector3(0f, 0f, 8.5f)));
            Assert.True(level.RunUntil(() => killer.Ai.StopSequenceBool, 2f));
            double stopped = level.Time;
            Assert.True(level.RunUntil(() => Shown(killer.Knife), 9.1f));
            // Stored in tenths of a second, so 5.23 s becomes 52 and differences of a frame or so
            // mostly vanish.
            idles.Add((int)MathF.Round((float)(level.Time - stopped) * 10f));
        }
        // Four seeds must give at least three distinct times, which leaves room for one
        // coincidence.
        Assert.True(idles.Count >= 3, string.Join(", ", idles));
    }

    [Fact]
    public void An_enemy_without_the_threat_component_stops_and_idles_for_good_without_attacking()
    {
        using var level = new CharacterLevel();
        Victim victim = CharacterLevel.Victim(new Vector3(6f, 0f, 10f));
        Killer killer = CharacterLevel.Killer(new Vector3(6f, 0f, 5f), victim.Root, attacker: false);

        Assert.True(level.RunUntil(() => killer.Ai.StopSequenceBool, 8f));
        Assert.True(killer.Animator.GetBool("idle"));
        // Far beyond the 12 s that the longest full sequence takes, so an attack that was merely
        // late would be seen.
        level.Wait(30f);

        Assert.False(Shown(killer.Knife));
        Assert.False(killer.Animator.GetBool("attack"));
        Assert.True(level.Controller.GamePlayer!.ActiveSelf);
        Assert.True(level.World.ControlsShown);
        Assert.False(level.Controller.IsLost);
        Assert.Equal(0, victim.Probe.Touches);
        Assert.True(killer.Animator.GetCurrentStateInfo(0).IsName("idle"));
    }

    [Fact]
    public void No_attack_once_the_protected_person_is_dead()
    {
        using var level = new CharacterLevel();
        Killer killer = CharacterLevel.Killer(new Vector3(0f, 0f, 8f), CharacterLevel.Marker("spot", new Vector3(0f, 0f, 8.5f)));
        Assert.True(level.RunUntil(() => killer.Ai.StopSequenceBool, 2f));
        // Set during the idle time, before the knife appears. The manager outlives this level,
        // which is why the CharacterLevel constructor sets the flag back to false for the next
        // test.
        GameManager.Instance.TargetDead = true;
        level.Wait(15f);

        Assert.False(Shown(killer.Knife));
        Assert.True(level.Controller.GamePlayer!.ActiveSelf);
        Assert.False(level.Controller.IsLost);
    }

    [Fact]
    public void A_killer_shot_down_while_it_waits_does_not_attack()
    {
        using var level = new CharacterLevel();
        // The 20 s death delay keeps the body active through the 15 s wait. The attack must
        // therefore be called off by the death itself, not by the object being switched off, and
        // the ActiveSelf check below confirms that.
        Killer killer = CharacterLevel.Killer(new Vector3(0f, 0f, 8f), CharacterLevel.Marker("spot", new Vector3(0f, 0f, 8.5f)), deathDelay: 20f);
        Assert.True(level.RunUntil(() => killer.Ai.StopSequenceBool, 2f));
        CharacterKit.HitPart(killer.Root)!.ApplyDamage(10000f);
        level.Wait(15f);

        Assert.True(CharacterKit.IsDead(killer.Root));
        Assert.True(killer.Root.ActiveSelf);
        Assert.False(Shown(killer.Knife));
        Assert.False(killer.Animator.GetBool("attack"));
        Assert.True(level.Controller.GamePlayer!.ActiveSelf);
        Assert.True(level.World.ControlsShown);
        Assert.False(level.Controller.IsLost);
    }

    [Fact]
    public void A_stopped_enemy_not_set_to_kill_keeps_testing_every_second()
    {
        using var level = new CharacterLevel();
        // With no target and a range of 0 the enemy does not set itself to kill, so the test
        // controls that flag alone.
        Killer killer = CharacterLevel.Killer(new Vector3(0f, 0f, 8f), null, attackRange: 0f);
        killer.Agent.IsStopped = true;
        // A stopped agent is not enough to begin the sequence; KillTarget has to be set too.
        level.Wait(20.3f);
        Assert.False(killer.Ai.KillTarget);
        Assert.False(killer.Ai.StopSequenceBool);
        Assert.False(killer.Animator.GetBool("idle"));

        // Found within about one second even after twenty fruitless checks, so the watch has not
        // given up.
        killer.Ai.KillTarget = true;
        Assert.True(level.RunUntil(() => killer.Ai.StopSequenceBool, 1.05f));
    }

    [Fact]
    public void An_enemy_set_to_kill_from_outside_holds_its_spot_and_is_found_at_the_next_test()
    {
        using var level = new CharacterLevel();
        // The marker is 20 m away and the range is 0, so the enemy cannot reach its spot by itself
        // while the test runs.
        Killer killer = CharacterLevel.Killer(new Vector3(-10f, 0f, 8f), CharacterLevel.Marker("far", new Vector3(10f, 0f, 8f)), attackRange: 0f);
        level.Wait(1.5f);
        // Makes sure it is really walking; otherwise the stop below would prove nothing.
        Assert.True(killer.Agent.Velocity.Length() > 1f);
        killer.Ai.KillTarget = true;
        // Set to kill, it holds its agent on the spot from its next frame; the watch sees the stop at its next test.
        Assert.True(level.RunUntil(() => killer.Ai.StopSequenceBool, 1.05f));
        Assert.True(killer.Agent.IsStopped);
    }

    [Fact]
    public void An_attack_after_the_win_was_decided_hides_the_player_but_the_win_follows()
    {
        using var level = new CharacterLevel();
        Victim victim = CharacterLevel.Victim(new Vector3(-6f, 0f, 8f));
        Killer killer = CharacterLevel.Killer(new Vector3(-6f, 0f, 7.3f), victim.Root);
        // Allows up to 1 s for the watch to notice the stop and up to 9 s of idling, with a second
        // to spare.
        Assert.True(level.RunUntil(() => Shown(killer.Knife), 11f));

        // Both targets down: the controller decides the win on its next frame and shows it 3 s later.
        level.World.Kill(0);
        level.World.Kill(1);
        level.Tick();
        Assert.True(level.Controller.IsWon);
        // Also longer than the 3 s from knife to failure, so the enemy's own failure comes due in
        // this wait and must not override the win.
        level.Wait(3.2f);

        Assert.True(killer.Animator.GetBool("attack"));
        Assert.False(level.Controller.IsLost);
        Assert.False(level.World.PopupShown(MissionController.FailPopup));
        Assert.True(level.World.PopupShown(MissionController.WinPopup));
        Assert.False(level.Controller.GamePlayer!.ActiveSelf);
        Assert.True(level.World.ControlsHidden);
    }

    [Fact]
    public void An_enemy_missing_its_agent_animator_and_controller_logs_and_goes_on_safely()
    {
        using var level = new CharacterLevel();
        var bare = new GameObject("bare enemy");
        // The threat component is what allows an attack, so it is the one part this enemy keeps.
        bare.AddComponent<ThreatLevel>();
        StabbingEnemy ai = bare.AddComponent<StabbingEnemy>();
        // The knife is no child of the enemy; it can be found only by its tag in the scene.
        var knife = new GameObject("loose knife") { Tag = "knife" };
        MeshRenderer r = knife.AddComponent<MeshRenderer>();
        r.Enabled = false;
        level.Tick();
        ai.KillTarget = true;
        // The longest run from stop to failure is 12 s, and the watch may need up to 1 s before
        // that.
        level.Wait(13f);

        // Without an agent it counts as standing: it attacks with the scene's knife.
        Assert.True(ai.StopSequenceBool);
        Assert.True(r.Enabled);
        Assert.True(level.Controller.IsLost);
        Assert.Contains(level.Problems, p => p.Contains("bare enemy") && p.Contains("no navigation agent"));
        Assert.Contains(level.Problems, p => p.Contains("bare enemy") && p.Contains("no animator"));
    }
    /// <summary>
    /// Puts characters in different states into one level, lets them settle, and then requires that
    /// a further 1600 frames allocate nothing on this thread. A single allocation in any of their
    /// per-frame paths fails it.
    /// </summary>
    [Fact]
    public void Walking_watching_patrolling_lying_and_running_characters_allocate_nothing_per_frame_in_steady_state()
    {
        using var level = new CharacterLevel();
        // A killer stopped but not set to kill: its watch tests every second.
        Killer watcher = CharacterLevel.Killer(new Vector3(-8f, 0f, 6f), null, attackRange: 0f);
        watcher.Agent.IsStopped = true;
        // A killer walking back and forth after a moving marker.
        GameObject bait = CharacterLevel.Marker("bait", new Vector3(8f, 0f, 12f));
        Killer walker = CharacterLevel.Killer(new Vector3(8f, 0f, 2f), bait, attackRange: 0f);
        CharacterLevel.Victim(new Vector3(0f, 0f, 12f));

        // Short lying and running times let the guard pass through its states repeatedly while
        // frames are counted.
        GameObject guard = HumanoidRig.Build("guard", HumanoidLook.Guard, CharacterControllers.Guard(lieSeconds: 1f, runSeconds: 1.5f));
        guard.Transform.Position = new Vector3(-10f, 0f, -8f);
        guard.AddComponent<Longshot.Engine.Navigation.NavMeshAgent>();
        guard.AddComponent<AgentFollow>().TargetToFollow = CharacterLevel.Marker("post", new Vector3(10f, 0f, -8f));
        guard.AddComponent<StabbingEnemy>().AttackRange = 0f;

        GameObject prisoner = HumanoidRig.Build("prisoner", HumanoidLook.Prisoner, CharacterControllers.Prisoner());
        prisoner.Transform.Position = new Vector3(-4f, 0f, -4f);
        prisoner.AddComponent<Longshot.Engine.Navigation.NavMeshAgent>().Speed = 1.4f;
        PrisonerPatrol patrol = prisoner.AddComponent<PrisonerPatrol>();
        patrol.Points = new Transform?[]
        {
            CharacterLevel.Marker("p0", new Vector3(-4f, 0f, -4f)).Transform,
            CharacterLevel.Marker("p1", new Vector3(4f, 0f, -4f)).Transform,
            CharacterLevel.Marker("p2", new Vector3(0f, 0f, 3f)).Transform,
        };

        // The bait jumps between z = 12 and z = -12 every 400 frames, which makes the walker turn
        // round. The offset continues the count across calls: 1600 / 400 is 4, an even number, so
        // the second run begins at z = 12 just like the first.
        void Frames(int n, int offset)
        {
            for (int i = 0; i < n; i++)
            {
                bait.Transform.Position = new Vector3(8f, 0f, ((i + offset) / 400) % 2 == 0 ? 12f : -12f);
                level.Tick();
            }
        }

        // Warm-up: two full swings of the bait let one-time work, such as first-use buffers and
        // compiled methods, happen before measuring.
        Frames(1600, 0);
        // The counter only grows and covers the current thread, so the difference is what the
        // second run allocated here.
        long before = GC.GetAllocatedBytesForCurrentThread();
        Frames(1600, 1600);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        // Confirms the scene was still busy: the watcher had not left its checks and the walker
        // was moving.
        Assert.False(watcher.Ai.StopSequenceBool);
        Assert.True(walker.Agent.Velocity.Length() > 0.5f);
        Assert.Equal(0, allocated);
    }
}
