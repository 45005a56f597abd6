/*
 * Checks pose clips first by themselves, then as played by an animator. The first tests sample the
 * `Swing` clip directly and turn the rotation into degrees about x, covering keys, looping,
 * smoothness, reversal and refused input. The last two put a clip into a controller state and tick
 * the game, to check playback speed, joints the clip lacks, and events.
 */
using System.Numerics;
using Longshot.Engine.Animation;
using Longshot.Engine.Core;

namespace Longshot.Engine.Tests.Animation;

public class PoseClipTests : IDisposable
{
    private const float Step = 1f / 64f;
    private readonly Game _game = new();

    public void Dispose() => _game.Dispose();

    /// <summary>
    /// Gives a signed angle from -180 to 180, whichever of q and -q the clip returns. It is
    /// meaningful only for turns about x, the one axis the clips here use.
    /// </summary>
    private static float AngleX(Quaternion q)
    {
        float angle = 2f * MathF.Acos(Math.Clamp(MathF.Abs(q.W), 0f, 1f)) * MathUtil.Rad2Deg;
        return q.X * q.W >= 0f ? angle : -angle;
    }

    /// <summary>
    /// The last rotation key is at 1.5 s in a clip of 2 s. That gap is where the two modes differ:
    /// the looping clip runs from 20 back to 0, the other holds 20.
    /// </summary>
    private static PoseClip Swing(bool loop) => new PoseClip("swing", 2f, loop)
        .Rotate("J", 0f, 0f, 0f, 0f)
        .Rotate("J", 1f, 40f, 0f, 0f)
        .Rotate("J", 1.5f, 20f, 0f, 0f)
        .Move("J", 0f, Vector3.Zero)
        .Move("J", 1f, new Vector3(0f, 1f, 0f));

    public static TheoryData<bool, float, float> Samples => new()
    {
        // Keys are met exactly.
        { true, 0f, 0f },
        { true, 1f, 40f },
        { true, 1.5f, 20f },
        { false, 1.5f, 20f },
        // A looping clip wraps: one length later is the same pose; its last key runs back into the first.
        { true, 3f, 40f },
        { true, -1f, 40f },
        { true, 2f, 0f },
        // A clip that does not loop holds its ends.
        { false, 1.9f, 20f },
        { false, 5f, 20f },
        { false, -1f, 0f },
    };

    [Theory]
    [MemberData(nameof(Samples))]
    public void Sampling_meets_the_keys_and_wraps_or_holds_at_the_ends(bool loop, float time, float degrees)
    {
        Quaternion? q = Swing(loop).SampleRotation("J", time);
        Assert.NotNull(q);
        Assert.Equal(degrees, AngleX(q!.Value), 2);
    }

    [Fact]
    public void Between_keys_the_curve_is_smooth_and_stays_between_neighbours()
    {
        PoseClip clip = Swing(false);
        float previous = AngleX(clip.SampleRotation("J", 0f)!.Value);
        // The range stops at the 40 degree key, because the curve falls after it and the rising
        // check would no longer apply.
        for (float t = 0.05f; t <= 1f; t += 0.05f)
        {
            float a = AngleX(clip.SampleRotation("J", t)!.Value);
            Assert.True(a >= previous - 1e-3f, $"rising from 0 to 40 at {t}");
            // The extra half degree leaves the smooth curve a little room above the key.
            Assert.InRange(a, 0f, 40.5f);
            previous = a;
        }
        // In the looping clip the stretch from the last key (20 at 1.5 s) back to the first (0 at 2 s) falls.
        float late = AngleX(Swing(true).SampleRotation("J", 1.75f)!.Value);
        // Halfway from 20 to 0 is about 10. The wide range accepts any smooth curve but rejects
        // one that holds either key.
        Assert.InRange(late, 2f, 18f);
        Assert.Equal(0.5f, Swing(false).SamplePosition("J", 0.5f)!.Value.Y, 1);
        Assert.Null(clip.SampleRotation("Other", 0.5f));
    }

    [Fact]
    public void A_reversed_clip_plays_the_keys_backwards()
    {
        PoseClip back = Swing(false).Reversed("back");
        // In a clip of 2 s, time t reads the source at 2 - t: 0.5 meets the key at 1.5 (20
        // degrees), and 2 meets the key at 0.
        Assert.Equal(20f, AngleX(back.SampleRotation("J", 0.5f)!.Value), 2);
        Assert.Equal(40f, AngleX(back.SampleRotation("J", 1f)!.Value), 2);
        Assert.Equal(0f, AngleX(back.SampleRotation("J", 2f)!.Value), 2);
        Assert.False(back.Loop);
    }

    [Fact]
    public void Keys_outside_the_clip_and_bad_lengths_are_refused_with_a_log_line()
    {
        var clip = new PoseClip("bad", float.NaN);
        Assert.Equal(1f, clip.Length);
        // The length has become 1, so the key at 2 s and the NaN key are dropped. Only the one at
        // 0.5 s stays, and its 10 degrees hold at 0.9 s. The bad length and the two keys make the
        // three problems.
        clip.Rotate("J", 2f, 10f, 0f, 0f).Rotate("J", float.NaN, 10f, 0f, 0f).Rotate("J", 0.5f, 10f, 0f, 0f);
        Assert.Equal(10f, AngleX(clip.SampleRotation("J", 0.9f)!.Value), 2);
        Assert.Equal(3, _game.Problems.Count);
    }

    [Fact]
    public void A_state_plays_its_clip_at_its_speed_and_joints_it_lacks_keep_their_rest_pose()
    {
        var c = new AnimatorController();
        AnimatorLayer layer = c.AddLayer("Base");
        var clip = new PoseClip("ramp", 1f, loop: false).Rotate("Upper", 0f, 0f, 0f, 0f).Rotate("Upper", 1f, 90f, 0f, 0f).Rotate("Ghost", 0f, 5f, 0f, 0f);
        layer.AddState("Ramp", clip, speed: 2f);
        GameObject rig = ArmRig.Build(c, out Animator anim);
        Transform lower = rig.Transform.Find("Upper/Lower")!;
        // Turned away from the identity, so that a joint reset to zero could not pass for one that
        // keeps its rest pose.
        lower.LocalRotation = MathUtil.FromEuler(0f, 30f, 0f);
        Quaternion lowerRest = lower.LocalRotation;
        // 16 steps are 0.25 s, doubled by the state's speed to 0.5 s, which is half the clip and
        // half of its 90 degrees.
        _game.Tick(16, Step);
        Assert.Equal(0.5f, anim.GetCurrentStateInfo(0).NormalizedTime, 4);
        Assert.Equal(45f, ArmRig.UpperAngle(rig), 1);
        Approx.SameRotation(lowerRest, lower.LocalRotation);
        // The clip names a joint the rig does not have: one warning when binding.
        Assert.Single(_game.Problems);
    }

    [Fact]
    public void Clip_events_call_the_named_operation_on_the_object_each_time_they_are_passed()
    {
        var c = new AnimatorController();
        // The event is found by its text name, and `nameof` keeps that text in step with the
        // method if it is renamed.
        PoseClip clip = ArmRig.Hold("stepping", 0f, 0.5f).AddEvent(0.25f, nameof(EventProbe.Footstep));
        c.AddLayer("Base").AddState("Walk", clip);
        GameObject rig = ArmRig.Build(c, out _);
        EventProbe probe = rig.AddComponent<EventProbe>();
        // One second plays the looping half-second clip twice and passes the event at 0.25 s and
        // 0.75 s, hence two steps.
        _game.Tick(64, Step);
        Assert.Equal(2, probe.Steps);
    }
}

internal sealed class EventProbe : Behaviour
{
    public int Steps;

    public void Footstep() => Steps++;
}
