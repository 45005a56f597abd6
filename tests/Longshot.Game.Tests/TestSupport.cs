using Longshot.Engine.Core;
using Longshot.Engine.Platform;
using Longshot.Engine.Scenes;
using Longshot.Engine.Storage;

namespace Longshot.Game.Tests;

/// <summary>A fresh folder under the temp folder, deleted afterwards.</summary>
internal sealed class TempDir : IDisposable
{
    public TempDir()
    {
        Path = Directory.CreateTempSubdirectory("longshot-game-tests-").FullName;
    }

    public string Path { get; }

    public void Dispose()
    {
        try
        {
            Directory.Delete(Path, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}

/// <summary>Points the preferences at an empty save file of its own and puts the previous store back.</summary>
internal sealed class FreshPreferences : IDisposable
{
    private readonly PreferenceStore? _previous = Preferences.Store;
    private readonly TempDir _dir = new();

    public FreshPreferences()
    {
        FilePath = System.IO.Path.Combine(_dir.Path, "sniper.prefs");
        Store = new PreferenceStore(FilePath);
        Preferences.Store = Store;
    }

    public string FilePath { get; }

    public string Folder => _dir.Path;

    public PreferenceStore Store { get; private set; }

    /// <summary>Opens a new store on <paramref name="path"/> and makes it the preferences.</summary>
    public PreferenceStore Use(string path)
    {
        Store = new PreferenceStore(path);
        Preferences.Store = Store;
        return Store;
    }

    /// <summary>Opens a new store on <see cref="FilePath"/> that writes through <paramref name="files"/> and makes it the preferences.</summary>
    public PreferenceStore Use(IFileOperations files)
    {
        Store = new PreferenceStore(FilePath, null, files);
        Preferences.Store = Store;
        return Store;
    }

    /// <summary>What a later run of the game would read from the save file.</summary>
    public PreferenceStore Reopen() => new(FilePath);

    public void Dispose()
    {
        Preferences.Store = _previous;
        _dir.Dispose();
    }
}

/// <summary>Collects log lines (and keeps them off the console) while alive.</summary>
internal sealed class LogCapture : IDisposable
{
    private readonly bool _wasWritingToConsole = Log.WriteToConsole;
    private readonly Action<LogLevel, string> _sink;

    public LogCapture()
    {
        _sink = (level, line) => Lines.Add((level, line));
        Log.AddSink(_sink);
        Log.WriteToConsole = false;
    }

    public List<(LogLevel Level, string Text)> Lines { get; } = new();

    public IEnumerable<string> AtLeast(LogLevel level) => Lines.Where(l => l.Level >= level).Select(l => l.Text);

    public void Dispose()
    {
        Log.RemoveSink(_sink);
        Log.WriteToConsole = _wasWritingToConsole;
    }
}

/// <summary>Small scenes for build lists: each holds one object named "marker" and records its name.</summary>
internal static class TestScenes
{
    public const string Marker = "marker";

    /// <summary>Scenes named <paramref name="prefix"/>0, 1, ...; each builds in <paramref name="slices"/> slices.</summary>
    public static SceneDefinition[] Numbered(int count, string prefix = "scene", int slices = 1)
    {
        var list = new SceneDefinition[count];
        for (int i = 0; i < count; i++)
        {
            list[i] = new SceneDefinition(prefix + i, () => Build(slices));
        }
        return list;
    }

    private static IEnumerable<float> Build(int slices)
    {
        for (int i = 1; i <= slices; i++)
        {
            if (i == 1)
            {
                _ = new GameObject(Marker);
            }
            yield return i / (float)slices;
        }
    }

    /// <summary>A headless runtime with <paramref name="scenes"/> as its build list, showing scene <paramref name="start"/>.</summary>
    public static Runtime RuntimeAt(SceneDefinition[] scenes, int start)
    {
        var runtime = new Runtime();
        runtime.SceneManager.SetBuildList(scenes);
        runtime.SceneManager.LoadSceneNow(start);
        return runtime;
    }

    public static void Frame(Runtime runtime) => runtime.Tick(1f / 60f);
}

/// <summary>
/// A save file on the real disk whose writes start failing after a number of them went through, as on a disk
/// that fills up (or a process killed) between two writes. Reopen it to see what a later run would read.
/// </summary>
internal sealed class FillingDisk : IFileOperations
{
    private readonly IFileOperations _real = FileOperations.Instance;
    private int _writesLeft = int.MaxValue;

    /// <summary>From now on, let <paramref name="writes"/> more renames into place through, then fail every one.</summary>
    public void FailAfter(int writes) => _writesLeft = writes;

    public FileStream? OpenRead(string path, out string? kind) => _real.OpenRead(path, out kind);

    public FileStream CreateNew(string path) => _real.CreateNew(path);

    public void FlushToDisk(FileStream stream) => _real.FlushToDisk(stream);

    public void Replace(string source, string destination)
    {
        if (_writesLeft <= 0)
        {
            throw new IOException("No space left on device");
        }
        _writesLeft--;
        _real.Replace(source, destination);
    }

    public void Delete(string path) => _real.Delete(path);

    public string? FlushDirectory(string directory) => _real.FlushDirectory(directory);
}
