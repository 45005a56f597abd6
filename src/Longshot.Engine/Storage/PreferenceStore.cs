using System.Globalization;

namespace Longshot.Engine.Storage;

/// <summary>
/// Persistent 32-bit integers under text keys, kept in one file. A key never written reads 0;
/// keys are never deleted. Every change is on disk before <see cref="SetInt"/> returns: the
/// whole store is written to a temporary file in the same folder, flushed to disk, renamed over
/// the old file in one step, and the folder itself is flushed. A reader therefore sees either
/// the old or the new content, never a mix; the file's check line rejects anything torn.
/// <para>
/// A file that cannot be read as a valid store is moved aside as
/// <c>NAME.corrupt-yyyyMMdd-HHmmss</c> (with <c>-1</c>, <c>-2</c>, ... if that name is taken),
/// one line is logged and the store starts empty. Temporary files left by a writer that was
/// killed mid-write are deleted when the store is opened.
/// </para>
/// <para>One instance per file and one writing process per file; not thread-safe.</para>
/// </summary>
public sealed class PreferenceStore
{
    private const int MaxFileBytes = 4 * 1024 * 1024;

    private readonly Dictionary<string, int> _values = new(StringComparer.Ordinal);
    private readonly Action<string> _log;
    private readonly Func<DateTime> _clock;
    private readonly string _directory;
    private bool _directorySyncReported;

    /// <summary>Opens the store kept in <paramref name="filePath"/>, reading it if it exists.</summary>
    /// <param name="filePath">The save file. Its folder is created on the first write.</param>
    /// <param name="log">Receives problem reports, one line each; standard error by default.</param>
    public PreferenceStore(string filePath, Action<string>? log = null)
        : this(filePath, log, static () => DateTime.Now)
    {
    }

    internal PreferenceStore(string filePath, Action<string>? log, Func<DateTime> clock)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(filePath);
        FilePath = Path.GetFullPath(filePath);
        _directory = Path.GetDirectoryName(FilePath)
            ?? throw new ArgumentException("The preference file path names a root directory: " + filePath, nameof(filePath));
        if (Path.GetFileName(FilePath).Length == 0)
        {
            throw new ArgumentException("The preference file path names a directory: " + filePath, nameof(filePath));
        }
        _log = log ?? (static line => Console.Error.WriteLine(line));
        _clock = clock;
        DurableFile.RemoveLeftoverTempFiles(FilePath, _log, "preferences");
        Load();
    }

    /// <summary>Full path of the save file.</summary>
    public string FilePath { get; }

    /// <summary>
    /// True when <paramref name="key"/> can be stored: non-empty, valid UTF-16, and free of
    /// control characters, line or paragraph separators and '='.
    /// </summary>
    public static bool IsValidKey(string? key)
    {
        if (string.IsNullOrEmpty(key))
        {
            return false;
        }
        for (int i = 0; i < key.Length; i++)
        {
            char c = key[i];
            if (c == '=' || char.IsControl(c))
            {
                return false;
            }
            if (char.IsHighSurrogate(c))
            {
                if (i + 1 >= key.Length || !char.IsLowSurrogate(key[i + 1]))
                {
                    return false;
                }
                i++;
                continue;
            }
            if (char.IsLowSurrogate(c))
            {
                return false;
            }
            UnicodeCategory category = CharUnicodeInfo.GetUnicodeCategory(c);
            if (category is UnicodeCategory.LineSeparator or UnicodeCategory.ParagraphSeparator)
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>The value under <paramref name="key"/>, or 0 if it was never set.</summary>
    /// <exception cref="ArgumentException">The key is not valid (see <see cref="IsValidKey"/>).</exception>
    public int GetInt(string key)
    {
        ValidateKey(key);
        return _values.TryGetValue(key, out int value) ? value : 0;
    }

    /// <summary>True when <paramref name="key"/> has been set (to any value, 0 included).</summary>
    /// <exception cref="ArgumentException">The key is not valid (see <see cref="IsValidKey"/>).</exception>
    public bool HasKey(string key)
    {
        ValidateKey(key);
        return _values.ContainsKey(key);
    }

    /// <summary>
    /// Stores <paramref name="value"/> under <paramref name="key"/> and writes the store to disk
    /// before returning. Nothing is written when the key already holds that value.
    /// </summary>
    /// <exception cref="ArgumentException">The key is not valid (see <see cref="IsValidKey"/>).</exception>
    /// <exception cref="IOException">
    /// The file could not be written (disk full, folder not writable, ...). The store then still
    /// holds the previous value (or no value, if the key was new) and the file on disk is
    /// unchanged, so memory never claims a value that was not saved.
    /// </exception>
    public void SetInt(string key, int value)
    {
        ValidateKey(key);
        bool had = _values.TryGetValue(key, out int previous);
        if (had && previous == value)
        {
            return;
        }
        _values[key] = value;
        try
        {
            Save();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (had)
            {
                _values[key] = previous;
            }
            else
            {
                _values.Remove(key);
            }
            throw new IOException($"Could not save preference \"{key}\" to {FilePath}: {e.Message}", e);
        }
    }

    /// <summary>All entries, in ordinal key order.</summary>
    public IReadOnlyList<KeyValuePair<string, int>> Snapshot()
    {
        var entries = new List<KeyValuePair<string, int>>(_values);
        entries.Sort(static (a, b) => string.CompareOrdinal(a.Key, b.Key));
        return entries;
    }

    private static void ValidateKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (!IsValidKey(key))
        {
            throw new ArgumentException(
                "A preference key must be non-empty and contain no control characters, line breaks or '=': \""
                + key.ReplaceLineEndings(" ") + "\"",
                nameof(key));
        }
    }

    private void Save()
    {
        byte[] data = PreferenceFile.Serialize(Snapshot());
        // A failure to flush the folder cannot be undone any more, so it is reported rather than thrown.
        string? syncError = DurableFile.Replace(FilePath, data);
        if (syncError != null && !_directorySyncReported)
        {
            _directorySyncReported = true;
            _log($"preferences: could not flush folder {_directory} to disk ({syncError}); a power cut right after a save may lose it");
        }
    }

    private void Load()
    {
        if (Directory.Exists(FilePath))
        {
            _log($"preferences: {FilePath} is a folder, not a file; starting with empty preferences, which cannot be saved");
            return;
        }
        if (!File.Exists(FilePath))
        {
            return;
        }

        string? problem;
        try
        {
            byte[]? data = DurableFile.ReadCapped(FilePath, MaxFileBytes);
            problem = data == null
                ? "larger than " + (MaxFileBytes / (1024 * 1024)) + " MiB"
                : PreferenceFile.TryParse(data, _values);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _values.Clear();
            problem = "unreadable: " + e.Message;
        }
        if (problem == null)
        {
            return;
        }

        string? aside = DurableFile.MoveAside(FilePath, _clock(), out string? moveError);
        _log(aside != null
            ? $"preferences: {FilePath} is corrupt ({problem}); moved it to {aside} and starting with empty preferences"
            : $"preferences: {FilePath} is corrupt ({problem}) and could not be moved aside ({moveError}); starting with empty preferences, the next save replaces it");
    }
}
