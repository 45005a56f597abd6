using System.Numerics;
using Longshot.Engine.Core;
using Longshot.Engine.Input;
using Longshot.Engine.Rendering;

namespace Longshot.Game.TouchInput;

/// <summary>
/// Lets the player move its object in the plane z = 0 under an orthographic camera by dragging it, keeping
/// the point where it was grabbed under the pointer, and tells listeners about the press, each drag step and
/// the release. Needs a collider (3D, or a 2D area) on the object or one of its parts.
/// </summary>
/// <remarks>
/// Under a perspective camera the pointer's world point at depth 0 is the camera itself, so the object does
/// not follow.
/// </remarks>
public class Drag : Behaviour
{
    /// <summary>Object position minus the pointer's world position at the press.</summary>
    public Vector3 Offset;

    /// <summary>Told when the pointer presses on the object.</summary>
    public event Action? ActionDownEvent;

    /// <summary>Told after each drag step.</summary>
    public event Action? ActionMoveEvent;

    /// <summary>Told when the pointer is released.</summary>
    public event Action? ActionUpEvent;

    private ObjectPointer _pointer;
    private bool _reportedNoCamera;

    protected override void OnDisable() => _pointer.Reset();

    protected override void Update()
    {
        InputState input = Runtime.Current.Input;
        PointerStep step = _pointer.Poll(input, GameObject);
        if (step == PointerStep.None)
        {
            return;
        }
        Vector2 pointer = PrimaryPointer.Position(input);
        if ((step & PointerStep.Down) != 0)
        {
            if (PointerWorld(pointer, out Vector3 world))
            {
                Offset = Transform.Position - world;
            }
            Tell(ActionDownEvent, "press");
        }
        if ((step & PointerStep.Drag) != 0 && PointerWorld(pointer, out Vector3 at))
        {
            Vector3 p = at + Offset;
            Transform.Position = new Vector3(p.X, p.Y, 0f);
            Tell(ActionMoveEvent, "move");
        }
        if ((step & PointerStep.Up) != 0)
        {
            // The pointer is never hidden on this platform, so there is nothing to show again here.
            Tell(ActionUpEvent, "release");
        }
    }

    /// <summary>The main camera's world point for the pointer at depth 0.</summary>
    private bool PointerWorld(Vector2 screen, out Vector3 world)
    {
        Camera? cam = Camera.Main;
        if (cam == null)
        {
            if (!_reportedNoCamera)
            {
                _reportedNoCamera = true;
                Log.Warning($"{this}: there is no main camera to place the pointer in the world; the object stays put");
            }
            world = default;
            return false;
        }
        world = ScreenGeometry.ScreenToWorldPoint(cam, new Vector3(screen, 0f));
        return true;
    }

    private void Tell(Action? listeners, string what)
    {
        if (listeners == null)
        {
            return;
        }
        try
        {
            listeners();
        }
        catch (Exception e)
        {
            Log.Error($"{this}: a {what} listener failed: {e}");
        }
    }
}
