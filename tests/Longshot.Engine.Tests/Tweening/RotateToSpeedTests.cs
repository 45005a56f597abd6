using System.Numerics;
using Longshot.Engine.Core;
using Longshot.Engine.Tweening;

namespace Longshot.Engine.Tests.Tweening;

/// <summary>Rotate-to with a speed: the duration is the angle to turn over the speed, and only the named axis turns.</summary>
public sealed class RotateToSpeedTests : IDisposable
{
    // 1/64 s is exact in binary, so frame sums land exactly on the chosen times.
    private const float Step = 1f / 64f;
    private readonly Game _game = new();

    public void Dispose() => _game.Dispose();

    private void Run(float seconds) => _game.Tick((int)MathF.Round(seconds / Step), Step);

    /// <summary>
    /// An object with Euler angles (10, 30, 5), under a parent turned 40° about x when <paramref name="isLocal"/>,
    /// turned on one axis to <paramref name="target"/> at <paramref name="speed"/>° a second after
    /// <paramref name="delay"/> s: it is half-way at delay + duration ÷ 2, still running a frame before the end,
    /// exactly on the target at the end, and the other two angles never change.
    /// </summary>
    [Theory]
    [InlineData(2, -1075f, 45f, false, 0f, 24f)] // 1080° from 5
    [InlineData(2, -15000f, 20f, false, 0f, 750.25f)] // 15005° from 5
    [InlineData(1, 120f, 30f, false, 0f, 3f)]
    [InlineData(0, 55f, 90f, true, 0.25f, 0.5f)]
    [InlineData(1, -60f, 15f, true, 1f, 6f)]
    public void The_duration_is_the_angle_over_the_speed(int axis, float target, float speed, bool isLocal, float delay, float duration)
    {
        var go = new GameObject("turner");
        if (isLocal)
        {
            var parent = new GameObject("parent");
            parent.Transform.EulerAngles = new Vector3(40f, 0f, 0f);
            go.Transform.SetParent(parent.Transform, false);
        }
        var start = new Vector3(10f, 30f, 5f);
        go.Transform.LocalEulerAngles = start;
        var args = new TweenArgs { Speed = speed, Delay = delay, IsLocal = isLocal };
        Vector3 end = start;
        switch (axis)
        {
            case 0:
                args.X = target;
                end.X = target;
                break;
            case 1:
                args.Y = target;
                end.Y = target;
                break;
            default:
                args.Z = target;
                end.Z = target;
                break;
        }
        Assert.True(Tweener.RotateTo(go, args));
        Quaternion Angles(Vector3 e) => MathUtil.FromEuler(e);
        Quaternion Current() => go.Transform.LocalRotation;

        int half = (int)MathF.Round(duration / 2f / Step);
        int whole = (int)MathF.Round(duration / Step);
        Run(delay);
        Approx.SameRotation(Angles(start), Current());
        _game.Tick(half, Step);
        Approx.SameRotation(Angles((start + end) / 2f), Current(), 1e-5f);
        _game.Tick(whole - half - 1, Step);
        Assert.Equal(1, Tweener.Count(go));
        _game.Tick(1, Step);
        Assert.Equal(0, Tweener.Count(go));
        Approx.SameRotation(Angles(end), Current(), 1e-5f);
        Assert.Empty(_game.Problems);
    }
}
