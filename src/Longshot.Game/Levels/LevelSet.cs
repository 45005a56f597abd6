using System.Text;
using System.Text.Json;
using Longshot.Engine.Core;

namespace Longshot.Game.Levels;

/// <summary>
/// One campaign's levels and where they come from: the file of that name in the player's level folder
/// (<see cref="LevelFiles.Folder"/>) when there is one there and it reads without an error, else the file
/// compiled into the game. A folder file with errors is not played: the built-in levels are, the errors are
/// logged and <see cref="Problem"/> says the first of them with its file, line and column.
/// </summary>
/// <typeparam name="T">The campaign's level record.</typeparam>
public sealed class LevelSet<T>
    where T : class
{
    private readonly Func<JsonElement, int, string, T> _readLevel;
    private readonly Action<T, T, string>? _follows;
    private IReadOnlyList<T>? _cached;
    private string? _replacement;

    internal LevelSet(string fileName, int maxLevels, Func<JsonElement, int, string, T> readLevel, Action<T, T, string>? follows = null)
    {
        FileName = fileName;
        MaxLevels = maxLevels;
        _readLevel = readLevel;
        _follows = follows;
    }

    /// <summary>The file's name, in the level folder and compiled into the game ("levels.sniper.json").</summary>
    public string FileName { get; }

    /// <summary>The most levels the campaign has room for.</summary>
    public int MaxLevels { get; }

    /// <summary>Why the level folder's file is not played (its first error, with file, line and column); null when it is or there is none.</summary>
    public string? Problem { get; private set; }

    /// <summary>Where the levels in play were read from: the folder file's path or the built-in file's name.</summary>
    public string Source { get; private set; } = string.Empty;

    /// <summary>The levels in play; read and checked once. Throws <see cref="LevelDataException"/> when the built-in file is broken.</summary>
    public IReadOnlyList<T> All => _cached ??= Read();

    /// <summary>The levels in play, or (when the built-in file is broken) an empty list, the reason logged and given back.</summary>
    public IReadOnlyList<T> TryAll(out string? error)
    {
        try
        {
            error = null;
            return All;
        }
        catch (LevelDataException e)
        {
            error = e.Message;
            Log.Error(e.Message);
            return Array.Empty<T>();
        }
    }

    /// <summary>Reads <paramref name="json"/> in place of the level files from now on (null: the files again).</summary>
    internal void Replace(string? json)
    {
        _replacement = json;
        _cached = null;
        Problem = null;
    }

    /// <summary>Forgets the levels read, so the next use reads them again (after the level folder changed).</summary>
    internal void Forget()
    {
        _cached = null;
        Problem = null;
    }

    /// <summary>
    /// Reads the levels again from where they come from now. On an error the levels in play stay as they are
    /// and <paramref name="message"/> gives every error (file, line and column); otherwise it says how many
    /// levels were read from where.
    /// </summary>
    public bool Reload(out string message)
    {
        List<LevelDataException> errors = ReadCurrent(out IReadOnlyList<T> levels, out string source, out _);
        if (errors.Count > 0)
        {
            message = string.Join("\n", errors.Select(e => e.Message));
            foreach (LevelDataException e in errors)
            {
                Log.Error(e.Message);
            }
            return false;
        }
        _cached = levels;
        Source = source;
        Problem = null;
        message = $"{levels.Count} levels from {source}";
        return true;
    }

    /// <summary>The compiled-in level file, read and checked; throws <see cref="LevelDataException"/> when broken.</summary>
    public IReadOnlyList<T> Load() => Parse(BuiltIn(), FileName);

    /// <summary>Reads and checks level data, throwing the first error; <paramref name="source"/> names it in errors.</summary>
    public IReadOnlyList<T> Parse(string json, string source) =>
        LevelJson.Read(json, source, MaxLevels, _readLevel, _follows, null);

    /// <summary>Every error of level data (one a level at the most, besides the file's own), each with its line and column.</summary>
    public IReadOnlyList<LevelDataException> Check(string json, string source)
    {
        var errors = new List<LevelDataException>();
        LevelJson.Read(json, source, MaxLevels, _readLevel, _follows, errors);
        return errors;
    }

    private IReadOnlyList<T> Read()
    {
        List<LevelDataException> errors = ReadCurrent(out IReadOnlyList<T> levels, out string source, out bool fromFolder);
        if (errors.Count == 0)
        {
            Source = source;
            Problem = null;
            return levels;
        }
        if (!fromFolder)
        {
            throw errors[0];
        }
        foreach (LevelDataException e in errors)
        {
            Log.Error(e.Message);
        }
        string more = errors.Count > 1 ? $" (and {errors.Count - 1} more)" : string.Empty;
        Problem = errors[0].Message + more;
        Log.Error($"levels: {source} is not played; the built-in {FileName} is");
        Source = FileName;
        return Load();
    }

    /// <summary>The levels of the folder file when there is one (else of the replacement or built-in file) and their errors.</summary>
    private List<LevelDataException> ReadCurrent(out IReadOnlyList<T> levels, out string source, out bool fromFolder)
    {
        var errors = new List<LevelDataException>();
        fromFolder = false;
        string json;
        if (_replacement != null)
        {
            (json, source) = (_replacement, "replacement data");
        }
        else if (LevelFiles.PathOf(FileName) is string path)
        {
            source = path;
            fromFolder = true;
            string? text = LevelFiles.ReadText(path, out string readError);
            if (text == null)
            {
                errors.Add(new LevelDataException(path, 0, "(file)", readError));
                levels = Array.Empty<T>();
                return errors;
            }
            json = text;
        }
        else
        {
            (json, source) = (BuiltIn(), FileName);
        }
        levels = LevelJson.Read(json, source, MaxLevels, _readLevel, _follows, errors);
        return errors;
    }

    private string BuiltIn()
    {
        string resource = "Longshot.Game.content." + FileName;
        using Stream? stream = typeof(LevelSet<T>).Assembly.GetManifestResourceStream(resource);
        if (stream == null)
        {
            throw new LevelDataException(FileName, 0, "(file)", "the level file is missing from the game");
        }
        using var reader = new StreamReader(stream, Encoding.UTF8);
        return reader.ReadToEnd();
    }
}
