/*
 * Drives KeyBindings from construction through binding, swapping, reset, and writing to and
 * reading from a settings file. Each test builds a fresh table from the shared Actions and
 * Reserved data and compares all the keys at once through KeysOf, so a change that leaks into
 * another action is caught too. File() puts the settings text in a temporary folder. SettingsFile
 * and Read both report into _log, so its count stands for the problems found in one test.
 */
using Longshot.Engine.Controls;
using Longshot.Engine.Input;
using Longshot.Engine.Storage;
using Longshot.Engine.Tests.Storage;

namespace Longshot.Engine.Tests.Controls;

/// <summary>The table of bindable actions: one key each, swaps, refusals, reset and the settings lines.</summary>
public sealed class KeyBindingsTests : IDisposable
{
    /// <summary>
    /// Expected key arrays follow this order, because KeysOf walks this table: fire, reload, jump,
    /// scope. The defaults must stay distinct and out of Reserved, or the constructor throws and
    /// the tests built on New() fail.
    /// </summary>
    private static readonly BindableAction[] Actions =
    {
        new("fire", "Fire", KeyCode.Space),
        new("reload", "Reload", KeyCode.R),
        new("jump", "Jump", KeyCode.F),
        new("scope", "Scope", KeyCode.Mouse1),
    };

    /// <summary>
    /// The text beside a key is not just a note: Bind hands it back word for word as the message of
    /// the refusal.
    /// </summary>
    private static readonly Dictionary<KeyCode, string> Reserved = new()
    {
        [KeyCode.Escape] = "Esc is the back key",
        [KeyCode.BackQuote] = "` opens the console",
    };

    private readonly TempFolder _folder = new();
    private readonly List<string> _log = new();

    public void Dispose() => _folder.Dispose();

    private static KeyBindings New() => new(Actions, Reserved);

    /// <summary>
    /// With text, the file is overwritten before it is opened; with null, whatever is on disk is
    /// kept, which is how the round trip test reopens what it saved. Inside this class the plain
    /// name File means this method, so the framework's class needs its full name.
    /// </summary>
    private SettingsFile File(string? text = null)
    {
        string path = _folder.File("settings.ini");
        if (text != null)
        {
            System.IO.File.WriteAllText(path, text);
        }
        return new SettingsFile(path, _log.Add);
    }

    private static KeyCode[] KeysOf(KeyBindings b) => Actions.Select(a => b.KeyOf(a.Id)).ToArray();

    [Fact]
    public void A_free_key_is_bound_and_a_used_one_is_swapped_with_its_action()
    {
        KeyBindings b = New();

        BindOutcome free = b.Bind("fire", KeyCode.G);
        Assert.Equal(BindResult.Bound, free.Result);
        Assert.Equal(new[] { KeyCode.G, KeyCode.R, KeyCode.F, KeyCode.Mouse1 }, KeysOf(b));

        // Fire holds G by now, so Reload receives G and not Space, fire's default: a swap trades
        // current keys.
        BindOutcome swap = b.Bind("fire", KeyCode.R);
        Assert.Equal(BindResult.Swapped, swap.Result);
        Assert.Equal("swapped with Reload", swap.Message);
        Assert.Equal("reload", swap.Other!.Id);
        // Reload takes the key fire had; no key is on two actions.
        Assert.Equal(new[] { KeyCode.R, KeyCode.G, KeyCode.F, KeyCode.Mouse1 }, KeysOf(b));
        Assert.Same(Actions[0], b.ActionOn(KeyCode.R));

        // An action asking for the key it already holds finds that key in use, but by itself, so
        // the result is neither a swap nor a new binding.
        Assert.Equal(BindResult.Unchanged, b.Bind("fire", KeyCode.R).Result);
    }

    /// <summary>
    /// G is free in the 'walk' case, so only the unknown id can cause that refusal. Version is
    /// compared as well as the keys, because a refused Bind must not look like a change to anyone
    /// watching that number.
    /// </summary>
    [Theory]
    [InlineData("fire", KeyCode.Escape, "Esc is the back key")]
    [InlineData("jump", KeyCode.BackQuote, "` opens the console")]
    [InlineData("fire", KeyCode.None, "that key cannot be bound")]
    [InlineData("walk", KeyCode.G, "there is no action 'walk'")]
    public void Reserved_keys_and_unknown_actions_are_refused_and_change_nothing(string id, KeyCode key, string message)
    {
        KeyBindings b = New();
        int version = b.Version;
        BindOutcome outcome = b.Bind(id, key);
        Assert.Equal(BindResult.Refused, outcome.Result);
        Assert.Equal(message, outcome.Message);
        Assert.Equal(Actions.Select(a => a.DefaultKey), KeysOf(b));
        Assert.Equal(version, b.Version);
    }

    [Fact]
    public void Reset_puts_every_action_back_on_its_own_key()
    {
        KeyBindings b = New();
        // F is jump's default, so this call moves two actions: fire to F and jump to Space. Reset
        // therefore has to restore jump too, though it was never bound directly.
        b.Bind("fire", KeyCode.F);
        b.Bind("scope", KeyCode.Mouse2);
        Assert.False(b.AreDefaults);
        b.ResetToDefaults();
        Assert.True(b.AreDefaults);
        Assert.Equal(new[] { KeyCode.Space, KeyCode.R, KeyCode.F, KeyCode.Mouse1 }, KeysOf(b));
    }

    [Fact]
    public void Written_bindings_are_read_back_from_the_saved_file()
    {
        KeyBindings b = New();
        b.Bind("fire", KeyCode.F);
        b.Bind("scope", KeyCode.LeftShift);
        // The unrelated music line is there to show that Write adds to the settings and keeps
        // other entries in place.
        SettingsFile file = File("music_volume = 0.5\n");
        b.Write(file, "bind");
        file.Save();
        string text = System.IO.File.ReadAllText(_folder.File("settings.ini"));
        // Binding fire to F pushed jump to Space, and both ends of the swap are saved. Reload is
        // written although it still has its default, and the lines follow the table's order.
        Assert.Equal("music_volume = 0.5\nbind.fire = F\nbind.reload = R\nbind.jump = Space\nbind.scope = LeftShift\n", text);

        KeyBindings again = New();
        again.Read(File(), "bind", _log.Add);
        Assert.Equal(new[] { KeyCode.F, KeyCode.R, KeyCode.Space, KeyCode.LeftShift }, KeysOf(again));
        Assert.Empty(_log);
    }

    [Fact]
    public void A_file_without_bindings_gives_the_defaults()
    {
        KeyBindings b = New();
        // Fire is moved off its default first, so the check below proves that Read restores
        // actions without a line and does not merely leave them alone.
        b.Bind("fire", KeyCode.G);
        b.Read(File("# Longshot settings\nmusic_volume = 0.8\ninvert_look = true\n"), "bind", _log.Add);
        Assert.True(b.AreDefaults);
        Assert.Empty(_log);
    }

    /// <summary>
    /// The last number is how many problems are logged. In 'bind.fire = R', reload has no line and
    /// its default is taken, so it gets Space, the default fire gave up, and one problem is logged.
    /// In the three-line rotation after it each moved action has its own line and no key repeats,
    /// so nothing is logged.
    /// </summary>
    [Theory]
    // A key name in another letter case, or one of the console's short names, reads.
    [InlineData("bind.fire = leftshift\n", new[] { KeyCode.LeftShift, KeyCode.R, KeyCode.F, KeyCode.Mouse1 }, 0)]
    [InlineData("bind.scope = rmb\nbind.reload = 5\n", new[] { KeyCode.Space, KeyCode.Alpha5, KeyCode.F, KeyCode.Mouse1 }, 0)]
    // Not a key, or a reserved one: that action keeps its default.
    [InlineData("bind.fire = Banana\n", new[] { KeyCode.Space, KeyCode.R, KeyCode.F, KeyCode.Mouse1 }, 1)]
    [InlineData("bind.fire = Escape\nbind.jump = G\n", new[] { KeyCode.Space, KeyCode.R, KeyCode.G, KeyCode.Mouse1 }, 1)]
    // One key on two lines: the first line has it, the second action keeps its default.
    [InlineData("bind.fire = G\nbind.jump = G\n", new[] { KeyCode.G, KeyCode.R, KeyCode.F, KeyCode.Mouse1 }, 1)]
    // A line takes another action's default key: that action gets the default left free.
    [InlineData("bind.fire = R\n", new[] { KeyCode.R, KeyCode.Space, KeyCode.F, KeyCode.Mouse1 }, 1)]
    [InlineData("bind.fire = F\nbind.jump = R\nbind.reload = Space\n", new[] { KeyCode.F, KeyCode.Space, KeyCode.R, KeyCode.Mouse1 }, 0)]
    public void Hand_edited_lines_are_read_with_one_key_per_action(string lines, KeyCode[] expected, int problems)
    {
        KeyBindings b = New();
        b.Read(File(lines), "bind", _log.Add);
        Assert.Equal(expected, KeysOf(b));
        // The table already equals the expected array here, so this checks that no key sits on two
        // actions in any row, including rows added later.
        Assert.Equal(expected.Length, expected.Distinct().Count());
        Assert.Equal(problems, _log.Count);
    }

    [Fact]
    public void A_table_whose_defaults_collide_or_are_reserved_is_a_programming_error()
    {
        Assert.Throws<ArgumentException>(() => new KeyBindings(
            new[] { new BindableAction("a", "A", KeyCode.G), new BindableAction("b", "B", KeyCode.G) }, Reserved));
        // With a single action there is nothing to collide with, so only the reserved Escape can
        // make this throw.
        Assert.Throws<ArgumentException>(() => new KeyBindings(new[] { new BindableAction("a", "A", KeyCode.Escape) }, Reserved));
        // G and H differ and neither is reserved, which leaves the repeated id 'a' as the cause.
        Assert.Throws<ArgumentException>(() => new KeyBindings(
            new[] { new BindableAction("a", "A", KeyCode.G), new BindableAction("a", "B", KeyCode.H) }, Reserved));
    }
}
