using Longshot.Engine.Core;
using Longshot.Engine.Storage;

namespace Longshot.Engine.Platform;

/// <summary>
/// The saved integers of the active campaign. A campaign switch points <see cref="Store"/> at that
/// campaign's file; without a store (tests that never set one) values live in memory only.
/// </summary>
public static class Preferences
{
    private static PreferenceStore? _store;
    private static readonly Dictionary<string, int> Memory = new(StringComparer.Ordinal);

    /// <summary>The store reads and writes go to; null keeps values in memory for this process.</summary>
    public static PreferenceStore? Store
    {
        get => _store;
        set => _store = value;
    }

    /// <summary>The value under <paramref name="key"/>; 0 when it was never written.</summary>
    public static int GetInt(string key)
    {
        if (_store != null)
        {
            return _store.GetInt(key);
        }
        return Memory.TryGetValue(key, out int v) ? v : 0;
    }

    /// <summary>
    /// Writes the value; with a store it is on disk when this returns. A write the disk refuses
    /// (full, read-only) is logged and leaves the old value in place, so the game never believes
    /// something is saved that is not.
    /// </summary>
    /// <returns>False when the write failed.</returns>
    public static bool SetInt(string key, int value)
    {
        if (!PreferenceStore.IsValidKey(key))
        {
            throw new ArgumentException($"invalid preference key '{key}'", nameof(key));
        }
        if (_store != null)
        {
            try
            {
                _store.SetInt(key, value);
                return true;
            }
            catch (IOException e)
            {
                Log.Error($"could not save {key}={value} to {_store.FilePath}: {e.InnerException?.Message ?? e.Message}");
                return false;
            }
        }
        Memory[key] = value;
        return true;
    }

    /// <summary>
    /// Writes every entry in one save: with a store they are all on disk when this returns, or, when the disk
    /// refuses the write (logged), none of them is and every key keeps its old value.
    /// </summary>
    /// <returns>False when the write failed.</returns>
    public static bool SetInts(params KeyValuePair<string, int>[] entries)
    {
        ArgumentNullException.ThrowIfNull(entries);
        foreach (KeyValuePair<string, int> entry in entries)
        {
            if (!PreferenceStore.IsValidKey(entry.Key))
            {
                throw new ArgumentException($"invalid preference key '{entry.Key}'", nameof(entries));
            }
        }
        if (_store != null)
        {
            try
            {
                _store.SetInts(entries);
                return true;
            }
            catch (IOException e)
            {
                string what = string.Join(", ", entries.Select(static e => e.Key + "=" + e.Value));
                Log.Error($"could not save {what} to {_store.FilePath}: {e.InnerException?.Message ?? e.Message}");
                return false;
            }
        }
        foreach (KeyValuePair<string, int> entry in entries)
        {
            Memory[entry.Key] = entry.Value;
        }
        return true;
    }

    /// <summary>
    /// Null while the values are saved; otherwise why they last for this run only (the store's file could not
    /// be read and is left alone).
    /// </summary>
    public static string? NotSavingReason => _store?.NotSavingReason;

    public static bool HasKey(string key) => _store != null ? _store.HasKey(key) : Memory.ContainsKey(key);

    /// <summary>Every key and value, in ordinal key order (the console's listing).</summary>
    public static IReadOnlyList<KeyValuePair<string, int>> Snapshot()
    {
        if (_store != null)
        {
            return _store.Snapshot();
        }
        var entries = new List<KeyValuePair<string, int>>(Memory);
        entries.Sort(static (a, b) => string.CompareOrdinal(a.Key, b.Key));
        return entries;
    }

    /// <summary>Forgets the in-memory values (tests).</summary>
    public static void ResetMemory() => Memory.Clear();
}
