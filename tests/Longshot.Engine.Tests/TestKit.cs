using System.Numerics;
using Longshot.Engine.Core;
using Longshot.Engine.Platform;
using Longshot.Engine.Scenes;
using Longshot.Engine.Timing;

namespace Longshot.Engine.Tests;

/// <summary>A fresh runtime with its frame helpers, and the engine's error lines captured.</summary>
internal sealed class Game : IDisposable
{
    public const float Frame = 1f / 60f;

    private readonly Action<LogLevel, string> _sink;
    private readonly bool _wroteToConsole;

    public Game()
    {
        Runtime = new Runtime();
        Screen.SetSize(1280, 720);
        _wroteToConsole = Log.WriteToConsole;
        Log.WriteToConsole = false;
        _sink = (level, line) =>
        {
            if (level >= LogLevel.Warning)
            {
                Problems.Add(line);
            }
        };
        Log.AddSink(_sink);
    }

    public Runtime Runtime { get; }

    /// <summary>Warnings and errors the engine logged.</summary>
    public List<string> Problems { get; } = new();

    public SceneManager Scenes => Runtime.SceneManager;

    /// <summary>Runs <paramref name="frames"/> frames of <paramref name="delta"/> seconds each.</summary>
    public void Tick(int frames = 1, float delta = Frame)
    {
        for (int i = 0; i < frames; i++)
        {
            Runtime.Tick(delta);
        }
    }

    /// <summary>Ticks until <paramref name="done"/> holds; fails after <paramref name="limit"/> frames.</summary>
    public int TickUntil(Func<bool> done, int limit = 10_000, float delta = Frame)
    {
        for (int i = 1; i <= limit; i++)
        {
            Runtime.Tick(delta);
            if (done())
            {
                return i;
            }
        }
        throw new Xunit.Sdk.XunitException($"condition not met within {limit} frames");
    }

    /// <summary>Sets the build list to the given builders and loads scene 0 now.</summary>
    public void Load(params Action[] builders)
    {
        var list = new List<SceneDefinition>();
        for (int i = 0; i < builders.Length; i++)
        {
            list.Add(SceneDefinition.Simple("scene" + i, builders[i]));
        }
        Scenes.SetBuildList(list);
        Scenes.LoadSceneNow(0);
    }

    public void Dispose()
    {
        Log.RemoveSink(_sink);
        Log.WriteToConsole = _wroteToConsole;
        Screen.SetSize(1280, 720);
    }
}

/// <summary>Writes every lifecycle call it receives as "name.Call" into a shared journal.</summary>
internal class Recorder : Behaviour
{
    /// <summary>The journal new recorders write to (set by the test that uses them).</summary>
    public static List<string> DefaultJournal = new();

    public List<string> Journal = DefaultJournal;

    private void Note(string call) => Journal.Add($"{Name}.{call}");

    protected internal override void Awake() => Note("Awake");

    protected internal override void OnEnable() => Note("OnEnable");

    protected internal override void Start() => Note("Start");

    protected internal override void FixedUpdate() => Note("FixedUpdate");

    protected internal override void Update() => Note("Update");

    protected internal override void LateUpdate() => Note("LateUpdate");

    protected internal override void OnGUI() => Note("OnGUI");

    protected internal override void OnDisable() => Note("OnDisable");

    protected internal override void OnDestroy() => Note("OnDestroy");
}

/// <summary>Counts its per-frame calls.</summary>
internal sealed class Counter : Behaviour
{
    public int Updates;
    public int FixedUpdates;
    public int Starts;
    public int Awakes;
    public int Destroys;
    public float LastFixedDelta;

    protected internal override void Awake() => Awakes++;

    protected internal override void Start() => Starts++;

    protected internal override void Update() => Updates++;

    protected internal override void FixedUpdate()
    {
        FixedUpdates++;
        LastFixedDelta = Time.DeltaTime;
    }

    protected internal override void OnDestroy() => Destroys++;
}

internal static class Approx
{
    public static void Equal(Vector3 expected, Vector3 actual, float tolerance = 1e-4f)
    {
        if (Vector3.Distance(expected, actual) > tolerance)
        {
            throw new Xunit.Sdk.XunitException($"expected {expected}, got {actual}");
        }
    }

    /// <summary>Two rotations are the same turn (q and -q are equal).</summary>
    public static void SameRotation(Quaternion expected, Quaternion actual, float tolerance = 1e-4f)
    {
        float dot = MathF.Abs(Quaternion.Dot(Quaternion.Normalize(expected), Quaternion.Normalize(actual)));
        if (1f - dot > tolerance)
        {
            throw new Xunit.Sdk.XunitException($"expected rotation {expected}, got {actual}");
        }
    }
}
