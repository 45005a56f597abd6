/*
 * Checks how map markers are laid out on screen: each marker's foot stays on its place while its
 * height changes to move the button at its top. Map builds a camera, a canvas and one marker per
 * place, then runs a single frame for the layout. The tests compare the resulting rectangles with
 * Pin, which works out the expected screen position independently.
 */
using System.Numerics;
using Longshot.Engine.Core;
using Longshot.Engine.Rendering;
using Longshot.Engine.UI;
using Longshot.Game.AreaSelection;
using Longshot.Game.Screens;

namespace Longshot.Game.Tests.Menus;

/// <summary>The area map's markers: on their places, and their buttons kept apart and under the banner.</summary>
public sealed class MapMarkersTests : IDisposable
{
    /// <summary>
    /// Heights in pixels. A full marker of 112 leaves 48 of stem below the 64 button, and the
    /// minimum of 76 leaves 12; Top is the highest a button may reach.
    /// </summary>
    private const float Button = 64f;
    private const float Full = 112f;
    private const float Min = 76f;
    private const float Top = 72f;

    private readonly Headless _w = new();

    public void Dispose() => _w.Dispose();

    /// <summary>A camera 10 units in front of the z = 0 plane seeing 72 pixels per unit (1280×720), markers 220 wide on a canvas.</summary>
    private (MapMarkers Follow, UIRect[] Markers) Map(params Vector2[] places)
    {
        // The orthographic size is half the visible height, so 10 units fill 720 pixels, which
        // gives 72 per unit.
        var cam = new GameObject("cam");
        Camera camera = cam.AddComponent<Camera>();
        camera.Orthographic = true;
        camera.OrthographicSize = 5f;
        cam.Transform.Position = new Vector3(0f, 0f, 10f);
        GameObject canvas = SceneKit.Canvas("markers", 0);
        var markers = new UIRect[places.Length];
        for (int i = 0; i < places.Length; i++)
        {
            UIRect r = SceneKit.Rect(SceneKit.Ui("m" + i, canvas.Transform));
            r.AnchorMin = r.AnchorMax = Vector2.Zero;
            r.Pivot = new Vector2(0.5f, 1f);
            r.SizeDelta = new Vector2(220f, Full);
            markers[i] = r;
        }
        MapMarkers follow = canvas.AddComponent<MapMarkers>();
        follow.Camera = camera;
        follow.Anchors = places.Select(p => new Vector3(p, 0f)).ToArray();
        follow.Markers = markers;
        follow.ButtonHeight = Button;
        follow.FullHeight = Full;
        follow.MinHeight = Min;
        follow.TopLimit = Top;
        _w.Frame();
        return (follow, markers);
    }

    /// <summary>
    /// Screen y grows downwards from the top left corner, so world y is subtracted: (1, 0.3) lands
    /// at (712, 338.4).
    /// </summary>
    private static Vector2 Pin(Vector2 world) => new(640f + world.X * 72f, 360f - world.Y * 72f);

    [Fact]
    public void Two_markers_on_nearby_places_part_their_buttons_and_keep_their_feet_on_the_places()
    {
        Vector2 a = new(0f, 0f), b = new(1f, 0.3f);
        (_, UIRect[] m) = Map(a, b);

        // The feet are 21.6 pixels apart, too little for two 64-pixel buttons. Marker a keeps at
        // least 76, so its top is at 284 or higher, and b's must be at 220 or higher. That makes b
        // at least 118.4 tall, more than its full height.
        Rect ra = m[0].WorldRect, rb = m[1].WorldRect;
        Assert.True(ra.Y - rb.Y >= Button, $"buttons at {ra.Y} and {rb.Y} still overlap");
        Assert.Equal(Pin(a).Y, ra.YMax, 2);
        Assert.Equal(Pin(b).Y, rb.YMax, 2);
        Assert.Equal(Pin(a).X, ra.Center.X, 2);
        Assert.True(ra.Height >= Min);
    }

    [Fact]
    public void A_marker_high_on_the_screen_brings_its_button_down_to_the_limit_and_one_far_off_keeps_its_stem()
    {
        (_, UIRect[] m) = Map(new Vector2(-5f, 2.5f), new Vector2(5f, -2f));

        // The foot is at y = 180, so a full stem would put the top at 68, above the limit; the
        // marker shrinks to 108.
        Assert.Equal(Top, m[0].WorldRect.Y, 2);
        Assert.Equal(Pin(new Vector2(-5f, 2.5f)).Y, m[0].WorldRect.YMax, 2);
        Assert.Equal(Full, m[1].WorldRect.Height, 2);
    }

    [Fact]
    public void Markers_apart_on_the_map_keep_their_full_stems()
    {
        (_, UIRect[] m) = Map(new Vector2(-4f, 0f), new Vector2(4f, 0f), new Vector2(0f, -3f));
        // The marker columns span 242–462, 818–1038 and 530–750 pixels across, so no two share any
        // width and none has to give way.
        Assert.All(m, r => Assert.Equal(Full, r.WorldRect.Height, 2));
    }
}
