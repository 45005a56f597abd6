using Longshot.Engine.Animation;
using Longshot.Engine.Core;

namespace Longshot.Game.Characters;

/// <summary>
/// Animator controllers for the level characters, over the <see cref="HumanoidRig"/> clips, with the state
/// hooks that drive their navigation agents. Every controller has the base layer "Base Layer" and a "death"
/// trigger that leads from any state to "death" (the body falls and stays down).
/// </summary>
/// <remarks>
/// The hooks read the state the animator plays, which during a blend is still the one being left: so the
/// lying states ("layDown", "layDown1") are entered without a blend, and a blend into "run" only delays its
/// running hooks until the blend ends.
/// </remarks>
public static class CharacterControllers
{
    /// <summary>Base layer of every controller here.</summary>
    public const string BaseLayer = "Base Layer";

    /// <summary>Clip rate of the "run" states: the run clip's stride matches the agent's running speed of 2 m/s.</summary>
    public const float RunClipSpeed = 0.8f;

    /// <summary>
    /// The enemy (killer) that walks up to its target and stabs it. Parameters: "Speed" (float, m/s, which
    /// <see cref="StabbingEnemy"/> feeds from its agent), "idle" (bool, set by <see cref="StabbingEnemy"/> once it stands set to
    /// kill), "attack" (bool, the stab), "death" (trigger). States: "walk" (default; carries
    /// <see cref="AgentStartHook"/>, which switches the agent and <see cref="AgentFollow"/> on), "stand" (at rest while
    /// "Speed" is below 0.1, back to "walk" above 0.2), "idle" (looking around, from "walk" or "stand" once "idle"
    /// is true), "attack" (the knife stab, from "idle" once "attack" is true; it holds its last pose), "death".
    /// </summary>
    public static AnimatorController Enemy()
    {
        var c = new AnimatorController("Enemy");
        c.AddFloat("Speed").AddBool("idle").AddBool("attack").AddTrigger("death");
        AnimatorLayer layer = c.AddLayer(BaseLayer);
        AnimatorState walk = layer.AddState("walk", HumanoidClips.Walk);
        AnimatorState stand = layer.AddState("stand", HumanoidClips.Idle1);
        AnimatorState idle = layer.AddState("idle", HumanoidClips.Idle2);
        AnimatorState attack = layer.AddState("attack", HumanoidClips.KnifeAttack);
        layer.DefaultState = walk;
        walk.AddBehaviour(new AgentStartHook());
        walk.AddTransition(idle, 0.3f).When("idle", AnimatorConditionMode.True);
        walk.AddTransition(stand, 0.25f).When("Speed", AnimatorConditionMode.Less, 0.1f);
        stand.AddTransition(idle, 0.3f).When("idle", AnimatorConditionMode.True);
        stand.AddTransition(walk, 0.25f).When("Speed", AnimatorConditionMode.Greater, 0.2f);
        idle.AddTransition(attack, 0.12f).When("attack", AnimatorConditionMode.True);
        AddDeath(layer);
        return c;
    }

    /// <summary>
    /// A guard that lies down and gets up to run. Parameters: "idle" (bool), "attack" (bool), "death" (trigger).
    /// States: "layDown" (default: lies down on its back and stays for <paramref name="lieSeconds"/> from the start
    /// of the motion; carries <see cref="LieDownRunHook"/>, which stops the agent and switches
    /// <see cref="StabbingEnemy"/> off), "getUp", "run" (carries <see cref="AgentStartHook"/> and
    /// <see cref="LieDownRunHook"/>: agent and <see cref="AgentFollow"/> on, <see cref="StabbingEnemy"/> on, speed 2), and, when
    /// <paramref name="runSeconds"/> is above 0, after that long a run "layDown1" (down onto the front for
    /// <paramref name="lieSeconds"/>; <see cref="LieDownRunHook"/>) and "getUp1" back to "run", over and over.
    /// A guard set to kill leaves "run" for "idle" once "idle" is true, and stabs from there ("attack").
    /// </summary>
    public static AnimatorController Guard(float lieSeconds = 3f, float runSeconds = 0f)
    {
        lieSeconds = Seconds(lieSeconds, 3f, "lie time");
        runSeconds = Seconds(runSeconds, 0f, "run time");
        var c = new AnimatorController("Guard");
        c.AddBool("idle").AddBool("attack").AddTrigger("death");
        AnimatorLayer layer = c.AddLayer(BaseLayer);
        var lieHook = new LieDownRunHook();
        AnimatorState layDown = layer.AddState("layDown", HumanoidClips.LieDown);
        AnimatorState getUp = layer.AddState("getUp", HumanoidClips.GetUp);
        AnimatorState run = layer.AddState("run", HumanoidClips.Run, RunClipSpeed);
        AnimatorState idle = layer.AddState("idle", HumanoidClips.Idle2);
        AnimatorState attack = layer.AddState("attack", HumanoidClips.KnifeAttack);
        layer.DefaultState = layDown;
        layDown.AddBehaviour(lieHook);
        run.AddBehaviour(new AgentStartHook());
        run.AddBehaviour(lieHook);

        layDown.AddTransition(getUp, 0.1f).AfterExitTime(lieSeconds / HumanoidClips.LieDown.Length);
        getUp.AddTransition(run, 0.25f).AfterExitTime(1f);
        run.AddTransition(idle, 0.3f).When("idle", AnimatorConditionMode.True);
        idle.AddTransition(attack, 0.12f).When("attack", AnimatorConditionMode.True);
        if (runSeconds > 0f)
        {
            AnimatorState layDown1 = layer.AddState("layDown1", HumanoidClips.LieProne);
            AnimatorState getUp1 = layer.AddState("getUp1", HumanoidClips.GetUpProne);
            layDown1.AddBehaviour(lieHook);
            run.AddTransition(layDown1, 0f).AfterExitTime(runSeconds / (HumanoidClips.Run.Length / RunClipSpeed));
            layDown1.AddTransition(getUp1, 0.1f).AfterExitTime(lieSeconds / HumanoidClips.LieProne.Length);
            getUp1.AddTransition(run, 0.25f).AfterExitTime(1f);
        }
        AddDeath(layer);
        return c;
    }

    /// <summary>
    /// A fleeing prisoner or its companion, running after the object its <see cref="AgentFollow"/> follows (the escape
    /// zone). Parameters: "run" (bool: start running now), "death" (trigger). States: "stand" (default when
    /// <paramref name="waitSeconds"/> is above 0; runs once that long has passed or "run" is true) and "run"
    /// (carries <see cref="AgentStartHook"/> and <see cref="RunnerStateHook"/>: agent and <see cref="AgentFollow"/> on, speed 2
    /// on every update), "death".
    /// </summary>
    public static AnimatorController Runner(float waitSeconds = 0f)
    {
        waitSeconds = Seconds(waitSeconds, 0f, "wait time");
        var c = new AnimatorController("Runner");
        c.AddBool("run").AddTrigger("death");
        AnimatorLayer layer = c.AddLayer(BaseLayer);
        AnimatorState stand = layer.AddState("stand", HumanoidClips.Idle3);
        AnimatorState run = layer.AddState("run", HumanoidClips.Run, RunClipSpeed);
        run.AddBehaviour(new AgentStartHook());
        run.AddBehaviour(new RunnerStateHook());
        layer.DefaultState = waitSeconds > 0f ? stand : run;
        stand.AddTransition(run, 0.2f).When("run", AnimatorConditionMode.True);
        if (waitSeconds > 0f)
        {
            stand.AddTransition(run, 0.2f).AfterExitTime(waitSeconds / HumanoidClips.Idle3.Length);
        }
        AddDeath(layer);
        return c;
    }

    /// <summary>
    /// A prisoner on patrol (<see cref="PrisonerPatrol"/>): "walk" (default; carries <see cref="AgentStartHook"/>,
    /// which switches the agent on) and "death" (trigger "death").
    /// </summary>
    public static AnimatorController Prisoner()
    {
        var c = new AnimatorController("Prisoner");
        c.AddTrigger("death");
        AnimatorLayer layer = c.AddLayer(BaseLayer);
        AnimatorState walk = layer.AddState("walk", HumanoidClips.Walk);
        walk.AddBehaviour(new AgentStartHook());
        AddDeath(layer);
        return c;
    }

    /// <summary>
    /// A person standing about: a protected person or a bystander. Parameters: "idle" (int, the idle variant 0..4),
    /// "death" (trigger). The group "Idle" holds "Idle1".."Idle5"; its entry plays variant "idle" + 1, and each
    /// variant goes back through the entry after one play-through (two for the breathing one). The group carries
    /// <see cref="IdleVariantHook"/>, which draws a new "idle" every time the group is entered.
    /// </summary>
    public static AnimatorController Person()
    {
        var c = new AnimatorController("Person");
        c.AddInt("idle").AddTrigger("death");
        AnimatorLayer layer = c.AddLayer(BaseLayer);
        AnimatorStateGroup group = layer.AddGroup("Idle");
        PoseClip[] clips = { HumanoidClips.Idle1, HumanoidClips.Idle2, HumanoidClips.Idle3, HumanoidClips.Idle4, HumanoidClips.Idle5 };
        for (int i = 0; i < clips.Length; i++)
        {
            AnimatorState s = group.AddState(clips[i].Name, clips[i]);
            group.AddEntryTransition(s).When("idle", AnimatorConditionMode.Equal, i);
            s.AddTransition(group, 0.4f).AfterExitTime(i == 0 ? 2f : 1f);
        }
        group.AddBehaviour(new IdleVariantHook());
        layer.DefaultState = group.Members[0];
        AddDeath(layer);
        return c;
    }

    private static void AddDeath(AnimatorLayer layer)
    {
        AnimatorState death = layer.AddState("death", HumanoidClips.Death);
        layer.AddAnyStateTransition(death, 0.12f).When("death", AnimatorConditionMode.Trigger);
    }

    private static float Seconds(float value, float fallback, string what)
    {
        if (!float.IsFinite(value) || value < 0f)
        {
            Log.Warning($"character controller: {what} {value} must be zero or more seconds; using {fallback}");
            return fallback;
        }
        return value;
    }
}
