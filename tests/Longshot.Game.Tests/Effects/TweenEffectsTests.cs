using System.Numerics;
using Longshot.Engine.Core;
using Longshot.Game.Effects;
using Longshot.Game.Tests.Menus;

namespace Longshot.Game.Tests.Effects;

/// <summary>The looping arrow and button tweens: what each swings, how far, and how fast.</summary>
public sealed class TweenEffectsTests : IDisposable
{
    private readonly Headless _w = new();

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// The effect on an object at (1, 2, 3), sampled each frame for 2 s: the swinging value's range, the time it
    /// first reaches the far end, and whether everything else stayed put.
    /// </summary>
    [Theory]
    [InlineData("ArrowEffect", 0.98f, 1f, 0.2f)] // x scale, speed 0.1 over 0.02
    [InlineData("ScaleBtnEffect", 1f, 1.1f, 0.2f)] // x and y scale
    [InlineData("DownArrowEffect", 1.8f, 2f, 0.5f)] // world y
    [InlineData("LeftArrowEffect", 1f, 1.2f, 0.5f)] // world x
    [InlineData("ButtonEffect", -5f, 5f, 10f / 45f)] // z angle, from +5 to −5 at 45° a second
    public void Each_effect_swings_one_value_back_and_forth_for_ever(string effect, float low, float high, float oneWay)
    {
        var go = new GameObject(effect);
        go.Transform.Position = new Vector3(1f, 2f, 3f);
        Func<float> value;
        switch (effect)
        {
            case "ArrowEffect":
                go.AddComponent<ArrowEffect>();
                value = () => go.Transform.LocalScale.X;
                break;
            case "ScaleBtnEffect":
                go.AddComponent<ScaleBtnEffect>();
                value = () => go.Transform.LocalScale.X;
                break;
            case "DownArrowEffect":
                go.AddComponent<DownArrowEffect>();
                value = () => go.Transform.Position.Y;
                break;
            case "LeftArrowEffect":
                go.AddComponent<LeftArrowEffect>();
                value = () => go.Transform.Position.X;
                break;
            default:
                go.AddComponent<ButtonEffect>();
                value = () => MathUtil.WrapAngle(go.Transform.EulerAngles.Z);
                break;
        }
        _w.Frame(); // starts
        double started = _w.Time;
        float previous = value();
        float min = previous;
        float max = previous;
        float minZ = go.Transform.Position.Z;
        double farEnd = double.NaN;
        int turns = 0;
        float direction = 0f;
        for (int i = 0; i < 100; i++)
        {
            _w.Frame();
            float v = value();
            minZ = MathF.Min(minZ, go.Transform.Position.Z);
            min = MathF.Min(min, v);
            max = MathF.Max(max, v);
            float d = MathF.Sign(v - previous);
            if (d != 0f && direction != 0f && d != direction)
            {
                turns++;
                if (double.IsNaN(farEnd))
                {
                    farEnd = _w.Time - started - Headless.Step;
                }
            }
            if (d != 0f)
            {
                direction = d;
            }
            previous = v;
        }

        Assert.Equal(low, min, 2);
        Assert.Equal(high, max, 2);
        Assert.InRange(farEnd, oneWay - Headless.OneFrame, oneWay + Headless.OneFrame);
        Assert.True(turns >= 3, $"{effect} turned back {turns} times in 2 s");
        if (effect is "DownArrowEffect" or "LeftArrowEffect")
        {
            // The move-to target puts the world z at 0: the arrow swings between its own z and 0 with the rest.
            Assert.Equal(0f, minZ, 2);
        }
        else if (effect == "ScaleBtnEffect")
        {
            Assert.Equal(go.Transform.LocalScale.X, go.Transform.LocalScale.Y, 4);
        }
        else
        {
            Assert.Equal(new Vector3(1f, 2f, 3f), go.Transform.Position);
        }
    }

    [Fact]
    public void ScrollScript_moves_3_units_a_second_towards_its_own_minus_x()
    {
        var go = new GameObject("clouds");
        go.Transform.EulerAngles = new Vector3(0f, 0f, 90f); // its own x points up the world's y
        go.AddComponent<ScrollScript>();
        _w.Frame(); // Start
        Vector3 before = go.Transform.Position;
        _w.Run(1.0);
        Vector3 moved = go.Transform.Position - before;
        Assert.Equal(0f, moved.X, 3);
        Assert.Equal(-3f, moved.Y, 3);
        Assert.Equal(0f, moved.Z, 3);
    }

    [Fact]
    public void ScrollScript_combines_speed_and_direction_on_each_axis()
    {
        var go = new GameObject("backdrop");
        go.AddComponent(new ScrollScript { Speed = new Vector2(2f, 4f), Direction = new Vector2(1f, -0.5f) });
        _w.Frame();
        Vector3 before = go.Transform.Position;
        _w.Run(0.5);
        Vector3 moved = go.Transform.Position - before;
        Assert.Equal(1f, moved.X, 3);
        Assert.Equal(-1f, moved.Y, 3);
    }
}
