/*
 * Checks the built humanoid from end to end: its skeleton, its clips, the default controller's
 * reactions to parameters, copying, rebinding, a held knife and memory use per frame. Most tests
 * build a rig, set parameters on its animator, let `Run` advance the game, and then compare state
 * names and joint heights. Hip height serves as the sign of posture: about 0.9 to 1 when upright,
 * 0.05 to 0.2 when lying.
 */
using System.Numerics;
using Longshot.Engine.Animation;
using Longshot.Engine.Core;
using Longshot.Engine.Rendering;

namespace Longshot.Engine.Tests.Animation;

public class HumanoidTests : IDisposable
{
    private const float Step = 1f / 64f;
    private readonly Game _game = new();

    public void Dispose() => _game.Dispose();

    /// <summary>
    /// Converts seconds to the nearest whole number of ticks: 0.5 s gives 32, and 0.1 s gives 6
    /// (from 6.4).
    /// </summary>
    private void Run(float seconds) => _game.Tick((int)MathF.Round(seconds / Step), Step);

    private static readonly string[] JointNames =
    {
        HumanoidRig.HipsName, HumanoidRig.SpineName, HumanoidRig.ChestName, HumanoidRig.NeckName, HumanoidRig.HeadName,
        HumanoidRig.LeftUpperArmName, HumanoidRig.LeftLowerArmName, HumanoidRig.LeftHandName,
        HumanoidRig.RightUpperArmName, HumanoidRig.RightLowerArmName, HumanoidRig.RightHandName, HumanoidRig.RightHandHoldName,
        HumanoidRig.LeftUpperLegName, HumanoidRig.LeftLowerLegName, HumanoidRig.LeftFootName,
        HumanoidRig.RightUpperLegName, HumanoidRig.RightLowerLegName, HumanoidRig.RightFootName,
    };

    [Fact]
    public void The_rig_stands_on_its_feet_with_every_joint_and_a_state_for_every_clip()
    {
        GameObject go = HumanoidRig.Build("walker", HumanoidLook.Guard);
        HumanoidRig rig = go.GetComponent<HumanoidRig>()!;
        foreach (string name in JointNames)
        {
            // Joints the animator does not return as bones are searched for in the whole object
            // tree, so the check is that the joint exists, not that it is bound.
            Transform? joint = rig.Animator.FindBone(name) ?? FindDeep(go.Transform, name);
            Assert.NotNull(joint);
        }
        Assert.InRange(rig.LeftFoot.Position.Y, 0.05f, 0.09f);
        Assert.InRange(rig.Head.Position.Y, 1.5f, 1.7f);
        Assert.True(rig.RightHand.Position.X > 0f, "the right hand is on the right (+x) of a character facing -z");
        foreach (string clip in HumanoidClips.All.Keys)
        {
            Assert.NotNull(rig.Animator.Controller!.FindState(clip));
        }
        Assert.Empty(_game.Problems);

        // Every clip plays on the rig and keeps the feet near the ground and the body in one piece.
        var wrong = new List<string>();
        foreach (PoseClip clip in HumanoidClips.All.Values)
        {
            // 0.125 is exact in binary, so the loop does reach 1 and takes nine samples, both ends
            // included.
            for (float t = 0f; t <= 1f; t += 0.125f)
            {
                rig.Animator.Play(clip.Name, 0, t);
                // Applies the pose at once with no time added, so the positions read below belong
                // to exactly this sample and no game tick is needed.
                rig.Animator.Evaluate(0f);
                // Only the lower foot is tested, so a clip may lift one leg as high as it likes.
                float lowest = MathF.Min(rig.LeftFoot.Position.Y, rig.RightFoot.Position.Y);
                if (lowest < -0.03f || lowest > 0.5f)
                {
                    // Bad samples are collected rather than asserted here, so that one run names
                    // each clip and time that is off.
                    wrong.Add($"{clip.Name}@{t}: {lowest:0.00}");
                }
                // The thigh must keep its length in each pose, since a clip should turn the leg
                // joints and not pull them apart.
                Assert.Equal(HumanoidRig.UpperLeg, Vector3.Distance(rig.LeftUpperLeg.Position, rig.LeftLowerLeg.Position), 3);
            }
        }
        Assert.True(wrong.Count == 0, string.Join("; ", wrong));
        Assert.Empty(_game.Problems);
    }

    /// <summary>
    /// Depth-first search that tests `t` itself before its children and returns the first match, or
    /// null when the name is nowhere below.
    /// </summary>
    private static Transform? FindDeep(Transform t, string name)
    {
        if (t.GameObject.Name == name)
        {
            return t;
        }
        for (int i = 0; i < t.ChildCount; i++)
        {
            Transform? found = FindDeep(t.GetChild(i), name);
            if (found != null)
            {
                return found;
            }
        }
        return null;
    }

    /// <summary>
    /// Each row pairs a setting, in the small notation read by `Apply`, with the state expected one
    /// second later.
    /// </summary>
    public static TheoryData<string, string> Parameters => new()
    {
        { "Speed=1", "Walk" },
        { "Speed=4", "Run" },
        { "isRunning", "Run" },
        { "attack", "KnifeAttack" },
        { "lie=1", "LieDown" },
        { "lie=2", "LieProne" },
        { "ride", "Ride" },
        { "death", "Death" },
    };

    [Theory]
    [MemberData(nameof(Parameters))]
    public void The_default_controller_follows_its_parameters(string setting, string state)
    {
        Animator a = HumanoidRig.Build("npc").GetComponent<Animator>()!;
        Run(0.5f);
        // `IsName` is given the name with its group here, while `Name` holds the state's name
        // alone, as the comparison below shows.
        Assert.True(a.GetCurrentStateInfo(0).IsName("Idle.Idle1"));
        Apply(a, setting);
        Run(1f);
        Assert.Equal(state, a.GetCurrentStateInfo(0).Name);
        Assert.Empty(_game.Problems);
    }

    /// <summary>
    /// "name=value" sets a number, as a float for "Speed" and an int otherwise. A bare name sets a
    /// bool to true, except "death", which is a trigger. A new row with another float or trigger
    /// needs a branch here.
    /// </summary>
    private static void Apply(Animator a, string setting)
    {
        string[] parts = setting.Split('=');
        if (parts.Length == 2)
        {
            if (parts[0] == "Speed")
            {
                // The invariant culture keeps the parsing the same on machines whose decimal sign
                // is a comma.
                a.SetFloat("Speed", float.Parse(parts[1], System.Globalization.CultureInfo.InvariantCulture));
            }
            else
            {
                a.SetInteger(parts[0], int.Parse(parts[1], System.Globalization.CultureInfo.InvariantCulture));
            }
        }
        else if (parts[0] == "death")
        {
            a.SetTrigger("death");
        }
        else
        {
            a.SetBool(parts[0], true);
        }
    }

    [Fact]
    public void A_lying_character_gets_up_and_a_dead_one_stays_down()
    {
        HumanoidRig rig = HumanoidRig.Build("guard").GetComponent<HumanoidRig>()!;
        Animator a = rig.Animator;
        a.SetInteger("lie", 1);
        Run(2.5f);
        Assert.Equal("LieDown", a.GetCurrentStateInfo(0).Name);
        Assert.InRange(rig.Hips.Position.Y, 0.05f, 0.2f);
        a.SetInteger("lie", 0);
        Run(0.5f);
        Assert.Equal("GetUp", a.GetCurrentStateInfo(0).Name);
        Run(2f);
        // The group is compared, not the state, because the character may return to any of the
        // idle variants.
        Assert.Equal("Idle", a.GetCurrentStateInfo(0).State?.Group?.Name);
        Assert.InRange(rig.Hips.Position.Y, 0.9f, 1f);

        a.SetTrigger("death");
        Run(3f);
        // Walking, lying down and a second death are all requested at once. None may lead out of
        // "Death", and the hips must stay low after three more seconds.
        a.SetFloat("Speed", 2f);
        a.SetInteger("lie", 2);
        a.SetTrigger("death");
        Run(3f);
        Assert.Equal("Death", a.GetCurrentStateInfo(0).Name);
        Assert.InRange(rig.Hips.Position.Y, 0.05f, 0.2f);
    }

    [Fact]
    public void The_idle_variant_is_picked_on_entering_the_idle_group()
    {
        AnimatorController c = HumanoidClips.DefaultController();
        // The hook goes onto the controller before the rig is built, so that it also sees the very
        // first entry into the group.
        var picker = c.FindGroup("Idle")!.AddBehaviour(new FixedVariant { Value = 3 });
        Animator a = HumanoidRig.Build("idler", null, c).GetComponent<Animator>()!;
        Run(0.25f);
        Assert.Equal(1, picker.Calls);
        // The first idle was the default; after two breaths the group is entered again and picks Idle4.
        Run(6.75f);
        // The value 3 leads to "Idle4", so the parameter counts the variants from zero.
        Assert.Equal("Idle4", a.GetCurrentStateInfo(0).Name);
        Assert.Equal(2, picker.Calls);
    }

    private sealed class FixedVariant : StateBehaviour
    {
        public int Value;
        public int Calls;

        public override void OnGroupEnter(Animator animator, AnimatorStateGroup group, int layerIndex)
        {
            Calls++;
            // Set inside the entry hook, so the choice is made anew with each entry into the
            // group.
            animator.SetInteger("idle", Value);
        }
    }

    [Fact]
    public void A_copy_plays_on_its_own_joints_from_the_rest_pose()
    {
        GameObject template = HumanoidRig.Build("template");
        HumanoidRig original = template.GetComponent<HumanoidRig>()!;
        original.Animator.SetInteger("lie", 1);
        // The template is lying by the time it is copied, so an upright copy shows that it did not
        // take over the current pose.
        Run(2.5f);
        GameObject copy = EngineObject.Instantiate(template, new Vector3(3f, 0f, 0f), Quaternion.Identity);
        HumanoidRig rig = copy.GetComponent<HumanoidRig>()!;
        // The copy's references must point into the copy: its own animator, the hips that animator
        // finds, and a hand hold under its own hand. A link left to the template would make one
        // character move the other.
        Assert.NotSame(original.Animator, rig.Animator);
        Assert.Same(rig.Hips, rig.Animator.FindBone(HumanoidRig.HipsName));
        Assert.Same(rig.RightHandHold.Parent, rig.RightHand);
        Run(0.25f);
        // The copy starts in its own default state; the original keeps lying.
        Assert.Equal("Idle1", rig.Animator.GetCurrentStateInfo(0).Name);
        Assert.Equal("LieDown", original.Animator.GetCurrentStateInfo(0).Name);
        Assert.InRange(rig.Hips.Position.Y, 0.9f, 1f);
        Assert.InRange(original.Hips.Position.Y, 0.05f, 0.2f);
        rig.Animator.SetTrigger("death");
        // Six ticks after the copy is told to die, the original must still be lying, so triggers
        // are not shared between the two.
        Run(0.1f);
        Assert.Equal("LieDown", original.Animator.GetCurrentStateInfo(0).Name);
        Assert.Empty(_game.Problems);
    }

    [Fact]
    public void Binding_again_keeps_the_playing_state_and_the_parameters()
    {
        HumanoidRig rig = HumanoidRig.Build("rebound").GetComponent<HumanoidRig>()!;
        rig.Animator.SetFloat("Speed", 1.2f);
        Run(1f);
        // No tick runs between this reading and the one after `Rebind`, so the two times must be
        // exactly equal.
        float time = rig.Animator.GetCurrentStateInfo(0).NormalizedTime;
        rig.Animator.BindLookAt(rig.Head);
        rig.Animator.Rebind();
        Assert.Equal("Walk", rig.Animator.GetCurrentStateInfo(0).Name);
        Assert.Equal(time, rig.Animator.GetCurrentStateInfo(0).NormalizedTime);
        Assert.Equal(1.2f, rig.Animator.GetFloat("Speed"));
        // One tick poses the joints through the new binding, and upright hips show that the rest
        // pose survived it.
        Run(Step);
        Assert.InRange(rig.Hips.Position.Y, 0.9f, 1f);
        Assert.Empty(_game.Problems);
    }

    [Fact]
    public void A_knife_sits_in_the_right_hand_with_its_blade_along_the_fingers()
    {
        HumanoidRig rig = HumanoidRig.Build("killer", HumanoidLook.Killer).GetComponent<HumanoidRig>()!;
        GameObject knife = rig.AddKnife();
        Assert.Same(rig.RightHandHold, knife.Transform.Parent);
        Assert.NotNull(knife.GetComponent<MeshRenderer>());
        Vector3 blade = knife.Transform.Forward;
        // The fingers point down the hand's local -y axis, which the hand's rotation turns into
        // world space. A dot product above 0.99 allows about 8 degrees between blade and fingers.
        Vector3 fingers = Vector3.Transform(-Vector3.UnitY, rig.RightHand.Rotation);
        Assert.True(Vector3.Dot(blade, fingers) > 0.99f);
    }

    [Fact]
    public void Animated_characters_allocate_nothing_per_frame()
    {
        var animators = new List<Animator>();
        for (int i = 0; i < 10; i++)
        {
            GameObject go = HumanoidRig.Build("crowd" + i, i % 2 == 0 ? HumanoidLook.Villager : HumanoidLook.Guard);
            go.Transform.Position = new Vector3(i * 2f, 0f, 0f);
            HandPinner pin = go.AddComponent<HandPinner>();
            pin.Target = go.Transform.Position + new Vector3(0.3f, 1.2f, -0.3f);
            // Recording would append to a list on each IK call, and the list's growth would be
            // counted as an allocation.
            pin.Record = false;
            Animator a = go.GetComponent<Animator>()!;
            a.SetLookAtWeight(1f, 0.2f);
            animators.Add(a);
        }
        // Warm up every path once: walking, running, an attack, idling.
        Cycle(animators, 0);
        Run(2f);
        // The counter covers only the current thread, so work on other threads is not measured.
        // The six rounds below make 192 ticks, and the total must be exactly zero.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int round = 1; round <= 6; round++)
        {
            Cycle(animators, round);
            for (int f = 0; f < 32; f++)
            {
                _game.Runtime.Tick(Step);
                animators[f % animators.Count].GetCurrentStateInfo(0).IsName("Walk");
            }
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Empty(_game.Problems);
    }

    /// <summary>
    /// The divisors 3, 4 and 5 keep the characters in different mixes, and each new round shifts
    /// the mix by one. In round 1, character 0 runs, character 1 attacks and character 2 has speed
    /// 0. The call runs inside the measured stretch, so it must not allocate.
    /// </summary>
    private static void Cycle(List<Animator> animators, int round)
    {
        for (int i = 0; i < animators.Count; i++)
        {
            Animator a = animators[i];
            a.SetFloat("Speed", (round + i) % 3 == 0 ? 0f : 1.5f);
            a.SetBool("isRunning", (round + i) % 4 == 1);
            a.SetBool("attack", (round + i) % 5 == 2);
            a.SetLookAtPosition(new Vector3(round, 1.6f, -3f));
        }
    }
}
