using System.Numerics;
using Longshot.Engine.Core;
using Longshot.Engine.Timing;

namespace Longshot.Engine.Tweening;

/// <summary>
/// Drives the tweens of its object once a frame on game time. The tweener adds it to an object the
/// first time a tween starts there. Deactivating or destroying the object drops its tweens.
/// </summary>
public sealed class TweenRunner : Behaviour
{
    private const double Epsilon = 1e-6;

    private readonly List<Tween> _tweens = new();
    private readonly List<Tween> _completed = new();

    /// <summary>Tweens waiting for their delay or running.</summary>
    public int Count
    {
        get
        {
            int n = 0;
            for (int i = 0; i < _tweens.Count; i++)
            {
                if (!_tweens[i].Removed && ReferenceEquals(_tweens[i].Runner, this))
                {
                    n++;
                }
            }
            return n;
        }
    }

    internal void Add(Tween tween)
    {
        tween.Runner = this;
        _tweens.Add(tween);
    }

    /// <summary>Drops every tween (no completion calls).</summary>
    public void StopAll()
    {
        for (int i = 0; i < _tweens.Count; i++)
        {
            _tweens[i].Removed = true;
        }
        _tweens.Clear();
    }

    /// <summary>Drops the tweens of one kind (no completion calls).</summary>
    public void Stop(TweenKind kind)
    {
        for (int i = _tweens.Count - 1; i >= 0; i--)
        {
            if (_tweens[i].Kind == kind)
            {
                _tweens[i].Removed = true;
                _tweens.RemoveAt(i);
            }
        }
    }

    protected internal override void OnEnable()
    {
        // A copy of this object made while it was tweening carries the template's tween list: drop it.
        for (int i = _tweens.Count - 1; i >= 0; i--)
        {
            if (!ReferenceEquals(_tweens[i].Runner, this))
            {
                _tweens.RemoveAt(i);
            }
        }
        _completed.Clear();
    }

    protected internal override void OnDisable() => StopAll();

    protected internal override void OnDestroy() => StopAll();

    protected internal override void Update()
    {
        Clock clock = Runtime.Current.Clock;
        double dt = clock.FrameDelta;
        if (dt <= 0.0 || _tweens.Count == 0)
        {
            return;
        }
        int frame = clock.FrameCount;
        int count = _tweens.Count;
        // First the tweens whose delay runs out begin (taking over older conflicting ones), then all advance,
        // so a tween that is taken over does not move in the frame its successor starts from.
        for (int i = 0; i < count; i++)
        {
            Tween t = _tweens[i];
            t.Step = -1;
            if (t.Removed || t.CreatedFrame == frame)
            {
                continue;
            }
            if (t.Begun)
            {
                t.Step = dt;
                continue;
            }
            if (t.DelayLeft > dt + Epsilon)
            {
                t.DelayLeft -= dt;
                continue;
            }
            t.Step = Math.Max(0.0, dt - t.DelayLeft);
            t.DelayLeft = 0;
            Begin(t, i, count);
        }
        for (int i = 0; i < count; i++)
        {
            Tween t = _tweens[i];
            if (t.Removed || t.Step < 0)
            {
                continue;
            }
            t.Elapsed += t.Step;
            if (Advance(t))
            {
                t.Removed = true;
                if (!string.IsNullOrEmpty(t.OnComplete))
                {
                    _completed.Add(t);
                }
            }
        }
        for (int i = _tweens.Count - 1; i >= 0; i--)
        {
            if (_tweens[i].Removed)
            {
                _tweens.RemoveAt(i);
            }
        }
        if (_completed.Count > 0)
        {
            RunCompletions();
        }
    }

    /// <summary>Takes the start values now and works out the duration; newer tweens take over conflicting ones.</summary>
    private void Begin(Tween t, int index, int count)
    {
        for (int j = 0; j < count; j++)
        {
            Tween other = _tweens[j];
            if (j != index && other.Begun && !other.Removed && t.Overlaps(other))
            {
                other.Removed = true;
            }
        }
        t.Begun = true;
        t.From = Read(t);
        t.To = new Vector3(t.HasX ? t.Goal.X : t.From.X, t.HasY ? t.Goal.Y : t.From.Y, t.HasZ ? t.Goal.Z : t.From.Z);
        t.Duration = t.Speed > 0f ? Vector3.Distance(t.From, t.To) / t.Speed : t.Time;
        if (t.Duration <= Epsilon && t.Loop != LoopType.None)
        {
            Log.Warning($"Tweener: {GameObject.Name} {t.Kind} has nothing to repeat (zero duration); it is set to its target and stopped");
            Write(t, t.To);
            t.Removed = true;
        }
    }

    /// <summary>Applies the tween's value for its elapsed time; true when a tween without looping is done.</summary>
    private bool Advance(Tween t)
    {
        double d = t.Duration;
        double p;
        switch (t.Loop)
        {
            case LoopType.Loop:
                p = (t.Elapsed % d) / d;
                break;
            case LoopType.PingPong:
                double phase = t.Elapsed % (2.0 * d);
                p = phase <= d ? phase / d : 2.0 - phase / d;
                break;
            default:
                if (d <= Epsilon || t.Elapsed >= d - Epsilon)
                {
                    Write(t, t.To);
                    return true;
                }
                p = t.Elapsed / d;
                break;
        }
        float k = Easing.Evaluate(t.Ease, (float)p);
        Write(t, t.From + (t.To - t.From) * k);
        return false;
    }

    private Vector3 Read(Tween t)
    {
        Transform tr = Transform;
        return t.Kind switch
        {
            TweenKind.Move => t.IsLocal ? tr.LocalPosition : tr.Position,
            TweenKind.Rotate => t.IsLocal ? tr.LocalEulerAngles : tr.EulerAngles,
            _ => tr.LocalScale,
        };
    }

    private void Write(Tween t, Vector3 value)
    {
        Transform tr = Transform;
        switch (t.Kind)
        {
            case TweenKind.Move:
                // Only the tween's own axes are written, so tweens of different axes can run together.
                if (t.IsLocal)
                {
                    tr.LocalPosition = Merge(t, tr.LocalPosition, value);
                }
                else
                {
                    tr.Position = Merge(t, tr.Position, value);
                }
                break;
            case TweenKind.Rotate:
                if (t.IsLocal)
                {
                    tr.LocalEulerAngles = value;
                }
                else
                {
                    tr.EulerAngles = value;
                }
                break;
            default:
                tr.LocalScale = Merge(t, tr.LocalScale, value);
                break;
        }
    }

    private static Vector3 Merge(Tween t, Vector3 current, Vector3 value) =>
        new(t.HasX ? value.X : current.X, t.HasY ? value.Y : current.Y, t.HasZ ? value.Z : current.Z);

    private void RunCompletions()
    {
        // Completion operations may start, stop or drop tweens here; they only touch the tween list.
        for (int i = 0; i < _completed.Count; i++)
        {
            Tween t = _completed[i];
            GameObject? target = t.OnCompleteTarget ?? (IsDestroyed ? null : GameObject);
            Tweener.CallCompletion(target, t.OnComplete!, GameObject.Name);
        }
        _completed.Clear();
    }
}
