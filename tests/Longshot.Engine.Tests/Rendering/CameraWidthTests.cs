/*
 * Checks how Camera.KeepWidthAspect widens the drawn field of view when the window is narrower
 * than the ratio to keep. Each test loads an empty scene, builds a 66° camera, sets the static
 * Screen size and then reads DrawnFieldOfView or projects a point from the edge of the 16:9 view.
 */
using System.Numerics;
using Longshot.Engine.Core;
using Longshot.Engine.Platform;
using Longshot.Engine.Rendering;

namespace Longshot.Engine.Tests.Rendering;

/// <summary>A camera that keeps its 16:9 width on narrower windows.</summary>
public sealed class CameraWidthTests : IDisposable
{
    private readonly Game _game = new();

    public CameraWidthTests() => _game.Load(() => { });

    public void Dispose() => _game.Dispose();

    private static Camera MapCamera(float keep)
    {
        var go = new GameObject("cam");
        Camera cam = go.AddComponent<Camera>();
        cam.FieldOfView = 66f;
        cam.KeepWidthAspect = keep;
        return cam;
    }

    /// <summary>A point 10 m ahead at the right edge of a 16:9 view of 66° vertical field.</summary>
    private static Vector3 RightEdgeAt16By9()
    {
        float halfHeight = 10f * MathF.Tan(33f * MathF.PI / 180f);
        return new Vector3(halfHeight * 16f / 9f, 0f, -10f);
    }

    [Theory]
    [InlineData(800, 600)]
    [InlineData(1024, 768)]
    [InlineData(1280, 800)]
    public void On_a_narrower_window_the_sides_of_the_wide_view_stay_at_the_edges(int width, int height)
    {
        Camera cam = MapCamera(16f / 9f);
        Screen.SetSize(width, height);

        Vector3 p = cam.WorldToScreenPoint(RightEdgeAt16By9());

        // At 800x600 the half height must grow by (16/9)/(4/3) = 4/3 to keep the width, which
        // takes 66° to about 81.8°.
        Assert.Equal(width, p.X, 1);
        Assert.Equal(height / 2f, p.Y, 1);
        Assert.True(cam.DrawnFieldOfView > 66f);
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(2560, 1080)]
    public void At_the_ratio_and_wider_the_field_of_view_is_the_cameras_own(int width, int height)
    {
        Camera cam = MapCamera(16f / 9f);
        Screen.SetSize(width, height);
        Assert.Equal(66f, cam.DrawnFieldOfView);
    }

    [Fact]
    public void Without_a_ratio_to_keep_a_narrow_window_crops_the_sides()
    {
        Camera cam = MapCamera(0f);
        Screen.SetSize(800, 600);
        Assert.Equal(66f, cam.DrawnFieldOfView);
        // With the field left at 66° the point lands at 400 + 400 × 4/3, about 933 pixels, beyond
        // the 800 wide window.
        Assert.True(cam.WorldToScreenPoint(RightEdgeAt16By9()).X > 800f);
    }
}
