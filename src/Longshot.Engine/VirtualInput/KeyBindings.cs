using Longshot.Engine.Commands;
using Longshot.Engine.Storage;

namespace Longshot.Engine;

/// <summary>
/// One action a player can bind: its stored name (<see cref="Id"/>, letters, digits and '_'), the name a
/// player reads (<see cref="Label"/>) and the key or mouse button it has out of the box.
/// <see cref="PadButton"/> is the name of the gamepad button it has by default, kept beside the key so a
/// gamepad's buttons can be bound from the same table; null where the action has none.
/// <see cref="Group"/> names the moment the action works in: keys are kept apart within a group, while
/// actions of different groups may share one (Shift runs, and holds the breath while the scope is up).
/// </summary>
public sealed record BindableAction(string Id, string Label, KeyCode DefaultKey)
{
    public string? PadButton { get; init; }

    /// <summary>The group whose actions' keys (and pad buttons) are kept apart; empty for the main one.</summary>
    public string Group { get; init; } = string.Empty;
}

/// <summary>What <see cref="KeyBindings.Bind"/> did.</summary>
public enum BindResult
{
    /// <summary>The key was free and is the action's now.</summary>
    Bound,

    /// <summary>The key was another action's; that action took this action's old key.</summary>
    Swapped,

    /// <summary>The key cannot be bound (the game keeps it) or the action is unknown; nothing changed.</summary>
    Refused,

    /// <summary>The action already had that key.</summary>
    Unchanged,
}

/// <summary>The outcome of a binding, with a line for the player ("swapped with Reload", "Esc is the back key").</summary>
public readonly record struct BindOutcome(BindResult Result, string Message, BindableAction? Other);

/// <summary>
/// The key of each bindable action, one key per action and no key on two actions of a group. Binding a key that
/// another action holds swaps the two; keys the game keeps for itself (<see cref="ReservedKeys"/>) are
/// refused with their reason. Kept in a <see cref="SettingsFile"/> as <c>PREFIX.ID = KEYNAME</c> lines
/// (<c>bind.fire = Space</c>); a file without them gives the defaults.
/// </summary>
public sealed class KeyBindings
{
    private readonly BindableAction[] _actions;
    private readonly KeyCode[] _keys;
    private readonly Dictionary<KeyCode, string> _reserved;

    /// <param name="actions">The bindable actions in the order the settings list them; ids and default keys distinct.</param>
    /// <param name="reserved">Keys no action may take, each with the reason a player is shown.</param>
    public KeyBindings(IReadOnlyList<BindableAction> actions, IReadOnlyDictionary<KeyCode, string> reserved)
    {
        ArgumentNullException.ThrowIfNull(actions);
        ArgumentNullException.ThrowIfNull(reserved);
        _actions = actions.ToArray();
        _reserved = new Dictionary<KeyCode, string>(reserved);
        var ids = new HashSet<string>(StringComparer.Ordinal);
        var keys = new HashSet<(string, KeyCode)>();
        foreach (BindableAction a in _actions)
        {
            if (!SettingsFile.IsValidKey(a.Id) || !ids.Add(a.Id))
            {
                throw new ArgumentException($"action id '{a.Id}' is not a distinct settings key", nameof(actions));
            }
            if (a.DefaultKey == KeyCode.None || _reserved.ContainsKey(a.DefaultKey) || !keys.Add((a.Group, a.DefaultKey)))
            {
                throw new ArgumentException($"action '{a.Id}' has no free default key of its own ({a.DefaultKey})", nameof(actions));
            }
        }
        _keys = new KeyCode[_actions.Length];
        ResetToDefaults();
    }

    /// <summary>The actions, in their listing order.</summary>
    public IReadOnlyList<BindableAction> Actions => _actions;

    /// <summary>Keys no action may take, with the reason.</summary>
    public IReadOnlyDictionary<KeyCode, string> ReservedKeys => _reserved;

    /// <summary>Goes up by one with every change, so a view can tell it must refresh.</summary>
    public int Version { get; private set; }

    /// <summary>The key of action <paramref name="id"/>; <see cref="KeyCode.None"/> for an unknown action.</summary>
    public KeyCode KeyOf(string id)
    {
        int i = IndexOf(id);
        return i < 0 ? KeyCode.None : _keys[i];
    }

    /// <summary>The action of <paramref name="group"/> (the main one by default) holding <paramref name="key"/>, or null.</summary>
    public BindableAction? ActionOn(KeyCode key, string group = "")
    {
        int i = IndexOfKey(key, group);
        return i < 0 ? null : _actions[i];
    }

    /// <summary>
    /// Gives <paramref name="key"/> to action <paramref name="id"/>. A key held by another action is swapped
    /// (that action takes this one's old key); a reserved key, <see cref="KeyCode.None"/> or an unknown action
    /// is refused and nothing changes.
    /// </summary>
    public BindOutcome Bind(string id, KeyCode key)
    {
        int i = IndexOf(id);
        if (i < 0)
        {
            return new BindOutcome(BindResult.Refused, $"there is no action '{id}'", null);
        }
        if (key == KeyCode.None || !Enum.IsDefined(key))
        {
            return new BindOutcome(BindResult.Refused, "that key cannot be bound", null);
        }
        if (_reserved.TryGetValue(key, out string? why))
        {
            return new BindOutcome(BindResult.Refused, why, null);
        }
        if (_keys[i] == key)
        {
            return new BindOutcome(BindResult.Unchanged, string.Empty, null);
        }
        int other = IndexOfKey(key, _actions[i].Group);
        KeyCode old = _keys[i];
        _keys[i] = key;
        Version++;
        if (other < 0)
        {
            return new BindOutcome(BindResult.Bound, string.Empty, null);
        }
        _keys[other] = old;
        return new BindOutcome(BindResult.Swapped, "swapped with " + _actions[other].Label, _actions[other]);
    }

    /// <summary>Every action back on its default key.</summary>
    public void ResetToDefaults()
    {
        for (int i = 0; i < _actions.Length; i++)
        {
            _keys[i] = _actions[i].DefaultKey;
        }
        Version++;
    }

    /// <summary>True when every action is on its default key.</summary>
    public bool AreDefaults
    {
        get
        {
            for (int i = 0; i < _actions.Length; i++)
            {
                if (_keys[i] != _actions[i].DefaultKey)
                {
                    return false;
                }
            }
            return true;
        }
    }

    /// <summary>
    /// Reads the <c>PREFIX.ID</c> lines of <paramref name="file"/>; actions without a line keep their
    /// default. A line naming no key or a reserved key, or a key an earlier line already gave another
    /// action, is reported through <paramref name="log"/> and does not count. An action whose default key
    /// a line gave to another action takes the first default key left free, so every action keeps a key of
    /// its own.
    /// </summary>
    public void Read(SettingsFile file, string prefix, Action<string> log)
    {
        ArgumentNullException.ThrowIfNull(file);
        ArgumentNullException.ThrowIfNull(log);
        var taken = new HashSet<(string, KeyCode)>();
        var given = new bool[_actions.Length];
        for (int i = 0; i < _actions.Length; i++)
        {
            string key = prefix + "." + _actions[i].Id;
            string? text = file.GetString(key);
            if (text == null)
            {
                continue;
            }
            string fallback = StoredName(_actions[i].DefaultKey);
            if (!TryParseKey(text, out KeyCode code))
            {
                log($"settings: {file.FilePath}: {key} '{text}' is not a key or mouse button; the default is used ({fallback} where it is free)");
            }
            else if (_reserved.TryGetValue(code, out string? why))
            {
                log($"settings: {file.FilePath}: {key} '{text}' cannot be bound ({why}); the default is used ({fallback} where it is free)");
            }
            else if (!taken.Add((_actions[i].Group, code)))
            {
                log($"settings: {file.FilePath}: {key} '{text}' is already another action's key; the default is used ({fallback} where it is free)");
            }
            else
            {
                _keys[i] = code;
                given[i] = true;
            }
        }
        for (int i = 0; i < _actions.Length; i++)
        {
            if (!given[i] && taken.Add((_actions[i].Group, _actions[i].DefaultKey)))
            {
                _keys[i] = _actions[i].DefaultKey;
                given[i] = true;
            }
        }
        for (int i = 0; i < _actions.Length; i++)
        {
            if (given[i])
            {
                continue;
            }
            // A group has as many defaults as actions, so one is always left.
            for (int d = 0; d < _actions.Length; d++)
            {
                if (_actions[d].Group == _actions[i].Group && taken.Add((_actions[i].Group, _actions[d].DefaultKey)))
                {
                    _keys[i] = _actions[d].DefaultKey;
                    log($"settings: {file.FilePath}: {_actions[i].Label} gets {StoredName(_keys[i])}, its own key {StoredName(_actions[i].DefaultKey)} being another action's");
                    break;
                }
            }
        }
        Version++;
    }

    /// <summary>Writes one <c>PREFIX.ID = KEYNAME</c> line per action into <paramref name="file"/> (in memory until it is saved).</summary>
    public void Write(SettingsFile file, string prefix)
    {
        ArgumentNullException.ThrowIfNull(file);
        for (int i = 0; i < _actions.Length; i++)
        {
            file.SetString(prefix + "." + _actions[i].Id, StoredName(_keys[i]));
        }
    }

    /// <summary>A key as the settings file stores it: its <see cref="KeyCode"/> name ("LeftShift", "Mouse1").</summary>
    public static string StoredName(KeyCode key) => key.ToString();

    /// <summary>Reads a stored key name in any letter case, or one of the console's short names ("esc", "rmb", "5").</summary>
    public static bool TryParseKey(string text, out KeyCode key) => KeyNames.TryParse(text.Trim(), out key);

    private int IndexOf(string id)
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

    private int IndexOfKey(KeyCode key, string group)
    {
        for (int i = 0; i < _keys.Length; i++)
        {
            if (_keys[i] == key && _actions[i].Group == group)
            {
                return i;
            }
        }
        return -1;
    }
}
