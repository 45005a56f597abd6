using Longshot.Engine.Storage;

namespace Longshot.Engine;

/// <summary>
/// The gamepad button of each bindable action that has one out of the box (<see cref="BindableAction.PadButton"/>),
/// kept as <see cref="KeyBindings"/> keeps keys: one button per action, no button on two actions of a group,
/// a button another action holds is swapped, buttons the game keeps (<see cref="ReservedButtons"/>) are
/// refused with their reason. Stored as <c>PREFIX.ID = BUTTON</c> lines (<c>pad.jump = A</c>).
/// </summary>
public sealed class PadBindings
{
    private readonly BindableAction[] _actions;
    private readonly PadButton[] _defaults;
    private readonly PadButton[] _buttons;
    private readonly Dictionary<PadButton, string> _reserved;

    /// <param name="actions">The bindable actions; those without a pad button are not bound here.</param>
    /// <param name="reserved">Buttons no action may take, each with the reason a player is shown.</param>
    public PadBindings(IReadOnlyList<BindableAction> actions, IReadOnlyDictionary<PadButton, string> reserved)
    {
        ArgumentNullException.ThrowIfNull(actions);
        ArgumentNullException.ThrowIfNull(reserved);
        _actions = actions.Where(a => a.PadButton != null).ToArray();
        _reserved = new Dictionary<PadButton, string>(reserved);
        _defaults = new PadButton[_actions.Length];
        var taken = new HashSet<(string, PadButton)>();
        for (int i = 0; i < _actions.Length; i++)
        {
            BindableAction a = _actions[i];
            if (!TryParseButton(a.PadButton!, out PadButton b) || _reserved.ContainsKey(b) || !taken.Add((a.Group, b)))
            {
                throw new ArgumentException($"action '{a.Id}' has no free default pad button of its own ({a.PadButton})", nameof(actions));
            }
            _defaults[i] = b;
        }
        _buttons = new PadButton[_actions.Length];
        ResetToDefaults();
    }

    /// <summary>The actions a pad button can be bound to, in their listing order.</summary>
    public IReadOnlyList<BindableAction> Actions => _actions;

    public IReadOnlyDictionary<PadButton, string> ReservedButtons => _reserved;

    /// <summary>Goes up by one with every change.</summary>
    public int Version { get; private set; }

    /// <summary>The button of action <paramref name="id"/>; <see cref="PadButton.None"/> for an action without one.</summary>
    public PadButton ButtonOf(string id)
    {
        int i = IndexOf(id);
        return i < 0 ? PadButton.None : _buttons[i];
    }

    /// <summary>Whether action <paramref name="id"/> takes a pad button.</summary>
    public bool Has(string id) => IndexOf(id) >= 0;

    /// <summary>Gives <paramref name="button"/> to action <paramref name="id"/>, swapping with the action of its group that held it.</summary>
    public BindOutcome Bind(string id, PadButton button)
    {
        int i = IndexOf(id);
        if (i < 0)
        {
            return new BindOutcome(BindResult.Refused, $"'{id}' takes no pad button", null);
        }
        if (button is <= PadButton.None or > PadButton.DPadRight)
        {
            return new BindOutcome(BindResult.Refused, "that button cannot be bound", null);
        }
        if (_reserved.TryGetValue(button, out string? why))
        {
            return new BindOutcome(BindResult.Refused, why, null);
        }
        if (_buttons[i] == button)
        {
            return new BindOutcome(BindResult.Unchanged, string.Empty, null);
        }
        int other = IndexOfButton(button, _actions[i].Group);
        PadButton old = _buttons[i];
        _buttons[i] = button;
        Version++;
        if (other < 0)
        {
            return new BindOutcome(BindResult.Bound, string.Empty, null);
        }
        _buttons[other] = old;
        return new BindOutcome(BindResult.Swapped, "swapped with " + _actions[other].Label, _actions[other]);
    }

    public void ResetToDefaults()
    {
        Array.Copy(_defaults, _buttons, _buttons.Length);
        Version++;
    }

    public bool AreDefaults => _buttons.AsSpan().SequenceEqual(_defaults);

    /// <summary>
    /// Reads the <c>PREFIX.ID</c> lines; a line naming no button, a reserved one, or one an earlier line gave
    /// another action of the group is reported and does not count; an action whose default another line took
    /// takes the first default of its group left free.
    /// </summary>
    public void Read(SettingsFile file, string prefix, Action<string> log)
    {
        ArgumentNullException.ThrowIfNull(file);
        ArgumentNullException.ThrowIfNull(log);
        var taken = new HashSet<(string, PadButton)>();
        var given = new bool[_actions.Length];
        for (int i = 0; i < _actions.Length; i++)
        {
            string key = prefix + "." + _actions[i].Id;
            string? text = file.GetString(key);
            if (text == null)
            {
                continue;
            }
            string fallback = StoredName(_defaults[i]);
            if (!TryParseButton(text, out PadButton b))
            {
                log($"settings: {file.FilePath}: {key} '{text}' is not a pad button; the default is used ({fallback} where it is free)");
            }
            else if (_reserved.TryGetValue(b, out string? why))
            {
                log($"settings: {file.FilePath}: {key} '{text}' cannot be bound ({why}); the default is used ({fallback} where it is free)");
            }
            else if (!taken.Add((_actions[i].Group, b)))
            {
                log($"settings: {file.FilePath}: {key} '{text}' is already another action's button; the default is used ({fallback} where it is free)");
            }
            else
            {
                _buttons[i] = b;
                given[i] = true;
            }
        }
        for (int i = 0; i < _actions.Length; i++)
        {
            if (!given[i] && taken.Add((_actions[i].Group, _defaults[i])))
            {
                _buttons[i] = _defaults[i];
                given[i] = true;
            }
        }
        for (int i = 0; i < _actions.Length; i++)
        {
            for (int d = 0; !given[i] && d < _actions.Length; d++)
            {
                if (_actions[d].Group == _actions[i].Group && taken.Add((_actions[i].Group, _defaults[d])))
                {
                    _buttons[i] = _defaults[d];
                    given[i] = true;
                    log($"settings: {file.FilePath}: {_actions[i].Label} gets {StoredName(_buttons[i])}, its own button {StoredName(_defaults[i])} being another action's");
                }
            }
        }
        Version++;
    }

    public void Write(SettingsFile file, string prefix)
    {
        ArgumentNullException.ThrowIfNull(file);
        for (int i = 0; i < _actions.Length; i++)
        {
            file.SetString(prefix + "." + _actions[i].Id, StoredName(_buttons[i]));
        }
    }

    /// <summary>A button as the settings file stores it: its <see cref="PadButton"/> name ("LeftBumper").</summary>
    public static string StoredName(PadButton button) => button.ToString();

    /// <summary>A stored button name in any letter case, or the short name a prompt shows ("LB", "L3", "View", "Menu").</summary>
    public static bool TryParseButton(string text, out PadButton button)
    {
        string t = text.Trim();
        button = t.ToUpperInvariant() switch
        {
            "LB" => PadButton.LeftBumper,
            "RB" => PadButton.RightBumper,
            "L3" => PadButton.LeftStick,
            "R3" => PadButton.RightStick,
            "VIEW" or "SELECT" => PadButton.Back,
            "MENU" => PadButton.Start,
            _ => PadButton.None,
        };
        if (button != PadButton.None)
        {
            return true;
        }
        if (t.Length > 0 && char.IsLetter(t[0]) && Enum.TryParse(t, ignoreCase: true, out PadButton parsed) && parsed != PadButton.None && Enum.IsDefined(parsed))
        {
            button = parsed;
            return true;
        }
        button = PadButton.None;
        return false;
    }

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

    private int IndexOfButton(PadButton button, string group)
    {
        for (int i = 0; i < _buttons.Length; i++)
        {
            if (_buttons[i] == button && _actions[i].Group == group)
            {
                return i;
            }
        }
        return -1;
    }
}
