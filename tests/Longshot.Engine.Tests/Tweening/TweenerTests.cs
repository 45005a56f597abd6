/*
 * Runs the tweener inside a real Game, frame by frame, and checks positions, angles and scales,
 * the number of live tweens, completion calls and logged problems. A test makes objects with At,
 * starts tweens through Tweener's static methods, advances the clock with Run and then reads the
 * results. xUnit builds a new class instance for each test case, so the Game field is fresh before
 * the test body and disposed after it. CompletionProbe and Bystander are the behaviours that
 * completion calls are aimed at, one with the named methods and one without. The expected numbers
 * follow from whole frames of 1/64 s, so changing the step or a duration means working them out
 * again.
 */
using System.Numerics;
using Longshot.Engine.Core;
using Longshot.Engine.Timing;
using Longshot.Engine.Tweening;

namespace Longshot.Engine.Tests.Tweening;

/// <summary>Receives completion calls and counts them.</summary>
internal sealed class CompletionProbe : Behaviour
{
    /// <summary>
    /// Counts calls of Arrived, while Other counts calls of Parked, so a test can tell which of two
    /// completions ran.
    /// </summary>
    public int Done;
    public int Other;
    public List<string> Journal = new();

    /// <summary>
    /// Tests reach this method through the string "Arrived" in OnComplete, so renaming it here
    /// without changing those strings breaks them.
    /// </summary>
    public void Arrived()
    {
        Done++;
        // The frame number lets a test prove in which frame the call came, which the counter alone
        // can't show.
        Journal.Add($"{Name}.Arrived@{Time.FrameCount}");
    }

    // Completion operations may be non-public.
    private void Parked() => Other++;
}

/// <summary>A behaviour without the completion operation.</summary>
internal sealed class Bystander : Behaviour
{
}

public class TweenerTests : IDisposable
{
    // 1/64 s is exact in binary, so frame sums land exactly on the chosen times.
    private const float Step = 1f / 64f;
    private readonly Game _game = new();

    public void Dispose() => _game.Dispose();

    /// <summary>
    /// Turns seconds into whole frames: 0.5 s / (1/64 s) = 32 ticks. A time that isn't a multiple
    /// of Step is rounded to the nearest frame.
    /// </summary>
    private void Run(float seconds) => _game.Tick((int)MathF.Round(seconds / Step), Step);

    private static GameObject At(Vector3 position, string name = "mover")
    {
        var go = new GameObject(name);
        go.Transform.Position = position;
        return go;
    }

    /// <summary>
    /// EaseInQuad squares the progress, so half way gives 0.5² × 10 = 2.5. One frame before the end
    /// the progress is 63/64 and X is about 9.69, still short of 10 with the tween alive. The next
    /// frame lands on the target and drops the tween at once. The last second checks that nothing
    /// writes to the position afterwards.
    /// </summary>
    [Fact]
    public void Move_reaches_the_target_at_the_duration_along_the_ease()
    {
        GameObject go = At(Vector3.Zero);
        Assert.True(Tweener.MoveTo(go, new TweenArgs { X = 10f, Time = 1f, Ease = EaseType.EaseInQuad }));
        Run(0.5f);
        Assert.Equal(2.5f, go.Transform.Position.X, 4);
        Run(0.5f - Step);
        Assert.True(go.Transform.Position.X < 10f);
        Assert.Equal(1, Tweener.Count(go));
        Run(Step);
        Approx.Equal(new Vector3(10f, 0f, 0f), go.Transform.Position);
        Assert.Equal(0, Tweener.Count(go));
        Run(1f);
        Approx.Equal(new Vector3(10f, 0f, 0f), go.Transform.Position);
    }

    /// <summary>
    /// Z goes from 3 to -3 in two seconds, so it passes 0 after one second, just as Y arrives at 7.
    /// X is left unset and keeps its 1. The second half shows that the finished Y tween leaves its
    /// value in place while Z runs on.
    /// </summary>
    [Fact]
    public void Only_the_given_axes_move_and_tweens_of_other_axes_run_together()
    {
        GameObject go = At(new Vector3(1f, 2f, 3f));
        Tweener.MoveTo(go, new TweenArgs { Y = 7f, Time = 1f });
        Tweener.MoveTo(go, new TweenArgs { Z = -3f, Time = 2f });
        Run(1f);
        Approx.Equal(new Vector3(1f, 7f, 0f), go.Transform.Position);
        Run(1f);
        Approx.Equal(new Vector3(1f, 7f, -3f), go.Transform.Position);
    }

    /// <summary>
    /// The child starts on the parent, at world X 10 and local X 0. A local target of 5 puts it at
    /// world 10 + 5 = 15, and a world target of 5 leaves it at local 5 - 10 = -5.
    /// </summary>
    [Theory]
    [InlineData(true, 15f, 5f)]
    [InlineData(false, 5f, -5f)]
    public void Local_targets_are_in_the_parents_space_and_world_targets_in_the_worlds(bool isLocal, float worldX, float localX)
    {
        GameObject parent = At(new Vector3(10f, 0f, 0f), "parent");
        var child = new GameObject("child");
        child.Transform.SetParent(parent.Transform, false);
        Tweener.MoveTo(child, new TweenArgs { X = 5f, Time = 0.5f, IsLocal = isLocal });
        Run(0.5f);
        Assert.Equal(worldX, child.Transform.Position.X, 4);
        Assert.Equal(localX, child.Transform.LocalPosition.X, 4);
    }

    /// <summary>
    /// The distance 6 at speed 3 takes 2 s, so X is 3 after one second. Time = 100 is there to show
    /// that a positive speed wins over it.
    /// </summary>
    [Fact]
    public void A_speed_sets_the_duration_from_the_distance()
    {
        GameObject go = At(Vector3.Zero);
        Tweener.MoveTo(go, new TweenArgs { X = 6f, Speed = 3f, Time = 100f });
        Run(1f);
        Assert.Equal(3f, go.Transform.Position.X, 4);
        Run(1f);
        Assert.Equal(6f, go.Transform.Position.X, 4);
        Assert.Equal(0, Tweener.Count(go));
    }

    /// <summary>
    /// The object is moved to 2 during the delay, and the tween starts from there: half way is 2 +
    /// (10 - 2) / 2 = 6. A start read when MoveTo was called would give 5.
    /// </summary>
    [Fact]
    public void A_delay_waits_and_the_start_is_taken_when_the_tween_begins()
    {
        GameObject go = At(Vector3.Zero);
        Tweener.MoveTo(go, new TweenArgs { X = 10f, Time = 1f, Delay = 0.5f });
        Run(0.25f);
        go.Transform.Position = new Vector3(2f, 0f, 0f);
        Run(0.25f);
        Assert.Equal(2f, go.Transform.Position.X, 4);
        Run(0.5f);
        Assert.Equal(6f, go.Transform.Position.X, 4);
        Run(0.5f);
        Assert.Equal(10f, go.Transform.Position.X, 4);
    }

    /// <summary>
    /// Loop jumps back to the start after a cycle, so 1.25 s is a quarter of the second cycle, 2.5.
    /// PingPong reverses on every second leg: 1.25 s is a quarter of the way back, 10 - 2.5 = 7.5,
    /// and 3.5 s is half way through the second return, 5. The count stays at 1 because a looping
    /// tween doesn't finish.
    /// </summary>
    [Theory]
    [InlineData(LoopType.Loop, 0.25f, 2.5f)]
    [InlineData(LoopType.Loop, 1.25f, 2.5f)]
    [InlineData(LoopType.Loop, 2.5f, 5f)]
    [InlineData(LoopType.PingPong, 0.5f, 5f)]
    [InlineData(LoopType.PingPong, 1f, 10f)]
    [InlineData(LoopType.PingPong, 1.25f, 7.5f)]
    [InlineData(LoopType.PingPong, 2f, 0f)]
    [InlineData(LoopType.PingPong, 2.25f, 2.5f)]
    [InlineData(LoopType.PingPong, 3.5f, 5f)]
    public void Looping_positions(LoopType loop, float at, float expectedX)
    {
        GameObject go = At(Vector3.Zero);
        Tweener.MoveTo(go, new TweenArgs { X = 10f, Time = 1f, Loop = loop });
        Run(at);
        Assert.Equal(expectedX, go.Transform.Position.X, 3);
        Assert.Equal(1, Tweener.Count(go));
    }

    /// <summary>
    /// The return leg runs the progress from 1 down to 0 through the same ease. At 0.875 s the
    /// second leg is 0.375 / 0.5 = 0.75 done, so the progress is 0.25 again and Y matches the way
    /// out. Easing afresh from the target would give about -0.015 instead of -0.077.
    /// </summary>
    [Fact]
    public void Ping_pong_plays_the_eased_curve_backwards_on_the_way_back()
    {
        GameObject go = At(Vector3.Zero);
        Tweener.MoveTo(go, new TweenArgs { Y = -0.2f, Time = 0.5f, Ease = EaseType.EaseOutSine, Loop = LoopType.PingPong });
        Run(0.125f);
        float forward = go.Transform.Position.Y;
        Assert.Equal(-0.2f * Easing.Evaluate(EaseType.EaseOutSine, 0.25f), forward, 4);
        Run(0.75f); // 0.875 s: a quarter of the return leg is left
        Assert.Equal(forward, go.Transform.Position.Y, 4);
    }

    /// <summary>
    /// Turning -1080 degrees ends in the same orientation as 0, so reducing the target to the
    /// shortest turn would leave nothing to do. After 2 s the angle is -90 and after 12 s it is
    /// -540. At 25 s the second cycle is one second old, which gives -45.
    /// </summary>
    [Fact]
    public void A_looping_rotation_about_one_axis_turns_whole_turns_and_keeps_the_other_angles()
    {
        GameObject go = At(Vector3.Zero);
        go.Transform.EulerAngles = new Vector3(10f, 20f, 0f);
        // -1080 degrees at 45 per second: 24 s a cycle.
        Tweener.RotateTo(go, new TweenArgs { Z = -1080f, Speed = 45f, Loop = LoopType.Loop });
        Run(2f);
        Approx.SameRotation(MathUtil.FromEuler(10f, 20f, -90f), go.Transform.Rotation);
        Run(10f);
        Approx.SameRotation(MathUtil.FromEuler(10f, 20f, -540f), go.Transform.Rotation);
        Run(13f);
        Approx.SameRotation(MathUtil.FromEuler(10f, 20f, -45f), go.Transform.Rotation);
    }

    [Fact]
    public void A_rocking_rotation_swings_between_its_start_and_its_target()
    {
        GameObject go = At(Vector3.Zero);
        go.Transform.Rotate(new Vector3(0f, 0f, 5f));
        // Ten degrees at 45 per second: each swing takes 2/9 s.
        Tweener.RotateTo(go, new TweenArgs { Z = -5f, Speed = 45f, Loop = LoopType.PingPong, IsLocal = true });
        // The extremes are gathered over 64 frames, one second or about 4.5 swings, so both ends
        // are visited several times.
        float min = float.MaxValue;
        float max = float.MinValue;
        for (int i = 0; i < 64; i++)
        {
            _game.Tick(1, Step);
            // Wrapping puts the angle on a scale around zero, so that the two ends of the swing
            // can be compared as -5 and 5.
            float z = MathUtil.WrapAngle(go.Transform.LocalEulerAngles.Z);
            min = MathF.Min(min, z);
            max = MathF.Max(max, z);
        }
        // A frame turns 45 / 64 ≈ 0.7 degrees, so a sample can miss the turning point by up to
        // that much: 5 - 0.7 = 4.3, just inside the 4.2 limit. The outer limit of 5.01 catches an
        // overshoot.
        Assert.InRange(min, -5.01f, -4.2f);
        Assert.InRange(max, 4.2f, 5.01f);
    }

    /// <summary>
    /// Z isn't named and stays at 1 at both ends. The second quarter second is the return leg,
    /// which brings X and Y back to the starting scale of 1.
    /// </summary>
    [Fact]
    public void Scale_changes_only_the_named_axes()
    {
        GameObject go = At(Vector3.Zero);
        Tweener.ScaleTo(go, new TweenArgs { X = 1.1f, Y = 1.1f, Time = 0.25f, Loop = LoopType.PingPong });
        Run(0.25f);
        Approx.Equal(new Vector3(1.1f, 1.1f, 1f), go.Transform.LocalScale);
        Run(0.25f);
        Approx.Equal(Vector3.One, go.Transform.LocalScale);
    }

    /// <summary>
    /// The move sends its completion to the listener, which has two probes with a Bystander between
    /// them. The scale names no target, so its completion goes to the object being scaled. The
    /// empty problem list shows that a behaviour without the method is no error as long as another
    /// one on the object has it.
    /// </summary>
    [Fact]
    public void Completion_is_called_once_at_the_end_on_every_behaviour_of_the_target_that_has_it()
    {
        GameObject go = At(Vector3.Zero);
        var own = go.AddComponent<CompletionProbe>();
        var listener = new GameObject("listener");
        var first = listener.AddComponent<CompletionProbe>();
        listener.AddComponent<Bystander>();
        var second = listener.AddComponent<CompletionProbe>();

        Tweener.MoveTo(go, new TweenArgs { X = 1f, Time = 0.5f, OnComplete = "Arrived", OnCompleteTarget = listener });
        Tweener.ScaleTo(go, new TweenArgs { X = 2f, Time = 0.25f, OnComplete = "Parked" });
        // This stops at frame 31 of 32: the scale finished at frame 16 and has called Parked,
        // while the move is one frame short of its end.
        Run(0.5f - Step);
        Assert.Equal(0, first.Done);
        Assert.Equal(1, own.Other);
        Run(Step);
        Assert.Equal(1, first.Done);
        Assert.Equal(1, second.Done);
        // The mover also has an Arrived method, so 0 here proves that OnCompleteTarget replaces
        // the moving object and isn't added to it.
        Assert.Equal(0, own.Done);
        // It ran in the frame the object arrived, with the object already on the target.
        Assert.Equal($"listener.Arrived@{Time.FrameCount}", first.Journal[0]);
        // Another second without a new call shows that the completion doesn't repeat.
        Run(1f);
        Assert.Equal(1, first.Done);
        Assert.Empty(_game.Problems);
    }

    /// <summary>
    /// Two seconds hold eight legs of 0.25 s, so a completion fired per cycle or per leg would show
    /// in the count. A completion given to a looping tween is logged as a problem.
    /// </summary>
    [Fact]
    public void Looping_tweens_never_call_their_completion()
    {
        GameObject go = At(Vector3.Zero);
        var probe = go.AddComponent<CompletionProbe>();
        Tweener.MoveTo(go, new TweenArgs { X = 1f, Time = 0.25f, Loop = LoopType.Loop, OnComplete = "Arrived" });
        Tweener.ScaleTo(go, new TweenArgs { X = 2f, Time = 0.25f, Loop = LoopType.PingPong, OnComplete = "Arrived" });
        Run(2f);
        Assert.Equal(0, probe.Done);
        Assert.Contains(_game.Problems, p => p.Contains("never called"));
    }

    /// <summary>
    /// The missing method doesn't stop the tween, which still reaches its target. The logged text
    /// holds the method's name, so the caller can be found.
    /// </summary>
    [Fact]
    public void A_completion_nobody_has_is_logged()
    {
        GameObject go = At(Vector3.Zero);
        Tweener.MoveTo(go, new TweenArgs { X = 1f, Time = 0.25f, OnComplete = "NoSuchThing" });
        Run(0.5f);
        Assert.Equal(1f, go.Transform.Position.X, 4);
        Assert.Contains(_game.Problems, p => p.Contains("NoSuchThing"));
    }

    /// <summary>
    /// After 0.5 s the first object is half way and the late one has used 0.5 of its 0.75 s delay.
    /// Five seconds of frames at scale 0 change neither. In the last 0.5 s the first object
    /// arrives, and the late one spends 0.25 s on the rest of its delay and 0.25 s on half of its
    /// move, reaching 5.
    /// </summary>
    [Fact]
    public void Time_scale_zero_freezes_tweens_and_their_delays()
    {
        GameObject go = At(Vector3.Zero);
        Tweener.MoveTo(go, new TweenArgs { X = 10f, Time = 1f });
        GameObject late = At(Vector3.Zero, "late");
        Tweener.MoveTo(late, new TweenArgs { X = 10f, Time = 0.5f, Delay = 0.75f });
        Run(0.5f);
        Time.TimeScale = 0f;
        Run(5f);
        Assert.Equal(5f, go.Transform.Position.X, 4);
        Assert.Equal(0f, late.Transform.Position.X, 4);
        Time.TimeScale = 1f;
        Run(0.5f);
        Assert.Equal(10f, go.Transform.Position.X, 4);
        Assert.Equal(5f, late.Transform.Position.X, 4);
    }

    /// <summary>
    /// The destroyed object can still be passed to Count, which gives 0. The completion is aimed at
    /// a listener that is still alive, so its zero count comes from the tween being dropped and not
    /// from a missing receiver.
    /// </summary>
    [Fact]
    public void Destroying_the_object_ends_its_tweens_without_completion()
    {
        GameObject go = At(Vector3.Zero);
        var listener = new GameObject("listener").AddComponent<CompletionProbe>();
        Tweener.MoveTo(go, new TweenArgs { X = 10f, Time = 1f, OnComplete = "Arrived", OnCompleteTarget = listener.GameObject });
        Run(0.5f);
        EngineObject.Destroy(go);
        Run(1f);
        Assert.Equal(0, listener.Done);
        Assert.Equal(0, Tweener.Count(go));
        Assert.Empty(_game.Problems);
    }

    [Fact]
    public void Deactivating_the_object_drops_its_tweens()
    {
        GameObject parent = At(Vector3.Zero, "parent");
        var go = new GameObject("child");
        go.Transform.SetParent(parent.Transform, false);
        var probe = go.AddComponent<CompletionProbe>();
        Tweener.MoveTo(go, new TweenArgs { X = 10f, Time = 1f, OnComplete = "Arrived" });
        Run(0.5f);
        // The parent is switched off, not the tweening child, so this covers inactivity inherited
        // from above. The count is read before any tick: the tweens are dropped at once.
        parent.SetActive(false);
        Assert.Equal(0, Tweener.Count(go));
        Run(0.25f);
        // Switching the parent back on doesn't resume the move: X stays at 5, where it was after
        // half a second.
        parent.SetActive(true);
        Run(1f);
        Assert.Equal(5f, go.Transform.Position.X, 4);
        Assert.Equal(0, probe.Done);

        // An inactive object takes no new tweens.
        parent.SetActive(false);
        Assert.False(Tweener.MoveTo(go, new TweenArgs { X = 1f }));
        Assert.Contains(_game.Problems, p => p.Contains("inactive"));
    }

    /// <summary>
    /// At 0.5 s X is 5, and the newer tween goes from there to 0 in 0.5 s, so 0.25 s later X is
    /// 2.5. The older one would have put it at 7.5. Running well past the older tween's end shows
    /// that its Parked call is dropped with it.
    /// </summary>
    [Fact]
    public void A_newer_tween_of_the_same_axis_takes_over_without_completing_the_older()
    {
        GameObject go = At(Vector3.Zero);
        var probe = go.AddComponent<CompletionProbe>();
        Tweener.MoveTo(go, new TweenArgs { X = 10f, Time = 1f, OnComplete = "Parked" });
        Run(0.5f);
        Tweener.MoveTo(go, new TweenArgs { X = 0f, Time = 0.5f, OnComplete = "Arrived" });
        Run(0.25f);
        Assert.Equal(1, Tweener.Count(go));
        Assert.Equal(2.5f, go.Transform.Position.X, 3);
        Run(1f);
        Assert.Equal(0f, go.Transform.Position.X, 4);
        Assert.Equal(1, probe.Done);
        Assert.Equal(0, probe.Other);
    }

    [Fact]
    public void Identical_delayed_starts_act_as_one()
    {
        // Eight completions each starting the same shrink: the marker shrinks once, over the same second.
        GameObject marker = At(Vector3.Zero, "tag1");
        for (int i = 0; i < 8; i++)
        {
            Tweener.ScaleTo(marker, new TweenArgs { X = 0f, Y = 0f, Z = 0f, Time = 1f, Delay = 4f });
        }
        // All eight are kept while they wait: taking over an axis happens when a tween begins, not
        // when it is asked for.
        Assert.Equal(8, Tweener.Count(marker));
        Run(4.5f);
        // All eight begin in the same frame from scale 1 and one survives. Half a second into the
        // shrink the scale is 0.5, as with a single tween.
        Assert.Equal(1, Tweener.Count(marker));
        Approx.Equal(new Vector3(0.5f), marker.Transform.LocalScale);
        Run(0.5f);
        Approx.Equal(Vector3.Zero, marker.Transform.LocalScale);
        Assert.Equal(0, Tweener.Count(marker));
    }

    /// <summary>
    /// Stop with a kind drops the scale and leaves the move running, and Stop without one drops the
    /// rest. The values stay as they were half way: X at 5, and the scale between 1 and 3 at 2.
    /// </summary>
    [Fact]
    public void Stop_drops_the_tweens_where_they_are()
    {
        GameObject go = At(Vector3.Zero);
        Tweener.MoveTo(go, new TweenArgs { X = 10f, Time = 1f });
        Tweener.ScaleTo(go, new TweenArgs { X = 3f, Time = 1f });
        Run(0.5f);
        Tweener.Stop(go, TweenKind.Scale);
        Assert.Equal(1, Tweener.Count(go));
        Tweener.Stop(go);
        Run(1f);
        Assert.Equal(5f, go.Transform.Position.X, 4);
        Assert.Equal(2f, go.Transform.LocalScale.X, 4);
    }

    /// <summary>
    /// The copy is made at X = 5 and stays there, while the source goes on to 10.
    /// </summary>
    [Fact]
    public void A_copy_of_a_tweening_object_does_not_carry_its_tweens()
    {
        GameObject go = At(Vector3.Zero);
        Tweener.MoveTo(go, new TweenArgs { X = 10f, Time = 1f });
        Run(0.5f);
        GameObject copy = EngineObject.Instantiate(go);
        Assert.Equal(0, Tweener.Count(copy));
        Run(0.5f);
        Assert.Equal(10f, go.Transform.Position.X, 4);
        Assert.Equal(5f, copy.Transform.Position.X, 4);
    }

    /// <summary>
    /// The first three calls are refused and return false, while the later ones are accepted with a
    /// replaced value. The game collects its problems over the whole test, so the steps share the
    /// count checked at the end.
    /// </summary>
    [Fact]
    public void Bad_arguments_are_logged_and_start_nothing_or_are_made_safe()
    {
        Assert.False(Tweener.MoveTo(null, new TweenArgs { X = 1f }));
        GameObject go = At(Vector3.Zero);
        Assert.False(Tweener.MoveTo(go, null!));
        Assert.False(Tweener.MoveTo(go, new TweenArgs { X = float.NaN }));
        Assert.Equal(0, Tweener.Count(go));

        // A negative time becomes 0: the object jumps to the target in its first frame.
        Assert.True(Tweener.MoveTo(go, new TweenArgs { X = 4f, Time = -1f, Delay = float.NaN }));
        Run(Step);
        Assert.Equal(4f, go.Transform.Position.X, 4);

        // A zero speed falls back on the time.
        Assert.True(Tweener.MoveTo(go, new TweenArgs { X = 0f, Speed = 0f, Time = 0.5f }));
        Run(0.25f);
        Assert.Equal(2f, go.Transform.Position.X, 4);

        // A loop with nothing to do stops on its target instead of spinning.
        GameObject still = At(Vector3.Zero, "still");
        // The scale is already 1, so the distance is 0 and the duration worked out from the speed
        // is 0 too.
        Assert.True(Tweener.ScaleTo(still, new TweenArgs { X = 1f, Speed = 0.1f, Loop = LoopType.PingPong }));
        Run(0.25f);
        Assert.Equal(0, Tweener.Count(still));
        // The count is cumulative, so a log line added or lost in an earlier step fails here.
        Assert.Equal(7, _game.Problems.Count);
    }

    /// <summary>
    /// Hash reads name and value pairs. Numbers may be double, int or float, enum values are
    /// matched from camel case text, and a Transform given as the completion target is turned into
    /// its GameObject. A name that isn't given stays null, which is how an untouched axis is told
    /// from an axis sent to 0.
    /// </summary>
    [Fact]
    public void Arguments_by_name_and_value()
    {
        var target = new GameObject("listener");
        TweenArgs args = TweenArgs.Hash(
            "y", 5.0, "time", 3, "delay", 0.5f, "easetype", "easeOutSine", "looptype", "pingPong",
            "islocal", true, "oncomplete", "Arrived", "oncompletetarget", target.Transform);
        Assert.Null(args.X);
        Assert.Equal(5f, args.Y);
        Assert.Equal(3f, args.Time);
        Assert.Equal(0.5f, args.Delay);
        Assert.Equal(EaseType.EaseOutSine, args.Ease);
        Assert.Equal(LoopType.PingPong, args.Loop);
        Assert.True(args.IsLocal);
        Assert.Equal("Arrived", args.OnComplete);
        Assert.Same(target, args.OnCompleteTarget);
        Assert.Empty(_game.Problems);

        // Four bad entries and four problems: an unknown name, text where a number belongs, an
        // unknown ease and a last name without a value. The time stays unset and the ease falls
        // back to Linear.
        TweenArgs bad = TweenArgs.Hash("colour", 1f, "time", "long", "easetype", "wobble", "x");
        Assert.Null(bad.Time);
        Assert.Equal(EaseType.Linear, bad.Ease);
        Assert.Equal(4, _game.Problems.Count);
    }

    [Fact]
    public void Running_tweens_allocate_nothing_per_frame()
    {
        var movers = new List<GameObject>();
        for (int i = 0; i < 20; i++)
        {
            GameObject go = At(new Vector3(i, 0f, 0f));
            Tweener.MoveTo(go, new TweenArgs { Y = 3f, Time = 0.5f, Loop = LoopType.PingPong, Ease = EaseType.EaseInOutSine });
            Tweener.RotateTo(go, new TweenArgs { Z = -1080f, Speed = 45f, Loop = LoopType.Loop, IsLocal = true });
            Tweener.ScaleTo(go, new TweenArgs { X = 2f, Time = 0.3f, Loop = LoopType.Loop });
            movers.Add(go);
        }
        // This half second runs before measuring, so that one-time allocations of the first frames
        // aren't counted.
        Run(0.5f);
        long before = GC.GetAllocatedBytesForCurrentThread();
        // In these 128 frames the 0.3 s and 0.5 s tweens pass several ends of their cycles, so
        // wrapping and reversing are measured as well as plain steps.
        Run(2f);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, allocated);
        // Three live tweens on the first object prove that the measured frames had work to do.
        Assert.Equal(3, Tweener.Count(movers[0]));
    }
}
