using Longshot.Engine.Input;

namespace Longshot.Engine.Controls;

/// <summary>
/// The gamepad button of each bindable action that has one out of the box
/// (<see cref="BindableAction.PadButton"/>), kept as <see cref="KeyBindings"/> keeps keys: one button per
/// action, no button on two actions of a group, a button another action holds is swapped, buttons the game
/// keeps (<see cref="ReservedButtons"/>) are refused with their reason.
/// </summary>
/// <remarks>
/// Stored as <c>PREFIX.ID = BUTTON</c> lines (<c>pad.jump = A</c>).
/// </remarks>
public sealed class PadBindings : BindingTable<PadButton>
{
    /// <param name="actions">The bindable actions; those without a pad button are not bound here.</param>
    /// <param name="reserved">Buttons no action may take, each with the reason a player is shown.</param>
    public PadBindings(IReadOnlyList<BindableAction> actions, IReadOnlyDictionary<PadButton, string> reserved)
        : this(WithButtons(actions), new Dictionary<PadButton, string>(reserved ?? throw new ArgumentNullException(nameof(reserved))))
    {
    }

    private PadBindings(BindableAction[] actions, Dictionary<PadButton, string> reserved)
        : base(actions, DefaultsOf(actions, reserved), reserved)
    {
    }

    public IReadOnlyDictionary<PadButton, string> ReservedButtons => Reserved;

    private protected override string Noun => "button";

    private protected override string NotOneText => "a pad button";

    /// <summary>The button of action <paramref name="id"/>; <see cref="PadButton.None"/> for an action without one.</summary>
    public PadButton ButtonOf(string id)
    {
        int i = IndexOf(id);
        return i < 0 ? PadButton.None : ValueAt(i);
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
        return BindAt(i, button);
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

    private protected override bool TryParse(string text, out PadButton value) => TryParseButton(text, out value);

    private protected override string Stored(PadButton value) => StoredName(value);

    private static BindableAction[] WithButtons(IReadOnlyList<BindableAction> actions)
    {
        ArgumentNullException.ThrowIfNull(actions);
        return actions.Where(a => a.PadButton != null).ToArray();
    }

    /// <summary>Each action's default button, checked to be a button, not reserved, and its group's own.</summary>
    private static PadButton[] DefaultsOf(BindableAction[] actions, Dictionary<PadButton, string> reserved)
    {
        var defaults = new PadButton[actions.Length];
        var taken = new HashSet<(string, PadButton)>();
        for (int i = 0; i < actions.Length; i++)
        {
            BindableAction a = actions[i];
            if (!TryParseButton(a.PadButton!, out PadButton b) || reserved.ContainsKey(b) || !taken.Add((a.Group, b)))
            {
                throw new ArgumentException($"action '{a.Id}' has no free default pad button of its own ({a.PadButton})", "actions");
            }
            defaults[i] = b;
        }
        return defaults;
    }
}
