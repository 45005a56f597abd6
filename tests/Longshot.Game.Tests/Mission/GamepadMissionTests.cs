/*
 * Plays missions and rides with a simulated gamepad and checks pausing, firing, looking, steering,
 * jumping and the prompts that name the buttons. Mission tests go through RealMission and its
 * ticks, ride tests through RideRun and its frames, and both write pad state into an InputState
 * that the next frame reads. A pad has to be connected in its slot before its buttons and sticks
 * are used. Prompts and key lists follow the device used last, so several tests switch devices
 * midway.
 */
using System.Numerics;
using Longshot.Engine.Core;
using Longshot.Engine.Input;
using Longshot.Engine.UI;
using Longshot.Game.Mission;
using Longshot.Game.Tests.Rider;
using Longshot.Game.TouchInput;

namespace Longshot.Game.Tests.Mission;

/// <summary>A mission and a ride played with a scripted gamepad: pausing, a pad plugged in and out while playing, the ride's stick and jump, the prompts.</summary>
public sealed class GamepadMissionTests
{
    /// <summary>
    /// Press and release arrive with no frame between them, so the input state has to remember the
    /// press until the next frame. The caller must run that frame itself.
    /// </summary>
    private static void TapPad(InputState input, PadButton button, int slot = 0)
    {
        input.SetPadButton(slot, button, true);
        input.SetPadButton(slot, button, false);
    }

    [Fact]
    public void Start_pauses_the_mission_and_resumes_it()
    {
        using var m = new RealMission(withConsole: false);
        m.Input.SetPadConnected(0, true);
        m.Tick(2);
        TapPad(m.Input, PadButton.Start);
        m.Tick();
        Assert.True(m.Controller.IsPaused);
        Assert.True(m.Controller.PopUps[MissionController.PausePopup]!.ActiveSelf);
        // The pause lasts a few frames before the second Start, which must be read although the
        // mission is paused.
        m.Tick(10);
        TapPad(m.Input, PadButton.Start);
        m.Tick();
        Assert.False(m.Controller.IsPaused);
        Assert.Empty(m.Problems);
    }

    [Fact]
    public void A_pad_plugged_in_mid_mission_fires_and_aims_and_pulled_out_stops()
    {
        using var m = new RealMission(withConsole: false);
        m.Tick(5);
        int clip = m.Events.CurrentWeaponClip;
        // Uses slot 1 while slot 0 stays empty, so the mission has to find the active pad instead
        // of assuming the first slot.
        m.Input.SetPadConnected(1, true);
        m.Tick();
        m.Input.SetPadTrigger(1, PadTrigger.Right, 1f);
        m.Tick();
        Assert.Equal(InputDevice.Gamepad, m.Input.LastDevice);
        Assert.Equal(clip - 1, m.Events.CurrentWeaponClip);
        m.Input.SetPadTrigger(1, PadTrigger.Right, 0f);
        // Lets the gun become ready again. Otherwise an unchanged clip further down could simply
        // mean that the next shot was not due yet.
        m.WaitFireInterval();

        float yaw = m.View.Yaw;
        // The stick held fully right lowers the yaw, the same direction as mouse motion to the
        // right.
        m.Input.SetPadStick(1, PadStick.Right, new Vector2(1f, 0f));
        m.Tick(10);
        Assert.True(m.View.Yaw < yaw - 5f, $"the stick turned the view from {yaw} to {m.View.Yaw}");

        m.Input.SetPadTrigger(1, PadTrigger.Right, 1f);
        // The pad goes while its stick is still held right and its trigger is down. Yaw and clip
        // are read one tick later and must then stay put for 20 ticks, so no input may linger from
        // the missing pad.
        m.Input.SetPadConnected(1, false);
        m.Tick();
        yaw = m.View.Yaw;
        int left = m.Events.CurrentWeaponClip;
        m.Tick(20);
        Assert.Equal(yaw, m.View.Yaw, 3);
        Assert.Equal(left, m.Events.CurrentWeaponClip);
        // -1 stands for no active pad.
        Assert.Equal(-1, m.Input.ActivePadSlot);
    }

    [Fact]
    public void The_pause_popup_lists_the_pads_buttons_after_the_pad_and_the_keys_after_a_key()
    {
        using var m = new RealMission(withConsole: false);
        m.Input.SetPadConnected(0, true);
        m.Tick(2);
        TapPad(m.Input, PadButton.Start);
        m.Tick(2);
        // Both lists exist under the card all the time; switching devices only changes which one
        // is active.
        Transform card = m.Controller.PopUps[MissionController.PausePopup]!.Transform.Find("Card")!;
        GameObject pad = card.Find(DeviceKeyList.PadListName)!.GameObject;
        GameObject keys = card.Find(DeviceKeyList.KeyboardListName)!.GameObject;
        Assert.True(pad.ActiveSelf);
        Assert.False(keys.ActiveSelf);
        string[] shown = pad.GetComponentsInChildren<Label>().Select(l => l.Text).ToArray();
        Assert.Contains("RT", shown);
        Assert.Contains("Fire", shown);
        Assert.Contains("RB / LB", shown);
        Assert.Contains("Start", shown);
        Label caption = card.Find("Reason")!.GameObject.GetComponent<Label>()!;
        Assert.Equal("Gamepad", caption.Text);

        // One key press is enough to swap the lists and the caption while the popup stays open.
        m.Input.TapKey(KeyCode.A);
        m.Tick();
        Assert.False(pad.ActiveSelf);
        Assert.True(keys.ActiveSelf);
        Assert.Equal("Keyboard and mouse", caption.Text);
    }

    [Fact]
    public void A_ride_pauses_on_Start_and_its_prompt_names_the_pads_jump_button()
    {
        using var r = new RideRun(level: 1);
        InputState input = r.H.Input;
        GameObject overlay = r.Controller.SwipeUpTutorial!;
        // Switched on by hand, so the prompt can be read without riding as far as the tutorial.
        overlay.SetActive(true);
        Label label = overlay.GetComponentInChildren<Label>()!;
        input.SetPadConnected(0, true);
        // Pushing the stick makes the pad the device in use, and the prompt then names its button.
        input.SetPadStick(0, PadStick.Left, new Vector2(0f, 0.8f));
        r.H.Frame();
        Assert.Equal("PRESS A TO JUMP", label.Text);
        // The stick is centred and the overlay hidden again before the pause part begins.
        input.SetPadStick(0, PadStick.Left, Vector2.Zero);
        overlay.SetActive(false);

        TapPad(input, PadButton.Start);
        r.H.Frame();
        Assert.True(r.Controller.IsPaused);
        r.H.Frame();
        Transform card = r.Controller.PopUps[MissionController.PausePopup]!.Transform.Find("Card")!;
        GameObject padList = card.Find(DeviceKeyList.PadListName)!.GameObject;
        Assert.True(padList.ActiveSelf);
        string[] shown = padList.GetComponentsInChildren<Label>().Select(l => l.Text).ToArray();
        // The labels come in pairs of control and action. The comparison is exact, so a row added
        // to the ride's list or put in another order fails here.
        Assert.Equal(new[] { "Left stick", "Steer, drive", "A", "Jump", "Start", "Pause" }, shown);
        Assert.False(card.Find(DeviceKeyList.KeyboardListName)!.GameObject.ActiveSelf);
        TapPad(input, PadButton.Start);
        r.H.Frame();
        Assert.False(r.Controller.IsPaused);

        // A key press hands the prompt back to the keyboard, and the same label now names the
        // space bar.
        input.TapKey(KeyCode.A);
        overlay.SetActive(true);
        r.H.Frame();
        Assert.Equal("PRESS SPACE TO JUMP", label.Text);
    }

    /// <summary>Degrees the board's heading sweeps and metres it covers over three seconds with the left stick held at <paramref name="stick"/>.</summary>
    private static (float Swept, float Travelled) Ride(Vector2 stick)
    {
        using var r = new RideRun(level: 1);
        InputState input = r.H.Input;
        input.SetPadConnected(0, true);
        // Every ride first runs 1.5 s straight ahead, so the measurement starts from a moving
        // board whatever stick is tested.
        input.SetPadStick(0, PadStick.Left, new Vector2(0f, 1f));
        r.H.Run(1.5);
        Vector3 start = r.Board.Transform.Position;
        float swept = 0f;
        float last = r.Ball.PlayerYValue;
        input.SetPadStick(0, PadStick.Left, stick);
        // 150 frames for the three seconds make 0.02 s a frame.
        for (int i = 0; i < 150; i++)
        {
            r.H.Frame();
            // Taken as last minus current, so a falling PlayerYValue, which is a turn to the
            // right, adds to the sum.
            swept += last - r.Ball.PlayerYValue;
            last = r.Ball.PlayerYValue;
        }
        // The pad must still be the device in use at the end, even when the stick was nearly at
        // rest.
        Assert.Equal(InputDevice.Gamepad, input.LastDevice);
        return (swept, Vector3.Distance(start, r.Board.Transform.Position));
    }

    [Fact]
    public void On_a_ride_the_left_stick_drives_and_steers_and_a_resting_stick_does_neither()
    {
        (float straightSwept, float straightRun) = Ride(new Vector2(0f, 1f));
        (float rightSwept, _) = Ride(new Vector2(1f, 1f));
        (float driftSwept, _) = Ride(new Vector2(0.08f, 0.05f));

        // The limits leave room between the cases: under 10° for straight ahead, over 45° for a
        // stick held right and under 5° for the drift. The drifting stick is only about 0.094 from
        // its centre (√(0.08² + 0.05²)).
        Assert.True(straightRun > 5f, $"the board went {straightRun} m with the stick forward");
        Assert.True(MathF.Abs(straightSwept) < 10f, $"straight on the board turned {straightSwept}°");
        Assert.True(rightSwept > 45f, $"the stick to the right turned the board {rightSwept}°");
        Assert.True(MathF.Abs(driftSwept) < 5f, $"a drifting stick turned the board {driftSwept}°");
    }

    [Fact]
    public void On_a_ride_A_releases_the_board_from_the_jump_tutorial()
    {
        using var r = new RideRun(level: 1, swipeUp: 1);
        InputState input = r.H.Input;
        input.SetPadConnected(0, true);
        input.SetPadStick(0, PadStick.Left, new Vector2(0f, 1f));
        GameObject overlay = r.Controller.SwipeUpTutorial!;
        // Rides until the tutorial shows up, for at most 1500 frames or 30 s, so a tutorial that
        // never comes fails the assert below instead of looping forever.
        for (int i = 0; i < 1500 && !overlay.ActiveSelf; i++)
        {
            r.H.Frame();
        }
        Assert.True(overlay.ActiveSelf, "the tutorial never held the board");
        r.H.Run(0.5);
        // While the tutorial holds the board its body is kinematic, so physics does not move it;
        // pressing A must undo that and hide the overlay.
        Assert.True(r.Body.IsKinematic);

        TapPad(input, PadButton.A);
        r.H.Run(0.2);
        Assert.False(overlay.ActiveSelf);
        Assert.False(r.Body.IsKinematic);
    }
}
