using System.Text;
using Longshot.Engine.Core;
using Longshot.Engine.Input;
using Longshot.Engine.Platform;
using Longshot.Engine.Rendering;
using Longshot.Engine.UI;

namespace Longshot.Engine.Commands;

/// <summary>
/// The game's console: a table of commands, each printing exactly one result line (to <see cref="Output"/>,
/// standard output by default, and to the scroll-back), scripts run from files, and the overlay that
/// BackQuote toggles.
/// </summary>
/// <remarks>
/// <para>
/// Everything runs from the runtime's <see cref="Runtime.FrameFinished"/> event, that is after the frame's
/// behaviours, timed sequences and GUI pass and before the end-of-frame work. Consequences a script sees:
/// a <c>load</c> switches scenes at the end of the frame it ran in, so <c>scene</c> shows the new scene only
/// after a <c>wait 1</c>; input injected with <c>key</c> or <c>pointer</c> is seen by the next frame;
/// <c>wait N</c> resumes the script N frames later.
/// </para>
/// </remarks>
public sealed class DevConsole : IDisposable
{
    public const string ErrorPrefix = "error: ";

    private const int ScrollbackSize = 256;
    private const int HistorySize = 64;

    private static DevConsole? _current;

    private readonly Dictionary<string, Command> _commands = new(StringComparer.OrdinalIgnoreCase);
    private readonly List<string> _commandOrder = new();
    private readonly List<CommandStream> _scripts = new();
    private readonly CommandStream _typed = new("console", new List<string>());
    private readonly string[] _scrollback = new string[ScrollbackSize];
    private readonly object _scrollLock = new();
    private readonly List<string> _history = new();
    private readonly Action _frameFinished;
    private readonly Action<LogLevel, string> _logSink;
    private int _scrollStart;
    private int _scrollCount;
    private int _historyIndex;
    private string _input = string.Empty;
    private string _inputShown = "> ";
    private string _inputCaret = "> _";
    private bool _disposed;

    /// <summary>Creates the console for <paramref name="runtime"/> with the built-in commands and hooks it into the frame.</summary>
    public DevConsole(Runtime runtime)
    {
        Runtime = runtime ?? throw new ArgumentNullException(nameof(runtime));
        BuiltinCommands.RegisterAll(this);
        _frameFinished = OnFrameFinished;
        _logSink = OnLog;
        runtime.FrameFinished += _frameFinished;
        Log.AddSink(_logSink);
        _current = this;
    }

    /// <summary>The console created last (for code that adds commands), or null.</summary>
    public static DevConsole? Current => _current;

    public Runtime Runtime { get; }

    /// <summary>Where result lines go besides the scroll-back; standard output by default.</summary>
    public Action<string> Output { get; set; } = static line => System.Console.Out.WriteLine(line);

    /// <summary>The overlay is showing and takes typed text, Backspace, Return and Up/Down.</summary>
    public bool IsVisible
    {
        get => _visible;
        set
        {
            _visible = value;
            // While the console is open its keys are not the game's.
            Runtime.Input.KeyboardCaptured = value;
        }
    }

    private bool _visible;

    /// <summary>The command names in registration order.</summary>
    public IReadOnlyList<string> CommandNames => _commandOrder;

    /// <summary>The line being typed in the overlay.</summary>
    public string InputLine => _input;

    /// <summary>True while a script started with <see cref="RunScript"/> still has lines to run or is waiting.</summary>
    public bool ScriptsRunning
    {
        get
        {
            for (int i = 0; i < _scripts.Count; i++)
            {
                if (!_scripts[i].Finished)
                {
                    return true;
                }
            }
            return false;
        }
    }

    /// <summary>
    /// Adds or replaces a command. <paramref name="usage"/> starts with the command line form
    /// (<c>load INDEX</c>) and may go on with a short description after " - "; bad arguments print it.
    /// </summary>
    public void Register(string name, string usage, CommandHandler handler)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        ArgumentNullException.ThrowIfNull(handler);
        if (name.AsSpan().IndexOfAny(' ', '\t', '"') >= 0)
        {
            throw new ArgumentException("A command name is one word: " + name, nameof(name));
        }
        if (!_commands.ContainsKey(name))
        {
            _commandOrder.Add(name);
        }
        _commands[name] = new Command(name, usage ?? name, handler);
    }

    public bool HasCommand(string name) => _commands.ContainsKey(name);

    /// <summary>The usage line of a command (its form, without the description).</summary>
    public string UsageOf(string name)
    {
        if (!_commands.TryGetValue(name, out Command? c))
        {
            return name;
        }
        int dash = c.Usage.IndexOf(" - ", StringComparison.Ordinal);
        return dash >= 0 ? c.Usage[..dash] : c.Usage;
    }

    /// <summary>The full usage text of a command, description included, or null when there is none.</summary>
    public string? HelpOf(string name) => _commands.TryGetValue(name, out Command? c) ? c.Usage : null;

    /// <summary>Writes a line to the output and the scroll-back.</summary>
    public void Print(string line)
    {
        line ??= string.Empty;
        AddScrollback(line);
        Output(line);
    }

    /// <summary>
    /// Runs one command line now. Commands that take frames (wait, sleep, screenshot) return their wait;
    /// everything else returns its result line. Errors never escape: they come back as <c>error: ...</c>.
    /// </summary>
    public CommandResult Execute(string line)
    {
        List<string> tokens = Tokenize(line, out string? tokenError);
        if (tokenError != null)
        {
            return CommandResult.Error(tokenError);
        }
        if (tokens.Count == 0)
        {
            return CommandResult.Error("empty command");
        }
        string name = tokens[0];
        if (!_commands.TryGetValue(name, out Command? command))
        {
            return CommandResult.Error($"unknown command '{name}' (try help)");
        }
        tokens.RemoveAt(0);
        string trimmed = line.Trim();
        string rest = trimmed.Length > name.Length ? trimmed[name.Length..].Trim() : string.Empty;
        var context = new CommandContext(this, command.Name, tokens, rest);
        try
        {
            CommandResult result = command.Handler(context);
            if (result.Wait == null && result.LineText == null)
            {
                return CommandResult.Line(string.Empty);
            }
            return result;
        }
        catch (Exception e)
        {
            Log.Error($"console: '{trimmed}' failed: {e}");
            return CommandResult.Error($"{command.Name} failed: {e.Message}");
        }
    }

    /// <summary>
    /// Queues a script: one command a line, blank lines and lines starting with # skipped. Scripts run
    /// one after another, stepped once a frame; wait, sleep and screenshot suspend a script while the
    /// game runs on. An error line does not stop the script.
    /// </summary>
    public void RunScript(string name, IEnumerable<string> lines)
    {
        ArgumentNullException.ThrowIfNull(lines);
        _scripts.Add(new CommandStream(name ?? "script", new List<string>(lines)));
    }

    /// <summary>Runs a line as if it was typed into the overlay (queued; it runs in the next console step).</summary>
    public void Submit(string line)
    {
        line ??= string.Empty;
        AddScrollback("> " + line);
        if (line.Trim().Length > 0)
        {
            if (_history.Count == 0 || _history[^1] != line)
            {
                _history.Add(line);
                if (_history.Count > HistorySize)
                {
                    _history.RemoveAt(0);
                }
            }
            _typed.Append(line);
        }
        _historyIndex = _history.Count;
    }

    /// <summary>The last scroll-back lines, oldest first (at most <paramref name="max"/>).</summary>
    public string[] RecentLines(int max)
    {
        lock (_scrollLock)
        {
            int n = Math.Clamp(max, 0, _scrollCount);
            var lines = new string[n];
            for (int i = 0; i < n; i++)
            {
                lines[i] = _scrollback[(_scrollStart + _scrollCount - n + i) % ScrollbackSize];
            }
            return lines;
        }
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }
        _disposed = true;
        Runtime.FrameFinished -= _frameFinished;
        Log.RemoveSink(_logSink);
        if (_current == this)
        {
            _current = null;
        }
    }

    // ---- Frame work ----

    private void OnFrameFinished()
    {
        if (Runtime.Input.GetKeyDownUncaptured(KeyCode.BackQuote))
        {
            IsVisible = !IsVisible;
        }
        else if (IsVisible)
        {
            EditInput(Runtime.Input);
        }
        StepScripts();
        if (!Runtime.QuitRequested)
        {
            _typed.Step(this);
        }
        if (IsVisible)
        {
            Draw();
        }
    }

    private void StepScripts()
    {
        for (int i = 0; i < _scripts.Count && !Runtime.QuitRequested; i++)
        {
            CommandStream s = _scripts[i];
            if (s.Finished)
            {
                continue;
            }
            s.Step(this);
            if (!s.Finished)
            {
                return;
            }
        }
    }

    private void EditInput(InputState input)
    {
        string typed = input.TypedText;
        if (typed.Length > 0)
        {
            StringBuilder? sb = null;
            for (int i = 0; i < typed.Length; i++)
            {
                char c = typed[i];
                if (c == '`' || c == '~' || char.IsControl(c))
                {
                    continue;
                }
                sb ??= new StringBuilder(_input);
                sb.Append(c);
            }
            if (sb != null)
            {
                SetInput(sb.ToString());
            }
        }
        if (input.GetKeyDownUncaptured(KeyCode.Backspace) && _input.Length > 0)
        {
            int cut = _input.Length >= 2 && char.IsLowSurrogate(_input[^1]) && char.IsHighSurrogate(_input[^2]) ? 2 : 1;
            SetInput(_input[..^cut]);
        }
        if (input.GetKeyDownUncaptured(KeyCode.UpArrow) && _history.Count > 0)
        {
            _historyIndex = Math.Max(0, _historyIndex - 1);
            SetInput(_history[_historyIndex]);
        }
        if (input.GetKeyDownUncaptured(KeyCode.DownArrow) && _history.Count > 0)
        {
            _historyIndex = Math.Min(_history.Count, _historyIndex + 1);
            SetInput(_historyIndex < _history.Count ? _history[_historyIndex] : string.Empty);
        }
        if (input.GetKeyDownUncaptured(KeyCode.Return))
        {
            string line = _input;
            SetInput(string.Empty);
            Submit(line);
        }
    }

    private void SetInput(string text)
    {
        if (text == _input)
        {
            return;
        }
        _input = text;
        _inputShown = "> " + text;
        _inputCaret = _inputShown + "_";
    }

    private static readonly Color PanelColor = new(0.035f, 0.045f, 0.06f, 0.86f);
    private static readonly Color EdgeColor = new(0.95f, 0.62f, 0.2f, 0.9f);
    private static readonly Color InputBackColor = new(1f, 1f, 1f, 0.07f);
    private static readonly Color TextColor = new(0.86f, 0.88f, 0.9f);
    private static readonly Color ErrorColor = new(1f, 0.5f, 0.45f);
    private static readonly Color EchoColor = new(0.6f, 0.78f, 1f);
    private static readonly Color InputColor = new(1f, 1f, 1f);

    /// <summary>The overlay: a dark translucent panel over the top third with the last lines and the input line.</summary>
    private void Draw()
    {
        float w = Screen.Width;
        float panelH = MathF.Round(Screen.Height / 3f);
        float scale = Screen.Scale;
        float font = MathF.Max(12f, MathF.Round(17f * scale));
        float lineH = MathF.Round(font * 1.3f);
        float pad = MathF.Max(4f, MathF.Round(8f * scale));

        Gui.DrawRect(new Rect(0f, 0f, w, panelH), PanelColor);
        Gui.DrawRect(new Rect(0f, panelH, w, MathF.Max(1f, MathF.Round(2f * scale))), EdgeColor);

        float inputY = panelH - pad - lineH;
        Gui.DrawRect(new Rect(0f, inputY - pad * 0.5f, w, lineH + pad), InputBackColor);
        bool caretOn = ((long)(Runtime.Clock.UnscaledTime * 2.0) & 1) == 0;
        Gui.Label(new Rect(pad, inputY, w - 2f * pad, lineH), caretOn ? _inputCaret : _inputShown, font, InputColor);

        int rows = Math.Max(0, (int)((inputY - pad) / lineH));
        lock (_scrollLock)
        {
            int n = Math.Min(rows, _scrollCount);
            float y = inputY - pad * 0.5f - n * lineH;
            for (int i = 0; i < n; i++)
            {
                string text = _scrollback[(_scrollStart + _scrollCount - n + i) % ScrollbackSize];
                Color color = text.StartsWith(ErrorPrefix, StringComparison.Ordinal) ? ErrorColor
                    : text.StartsWith("> ", StringComparison.Ordinal) ? EchoColor
                    : TextColor;
                Gui.Label(new Rect(pad, y, w - 2f * pad, lineH), text, font, color);
                y += lineH;
            }
        }
    }

    private void OnLog(LogLevel level, string message)
    {
        if (message.Contains('\n'))
        {
            foreach (string part in message.Split('\n'))
            {
                AddScrollback(part.TrimEnd('\r'));
            }
            return;
        }
        AddScrollback(message);
    }

    private void AddScrollback(string line)
    {
        lock (_scrollLock)
        {
            if (_scrollCount < ScrollbackSize)
            {
                _scrollback[(_scrollStart + _scrollCount) % ScrollbackSize] = line;
                _scrollCount++;
            }
            else
            {
                _scrollback[_scrollStart] = line;
                _scrollStart = (_scrollStart + 1) % ScrollbackSize;
            }
        }
    }

    // ---- Parsing ----

    /// <summary>Splits a command line at spaces; "double quotes" group words, \" and \\ escape inside them.</summary>
    internal static List<string> Tokenize(string line, out string? error)
    {
        error = null;
        var tokens = new List<string>();
        if (string.IsNullOrEmpty(line))
        {
            return tokens;
        }
        var sb = new StringBuilder();
        int i = 0;
        while (i < line.Length)
        {
            while (i < line.Length && char.IsWhiteSpace(line[i]))
            {
                i++;
            }
            if (i >= line.Length)
            {
                break;
            }
            sb.Clear();
            if (line[i] == '"')
            {
                i++;
                bool closed = false;
                while (i < line.Length)
                {
                    char c = line[i++];
                    if (c == '"')
                    {
                        closed = true;
                        break;
                    }
                    if (c == '\\' && i < line.Length && (line[i] == '"' || line[i] == '\\'))
                    {
                        c = line[i++];
                    }
                    sb.Append(c);
                }
                if (!closed)
                {
                    error = "unclosed quote";
                    return tokens;
                }
            }
            else
            {
                while (i < line.Length && !char.IsWhiteSpace(line[i]))
                {
                    sb.Append(line[i++]);
                }
            }
            tokens.Add(sb.ToString());
        }
        return tokens;
    }

    private sealed record Command(string Name, string Usage, CommandHandler Handler);

    /// <summary>A script's lines, or the lines typed into the overlay, run in order with at most one wait pending.</summary>
    private sealed class CommandStream
    {
        private readonly List<string> _lines;
        private int _next;
        private ICommandWait? _wait;

        public CommandStream(string name, List<string> lines)
        {
            Name = name;
            _lines = lines;
        }

        public string Name { get; }

        public bool Finished => _wait == null && _next >= _lines.Count;

        public void Append(string line)
        {
            if (Finished && _lines.Count > 0)
            {
                _lines.Clear();
                _next = 0;
            }
            _lines.Add(line);
        }

        /// <summary>Runs lines until one suspends the stream, the lines run out or the game quits.</summary>
        public void Step(DevConsole console)
        {
            Runtime runtime = console.Runtime;
            while (!runtime.QuitRequested)
            {
                if (_wait != null)
                {
                    string? done;
                    try
                    {
                        done = _wait.Poll();
                    }
                    catch (Exception e)
                    {
                        Log.Error($"console: a wait in {Name} failed: {e}");
                        done = ErrorPrefix + e.Message;
                    }
                    if (done == null)
                    {
                        return;
                    }
                    _wait = null;
                    console.Print(done);
                    continue;
                }
                if (_next >= _lines.Count)
                {
                    return;
                }
                string line = _lines[_next++].Trim();
                if (line.Length == 0 || line[0] == '#')
                {
                    continue;
                }
                CommandResult result = console.Execute(line);
                if (result.Wait != null)
                {
                    _wait = result.Wait;
                    continue;
                }
                console.Print(result.LineText ?? string.Empty);
            }
            // The game is ending: nothing more of this stream runs.
            _wait = null;
            _next = _lines.Count;
        }
    }
}
