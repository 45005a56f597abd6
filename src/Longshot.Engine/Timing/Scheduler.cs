/*
 * Runs work later in the game loop: calls that fall due at a game time, and iterator sequences
 * that pause on whatever they yield. Two per-frame passes compare stored deadlines with the shared
 * Clock, so the clock has to advance before they run. A sequence takes its first step as soon as
 * it is started; later steps come from the pass, and both go through Step, which turns the yielded
 * value into the next wait. Running work may start or stop other work, so entries carry flags that
 * a pass checks before it touches them.
 */
using System.Collections;
using System.Reflection;
using Longshot.Engine.Core;

namespace Longshot.Engine.Timing;

/// <summary>
/// Delayed calls and timed sequences. Both run on the main thread once a frame, after the
/// frame's updates: first the delayed calls that are due (by due time, then by scheduling order),
/// then the sequences (in the order they were started).
/// </summary>
public sealed class Scheduler
{
    private readonly Clock _clock;
    private readonly List<Delayed> _delayed = new();
    /// <summary>
    /// Scratch list of RunDelayed, reused between frames; a delayed call must not run that pass
    /// again, as it would clear the list being walked.
    /// </summary>
    private readonly List<Delayed> _due = new();
    private readonly List<Coroutine> _routines = new();
    private long _order;
    /// <summary>
    /// True when _routines holds finished sequences, which stay in place until the end of
    /// RunCoroutines so that its indexes remain valid.
    /// </summary>
    private bool _routinesHaveHoles;

    internal Scheduler(Clock clock) => _clock = clock;

    /// <summary>Number of running sequences (for diagnostics).</summary>
    public int RunningSequences
    {
        get
        {
            int n = 0;
            for (int i = 0; i < _routines.Count; i++)
            {
                if (!_routines[i].IsFinished)
                {
                    n++;
                }
            }
            return n;
        }
    }

    /// <summary>
    /// The method is looked up now, so a wrong name is logged here and not when the call falls due.
    /// A repeatRate of zero or less means a single call.
    /// </summary>
    internal void Invoke(Behaviour target, string methodName, float delay, float repeatRate)
    {
        MethodInfo? method = MethodCache.Find(target.GetType(), methodName);
        if (method == null)
        {
            Log.Error($"{target}: no operation named '{methodName}' to call later");
            return;
        }
        _delayed.Add(new Delayed
        {
            Target = target,
            Name = methodName,
            Method = method,
            Due = _clock.Time + Wait(delay, target, methodName),
            Repeat = repeatRate,
            Order = _order++,
        });
    }

    /// <summary>Runs <paramref name="action"/> after <paramref name="delay"/> seconds of game time.</summary>
    internal void After(float delay, Action action)
    {
        _delayed.Add(new Delayed { Action = action, Due = _clock.Time + Wait(delay, null, "a delayed action"), Repeat = -1f, Order = _order++ });
    }

    /// <summary>A wait in seconds: negative means none; NaN or infinity would never end, so it is logged and taken as none.</summary>
    private static double Wait(float seconds, Behaviour? owner, string what)
    {
        if (float.IsFinite(seconds))
        {
            return Math.Max(0f, seconds);
        }
        Log.Warning($"{owner?.ToString() ?? "engine"}: {what} of {seconds} seconds, waiting none instead");
        return 0.0;
    }

    /// <summary>
    /// A null name cancels every named call of the target. The flag is needed besides the removal:
    /// RunDelayed may already have copied the entry to its due list, and skips it there by the
    /// flag.
    /// </summary>
    internal void CancelInvoke(Behaviour target, string? name)
    {
        for (int i = _delayed.Count - 1; i >= 0; i--)
        {
            Delayed d = _delayed[i];
            if (ReferenceEquals(d.Target, target) && (name == null || d.Name == name))
            {
                d.Cancelled = true;
                _delayed.RemoveAt(i);
            }
        }
    }

    /// <summary>
    /// A one-shot call is taken off the list before it runs, so it no longer counts inside its own
    /// method; a repeating one still does.
    /// </summary>
    internal bool IsInvoking(Behaviour target, string? name)
    {
        for (int i = 0; i < _delayed.Count; i++)
        {
            Delayed d = _delayed[i];
            if (ReferenceEquals(d.Target, target) && (name == null || d.Name == name))
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>
    /// Runs the routine up to its first wait before returning. On an inactive object the result is
    /// already finished and never listed, so a sequence that yields it resumes on its next check.
    /// </summary>
    internal Coroutine StartCoroutine(Behaviour owner, IEnumerator routine)
    {
        var co = new Coroutine(owner, _order++);
        co.Push(routine);
        if (owner.IsDestroyed || !owner.GameObject.IsLive)
        {
            // A sequence cannot start on an inactive object.
            Log.Warning($"{owner}: sequence not started, the object is inactive");
            co.IsFinished = true;
            return co;
        }
        // Listed before the first step, so that StopAll can find it during that step and sequences
        // started by it come later in the order.
        _routines.Add(co);
        Step(co);
        return co;
    }

    internal void Stop(Coroutine co)
    {
        if (!co.IsFinished)
        {
            co.IsFinished = true;
            _routinesHaveHoles = true;
        }
    }

    /// <summary>Ends every sequence of <paramref name="owner"/>.</summary>
    internal void StopAll(Behaviour owner)
    {
        for (int i = 0; i < _routines.Count; i++)
        {
            if (ReferenceEquals(_routines[i].Owner, owner) && !_routines[i].IsFinished)
            {
                _routines[i].IsFinished = true;
                _routinesHaveHoles = true;
            }
        }
    }

    /// <summary>Drops everything scheduled for a destroyed behaviour.</summary>
    internal void RemoveAll(Behaviour owner)
    {
        StopAll(owner);
        CancelInvoke(owner, null);
    }

    internal void RunDelayed()
    {
        // Due entries are collected before any call is made, so a call scheduled with no delay by
        // another delayed call waits for the next pass.
        double now = _clock.Time;
        _due.Clear();
        for (int i = 0; i < _delayed.Count; i++)
        {
            if (_delayed[i].Due <= now)
            {
                _due.Add(_delayed[i]);
            }
        }
        if (_due.Count == 0)
        {
            return;
        }
        // Insertion sort by (due, order): the due list is short and usually already ordered.
        for (int i = 1; i < _due.Count; i++)
        {
            Delayed d = _due[i];
            int j = i - 1;
            // Entries as (due, order) of (1.0, 2), (1.0, 5), (0.5, 7) end up as 7, 2, 5: the last
            // one moves past both others, while the tie keeps its order.
            while (j >= 0 && (_due[j].Due > d.Due || (_due[j].Due == d.Due && _due[j].Order > d.Order)))
            {
                _due[j + 1] = _due[j];
                j--;
            }
            _due[j + 1] = d;
        }
        for (int i = 0; i < _due.Count; i++)
        {
            Delayed d = _due[i];
            if (d.Cancelled)
            {
                continue;
            }
            if (d.Repeat > 0f)
            {
                // Counts from the old due time, not from now, so late frames add no drift. An
                // entry runs once a pass: due at 1.0 with a repeat of 0.25 and the time at 1.6, it
                // moves to 1.25 and catches up over the following frames.
                d.Due += d.Repeat;
            }
            else
            {
                d.Cancelled = true;
                _delayed.Remove(d);
            }
            if (d.Action != null)
            {
                try
                {
                    d.Action();
                }
                catch (Exception e)
                {
                    Log.Error($"delayed action failed: {e}");
                }
            }
            else if (d.Target != null && !d.Target.IsDestroyed)
            {
                try
                {
                    d.Method!.Invoke(d.Target, null);
                }
                catch (TargetInvocationException e)
                {
                    // Reflection wraps what the method throws, so the inner exception is the real
                    // error.
                    Log.Error($"{d.Target}.{d.Name} failed: {e.InnerException}");
                }
            }
        }
        _due.Clear();
    }

    internal void RunCoroutines()
    {
        int frame = _clock.FrameCount;
        // Sequences started during the pass land beyond this count; they have already taken their
        // first step.
        int count = _routines.Count;
        for (int i = 0; i < count; i++)
        {
            Coroutine co = _routines[i];
            // A sequence started earlier in this frame has had its step, so even a zero wait lasts
            // until the next frame.
            if (co.IsFinished || co.LastStepFrame == frame)
            {
                continue;
            }
            // A sequence waiting on one further down the list sees it finish only in the next
            // frame, as its own check comes first.
            bool ready = co.Kind switch
            {
                WaitKind.NextFrame => true,
                WaitKind.GameTime => _clock.Time >= co.Until,
                WaitKind.RealTime => _clock.UnscaledTime >= co.Until,
                WaitKind.Condition => !SafeKeepWaiting(co),
                _ => true,
            };
            if (ready)
            {
                Step(co);
            }
        }
        if (_routinesHaveHoles)
        {
            _routines.RemoveAll(static c => c.IsFinished);
            _routinesHaveHoles = false;
        }
    }

    /// <summary>
    /// A condition that throws counts as over, so the sequence resumes and the error is not logged
    /// again each frame.
    /// </summary>
    private static bool SafeKeepWaiting(Coroutine co)
    {
        try
        {
            return co.Condition!.KeepWaiting;
        }
        catch (Exception e)
        {
            Log.Error($"{co.Owner}: wait condition failed: {e}");
            return false;
        }
    }

    /// <summary>
    /// Advances the sequence until it yields something to wait for or runs out. Nested routines
    /// start, and their parents resume, within the same step.
    /// </summary>
    private void Step(Coroutine co)
    {
        co.LastStepFrame = _clock.FrameCount;
        while (co.HasRoutine)
        {
            IEnumerator top = co.Top;
            bool more;
            try
            {
                more = top.MoveNext();
            }
            catch (Exception e)
            {
                Log.Error($"{co.Owner}: sequence failed: {e}");
                // A failure in a nested routine ends the whole sequence; the routines waiting
                // under it are not resumed.
                Finish(co);
                return;
            }
            if (co.IsFinished)
            {
                // The sequence stopped itself (or its object went inactive) during the step.
                return;
            }
            if (!more)
            {
                co.Pop();
                continue;
            }
            object? yielded = top.Current;
            switch (yielded)
            {
                case null:
                    co.Kind = WaitKind.NextFrame;
                    return;
                case WaitForSeconds w:
                    co.Kind = WaitKind.GameTime;
                    // Resumes in the first frame at or past this time: a wait of 0.5 begun at 2.0
                    // ends once game time reaches 2.5.
                    co.Until = _clock.Time + Wait(w.Seconds, co.Owner, "a wait");
                    return;
                case WaitForSecondsRealtime r:
                    co.Kind = WaitKind.RealTime;
                    co.Until = _clock.UnscaledTime + Wait(r.Seconds, co.Owner, "a real-time wait");
                    return;
                // Tested before IWaitCondition, so an object that is both runs as a nested
                // routine. A Coroutine is no IEnumerator and is waited on as a condition.
                case IEnumerator nested:
                    co.Push(nested);
                    continue;
                case IWaitCondition cond:
                    co.Kind = WaitKind.Condition;
                    co.Condition = cond;
                    return;
                default:
                    co.Kind = WaitKind.NextFrame;
                    return;
            }
        }
        Finish(co);
    }

    private void Finish(Coroutine co)
    {
        co.IsFinished = true;
        _routinesHaveHoles = true;
    }

    internal void Clear()
    {
        _delayed.Clear();
        _routines.Clear();
    }

    /// <summary>
    /// Holds either an Action or a Target with its Method and Name. It is a class so that both
    /// lists share one entry and see its flag.
    /// </summary>
    private sealed class Delayed
    {
        public Behaviour? Target;
        public string? Name;
        public MethodInfo? Method;
        public Action? Action;
        public double Due;
        public float Repeat;
        public long Order;
        public bool Cancelled;
    }
}
