namespace Longshot.Shooter;

/// <summary>
/// Something the player does (zoom, crouch, jump, run, reload, attack, set weapon, dead): active or not,
/// started and stopped through <see cref="TryStart"/> and <see cref="TryStop"/>, which ask the conditions
/// the framework's components have added. <see cref="Started"/> and <see cref="Stopped"/> tell the components
/// what happened. A start while active and a stop while inactive are refused.
/// </summary>
public class Activity
{
    private readonly List<Func<bool>> _startConditions = new();
    private readonly List<Func<bool>> _stopConditions = new();

    public Activity(string name) => Name = name;

    public string Name { get; }

    public bool Active { get; private set; }

    /// <summary>Game time at the last start.</summary>
    public float StartTime { get; private set; }

    public event Action? Started;

    public event Action? Stopped;

    /// <summary>Adds a condition that must hold for a start.</summary>
    public void AddStartCondition(Func<bool> condition) => _startConditions.Add(condition);

    /// <summary>Adds a condition that must hold for a stop through <see cref="TryStop"/> (not for <see cref="ForceStop"/>).</summary>
    public void AddStopCondition(Func<bool> condition) => _stopConditions.Add(condition);

    /// <summary>True when the activity is inactive and every start condition holds.</summary>
    public bool CanStart()
    {
        if (Active)
        {
            return false;
        }
        for (int i = 0; i < _startConditions.Count; i++)
        {
            if (!_startConditions[i]())
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>Starts the activity when the conditions allow; true when it started.</summary>
    public bool TryStart()
    {
        if (!CanStart())
        {
            return false;
        }
        Active = true;
        StartTime = Longshot.Engine.Core.Runtime.HasCurrent ? (float)Longshot.Engine.Core.Runtime.Current.Clock.Time : 0f;
        Started?.Invoke();
        return true;
    }

    /// <summary>Stops the activity when it is active and the stop conditions allow; true when it stopped.</summary>
    public bool TryStop()
    {
        if (!Active)
        {
            return false;
        }
        for (int i = 0; i < _stopConditions.Count; i++)
        {
            if (!_stopConditions[i]())
            {
                return false;
            }
        }
        Stop();
        return true;
    }

    /// <summary>Stops the activity at once, whatever the conditions.</summary>
    public void ForceStop()
    {
        if (Active)
        {
            Stop();
        }
    }

    private void Stop()
    {
        Active = false;
        Stopped?.Invoke();
    }

    public override string ToString() => $"{Name} {(Active ? "active" : "inactive")}";
}

/// <summary>
/// An activity started with an argument (the set-weapon activity takes a 1-based weapon number).
/// <see cref="Argument"/> holds the value of the last start.
/// </summary>
public sealed class Activity<T> : Activity
{
    public Activity(string name)
        : base(name)
    {
    }

    /// <summary>The argument of the current (or last) start; during a start the conditions see the new one.</summary>
    public T? Argument { get; private set; }

    public bool TryStart(T argument)
    {
        T? previous = Argument;
        Argument = argument;
        if (TryStart())
        {
            return true;
        }
        Argument = previous;
        return false;
    }
}
