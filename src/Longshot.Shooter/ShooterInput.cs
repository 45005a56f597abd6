using System.Numerics;
using Longshot.Engine.Controls;
using Longshot.Engine.Core;
using Longshot.Engine.Input;
using Longshot.Engine.Platform;

namespace Longshot.Shooter;

/// <summary>
/// The rig's per-frame input step and its on-screen entry points: touch controls, keyboard and mouse,
/// and the gamepad drive the rig's moves, look, zoom and weapons.
/// </summary>
/// <remarks>
/// In touch mode (<see cref="ShooterSettings.MobileControls"/>) only the virtual stick
/// ("Horizontal"/"Vertical") and the fire button ("Attack") are polled; zoom, crouch, jump, run, reload,
/// weapons and third person come from the on-screen buttons bound to the M_ operations, and the look comes
/// from the virtual look pad ("h2"/"v2") divided by the aim smoothing. Otherwise the keyboard and mouse drive
/// the rig directly (W A S D, Shift to run, Space to jump, C to crouch, left button to fire, R to reload, Z
/// to zoom, right button held to look). The look is scaled by the time scale, so a frozen game does not turn,
/// and by the player's look sensitivity and vertical inversion of <see cref="ShooterSettings"/> in both
/// modes.
/// <para>
/// While the cursor is captured (<see cref="InputState.CursorCaptured"/>) the mouse looks in either mode: its
/// relative motion turns the view by <see cref="MouseDegreesPerCount"/>, unsmoothed, and while zoomed by
/// that times the ratio of the tangents of the shown and the default half fields of view (times the
/// scoped factor of the settings), so a mouse count moves the picture the same distance at every zoom. The
/// right button holds the scope up (or toggles it, by the settings).
/// </para>
/// <para>
/// The gamepad that plays (<see cref="InputState.ActivePad"/>) works in either mode: the left stick moves, the
/// right stick aims through <see cref="PadAim"/>'s response, slowed in the scope as the mouse is (the picture
/// moves alike per deflection at every zoom), by the pad's own sensitivity and inversion; the right trigger
/// fires, the left trigger holds the scope up (or toggles it), and the buttons of
/// <see cref="PadNextWeapon"/>, <see cref="PadPreviousWeapon"/> and <see cref="PadReload"/> change gun and
/// reload;
/// with marksman shots <see cref="PadHoldBreath"/> holds the breath while the scope is up.
/// </para>
/// </remarks>
public sealed class ShooterInput : Behaviour
{
    // The names the on-screen controls and desktop bindings feed; one definition for both sides.
    public const string HorizontalAxis = DesktopBindings.HorizontalAxis;
    public const string VerticalAxis = DesktopBindings.VerticalAxis;
    public const string LookHorizontalAxis = DesktopBindings.LookHorizontalAxis;
    public const string LookVerticalAxis = DesktopBindings.LookVerticalAxis;
    public const string AttackButton = DesktopBindings.AttackButton;
    public const string ReloadButton = DesktopBindings.ReloadButton;
    public const string HoldBreathButton = DesktopBindings.HoldBreathButton;

    private static readonly Vector3 Gun1ZoomShift = new(0f, -0.237f, 0f);
    private static readonly Vector3 Gun2ZoomShift = new(0f, -0.3f, 0f);

    private ShooterEvents? _events;
    private ShooterCamera? _view;
    private Vector2 _smooth;
    private int _lookFrame = -1;
    private bool _padScopeHeld;

    /// <summary>A trigger pulled this far fires or scopes; it lets go below <see cref="TriggerRelease"/>.</summary>
    public const float TriggerPull = 0.5f;

    public const float TriggerRelease = 0.35f;

    private bool _padFiring;

    /// <summary>The right stick's response.</summary>
    public PadAim PadAim { get; } = new();

    /// <summary>The crouch button is toggled on.</summary>
    public bool CrouchState;

    /// <summary>The zoom button is toggled on.</summary>
    public bool ZoomState;

    /// <summary>Gameplay input is taken while true.</summary>
    public bool AllowGameplayInput { get; set; } = true;

    /// <summary>The rig's weapon view, shifted down by the zoom button (the settings' one wins when set).</summary>
    public Transform? WeaponView { get; set; }

    /// <summary>Degrees of turn per unit of look input.</summary>
    public float LookSensitivity { get; set; } = 4f;

    /// <summary>Share of last frame's look kept in this frame's (0: none, up to 0.95).</summary>
    public float LookSmoothing { get; set; } = 0.3f;

    public bool InvertLook { get; set; }

    /// <summary>Look input units per reference unit of mouse movement (keyboard and mouse mode).</summary>
    public float MouseLookScale { get; set; } = 0.04f;

    /// <summary>Degrees of turn per count of captured mouse motion, unzoomed, before the player's sensitivity.</summary>
    public float MouseDegreesPerCount { get; set; } = 0.1f;

    public KeyCode RunKey { get; set; } = KeyCode.LeftShift;

    /// <summary>The pad's buttons for the next and the previous gun and for reloading (the player's, set by the mission).</summary>
    public PadButton PadNextWeapon { get; set; } = PadDefaults.ButtonFor(PadDefaults.NextWeapon);

    public PadButton PadPreviousWeapon { get; set; } = PadDefaults.ButtonFor(PadDefaults.PreviousWeapon);

    public PadButton PadReload { get; set; } = PadDefaults.ButtonFor(PadDefaults.Reload);

    /// <summary>The pad's button that holds the breath while the scope is up with marksman shots; None for none.</summary>
    public PadButton PadHoldBreath { get; set; } = PadButton.LeftStick;

    public KeyCode JumpKey { get; set; } = KeyCode.Space;

    public KeyCode CrouchKey { get; set; } = KeyCode.C;

    public KeyCode ZoomKey { get; set; } = KeyCode.Z;

    /// <summary>The mouse turns the view while this is held (keyboard and mouse mode); <see cref="KeyCode.None"/> turns it always.</summary>
    public KeyCode MouseLookKey { get; set; } = KeyCode.Mouse1;

    public KeyCode ReloadKey { get; set; } = KeyCode.R;

    public KeyCode AttackKey { get; set; } = KeyCode.Mouse0;

    /// <summary>With a captured cursor, the key or mouse button that holds (or toggles) the scope.</summary>
    public KeyCode ScopeKey { get; set; } = KeyCode.Mouse1;

    private ShooterEvents? Events => _events ??= GetComponentInParent<ShooterEvents>();

    private Transform? View => ShooterSettings.Current.WeaponView ?? WeaponView;

    // ---- Entry points of the on-screen buttons ----

    /// <summary>Toggles the zoom: on, with the weapon view shifted down for guns 1 and 2; off, with the view back in place.</summary>
    public void TouchZoom()
    {
        ShooterEvents? ev = Events;
        if (ev == null)
        {
            return;
        }
        if (ZoomState)
        {
            ZoomState = false;
            ev.Zoom.TryStop();
            SetViewShift(Vector3.Zero);
            Log.Debug("stopZoom");
        }
        else
        {
            ZoomState = true;
            ev.Zoom.TryStart();
            Log.Debug("startZoom");
            switch (ShooterSettings.Current.GunNumber)
            {
                case 1:
                    SetViewShift(Gun1ZoomShift);
                    break;
                case 2:
                    SetViewShift(Gun2ZoomShift);
                    break;
            }
        }
    }

    /// <summary>Ends the zoom and puts the weapon view back (the pause does this).</summary>
    public void ZoomOff()
    {
        ZoomState = false;
        Events?.Zoom.TryStop();
        SetViewShift(Vector3.Zero);
    }

    /// <summary>Tries to start the zoom, leaving the button flag and the weapon view alone.</summary>
    public void StartZoom() => Events?.Zoom.TryStart();

    public void TouchCrouch()
    {
        ShooterEvents? ev = Events;
        if (ev == null)
        {
            return;
        }
        if (!CrouchState)
        {
            CrouchState = true;
            ev.Crouch.TryStart();
        }
        else
        {
            CrouchState = false;
            ev.Crouch.TryStop();
        }
    }

    /// <summary>Stands up, then ends a jump under way at once or starts one.</summary>
    public void TouchJump()
    {
        ShooterEvents? ev = Events;
        if (ev == null)
        {
            return;
        }
        ev.Crouch.TryStop();
        if (ev.Jump.Active)
        {
            ev.Jump.ForceStop();
        }
        else
        {
            ev.Jump.TryStart();
        }
    }

    public void TouchRun() => Events?.Run.TryStart();

    public void TouchReload() => Events?.Reload.TryStart();

    /// <summary>Starts a reload when the virtual "Reload" button went down in this frame.</summary>
    public void ReloadWeapon()
    {
        if (VirtualInput.GetButtonDown(ReloadButton))
        {
            Events?.Reload.TryStart();
        }
    }

    public void TouchThirdPerson() => Events?.ToggleThirdPerson();

    public void TouchWeapon() => Events?.NextWeapon();

    /// <summary>Selects the chosen gun's slot when the gun number is 1 to 4.</summary>
    public void SetPlayerWeapon()
    {
        int gun = ShooterSettings.Current.GunNumber;
        if (gun is >= 1 and <= ShooterWeapons.SlotCount)
        {
            Events?.SetWeapon.TryStart(gun);
        }
    }

    // ---- The per-frame step ----

    protected override void Update()
    {
        ShooterEvents? ev = Events;
        if (ev == null)
        {
            return;
        }
        if (ev.Pause || !AllowGameplayInput)
        {
            // Nothing keeps going on its own while input is not taken.
            ev.SmoothLook = Vector2.Zero;
            ev.MoveVector = Vector2.Zero;
            ev.HoldBreath = false;
            ev.Attack.TryStop();
            PadAim.Reset();
            _padFiring = false;
            return;
        }
        InputState input = Runtime.Current.Input;
        _padFiring = PadFires(input);
        ev.HoldBreath = VirtualInput.ButtonExists(HoldBreathButton) && VirtualInput.GetButton(HoldBreathButton);
        if (ShooterSettings.Current.MobileControls)
        {
            InputMobileMove(ev);
            InputMobileAttack(ev);
        }
        else
        {
            DesktopInputs(ev);
        }
        if (input.CursorCaptured)
        {
            CapturedScope(ev);
        }
        if (input.PadConnected)
        {
            PadInputs(ev, input);
        }
        else
        {
            _padScopeHeld = false;
        }
        ComputeLook(ev);
    }

    /// <summary>The right trigger holds the fire, with a little give so a trigger resting near the middle does not flicker.</summary>
    private bool PadFires(InputState input)
    {
        if (!input.PadConnected)
        {
            return false;
        }
        float pull = input.GetPadTrigger(PadTrigger.Right);
        return _padFiring ? pull >= TriggerRelease : pull >= TriggerPull;
    }

    /// <summary>The pad's move, gun change, reload and scope (its fire joins the mode's own, its look <see cref="ComputeLook"/>).</summary>
    private void PadInputs(ShooterEvents ev, InputState input)
    {
        Vector2 move = GamepadBindings.Shaped(input.GetPadStick(PadStick.Left));
        if (move.LengthSquared() > ev.MoveVector.LengthSquared())
        {
            ev.MoveVector = move;
        }
        if (input.PadButtonPressed(PadNextWeapon))
        {
            ev.NextWeapon();
        }
        if (input.PadButtonPressed(PadPreviousWeapon))
        {
            ev.PreviousWeapon();
        }
        if (input.PadButtonPressed(PadReload))
        {
            ev.Reload.TryStart();
        }
        if (ShooterSettings.Current.ShotMode == ShotMode.Marksman && ev.Zoom.Active && input.GetPadButton(PadHoldBreath))
        {
            ev.HoldBreath = true;
        }
        float pull = input.GetPadTrigger(PadTrigger.Left);
        bool was = _padScopeHeld;
        _padScopeHeld = was ? pull >= TriggerRelease : pull >= TriggerPull;
        ZoomState = ev.Zoom.Active;
        if (ShooterSettings.Current.PadScopeToggle)
        {
            if (_padScopeHeld && !was)
            {
                TouchZoom();
            }
            return;
        }
        if (_padScopeHeld && !was && !ZoomState)
        {
            TouchZoom();
        }
        else if (!_padScopeHeld && was && ZoomState)
        {
            TouchZoom();
        }
    }

    /// <summary>The scope key (the right button) of a captured mouse holds the scope up, or toggles it.</summary>
    private void CapturedScope(ShooterEvents ev)
    {
        InputState input = Runtime.Current.Input;
        KeyCode key = ScopeKey;
        ZoomState = ev.Zoom.Active;
        if (ShooterSettings.Current.ScopeToggle)
        {
            if (input.GetKeyDown(key))
            {
                TouchZoom();
            }
            return;
        }
        if (input.GetKeyDown(key) && !ZoomState)
        {
            TouchZoom();
        }
        // A click within one frame puts the scope up and down again.
        if (input.GetKeyUp(key) && !input.GetKey(key) && ZoomState)
        {
            TouchZoom();
        }
    }

    private static void InputMobileMove(ShooterEvents ev) =>
        ev.MoveVector = new Vector2(VirtualInput.GetAxisRaw(HorizontalAxis), VirtualInput.GetAxisRaw(VerticalAxis));

    private void InputMobileAttack(ShooterEvents ev)
    {
        if (VirtualInput.GetButton(AttackButton) || _padFiring)
        {
            ev.Attack.TryStart();
        }
        else
        {
            ev.Attack.TryStop();
        }
    }

    private void DesktopInputs(ShooterEvents ev)
    {
        InputState input = Runtime.Current.Input;
        float x = (input.GetKey(KeyCode.D) ? 1f : 0f) - (input.GetKey(KeyCode.A) ? 1f : 0f);
        float y = (input.GetKey(KeyCode.W) ? 1f : 0f) - (input.GetKey(KeyCode.S) ? 1f : 0f);
        ev.MoveVector = new Vector2(x, y);
        if (input.GetKeyDown(RunKey))
        {
            ev.Run.TryStart();
        }
        if (input.GetKeyDown(JumpKey))
        {
            ev.Jump.TryStart();
        }
        if (input.GetKeyDown(CrouchKey))
        {
            if (ev.Crouch.Active)
            {
                ev.Crouch.TryStop();
            }
            else
            {
                ev.Crouch.TryStart();
            }
        }
        if (input.GetKey(AttackKey) || _padFiring)
        {
            ev.Attack.TryStart();
        }
        else
        {
            ev.Attack.TryStop();
        }
        if (input.GetKeyDown(ReloadKey))
        {
            ev.Reload.TryStart();
        }
        if (input.GetKeyDown(ZoomKey))
        {
            ev.Zoom.TryStart();
        }
        else if (input.GetKeyUp(ZoomKey))
        {
            ev.Zoom.TryStop();
        }
    }

    /// <summary>This frame's look: raw input, then smoothing, sensitivity and inversion; once per frame.</summary>
    private void ComputeLook(ShooterEvents ev)
    {
        int frame = Runtime.Current.Clock.FrameCount;
        if (frame == _lookFrame)
        {
            return;
        }
        _lookFrame = frame;
        float scale = Runtime.Current.Clock.TimeScale;
        if (Runtime.Current.Input.CursorCaptured)
        {
            CapturedLook(ev, scale);
            AddPadLook(ev, scale);
            return;
        }
        Vector2 raw;
        if (ShooterSettings.Current.MobileControls)
        {
            float smooth = ShooterSettings.SafeAimSmooth();
            raw = new Vector2(VirtualInput.GetAxisRaw(LookHorizontalAxis) / smooth * scale,
                VirtualInput.GetAxisRaw(LookVerticalAxis) / smooth * scale);
        }
        else
        {
            InputState input = Runtime.Current.Input;
            bool looking = MouseLookKey == KeyCode.None || input.GetKey(MouseLookKey);
            Vector2 mouse = looking ? Screen.ToReference(input.MouseDelta) * MouseLookScale : Vector2.Zero;
            raw = new Vector2(mouse.X * scale, -mouse.Y * scale);
        }
        if (!float.IsFinite(raw.X) || !float.IsFinite(raw.Y))
        {
            raw = Vector2.Zero;
        }
        ev.RawLook = raw;
        float keep = Math.Clamp(LookSmoothing, 0f, 0.95f);
        _smooth = _smooth * keep + raw * (1f - keep);
        if (MathF.Abs(_smooth.X) < 1e-4f && MathF.Abs(_smooth.Y) < 1e-4f)
        {
            _smooth = Vector2.Zero;
        }
        Vector2 look = _smooth * (LookSensitivity * ShooterSettings.SafeLookSensitivity());
        if (InvertLook != ShooterSettings.Current.InvertLook)
        {
            look.Y = -look.Y;
        }
        ev.SmoothLook = look;
        AddPadLook(ev, scale);
    }

    /// <summary>
    /// The right stick's turn this frame in degrees, added to the look unsmoothed: <see cref="PadAim"/>'s rate
    /// over the frame's unscaled length times the time scale, by the pad's sensitivity and, in the scope, by
    /// the ratio of the tangents of the shown and default half fields of view.
    /// </summary>
    private void AddPadLook(ShooterEvents ev, float timeScale)
    {
        InputState input = Runtime.Current.Input;
        if (!input.PadConnected)
        {
            PadAim.Reset();
            return;
        }
        float dt = Runtime.Current.Clock.UnscaledDeltaTime;
        Vector2 rate = PadAim.Rate(input.GetPadStick(PadStick.Right), dt);
        if (rate == Vector2.Zero)
        {
            return;
        }
        Vector2 look = rate * (dt * timeScale * ShooterSettings.SafePadLookSensitivity() * ZoomTangentRatio(ev));
        if (!float.IsFinite(look.X) || !float.IsFinite(look.Y))
        {
            return;
        }
        if (InvertLook != ShooterSettings.Current.PadInvertLook)
        {
            look.Y = -look.Y;
        }
        ev.RawLook += look;
        ev.SmoothLook += look;
    }

    /// <summary>The captured mouse's look: counts to degrees, scaled by the zoom so the picture moves alike at every zoom.</summary>
    private void CapturedLook(ShooterEvents ev, float timeScale)
    {
        Vector2 counts = Runtime.Current.Input.MouseMotion;
        float perCount = float.IsFinite(MouseDegreesPerCount) ? MouseDegreesPerCount : 0f;
        Vector2 look = new Vector2(counts.X, -counts.Y) * (perCount * ShooterSettings.SafeLookSensitivity() * ZoomLookFactor(ev) * timeScale);
        if (!float.IsFinite(look.X) || !float.IsFinite(look.Y))
        {
            look = Vector2.Zero;
        }
        ev.RawLook = look;
        _smooth = Vector2.Zero;
        if (InvertLook != ShooterSettings.Current.InvertLook)
        {
            look.Y = -look.Y;
        }
        ev.SmoothLook = look;
    }

    /// <summary>
    /// 1 unzoomed; zoomed, tan(shown fov / 2) / tan(default fov / 2) times the scoped factor: a degree of turn
    /// moves the picture's centre by a distance proportional to 1 / tan(fov / 2), so this keeps the distance per count.
    /// </summary>
    private float ZoomLookFactor(ShooterEvents ev) =>
        ev.Zoom.Active ? ShooterSettings.SafeScopedSensitivity() * ZoomTangentRatio(ev) : 1f;

    /// <summary>1 unzoomed; zoomed, tan(shown fov / 2) / tan(default fov / 2) (1 when the view or its fields are unknown).</summary>
    private float ZoomTangentRatio(ShooterEvents ev)
    {
        if (!ev.Zoom.Active)
        {
            return 1f;
        }
        ShooterCamera? view = _view ??= GetComponentInChildren<ShooterCamera>() ?? ev.GetComponentInChildren<ShooterCamera>();
        if (view == null)
        {
            return 1f;
        }
        float shown = view.RenderFieldOfView;
        float normal = view.DefaultFieldOfView;
        if (!(shown > 0f && shown < 180f && normal > 0f && normal < 180f))
        {
            return 1f;
        }
        return MathF.Tan(shown * 0.5f * MathUtil.Deg2Rad) / MathF.Tan(normal * 0.5f * MathUtil.Deg2Rad);
    }

    private void SetViewShift(Vector3 local)
    {
        Transform? view = View;
        if (view != null)
        {
            view.LocalPosition = local;
        }
    }
}
