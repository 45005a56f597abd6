using System.Diagnostics;
using System.Globalization;
using System.Text;
using Longshot.Engine.Commands;
using Longshot.Engine.Core;
using Longshot.Engine.Input;
using Longshot.Engine.Storage;
using Longshot.Engine.Timing;
using Longshot.Game.Commands;

namespace Longshot;

/// <summary>
/// <c>--record FILE</c> and <c>--timedemo FILE</c>: a recording keeps what makes a run come out the same, and
/// a replay runs it back frame for frame from a private copy of its saves. Both end by printing the
/// <see cref="TimedemoDigest"/> line.
/// </summary>
/// <remarks>
/// A recording keeps the random seed, the save files the run started from, the scripts it ran (their commands
/// act on the game directly), and per frame its length and the input it saw (<see cref="InputRecorder"/>). A
/// replay starts from a private copy of those save files (the player's own progress is never touched), runs
/// the same scripts with their key, pointer, look and focus commands silenced (the recorded input already
/// holds what they pressed), feeds the recorded input and frame lengths, ignores the devices, plays no sound,
/// and runs the frames back to back.
/// </remarks>
internal sealed class Timedemo : IDisposable
{
    private const string ScriptPrefix = "script:";
    private const string SavePrefix = "save:";
    private static readonly string[] CampaignNames = { "Sniper", "Rider" };

    private readonly string _path;
    private readonly InputRecording _recording;
    private InputRecorder? _recorder;
    private InputPlayer? _player;
    private Runtime? _runtime;

    private Timedemo(string path, InputRecording recording, bool replaying)
    {
        _path = path;
        _recording = recording;
        Replaying = replaying;
    }

    public bool Replaying { get; }

    /// <summary>A replay's private save folder (deleted when the replay ends).</summary>
    public string? DataDir { get; private set; }

    /// <summary>A replay's scripts, as they were recorded.</summary>
    public List<(string Name, string[] Lines)> Scripts { get; } = new();

    /// <summary>The recorded screen size (the replay window opens at it).</summary>
    public int Width => _recording.ScreenWidth;

    public int Height => _recording.ScreenHeight;

    /// <summary>Null when neither option was given; on a bad file or path returns null and sets <paramref name="error"/>.</summary>
    public static Timedemo? Open(Options options, out string error)
    {
        error = string.Empty;
        if (options.RecordFile is string record)
        {
            if (!RegularFile.Check(record, out string problem))
            {
                error = $"cannot write the recording '{record}': {problem}";
                return null;
            }
            try
            {
                // Fails now, not after a long run, when the file cannot be written.
                using (File.Create(record))
                {
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                error = $"cannot write the recording '{record}': {e.Message}";
                return null;
            }
            return new Timedemo(record, new InputRecording(), replaying: false);
        }
        if (options.TimedemoFile is not string replay)
        {
            return null;
        }
        InputRecording? rec = InputRecording.Load(replay, out error);
        if (rec == null)
        {
            return null;
        }
        var demo = new Timedemo(replay, rec, replaying: true);
        try
        {
            demo.DataDir = Directory.CreateTempSubdirectory("longshot-timedemo-").FullName;
            foreach (KeyValuePair<string, byte[]> a in rec.Attachments)
            {
                if (a.Key.StartsWith(SavePrefix, StringComparison.Ordinal))
                {
                    string campaign = a.Key[SavePrefix.Length..];
                    if (Array.IndexOf(CampaignNames, campaign) < 0)
                    {
                        Log.Warning($"timedemo: ignoring the save file of an unknown campaign '{campaign}'");
                        continue;
                    }
                    File.WriteAllBytes(SaveLocation.FileFor(demo.DataDir, campaign), a.Value);
                }
                else if (a.Key.StartsWith(ScriptPrefix, StringComparison.Ordinal))
                {
                    string text = Encoding.UTF8.GetString(a.Value);
                    demo.Scripts.Add((a.Key[ScriptPrefix.Length..], text.Length == 0 ? Array.Empty<string>() : text.Split('\n')));
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            demo.Dispose();
            error = $"cannot prepare the replay's save folder: {e.Message}";
            return null;
        }
        return demo;
    }

    /// <summary>
    /// Before the save files are opened: a recording notes the seed, the save files and the scripts; a
    /// replay seeds the generator and swaps in its quiet key, pointer, look, focus and screenshot commands.
    /// </summary>
    public void Prepare(DevConsole console, int? seed, IReadOnlyList<(string Name, string[] Lines)> scripts, string dataDir)
    {
        if (Replaying)
        {
            Rand.Seed(_recording.Seed);
            console.Output = static _ => { };
            console.Register("key", "key NAME down|up|tap - (replaying: the recorded input holds the keys)", static _ => CommandResult.Line(string.Empty));
            console.Register("pointer", "pointer X Y down|move|up - (replaying: the recorded input holds the pointer)", static _ => CommandResult.Line(string.Empty));
            console.Register("look", "look DX DY - (replaying: the recorded input holds the mouse motion)", static _ => CommandResult.Line(string.Empty));
            console.Register("pad", "pad ... - (replaying: the recorded input holds the gamepads)", static _ => CommandResult.Line(string.Empty));
            // The pad drivers only wait, as long as they did: the recorded input holds what they did with the pad.
            PadDriverCommands.Register(console, drive: false);
            console.Register("focus", "focus on|off - (replaying: the recorded input holds the focus)", static _ => CommandResult.Line(string.Empty));
            bool headless = _recording.Headless;
            // What the recorded run saw: an error without a window, else the wait for the next presented frame.
            console.Register("screenshot", "screenshot FILE - (replaying: not written)", c => headless
                ? CommandResult.Error("no window to take a screenshot of")
                : c.Console.Execute("wait 1"));
            return;
        }
        int s = seed ?? Environment.TickCount;
        Rand.Seed(s);
        _recording.Seed = s;
        foreach (string campaign in CampaignNames)
        {
            string file = SaveLocation.FileFor(dataDir, campaign);
            try
            {
                if (File.Exists(file))
                {
                    _recording.Attachments.Add(new(SavePrefix + campaign, File.ReadAllBytes(file)));
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warning($"timedemo: cannot read {file} for the recording ({e.Message}); the replay starts without it");
            }
        }
        foreach ((string name, string[] lines) in scripts)
        {
            _recording.Attachments.Add(new(ScriptPrefix + name, Encoding.UTF8.GetBytes(string.Join('\n', lines))));
        }
    }

    /// <summary>Right before the first scene loads (screen size and headless flag are settled).</summary>
    public void Start(Runtime runtime)
    {
        _runtime = runtime;
        if (Replaying)
        {
            runtime.Audio.Output = null;
            _player = new InputPlayer(runtime, _recording);
        }
        else
        {
            _recorder = new InputRecorder(runtime, _recording);
        }
    }

    /// <summary>
    /// Plays the recording: <paramref name="frame"/> runs one frame of the given length (false when the
    /// window closed). Prints the summary and the state line; 0 when every recorded frame ran.
    /// </summary>
    public int Replay(Func<float, bool> frame)
    {
        Runtime runtime = _runtime ?? throw new InvalidOperationException("Start first");
        InputPlayer player = _player!;
        var times = new double[Math.Max(1, _recording.FrameCount)];
        int n = 0;
        long start = Stopwatch.GetTimestamp();
        while (!runtime.QuitRequested)
        {
            float dt = player.Advance();
            if (dt < 0f)
            {
                break;
            }
            long t0 = Stopwatch.GetTimestamp();
            bool open = frame(dt);
            times[n++] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            if (!open)
            {
                break;
            }
        }
        double seconds = Stopwatch.GetElapsedTime(start).TotalSeconds;
        Array.Sort(times, 0, n);
        double p99 = n > 0 ? times[Math.Clamp((int)Math.Ceiling(n * 0.99) - 1, 0, n - 1)] : 0;
        double fps = seconds > 0 ? n / seconds : 0;
        Console.Out.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"timedemo frames={n} seconds={seconds:F3} fps={fps:F1} p99ms={p99:F3}"));
        Console.Out.WriteLine(TimedemoDigest.Line(runtime));
        if (player.Damage != null)
        {
            Console.Error.WriteLine($"error: '{_path}': the recording's {player.Damage}");
            return 2;
        }
        if (n < _recording.FrameCount)
        {
            Log.Error($"timedemo: the replay ended after {n} of {_recording.FrameCount} frames: it went out of step with the recording");
            return 1;
        }
        return 0;
    }

    /// <summary>Ends a recording: writes the file and prints the state line. False when the file could not be written.</summary>
    public bool FinishRecording()
    {
        if (Replaying || _recorder == null || _runtime == null)
        {
            return true;
        }
        InputRecording rec = _recorder.Finish();
        Console.Out.WriteLine(TimedemoDigest.Line(_runtime));
        try
        {
            rec.Save(_path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"timedemo: could not write the recording '{_path}': {e.Message}");
            return false;
        }
        Console.Out.WriteLine(string.Create(CultureInfo.InvariantCulture, $"recorded {rec.FrameCount} frames to {_path}"));
        return true;
    }

    public void Dispose()
    {
        _recorder?.Dispose();
        _player?.Dispose();
        if (DataDir != null)
        {
            try
            {
                Directory.Delete(DataDir, recursive: true);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warning($"timedemo: could not remove {DataDir}: {e.Message}");
            }
            DataDir = null;
        }
    }
}
