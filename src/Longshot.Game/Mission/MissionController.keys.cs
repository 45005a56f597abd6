using Longshot.Engine.Controls;
using Longshot.Engine.Core;
using Longshot.Engine.Input;
using Longshot.Game.Settings;

namespace Longshot.Game.Mission;

// This part of the controller: the desktop's side of a mission or ride: Escape, the pause key (P) and the
// gamepad's Start pause and resume (Enter presses the pause popup's focused button, RESUME when it opens),
// Escape or the pad's B is the rate popup's "not now" (B resumes from the pause popup as Escape does); the
// game pauses when the window loses the focus (unless the settings say otherwise); and the cursor is
// captured while a mission that aims is played with the mouse.
public partial class MissionController
{
    /// <summary>The mouse aims in this mission, so the cursor is captured while it is played with the mouse (a ride: false).</summary>
    public bool MouseLooks = true;

    /// <summary>The frame of the last pause, so the key that paused does not resume in the same frame.</summary>
    private int _pausedFrame = -1;

    /// <summary>The mission is under way: no outcome, no pause, the briefing put away.</summary>
    public bool IsPlaying => State == MissionState.Playing;

    /// <summary>The cursor is captured for the mouse to look (the window captures it from the next frame).</summary>
    public bool WantsCursor { get; private set; }

    /// <summary>Keys, focus and the cursor, once a frame (also while paused).</summary>
    private void DesktopStep()
    {
        InputState input = Runtime.Current.Input;
        int frame = Runtime.Current.Clock.FrameCount;
        if (IsPaused && _pausedFrame < 0)
        {
            _pausedFrame = frame;
        }
        bool pauseKey = input.GetKeyDown(KeyCode.Escape) || input.GetKeyDown(GameSettings.Current.Bindings.KeyOf(Controls.Pause))
            || input.PadButtonPressed(PadDefaults.ButtonFor(PadDefaults.Pause));
        if (IsPaused)
        {
            // B backs out of the pause popup as Escape does.
            if ((pauseKey || input.BackPressed) && frame != _pausedFrame && PopupShown(PausePopup))
            {
                ResumeGame();
            }
        }
        else if (input.BackPressed && PopupShown(RatePopup))
        {
            NotRate();
        }
        else if (pauseKey && IsPlaying)
        {
            PauseGame();
        }
        if (input.FocusLost && IsPlaying && GameSettings.Current.PauseOnFocusLoss)
        {
            PauseGame();
        }
        if (!IsPaused)
        {
            _pausedFrame = -1;
        }
        if (IsPlaying && !AnyPopupShown() && Story is not { ActiveInHierarchy: true })
        {
            // The pad's stick and buttons play; they do not move a menu's focus meanwhile (a popup or the
            // story panel up takes the pad as a menu does).
            Runtime.Current.Focus.KeepPadFromMenus();
        }
        else if (_pausedFrame < 0)
        {
            _pausedFrame = frame;
        }

        WantsCursor = MouseLooks && GameSettings.Current.CaptureMouse && IsPlaying && !AnyPopupShown()
            && input.LastDevice is not (InputDevice.Touch or InputDevice.None);
        if (WantsCursor)
        {
            input.RequestCursorCapture();
        }
    }

    private bool PopupShown(int index)
    {
        GameObject? popup = index < PopUps.Length ? PopUps[index] : null;
        return popup != null && popup.ActiveInHierarchy;
    }

    private bool AnyPopupShown()
    {
        for (int i = 0; i < PopUps.Length; i++)
        {
            if (PopupShown(i))
            {
                return true;
            }
        }
        return false;
    }
}
