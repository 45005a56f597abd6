using System.Numerics;
using Longshot.Engine.Core;
using Longshot.Engine.Input;
using Longshot.Engine.Physics;
using Longshot.Engine.Physics2D;
using Longshot.Engine.Rendering;

namespace Longshot.Game.TouchInput;
/// <summary>
/// Presses, drags and releases of the primary pointer on one object, found by casting from the main camera
/// through the pointer on the press: the nearest 3D collider hit, or the 2D area under the pointer, must
/// belong to the object or to one of its parts. One per component; it allocates nothing.
/// </summary>
internal struct ObjectPointer
{
    private bool _pressed;

    /// <summary>A press that began on the object is held.</summary>
    public readonly bool Pressed => _pressed;

    public PointerStep Poll(InputState input, GameObject owner)
    {
        PointerStep step = PointerStep.None;
        bool down = PrimaryPointer.Down(input);
        bool up = PrimaryPointer.Up(input);
        bool held = PrimaryPointer.Held(input);
        if (down && !_pressed && Hits(owner, PrimaryPointer.Position(input)))
        {
            _pressed = true;
            step |= PointerStep.Down;
        }
        else if (_pressed && held && !up)
        {
            step |= PointerStep.Drag;
            if (PrimaryPointer.Delta(input) != Vector2.Zero)
            {
                step |= PointerStep.Moved;
            }
        }
        if (_pressed && (up || !held))
        {
            _pressed = false;
            step |= PointerStep.Up;
        }
        return step;
    }

    /// <summary>Forgets a press in progress (the object went inactive).</summary>
    public void Reset() => _pressed = false;

    private static bool Hits(GameObject owner, Vector2 screen)
    {
        Camera? cam = Camera.Main;
        if (cam == null || !float.IsFinite(screen.X) || !float.IsFinite(screen.Y))
        {
            return false;
        }
        CurrentPhysics.SyncTransforms();
        Ray ray = cam.ScreenPointToRay(screen);
        if (CurrentPhysics.Raycast(ray, out RaycastHit hit, cam.FarClip, CurrentPhysics.DefaultRaycastLayers, hitTriggers: true)
            && hit.Transform != null && hit.Transform.IsChildOf(owner.Transform))
        {
            return true;
        }
        if (cam.Orthographic)
        {
            Vector3 world = ScreenGeometry.ScreenToWorldPoint(cam, new Vector3(screen, 0f));
            Collider2D? area = CurrentPhysics2D.OverlapPoint(new Vector2(world.X, world.Y));
            if (area != null && area.Transform.IsChildOf(owner.Transform))
            {
                return true;
            }
        }
        return false;
    }
}
