/*
 * Checks the black cover that lies over a newly loaded screen by ticking a bare Runtime by hand in
 * fixed steps. Install puts in two tiny screens and starts on the empty one; each test then loads
 * the button screen and follows the cover through Black, which returns null once the cover is
 * gone. The time scale and the preference store are static, so Dispose puts them back.
 */
using System.Numerics;
using Longshot.Engine.Core;
using Longshot.Engine.Input;
using Longshot.Engine.Platform;
using Longshot.Engine.Rendering;
using Longshot.Engine.Scenes;
using Longshot.Engine.Timing;
using Longshot.Engine.UI;
using Longshot.Game.SceneRegistry;
using Longshot.Game.Screens;

namespace Longshot.Game.Tests.Menus;

/// <summary>The brief fade over each new screen: it shows, clears in a few tenths of a second and takes no input.</summary>
public sealed class ScreenFadeTests : IDisposable
{
    /// <summary>
    /// Seconds per tick: 50 ticks make one second, and the half second allowed for the fade is 25
    /// ticks.
    /// </summary>
    private const float Step = 0.02f;

    private readonly TempDir _data = new();
    private readonly LogCapture _log = new();
    private readonly Engine.Storage.PreferenceStore? _store = Preferences.Store;
    private readonly Runtime _runtime = new();
    private int _clicks;

    public ScreenFadeTests()
    {
        Screen.SetSize(1280, 720);
    }

    public void Dispose()
    {
        // The frozen test leaves the scale at 0, which would stop scaled time in later tests.
        Time.TimeScale = 1f;
        _log.Dispose();
        Preferences.Store = _store;
        _data.Dispose();
    }

    /// <summary>Screen 0 is empty; screen 1 is one big button that counts its clicks.</summary>
    private void Install()
    {
        SceneDefinition[] sniper =
        {
            SceneDefinition.Simple("first", static () => _ = new GameObject("marker")),
            SceneDefinition.Simple("button", () =>
            {
                GameObject canvas = SceneKit.Canvas("Canvas", 0);
                Button b = SceneKit.Button(canvas.Transform, "Big", "GO", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(600f, 400f), Color.White, main: true, click: null);
                b.AddListener(() => _clicks++);
            }),
        };
        // The data folder is a temporary one, so installing the campaigns does not reach real
        // saved progress; the store that was set before is put back in Dispose.
        Campaigns.Install(_runtime, _data.Path, sniper, TestScenes.Numbered(1, "rider"));
        _runtime.SceneManager.LoadSceneNow(0);
        _runtime.Tick(Step);
    }

    private static Image? Black()
    {
        GameObject? cover = GameObject.Find(ScreenFade.ObjectName);
        // A cover that is missing and one that is switched off count alike, so the fade may end by
        // destroying or by hiding its object.
        return cover == null || !cover.ActiveInHierarchy ? null : cover.GetComponentInChildren<Image>();
    }

    [Fact]
    public void A_new_screen_comes_up_black_clears_within_half_a_second_and_the_fade_goes_away()
    {
        Install();
        // The first screen had its own fade, long gone after a second.
        for (int i = 0; i < 50; i++)
        {
            _runtime.Tick(Step);
        }
        Assert.Null(Black());

        _runtime.SceneManager.LoadScene(1);
        _runtime.Tick(Step);
        Assert.Equal("button", _runtime.SceneManager.ActiveName);
        Image? black = Black();
        Assert.NotNull(black);
        Assert.True(black.Color.A > 0.8f, $"the first frame of the new screen is only {black.Color.A} dark");
        Assert.Equal(0f, black.Color.R + black.Color.G + black.Color.B);

        // It clears step by step: lighter over time, never darker again.
        float last = black.Color.A;
        // Starts at one step because the tick that brought the screen up has already shown the
        // fade for a frame. The limit of 2 s ends the loop if the cover stays.
        double t = Step;
        while (Black() != null && t < 2.0)
        {
            _runtime.Tick(Step);
            t += Step;
            if (Black() is Image b)
            {
                Assert.True(b.Color.A <= last, "the fade grew darker again");
                last = b.Color.A;
            }
        }
        // The lower bound fails a cover that vanishes almost at once, which the loop alone would
        // accept.
        Assert.InRange(t, 0.2, 0.5);
        Assert.Null(Black());
    }

    [Fact]
    public void A_press_goes_through_the_fade_to_the_new_screen_at_once()
    {
        Install();
        _runtime.SceneManager.LoadScene(1);
        _runtime.Tick(Step);
        Assert.NotNull(Black());

        // The middle of the 1280 by 720 screen, where the button is centred.
        var middle = new Vector2(640f, 360f);
        _runtime.Input.SetPointerPosition(middle);
        // Touch and mouse button go down together and come up one tick later, so the press and the
        // release are seen in separate frames and make one click.
        _runtime.Input.SetTouch(0, middle, down: true);
        _runtime.Input.SetKey(KeyCode.Mouse0, true);
        _runtime.Tick(Step);
        _runtime.Input.SetTouch(0, middle, down: false);
        _runtime.Input.SetKey(KeyCode.Mouse0, false);
        _runtime.Tick(Step);

        // The cover must still be up here; otherwise the click would prove nothing about input
        // passing through it.
        Assert.NotNull(Black());
        Assert.Equal(1, _clicks);
    }

    [Fact]
    public void A_screen_changed_to_while_the_game_is_frozen_still_clears()
    {
        Install();
        Time.TimeScale = 0f;
        _runtime.SceneManager.LoadScene(1);
        _runtime.Tick(Step);
        Assert.NotNull(Black());
        // Thirty ticks are 0.6 s of real time while scaled time stands still, so a fade that
        // counted scaled time would still be up afterwards.
        for (int i = 0; i < 30 && Black() != null; i++)
        {
            _runtime.Tick(Step);
        }
        Assert.Null(Black());
    }
}
