using System.Numerics;
using Longshot.Engine.Core;
using Longshot.Engine.Input;
using Longshot.Engine.Platform;
using Longshot.Engine.Rendering;
using Longshot.Engine.Timing;

namespace Longshot.Game.TouchInput;

/// <summary>
/// Sits on a camera and lets the player slide it over a fixed rectangle of the ground with one finger or the
/// mouse, and zoom by pinching or with the scroll wheel.
/// </summary>
/// <remarks>
/// <para>
/// Panning moves the camera object in world x and z (clamped to <see cref="BoundsX"/> and
/// <see cref="BoundsZ"/>), so the ground follows the finger; zooming changes the field of view within
/// <see cref="ZoomBounds"/>.
/// </para>
/// <para>
/// Touch handling is used once the device has shown it has a touch screen (a touch that the mouse does not
/// explain: a second finger, or a finger while the mouse button is up); until then the mouse and the scroll
/// wheel drive it. The desktop reports the held mouse button as finger 0 as well, which counts as the mouse.
/// </para>
/// </remarks>
public class CameraPanning : Behaviour
{
    /// <summary>World units moved per full screen of drag.</summary>
    public const float PanSpeed = 20f;

    /// <summary>Degrees of field of view per pixel of change in the distance between two fingers.</summary>
    public const float ZoomSpeedTouch = 0.1f;

    /// <summary>Degrees of field of view per unit of the "Mouse ScrollWheel" axis.</summary>
    public const float ZoomSpeedMouse = 0.5f;

    /// <summary>The "Mouse ScrollWheel" axis moves this much per notch of the wheel.</summary>
    public const float ScrollWheelAxisPerNotch = 10f;

    private static readonly float[] Xs = { -10f, 5f };
    private static readonly float[] Zs = { -18f, -4f };
    private static readonly float[] Fovs = { 10f, 85f };

    /// <summary>Allowed range of the camera's world x.</summary>
    public static ReadOnlySpan<float> BoundsX => Xs;

    /// <summary>Allowed range of the camera's world z.</summary>
    public static ReadOnlySpan<float> BoundsZ => Zs;

    /// <summary>Allowed range of the field of view, in degrees.</summary>
    public static ReadOnlySpan<float> ZoomBounds => Fovs;

    /// <summary>The camera on the same object.</summary>
    public Camera? Cam;

    /// <summary>Pointer position at the previous pan step, in screen pixels.</summary>
    public Vector3 LastPanPosition;

    /// <summary>Finger that began the current pan.</summary>
    public int PanFingerId = 0;

    /// <summary>The previous frame had exactly two touches.</summary>
    public bool WasZoomingLastFrame;

    /// <summary>The two touch positions of the previous zoom frame, in screen pixels.</summary>
    public Vector2[] LastZoomPositions = new Vector2[2];

    // The positions of this zoom frame; swapped with lastZoomPositions so that pinching allocates nothing.
    private Vector2[] _zoomPositions = new Vector2[2];
    private bool _touchScreen;

    /// <summary>True once a touch screen has been seen; from then on touches drive the camera.</summary>
    public bool UsesTouch => _touchScreen;

    protected override void Awake()
    {
        Cam = GetComponent<Camera>();
        if (Cam == null)
        {
            Log.Warning($"{this}: no camera on the object; panning and zooming are off");
        }
    }

    protected override void Update()
    {
        if (Cam == null)
        {
            return;
        }
        InputState input = Runtime.Current.Input;
        if (!_touchScreen && TouchScreenShown(input))
        {
            _touchScreen = true;
        }
        if (_touchScreen)
        {
            HandleTouch(input);
        }
        else
        {
            HandleMouse(input);
        }
    }

    /// <summary>A touch the mouse does not account for.</summary>
    private static bool TouchScreenShown(InputState input)
    {
        int count = input.TouchCount;
        if (count == 0)
        {
            return false;
        }
        if (count > 1 || input.GetTouch(0).FingerId != 0)
        {
            return true;
        }
        return !input.GetMouseButton(0) && !input.GetMouseButtonUp(0);
    }

    private void HandleTouch(InputState input)
    {
        int count = input.TouchCount;
        if (count == 2)
        {
            Vector2[] positions = _zoomPositions;
            positions[0] = input.GetTouch(0).Position;
            positions[1] = input.GetTouch(1).Position;
            if (WasZoomingLastFrame && LastZoomPositions is { Length: >= 2 })
            {
                float newDistance = Vector2.Distance(positions[0], positions[1]);
                float oldDistance = Vector2.Distance(LastZoomPositions[0], LastZoomPositions[1]);
                ZoomCamera(newDistance - oldDistance, ZoomSpeedTouch);
            }
            else
            {
                WasZoomingLastFrame = true;
            }
            _zoomPositions = LastZoomPositions is { Length: >= 2 } ? LastZoomPositions : new Vector2[2];
            LastZoomPositions = positions;
            return;
        }
        WasZoomingLastFrame = false;
        if (count != 1)
        {
            return;
        }
        Touch touch = input.GetTouch(0);
        if (touch.Phase == TouchPhase.Began)
        {
            LastPanPosition = new Vector3(touch.Position, 0f);
            PanFingerId = touch.FingerId;
        }
        else if (touch.FingerId == PanFingerId && touch.Phase == TouchPhase.Moved)
        {
            PanCamera(new Vector3(touch.Position, 0f));
        }
    }

    private void HandleMouse(InputState input)
    {
        if (input.GetMouseButtonDown(0))
        {
            LastPanPosition = new Vector3(input.MousePosition, 0f);
        }
        else if (input.GetMouseButton(0))
        {
            PanCamera(new Vector3(input.MousePosition, 0f));
        }
        ZoomCamera(input.ScrollDelta * ScrollWheelAxisPerNotch, ZoomSpeedMouse);
    }

    /// <summary>Viewport fractions a full push of a stick pans the map per second.</summary>
    public const float StickPanPerSecond = 0.5f;

    /// <summary>Pans for one frame by a stick's push (each axis -1..1, y down): the view moves the way it points.</summary>
    public void PanBy(Vector2 push)
    {
        float dt = Time.UnscaledDeltaTime;
        if (!float.IsFinite(push.X) || !float.IsFinite(push.Y) || dt <= 0f)
        {
            return;
        }
        push = Vector2.Clamp(push, -Vector2.One, Vector2.One);
        Transform t = Transform;
        Vector3 p = t.Position + new Vector3(push.X, 0f, push.Y) * (StickPanPerSecond * PanSpeed * dt);
        p.X = Math.Clamp(p.X, BoundsX[0], BoundsX[1]);
        p.Z = Math.Clamp(p.Z, BoundsZ[0], BoundsZ[1]);
        t.Position = p;
    }

    /// <summary>Zooms one wheel notch in (positive) or out (negative).</summary>
    public void ZoomStep(int steps) => ZoomCamera(steps * ScrollWheelAxisPerNotch, ZoomSpeedMouse);

    /// <summary>Moves the camera by the pointer's travel since the last step (screen to viewport units × <see cref="PanSpeed"/>).</summary>
    private void PanCamera(Vector3 newPanPosition)
    {
        int width = Screen.Width;
        int height = Screen.Height;
        if (width <= 0 || height <= 0)
        {
            return;
        }
        Vector3 offset = LastPanPosition - newPanPosition;
        // Viewport units: fractions of the view, y running down the screen like the pointer's.
        float dx = offset.X / width;
        float dy = offset.Y / height;
        Transform t = Transform;
        Vector3 p = t.Position + new Vector3(dx * PanSpeed, 0f, dy * PanSpeed);
        p.X = Math.Clamp(p.X, BoundsX[0], BoundsX[1]);
        p.Z = Math.Clamp(p.Z, BoundsZ[0], BoundsZ[1]);
        t.Position = p;
        LastPanPosition = newPanPosition;
    }

    private void ZoomCamera(float offset, float speed)
    {
        if (offset == 0f || !float.IsFinite(offset))
        {
            return;
        }
        Camera? c = Cam;
        if (c == null)
        {
            return;
        }
        c.FieldOfView = Math.Clamp(c.FieldOfView - offset * speed, ZoomBounds[0], ZoomBounds[1]);
    }
}
