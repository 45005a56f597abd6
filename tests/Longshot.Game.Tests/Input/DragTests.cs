/*
 * Presses, moves and releases a simulated mouse over a Drag object and checks its final position
 * and the events it raised. The constructor sets up an orthographic main camera, Card adds an
 * object whose three events feed the shared counters, and DragPointer plays one whole gesture
 * frame by frame. Tests that need a different camera change it before calling Card, which runs the
 * first frame. Expected positions come from a fixed scale between pixels and world units.
 */
using System.Numerics;
using Longshot.Engine.Core;
using Longshot.Engine.Input;
using Longshot.Engine.Physics;
using Longshot.Engine.Physics2D;
using Longshot.Engine.Rendering;
using Longshot.Game.Tests.Menus;
using Longshot.Game.TouchInput;

namespace Longshot.Game.Tests.Input;

/// <summary>Dragging an object about the z = 0 plane under an orthographic camera.</summary>
public sealed class DragTests : IDisposable
{
    // Orthographic size 5 on a 720 px high screen: 72 px per world unit, the world origin at the centre.
    private const float PixelsPerUnit = 72f;

    private readonly Headless _w = new();
    private readonly Camera _cam;
    /// <summary>
    /// Raised by the listeners that Card attaches and compared as a triple (downs, moves, ups).
    /// They are shared by the cards of a test, so the counts belong to one card only while a test
    /// makes just one.
    /// </summary>
    private int _downs;
    private int _moves;
    private int _ups;

    public DragTests()
    {
        var camera = new GameObject("Main Camera") { Tag = "MainCamera" };
        camera.Transform.Position = new Vector3(0f, 0f, 10f);
        _cam = camera.AddComponent<Camera>();
        // Under an orthographic view a pixel is worth the same at each depth, which lets ScreenOf
        // ignore z.
        _cam.Orthographic = true;
        _cam.OrthographicSize = 5f;
    }

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// World y points up and screen y points down, hence the minus. World (1.25, 0.75) becomes (640
    /// + 90, 360 - 54) = (730, 306).
    /// </summary>
    private static Vector2 ScreenOf(Vector3 world) => new(640f + world.X * PixelsPerUnit, 360f - world.Y * PixelsPerUnit);

    /// <summary>
    /// The collider comes before Drag, and the closing frame lets both start, so the card can be
    /// pressed as soon as this returns. Size matches in both variants, which lets one test expect
    /// the same result from 2D and 3D picking.
    /// </summary>
    private Drag Card(Vector3 position, bool area2D = false)
    {
        var go = new GameObject("card");
        go.Transform.Position = position;
        if (area2D)
        {
            go.AddComponent<BoxCollider2D>().Size = new Vector2(1f, 1.5f);
        }
        else
        {
            go.AddComponent<BoxCollider>().Size = new Vector3(1f, 1.5f, 0.1f);
        }
        Drag drag = go.AddComponent<Drag>();
        drag.ActionDownEvent += () => _downs++;
        drag.ActionMoveEvent += () => _moves++;
        drag.ActionUpEvent += () => _ups++;
        _w.Frame();
        return drag;
    }

    /// <summary>
    /// The press has its own frame without movement and the release adds none, so a gesture over n
    /// frames yields exactly n moves on an object that was hit.
    /// </summary>
    private void DragPointer(Vector2 from, Vector2 by, int frames)
    {
        _w.Input.SetPointerPosition(from);
        _w.Input.SetKey(KeyCode.Mouse0, true);
        _w.Frame();
        for (int i = 1; i <= frames; i++)
        {
            _w.Input.SetPointerPosition(from + by * (i / (float)frames));
            _w.Frame();
        }
        _w.Input.SetKey(KeyCode.Mouse0, false);
        _w.Frame();
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_object_follows_the_pointer_keeping_its_grab_offset_and_ends_at_z_0(bool area2D)
    {
        Drag card = Card(new Vector3(1f, 1f, 3f), area2D);
        Vector2 grab = ScreenOf(new Vector3(1.25f, 0.75f, 0f)); // off the card's centre

        // 144 / 72 = 2 and 216 / 72 = 3, so the card goes from (1, 1) to (3, 4) although it was
        // grabbed off its centre.
        DragPointer(grab, new Vector2(144f, -216f), 4); // 2 units right, 3 up

        Vector3 p = card.Transform.Position;
        Assert.Equal(3f, p.X, 3);
        Assert.Equal(4f, p.Y, 3);
        Assert.Equal(0f, p.Z);
        // The offset is the card's position minus the grabbed point: 1 - 1.25 and 1 - 0.75 in the
        // plane, and in depth the card's z of 3 minus the camera's 10.
        Assert.Equal(new Vector3(-0.25f, 0.25f, 3f - 10f), card.Offset, new Vector3Comparer(1e-3f));
        Assert.Equal((1, 4, 1), (_downs, _moves, _ups));
    }

    [Fact]
    public void A_press_off_the_object_moves_nothing_and_tells_no_one()
    {
        Drag card = Card(new Vector3(1f, 1f, 0f));
        // The press lands at (424, 576) and the pointer ends at (724, 276), which is over the
        // card. Passing onto the object with the button held must therefore not start a drag.
        DragPointer(ScreenOf(new Vector3(-3f, -3f, 0f)), new Vector2(300f, -300f), 5);

        Assert.Equal(new Vector3(1f, 1f, 0f), card.Transform.Position);
        Assert.Equal((0, 0, 0), (_downs, _moves, _ups));
    }

    [Fact]
    public void A_removed_listener_is_not_told_and_a_failing_one_is_logged()
    {
        Drag card = Card(new Vector3(0f, 0f, 0f));
        int extra = 0;
        void Counter() => extra++;
        card.ActionMoveEvent += Counter;
        card.ActionMoveEvent -= Counter;
        // This throws after the listener from Card. The exception has to be caught and logged, or
        // it would escape from the frame and fail the test.
        card.ActionUpEvent += () => throw new InvalidOperationException("listener broke");

        DragPointer(new Vector2(640f, 360f), new Vector2(72f, 0f), 2);

        Assert.Equal(0, extra);
        Assert.Equal(1f, card.Transform.Position.X, 3);
        Assert.Contains(_w.Log.AtLeast(LogLevel.Error), l => l.Contains("release listener failed", StringComparison.Ordinal));
    }

    [Fact]
    public void Under_a_perspective_camera_the_object_does_not_follow_but_still_ends_at_z_0()
    {
        _cam.Orthographic = false;
        Drag card = Card(new Vector3(0.5f, 0.5f, 2f));
        Vector2 at = new(640f + 20f, 360f - 20f);

        // The counters prove that the press did hit the card and that events still run; only the
        // following is missing. The release still sets z from 2 to 0.
        DragPointer(at, new Vector2(200f, 100f), 4);

        Assert.Equal(new Vector3(0.5f, 0.5f, 0f), card.Transform.Position, new Vector3Comparer(1e-3f));
        Assert.Equal((1, 4, 1), (_downs, _moves, _ups));
    }

    [Fact]
    public void Without_a_main_camera_nothing_can_be_pressed()
    {
        // The card lies right under the pointer, so only the missing camera can keep the press
        // from reaching it.
        _cam.GameObject.SetActive(false);
        Drag card = Card(new Vector3(0f, 0f, 0f));
        DragPointer(new Vector2(640f, 360f), new Vector2(100f, 0f), 3);
        Assert.Equal(Vector3.Zero, card.Transform.Position);
        Assert.Equal((0, 0, 0), (_downs, _moves, _ups));
    }

    private sealed class Vector3Comparer : IEqualityComparer<Vector3>
    {
        private readonly float _tolerance;

        public Vector3Comparer(float tolerance) => _tolerance = tolerance;

        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= _tolerance;

        /// <summary>
        /// Values within a tolerance of each other count as equal and must share a hash code, which
        /// a constant guarantees.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}
