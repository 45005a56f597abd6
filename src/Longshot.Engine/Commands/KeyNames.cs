/*
 * Turns the text of a key name into a KeyCode by trying three sources in order: the short-name
 * table, a single digit, then the enum's own names. The first source that matches decides, so a
 * table entry wins over an enum member spelled the same way. The table is only read after it is
 * built, and a name that matches nothing gives false rather than an exception.
 */
using Longshot.Engine.Input;

namespace Longshot.Engine.Commands;

/// <summary>
/// Key names the console accepts: every <see cref="KeyCode"/> name in any case, plus the usual short names.
/// Used by the commands that take a key name.
/// </summary>
internal static class KeyNames
{
    /// <summary>
    /// The comparer makes lookups ignore case, so "ESC" and "esc" are one entry. Note that "back"
    /// means Escape, while Backspace is "bksp".
    /// </summary>
    private static readonly Dictionary<string, KeyCode> Aliases = new(StringComparer.OrdinalIgnoreCase)
    {
        ["esc"] = KeyCode.Escape,
        ["back"] = KeyCode.Escape,
        ["enter"] = KeyCode.Return,
        ["ret"] = KeyCode.Return,
        ["backquote"] = KeyCode.BackQuote,
        ["grave"] = KeyCode.BackQuote,
        ["tilde"] = KeyCode.BackQuote,
        ["`"] = KeyCode.BackQuote,
        ["bksp"] = KeyCode.Backspace,
        ["up"] = KeyCode.UpArrow,
        ["down"] = KeyCode.DownArrow,
        ["left"] = KeyCode.LeftArrow,
        ["right"] = KeyCode.RightArrow,
        ["shift"] = KeyCode.LeftShift,
        ["lshift"] = KeyCode.LeftShift,
        ["rshift"] = KeyCode.RightShift,
        ["ctrl"] = KeyCode.LeftControl,
        ["control"] = KeyCode.LeftControl,
        ["lctrl"] = KeyCode.LeftControl,
        ["rctrl"] = KeyCode.RightControl,
        ["alt"] = KeyCode.LeftAlt,
        ["lalt"] = KeyCode.LeftAlt,
        ["ralt"] = KeyCode.RightAlt,
        ["del"] = KeyCode.Delete,
        ["ins"] = KeyCode.Insert,
        ["pgup"] = KeyCode.PageUp,
        ["pgdn"] = KeyCode.PageDown,
        ["pagedn"] = KeyCode.PageDown,
        ["-"] = KeyCode.Minus,
        ["="] = KeyCode.Equals,
        [","] = KeyCode.Comma,
        ["."] = KeyCode.Period,
        ["/"] = KeyCode.Slash,
        ["mouse"] = KeyCode.Mouse0,
        ["lmb"] = KeyCode.Mouse0,
        ["rmb"] = KeyCode.Mouse1,
        ["mmb"] = KeyCode.Mouse2,
    };

    internal static bool TryParse(string name, out KeyCode key)
    {
        key = KeyCode.None;
        if (string.IsNullOrEmpty(name))
        {
            return false;
        }
        if (Aliases.TryGetValue(name, out key))
        {
            return true;
        }
        if (name.Length == 1 && char.IsAsciiDigit(name[0]))
        {
            // Counts up from Alpha0, so "7" becomes Alpha0 + 7; this relies on the ten digit keys
            // having consecutive values in KeyCode.
            key = KeyCode.Alpha0 + (name[0] - '0');
            return true;
        }
        // Enum.TryParse also takes numbers ("5") and flag lists ("a,b"); only single names count here.
        if (!char.IsAsciiLetter(name[0]) || name.Contains(','))
        {
            return false;
        }
        // The name "none" does parse, but it is refused here so that success always means a real
        // key.
        if (Enum.TryParse(name, ignoreCase: true, out key) && key != KeyCode.None && Enum.IsDefined(key))
        {
            return true;
        }
        key = KeyCode.None;
        return false;
    }
}
