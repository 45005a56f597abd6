/*
 * Checks the sniper scope in a small MissionWorld: its zoom range, look smoothing, weapon camera
 * shift and what it draws. The tests press the zoom through TouchZoom and turn the wheel through
 * Scroll, then read two views: the rig's View, which holds the wanted angle, and the rig's Camera,
 * which eases towards it. Most effects are read after a tick, because input is handled in the
 * frame.
 */
using System.Numerics;
using Longshot.Engine.Core;
using Longshot.Engine.Rendering;
using Longshot.Engine.UI;
using Longshot.Game.Mission;
using Longshot.Shooter;

namespace Longshot.Game.Tests.Mission;

public sealed class ScopeTests
{
    private static void Scroll(MissionWorld w, float delta)
    {
        // The wheel movement is only queued here, and the tick after it lets the scope use it.
        // Positive values narrow the view and negative ones widen it.
        w.Runtime.Input.AddScroll(delta);
        w.Tick();
    }

    [Fact]
    public void The_first_zoom_opens_at_9_degrees_and_the_shown_view_eases_there()
    {
        using var w = new MissionWorld();
        w.Tick();
        SniperScope scope = w.ActiveScope;
        Assert.Equal(60f, scope.DefaultFOV);
        Assert.Equal(60f, scope.MaxFOV);

        w.Rig.Input.TouchZoom();
        w.Tick();
        Assert.Equal(9f, w.Rig.View.FieldOfView);
        // The wanted angle is 9 at once, but the shown one must lie between 60 and 9 after a
        // single frame, neither unmoved nor already there.
        float firstFrame = w.Rig.Camera.FieldOfView;
        Assert.InRange(firstFrame, 9.5f, 59.5f);
        w.Wait(1.5f);
        Assert.Equal(9f, w.Rig.Camera.FieldOfView, 1);
        Assert.Same(scope.SniperCrosshair, w.Rig.Events.Crosshair);
        Assert.False(w.Rig.Crosshair.HideOnZoom);
    }

    [Fact]
    public void Scrolling_moves_the_zoomed_view_between_9_degrees_and_the_view_at_creation_and_the_next_zoom_reopens_there()
    {
        using var w = new MissionWorld();
        w.Tick();
        w.Rig.Input.TouchZoom();
        w.Tick();

        // Each unit of scroll is worth 2 degrees: 9 plus 6 gives 15, and from 60 a scroll of 10
        // gives 40. The large scrolls overshoot and stop at 60 and at 9.
        Scroll(w, -3f);
        Assert.Equal(15f, w.Rig.View.FieldOfView);
        Scroll(w, -100f);
        Assert.Equal(60f, w.Rig.View.FieldOfView);
        Scroll(w, 10f);
        Assert.Equal(40f, w.Rig.View.FieldOfView);
        Scroll(w, 100f);
        Assert.Equal(9f, w.Rig.View.FieldOfView);
        Scroll(w, -5f);
        Assert.Equal(19f, w.Rig.View.FieldOfView);

        w.Rig.Input.TouchZoom();
        w.Tick();
        Assert.Equal(60f, w.Rig.View.FieldOfView);
        Assert.True(w.Rig.Crosshair.HideOnZoom);
        Assert.Same(w.DefTex, w.Rig.Events.Crosshair);

        // The third press zooms in again and must return to the 19 degrees left by the last
        // scroll, not to the opening 9.
        w.Rig.Input.TouchZoom();
        w.Tick(3);
        Assert.Equal(19f, w.Rig.View.FieldOfView);
    }

    [Theory]
    [InlineData(1, 70f, 70f)]
    [InlineData(2, 70f, 70f)]
    [InlineData(3, 50f, 50f)]
    [InlineData(4, 70f, 20f)]
    public void The_look_smoothing_follows_the_gun_and_the_zoom(int gun, float normal, float zoomed)
    {
        using var w = new MissionWorld(gun: gun);
        w.Tick();
        // The value is held in two places, and the shooter settings must agree with the game
        // manager. Of the four guns, only gun 4 changes it on zooming, from 70 to 20.
        Assert.Equal(normal, GameManager.Instance.AimSmoothing);
        Assert.Equal(normal, ShooterSettings.Current.AimSmooth);
        w.Rig.Input.TouchZoom();
        w.Tick();
        Assert.Equal(zoomed, GameManager.Instance.AimSmoothing);
    }

    [Theory]
    [InlineData(1, -0.237f)]
    [InlineData(2, -0.3f)]
    [InlineData(3, 0f)]
    [InlineData(4, 0f)]
    public void The_zoom_button_toggles_and_shifts_the_weapon_view_by_the_gun(int gun, float shift)
    {
        using var w = new MissionWorld(gun: gun);
        w.Tick();
        Transform view = w.Controller.WeaponCam!.Transform;

        // No tick follows, so the zoom state and the camera shift must change within the call
        // itself.
        w.Rig.Input.TouchZoom();
        Assert.True(w.Rig.Events.Zoom.Active);
        Assert.Equal(new Vector3(0f, shift, 0f), view.LocalPosition);
        w.Rig.Input.TouchZoom();
        Assert.False(w.Rig.Events.Zoom.Active);
        Assert.Equal(Vector3.Zero, view.LocalPosition);
        Assert.Equal(new[] { "startZoom", "stopZoom" }, w.Lines.Select(l => l.Text).Where(t => t.EndsWith("Zoom", StringComparison.Ordinal)));
    }

    [Fact]
    public void The_zoomed_scope_draws_its_picture_with_black_sides_and_a_reticle()
    {
        using var w = new MissionWorld();
        w.Tick();
        w.Rig.Input.TouchZoom();
        w.Tick(2);

        GuiBuffer gui = w.Runtime.Gui;
        var kinds = new List<GuiCommandKind>();
        bool picture = false;
        for (int i = 0; i < gui.Count; i++)
        {
            kinds.Add(gui[i].Kind);
            // The texture alone is not enough: it must be drawn at least 719 high, so a small
            // crosshair with the same picture does not count.
            picture |= gui[i].Texture == w.ActiveScope.SniperCrosshair && gui[i].Rect.Height >= 719f;
        }
        Assert.True(picture);
        Assert.Contains(GuiCommandKind.Line, kinds);
        Assert.True(kinds.Count(k => k == GuiCommandKind.Rect) >= 2);

        Texture2D scopePicture = SniperScope.ScopePicture();
        // The picture is opaque in its corner and almost clear at its centre, which lets the scene
        // show through.
        Assert.Equal(1f, scopePicture.GetPixel(2, 2).A);
        Assert.InRange(scopePicture.GetPixel(360, 360).A, 0f, 0.1f);
    }

    [Fact]
    public void After_a_win_no_crosshair_or_scope_is_drawn()
    {
        // With no targets to hit, the level is won without a shot.
        using var w = new MissionWorld(new MissionLayout { Targets = new[] { 0, 2, 2 } });
        w.Tick();
        // The scope is opened before the result appears, so an empty screen afterwards means that
        // the win removed it.
        w.Rig.Input.TouchZoom();
        w.Wait(3.1f);
        w.Tick(2);

        Assert.True(w.PopupShown(0));
        Assert.Null(w.Rig.Crosshair.LastDrawn);
        GuiBuffer gui = w.Runtime.Gui;
        for (int i = 0; i < gui.Count; i++)
        {
            // The reticle is drawn with line commands, so a single one left in the buffer would
            // show that the scope is still drawn.
            Assert.NotEqual(GuiCommandKind.Line, gui[i].Kind);
        }
    }
}
