/*
 * Checks PadBindings against a table in which some actions carry a pad button and some belong to a
 * named group. Tests build a fresh table with New(), change it through Bind or Read, and compare
 * the buttons listed by ButtonsOf in the order of Ids. A button may be used once per group, so
 * swaps and fallbacks stay inside one group. The final test runs KeyBindings over the same table
 * to hold keys to the same rule.
 */
using Longshot.Engine.Controls;
using Longshot.Engine.Input;
using Longshot.Engine.Storage;
using Longshot.Engine.Tests.Storage;

namespace Longshot.Engine.Tests.Controls;

/// <summary>The pad's buttons of the bindable actions: swaps, refusals, groups, reset and the settings lines.</summary>
public sealed class PadBindingsTests : IDisposable
{
    /// <summary>
    /// Fire has no pad button and so stays out of the pad table. Jump, reload and gun name no group
    /// and compete with each other, while breath and zero compete only inside 'scope'. Buttons are
    /// given as text, and a short name such as 'RB' is read as RightBumper.
    /// </summary>
    private static readonly BindableAction[] Actions =
    {
        new("fire", "Fire", KeyCode.Space),
        new("jump", "Jump", KeyCode.F) { PadButton = "A" },
        new("reload", "Reload", KeyCode.R) { PadButton = "X" },
        new("gun", "Change gun", KeyCode.E) { PadButton = "RB" },
        new("breath", "Hold breath", KeyCode.LeftShift) { PadButton = "LeftStick", Group = "scope" },
        new("zero", "Zero out", KeyCode.PageUp) { PadButton = "DPadUp", Group = "scope" },
    };

    private static readonly Dictionary<PadButton, string> Reserved = new() { [PadButton.Start] = "Start pauses" };

    private readonly TempFolder _folder = new();
    private readonly List<string> _log = new();

    public void Dispose() => _folder.Dispose();

    private static PadBindings New() => new(Actions, Reserved);

    /// <summary>
    /// This order is the order of the expected button arrays. Fire is left out because it has no
    /// button to compare.
    /// </summary>
    private static readonly string[] Ids = { "jump", "reload", "gun", "breath", "zero" };

    private static PadButton[] ButtonsOf(PadBindings b) => Ids.Select(b.ButtonOf).ToArray();

    private SettingsFile File(string? text = null)
    {
        string path = _folder.File("settings.ini");
        if (text != null)
        {
            System.IO.File.WriteAllText(path, text);
        }
        return new SettingsFile(path, _log.Add);
    }

    [Fact]
    public void Only_actions_with_a_pad_button_take_one_and_a_taken_button_is_swapped()
    {
        PadBindings b = New();
        // Y is free, so the refusal comes from fire having no pad button at all. ButtonOf answers
        // None for such an action and does not throw.
        Assert.False(b.Has("fire"));
        Assert.Equal(BindResult.Refused, b.Bind("fire", PadButton.Y).Result);
        Assert.Equal(PadButton.None, b.ButtonOf("fire"));

        BindOutcome swap = b.Bind("jump", PadButton.X);
        Assert.Equal(BindResult.Swapped, swap.Result);
        Assert.Equal("swapped with Reload", swap.Message);
        Assert.Equal(new[] { PadButton.X, PadButton.A, PadButton.RightBumper, PadButton.LeftStick, PadButton.DPadUp }, ButtonsOf(b));

        // Jump holds X after the swap, and the Unchanged result two lines on shows that the
        // refused Start did not take it away.
        Assert.Equal(BindResult.Refused, b.Bind("jump", PadButton.Start).Result);
        Assert.Equal("Start pauses", b.Bind("jump", PadButton.Start).Message);
        Assert.Equal(BindResult.Unchanged, b.Bind("jump", PadButton.X).Result);
        Assert.Equal(BindResult.Refused, b.Bind("jump", PadButton.None).Result);

        b.ResetToDefaults();
        Assert.True(b.AreDefaults);
    }

    [Fact]
    public void Groups_share_buttons_but_keep_them_apart_inside()
    {
        PadBindings b = New();
        // A is jump's button, but jump is outside 'scope', so this counts as a free button and
        // jump keeps it.
        Assert.Equal(BindResult.Bound, b.Bind("zero", PadButton.A).Result);
        Assert.Equal(PadButton.A, b.ButtonOf("jump"));
        // A is now on both jump and zero. The swap partner is zero, the one in breath's own group,
        // and it receives breath's LeftStick.
        Assert.Equal(BindResult.Swapped, b.Bind("breath", PadButton.A).Result);
        Assert.Equal(PadButton.LeftStick, b.ButtonOf("zero"));
    }

    [Fact]
    public void The_buttons_are_written_as_lines_and_read_back()
    {
        PadBindings b = New();
        b.Bind("reload", PadButton.Y);
        SettingsFile file = File();
        b.Write(file, "pad");
        file.Save();
        string text = System.IO.File.ReadAllText(file.FilePath);
        // Jump was never changed, yet it gets a line: buttons still on their defaults are written
        // too.
        Assert.Contains("pad.jump = A\n", text);
        Assert.Contains("pad.reload = Y\n", text);
        // The table says 'RB' but the file gets the full button name, so the saved text does not
        // depend on which spelling the table used.
        Assert.Contains("pad.gun = RightBumper\n", text);
        Assert.DoesNotContain("pad.fire", text);

        PadBindings again = New();
        // File(text) writes the saved text back to the same path and opens it anew, so the second
        // table learns the buttons only from the file.
        again.Read(File(text), "pad", _log.Add);
        Assert.Equal(ButtonsOf(b), ButtonsOf(again));
        Assert.Empty(_log);
    }

    /// <summary>
    /// With Y on three lines, jump takes it, reload falls back to its free default X with one
    /// problem logged, and zero may have Y as well because it is in 'scope'. With 'pad.jump = X',
    /// reload loses its default and gets A, which jump left free. The row with 3 matters because
    /// parsing an enum in .NET accepts digits by default, and here a number must be refused.
    /// </summary>
    [Theory]
    // Names in any case, and the names a prompt shows, read.
    [InlineData("pad.jump = y\npad.gun = lb\n", new[] { PadButton.Y, PadButton.X, PadButton.LeftBumper, PadButton.LeftStick, PadButton.DPadUp }, 0)]
    [InlineData("pad.jump = View\n", new[] { PadButton.Back, PadButton.X, PadButton.RightBumper, PadButton.LeftStick, PadButton.DPadUp }, 0)]
    // Not a button, a number, or a reserved one: the default stays.
    [InlineData("pad.jump = Banana\n", new[] { PadButton.A, PadButton.X, PadButton.RightBumper, PadButton.LeftStick, PadButton.DPadUp }, 1)]
    [InlineData("pad.jump = 3\n", new[] { PadButton.A, PadButton.X, PadButton.RightBumper, PadButton.LeftStick, PadButton.DPadUp }, 1)]
    [InlineData("pad.jump = Start\n", new[] { PadButton.A, PadButton.X, PadButton.RightBumper, PadButton.LeftStick, PadButton.DPadUp }, 1)]
    // One button on two lines of a group: the first has it; the other group may share it.
    [InlineData("pad.jump = Y\npad.reload = Y\npad.zero = Y\n", new[] { PadButton.Y, PadButton.X, PadButton.RightBumper, PadButton.LeftStick, PadButton.Y }, 1)]
    // A line takes another action's default: that action gets the default left free in its group.
    [InlineData("pad.jump = X\n", new[] { PadButton.X, PadButton.A, PadButton.RightBumper, PadButton.LeftStick, PadButton.DPadUp }, 1)]
    public void Hand_edited_lines_are_read_with_one_button_per_action_of_a_group(string lines, PadButton[] expected, int problems)
    {
        PadBindings b = New();
        b.Read(File(lines), "pad", _log.Add);
        Assert.Equal(expected, ButtonsOf(b));
        Assert.Equal(problems, _log.Count);
    }

    [Fact]
    public void Key_bindings_keep_groups_apart_too()
    {
        // The reserved list is empty, so the results below depend on groups alone.
        var keys = new KeyBindings(Actions, new Dictionary<KeyCode, string>());
        // Shift runs in one group and holds the breath in the other.
        Assert.Equal(BindResult.Bound, keys.Bind("fire", KeyCode.LeftShift).Result);
        Assert.Equal(KeyCode.LeftShift, keys.KeyOf("breath"));
        // Fire and breath both hold LeftShift at this point. Zero swaps with breath, its group
        // mate, which gets PageUp, and fire is left untouched.
        Assert.Equal(BindResult.Swapped, keys.Bind("zero", KeyCode.LeftShift).Result);
        Assert.Equal(KeyCode.PageUp, keys.KeyOf("breath"));
        Assert.Equal(KeyCode.LeftShift, keys.KeyOf("fire"));
    }
}
