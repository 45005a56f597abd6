using Longshot.Engine.Storage;

namespace Longshot.Engine.Controls;

/// <summary>
/// What a table of bindings does whatever is bound (keys, pad buttons): one value per action, no value on
/// two actions of a group, a value another action holds is swapped, reserved values are refused with their
/// reason, and the table is kept in a <see cref="SettingsFile"/> as <c>PREFIX.ID = NAME</c> lines.
/// </summary>
public abstract class BindingTable<T>
    where T : struct, Enum
{
    private readonly BindableAction[] _actions;
    private readonly T[] _defaults;
    private readonly T[] _values;
    private readonly Dictionary<T, string> _reserved;

    /// <param name="actions">The actions bound here, in their listing order.</param>
    /// <param name="defaults">Each action's value out of the box, checked by the caller.</param>
    /// <param name="reserved">Values no action may take, each with the reason a player is shown.</param>
    private protected BindingTable(BindableAction[] actions, T[] defaults, Dictionary<T, string> reserved)
    {
        _actions = actions;
        _defaults = defaults;
        _reserved = reserved;
        _values = new T[actions.Length];
        ResetToDefaults();
    }

    /// <summary>The actions, in their listing order.</summary>
    public IReadOnlyList<BindableAction> Actions => _actions;

    /// <summary>Goes up by one with every change, so a view can tell it must refresh.</summary>
    public int Version { get; private set; }

    /// <summary>True when every action is on its default.</summary>
    public bool AreDefaults => _values.AsSpan().SequenceEqual(_defaults);

    private protected IReadOnlyDictionary<T, string> Reserved => _reserved;

    /// <summary>What is bound, as a player reads it in a log line ("key", "button").</summary>
    private protected abstract string Noun { get; }

    /// <summary>The log line's words for a name that is not one ("a key or mouse button", "a pad button").</summary>
    private protected abstract string NotOneText { get; }

    private protected abstract bool TryParse(string text, out T value);

    private protected abstract string Stored(T value);

    /// <summary>Every action back on its default.</summary>
    public void ResetToDefaults()
    {
        Array.Copy(_defaults, _values, _values.Length);
        Version++;
    }

    /// <summary>
    /// Gives <paramref name="value"/> to the action at <paramref name="i"/>, already known to be one that can
    /// be bound: a reserved value is refused; one another action of the group holds is swapped.
    /// </summary>
    private protected BindOutcome BindAt(int i, T value)
    {
        if (_reserved.TryGetValue(value, out string? why))
        {
            return new BindOutcome(BindResult.Refused, why, null);
        }
        if (EqualityComparer<T>.Default.Equals(_values[i], value))
        {
            return new BindOutcome(BindResult.Unchanged, string.Empty, null);
        }
        int other = IndexOfValue(value, _actions[i].Group);
        T old = _values[i];
        _values[i] = value;
        Version++;
        if (other < 0)
        {
            return new BindOutcome(BindResult.Bound, string.Empty, null);
        }
        _values[other] = old;
        return new BindOutcome(BindResult.Swapped, "swapped with " + _actions[other].Label, _actions[other]);
    }

    private protected T ValueAt(int i) => _values[i];

    /// <summary>
    /// Reads the <c>PREFIX.ID</c> lines of <paramref name="file"/>; actions without a line keep their
    /// default. A line naming nothing bindable, a reserved value, or a value an earlier line already gave
    /// another action of the group, is reported through <paramref name="log"/> and does not count. An action
    /// whose default a line gave to another action takes the first default of its group left free, so every
    /// action keeps a value of its own.
    /// </summary>
    public void Read(SettingsFile file, string prefix, Action<string> log)
    {
        ArgumentNullException.ThrowIfNull(file);
        ArgumentNullException.ThrowIfNull(log);
        var taken = new HashSet<(string, T)>();
        var given = new bool[_actions.Length];
        for (int i = 0; i < _actions.Length; i++)
        {
            string key = prefix + "." + _actions[i].Id;
            string? text = file.GetString(key);
            if (text == null)
            {
                continue;
            }
            string fallback = Stored(_defaults[i]);
            if (!TryParse(text, out T value))
            {
                log($"settings: {file.FilePath}: {key} '{text}' is not {NotOneText}; the default is used ({fallback} where it is free)");
            }
            else if (_reserved.TryGetValue(value, out string? why))
            {
                log($"settings: {file.FilePath}: {key} '{text}' cannot be bound ({why}); the default is used ({fallback} where it is free)");
            }
            else if (!taken.Add((_actions[i].Group, value)))
            {
                log($"settings: {file.FilePath}: {key} '{text}' is already another action's {Noun}; the default is used ({fallback} where it is free)");
            }
            else
            {
                _values[i] = value;
                given[i] = true;
            }
        }
        for (int i = 0; i < _actions.Length; i++)
        {
            if (!given[i] && taken.Add((_actions[i].Group, _defaults[i])))
            {
                _values[i] = _defaults[i];
                given[i] = true;
            }
        }
        for (int i = 0; i < _actions.Length; i++)
        {
            // A group has as many defaults as actions, so one is always left.
            for (int d = 0; !given[i] && d < _actions.Length; d++)
            {
                if (_actions[d].Group == _actions[i].Group && taken.Add((_actions[i].Group, _defaults[d])))
                {
                    _values[i] = _defaults[d];
                    given[i] = true;
                    log($"settings: {file.FilePath}: {_actions[i].Label} gets {Stored(_values[i])}, its own {Noun} {Stored(_defaults[i])} being another action's");
                }
            }
        }
        Version++;
    }

    /// <summary>Writes one <c>PREFIX.ID = NAME</c> line per action into <paramref name="file"/> (in memory until it is saved).</summary>
    public void Write(SettingsFile file, string prefix)
    {
        ArgumentNullException.ThrowIfNull(file);
        for (int i = 0; i < _actions.Length; i++)
        {
            file.SetString(prefix + "." + _actions[i].Id, Stored(_values[i]));
        }
    }

    private protected int IndexOf(string id)
    {
        for (int i = 0; i < _actions.Length; i++)
        {
            if (_actions[i].Id == id)
            {
                return i;
            }
        }
        return -1;
    }

    private protected int IndexOfValue(T value, string group)
    {
        for (int i = 0; i < _values.Length; i++)
        {
            if (EqualityComparer<T>.Default.Equals(_values[i], value) && _actions[i].Group == group)
            {
                return i;
            }
        }
        return -1;
    }
}
