/*
 * Checks that Escape, or B on a pad, presses the right button on four menu screens and on a popup.
 * The screen tests put a real screen at build index 1 between two marker scenes, send the key
 * through Back or TapKey, and read the active scene index. The last test builds a BackKey by hand
 * in an empty runtime and follows which of its listed buttons receives the click.
 */
using Longshot.Engine.Core;
using Longshot.Engine.Input;
using Longshot.Engine.Platform;
using Longshot.Engine.Scenes;
using Longshot.Engine.UI;
using Longshot.Game.AreaSelection;
using Longshot.Game.BoardShop;
using Longshot.Game.GunScreen;
using Longshot.Game.LevelSelection;
using Longshot.Game.Mission;
using Longshot.Game.Screens;

namespace Longshot.Game.Tests.Menus;

/// <summary>Escape as the back key of the area, level, gun and board screens and of their popups.</summary>
public sealed class BackKeyTests
{
    private static readonly SceneDefinition Before = SceneDefinition.Simple("before", static () => _ = new GameObject("BeforeMarker"));
    private static readonly SceneDefinition After = SceneDefinition.Simple("after", static () => _ = new GameObject("AfterMarker"));

    /// <summary>
    /// Pairs each of the four screen names with both ways of going back, which makes eight runs of
    /// the theory.
    /// </summary>
    public static TheoryData<string, bool> ScreensAndBacks
    {
        get
        {
            var data = new TheoryData<string, bool>();
            foreach (string screen in new[] { "area", "level", "gun", "board" })
            {
                data.Add(screen, false);
                data.Add(screen, true);
            }
            return data;
        }
    }

    /// <summary>Escape, or B on a plugged-in pad.</summary>
    private static void Back(Headless w, bool pad)
    {
        // The Escape branch only queues the tap and leaves the frames to the caller. The pad
        // branch has to run a frame itself, because B must be seen held once before it is let go.
        if (!pad)
        {
            w.Input.TapKey(KeyCode.Escape);
            return;
        }
        w.Input.SetPadConnected(0, true);
        w.Input.SetPadButton(0, PadButton.B, true);
        w.Frame();
        w.Input.SetPadButton(0, PadButton.B, false);
    }

    /// <summary>
    /// Names without an arm of their own fall through to the board shop, so a new name in
    /// ScreensAndBacks needs an arm here, or it would test that shop a second time.
    /// </summary>
    private static SceneDefinition ScreenOf(string name) => name switch
    {
        "area" => AreaSelectionScene.Definition,
        "level" => LevelSelectionScene.Definition,
        "gun" => GunScreenScene.Definition,
        _ => BoardShopScene.Definition,
    };

    [Theory]
    [MemberData(nameof(ScreensAndBacks))]
    public void Escape_or_the_pads_B_goes_back_one_screen(string screen, bool pad)
    {
        // The area number and the reachability override are static and outlive the runtime. The
        // finally block puts them back even when an assertion fails, and it runs after w has been
        // disposed at the end of the try block.
        int area = GameManager.Instance.AreaNumber;
        // Makes the network look unreachable, so the result does not depend on the connection of
        // the machine running the test.
        Network.ReachabilityOverride = () => false;
        try
        {
            using var w = new Headless(Before, ScreenOf(screen), After);
            Preferences.SetInt("Level", 1);
            w.Runtime.SceneManager.LoadSceneNow(1);
            w.Run(0.5);
            // Shows that the screen stays put by itself for half a second, so the later change of
            // scene is owed to the key.
            Assert.Equal(1, w.Runtime.SceneManager.ActiveIndex);

            Back(w, pad);
            Assert.True(w.RunUntil(() => w.Runtime.SceneManager.ActiveIndex == 0, 3), $"still on {w.Runtime.SceneManager.ActiveIndex}");
            Assert.NotNull(GameObject.Find("BeforeMarker"));
        }
        finally
        {
            GameManager.Instance.AreaNumber = area;
            Network.ReachabilityOverride = null;
        }
    }

    [Fact]
    public void Escape_on_the_gun_screens_warning_closes_the_warning_and_stays()
    {
        using var w = new Headless(Before, GunScreenScene.Definition, After);
        w.Runtime.SceneManager.LoadSceneNow(1);
        w.Frame();
        GunShop shop = GameObject.Find("GunCanvas")!.GetComponent<GunShop>()!;
        GameObject warning = shop.WarningPopup!;
        // Opens the popup directly rather than through a purchase, so only the handling of the key
        // is under test.
        warning.SetActive(true);
        w.Frame();

        w.Input.TapKey(KeyCode.Escape);
        // Runs well past the key press, so a scene load that came in addition to closing the popup
        // would show in the index.
        w.Run(0.5);
        Assert.False(warning.ActiveSelf);
        Assert.Equal(1, w.Runtime.SceneManager.ActiveIndex);
    }

    /// <summary>
    /// Three presses against the list Close, Back. With both usable, Close gets the first; with
    /// Close inactive, Back gets the second; with Close visible again but not interactable, Back
    /// gets the third.
    /// </summary>
    [Fact]
    public void The_first_shown_button_in_the_list_takes_the_key()
    {
        using var w = new Headless();
        var clicks = new List<string>();
        Button Make(string name)
        {
            var go = new GameObject(name);
            Button b = go.AddComponent<Button>();
            b.AddListener(() => clicks.Add(name));
            return b;
        }
        Button close = Make("Close");
        Button back = Make("Back");
        var key = new GameObject("Keys").AddComponent<BackKey>();
        key.Buttons = new Button?[] { close, back };
        w.Frame();

        w.Input.TapKey(KeyCode.Escape);
        // A frame after each tap lets the key be handled while the buttons are still in the state
        // set up for it.
        w.Frame();
        close.GameObject.SetActive(false);
        w.Input.TapKey(KeyCode.Escape);
        w.Frame();
        close.GameObject.SetActive(true);
        close.Interactable = false;
        w.Input.TapKey(KeyCode.Escape);
        w.Frame();
        w.Frame();

        Assert.Equal(new[] { "Close", "Back", "Back" }, clicks);
        Assert.Equal(3, key.Clicks);
    }
}
