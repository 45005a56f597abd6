/*
 * Turns hand-written key poses into animation clips and wires them into a state graph. Each Build
 * method starts from Stand, changes joints through the chained setters of Pose, and passes timed
 * poses to Clip, which writes them out as rotation and hip keys. The static constructor runs the
 * builders once, on first use of the class, and Add files each clip by name while handing it back
 * for its property. DefaultController makes a new controller on each call, but its states point at
 * those same shared clip objects, so a change to a clip shows in every controller that uses it.
 */
using System.Numerics;
using Longshot.Engine.Core;
using static Longshot.Engine.Animation.HumanoidRig;

namespace Longshot.Engine.Animation;

/// <summary>
/// The motions of a <see cref="HumanoidRig"/>, shared by every character, and a ready controller.
/// Each clip is a static property built once; game code plays them through its own controller or the default
/// one.
/// </summary>
/// <remarks>
/// Clips: "Idle1" (breathing), "Idle2" (looking around), "Idle3" (shifting weight), "Idle4" (arms crossed),
/// "Idle5" (scratching the head), "Walk", "Run", "LieDown" (onto the back), "LieProne" (onto the front),
/// "GetUp" and "GetUpProne" (those two backwards), "KnifeAttack" (a right-handed stab), "Death" (falls
/// backwards and stays) and "Ride" (knees bent, arms out, balancing on a board). Game code can play
/// <see cref="DefaultController"/> or build its own from these clips, for example:
/// <code>
/// var c = new AnimatorController("guard");
/// c.AddBool("run");
/// AnimatorLayer layer = c.AddLayer("Base Layer");
/// AnimatorState lying = layer.AddState("layDown", HumanoidClips.LieDown);
/// AnimatorState running = layer.AddState("run", HumanoidClips.Run);
/// lying.AddTransition(running, 0.3f).When("run", AnimatorConditionMode.True);
/// running.AddBehaviour(new MyRunHook());
/// HumanoidRig.Build("guard", HumanoidLook.Guard, c);
/// </code>
/// </remarks>
public static class HumanoidClips
{
    /// <summary>
    /// The field initializer runs before the static constructor's body, so the table exists when
    /// Add first writes to it. Ordinal comparison makes look-ups case-sensitive: "Walk" is found,
    /// "walk" is not.
    /// </summary>
    private static readonly Dictionary<string, PoseClip> ByName = new(StringComparer.Ordinal);

    /// <summary>
    /// Order matters here: LieDown and LieProne must be assigned before the two Reversed calls read
    /// them, or those calls would hit null. An exception in any builder surfaces as a
    /// TypeInitializationException and leaves the whole class unusable for the rest of the process.
    /// </summary>
    static HumanoidClips()
    {
        Idle1 = Add(BuildBreathing());
        Idle2 = Add(BuildLookAround());
        Idle3 = Add(BuildWeightShift());
        Idle4 = Add(BuildArmsCrossed());
        Idle5 = Add(BuildScratchHead());
        Walk = Add(BuildWalk());
        Run = Add(BuildRun());
        LieDown = Add(BuildLieDown());
        LieProne = Add(BuildLieProne());
        // Derived from the finished clip, so getting up starts in exactly the pose where lying
        // down ends, and an edit to BuildLieDown changes both motions.
        GetUp = Add(LieDown.Reversed("GetUp"));
        GetUpProne = Add(LieProne.Reversed("GetUpProne"));
        KnifeAttack = Add(BuildKnifeAttack());
        Death = Add(BuildDeath());
        Ride = Add(BuildRide());
    }

    public static PoseClip Idle1 { get; }
    public static PoseClip Idle2 { get; }
    public static PoseClip Idle3 { get; }
    public static PoseClip Idle4 { get; }
    public static PoseClip Idle5 { get; }
    public static PoseClip Walk { get; }
    public static PoseClip Run { get; }
    public static PoseClip LieDown { get; }
    public static PoseClip LieProne { get; }
    public static PoseClip GetUp { get; }
    public static PoseClip GetUpProne { get; }
    public static PoseClip KnifeAttack { get; }
    public static PoseClip Death { get; }
    public static PoseClip Ride { get; }

    /// <summary>Every clip by name.</summary>
    public static IReadOnlyDictionary<string, PoseClip> All => ByName;

    /// <summary>A clip by name, or null (logged) when there is none.</summary>
    public static PoseClip? Get(string name)
    {
        // The null test comes first because TryGetValue throws on a null key; a null name
        // therefore ends in the same warning and null result as an unknown one.
        if (name != null && ByName.TryGetValue(name, out PoseClip? clip))
        {
            return clip;
        }
        Log.Warning($"no humanoid clip named '{name}'");
        return null;
    }

    /// <summary>
    /// A controller for the rig. Parameters: "Speed" (float, metres a second: above 0.1 walks, above 3
    /// runs), "isRunning" (bool, runs whatever the speed), "attack" (bool, the knife attack while true),
    /// "death" (trigger, from any state; the body stays down), "lie" (int: 1 on the back, 2 on the
    /// front, 0 gets up), "idle" (int 0..4, the idle variant picked each time the "Idle" group is
    /// entered), "ride" (bool, the riding stance). Base layer "Base Layer"; states named after the
    /// clips; Idle1..Idle5 form the group "Idle", and each variant goes back through the group's entry
    /// after a play-through (two for the breathing), so a hook on the group that sets "idle" on
    /// <see cref="StateBehaviour.OnGroupEnter"/> varies the idles.
    /// </summary>
    public static AnimatorController DefaultController()
    {
        var c = new AnimatorController("Humanoid");
        // The transitions below refer to these parameters by the same literal strings, so a rename
        // has to be made in both places.
        c.AddFloat("Speed").AddBool("isRunning").AddBool("attack").AddTrigger("death").AddInt("lie").AddInt("idle").AddBool("ride");
        AnimatorLayer layer = c.AddLayer("Base Layer");
        AnimatorStateGroup idle = layer.AddGroup("Idle");
        // The position in this array is the value of "idle" that selects the clip: 0 gives Idle1,
        // 4 gives Idle5. Reordering it changes what game code gets for a number.
        PoseClip[] idles = { Idle1, Idle2, Idle3, Idle4, Idle5 };
        for (int i = 0; i < idles.Length; i++)
        {
            AnimatorState s = idle.AddState(idles[i].Name, idles[i]);
            // If "idle" matches none of the five, say 7, no entry transition holds and the group
            // falls back to its default state, which is Idle1 as the first one added.
            idle.AddEntryTransition(s).When("idle", AnimatorConditionMode.Equal, i);
            // The target is the group rather than a state, so the entry choices are made again and
            // the group's enter hooks run, even if the same variant comes up. Idle1 waits for two
            // passes of its 3 second clip, about 6 seconds; the others leave after one pass.
            s.AddTransition(idle, 0.5f).AfterExitTime(i == 0 ? 2f : 1f);
        }
        AnimatorState walk = layer.AddState("Walk", Walk);
        AnimatorState run = layer.AddState("Run", Run);
        AnimatorState lieDown = layer.AddState("LieDown", LieDown);
        AnimatorState lieProne = layer.AddState("LieProne", LieProne);
        AnimatorState getUp = layer.AddState("GetUp", GetUp);
        AnimatorState getUpProne = layer.AddState("GetUpProne", GetUpProne);
        AnimatorState knife = layer.AddState("KnifeAttack", KnifeAttack);
        AnimatorState death = layer.AddState("Death", Death);
        AnimatorState ride = layer.AddState("Ride", Ride);
        // Fixes the starting state by reference, so adding other states ahead of the idle group
        // would not change where the layer starts.
        layer.DefaultState = idle.Members[0];

        // From standing, walking or running: the actions.
        void Actions(Func<AnimatorState, float, AnimatorTransition> add)
        {
            // The four actions are added before the movement transitions of each source, so they
            // come first in its list. Equal and True conditions with no exit time let them
            // interrupt at any point of the playing clip.
            add(knife, 0.12f).When("attack", AnimatorConditionMode.True);
            add(lieDown, 0.3f).When("lie", AnimatorConditionMode.Equal, 1);
            add(lieProne, 0.3f).When("lie", AnimatorConditionMode.Equal, 2);
            add(ride, 0.3f).When("ride", AnimatorConditionMode.True);
        }

        // Adding these to the group covers all five idle variants at once; walk and run are single
        // states and get their own copies below.
        Actions((to, d) => idle.AddTransition(to, d));
        idle.AddTransition(run, 0.2f).When("isRunning", AnimatorConditionMode.True);
        // Idle has no Speed transition straight to Run. With Speed at 5 and "isRunning" false the
        // layer goes to Walk first, and Walk's own test above 3 then takes it on to Run.
        idle.AddTransition(walk, 0.25f).When("Speed", AnimatorConditionMode.Greater, 0.1f);

        Actions((to, d) => walk.AddTransition(to, d));
        walk.AddTransition(run, 0.2f).When("isRunning", AnimatorConditionMode.True);
        walk.AddTransition(run, 0.25f).When("Speed", AnimatorConditionMode.Greater, 3f);
        walk.AddTransition(idle, 0.25f).When("Speed", AnimatorConditionMode.Less, 0.1f);

        Actions((to, d) => run.AddTransition(to, d));
        // Conditions on one transition must all hold, so this is a range test. Once "isRunning" is
        // false, Speed 2 drops to Walk, Speed 5 keeps running, and Speed 0.05 takes the next
        // transition directly to idle. While "isRunning" is true neither applies, even at Speed 0.
        run.AddTransition(walk, 0.25f).When("isRunning", AnimatorConditionMode.False)
            .When("Speed", AnimatorConditionMode.Greater, 0.1f).When("Speed", AnimatorConditionMode.Less, 3f);
        run.AddTransition(idle, 0.3f).When("isRunning", AnimatorConditionMode.False).When("Speed", AnimatorConditionMode.Less, 0.1f);

        // There is no exit time, so clearing "attack" halfway through the stab fades out at once.
        // Game code that wants the full motion must keep it true for the clip's 1.1 seconds.
        knife.AddTransition(idle, 0.25f).When("attack", AnimatorConditionMode.False);
        // Any value other than 1 leads to GetUp, including 2. Going from back to front therefore
        // passes through GetUp and idle before LieProne. The short fade suits a body that has
        // finished lying down, since GetUp begins in that same pose.
        lieDown.AddTransition(getUp, 0.1f).When("lie", AnimatorConditionMode.NotEqual, 1);
        lieProne.AddTransition(getUpProne, 0.1f).When("lie", AnimatorConditionMode.NotEqual, 2);
        // Waits for one full pass, and no other transition leaves this state apart from the
        // any-state death, so a new "lie" value is acted on only after the body has stood up.
        getUp.AddTransition(idle, 0.25f).AfterExitTime(1f);
        getUpProne.AddTransition(idle, 0.25f).AfterExitTime(1f);
        ride.AddTransition(idle, 0.3f).When("ride", AnimatorConditionMode.False);

        // Death has no transition out, which is what keeps the body down. CanTransitionToSelf
        // stays at its default of off, so setting the trigger again does not restart the fall.
        layer.AddAnyStateTransition(death, 0.12f).When("death", AnimatorConditionMode.Trigger);
        return c;
    }

    /// <summary>
    /// Writing through the indexer means a repeated clip name silently replaces the earlier entry
    /// in the table, while the earlier property still holds its own clip. Names must stay unique
    /// for Get and the properties to agree.
    /// </summary>
    private static PoseClip Add(PoseClip clip)
    {
        ByName[clip.Name] = clip;
        return clip;
    }

    // ---- Authoring helpers ----

    /// <summary>A key pose: Euler angles (degrees) per joint and optionally the hips' position.</summary>
    private sealed class Pose
    {
        public readonly Dictionary<string, Vector3> Rotations = new(StringComparer.Ordinal);
        public Vector3? HipsPosition;

        /// <summary>
        /// Replaces the joint's whole rotation, so omitted angles become 0 and do not keep their
        /// earlier value. As the poses use it, positive x swings a thigh or arm forward and bends
        /// an elbow, negative x bends a knee or leans the spine forward, and positive y turns to
        /// the left.
        /// </summary>
        public Pose R(string joint, float x, float y = 0f, float z = 0f)
        {
            Rotations[joint] = new Vector3(x, y, z);
            return this;
        }

        /// <summary>
        /// Takes height first, then z, then sideways x: Hips(0.55f, 0.08f) stores (0, 0.55, 0.08).
        /// The value is a position, not an offset, which is why callers add to HipsRest.Y. In these
        /// poses negative z is forward and positive x is the character's right.
        /// </summary>
        public Pose Hips(float y, float z = 0f, float x = 0f)
        {
            HipsPosition = new Vector3(x, y, z);
            return this;
        }

        /// <summary>
        /// Copies into a new dictionary, so further R calls on the copy leave the source alone. The
        /// knife attack depends on this, as its guard pose is also the last key.
        /// </summary>
        public Pose Copy()
        {
            var p = new Pose { HipsPosition = HipsPosition };
            foreach (KeyValuePair<string, Vector3> kv in Rotations)
            {
                p.Rotations[kv.Key] = kv.Value;
            }
            return p;
        }

        /// <summary>The left-right mirror: joints swap sides, turns about y and z change sign.</summary>
        public Pose Mirror()
        {
            var p = new Pose();
            if (HipsPosition is Vector3 h)
            {
                // Reflection across the body's middle plane flips sideways x only; a hip shift of
                // 0.04 to the right becomes -0.04.
                p.HipsPosition = new Vector3(-h.X, h.Y, h.Z);
            }
            foreach (KeyValuePair<string, Vector3> kv in Rotations)
            {
                // Relies on side joints having names that start with "Left" or "Right"; the slices
                // drop those 4 or 5 letters. Any other joint keeps its name and only has its
                // angles flipped.
                string name = kv.Key.StartsWith("Left", StringComparison.Ordinal) ? "Right" + kv.Key[4..]
                    : kv.Key.StartsWith("Right", StringComparison.Ordinal) ? "Left" + kv.Key[5..] : kv.Key;
                // A left upper arm at (20, 0, -6) becomes a right upper arm at (20, 0, 6): the
                // forward swing is kept and the outward tilt still points away from the body.
                p.Rotations[name] = new Vector3(kv.Value.X, -kv.Value.Y, -kv.Value.Z);
            }
            return p;
        }
    }

    /// <summary>Standing at ease: arms hang a little away from the body, elbows soft.</summary>
    private static Pose Stand() => new Pose()
        .R(LeftUpperArmName, 2f, 0f, -6f).R(RightUpperArmName, 2f, 0f, 6f)
        .R(LeftLowerArmName, 10f).R(RightLowerArmName, 10f)
        .R(SpineName, 0f).R(ChestName, 0f).R(NeckName, 0f).R(HeadName, 0f)
        .R(LeftUpperLegName, 0f).R(RightUpperLegName, 0f).R(LeftLowerLegName, 0f).R(RightLowerLegName, 0f)
        .R(LeftFootName, 0f).R(RightFootName, 0f).R(HipsName, 0f).R(LeftHandName, 0f).R(RightHandName, 0f)
        .Hips(HipsRest.Y);

    /// <summary>Keys every joint named by any pose at every key time (joints a pose leaves out rest at 0).</summary>
    private static PoseClip Clip(string name, float length, bool loop, params (float Time, Pose Pose)[] keys)
    {
        var clip = new PoseClip(name, length, loop);
        var joints = new HashSet<string>(StringComparer.Ordinal);
        bool moves = false;
        foreach ((float _, Pose p) in keys)
        {
            // The joints are collected in a first pass because a joint named only in a later pose
            // also needs a key at the earlier times.
            joints.UnionWith(p.Rotations.Keys);
            moves |= p.HipsPosition.HasValue;
        }
        foreach ((float t, Pose p) in keys)
        {
            foreach (string j in joints)
            {
                clip.Rotate(j, t, p.Rotations.TryGetValue(j, out Vector3 e) ? e : Vector3.Zero);
            }
            if (moves)
            {
                // If any pose sets the hips, those that do not are keyed at rest height with no
                // sideways or forward shift. If none does, the clip gets no position keys at all.
                Vector3 h = p.HipsPosition ?? new Vector3(0f, HipsRest.Y, 0f);
                clip.Move(HipsName, t, h);
            }
        }
        return clip;
    }

    // ---- The clips ----

    private static PoseClip BuildBreathing()
    {
        // The breath in takes 1.4 seconds and the breath out 1.6. The first and last keys share
        // one pose, so the loop closes without a jump.
        Pose exhale = Stand();
        Pose inhale = Stand().R(ChestName, 3f).R(SpineName, 1f).R(HeadName, -2f)
            .R(LeftUpperArmName, 0f, 0f, -8f).R(RightUpperArmName, 0f, 0f, 8f).Hips(HipsRest.Y + 0.004f);
        return Clip("Idle1", 3f, true, (0f, exhale), (1.4f, inhale), (3f, exhale));
    }

    private static PoseClip BuildLookAround()
    {
        Pose front = Stand();
        // The turn is shared between joints, 20 + 25 + 8 degrees over neck, head and chest, so no
        // single one twists far. Repeating a pose at two key times, as at 0.8 and 1.8, holds the
        // look.
        Pose left = Stand().R(NeckName, 0f, 20f).R(HeadName, -4f, 25f, 3f).R(ChestName, 0f, 8f);
        Pose right = Stand().R(NeckName, 0f, -20f).R(HeadName, 3f, -28f, -2f).R(ChestName, 0f, -8f);
        return Clip("Idle2", 5f, true, (0f, front), (0.8f, left), (1.8f, left), (2.8f, right), (3.9f, right), (5f, front));
    }

    private static PoseClip BuildWeightShift()
    {
        // Hips slide over one leg; the legs lean back so the feet stay put; the other knee softens.
        Pose onRight = Stand().Hips(HipsRest.Y - 0.01f, 0f, 0.04f)
            .R(LeftUpperLegName, 4f, 0f, -1f).R(LeftLowerLegName, -9f).R(LeftFootName, 5f)
            .R(RightUpperLegName, 0f, 0f, -3f).R(RightFootName, 0f, 0f, 3f)
            .R(HipsName, 0f, 0f, 3f).R(SpineName, 0f, 0f, -2f).R(ChestName, 0f, 0f, -2f).R(HeadName, 0f, 0f, 1f);
        // Built by mirroring, so a change to the right-hand stance carries over to the left one.
        // Each stance is held for 1.6 seconds with 0.9 seconds to shift between them.
        Pose onLeft = onRight.Mirror();
        return Clip("Idle3", 5f, true, (0f, onRight), (1.6f, onRight), (2.5f, onLeft), (4.1f, onLeft), (5f, onRight));
    }

    private static PoseClip BuildArmsCrossed()
    {
        Pose crossed = Stand()
            .R(RightUpperArmName, 25f, 62f, -12f).R(RightLowerArmName, 100f)
            .R(LeftUpperArmName, 30f, -62f, 12f).R(LeftLowerArmName, 94f)
            .R(HeadName, 3f);
        // Setting the head again drops the 3 degree nod of the crossed pose and leaves only the 4
        // degree turn, since R replaces all three angles.
        Pose breathe = crossed.Copy().R(ChestName, 3f).R(HeadName, 0f, 4f).Hips(HipsRest.Y + 0.004f);
        return Clip("Idle4", 4f, true, (0f, crossed), (2f, breathe), (4f, crossed));
    }

    private static PoseClip BuildScratchHead()
    {
        Pose rest = Stand();
        Pose up = Stand().R(RightUpperArmName, 120f, -20f, 55f).R(RightLowerArmName, 120f).R(RightHandName, 10f)
            .R(HeadName, -8f, 0f, -10f).R(NeckName, 0f, 0f, -4f);
        // Only the right forearm and hand differ from the raised pose; alternating the two about
        // every quarter second makes three scratches.
        Pose scratch = up.Copy().R(RightLowerArmName, 132f).R(RightHandName, 25f);
        return Clip("Idle5", 4f, true, (0f, rest), (0.7f, up), (1.0f, scratch), (1.25f, up), (1.5f, scratch), (1.75f, up), (2.0f, scratch), (2.3f, up), (3.1f, rest), (4f, rest));
    }

    private static PoseClip BuildWalk()
    {
        // Right heel strikes at 0, left at half the cycle; the body is lowest at the strikes.
        Pose strike = Stand().Hips(HipsRest.Y - 0.025f)
            .R(SpineName, -3f).R(HipsName, 0f, 5f).R(ChestName, 0f, -9f).R(HeadName, 2f, 4f)
            .R(RightUpperLegName, 24f).R(RightLowerLegName, -4f).R(RightFootName, 12f)
            .R(LeftUpperLegName, -18f).R(LeftLowerLegName, -18f).R(LeftFootName, -14f)
            .R(RightUpperArmName, -18f, 0f, 6f).R(RightLowerArmName, 12f)
            .R(LeftUpperArmName, 20f, 0f, -6f).R(LeftLowerArmName, 28f);
        Pose pass = Stand().Hips(HipsRest.Y + 0.01f)
            .R(SpineName, -3f).R(HeadName, 2f)
            .R(RightUpperLegName, -2f).R(RightLowerLegName, -3f).R(RightFootName, 0f)
            .R(LeftUpperLegName, 18f).R(LeftLowerLegName, -58f).R(LeftFootName, 2f)
            .R(RightUpperArmName, 0f, 0f, 6f).R(RightLowerArmName, 15f)
            .R(LeftUpperArmName, 2f, 0f, -6f).R(LeftLowerArmName, 18f);
        // The second half of the cycle is the first half mirrored, so one edit changes both steps.
        // Unlike the idle loops, no closing key at 1.0 repeats the first pose.
        return Clip("Walk", 1.0f, true, (0f, strike), (0.25f, pass), (0.5f, strike.Mirror()), (0.75f, pass.Mirror()));
    }

    private static PoseClip BuildRun()
    {
        // Same four-key scheme as the walk, at quarters of 0.68 seconds. Each arm swings against
        // the leg on its side: right thigh 42 forward, right upper arm 38 back.
        Pose strike = Stand().Hips(HipsRest.Y - 0.05f)
            .R(SpineName, -12f).R(HipsName, 0f, 8f).R(ChestName, 0f, -12f).R(HeadName, 8f, 6f)
            .R(RightUpperLegName, 42f).R(RightLowerLegName, -22f).R(RightFootName, 8f)
            .R(LeftUpperLegName, -22f).R(LeftLowerLegName, -75f).R(LeftFootName, -25f)
            .R(RightUpperArmName, -38f, 0f, 10f).R(RightLowerArmName, 88f)
            .R(LeftUpperArmName, 42f, 0f, -10f).R(LeftLowerArmName, 95f);
        Pose flight = Stand().Hips(HipsRest.Y + 0.01f)
            .R(SpineName, -12f).R(HeadName, 8f)
            .R(RightUpperLegName, -5f).R(RightLowerLegName, -35f).R(RightFootName, -10f)
            .R(LeftUpperLegName, 55f).R(LeftLowerLegName, -105f).R(LeftFootName, 10f)
            .R(RightUpperArmName, 5f, 0f, 10f).R(RightLowerArmName, 85f)
            .R(LeftUpperArmName, 0f, 0f, -10f).R(LeftLowerArmName, 85f);
        return Clip("Run", 0.68f, true, (0f, strike), (0.17f, flight), (0.34f, strike.Mirror()), (0.51f, flight.Mirror()));
    }

    private static PoseClip BuildLieDown()
    {
        Pose stand = Stand();
        // The x angles down the leg add up to 0, 95 - 115 + 20, which keeps the foot level. The
        // sitting pose does the same with the hips included: -5 + 125 - 71 - 49 = 0. Change one
        // angle and another must make up for it.
        Pose squat = Stand().Hips(0.55f, 0.08f)
            .R(LeftUpperLegName, 95f, 0f, -6f).R(RightUpperLegName, 95f, 0f, 6f).R(LeftLowerLegName, -115f).R(RightLowerLegName, -115f)
            .R(LeftFootName, 20f).R(RightFootName, 20f).R(SpineName, -25f).R(ChestName, -5f)
            .R(LeftUpperArmName, 45f, 0f, -8f).R(RightUpperArmName, 45f, 0f, 8f).R(LeftLowerArmName, 30f).R(RightLowerArmName, 30f);
        // Sitting: knees up, the shins reaching down to the ground, feet flat.
        Pose sit = Stand().Hips(0.18f, 0.22f).R(HipsName, -5f)
            .R(LeftUpperLegName, 125f, 0f, -6f).R(RightUpperLegName, 125f, 0f, 6f).R(LeftLowerLegName, -71f).R(RightLowerLegName, -71f)
            .R(LeftFootName, -49f).R(RightFootName, -49f).R(SpineName, 5f).R(ChestName, 5f)
            .R(LeftUpperArmName, -35f, 0f, -14f).R(RightUpperArmName, -35f, 0f, 14f).R(LeftLowerArmName, 5f).R(RightLowerArmName, 5f);
        Pose lie = Stand().Hips(0.11f, 0.3f).R(HipsName, 90f)
            .R(LeftUpperLegName, 2f, 0f, -5f).R(RightUpperLegName, 2f, 0f, 5f).R(LeftLowerLegName, -4f).R(RightLowerLegName, -4f)
            .R(LeftFootName, -25f).R(RightFootName, -25f).R(SpineName, 0f).R(ChestName, 0f).R(HeadName, -8f, 10f)
            .R(LeftUpperArmName, 5f, 0f, -12f).R(RightUpperArmName, 5f, 0f, 12f).R(LeftLowerArmName, 5f).R(RightLowerArmName, 5f);
        return Clip("LieDown", 1.8f, false, (0f, stand), (0.55f, squat), (1.15f, sit), (1.8f, lie));
    }

    private static PoseClip BuildLieProne()
    {
        // Down onto the knees, hands forward, then the body pivots on the knees until it lies flat.
        Pose stand = Stand();
        Pose lower = Stand().Hips(0.72f, 0.02f)
            .R(LeftUpperLegName, 45f, 0f, -4f).R(RightUpperLegName, 45f, 0f, 4f).R(LeftLowerLegName, -80f).R(RightLowerLegName, -80f)
            .R(LeftFootName, 10f).R(RightFootName, 10f).R(SpineName, -6f)
            .R(LeftUpperArmName, 15f, 0f, -8f).R(RightUpperArmName, 15f, 0f, 8f);
        // From here to the lean, hips, thigh and shin angles add up to about -90, which keeps the
        // shins along the ground: 5 - 95, then -40 + 40 - 92, then -65 + 20 - 45. Meanwhile the
        // thigh tips from 5 to 0 to -45 degrees, and that is the pivot on the knees.
        Pose kneel = Stand().Hips(0.53f, 0.05f)
            .R(LeftUpperLegName, 5f, 0f, -4f).R(RightUpperLegName, 5f, 0f, 4f).R(LeftLowerLegName, -95f).R(RightLowerLegName, -95f)
            .R(LeftFootName, -60f).R(RightFootName, -60f).R(SpineName, -10f)
            .R(LeftUpperArmName, 20f, 0f, -8f).R(RightUpperArmName, 20f, 0f, 8f);
        Pose hands = Stand().Hips(0.52f, 0.1f).R(HipsName, -40f)
            .R(LeftUpperLegName, 40f, 0f, -4f).R(RightUpperLegName, 40f, 0f, 4f).R(LeftLowerLegName, -92f).R(RightLowerLegName, -92f)
            .R(LeftFootName, -40f).R(RightFootName, -40f).R(SpineName, -20f).R(ChestName, -10f).R(HeadName, 15f)
            .R(LeftUpperArmName, 75f, 0f, -10f).R(RightUpperArmName, 75f, 0f, 10f).R(LeftLowerArmName, 10f).R(RightLowerArmName, 10f);
        Pose lean = Stand().Hips(0.375f, -0.05f).R(HipsName, -65f)
            .R(LeftUpperLegName, 20f, 0f, -4f).R(RightUpperLegName, 20f, 0f, 4f).R(LeftLowerLegName, -45f).R(RightLowerLegName, -45f)
            .R(LeftFootName, -60f).R(RightFootName, -60f).R(SpineName, -10f).R(ChestName, -5f).R(HeadName, 15f, 30f)
            .R(LeftUpperArmName, 110f, 0f, -15f).R(RightUpperArmName, 110f, 0f, 15f).R(LeftLowerArmName, 25f).R(RightLowerArmName, 25f);
        Pose prone = Stand().Hips(0.12f, -0.25f).R(HipsName, -90f)
            .R(LeftUpperLegName, 0f, 0f, -5f).R(RightUpperLegName, 0f, 0f, 5f).R(LeftLowerLegName, -8f).R(RightLowerLegName, -8f)
            .R(LeftFootName, -65f).R(RightFootName, -65f).R(SpineName, 0f).R(ChestName, 0f).R(NeckName, 8f).R(HeadName, 10f, 60f)
            .R(LeftUpperArmName, 150f, 0f, -20f).R(RightUpperArmName, 150f, 0f, 20f).R(LeftLowerArmName, 35f).R(RightLowerArmName, 35f);
        return Clip("LieProne", 1.8f, false, (0f, stand), (0.25f, lower), (0.5f, kneel), (1.0f, hands), (1.4f, lean), (1.8f, prone));
    }

    private static PoseClip BuildKnifeAttack()
    {
        Pose guard = Stand()
            .R(RightUpperArmName, 30f, 0f, 10f).R(RightLowerArmName, 70f)
            .R(LeftUpperArmName, 25f, 0f, -12f).R(LeftLowerArmName, 60f).R(SpineName, -5f)
            .R(LeftUpperLegName, 10f).R(LeftLowerLegName, -10f).R(RightUpperLegName, -8f).R(RightLowerLegName, -8f)
            .Hips(HipsRest.Y - 0.015f);
        Pose windUp = guard.Copy()
            .R(RightUpperArmName, -30f, 0f, 25f).R(RightLowerArmName, 105f)
            .R(ChestName, 0f, -25f).R(SpineName, -4f, -8f).R(HeadName, 0f, 20f)
            .R(LeftUpperArmName, 40f, 0f, -15f).R(LeftLowerArmName, 50f);
        // Chest and spine swing from 33 degrees right in the wind-up to 31 left here, while the
        // head turns the other way to keep facing the target. The pose is keyed at 0.55 and 0.75
        // to hold the blade out briefly.
        Pose thrust = guard.Copy()
            .R(RightUpperArmName, 85f, 8f, 4f).R(RightLowerArmName, 6f)
            .R(ChestName, -6f, 25f).R(SpineName, -14f, 6f).R(HeadName, 10f, -18f)
            .R(LeftUpperArmName, -25f, 0f, -12f).R(LeftLowerArmName, 35f)
            .R(RightUpperLegName, 28f).R(RightLowerLegName, -25f).R(LeftUpperLegName, -15f).R(LeftLowerLegName, -8f)
            .Hips(HipsRest.Y - 0.05f, -0.06f);
        return Clip("KnifeAttack", 1.1f, false, (0f, guard), (0.35f, windUp), (0.55f, thrust), (0.75f, thrust), (1.1f, guard));
    }

    private static PoseClip BuildDeath()
    {
        Pose stand = Stand();
        Pose hit = Stand().R(SpineName, 14f).R(ChestName, 8f).R(HeadName, 22f)
            .R(LeftUpperArmName, 30f, 0f, -45f).R(RightUpperArmName, 30f, 0f, 45f).R(LeftLowerArmName, 40f).R(RightLowerArmName, 40f)
            .Hips(HipsRest.Y - 0.02f, 0.05f);
        // Left and right limbs get slightly different angles from here on, so the fall does not
        // look symmetrical. Hip height drops 0.8, 0.55, 0.32, 0.11 as the hips tilt 12, 20, 55, 90
        // degrees, and the two have to progress together.
        Pose sag = Stand().Hips(0.8f, 0.1f).R(HipsName, 12f)
            .R(LeftUpperLegName, 30f, 0f, -6f).R(RightUpperLegName, 25f, 0f, 6f).R(LeftLowerLegName, -60f).R(RightLowerLegName, -50f)
            .R(SpineName, 12f).R(HeadName, 18f, 5f)
            .R(LeftUpperArmName, 25f, 0f, -55f).R(RightUpperArmName, 20f, 0f, 50f).R(LeftLowerArmName, 35f).R(RightLowerArmName, 30f);
        Pose buckle = Stand().Hips(0.55f, 0.15f).R(HipsName, 20f)
            .R(LeftUpperLegName, 65f, 0f, -8f).R(RightUpperLegName, 60f, 0f, 8f).R(LeftLowerLegName, -110f).R(RightLowerLegName, -95f)
            .R(SpineName, 10f).R(HeadName, 15f, 10f)
            .R(LeftUpperArmName, 20f, 0f, -60f).R(RightUpperArmName, 10f, 0f, 55f).R(LeftLowerArmName, 30f).R(RightLowerArmName, 20f);
        Pose falling = Stand().Hips(0.32f, 0.3f).R(HipsName, 55f)
            .R(LeftUpperLegName, 45f, 0f, -9f).R(RightUpperLegName, 40f, 0f, 7f).R(LeftLowerLegName, -60f).R(RightLowerLegName, -50f)
            .R(LeftFootName, -10f).R(RightFootName, -10f).R(SpineName, 5f).R(HeadName, 5f, 25f)
            .R(LeftUpperArmName, 15f, 0f, -70f).R(RightUpperArmName, 15f, 0f, 58f).R(LeftLowerArmName, 20f).R(RightLowerArmName, 25f);
        Pose down = Stand().Hips(0.11f, 0.45f).R(HipsName, 90f)
            .R(LeftUpperLegName, 12f, 0f, -10f).R(RightUpperLegName, 4f, 0f, 6f).R(LeftLowerLegName, -20f).R(RightLowerLegName, -6f)
            .R(LeftFootName, -30f, 0f, -15f).R(RightFootName, -20f, 0f, 15f).R(HeadName, -5f, 35f)
            .R(LeftUpperArmName, 10f, 0f, -75f).R(RightUpperArmName, 20f, 0f, 60f).R(LeftLowerArmName, 15f).R(RightLowerArmName, 30f);
        return Clip("Death", 1.5f, false, (0f, stand), (0.25f, hit), (0.5f, sag), (0.75f, buckle), (1.1f, falling), (1.5f, down));
    }

    private static PoseClip BuildRide()
    {
        Pose low = Stand().Hips(0.74f)
            .R(LeftUpperLegName, 40f, 0f, -12f).R(RightUpperLegName, 40f, 0f, 12f)
            .R(LeftLowerLegName, -66f).R(RightLowerLegName, -66f).R(LeftFootName, 26f, 0f, 12f).R(RightFootName, 26f, 0f, -12f)
            .R(SpineName, -14f).R(ChestName, -4f).R(HeadName, 14f)
            .R(LeftUpperArmName, 12f, 0f, -68f).R(RightUpperArmName, 12f, 0f, 68f).R(LeftLowerArmName, 22f).R(RightLowerArmName, 22f);
        // The hips sink by 0.02 and the knees bend further to match. Thigh, shin and foot still
        // cancel out, 44 - 73 + 29 = 0 after 40 - 66 + 26 = 0, so the feet stay level on the
        // board. The arms tilt in opposite directions, left 68 to 64 and right 68 to 72, as if
        // balancing.
        Pose lower = low.Copy().Hips(0.72f)
            .R(LeftUpperLegName, 44f, 0f, -12f).R(RightUpperLegName, 44f, 0f, 12f)
            .R(LeftLowerLegName, -73f).R(RightLowerLegName, -73f).R(LeftFootName, 29f, 0f, 12f).R(RightFootName, 29f, 0f, -12f)
            .R(LeftUpperArmName, 10f, 0f, -64f).R(RightUpperArmName, 14f, 0f, 72f);
        return Clip("Ride", 2f, true, (0f, low), (1f, lower), (2f, low));
    }
}
