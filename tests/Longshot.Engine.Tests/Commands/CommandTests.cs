/*
 * Runs console scripts against a small prepared scene and compares the lines they print, along
 * with side effects such as button clicks, the exit code and allocated bytes. ConsoleRig holds the
 * runtime, the console, the scene's objects and the collected lines; its Run feeds script lines in
 * and Tick advances frames. Most commands are covered by the Scripts table, and the separate tests
 * handle those whose effect goes beyond the printed text. Lines keeps growing during a test, so an
 * index into it depends on the commands run before.
 */
using Longshot.Engine.Commands;
using Longshot.Engine.Core;
using Longshot.Engine.Input;
using Longshot.Engine.Physics;
using Longshot.Engine.Physics2D;
using Longshot.Engine.Platform;

namespace Longshot.Engine.Tests.Commands;

public sealed class CommandTests : IDisposable
{
    private readonly ConsoleRig _rig = new();

    /// <summary>
    /// Runs before each test case, since xUnit makes a new instance every time, so the same names
    /// are registered again and again in one process. Without them the table's rows for Physics,
    /// Physics2D and Input would find no type.
    /// </summary>
    public CommandTests()
    {
        // The names the game's table gives the engine's static facades, as scripts written before the renaming use them.
        FormerNames.AddType("Physics", typeof(CurrentPhysics));
        FormerNames.AddType("Physics2D", typeof(CurrentPhysics2D));
        FormerNames.AddType("Input", typeof(CurrentInput));
    }

    public void Dispose() => _rig.Dispose();

    /// <summary>Script lines, then the result lines they print (one per command).</summary>
    public static TheoryData<string[], string[]> Scripts => new()
    {
        { new[] { "find Cube" }, new[] { "found Cube active=true pos=(1.50, -2.25, 3.00)" } },
        { new[] { "find Hidden" }, new[] { "found Hidden active=false pos=(0.00, 0.00, 0.00)" } },
        { new[] { "find Nobody" }, new[] { "missing Nobody" } },
        { new[] { "click Locked" }, new[] { "error: the button 'Locked' is not interactable" } },
        { new[] { "click Cube" }, new[] { "error: 'Cube' has no button" } },
        { new[] { "click Hidden" }, new[] { "error: no active object 'Hidden'" } },
        { new[] { "send Cube Hit", "get ConsoleProbe hits", "get ConsoleProbeTwin hits" },
            new[] { "sent Cube.Hit to 2 component(s)", "ConsoleProbe.hits = 1", "ConsoleProbeTwin.hits = 1" } },
        { new[] { "send Cube Damage 7", "get ConsoleProbe hits" }, new[] { "sent Cube.Damage to 1 component(s)", "ConsoleProbe.hits = 7" } },
        { new[] { "send Cube Damage" }, new[] { "error: no component of 'Cube' has a public operation Damage taking no argument" } },
        { new[] { "send Cube Hit 3" }, new[] { "error: no component of 'Cube' has a public operation Hit taking one int" } },
        { new[] { "send Cube Damage many" }, new[] { "error: 'many' is not an integer" } },
        { new[] { "send Nobody Hit" }, new[] { "error: no active object 'Nobody'" } },
        { new[] { "send Cube Explode", "echo on" }, new[] { "error: Cube.Explode failed on ConsoleProbe: boom", "on" } },
        { new[] { "get ConsoleProbe speed", "set ConsoleProbe speed 4.25", "get ConsoleProbe Speed" },
            new[] { "ConsoleProbe.speed = 2.5", "ConsoleProbe.speed = 4.25", "ConsoleProbe.Speed = 4.25" } },
        { new[] { "set ConsoleProbe Mode fast", "set ConsoleProbe Label \"two words\"", "set ConsoleProbe Label three more words" },
            new[] { "ConsoleProbe.Mode = Fast", "ConsoleProbe.Label = two words", "ConsoleProbe.Label = three more words" } },
        { new[] { "set ConsoleProbe hits lots", "set ConsoleProbe Mode Medium", "set ConsoleProbe Constant 4", "set ConsoleProbe Speed 1" },
            new[]
            {
                "error: 'lots' is not a valid integer", "error: 'Medium' is not a valid ProbeMode",
                "error: ConsoleProbe.Constant is read-only", "error: ConsoleProbe.Speed is read-only",
            } },
        { new[] { "get ConsoleTestSettings Volume", "set ConsoleTestSettings Volume 9", "set ConsoleTestSettings Muted true" },
            new[] { "ConsoleTestSettings.Volume = 5", "ConsoleTestSettings.Volume = 9", "ConsoleTestSettings.Muted = true" } },
        { new[] { "get ScoreBook points", "set ScoreBook points 41" }, new[] { "ScoreBook.points = 40", "ScoreBook.points = 41" } },
        { new[] { "get NoSuchThing x", "get ConsoleProbe nothing", "get ConsoleProbe" },
            new[] { "error: no type 'NoSuchThing'", "error: ConsoleProbe has no field or property 'nothing'", "error: usage: get TYPE MEMBER" } },
        { new[] { "load 1", "scene", "wait 1", "scene", "get ConsoleProbe hits" },
            new[] { "loading 1 empty", "scene 0 arena", "waited 1", "scene 1 empty", "error: no ConsoleProbe in the scene" } },
        { new[] { "load 2", "load -1", "load x" },
            new[] { "error: no scene at index 2 (the build list has 2)", "error: no scene at index -1 (the build list has 2)", "error: usage: load INDEX" } },
        { new[] { "pref coins", "pref coins 12", "pref coins", "pref alpha -3", "prefs" },
            new[] { "pref coins = 0", "pref coins = 12", "pref coins = 12", "pref alpha = -3", "prefs alpha=-3 coins=12" } },
        { new[] { "pref coins 1.5", "pref a=b", "prefs" },
            new[] { "error: '1.5' is not a 32-bit integer", "error: 'a=b' is not a valid preference key", "prefs" } },
        { new[] { "key space tap", "key ESC down", "key Enter up", "key nope tap", "key space hold" },
            new[] { "key Space tap", "key Escape down", "key Return up", "error: unknown key 'nope'", "error: usage: key NAME down|up|tap" } },
        { new[] { "bogus 1 2", "echo  still   here ", "wait -1", "sleep soon" },
            new[] { "error: unknown command 'bogus' (try help)", "still   here", "error: usage: wait N", "error: usage: sleep S" } },
        { new[] { "screenshot shot.png" }, new[] { "error: no window to capture" } },
        { new[] { "sleep 1e308", "sleep 86401", "sleep Infinity", "wait 5184001", "wait 99999999999", "echo after" },
            new[]
            {
                "error: sleep takes at most 86400 seconds (a day), not 1e308", "error: sleep takes at most 86400 seconds (a day), not 86401",
                "error: sleep takes at most 86400 seconds (a day), not Infinity",
                "error: wait takes at most 5184000 frames (a day at 60 a second), not 5184001",
                "error: wait takes at most 5184000 frames (a day at 60 a second), not 99999999999", "after",
            } },
        { new[] { "get System.Environment CurrentDirectory", "get Environment ProcessId", "set System.Environment ExitCode 0", "get Math PI",
                "get Longshot.Engine.Tests.Commands.ConsoleProbe speed" },
            new[]
            {
                "error: no type 'System.Environment'", "error: no type 'Environment'", "error: no type 'System.Environment'",
                "error: no type 'Math'", "ConsoleProbe.speed = 2.5",
            } },
        { new[] { "get Physics AllLayers", "get physics allLayers", "set Physics AllLayers 3", "get Physics2D nothing", "get Input BackHeld" },
            new[]
            {
                "Physics.AllLayers = -1", "Physics.AllLayers = -1", "error: Physics.AllLayers is read-only",
                "error: Physics2D has no field or property 'nothing'", "Input.BackHeld = false",
            } },
        { new[] { "get CurrentPhysics AllLayers" }, new[] { "CurrentPhysics.AllLayers = -1" } },
        { new[] { "gpu", "gpu now" }, new[] { "error: no window: nothing is on a graphics card", "error: usage: gpu" } },
        { new[] { "echo \"unclosed" }, new[] { "error: unclosed quote" } },
        { new[] { "allocs 0", "allocs x", "allocs", "allocs 5184001" },
            new[] { "error: usage: allocs N", "error: usage: allocs N", "error: usage: allocs N", "error: allocs takes at most 5184000 frames (a day at 60 a second), not 5184001" } },
    };

    /// <summary>Allocates a 1,000-byte array in each frame's update while enabled.</summary>
    private sealed class Litter : Behaviour
    {
        /// <summary>
        /// Held in a field so that the array leaves the method and stays a real heap allocation; it
        /// also shows afterwards that Update ran.
        /// </summary>
        public byte[]? Last;

        protected internal override void Update() => Last = new byte[1000];
    }

    /// <summary>
    /// Measures twice over the same scene, so the second figure can be put down to the litter: the
    /// first run must report exactly 0 bytes.
    /// </summary>
    [Fact]
    public void Allocs_counts_the_bytes_of_the_next_n_whole_frames()
    {
        // Settled frames of the arena first, then the same frames with something allocating in each.
        _rig.Tick(5);
        // The frames before this let first-time work in the arena finish, as anything it allocates
        // would spoil the expected 0.
        _rig.Run("allocs 4");
        var litter = new GameObject("litter").AddComponent<Litter>();
        // One frame passes with the new component in place before counting starts, keeping the
        // cost of its first frame out of the figure.
        _rig.Tick();
        _rig.Run("allocs 4");

        Assert.Equal("allocs 0 bytes over 4 frames", _rig.Lines[0]);
        // The anchors make the pattern cover the whole line, and the group picks out the byte
        // count, which cannot be foreseen exactly.
        var counted = System.Text.RegularExpressions.Regex.Match(_rig.Lines[1], @"^allocs (\d+) bytes over 4 frames$");
        Assert.True(counted.Success, _rig.Lines[1]);
        // On 64-bit .NET each array takes 1,024 bytes with its header, so four make 4,096. Five
        // would be above 5,000 and three below 4,000, which lets the range count frames.
        long bytes = long.Parse(counted.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture);
        // Four arrays of 1,000 bytes and their headers, and not a fifth.
        Assert.InRange(bytes, 4 * 1000, 5 * 1000 - 1);
        Assert.NotNull(litter.Last);
    }

    /// <summary>
    /// Each row is a test of its own with a new rig, but the lines within a row share state: "pref
    /// coins 12" changes what the next "pref coins" prints, and "load 1" changes the scene that
    /// later lines search. Several rows put a failing command before a working one to check that an
    /// error is reported and the script goes on.
    /// </summary>
    [Theory]
    [MemberData(nameof(Scripts))]
    public void Each_command_prints_one_result_line(string[] script, string[] expected)
    {
        _rig.Run(script);

        // Compares the whole list in order, so a missing, extra or swapped line fails as well as a
        // wrong text. Changing a command's wording means changing its rows in the table.
        Assert.Equal(expected, _rig.Lines);
    }

    /// <summary>
    /// Uses a property with a visible effect on the process, so the test can check both that the
    /// command reports an error and that nothing was changed.
    /// </summary>
    [Fact]
    public void Set_cannot_reach_the_frameworks_types()
    {
        string before = Environment.CurrentDirectory;
        // An existing directory, so if the type were reachable the assignment would succeed and
        // show up in the comparison below.
        string elsewhere = Path.GetTempPath();

        try
        {
            // Tries the full name and the short one, because types can be asked for by either.
            _rig.Run($"set System.Environment CurrentDirectory {elsewhere}", $"set Environment CurrentDirectory {elsewhere}");

            Assert.Equal(before, Environment.CurrentDirectory);
            Assert.All(_rig.Lines, l => Assert.StartsWith("error: no type ", l));
        }
        finally
        {
            // The working directory belongs to the whole process. Restoring it in the finally
            // block keeps a failed assertion here from disturbing tests that run later.
            Environment.CurrentDirectory = before;
        }
    }

    [Fact]
    public void Click_runs_an_interactable_buttons_listeners_only()
    {
        // The locked button is clicked between two good clicks, so the counts show both that its
        // listener stayed silent and that the error did not stop the second click.
        _rig.Run("click Play", "click Locked", "click Play");

        Assert.Equal(new[] { "clicked Play", "error: the button 'Locked' is not interactable", "clicked Play" }, _rig.Lines);
        Assert.Equal(2, _rig.PlayClicks);
        Assert.Equal(0, _rig.LockedClicks);
    }

    [Fact]
    public void Help_lists_every_command_on_one_line_and_explains_one()
    {
        // The list is compared as exact text, order included, so adding, removing or moving a
        // built-in command means editing it here. For "help wait" only the start is fixed, leaving
        // the description free to change.
        _rig.Run("help", "help wait");

        Assert.Equal(2, _rig.Lines.Count);
        Assert.Equal(
            "commands: help echo wait sleep scene load click send find get set pref prefs key press pointer look pad focus ring screenshot gpu allocs quit",
            _rig.Lines[0]);
        Assert.StartsWith("usage: wait N - ", _rig.Lines[1]);
    }

    [Fact]
    public void Gpu_prints_the_windows_figures_and_nothing_once_the_window_has_none()
    {
        // Every figure is different, so two of them swapped in the printed line would be noticed.
        // The scale is given in percent: 75 prints as 75%.
        var display = new FiguresDisplay { Figures = new RenderStatistics(DrawCalls: 207, Triangles: 9010, Batches: 12, Meshes: 3, Textures: 11, Sounds: 4, ScalePercent: 75) };
        _rig.Runtime.Display = display;

        _rig.Run("gpu");
        // The same display stays attached and only its figures go, so the command has to read
        // Statistics afresh on each run and treat null as having no window.
        display.Figures = null;
        _rig.Run("gpu");

        Assert.Equal(
            new[] { "gpu meshes=3 textures=11 batches=12 sounds=4 drawcalls=207 triangles=9010 scale=75%", "error: no window: nothing is on a graphics card" },
            _rig.Lines);
    }

    /// <summary>
    /// A display without a window: it hands out whatever figures the test has set and draws
    /// nothing.
    /// </summary>
    private sealed class FiguresDisplay : IDisplay
    {
        public RenderStatistics? Figures { get; set; }

        public RenderStatistics? Statistics => Figures;

        /// <summary>
        /// Calls back before returning, with failure, so a caller waiting for the result is not
        /// left hanging.
        /// </summary>
        public void RequestScreenshot(string path, Action<bool, string> done) => done(false, "not drawn");

        public void ToggleFullscreen()
        {
        }
    }

    [Fact]
    public void Quit_ends_the_script_and_sets_the_exit_code()
    {
        // Quit stands in the middle of the first script, with a second script started behind it,
        // so the test can tell whether the rest of either one still runs.
        _rig.Console.RunScript("a", new[] { "echo before", "quit 3", "echo after" });
        _rig.Console.RunScript("b", new[] { "echo other script" });
        _rig.Tick();

        // Neither "echo after" nor the other script's line may appear: quit drops what is left of
        // its own script and the scripts behind it.
        Assert.Equal(new[] { "before", "quit 3" }, _rig.Lines);
        // Quitting is only a request with an exit code on the runtime. The process and the rig go
        // on, which is why the test can tick further.
        Assert.True(_rig.Runtime.QuitRequested);
        Assert.Equal(3, _rig.Runtime.ExitCode);

        // Three more frames would give any leftover line its chance to print; the count must stay
        // at 2.
        _rig.Tick(3);
        Assert.Equal(2, _rig.Lines.Count);
    }

    [Fact]
    public void Registered_commands_join_the_table_and_a_failing_one_reports_an_error()
    {
        // The handler's return value becomes the result line. Args leaves out the command's own
        // name, so for "double 21" Args[0] is "21" and the line is 42.
        _rig.Console.Register("double", "double N - prints twice N", c => (2 * int.Parse(c.Args[0])).ToString());
        // An exception from a handler is turned into an error line with the command's name and the
        // exception's message, and the next command still runs.
        _rig.Console.Register("broken", "broken", _ => throw new InvalidOperationException("kaput"));

        _rig.Run("double 21", "broken", "double 2");

        Assert.Equal(new[] { "42", "error: broken failed: kaput", "4" }, _rig.Lines);
        Assert.Contains("double", _rig.Console.CommandNames);
    }
}
