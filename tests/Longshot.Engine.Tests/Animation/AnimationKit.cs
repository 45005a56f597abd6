/*
 * Shared helpers for the animation tests: a small jointed object to animate, clips for it, a way
 * to read its pose back as an angle, and a behaviour that records hook calls. A test makes a
 * controller from `Hold` clips, passes it to `Build`, ticks the game, then reads `UpperAngle`.
 * `HookJournal` is attached to a state or group, and its list grows in call order, so order and
 * count can both be checked.
 */
using System.Numerics;
using Longshot.Engine.Animation;
using Longshot.Engine.Core;

namespace Longshot.Engine.Tests.Animation;

/// <summary>A three-joint arm under a root, with clips that hold the upper joint at fixed angles.</summary>
internal static class ArmRig
{
    public static GameObject Build(AnimatorController controller, out Animator animator)
    {
        var root = new GameObject("rig");
        Transform upper = Joint("Upper", root.Transform, new Vector3(0f, 1.5f, 0f));
        Transform lower = Joint("Lower", upper, new Vector3(0f, -0.5f, 0f));
        Joint("End", lower, new Vector3(0f, -0.5f, 0f));
        animator = root.AddComponent<Animator>();
        animator.Controller = controller;
        return root;
    }

    private static Transform Joint(string name, Transform parent, Vector3 at)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent, false);
        go.Transform.LocalPosition = at;
        return go.Transform;
    }

    /// <summary>A clip holding "Upper" at <paramref name="degrees"/> about x.</summary>
    public static PoseClip Hold(string name, float degrees, float length = 1f, bool loop = true) =>
        new PoseClip(name, length, loop).Rotate("Upper", 0f, degrees, 0f, 0f);

    /// <summary>The upper joint's turn about x, in degrees.</summary>
    public static float UpperAngle(GameObject rig)
    {
        Quaternion q = rig.Transform.Find("Upper")!.LocalRotation;
        // q and -q are the same rotation, so |W| picks the shorter turn (0 to 180 degrees) and the
        // sign of X*W gives its direction. At -30 degrees W is about 0.966 and X about -0.259, the
        // product is negative, and -30 comes back. This holds only for a pure turn about x.
        float angle = 2f * MathF.Acos(Math.Clamp(MathF.Abs(q.W), 0f, 1f)) * MathUtil.Rad2Deg;
        return q.X * q.W >= 0f ? angle : -angle;
    }
}

/// <summary>Writes every hook call as "Hook:State" into a journal.</summary>
internal sealed class HookJournal : StateBehaviour
{
    public readonly List<string> Calls = new();

    public override void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) => Calls.Add("Enter:" + stateInfo.Name);

    public override void OnStateUpdate(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) => Calls.Add("Update:" + stateInfo.Name);

    public override void OnStateExit(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) => Calls.Add("Exit:" + stateInfo.Name);

    public override void OnGroupEnter(Animator animator, AnimatorStateGroup group, int layerIndex) => Calls.Add("GroupEnter:" + group.Name);

    public override void OnGroupExit(Animator animator, AnimatorStateGroup group, int layerIndex) => Calls.Add("GroupExit:" + group.Name);

    /// <summary>The calls with runs of repeated updates squeezed to one "Update:X*".</summary>
    public List<string> Squeezed()
    {
        var list = new List<string>();
        foreach (string c in Calls)
        {
            // The last entry may be plain or already starred, so both forms continue a run. Three
            // "Update:A" calls give one "Update:A*", while a single one stays unstarred.
            if (c.StartsWith("Update:", StringComparison.Ordinal) && list.Count > 0 && (list[^1] == c || list[^1] == c + "*"))
            {
                list[^1] = c + "*";
                continue;
            }
            list.Add(c);
        }
        return list;
    }
}
