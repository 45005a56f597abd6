/*
 * Plays a real mission with simulated keyboard, mouse, touch and window focus, and checks how it
 * pauses, when it captures the cursor and which on-screen controls take a press. The tests write
 * to the mission's input state, tick so that the frame can react, and then read the controller,
 * the input state or the UI hit test. What is expected often depends on the device used last, so
 * the order of the input steps within a test matters.
 */
using System.Numerics;
using Longshot.Engine.Core;
using Longshot.Engine.Input;
using Longshot.Engine.Timing;
using Longshot.Engine.UI;
using Longshot.Game.Mission;
using Longshot.Game.Settings;

namespace Longshot.Game.Tests.Mission;

/// <summary>The mission on a desktop: pause keys, the focus pause, the captured cursor and the touch-only controls.</summary>
public sealed class DesktopPlayTests
{
    /// <summary>
    /// One tick after the tap is enough here: the asserts that follow a tap expect the mission to
    /// have acted on it already.
    /// </summary>
    private static void Tap(RealMission m, KeyCode key)
    {
        m.Input.TapKey(key);
        m.Tick();
    }

    private static bool PauseShown(RealMission m) => m.Controller.PopUps[MissionController.PausePopup]!.ActiveSelf;

    /// <summary>
    /// The rows cover the same key both ways, Return as a key that resumes, and a pause with one
    /// key that is ended by another.
    /// </summary>
    [Theory]
    [InlineData(KeyCode.Escape, KeyCode.Escape)]
    [InlineData(KeyCode.P, KeyCode.P)]
    [InlineData(KeyCode.Escape, KeyCode.Return)]
    [InlineData(KeyCode.P, KeyCode.Escape)]
    public void A_key_pauses_the_mission_and_a_key_on_the_pause_popup_resumes_it(KeyCode pause, KeyCode resume)
    {
        using var m = new RealMission(withConsole: false);
        m.Tick(2);
        Tap(m, pause);
        Assert.True(m.Controller.IsPaused);
        Assert.True(PauseShown(m));
        m.Tick(40);
        // Read only after 40 frames, so the time scale need not drop to zero in the very frame of
        // the key press. Frames go on being processed while paused, or the resume key would not be
        // seen.
        Assert.Equal(0f, Time.TimeScale);

        Tap(m, resume);
        Assert.False(m.Controller.IsPaused);
        Assert.False(PauseShown(m));
        Assert.Equal(1f, Time.TimeScale);
        Assert.Empty(m.Problems);
    }

    [Fact]
    public void Enter_does_not_pause_and_Escape_closes_the_rate_popup_as_not_now()
    {
        using var m = new RealMission(withConsole: false);
        m.Tick(2);
        // Return resumes from the pause popup but must not open it during play.
        Tap(m, KeyCode.Return);
        Assert.False(m.Controller.IsPaused);

        GameObject rate = m.Controller.PopUps[MissionController.RatePopup]!;
        rate.SetActive(true);
        // Starts from 2 so that the 0 below proves Escape ran the popup's answer and did not just
        // hide it.
        GameManager.Instance.CountRates = 2;
        m.Tick();
        Tap(m, KeyCode.Escape);
        Assert.False(rate.ActiveSelf);
        Assert.Equal(0, GameManager.Instance.CountRates);
        // The Escape that closed the rate popup must not open the pause popup as well.
        Assert.False(m.Controller.IsPaused);
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void Losing_the_window_focus_pauses_unless_the_setting_is_off(bool setting, bool pauses)
    {
        using var m = new RealMission(withConsole: false);
        // Set once the mission exists, so the setting has to be read after construction for the
        // second row to pass.
        GameSettings.Current.PauseOnFocusLoss = setting;
        m.Tick(2);
        m.Input.SetWindowFocused(false);
        m.Tick();
        Assert.Equal(pauses, m.Controller.IsPaused);
        Assert.Equal(pauses, PauseShown(m));

        // Coming back leaves the pause to the player.
        m.Input.SetWindowFocused(true);
        m.Tick(3);
        Assert.Equal(pauses, m.Controller.IsPaused);
    }

    [Fact]
    public void The_cursor_is_captured_while_played_with_the_mouse_and_given_back_on_pause_focus_loss_and_touch()
    {
        using var m = new RealMission(withConsole: false);
        m.Tick(2);
        Assert.False(m.Input.CursorCaptured); // nothing used yet: it may be a touch screen

        // Moving the pointer makes the mouse the device in use, and that is what starts the
        // capture.
        m.Input.SetPointerPosition(new Vector2(300f, 300f));
        m.Tick(2);
        Assert.True(m.Input.CursorCaptured);

        // A captured mouse looks without a button.
        float yaw = m.View.Yaw;
        // Motion to the right lowers the yaw; 50 units must turn the view by more than one degree.
        m.Input.AddMouseMotion(new Vector2(50f, 0f));
        m.Tick();
        Assert.True(m.View.Yaw < yaw - 1f, $"yaw {yaw} -> {m.View.Yaw}");

        // The first Escape pauses and frees the cursor, the second resumes and captures it again.
        Tap(m, KeyCode.Escape);
        m.Tick();
        Assert.False(m.Input.CursorCaptured);
        Tap(m, KeyCode.Escape);
        m.Tick();
        Assert.True(m.Input.CursorCaptured);

        m.Input.SetWindowFocused(false);
        m.Tick(2);
        Assert.False(m.Input.CursorCaptured);
        // The focus loss has paused the mission, and this Escape takes that pause off. Without it
        // the returning focus would find the mission still paused and the cursor would stay free.
        Tap(m, KeyCode.Escape);
        m.Input.SetWindowFocused(true);
        m.Tick(2);
        Assert.True(m.Input.CursorCaptured);

        // A touch frees the cursor although the mission is not paused.
        m.Input.SetTouch(2, new Vector2(640f, 420f), down: true);
        m.Tick(2);
        Assert.False(m.Input.CursorCaptured);
        m.Input.SetTouch(2, new Vector2(640f, 420f), down: false);
        m.Tick();
    }

    [Fact]
    public void With_capture_off_the_cursor_stays_free()
    {
        using var m = new RealMission(withConsole: false, captureMouse: false);
        m.Input.SetPointerPosition(new Vector2(300f, 300f));
        m.Tick(3);
        // Makes sure the mouse was noticed as the device in use; otherwise a free cursor would
        // prove nothing about the capture setting.
        Assert.Equal(InputDevice.Mouse, m.Input.LastDevice);
        Assert.False(m.Input.CursorCaptured);
    }

    /// <summary>What a press at the reload button's place lands on.</summary>
    private static string? UnderReload(RealMission m)
    {
        // Presses at the centre of the button's rectangle and gives the name of whatever takes it,
        // or null when nothing does. With the button hidden the same spot yields the look pad, so
        // the name tells whether the touch controls are up.
        GameObject reload = GameObject.Find(MissionSceneUi.ReloadButton)!;
        Vector2 at = reload.GetComponent<UIRect>()!.WorldRect.Center;
        return m.Runtime.Events.HitTest(m.Runtime, at)?.Name;
    }

    [Fact]
    public void The_on_screen_controls_hide_after_keys_or_mouse_and_come_back_on_a_touch()
    {
        using var m = new RealMission(withConsole: false);
        m.Tick();
        // Before any input the touch controls are up, as the player may be on a touch screen.
        Assert.Equal(MissionSceneUi.ReloadButton, UnderReload(m));

        Tap(m, KeyCode.W);
        Assert.Equal("LookPad", UnderReload(m));

        m.Input.SetTouch(1, new Vector2(640f, 420f), down: true);
        m.Tick();
        Assert.Equal(MissionSceneUi.ReloadButton, UnderReload(m));
        m.Input.SetTouch(1, new Vector2(640f, 420f), down: false);
        m.Tick();

        // The scroll wheel alone counts as mouse use and hides the controls again.
        m.Input.AddScroll(1f);
        m.Tick();
        Assert.Equal("LookPad", UnderReload(m));

        // Hidden, the reload key still presses the reload button.
        m.Gun.Bank!.Units = 5;
        Tap(m, KeyCode.R);
        Assert.True(m.Events.Reload.Active);
    }
}
