using System.Numerics;
using Longshot.Engine.Commands;
using Longshot.Engine.Core;
using Longshot.Engine.Platform;
using Longshot.Engine.Scenes;
using Longshot.Engine.UI;

namespace Longshot.Engine.Tests.Commands;

/// <summary>
/// A headless runtime with a console whose result lines are captured, over a small scene:
/// "Cube" at (1.5, -2.25, 3) with a <see cref="ConsoleProbe"/> and a <see cref="ConsoleProbeTwin"/>,
/// an inactive "Hidden", and a canvas with the buttons "Play" (centred, 200×80, interactable) and "Locked" (not).
/// Scene 1 is empty. Frames are 0.02 s, the fixed step.
/// </summary>
internal sealed class ConsoleRig : IDisposable
{
    public const float Step = 0.02f;

    public ConsoleRig()
    {
        Game = new Game();
        Preferences.Store = null;
        Preferences.ResetMemory();
        ConsoleTestSettings.Volume = 5;
        ConsoleTestSettings.Muted = false;
        ScoreBook.Instance = new ScoreBook { points = 40 };
        Console = new DevConsole(Runtime);
        Console.Output = line => Lines.Add(line);
        Console.Output += line => Frames.Add(Runtime.Clock.FrameCount);
        Game.Scenes.SetBuildList(new[]
        {
            SceneDefinition.Simple("arena", BuildArena),
            SceneDefinition.Simple("empty", static () => { }),
        });
        Game.Scenes.LoadSceneNow(0);
    }

    public Game Game { get; }

    public Runtime Runtime => Game.Runtime;

    public DevConsole Console { get; }

    /// <summary>Every result line, in order.</summary>
    public List<string> Lines { get; } = new();

    /// <summary>The frame number each line of <see cref="Lines"/> was printed in.</summary>
    public List<int> Frames { get; } = new();

    public int PlayClicks { get; private set; }

    public int LockedClicks { get; private set; }

    /// <summary>Queues <paramref name="lines"/> as a script and runs frames until it has finished.</summary>
    public void Run(params string[] lines)
    {
        Console.RunScript("test", lines);
        Game.TickUntil(() => !Console.ScriptsRunning, limit: 1000, delta: Step);
    }

    public void Tick(int frames = 1) => Game.Tick(frames, Step);

    private void BuildArena()
    {
        var cube = new GameObject("Cube");
        cube.Transform.Position = new Vector3(1.5f, -2.25f, 3f);
        cube.AddComponent<ConsoleProbe>();
        cube.AddComponent<ConsoleProbeTwin>();

        var hidden = new GameObject("Hidden");
        hidden.SetActive(false);

        var canvas = new GameObject("Canvas");
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<UIRect>().Stretch();

        var play = new GameObject("Play");
        play.Transform.SetParent(canvas.Transform);
        play.AddComponent<UIRect>().Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(200f, 80f));
        play.AddComponent<Image>();
        play.AddComponent<Button>().AddListener(() => PlayClicks++);

        var locked = new GameObject("Locked");
        locked.Transform.SetParent(canvas.Transform);
        locked.AddComponent<UIRect>().Place(new Vector2(0.1f, 0.1f), Vector2.Zero, new Vector2(100f, 50f));
        locked.AddComponent<Image>();
        Button lockedButton = locked.AddComponent<Button>();
        lockedButton.AddListener(() => LockedClicks++);
        lockedButton.Interactable = false;
    }

    public void Dispose()
    {
        Console.Dispose();
        Preferences.ResetMemory();
        Game.Dispose();
    }
}

internal enum ProbeMode
{
    Slow,
    Fast,
}

/// <summary>Something for get, set and send to work on.</summary>
internal sealed class ConsoleProbe : Behaviour
{
    public const int Constant = 3;

#pragma warning disable IDE1006 // lower-case on purpose: the console finds members in any case
    public int hits;
#pragma warning restore IDE1006

#pragma warning disable IDE0044, IDE1006 // written through reflection by the console, which is asked for it as "speed"
    private float speed = 2.5f;
#pragma warning restore IDE0044, IDE1006

    public string Label { get; set; } = "probe";

    public ProbeMode Mode { get; set; }

    public float Speed => speed;

    public void Hit() => hits++;

    public void Damage(int amount) => hits += amount;

    public void Explode() => throw new InvalidOperationException("boom");
}

/// <summary>A second component on the same object that also answers Hit.</summary>
internal sealed class ConsoleProbeTwin : Behaviour
{
#pragma warning disable IDE1006 // lower-case on purpose: the console finds members in any case
    public int hits;
#pragma warning restore IDE1006

    public void Hit() => hits++;
}

internal static class ConsoleTestSettings
{
    public static int Volume = 5;

    public static bool Muted { get; set; }
}

/// <summary>A plain singleton, reached through its static Instance.</summary>
internal sealed class ScoreBook
{
    public static ScoreBook? Instance;

#pragma warning disable IDE1006 // lower-case on purpose: the console finds members in any case
    public int points;
#pragma warning restore IDE1006
}
