using System.Globalization;
using System.Text;

namespace Longshot.Engine.Storage;

/// <summary>
/// A small text file of settings that a player may also edit by hand: UTF-8, one <c>key = value</c> per line,
/// blank lines and lines starting with <c>#</c> or <c>;</c> are comments. Keys are ASCII letters, digits,
/// <c>_</c>, <c>.</c> and <c>-</c>; a value is the rest of its line with the spaces around it trimmed (so it
/// may hold <c>=</c> and <c>#</c>, as web addresses do).
/// </summary>
/// <remarks>
/// <code>
/// # Longshot settings
/// music_volume = 0.8
/// privacy_url = https://example.org/privacy
/// </code>
/// Rewriting keeps every line it did not change where it was: comments, keys this version does not know,
/// and lines it could not read. Values are read through typed getters that fall back to a default, with a
/// log line, on a value that is not of the type, and clamp a number outside its range, with a log line.
/// <para>
/// <see cref="Save"/> replaces the file the same way the preference store does: a temporary file in the same
/// folder, flushed to disk, renamed over the old one in one step, then the folder flushed. A file whose
/// bytes are not a text file (not UTF-8, binary, larger than 64 KiB) is moved aside as
/// <c>NAME.corrupt-yyyyMMdd-HHmmss</c>, logged, and the settings start empty. A file that is there but cannot
/// be read (permission denied, an I/O error), or anything but a regular file in its place, is left as it is:
/// the settings start empty and <see cref="Save"/> refuses to write over it (<see cref="NotSavingReason"/>).
/// Temporary files of a killed writer are deleted on opening only while this process holds the data folder's
/// lock (<see cref="DataFolderLock"/>).
/// </para>
/// <para>One instance per file; not thread-safe.</para>
/// </remarks>
public sealed class SettingsFile
{
    /// <summary>Largest file read; anything bigger is not a settings file.</summary>
    public const int MaxFileBytes = 64 * 1024;

    private const int MaxKeyLength = 64;
    private const string LogPrefix = "settings";

    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    private readonly List<Line> _lines = new();
    private readonly Dictionary<string, int> _index = new(StringComparer.Ordinal);
    private readonly Action<string> _log;
    private readonly Func<DateTime> _clock;
    private readonly IFileOperations _files;
    private bool _onDisk;
    private bool _directorySyncReported;

    /// <summary>Opens the settings kept in <paramref name="filePath"/>, reading the file if it exists.</summary>
    /// <param name="filePath">The settings file. Its folder is created on the first save.</param>
    /// <param name="log">Receives problem reports, one line each; standard error by default.</param>
    public SettingsFile(string filePath, Action<string>? log = null)
        : this(filePath, log, static () => DateTime.Now)
    {
    }

    internal SettingsFile(string filePath, Action<string>? log, Func<DateTime> clock, IFileOperations? files = null)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(filePath);
        FilePath = Path.GetFullPath(filePath);
        if (Path.GetFileName(FilePath).Length == 0 || Path.GetDirectoryName(FilePath) == null)
        {
            throw new ArgumentException("The settings file path names a directory: " + filePath, nameof(filePath));
        }
        _log = log ?? (static line => Console.Error.WriteLine(line));
        _clock = clock;
        _files = files ?? FileOperations.Instance;
        if (DataFolderLock.IsHeld(Path.GetDirectoryName(FilePath)!))
        {
            DurableFile.RemoveLeftoverTempFiles(FilePath, _log, LogPrefix);
        }
        Load();
    }

    /// <summary>Full path of the settings file.</summary>
    public string FilePath { get; }

    /// <summary>
    /// Null while <see cref="Save"/> writes the file; otherwise why it does not, to follow the file's name:
    /// "could not be read (...)" or "is a named pipe, not a regular file" (the file is left as it was).
    /// </summary>
    public string? NotSavingReason { get; private set; }

    /// <summary>True when a value was set since the file was read or last saved.</summary>
    public bool HasUnsavedChanges { get; private set; }

    /// <summary>Comment lines (without the <c>#</c>) written at the top of a file that did not exist before.</summary>
    public IReadOnlyList<string> NewFileHeader { get; set; } = Array.Empty<string>();

    /// <summary>The keys held, in file order.</summary>
    public IReadOnlyList<string> Keys
    {
        get
        {
            var keys = new List<string>(_index.Count);
            for (int i = 0; i < _lines.Count; i++)
            {
                string? key = _lines[i].Key;
                if (key != null && _index[key] == i)
                {
                    keys.Add(key);
                }
            }
            return keys;
        }
    }

    /// <summary>True when <paramref name="key"/> is 1 to 64 ASCII letters, digits, '_', '.' or '-'.</summary>
    public static bool IsValidKey(string? key)
    {
        if (string.IsNullOrEmpty(key) || key.Length > MaxKeyLength)
        {
            return false;
        }
        foreach (char c in key)
        {
            if (!char.IsAsciiLetterOrDigit(c) && c is not ('_' or '.' or '-'))
            {
                return false;
            }
        }
        return true;
    }

    public bool Contains(string key) => _index.ContainsKey(CheckedKey(key));

    /// <summary>The text under <paramref name="key"/>, or null when the file does not hold it.</summary>
    public string? GetString(string key) => _index.TryGetValue(CheckedKey(key), out int i) ? _lines[i].Value : null;

    /// <summary>The text under <paramref name="key"/>, or <paramref name="fallback"/> when the file does not hold it.</summary>
    public string GetString(string key, string fallback) => GetString(key) ?? fallback;

    /// <summary>
    /// The number under <paramref name="key"/>, clamped to [<paramref name="min"/>, <paramref name="max"/>];
    /// <paramref name="fallback"/> when absent or not a finite number. A bad or clamped value is logged.
    /// </summary>
    public float GetFloat(string key, float fallback, float min, float max)
    {
        if (!_index.TryGetValue(CheckedKey(key), out int i))
        {
            return fallback;
        }
        Line line = _lines[i];
        if (!float.TryParse(line.Value, NumberStyles.Float, CultureInfo.InvariantCulture, out float value) || !float.IsFinite(value))
        {
            Report(line, $"'{line.Value}' is not a number; {Format(fallback)} is used");
            return fallback;
        }
        float clamped = Math.Clamp(value, min, max);
        if (clamped != value)
        {
            Report(line, $"{line.Value} is out of range ({Format(min)} to {Format(max)}); {Format(clamped)} is used");
        }
        return clamped;
    }

    /// <summary>
    /// The whole number under <paramref name="key"/>, clamped to [<paramref name="min"/>, <paramref name="max"/>];
    /// <paramref name="fallback"/> when absent or not a whole number. A bad or clamped value is logged.
    /// </summary>
    public int GetInt(string key, int fallback, int min, int max)
    {
        if (!_index.TryGetValue(CheckedKey(key), out int i))
        {
            return fallback;
        }
        Line line = _lines[i];
        if (!long.TryParse(line.Value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long value))
        {
            Report(line, $"'{line.Value}' is not a whole number; {fallback.ToString(CultureInfo.InvariantCulture)} is used");
            return fallback;
        }
        long clamped = Math.Clamp(value, min, max);
        if (clamped != value)
        {
            Report(line, string.Create(CultureInfo.InvariantCulture, $"{line.Value} is out of range ({min} to {max}); {clamped} is used"));
        }
        return (int)clamped;
    }

    /// <summary>
    /// The switch under <paramref name="key"/>: true, yes, on or 1; false, no, off or 0 (any letter case).
    /// <paramref name="fallback"/> when absent or anything else, which is logged.
    /// </summary>
    public bool GetBool(string key, bool fallback)
    {
        if (!_index.TryGetValue(CheckedKey(key), out int i))
        {
            return fallback;
        }
        Line line = _lines[i];
        string v = line.Value;
        if (v.Equals("true", StringComparison.OrdinalIgnoreCase) || v.Equals("yes", StringComparison.OrdinalIgnoreCase)
            || v.Equals("on", StringComparison.OrdinalIgnoreCase) || v == "1")
        {
            return true;
        }
        if (v.Equals("false", StringComparison.OrdinalIgnoreCase) || v.Equals("no", StringComparison.OrdinalIgnoreCase)
            || v.Equals("off", StringComparison.OrdinalIgnoreCase) || v == "0")
        {
            return false;
        }
        Report(line, $"'{v}' is not true or false; {(fallback ? "true" : "false")} is used");
        return fallback;
    }

    /// <summary>
    /// Sets <paramref name="key"/> to <paramref name="value"/> (trimmed) in memory; an existing line is changed
    /// in place, a new key is added at the end. Nothing is written before <see cref="Save"/>.
    /// </summary>
    /// <exception cref="ArgumentException">The key is not valid, or the value holds a line break or control character.</exception>
    public void SetString(string key, string value)
    {
        CheckedKey(key);
        ArgumentNullException.ThrowIfNull(value);
        foreach (char c in value)
        {
            if (char.IsControl(c) || c is '\u2028' or '\u2029')
            {
                throw new ArgumentException($"A settings value must be one line without control characters (key \"{key}\")", nameof(value));
            }
        }
        string text = value.Trim();
        if (_index.TryGetValue(key, out int i))
        {
            Line line = _lines[i];
            if (line.Value == text)
            {
                return;
            }
            _lines[i] = line with { Value = text };
        }
        else
        {
            _index.Add(key, _lines.Count);
            _lines.Add(new Line(key, text, null, 0));
        }
        HasUnsavedChanges = true;
    }

    /// <summary>Sets a number, written with up to four decimals in the invariant culture.</summary>
    public void SetFloat(string key, float value)
    {
        if (!float.IsFinite(value))
        {
            throw new ArgumentException($"A settings number must be finite (key \"{key}\")", nameof(value));
        }
        SetString(key, Format(value));
    }

    public void SetInt(string key, int value) => SetString(key, value.ToString(CultureInfo.InvariantCulture));

    public void SetBool(string key, bool value) => SetString(key, value ? "true" : "false");

    /// <summary>
    /// Writes every line to disk before returning (see the class notes). A file that did not exist first
    /// gets <see cref="NewFileHeader"/> at its top.
    /// </summary>
    /// <exception cref="IOException">
    /// The file could not be written (disk full, folder not writable, ...), or it is not written over because
    /// it could not be read (<see cref="NotSavingReason"/>). The old file is unchanged and the values stay set
    /// in memory, so a later save can try again.
    /// </exception>
    public void Save()
    {
        if (NotSavingReason != null)
        {
            throw new IOException($"The settings are not saved: {FilePath} {NotSavingReason}, and it is left as it is");
        }
        var text = new StringBuilder(64 + _lines.Count * 32);
        if (!_onDisk)
        {
            for (int i = 0; i < NewFileHeader.Count; i++)
            {
                text.Append("# ").Append(NewFileHeader[i].ReplaceLineEndings(" ")).Append('\n');
            }
        }
        for (int i = 0; i < _lines.Count; i++)
        {
            Line line = _lines[i];
            if (line.Key != null)
            {
                text.Append(line.Key).Append(" = ").Append(line.Value).Append('\n');
            }
            else
            {
                text.Append(line.Raw).Append('\n');
            }
        }
        string? syncError;
        try
        {
            syncError = DurableFile.Replace(FilePath, StrictUtf8.GetBytes(text.ToString()), _files);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new IOException($"Could not save the settings to {FilePath}: {e.Message}", e);
        }
        if (!_onDisk)
        {
            // The header is part of the file now; keep it on later rewrites.
            int at = 0;
            for (int i = 0; i < NewFileHeader.Count; i++, at++)
            {
                _lines.Insert(at, new Line(null, string.Empty, "# " + NewFileHeader[i].ReplaceLineEndings(" "), 0));
            }
            if (at > 0)
            {
                RebuildIndex();
            }
            _onDisk = true;
        }
        HasUnsavedChanges = false;
        if (syncError != null && !_directorySyncReported)
        {
            _directorySyncReported = true;
            _log($"{LogPrefix}: could not flush folder {Path.GetDirectoryName(FilePath)} to disk ({syncError}); a power cut right after a save may lose it");
        }
    }

    private static string Format(float value) => value.ToString("0.####", CultureInfo.InvariantCulture);

    private static string CheckedKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (!IsValidKey(key))
        {
            throw new ArgumentException(
                "A settings key must be 1 to 64 ASCII letters, digits, '_', '.' or '-': \"" + key.ReplaceLineEndings(" ") + "\"",
                nameof(key));
        }
        return key;
    }

    private void Report(Line line, string what) =>
        _log(line.Number > 0
            ? string.Create(CultureInfo.InvariantCulture, $"{LogPrefix}: {FilePath} line {line.Number}: {line.Key} {what}")
            : $"{LogPrefix}: {line.Key} {what}");

    private void RebuildIndex()
    {
        _index.Clear();
        for (int i = 0; i < _lines.Count; i++)
        {
            if (_lines[i].Key is string key)
            {
                _index[key] = i;
            }
        }
    }

    private void Load()
    {
        ReadOutcome outcome = DurableFile.TryRead(FilePath, MaxFileBytes, _files, out byte[]? data, out string? problem);
        string text = string.Empty;
        switch (outcome)
        {
            case ReadOutcome.Missing:
                return;
            case ReadOutcome.Unreadable:
            case ReadOutcome.NotAFile:
                NotSavingReason = outcome == ReadOutcome.Unreadable ? $"could not be read ({problem})" : problem;
                _log($"{LogPrefix}: {FilePath} {NotSavingReason}; it is left as it is and the default settings are used, not saved this run");
                return;
            case ReadOutcome.Read:
                problem = Decode(data!, out text);
                break;
        }
        if (problem != null)
        {
            string? aside = DurableFile.MoveAside(FilePath, _clock(), out string? moveError);
            _log(aside != null
                ? $"{LogPrefix}: {FilePath} is corrupt ({problem}); moved it to {aside} and using the default settings"
                : $"{LogPrefix}: {FilePath} is corrupt ({problem}) and could not be moved aside ({moveError}); using the default settings, the next save replaces it");
            return;
        }
        _onDisk = true;
        Parse(text);
    }

    /// <summary>The file as text, or why it is not a text file.</summary>
    private static string? Decode(byte[] data, out string text)
    {
        text = string.Empty;
        ReadOnlySpan<byte> body = data;
        if (body.StartsWith("\uFEFF"u8))
        {
            body = body[3..];
        }
        try
        {
            text = StrictUtf8.GetString(body);
        }
        catch (DecoderFallbackException)
        {
            return "not valid UTF-8";
        }
        foreach (char c in text)
        {
            if (char.IsControl(c) && c is not ('\n' or '\r' or '\t'))
            {
                return "holds control characters, it is not a text file";
            }
        }
        return null;
    }

    private void Parse(string text)
    {
        string[] rows = text.Split('\n');
        // A final line break leaves an empty last element, which is no line of the file.
        int count = rows.Length > 0 && rows[^1].Length == 0 ? rows.Length - 1 : rows.Length;
        for (int n = 0; n < count; n++)
        {
            string raw = rows[n].EndsWith('\r') ? rows[n][..^1] : rows[n];
            int number = n + 1;
            string trimmed = raw.Trim();
            if (trimmed.Length == 0 || trimmed[0] is '#' or ';')
            {
                _lines.Add(new Line(null, string.Empty, raw, number));
                continue;
            }
            int eq = trimmed.IndexOf('=');
            string key = eq > 0 ? trimmed[..eq].TrimEnd() : string.Empty;
            if (!IsValidKey(key))
            {
                _log(string.Create(CultureInfo.InvariantCulture,
                    $"{LogPrefix}: {FilePath} line {number}: expected 'key = value'; the line is kept but not read"));
                _lines.Add(new Line(null, string.Empty, raw, number));
                continue;
            }
            if (_index.TryGetValue(key, out int earlier))
            {
                _log(string.Create(CultureInfo.InvariantCulture,
                    $"{LogPrefix}: {FilePath} line {number}: {key} was already set on line {_lines[earlier].Number}; the later value is used"));
            }
            _index[key] = _lines.Count;
            _lines.Add(new Line(key, trimmed[(eq + 1)..].Trim(), null, number));
        }
    }

    /// <summary>One line of the file: an entry (key and value) or any other line kept as it was (raw).</summary>
    private readonly record struct Line(string? Key, string Value, string? Raw, int Number);
}
