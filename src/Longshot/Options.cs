/*
 * Turns the argument list into one checked set of choices, which the start-up code reads to decide
 * between help, version, level check, window and headless run. Parse walks the arguments once from
 * left to right, with TakeValue fetching an option's value and moving the shared index past it. It
 * stops at the first bad argument. Rules that span several options are tested only after the walk,
 * so the order in which options are given doesn't matter to them. The setters are private, and the
 * two lists are filled only during the parse. Files and folders are not opened or looked for here;
 * that is left to the caller.
 */
using System.Globalization;

namespace Longshot;

/// <summary>
/// The command line of the game, read once at start.
/// Bad options give a clear message and exit code 2 rather than a run.
/// </summary>
internal sealed class Options
{
    /// <summary>
    /// Printed to standard output for --help, and to standard error after the message when the
    /// parse fails. The texts of the switch cases are separate literals, so a new option must be
    /// added in both places.
    /// </summary>
    internal const string Usage =
        "Usage: Longshot [options]\n"
        + "  --exec FILE       run the console commands in FILE at start (repeatable; the files run in order)\n"
        + "  --headless        no window and no sound: frames run at the fixed step as fast as the CPU allows,\n"
        + "                    and the process ends when the scripts end (needs --exec)\n"
        + "  --seed N          seed the random generator with the integer N\n"
        + "  --data-dir DIR    keep the save files and the settings (settings.ini) in DIR\n"
        + "  --privacy-url URL the privacy-policy page the main menu opens (http or https), for this run;\n"
        + "                    the one in settings.ini is left as it is\n"
        + "  --feed-url URL    the more-games feed (http or https), for this run (settings.ini: feed_url)\n"
        + "  --levels DIR      read level files from DIR for this run instead of the data folder's levels folder\n"
        + "  --check-levels FILE...  check level files and print each error with its line and column;\n"
        + "                    exit 0 when all are good, 1 on any error (runs on its own)\n"
        + "  --no-vsync        do not wait for the display's refresh\n"
        + "  --report-startup  print 'first-frame-ms N' once the first frame is on screen\n"
        + "  --record FILE     record the run (seed, starting save files, scripts, input per frame) into FILE\n"
        + "  --timedemo FILE   replay a recording as fast as possible, without sound, and print\n"
        + "                    'timedemo frames=N seconds=S fps=F p99ms=M' (with --headless: no window)\n"
        + "  --version         print the game's version\n"
        + "  --help            show this text";

    /// <summary>The largest script <c>--exec</c> reads.</summary>
    internal const long MaxScriptBytes = 4L * 1024 * 1024;

    /// <summary>
    /// Grows with each --exec, in command-line order, while a repeated single-value option keeps
    /// just its last value.
    /// </summary>
    public List<string> Scripts { get; } = new();

    /// <summary>
    /// Besides skipping the window, this spares the start the display check and keeps messages out
    /// of pop-up windows.
    /// </summary>
    public bool Headless { get; private set; }

    /// <summary>
    /// Null means not given, which differs from 0: the caller seeds the generator for 0 but leaves
    /// it alone for null.
    /// </summary>
    public int? Seed { get; private set; }

    /// <summary>
    /// Null lets the save location code pick the folder. A recording or replay that brings its own
    /// folder takes precedence over both.
    /// </summary>
    public string? DataDir { get; private set; }

    /// <summary>
    /// A replay in a window runs without vsync whether or not this is set.
    /// </summary>
    public bool NoVsync { get; private set; }

    /// <summary>The privacy-policy page given with <c>--privacy-url</c>, checked to be an http or https address.</summary>
    public string? PrivacyUrl { get; private set; }

    /// <summary>The more-games feed given with <c>--feed-url</c>, checked to be an http or https address.</summary>
    public string? FeedUrl { get; private set; }

    public bool ReportStartup { get; private set; }

    /// <summary>
    /// Acted on only after a successful parse, so a bad option next to --help still ends with the
    /// error and exit code 2.
    /// </summary>
    public bool Help { get; private set; }

    /// <summary>The level folder given with <c>--levels</c>.</summary>
    public string? LevelsDir { get; private set; }

    /// <summary>The level files <c>--check-levels</c> checks.</summary>
    public List<string> CheckLevels { get; } = new();

    /// <summary>Print the version and end (<c>--version</c>).</summary>
    public bool ShowVersion { get; private set; }

    /// <summary>Where <c>--record</c> writes the run.</summary>
    public string? RecordFile { get; private set; }

    /// <summary>The recording <c>--timedemo</c> replays.</summary>
    public string? TimedemoFile { get; private set; }

    /// <summary>Reads the arguments; on a bad one returns null and says what is wrong.</summary>
    internal static Options? Parse(IReadOnlyList<string> args, out string error)
    {
        error = string.Empty;
        var o = new Options();
        // The cases move i themselves when they consume further arguments, so each pass begins at
        // an argument nobody has taken yet.
        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i];
            string? inline = null;
            int eq = arg.IndexOf('=');
            // Splits at the first '=' only, so "--data-dir=a=b" gives the name "--data-dir" and
            // the value "a=b". An argument such as "--=x" has its '=' at index 2, stays whole and
            // ends as an unknown option.
            if (arg.StartsWith("--", StringComparison.Ordinal) && eq > 2)
            {
                inline = arg[(eq + 1)..];
                arg = arg[..eq];
            }
            switch (arg)
            {
                case "--exec":
                    if (!TakeValue(args, ref i, inline, arg, out string? file, out error))
                    {
                        return null;
                    }
                    o.Scripts.Add(file);
                    break;
                case "--data-dir":
                    if (!TakeValue(args, ref i, inline, arg, out string? dir, out error))
                    {
                        return null;
                    }
                    o.DataDir = dir;
                    break;
                case "--seed":
                    if (!TakeValue(args, ref i, inline, arg, out string? seedText, out error))
                    {
                        return null;
                    }
                    // The invariant culture makes the same text parse alike on every machine. A
                    // sign is accepted; 2147483648 is one past the largest int and is refused.
                    if (!int.TryParse(seedText, NumberStyles.Integer, CultureInfo.InvariantCulture, out int seed))
                    {
                        error = $"--seed needs a 32-bit integer, not '{seedText}'";
                        return null;
                    }
                    o.Seed = seed;
                    break;
                case "--privacy-url":
                    if (!TakeValue(args, ref i, inline, arg, out string? url, out error))
                    {
                        return null;
                    }
                    // The address the checker hands back is stored, not the raw text.
                    if (!Longshot.Engine.Platform.Network.TryCheckWebAddress(url, out string checkedUrl, out string problem))
                    {
                        error = $"--privacy-url: {problem}";
                        return null;
                    }
                    o.PrivacyUrl = checkedUrl;
                    break;
                case "--feed-url":
                    if (!TakeValue(args, ref i, inline, arg, out string? feed, out error))
                    {
                        return null;
                    }
                    if (!Longshot.Engine.Platform.Network.TryCheckWebAddress(feed, out string checkedFeed, out string feedProblem))
                    {
                        error = $"--feed-url: {feedProblem}";
                        return null;
                    }
                    o.FeedUrl = checkedFeed;
                    break;
                case "--record":
                    if (!TakeValue(args, ref i, inline, arg, out string? recordFile, out error))
                    {
                        return null;
                    }
                    o.RecordFile = recordFile;
                    break;
                case "--timedemo":
                    if (!TakeValue(args, ref i, inline, arg, out string? demoFile, out error))
                    {
                        return null;
                    }
                    o.TimedemoFile = demoFile;
                    break;
                case "--levels":
                    if (!TakeValue(args, ref i, inline, arg, out string? levels, out error))
                    {
                        return null;
                    }
                    // Whether the folder exists is tested by the caller, which exits with code 2
                    // if it doesn't.
                    o.LevelsDir = levels;
                    break;
                case "--check-levels":
                    if (inline != null)
                    {
                        o.CheckLevels.Add(inline);
                    }
                    // Takes names up to the next argument that starts with "--", so
                    // "--check-levels=a b c" collects a, b and c.
                    while (i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    {
                        o.CheckLevels.Add(args[++i]);
                    }
                    // Catches both no names at all and a blank one, as "--check-levels=" would
                    // add.
                    if (o.CheckLevels.Count == 0 || o.CheckLevels.Any(string.IsNullOrWhiteSpace))
                    {
                        error = "--check-levels needs one or more level files";
                        return null;
                    }
                    break;
                // Switches take no value: "--headless=1" fails the guard and falls to the default
                // case instead of being silently accepted.
                case "--headless" when inline == null:
                    o.Headless = true;
                    break;
                case "--no-vsync" when inline == null:
                    o.NoVsync = true;
                    break;
                case "--report-startup" when inline == null:
                    o.ReportStartup = true;
                    break;
                case "--version" when inline == null:
                    o.ShowVersion = true;
                    break;
                case "--help" or "-h" when inline == null:
                    o.Help = true;
                    break;
                default:
                    // Quotes args[i] because arg may have lost its "=value" part by now.
                    error = $"unknown option '{args[i]}'";
                    return null;
            }
        }
        // Counts the raw arguments, so a second --check-levels is refused too.
        if (o.CheckLevels.Count > 0 && args.Count(a => a.StartsWith("--", StringComparison.Ordinal)) > 1)
        {
            error = "--check-levels runs on its own: it takes no other option";
            return null;
        }
        // The replay supplies its own scripts and data folder, so these options would contradict
        // it. --headless and --no-vsync remain allowed.
        if (o.TimedemoFile != null && (o.RecordFile != null || o.Scripts.Count > 0 || o.Seed != null || o.DataDir != null || o.LevelsDir != null))
        {
            error = "--timedemo replays a recording as it was: it takes no --record, --exec, --seed, --data-dir or --levels";
            return null;
        }
        if (o.RecordFile != null && o.LevelsDir != null)
        {
            error = "--record keeps to the built-in levels (a recording holds no level files): it takes no --levels";
            return null;
        }
        // Help and version end before any frame runs, and a replay brings its scripts along, so
        // these three are exempt. --check-levels needs no exemption, as the rule above has already
        // refused it beside --headless.
        if (o.Headless && o.Scripts.Count == 0 && !o.Help && !o.ShowVersion && o.TimedemoFile == null)
        {
            error = "--headless needs at least one --exec FILE (a headless run ends when its scripts end)";
            return null;
        }
        return o;
    }

    /// <summary>
    /// Gets the value from the "=value" part if there is one, otherwise from the next argument,
    /// advancing i so that the caller's loop skips it. On false, error is set and the caller must
    /// give up the parse.
    /// </summary>
    private static bool TakeValue(IReadOnlyList<string> args, ref int i, string? inline, string name, out string value, out string error)
    {
        error = string.Empty;
        if (inline != null)
        {
            value = inline;
        }
        else if (i + 1 < args.Count)
        {
            // Taken even if it begins with a dash, which is what lets "--seed -5" through.
            value = args[++i];
        }
        else
        {
            value = string.Empty;
        }
        // Both "--data-dir=" and a final "--data-dir" with nothing after it arrive here with an
        // empty value and are refused.
        if (string.IsNullOrWhiteSpace(value))
        {
            error = $"{name} needs a value";
            return false;
        }
        return true;
    }
}
