using System.Numerics;
using Longshot.Engine;
using Longshot.Engine.Core;
using Longshot.Engine.Effects;
using Longshot.Engine.Input;
using Longshot.Engine.Physics;
using Longshot.Engine.Platform;
using Longshot.Engine.Rendering;
using Longshot.Engine.Timing;
using Physics = Longshot.Engine.Physics.CurrentPhysics;
using Physics2D = Longshot.Engine.Physics2D.CurrentPhysics2D;

namespace Longshot.Game;

/// <summary>
/// Lets the player spin its object about the world's vertical axis by dragging across it, with inertia
/// after release. The object's <see cref="AutoSpin"/> turns it while nobody touches it: a press on the
/// object switches the auto-spin off, and it comes back 4 s after the finger is lifted unless the object
/// is pressed again first. Needs a collider on the object (or on a part of it).
/// <para>
/// While dragging, the spin follows the pointer's movement ("Camera X"); after release it keeps the
/// smoothed drag speed and dies down at <see cref="lerpSpeed"/>. The turn is applied per frame. The side
/// facing the camera follows the finger.
/// </para>
/// </summary>
public class TouchControl : Behaviour
{
    /// <summary>Seconds after release before the auto-spin comes back.</summary>
    public const float AutoSpinReturnSeconds = 4f;

    /// <summary>Factor from drag speed to degrees of turn per frame.</summary>
    public float rotationSpeed = 1f;

    /// <summary>Rate at which the spin dies down after release.</summary>
    public float lerpSpeed = 1f;

    /// <summary>Current spin speed; its x component drives the turn.</summary>
    public Vector3 theSpeed = Vector3.Zero;

    /// <summary>Smoothed drag speed while dragging.</summary>
    public Vector3 avgSpeed = Vector3.Zero;

    /// <summary>A drag on the object is in progress.</summary>
    public bool isDragging = false;

    private ObjectPointer _pointer;
    private AutoSpin? _autoSpin;
    private bool _reportedMissingSpin;

    protected override void Awake()
    {
        _autoSpin = GetComponent<AutoSpin>();
    }

    protected override void OnDisable() => _pointer.Reset();

    protected override void Update()
    {
        InputState input = Runtime.Current.Input;
        PointerStep step = _pointer.Poll(input, GameObject);
        if ((step & PointerStep.Down) != 0)
        {
            OnPointerPressed();
        }
        if ((step & PointerStep.Moved) != 0)
        {
            // Only a pointer that moves while pressed on the object counts as a drag, so a tap leaves the spin alone.
            isDragging = true;
        }
        if ((step & PointerStep.Up) != 0)
        {
            Invoke(nameof(EnableScript), AutoSpinReturnSeconds);
        }

        float dt = Time.DeltaTime;
        if (PrimaryPointer.Held(input) && isDragging)
        {
            Vector2 axes = PointerAxes.Camera(input);
            theSpeed = new Vector3(-axes.X, axes.Y, 0f);
            avgSpeed += (theSpeed - avgSpeed) * MathF.Min(1f, dt * 5f);
        }
        else
        {
            if (isDragging)
            {
                isDragging = false;
                theSpeed = avgSpeed;
            }
            theSpeed *= 1f - MathF.Min(1f, dt * lerpSpeed);
        }

        float degrees = theSpeed.X * CameraUpY() * rotationSpeed;
        if (degrees != 0f && float.IsFinite(degrees))
        {
            // A positive turn is clockwise seen from above, so the side facing the camera follows the finger.
            Transform.Rotate(Vector3.UnitY, -degrees, Space.World);
        }
    }

    /// <summary>Switches the object's auto-spin on again.</summary>
    public void EnableScript()
    {
        AutoSpin? spin = SpinComponent();
        if (spin != null)
        {
            spin.Enabled = true;
        }
    }

    private void OnPointerPressed()
    {
        AutoSpin? spin = SpinComponent();
        if (spin != null)
        {
            spin.Enabled = false;
        }
        CancelInvoke();
    }

    private AutoSpin? SpinComponent()
    {
        if (_autoSpin == null)
        {
            _autoSpin = GetComponent<AutoSpin>();
        }
        if (_autoSpin == null && !_reportedMissingSpin)
        {
            _reportedMissingSpin = true;
            Log.Warning($"{this}: no auto-spin on the object; only the drag turns it");
        }
        return _autoSpin;
    }

    private static float CameraUpY()
    {
        Camera? main = Camera.Main;
        return main != null ? main.Transform.Up.Y : 1f;
    }
}

/// <summary>What the pointer did to an object in one frame.</summary>
[Flags]
internal enum PointerStep
{
    None = 0,

    /// <summary>The pointer was pressed on the object.</summary>
    Down = 1,

    /// <summary>A frame of a press held on the object, after the press frame and before the release.</summary>
    Drag = 2,

    /// <summary>A drag frame in which the pointer moved.</summary>
    Moved = 4,

    /// <summary>The pointer was released after pressing on the object (wherever it is now).</summary>
    Up = 8,
}

/// <summary>
/// The primary pointer: finger 0's slot (the first touch) when there is a touch, else the mouse and its
/// left button. The desktop reports the held left button as that touch too, so the two agree there.
/// </summary>
internal static class PrimaryPointer
{
    public static bool Held(InputState input)
    {
        if (input.TouchCount > 0)
        {
            TouchPhase phase = input.GetTouch(0).Phase;
            return phase != TouchPhase.Ended && phase != TouchPhase.Canceled;
        }
        return input.GetMouseButton(0);
    }

    public static bool Down(InputState input) =>
        input.TouchCount > 0 ? input.GetTouch(0).Phase == TouchPhase.Began : input.GetMouseButtonDown(0);

    public static bool Up(InputState input)
    {
        if (input.TouchCount > 0)
        {
            TouchPhase phase = input.GetTouch(0).Phase;
            return phase == TouchPhase.Ended || phase == TouchPhase.Canceled;
        }
        return input.GetMouseButtonUp(0);
    }

    /// <summary>Where the pointer is, in screen pixels from the top-left.</summary>
    public static Vector2 Position(InputState input) =>
        input.TouchCount > 0 ? input.GetTouch(0).Position : input.MousePosition;

    /// <summary>How far the pointer moved since the previous frame, in screen pixels.</summary>
    public static Vector2 Delta(InputState input) =>
        input.TouchCount > 0 ? input.GetTouch(0).DeltaPosition : input.MouseDelta;
}

/// <summary>
/// The "Camera X" and "Camera Y" axes: the pointer's movement since the previous frame, 0.25 per
/// reference unit (a quarter of a degree of spin per unit dragged), x to the right and y upwards.
/// </summary>
internal static class PointerAxes
{
    public const float PerReferenceUnit = 0.25f;

    public static Vector2 Camera(InputState input)
    {
        float scale = Screen.Scale;
        if (!(scale > 0f))
        {
            return Vector2.Zero;
        }
        Vector2 d = PrimaryPointer.Delta(input) / scale * PerReferenceUnit;
        return new Vector2(d.X, -d.Y);
    }
}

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
        Physics.SyncTransforms();
        Ray ray = cam.ScreenPointToRay(screen);
        if (Physics.Raycast(ray, out RaycastHit hit, cam.FarClip, Physics.DefaultRaycastLayers, hitTriggers: true)
            && hit.Transform != null && hit.Transform.IsChildOf(owner.Transform))
        {
            return true;
        }
        if (cam.Orthographic)
        {
            Vector3 world = ScreenGeometry.ScreenToWorldPoint(cam, new Vector3(screen, 0f));
            Collider2D? area = Physics2D.OverlapPoint(new Vector2(world.X, world.Y));
            if (area != null && area.Transform.IsChildOf(owner.Transform))
            {
                return true;
            }
        }
        return false;
    }
}

/// <summary>Conversions between screen pixels and the world for a camera that fills the screen.</summary>
internal static class ScreenGeometry
{
    /// <summary>
    /// The world point at screen pixel (x, y), <c>z</c> units in front of the camera. Under a perspective
    /// camera depth 0 is the camera's own position; under an orthographic one it is a point of the camera's plane.
    /// </summary>
    public static Vector3 ScreenToWorldPoint(Camera cam, Vector3 screen)
    {
        int width = Screen.Width;
        int height = Screen.Height;
        Transform t = cam.Transform;
        if (width <= 0 || height <= 0)
        {
            return t.Position;
        }
        float nx = screen.X / width * 2f - 1f;
        float ny = 1f - screen.Y / height * 2f;
        float aspect = width / (float)height;
        float depth = screen.Z;
        Vector3 local;
        if (cam.Orthographic)
        {
            local = new Vector3(nx * cam.OrthographicSize * aspect, ny * cam.OrthographicSize, -depth);
        }
        else
        {
            float tan = MathF.Tan(cam.FieldOfView * 0.5f * MathUtil.Deg2Rad);
            local = new Vector3(nx * tan * aspect * depth, ny * tan * depth, -depth);
        }
        // The camera looks down its own -z; scale is left out, as a camera's view ignores it.
        return t.Position + Vector3.Transform(local, t.Rotation);
    }
}
