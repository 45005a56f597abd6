using System.Numerics;
using Longshot.Engine.Core;

namespace Longshot.Engine.Animation;

/// <summary>
/// Bends a chain of two bones (upper arm and forearm, thigh and shin) so that its end reaches a point.
/// The bend keeps the plane the limb already bends in; a limb held straight bends toward the hint.
/// A point out of reach straightens the limb toward it; a point at the root leaves the limb alone.
/// </summary>
public static class TwoBoneIk
{
    /// <summary>
    /// Moves <paramref name="end"/> toward <paramref name="target"/> (world space) by turning
    /// <paramref name="upper"/> and <paramref name="middle"/>; <paramref name="weight"/> 0 changes nothing,
    /// 1 reaches the target when it is in reach. <paramref name="bendHint"/> is a world direction.
    /// </summary>
    public static void Solve(Transform upper, Transform middle, Transform end, Vector3 target, Vector3 bendHint, float weight)
    {
        if (!(weight > 0f) || !IsFinite(target))
        {
            return;
        }
        weight = MathF.Min(weight, 1f);
        Vector3 a = upper.Position;
        Vector3 b = middle.Position;
        Vector3 c = end.Position;
        Vector3 goal = Vector3.Lerp(c, target, weight);
        float l1 = Vector3.Distance(a, b);
        float l2 = Vector3.Distance(b, c);
        Vector3 toGoal = goal - a;
        float d = toGoal.Length();
        if (l1 < 1e-5f || l2 < 1e-5f || d < 1e-5f)
        {
            return;
        }
        Vector3 dir = toGoal / d;
        float reach = MathF.Max(l1 + l2 - 1e-5f, 1e-5f);
        float dc = Math.Clamp(d, MathF.Abs(l1 - l2) + 1e-5f, reach);
        float cos = Math.Clamp((l1 * l1 + dc * dc - l2 * l2) / (2f * l1 * dc), -1f, 1f);
        float sin = MathF.Sqrt(MathF.Max(0f, 1f - cos * cos));

        // The side the middle joint goes to: where it is now, nudged toward the hint so a straight limb still picks a side.
        Vector3 bend = Perpendicular(b - a, dir) + Perpendicular(SafeNormalize(bendHint), dir) * (0.05f * l1);
        if (bend.LengthSquared() < 1e-12f)
        {
            bend = Perpendicular(MathF.Abs(dir.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX, dir);
        }
        bend = Vector3.Normalize(bend);
        Vector3 newB = a + dir * (l1 * cos) + bend * (l1 * sin);

        upper.Rotation = FromTo(b - a, newB - a) * upper.Rotation;
        Vector3 b2 = middle.Position;
        Vector3 c2 = end.Position;
        middle.Rotation = FromTo(c2 - b2, goal - b2) * middle.Rotation;
    }

    /// <summary>The shortest turn taking direction <paramref name="from"/> onto <paramref name="to"/>.</summary>
    public static Quaternion FromTo(Vector3 from, Vector3 to)
    {
        float lf = from.Length();
        float lt = to.Length();
        if (lf < 1e-9f || lt < 1e-9f)
        {
            return Quaternion.Identity;
        }
        Vector3 u = from / lf;
        Vector3 v = to / lt;
        float dot = Vector3.Dot(u, v);
        if (dot > 0.999999f)
        {
            return Quaternion.Identity;
        }
        if (dot < -0.999999f)
        {
            Vector3 axis = Vector3.Cross(u, MathF.Abs(u.X) < 0.9f ? Vector3.UnitX : Vector3.UnitY);
            axis = Vector3.Normalize(axis);
            return new Quaternion(axis, 0f);
        }
        Vector3 cross = Vector3.Cross(u, v);
        return Quaternion.Normalize(new Quaternion(cross, 1f + dot));
    }

    private static Vector3 Perpendicular(Vector3 v, Vector3 unitAxis) => v - unitAxis * Vector3.Dot(v, unitAxis);

    private static Vector3 SafeNormalize(Vector3 v)
    {
        float len = v.Length();
        return len > 1e-9f && float.IsFinite(len) ? v / len : Vector3.Zero;
    }

    internal static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}
