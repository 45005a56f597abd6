using System.Numerics;
using Longshot.Engine.Core;
using Longshot.Engine.Timing;

namespace Longshot.Engine.Tweening;

/// <summary>
/// Moves, turns and scales objects over game time.
/// Each call starts a tween on the object and returns whether it could; <see cref="Stop"/> ends an object's
/// tweens.
/// </summary>
/// <remarks>
/// <list type="bullet">
/// <item>Move-to drives the world position (the local one with <see cref="TweenArgs.IsLocal"/>), rotate-to the
/// Euler angles in degrees (world or local), scale-to the local scale. Only the axes given in the arguments change.</item>
/// <item>Start values are taken when the tween begins, after its delay; a speed turns the distance from those
/// values into the duration. Rotations interpolate the Euler angles themselves, so a target of −1080 from 0 is
/// three whole backward turns.</item>
/// <item>A tween that begins takes over from older running tweens of the same kind on the same axes of the
/// object (any older rotation, since the three angles go together); those end without a completion call.</item>
/// <item>Loop restarts from the start values at every cycle; ping-pong plays each cycle forwards and then
/// backwards (the eased curve mirrored in time), each half taking the full duration. The delay comes once,
/// before the first cycle. Looping tweens never complete, so their completion operation is never called.</item>
/// <item>A tween without looping ends exactly on its target and then calls the completion operation once, on
/// every behaviour of the completion target that has it.</item>
/// <item>Tweens run on game time (they stand still at time scale 0), first advance in the frame after they were
/// started, and end without completing when their object is deactivated or destroyed.</item>
/// </list>
/// </remarks>
public static class Tweener
{
    /// <summary>Tweens the position; false (with a log line) when nothing could be started.</summary>
    public static bool MoveTo(GameObject? target, TweenArgs args) => Start(target, TweenKind.Move, args);

    /// <summary>Tweens the Euler angles (degrees).</summary>
    public static bool RotateTo(GameObject? target, TweenArgs args) => Start(target, TweenKind.Rotate, args);

    /// <summary>Tweens the local scale.</summary>
    public static bool ScaleTo(GameObject? target, TweenArgs args) => Start(target, TweenKind.Scale, args);

    public static bool MoveTo(GameObject? target, Vector3 position, float time) =>
        MoveTo(target, new TweenArgs { Target = position, Time = time });

    public static bool RotateTo(GameObject? target, Vector3 eulerDegrees, float time) =>
        RotateTo(target, new TweenArgs { Target = eulerDegrees, Time = time });

    public static bool ScaleTo(GameObject? target, Vector3 scale, float time) =>
        ScaleTo(target, new TweenArgs { Target = scale, Time = time });

    /// <summary>Drops every tween of the object, without completion calls.</summary>
    public static void Stop(GameObject? target)
    {
        if (target is not null && !target.IsDestroyed)
        {
            target.GetComponent<TweenRunner>()?.StopAll();
        }
    }

    /// <summary>Drops the object's tweens of one kind, without completion calls.</summary>
    public static void Stop(GameObject? target, TweenKind kind)
    {
        if (target is not null && !target.IsDestroyed)
        {
            target.GetComponent<TweenRunner>()?.Stop(kind);
        }
    }

    /// <summary>Tweens of the object that are waiting for their delay or running.</summary>
    public static int Count(GameObject? target)
    {
        if (target is null || target.IsDestroyed)
        {
            return 0;
        }
        return target.GetComponent<TweenRunner>()?.Count ?? 0;
    }

    private static bool Start(GameObject? target, TweenKind kind, TweenArgs? args)
    {
        if (target is null || target.IsDestroyed)
        {
            Log.Warning($"Tweener: {kind} tween on a missing object; nothing started");
            return false;
        }
        if (args is null)
        {
            Log.Warning($"Tweener: {kind} tween on {target.Name} without arguments; nothing started");
            return false;
        }
        if (!target.ActiveInHierarchy)
        {
            Log.Warning($"Tweener: {target.Name} is inactive; {kind} tween not started");
            return false;
        }
        if (!Finite(args.X) || !Finite(args.Y) || !Finite(args.Z))
        {
            Log.Warning($"Tweener: {kind} tween on {target.Name} has a target that is not a number ({args.X}, {args.Y}, {args.Z}); nothing started");
            return false;
        }
        var tween = new Tween
        {
            Kind = kind,
            HasX = args.X.HasValue,
            HasY = args.Y.HasValue,
            HasZ = args.Z.HasValue,
            Goal = new Vector3(args.X ?? 0f, args.Y ?? 0f, args.Z ?? 0f),
            Time = CheckTime(args, target, kind),
            Speed = CheckSpeed(args, target, kind),
            DelayLeft = CheckDelay(args, target, kind),
            Ease = Enum.IsDefined(args.Ease) ? args.Ease : EaseType.Linear,
            Loop = Enum.IsDefined(args.Loop) ? args.Loop : LoopType.None,
            IsLocal = args.IsLocal,
            OnComplete = string.IsNullOrEmpty(args.OnComplete) ? null : args.OnComplete,
            OnCompleteTarget = args.OnCompleteTarget,
            CreatedFrame = Runtime.Current.Clock.FrameCount,
        };
        if (tween.OnComplete != null && tween.Loop != LoopType.None)
        {
            Log.Warning($"Tweener: {target.Name} {kind} tween loops, so its completion operation '{tween.OnComplete}' is never called");
        }
        if (tween.OnCompleteTarget is not null && tween.OnCompleteTarget.IsDestroyed)
        {
            Log.Warning($"Tweener: completion target of the {kind} tween on {target.Name} is already destroyed");
        }
        TweenRunner runner = target.GetComponent<TweenRunner>() ?? target.AddComponent<TweenRunner>();
        if (!runner.Enabled)
        {
            runner.Enabled = true;
        }
        runner.Add(tween);
        return true;
    }

    private static bool Finite(float? v) => !v.HasValue || float.IsFinite(v.Value);

    private static float CheckTime(TweenArgs args, GameObject target, TweenKind kind)
    {
        if (!args.Time.HasValue)
        {
            return TweenArgs.DefaultTime;
        }
        float time = args.Time.Value;
        if (!float.IsFinite(time) || time < 0f)
        {
            Log.Warning($"Tweener: {kind} tween on {target.Name} has time {time}; using 0");
            return 0f;
        }
        return time;
    }

    private static float CheckSpeed(TweenArgs args, GameObject target, TweenKind kind)
    {
        if (!args.Speed.HasValue)
        {
            return 0f;
        }
        float speed = args.Speed.Value;
        if (!float.IsFinite(speed) || speed <= 0f)
        {
            Log.Warning($"Tweener: {kind} tween on {target.Name} has speed {speed}; the time is used instead");
            return 0f;
        }
        return speed;
    }

    private static float CheckDelay(TweenArgs args, GameObject target, TweenKind kind)
    {
        float delay = args.Delay;
        if (!float.IsFinite(delay) || delay < 0f)
        {
            Log.Warning($"Tweener: {kind} tween on {target.Name} has delay {delay}; using 0");
            return 0f;
        }
        return delay;
    }

    /// <summary>Calls a parameterless operation on every behaviour of <paramref name="target"/> that has one by that name.</summary>
    internal static void CallCompletion(GameObject? target, string method, string tweened)
    {
        if (target == null)
        {
            Log.Warning($"Tweener: the object to call '{method}' on when the tween of {tweened} completed is gone");
            return;
        }
        bool found = false;
        List<Component> comps = target.ComponentList;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is Behaviour b && b is not TweenRunner && !b.IsDestroyed && MethodCache.Find(b.GetType(), method) != null)
            {
                found = true;
                MethodCache.Call(b, method);
            }
        }
        if (!found)
        {
            Log.Warning($"Tweener: no behaviour of {target.Name} has an operation '{method}' to call when the tween of {tweened} completed");
        }
    }
}
