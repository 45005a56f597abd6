using Longshot.Engine.Commands;
using Longshot.Engine.Input;
using Longshot.Engine.Storage;

namespace Longshot.Engine.Controls;

/// <summary>
/// The key of each bindable action, one key per action and no key on two actions of a group. Binding a key
/// that another action holds swaps the two; keys the game keeps for itself (<see cref="ReservedKeys"/>) are
/// refused with their reason. Kept in a <see cref="SettingsFile"/> as <c>PREFIX.ID = KEYNAME</c> lines
/// (<c>bind.fire = Space</c>); a file without them gives the defaults.
/// </summary>
public sealed class KeyBindings : BindingTable<KeyCode>
{
    /// <param name="actions">The bindable actions in the order the settings list them; ids and default keys distinct.</param>
    /// <param name="reserved">Keys no action may take, each with the reason a player is shown.</param>
    public KeyBindings(IReadOnlyList<BindableAction> actions, IReadOnlyDictionary<KeyCode, string> reserved)
        : base(Checked(actions, reserved), DefaultsOf(actions), new Dictionary<KeyCode, string>(reserved))
    {
    }

    /// <summary>Keys no action may take, with the reason.</summary>
    public IReadOnlyDictionary<KeyCode, string> ReservedKeys => Reserved;

    private protected override string Noun => "key";

    private protected override string NotOneText => "a key or mouse button";

    /// <summary>The key of action <paramref name="id"/>; <see cref="KeyCode.None"/> for an unknown action.</summary>
    public KeyCode KeyOf(string id)
    {
        int i = IndexOf(id);
        return i < 0 ? KeyCode.None : ValueAt(i);
    }

    /// <summary>The action of <paramref name="group"/> (the main one by default) holding <paramref name="key"/>, or null.</summary>
    public BindableAction? ActionOn(KeyCode key, string group = "")
    {
        int i = IndexOfValue(key, group);
        return i < 0 ? null : Actions[i];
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
        return BindAt(i, key);
    }

    /// <summary>A key as the settings file stores it: its <see cref="KeyCode"/> name ("LeftShift", "Mouse1").</summary>
    public static string StoredName(KeyCode key) => key.ToString();

    /// <summary>Reads a stored key name in any letter case, or one of the console's short names ("esc", "rmb", "5").</summary>
    public static bool TryParseKey(string text, out KeyCode key) => KeyNames.TryParse(text.Trim(), out key);

    private protected override bool TryParse(string text, out KeyCode value) => TryParseKey(text, out value);

    private protected override string Stored(KeyCode value) => StoredName(value);

    /// <summary>The actions, once their ids and default keys are checked to be distinct and free.</summary>
    private static BindableAction[] Checked(IReadOnlyList<BindableAction> actions, IReadOnlyDictionary<KeyCode, string> reserved)
    {
        ArgumentNullException.ThrowIfNull(actions);
        ArgumentNullException.ThrowIfNull(reserved);
        BindableAction[] all = actions.ToArray();
        var ids = new HashSet<string>(StringComparer.Ordinal);
        var keys = new HashSet<(string, KeyCode)>();
        foreach (BindableAction a in all)
        {
            if (!SettingsFile.IsValidKey(a.Id) || !ids.Add(a.Id))
            {
                throw new ArgumentException($"action id '{a.Id}' is not a distinct settings key", nameof(actions));
            }
            if (a.DefaultKey == KeyCode.None || reserved.ContainsKey(a.DefaultKey) || !keys.Add((a.Group, a.DefaultKey)))
            {
                throw new ArgumentException($"action '{a.Id}' has no free default key of its own ({a.DefaultKey})", nameof(actions));
            }
        }
        return all;
    }

    private static KeyCode[] DefaultsOf(IReadOnlyList<BindableAction> actions) => actions.Select(a => a.DefaultKey).ToArray();
}
