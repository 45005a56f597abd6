using System.Globalization;

namespace Longshot.Engine.Storage;

/// <summary>
/// Persistent 32-bit integers under text keys, kept in one file. A key never written reads 0; keys are never
/// deleted. Every change is on disk before <see cref="SetInt"/> or <see cref="SetInts"/> returns (unless the
/// file is left alone, see the remarks): the whole store is written to a temporary file in the same folder, flushed
/// to disk, renamed over the old file in one step, and the folder itself is flushed.
/// </summary>
/// <remarks>
/// A reader therefore sees either the old or the new content, never a mix; the file's check line rejects
/// anything torn.
/// <para>
/// A file whose bytes fail the format is moved aside as <c>NAME.corrupt-yyyyMMdd-HHmmss</c>
/// (with <c>-1</c>, <c>-2</c>, ... if that name is taken), one line is logged and the store
/// starts empty. A file that is there but cannot be read (permission denied, an I/O error), or
/// anything but a regular file in its place, is left as it is: the store starts empty and keeps
/// its values in memory only (<see cref="NotSavingReason"/> says why), so the file is never
/// written over. Temporary files left by a writer that was killed mid-write are deleted when the
/// store is opened, but only while this process holds the data folder's lock
/// (<see cref="DataFolderLock"/>): without it they may be another process's write in flight.
/// </para>
/// <para>One instance per file and one writing process per file; not thread-safe.</para>
/// </remarks>
public sealed class PreferenceStore
{
    private const int MaxFileBytes = 4 * 1024 * 1024;

    private readonly Dictionary<string, int> _values = new(StringComparer.Ordinal);
    private readonly Action<string> _log;
    private readonly Func<DateTime> _clock;
    private readonly string _directory;
    private readonly IFileOperations _files;
    private bool _directorySyncReported;

    /// <summary>Opens the store kept in <paramref name="filePath"/>, reading it if it exists.</summary>
    /// <param name="filePath">The save file. Its folder is created on the first write.</param>
    /// <param name="log">Receives problem reports, one line each; standard error by default.</param>
    public PreferenceStore(string filePath, Action<string>? log = null)
        : this(filePath, log, static () => DateTime.Now)
    {
    }

    /// <summary>Opens the store kept in <paramref name="filePath"/>, reading and writing through <paramref name="files"/>.</summary>
    public PreferenceStore(string filePath, Action<string>? log, IFileOperations files)
        : this(filePath, log, static () => DateTime.Now, files)
    {
    }

    internal PreferenceStore(string filePath, Action<string>? log, Func<DateTime> clock, IFileOperations? files = null)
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
        _files = files ?? FileOperations.Instance;
        if (DataFolderLock.IsHeld(_directory))
        {
            DurableFile.RemoveLeftoverTempFiles(FilePath, _log, "preferences");
        }
        Load();
    }

    /// <summary>Full path of the save file.</summary>
    public string FilePath { get; }

    /// <summary>
    /// Null while changes are written to the file; otherwise why they are not, to follow the file's name:
    /// "could not be read (...)" or "is a named pipe, not a regular file" (the file is left as it was). The
    /// values then last for this process only.
    /// </summary>
    public string? NotSavingReason { get; private set; }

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
    public void SetInt(string key, int value) => SetInts(new[] { new KeyValuePair<string, int>(key, value) });

    /// <summary>
    /// Stores every entry of <paramref name="entries"/> in one write to disk before returning: afterwards
    /// the file holds all of them or, when the write fails, none (a later entry for the same key wins).
    /// Nothing is written when every key already holds its value, nor while <see cref="NotSavingReason"/> is
    /// set: the values then change in memory only.
    /// </summary>
    /// <exception cref="ArgumentException">A key is not valid (see <see cref="IsValidKey"/>); nothing changes.</exception>
    /// <exception cref="IOException">
    /// The file could not be written. Memory and the file then both hold every previous value, so
    /// memory never claims a value that was not saved.
    /// </exception>
    public void SetInts(IReadOnlyList<KeyValuePair<string, int>> entries)
    {
        ArgumentNullException.ThrowIfNull(entries);
        for (int i = 0; i < entries.Count; i++)
        {
            ValidateKey(entries[i].Key);
        }
        var previous = new List<(string Key, bool Had, int Value)>(entries.Count);
        bool changed = false;
        for (int i = 0; i < entries.Count; i++)
        {
            (string key, int value) = entries[i];
            bool had = _values.TryGetValue(key, out int old);
            if (had && old == value)
            {
                continue;
            }
            previous.Add((key, had, old));
            _values[key] = value;
            changed = true;
        }
        if (!changed || NotSavingReason != null)
        {
            return;
        }
        try
        {
            Save();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Undo in reverse, so a key listed twice gets back the value it had before the first.
            for (int i = previous.Count - 1; i >= 0; i--)
            {
                (string key, bool had, int old) = previous[i];
                if (had)
                {
                    _values[key] = old;
                }
                else
                {
                    _values.Remove(key);
                }
            }
            string keys = entries.Count == 1 ? $"preference \"{entries[0].Key}\"" : $"{entries.Count} preferences";
            throw new IOException($"Could not save {keys} to {FilePath}: {e.Message}", e);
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
        string? syncError = DurableFile.Replace(FilePath, data, _files);
        if (syncError != null && !_directorySyncReported)
        {
            _directorySyncReported = true;
            _log($"preferences: could not flush folder {_directory} to disk ({syncError}); a power cut right after a save may lose it");
        }
    }

    private void Load()
    {
        ReadOutcome outcome = DurableFile.TryRead(FilePath, MaxFileBytes, _files, out byte[]? data, out string? problem);
        switch (outcome)
        {
            case ReadOutcome.Missing:
                return;
            case ReadOutcome.Unreadable:
            case ReadOutcome.NotAFile:
                NotSavingReason = outcome == ReadOutcome.Unreadable ? $"could not be read ({problem})" : problem;
                _log($"preferences: {FilePath} {NotSavingReason}; it is left as it is and progress is not saved this run");
                return;
            case ReadOutcome.Read:
                problem = PreferenceFile.TryParse(data!, _values);
                if (problem == null)
                {
                    return;
                }
                break;
        }

        string? aside = DurableFile.MoveAside(FilePath, _clock(), out string? moveError);
        _log(aside != null
            ? $"preferences: {FilePath} is corrupt ({problem}); moved it to {aside} and starting with empty preferences"
            : $"preferences: {FilePath} is corrupt ({problem}) and could not be moved aside ({moveError}); starting with empty preferences, the next save replaces it");
    }
}
