using Longshot.Engine.Core;
using Longshot.Engine.Input;
using Longshot.Engine.Platform;
using Longshot.Engine.Scenes;
using Longshot.Engine.Storage;
using Longshot.Engine.Timing;
using Longshot.Game.LevelSelection;
using Longshot.Game.Mission;

namespace Longshot.Game.Tests.Menus;

/// <summary>
/// A headless runtime at the fixed 0.02 s step on a 1280×720 screen, showing one empty scene, with
/// preferences in memory and the log captured. Objects made after construction join that scene and wake
/// at once. Puts the preferences and the shared run-time flags it touches back afterwards.
/// </summary>
internal sealed class Headless : IDisposable
{
    public const float Step = 0.02f;

    /// <summary>Slack for "at time t" checks: an event lands on the first frame at or after its time.</summary>
    public const double OneFrame = Step + 1e-4;

    private readonly PreferenceStore? _store = Preferences.Store;
    private readonly bool _fadeProcess = GameManager.Instance.FadeProcess;
    private readonly bool _mobileControls = GameManager.Instance.MobileControls;

    public Headless(params SceneDefinition[] scenes)
    {
        Log = new LogCapture();
        Preferences.Store = null;
        Preferences.ResetMemory();
        LevelChooser.ForgetOpened();
        Screen.SetSize(1280, 720);
        Rand.Seed(7);
        Runtime = new Runtime();
        Runtime.SceneManager.SetBuildList(scenes.Length > 0 ? scenes : new[] { SceneDefinition.Simple("test", static () => { }) });
        Runtime.SceneManager.LoadSceneNow(0);
    }

    public Runtime Runtime { get; }

    public LogCapture Log { get; }

    public InputState Input => Runtime.Input;

    /// <summary>Game time now, in seconds.</summary>
    public double Time => Runtime.Clock.Time;

    public void Frame() => Runtime.Tick(Step);

    /// <summary>Runs whole frames covering <paramref name="seconds"/>.</summary>
    public void Run(double seconds)
    {
        int frames = (int)Math.Round(seconds / Step);
        for (int i = 0; i < frames; i++)
        {
            Frame();
        }
    }

    /// <summary>Runs frames until <paramref name="done"/> holds (checked after each frame); false when it never did within <paramref name="limitSeconds"/>.</summary>
    public bool RunUntil(Func<bool> done, double limitSeconds)
    {
        int frames = (int)Math.Round(limitSeconds / Step);
        for (int i = 0; i < frames; i++)
        {
            Frame();
            if (done())
            {
                return true;
            }
        }
        return false;
    }

    public List<string> Warnings() => Log.AtLeast(LogLevel.Warning).ToList();

    public void Dispose()
    {
        Preferences.Store = _store;
        Preferences.ResetMemory();
        GameManager.Instance.FadeProcess = _fadeProcess;
        GameManager.Instance.MobileControls = _mobileControls;
        Log.Dispose();
    }
}
