using System.Numerics;
using Longshot.Engine.Core;

namespace Longshot.Engine.Tweening;

/// <summary>
/// The named arguments of a tween. Only the axes that are set (<see cref="X"/>, <see cref="Y"/>,
/// <see cref="Z"/>) change; the others keep their values. The duration is <see cref="Time"/> seconds,
/// or distance ÷ <see cref="Speed"/> when a speed is given (units, or degrees for rotations, per second).
/// </summary>
public sealed class TweenArgs
{
    /// <summary>Seconds a tween takes when neither a time nor a speed is given.</summary>
    public const float DefaultTime = 1f;

    /// <summary>Target on the x axis (position, Euler degrees or scale).</summary>
    public float? X { get; set; }

    public float? Y { get; set; }

    public float? Z { get; set; }

    /// <summary>Duration of one run in seconds of game time.</summary>
    public float? Time { get; set; }

    /// <summary>Units (or degrees) per second; when set it decides the duration and <see cref="Time"/> is ignored.</summary>
    public float? Speed { get; set; }

    /// <summary>Seconds of game time before the first run starts.</summary>
    public float Delay { get; set; }

    public EaseType Ease { get; set; } = EaseType.Linear;

    /// <summary>The ease by name ("linear", "easeOutSine", "out-sine", ...); an unknown name logs and gives linear.</summary>
    public string EaseName
    {
        get => Ease.ToString();
        set => Ease = Easing.Parse(value);
    }

    public LoopType Loop { get; set; } = LoopType.None;

    /// <summary>Positions and rotations in the parent's space instead of the world's (scales are always local).</summary>
    public bool IsLocal { get; set; }

    /// <summary>Name of a parameterless operation called when a tween without looping completes.</summary>
    public string? OnComplete { get; set; }

    /// <summary>The object whose behaviours receive <see cref="OnComplete"/>; the tweened object when null.</summary>
    public GameObject? OnCompleteTarget { get; set; }

    /// <summary>Sets all three axes.</summary>
    public Vector3 Target
    {
        set
        {
            X = value.X;
            Y = value.Y;
            Z = value.Z;
        }
    }

    /// <summary>A copy, so that one argument set can start several tweens and be changed in between.</summary>
    public TweenArgs Clone() => (TweenArgs)MemberwiseClone();

    /// <summary>
    /// Builds arguments from name/value pairs: "x", "y", "z", "position"/"rotation"/"scale"/"amount" (a Vector3),
    /// "time", "speed", "delay", "easetype" (name or <see cref="EaseType"/>), "looptype" (name or
    /// <see cref="LoopType"/>), "islocal", "oncomplete", "oncompletetarget" (an object or a component).
    /// Names ignore case; an unknown name or a value of the wrong kind is logged and skipped.
    /// </summary>
    public static TweenArgs Hash(params object?[] pairs)
    {
        var args = new TweenArgs();
        if (pairs.Length % 2 != 0)
        {
            Log.Warning("Tweener: argument list has a name without a value; the last name is ignored");
        }
        for (int i = 0; i + 1 < pairs.Length; i += 2)
        {
            if (pairs[i] is not string key)
            {
                Log.Warning($"Tweener: argument name at position {i} is not text; skipped");
                continue;
            }
            if (!args.Set(key, pairs[i + 1]))
            {
                Log.Warning($"Tweener: argument '{key}' with value '{pairs[i + 1] ?? "null"}' not understood; skipped");
            }
        }
        return args;
    }

    private bool Set(string key, object? value)
    {
        switch (key.ToLowerInvariant())
        {
            case "x":
                return SetNumber(value, v => X = v);
            case "y":
                return SetNumber(value, v => Y = v);
            case "z":
                return SetNumber(value, v => Z = v);
            case "time":
                return SetNumber(value, v => Time = v);
            case "speed":
                return SetNumber(value, v => Speed = v);
            case "delay":
                return SetNumber(value, v => Delay = v);
            case "position":
            case "rotation":
            case "scale":
            case "amount":
                if (value is Vector3 v3)
                {
                    Target = v3;
                    return true;
                }
                return false;
            case "easetype":
                if (value is EaseType e)
                {
                    Ease = e;
                    return true;
                }
                if (value is string easeName && Easing.TryParse(easeName, out EaseType parsed))
                {
                    Ease = parsed;
                    return true;
                }
                return false;
            case "looptype":
                if (value is LoopType l)
                {
                    Loop = l;
                    return true;
                }
                if (value is string loopName && TryParseLoop(loopName, out LoopType parsedLoop))
                {
                    Loop = parsedLoop;
                    return true;
                }
                return false;
            case "islocal":
                if (value is bool b)
                {
                    IsLocal = b;
                    return true;
                }
                return false;
            case "oncomplete":
                if (value is string s)
                {
                    OnComplete = s;
                    return true;
                }
                return false;
            case "oncompletetarget":
                switch (value)
                {
                    case GameObject go:
                        OnCompleteTarget = go;
                        return true;
                    case Component c:
                        OnCompleteTarget = c.GameObject;
                        return true;
                    default:
                        return false;
                }
            default:
                return false;
        }
    }

    private static bool SetNumber(object? value, Action<float> set)
    {
        switch (value)
        {
            case float f:
                set(f);
                return true;
            case double d:
                set((float)d);
                return true;
            case int n:
                set(n);
                return true;
            case long n:
                set(n);
                return true;
            default:
                return false;
        }
    }

    /// <summary>Reads "none", "loop", "pingPong", "ping-pong", "LoopType.pingPong" and the like.</summary>
    public static bool TryParseLoop(string? name, out LoopType loop)
    {
        loop = LoopType.None;
        if (string.IsNullOrWhiteSpace(name))
        {
            return false;
        }
        switch (Easing.Normalise(name))
        {
            case "none":
            case "once":
                loop = LoopType.None;
                return true;
            case "loop":
            case "restart":
                loop = LoopType.Loop;
                return true;
            case "pingpong":
                loop = LoopType.PingPong;
                return true;
            default:
                return false;
        }
    }
}
