using System.Numerics;
using Longshot.Engine.Audio;
using Longshot.Engine.Core;
using Longshot.Engine.Rendering;
using Longshot.Engine.Timing;

namespace Longshot.Shooter;

/// <summary>
/// The first-person view, on the camera object under the rig's root: it turns the rig for yaw and itself for
/// pitch, lifts with recoil and eases the field of view toward the zoom.
/// </summary>
/// <remarks>
/// Its look step turns the rig's root about the vertical axis (yaw) and the camera about its own sideways
/// axis (pitch) by the player's smooth look value, within pitch limits and a yaw limit; recoil lifts the view
/// for a moment; the engine camera's field of view eases toward <see cref="FieldOfView"/> (zoom damping, on
/// real time so it settles while the game is frozen). Yaw and pitch are degrees in the engine's sense: a
/// larger yaw faces further left, a larger pitch looks higher.
/// </remarks>
public sealed class ShooterCamera : Behaviour
{
    private ShooterEvents? _events;
    private Transform? _body;
    private Camera? _camera;
    private float _yaw;
    private float _pitch;
    private float _recoil;
    private float _eye;
    private float _wantedFov = 60f;
    private bool _poseDirty = true;
    private bool _wired;
    private float _swayYaw;
    private float _swayPitch;

    /// <summary>Field of view when not zoomed.</summary>
    public float DefaultFieldOfView { get; set; } = StandardFieldOfView;

    /// <summary>The unzoomed field of view a new camera has, in degrees.</summary>
    public const float StandardFieldOfView = 60f;

    /// <summary>The field of view the view is brought to, in degrees (1 to 179).</summary>
    public float FieldOfView
    {
        get => _wantedFov;
        set
        {
            if (!float.IsFinite(value))
            {
                Log.Warning($"{this}: field of view {value} is not a number; kept {_wantedFov}");
                return;
            }
            _wantedFov = Math.Clamp(value, 1f, 179f);
        }
    }

    /// <summary>The field of view the engine camera shows now.</summary>
    public float RenderFieldOfView => _camera != null ? _camera.FieldOfView : _wantedFov;

    /// <summary>How fast the shown field of view closes on the wanted one (per second; 0 jumps at once).</summary>
    public float ZoomDamping { get; set; } = 12f;

    public float MinPitch { get; set; } = -70f;

    public float MaxPitch { get; set; } = 70f;

    /// <summary>The camera's own yaw limits, used when neither <see cref="YawLimit"/> nor a yaw marker applies.</summary>
    public float MinYaw { get; set; } = -360f;

    public float MaxYaw { get; set; } = 360f;

    /// <summary>Replaces the yaw limit of the look step: takes the wrapped yaw, returns the allowed one.</summary>
    public Func<float, float>? YawLimit { get; set; }

    /// <summary>Degrees to either side of the settings' yaw marker the view may turn.</summary>
    public float MarkerYawRange { get; set; } = 70f;

    /// <summary>How fast recoil settles (per second).</summary>
    public float RecoilRecovery { get; set; } = 10f;

    public float EyeHeight { get; set; } = 1.6f;

    public float CrouchEyeHeight { get; set; } = 1.05f;

    /// <summary>Where the camera sits behind the head in the third-person view.</summary>
    public Vector3 ThirdPersonOffset { get; set; } = new(0.4f, 0.35f, 2.8f);

    public bool ThirdPerson { get; private set; }

    public float Yaw => _yaw;

    public float Pitch => _pitch;

    public float Recoil => _recoil;

    public Camera? Camera => _camera;

    /// <summary>
    /// The drift of the scoped view with <see cref="ShotMode.Marksman"/> shots (none with classic shots): it
    /// turns the view, and so the shot, on top of <see cref="Yaw"/> and <see cref="Pitch"/>, which stay the aim.
    /// </summary>
    public ScopeSway Sway { get; } = new();

    /// <summary>Plays <see cref="HeartbeatClip"/> at each heartbeat of a held or recovering breath.</summary>
    public AudioSource? HeartbeatAudio { get; set; }

    public AudioClip? HeartbeatClip { get; set; }

    /// <summary>Kicks the view up by <paramref name="degrees"/>; it settles back by itself.</summary>
    public void AddRecoil(float degrees)
    {
        if (float.IsFinite(degrees) && degrees > 0f)
        {
            _recoil = MathF.Min(_recoil + degrees, 15f);
            _poseDirty = true;
        }
    }

    /// <summary>Takes yaw and pitch from the transforms (after the rig was placed from outside).</summary>
    public void SyncFromTransform()
    {
        Wire();
        if (_body != null)
        {
            _yaw = MathUtil.WrapAngle(_body.EulerAngles.Y);
        }
        _pitch = MathUtil.WrapAngle(Transform.LocalEulerAngles.X);
        _recoil = 0f;
        _poseDirty = true;
    }

    /// <summary>Sets yaw and pitch (within the limits) and turns the rig at once; a recoil still settling is dropped.</summary>
    public void SetYawPitch(float yaw, float pitch)
    {
        Wire();
        _yaw = LimitYaw(WrapYaw(yaw));
        _pitch = LimitPitch(pitch);
        _recoil = 0f;
        _poseDirty = true;
        ApplyPose();
    }

    /// <summary>Turns the view toward a world point, within the limits.</summary>
    public void LookAt(Vector3 worldPoint)
    {
        Wire();
        Vector3 d = worldPoint - Transform.Position;
        float flat = MathF.Sqrt(d.X * d.X + d.Z * d.Z);
        if (flat < 1e-5f && MathF.Abs(d.Y) < 1e-5f)
        {
            return;
        }
        float yaw = MathF.Atan2(-d.X, -d.Z) * MathUtil.Rad2Deg;
        float pitch = MathF.Atan2(d.Y, flat) * MathUtil.Rad2Deg;
        // Keep the yaw on the side of the current one so the limits compare like with like.
        yaw = _yaw + MathUtil.DeltaAngle(_yaw, yaw);
        SetYawPitch(yaw, pitch);
    }

    protected override void Awake() => Wire();

    protected override void OnEnable()
    {
        SyncFromTransform();
        if (_camera != null)
        {
            _camera.FieldOfView = _wantedFov;
        }
    }

    protected override void LateUpdate()
    {
        if (_events == null)
        {
            return;
        }
        Vector2 look = _events.SmoothLook;
        if (!_events.Dead.Active && (look.X != 0f || look.Y != 0f))
        {
            // Rightward look turns clockwise seen from above, which lowers the engine's yaw.
            _yaw = LimitYaw(WrapYaw(_yaw - look.X));
            _pitch = LimitPitch(WrapYaw(_pitch + look.Y));
            _poseDirty = true;
        }
        if (_recoil > 0f)
        {
            _recoil *= MathF.Exp(-RecoilRecovery * Time.DeltaTime);
            if (_recoil < 0.01f)
            {
                _recoil = 0f;
            }
            _poseDirty = true;
        }
        float eye = _events.Crouch.Active ? CrouchEyeHeight : EyeHeight;
        if (MathF.Abs(_eye - eye) > 1e-4f)
        {
            _eye = MathUtil.MoveTowards(_eye, eye, 3f * Time.DeltaTime);
            _poseDirty = true;
        }
        StepSway();
        ApplyPose();
        DampFieldOfView();
    }

    private void StepSway()
    {
        ShooterEvents ev = _events!;
        if (ShooterSettings.Current.ShotMode != ShotMode.Marksman)
        {
            if (_swayYaw != 0f || _swayPitch != 0f)
            {
                _swayYaw = 0f;
                _swayPitch = 0f;
                _poseDirty = true;
            }
            return;
        }
        bool scoped = ev.Zoom.Active && !ev.Dead.Active;
        float shown = RenderFieldOfView;
        float zoom = scoped && shown > 0f ? DefaultFieldOfView / shown : 1f;
        bool moving = ev.MoveVector.LengthSquared() > 0.01f;
        Sway.Step(Time.DeltaTime, zoom, ev.HoldBreath, moving, scoped);
        if (Sway.Beat && HeartbeatAudio != null && HeartbeatClip != null && HeartbeatAudio.IsActiveAndEnabled)
        {
            HeartbeatAudio.Clip = HeartbeatClip;
            HeartbeatAudio.Volume = Sway.State == BreathState.Recovering ? 0.55f : 0.35f;
            HeartbeatAudio.Play();
        }
        if (Sway.Yaw != _swayYaw || Sway.Pitch != _swayPitch)
        {
            _swayYaw = Sway.Yaw;
            _swayPitch = Sway.Pitch;
            _poseDirty = true;
        }
    }

    private void Wire()
    {
        if (_wired)
        {
            return;
        }
        _wired = true;
        _camera = GetComponent<Camera>();
        _events = GetComponentInParent<ShooterEvents>();
        _body = _events != null ? _events.Transform : Transform.Parent;
        _eye = EyeHeight;
        if (_events == null)
        {
            Log.Error($"{this}: no ShooterEvents on the rig above the camera; the view does not turn");
            return;
        }
        _events.Zoom.Started += OnZoomStarted;
        _events.Zoom.Stopped += OnZoomStopped;
        _events.ThirdPersonToggleRequested += ToggleThirdPerson;
    }

    private void OnZoomStarted()
    {
        ShooterWeapon? w = _events?.WeaponsHandler?.Current;
        FieldOfView = w != null ? w.ZoomFieldOfView : 30f;
    }

    private void OnZoomStopped() => FieldOfView = DefaultFieldOfView;

    private void ToggleThirdPerson()
    {
        ThirdPerson = !ThirdPerson;
        _poseDirty = true;
    }

    private static float WrapYaw(float angle)
    {
        if (angle < -360f)
        {
            angle += 360f;
        }
        if (angle > 360f)
        {
            angle -= 360f;
        }
        return angle;
    }

    private float LimitYaw(float yaw)
    {
        if (YawLimit != null)
        {
            return YawLimit(yaw);
        }
        Transform? marker = ShooterSettings.Current.YawMarker;
        if (marker != null)
        {
            float centre = marker.LocalEulerAngles.Y;
            float range = MathF.Max(0f, MarkerYawRange);
            float off = MathUtil.DeltaAngle(centre, yaw);
            // Inside the range the yaw stays as it is; beyond it, it is put on the nearer edge.
            return MathF.Abs(off) <= range ? yaw : centre + MathF.CopySign(range, off);
        }
        return Math.Clamp(yaw, MinYaw, MaxYaw);
    }

    private float LimitPitch(float pitch) => Math.Clamp(pitch, MinPitch, MaxPitch);

    private void ApplyPose()
    {
        if (!_poseDirty)
        {
            return;
        }
        _poseDirty = false;
        if (_body != null && _body != Transform)
        {
            _body.Rotation = MathUtil.FromEuler(0f, _yaw, 0f);
        }
        float viewPitch = Math.Min(_pitch + _recoil, MaxPitch + 15f);
        if (_swayPitch != 0f)
        {
            viewPitch += _swayPitch;
        }
        Transform.LocalRotation = MathUtil.FromEuler(viewPitch, _swayYaw, 0f);
        Vector3 eye = new(0f, _eye, 0f);
        Transform.LocalPosition = ThirdPerson ? eye + ThirdPersonOffset : eye;
    }

    private void DampFieldOfView()
    {
        if (_camera == null)
        {
            return;
        }
        float shown = _camera.FieldOfView;
        if (shown == _wantedFov)
        {
            return;
        }
        if (ZoomDamping <= 0f || !float.IsFinite(shown))
        {
            _camera.FieldOfView = _wantedFov;
            return;
        }
        float k = MathF.Exp(-ZoomDamping * Time.UnscaledDeltaTime);
        shown = _wantedFov + (shown - _wantedFov) * k;
        if (MathF.Abs(shown - _wantedFov) < 0.01f)
        {
            shown = _wantedFov;
        }
        _camera.FieldOfView = shown;
    }
}
