using System.Numerics;
using Longshot.Engine.Core;
using Longshot.Engine.Effects;
using Longshot.Engine.Input;
using Longshot.Engine.Rendering;
using Longshot.Engine.Timing;

namespace Longshot.Game.TouchInput;

/// <summary>
/// Lets the player spin its object about the world's vertical axis by dragging across it, with inertia after
/// release; while nobody touches it, <see cref="AutoSpin"/> turns it. Needs a collider on the object (or on a
/// part of it).
/// </summary>
/// <remarks>
/// <para>
/// While dragging, the spin follows the pointer's movement ("Camera X"); after release it keeps the smoothed
/// drag speed and dies down at <see cref="LerpSpeed"/>. The turn is applied per frame. The side facing the
/// camera follows the finger.
/// </para>
/// <para>
/// A press on the object switches the auto-spin off, and it comes back 4 s after the finger is lifted unless
/// the object is pressed again first.
/// </para>
/// </remarks>
public class TouchControl : Behaviour
{
    /// <summary>Seconds after release before the auto-spin comes back.</summary>
    public const float AutoSpinReturnSeconds = 4f;

    /// <summary>Factor from drag speed to degrees of turn per frame.</summary>
    public float RotationSpeed = 1f;

    /// <summary>Rate at which the spin dies down after release.</summary>
    public float LerpSpeed = 1f;

    /// <summary>Current spin speed; its x component drives the turn.</summary>
    public Vector3 Speed = Vector3.Zero;

    /// <summary>Smoothed drag speed while dragging.</summary>
    public Vector3 AvgSpeed = Vector3.Zero;

    /// <summary>A drag on the object is in progress.</summary>
    public bool IsDragging = false;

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
            IsDragging = true;
        }
        if ((step & PointerStep.Up) != 0)
        {
            Invoke(nameof(EnableScript), AutoSpinReturnSeconds);
        }

        float dt = Time.DeltaTime;
        if (PrimaryPointer.Held(input) && IsDragging)
        {
            Vector2 axes = PointerAxes.Camera(input);
            Speed = new Vector3(-axes.X, axes.Y, 0f);
            AvgSpeed += (Speed - AvgSpeed) * MathF.Min(1f, dt * 5f);
        }
        else
        {
            if (IsDragging)
            {
                IsDragging = false;
                Speed = AvgSpeed;
            }
            Speed *= 1f - MathF.Min(1f, dt * LerpSpeed);
        }

        float degrees = Speed.X * CameraUpY() * RotationSpeed;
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
