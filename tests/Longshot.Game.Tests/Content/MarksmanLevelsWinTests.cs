using System.Globalization;
using System.Numerics;
using Longshot.Engine.Core;
using Longshot.Engine.Physics;
using Longshot.Engine.Timing;
using Longshot.Game.Commands;
using Longshot.Game.Levels;
using Longshot.Game.Mission;
using Longshot.Game.Tests.Mission;
using Longshot.Shooter;

namespace Longshot.Game.Tests.Content;

/// <summary>
/// Every level again with marksman shots: the bullets fall and drift with the level's wind, so a straight
/// <c>aim</c> no longer does. A solver plays through the console like a marksman: <c>aim</c> at the target,
/// then works out the holdover and the wind lead (and the lead of a moving target) by flying the bullet
/// ahead of time with the ballistics and correcting until it passes through the aim point, <c>hold</c>s that
/// much, <c>fire</c>s and waits for the bullet to land.
/// </summary>
public sealed class MarksmanLevelsWinTests
{
    private const float Limit = 150f;
    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    [Theory]
    [MemberData(nameof(AllLevelsWinTests.Levels), MemberType = typeof(AllLevelsWinTests))]
    public void Each_level_is_won_with_falling_drifting_bullets_by_aiming_off(int level)
    {
        SniperLevel data = SniperLevels.All[level - 1];
        using var m = new RealMission(level, shots: ShotMode.Marksman);
        MissionController c = m.Controller;
        Assert.Equal(ShotMode.Marksman, ShooterSettings.Current.ShotMode);

        int shots = 0;
        int held = 0;
        string? last = null;
        int frames = (int)(Limit / MissionWorld.Step);
        for (int f = 0; f < frames && !c.IsWon; f++)
        {
            Assert.False(c.IsLost, $"level {level} was lost after {shots} shots ({last})");
            string[] names = m.Run("targets").Split(' ', StringSplitOptions.RemoveEmptyEntries)[1..];
            Array.Sort(names, (a, b) => AllLevelsWinTests.Urgency(a).CompareTo(AllLevelsWinTests.Urgency(b)));
            bool fired = false;
            foreach (string name in names)
            {
                GameObject? target = GameObject.Find(name);
                if (target == null)
                {
                    continue;
                }
                Vector3 motion = TargetVelocity(m, target);
                if (target.IsDestroyed || !m.Run("aim " + name).StartsWith("aimed", StringComparison.Ordinal))
                {
                    continue;
                }
                (float up, float right) = Solve(m, target, motion);
                if (MathF.Abs(up) > 0.05f || MathF.Abs(right) > 0.05f)
                {
                    held++;
                }
                last = m.Run(string.Create(Inv, $"hold {up:R} {right:R}"));
                if (!last.StartsWith("held", StringComparison.Ordinal))
                {
                    continue;
                }
                last = m.Run("fire");
                if (last == "fired in flight")
                {
                    shots++;
                    for (int wait = 0; wait < 300 && m.Weapons.BulletsInFlight > 0; wait++)
                    {
                        m.Tick();
                    }
                    m.WaitFireInterval();
                    fired = true;
                }
                break;
            }
            if (!fired)
            {
                m.Tick(5);
            }
        }
        Assert.True(c.IsWon, $"level {level} was not won within {Limit} s ({GameManager.Instance.KillCount} of {data.Targets} down, {shots} shots; last: {last})");
        Assert.False(c.IsLost);
        Assert.InRange(shots, data.Targets, data.Bullets);
        // The bullets do fall and drift: the solver had to aim off the target.
        Assert.True(held > 0, "every shot went straight at the target");
        Assert.DoesNotContain(m.Problems, p => !p.Contains("bgSound", StringComparison.Ordinal));
    }

    /// <summary>
    /// Milliradians up and right of the straight aim (the view looks at <paramref name="target"/> now) that put
    /// the bullet through the target's aim point where the target will be when the bullet gets there.
    /// </summary>
    private static (float Up, float Right) Solve(RealMission m, GameObject target, Vector3 motion)
    {
        Vector3 aimPoint = MissionCommands.AimPoint(target);
        ShooterCamera view = m.View;
        Transform eye = view.Transform;
        Vector3 origin = eye.Position;
        Vector3 forward = eye.Forward;
        Vector3 upAxis = eye.Up;
        Vector3 rightAxis = eye.Right;
        ShooterWeapon gun = m.Gun;
        float dt = Time.FixedDeltaTime;
        Vector3 gravity = CurrentPhysics.Gravity;
        float lift = gun.ZeroElevation(gravity.Length(), dt);
        double start = m.Runtime.Clock.FixedTime;

        float up = 0f;
        float right = 0f;
        for (int round = 0; round < 8; round++)
        {
            Vector3 sight = Vector3.Normalize(forward + upAxis * (up * 0.001f) + rightAxis * (right * 0.001f));
            Vector3 sightUp = Vector3.Normalize(Vector3.Cross(Vector3.Cross(sight, upAxis), sight));
            Vector3 v = Vector3.Normalize(sight * MathF.Cos(lift) + sightUp * MathF.Sin(lift)) * gun.MuzzleVelocity;
            Vector3 p = origin;
            Vector3 miss = Vector3.Zero;
            for (int step = 1; step < 400; step++)
            {
                Vector3 from = p;
                ShooterBallistics.Step(ref p, ref v, gravity, ShooterSettings.Current.WindAt(start + step * dt), gun.Drag, dt);
                Vector3 there = aimPoint + motion * (step * dt);
                float along = Vector3.Dot(there - origin, forward);
                if (Vector3.Dot(p - origin, forward) >= along)
                {
                    float a = Vector3.Dot(from - origin, forward);
                    float b = Vector3.Dot(p - origin, forward);
                    Vector3 cross = from + (p - from) * (b > a ? (along - a) / (b - a) : 1f);
                    miss = cross - there;
                    break;
                }
            }
            float range = Vector3.Distance(origin, aimPoint);
            up -= Vector3.Dot(miss, upAxis) / range * 1000f;
            right -= Vector3.Dot(miss, rightAxis) / range * 1000f;
        }
        // The view turns by yaw about the vertical: a sideways turn at a pitch needs that much more yaw.
        return (up, right / MathF.Cos(view.Pitch * MathUtil.Deg2Rad));
    }

    /// <summary>How fast the target moves: its aim point one frame later (the frame is played).</summary>
    private static Vector3 TargetVelocity(RealMission m, GameObject target)
    {
        Vector3 before = MissionCommands.AimPoint(target);
        m.Tick();
        if (target.IsDestroyed || !target.ActiveInHierarchy)
        {
            return Vector3.Zero;
        }
        return (MissionCommands.AimPoint(target) - before) / MissionWorld.Step;
    }
}
