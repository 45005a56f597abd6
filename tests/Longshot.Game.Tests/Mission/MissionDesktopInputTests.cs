using System.Numerics;
using Longshot.Engine.Controls;
using Longshot.Engine.Core;
using Longshot.Engine.Input;
using Longshot.Game.Mission;

namespace Longshot.Game.Tests.Mission;

/// <summary>Keyboard and a mouse that is not captured on the mission's touch controls (the real scene, touch mode on).</summary>
public sealed class MissionDesktopInputTests
{
    /// <summary>A point of the free screen area (the look pad) in a 1280×720 window.</summary>
    private static readonly Vector2 Free = new(640f, 420f);

    private static void MouseDown(RealMission m, Vector2 at)
    {
        m.Input.SetPointerPosition(at);
        m.Input.SetTouch(0, at, down: true);
        m.Input.SetKey(KeyCode.Mouse0, true);
    }

    private static void MouseMove(RealMission m, Vector2 to)
    {
        m.Input.SetPointerPosition(to);
        m.Input.SetTouch(0, to, down: true);
    }

    private static void MouseUp(RealMission m, Vector2 at)
    {
        m.Input.SetPointerPosition(at);
        m.Input.SetTouch(0, at, down: false);
        m.Input.SetKey(KeyCode.Mouse0, false);
    }

    /// <summary>Presses at <paramref name="from"/>, moves in equal steps over <paramref name="frames"/> frames to <paramref name="to"/>, lets go.</summary>
    private static void LeftStroke(RealMission m, Vector2 from, Vector2 to, int frames)
    {
        MouseDown(m, from);
        m.Tick();
        for (int i = 1; i <= frames; i++)
        {
            MouseMove(m, Vector2.Lerp(from, to, i / (float)frames));
            m.Tick();
        }
        MouseUp(m, to);
        m.Tick();
    }

    [Theory]
    [InlineData(0f, 0, 1)] // a click
    [InlineData(6f, 3, 1)] // a small wobble stays a click
    [InlineData(60f, 6, 0)] // a drag aims and does not fire
    public void A_left_click_on_the_look_pad_fires_once_and_a_drag_only_aims(float distance, int frames, int shots)
    {
        using var m = new RealMission(withConsole: false, captureMouse: false);
        Assert.True(ShooterSettingsMobile());
        int before = m.Weapons.ShotsFired;
        float yaw = m.View.Yaw;

        MouseDown(m, Free);
        m.Tick();
        Assert.Equal(before, m.Weapons.ShotsFired); // the press alone is not yet a click
        for (int i = 1; i <= frames; i++)
        {
            MouseMove(m, Free + new Vector2(distance * i / frames, 0f));
            m.Tick();
        }
        MouseUp(m, Free + new Vector2(distance, 0f));
        m.Tick();
        Assert.Equal(before + shots, m.Weapons.ShotsFired);
        m.WaitFireInterval();
        Assert.Equal(before + shots, m.Weapons.ShotsFired);
        Assert.False(m.Events.Attack.Active);
        if (shots == 0)
        {
            // Dragged right: the view turned right, which lowers the yaw.
            Assert.True(m.View.Yaw < yaw - 0.5f, $"yaw {yaw} -> {m.View.Yaw}");
        }
        Assert.Empty(m.Problems);
    }

    [Fact]
    public void Space_fires_a_right_drag_aims_and_a_mouse_click_on_a_hidden_button_fires_instead()
    {
        using var m = new RealMission(withConsole: false, captureMouse: false);
        int before = m.Weapons.ShotsFired;

        m.Input.SetKey(KeyCode.Space, true);
        m.Tick();
        m.Input.SetKey(KeyCode.Space, false);
        m.Tick();
        Assert.Equal(before + 1, m.Weapons.ShotsFired);
        m.WaitFireInterval();

        float yaw = m.View.Yaw;
        m.Input.SetPointerPosition(Free);
        m.Tick();
        m.Input.SetKey(KeyCode.Mouse1, true);
        m.Tick();
        for (int i = 1; i <= 5; i++)
        {
            m.Input.SetPointerPosition(Free - new Vector2(12f * i, 0f));
            m.Tick();
        }
        m.Input.SetKey(KeyCode.Mouse1, false);
        m.Tick();
        Assert.True(m.View.Yaw > yaw + 0.5f, $"a right drag to the left turns left: yaw {yaw} -> {m.View.Yaw}");
        Assert.Equal(before + 1, m.Weapons.ShotsFired);

        // The mouse hides the on-screen buttons: a click where the zoom button sits is a click on the scene.
        Vector2 zoom = ButtonCentre(MissionSceneUi.ZoomButton);
        LeftStroke(m, zoom, zoom, 0);
        m.WaitFireInterval();
        Assert.False(m.Events.Zoom.Active);
        Assert.Equal(before + 2, m.Weapons.ShotsFired);

        // A finger brings them back; once shown, a tap on the zoom button zooms and does not fire.
        m.Input.SetTouch(3, Free, down: true);
        m.Tick();
        m.Input.SetTouch(3, Free, down: false);
        m.Tick();
        m.WaitFireInterval();
        int touched = m.Weapons.ShotsFired;
        m.Input.SetTouch(4, zoom, down: true);
        m.Tick();
        m.Input.SetTouch(4, zoom, down: false);
        m.Tick();
        m.WaitFireInterval();
        Assert.True(m.Events.Zoom.Active);
        Assert.Equal(touched, m.Weapons.ShotsFired);
    }

    [Fact]
    public void The_R_key_reloads_in_touch_mode_and_is_listed_once()
    {
        using var m = new RealMission(withConsole: false, captureMouse: false);
        Assert.True(ShooterSettingsMobile());
        m.Gun.Bank!.Units = 10;
        int reserve = m.Controller.PlayerInventory!.ReserveForCurrentWeapon;
        Assert.True(reserve > 0);

        m.Input.SetKey(KeyCode.R, true);
        m.Tick();
        Assert.True(m.Events.Reload.Active);
        m.Input.SetKey(KeyCode.R, false);
        m.Tick((int)MathF.Ceiling(m.Gun.ReloadTime / MissionWorld.Step) + 1);
        Assert.False(m.Events.Reload.Active);
        Assert.Equal(10 + Math.Min(reserve, 9), m.Gun.Bank.Units);

        DesktopBindings keys = GameObject.Find("DesktopControls")!.GetComponent<DesktopBindings>()!;
        Assert.Single(keys.BindingsText, l => l.Key == "R");
        Assert.Contains(("Mouse drag", "Look"), keys.BindingsText);
        Assert.Contains(("Left click / Space", "Fire"), keys.BindingsText);
    }

    private static bool ShooterSettingsMobile() => Shooter.ShooterSettings.Current.MobileControls;

    /// <summary>The screen centre of an active on-screen button (reference units equal pixels at 1280×720).</summary>
    private static Vector2 ButtonCentre(string name)
    {
        GameObject go = GameObject.Find(name)!;
        return go.GetComponent<Engine.UI.UIRect>()!.WorldRect.Center;
    }
}
