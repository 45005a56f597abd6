using System.Numerics;
using Longshot.Engine.Controls;
using Longshot.Engine.Core;
using Longshot.Engine.Input;
using Longshot.Engine.Platform;
using Longshot.Engine.Rendering;
using Longshot.Engine.UI;
using Longshot.Game.Settings;
using Longshot.Shooter;

namespace Longshot.Game.Mission;

/// <summary>
/// The sniper scope of one gun, on its weapon object: while the player zooms it puts the scope picture in
/// place of the crosshair, narrows the view and draws the reticle, with its <see cref="Readout"/> beside it;
/// when the zoom ends it gives back the normal crosshair and field of view.
/// </summary>
/// <remarks>
/// <para>
/// The field of view goes to the framework camera, whose zoom damping eases the shown view toward it, so a
/// zoom never snaps.
/// </para>
/// <para>
/// The scroll wheel moves the view between <see cref="FieldOfViewSetting"/> and the view's field of view at
/// creation. Every GUI pass it also sets the look smoothing of touch aiming for its gun. Only the scope of
/// the gun in hand runs, as the other guns' objects are inactive. The readout shows the distance, and with
/// marksman shots the zero (stepped by the <see cref="ZeroOutButton"/> and <see cref="ZeroInButton"/>
/// buttons), holdover marks, wind and breath.
/// </para>
/// </remarks>
public sealed class SniperScope : Behaviour
{
    /// <summary>The crosshair drawn when not zoomed.</summary>
    public Texture2D? DefaultCrosshair;

    /// <summary>The scope picture drawn while zoomed.</summary>
    public Texture2D? SniperCrosshair;

    /// <summary>Narrowest field of view while zoomed, in degrees.</summary>
    public float FieldOfViewSetting = 9f;

    /// <summary>Degrees of field of view per unit of scroll-wheel input.</summary>
    public float FovMultiplier = 2f;

    public ShooterEvents? Player;

    public ShooterCrosshair? Crosshair;

    public ShooterCamera? Camera;

    /// <summary>The engine camera on the object of <see cref="Camera"/>.</summary>
    public Camera? MyCamera;

    /// <summary>Field of view when not zoomed.</summary>
    public float DefaultFOV = 60f;

    /// <summary>Widest field of view while zoomed.</summary>
    public float MaxFOV = 60f;

    /// <summary>The zoomed field of view; kept from one zoom to the next.</summary>
    public float TempFOV;

    /// <summary>Side of the scope picture in pixels (the reference screen height, so the circle fills the view's height).</summary>
    public const int ScopePictureSize = 720;

    private static readonly Color ReticleColor = new(0.02f, 0.02f, 0.02f, 0.95f);
    private static readonly Color MaskColor = new(0f, 0f, 0f, 1f);
    private static Texture2D? _scopePicture;

    /// <summary>The virtual buttons that step the zero of the gun in hand out and in (marksman shots).</summary>
    public const string ZeroOutButton = "ZeroOut";
    public const string ZeroInButton = "ZeroIn";

    private bool _warnedNoCamera;
    private ShooterWeapon? _gun;

    /// <summary>Distance, zero, holdover marks, wind and breath beside the scope picture.</summary>
    public ScopeReadout Readout { get; } = new();

    protected override void Awake()
    {
        Player = FindObjectOfType<ShooterEvents>();
        Crosshair = FindObjectOfType<ShooterCrosshair>();
        Camera = FindObjectOfType<ShooterCamera>();
        if (Camera == null)
        {
            Log.Error($"{this}: the scene has no ShooterCamera; the scope cannot zoom");
            return;
        }
        MyCamera = Camera.GetComponent<Camera>();
        DefaultFOV = Camera.FieldOfView;
        MaxFOV = Camera.FieldOfView;
        _gun = GetComponent<ShooterWeapon>();
    }

    protected override void Update()
    {
        if (_gun == null || ShooterSettings.Current.ShotMode != ShotMode.Marksman || Player == null || Player.Pause)
        {
            return;
        }
        // The pad's zero buttons (the D-pad) step it only while the scope is up, where they mean nothing else.
        InputState input = Runtime.Current.Input;
        bool padStep = input.PadConnected && Player.Zoom.Active;
        PadBindings pad = GameSettings.Current.PadBindings;
        if ((VirtualInput.ButtonExists(ZeroOutButton) && VirtualInput.GetButtonDown(ZeroOutButton))
            || (padStep && input.PadButtonPressed(pad.ButtonOf(Controls.ZeroOut))))
        {
            _gun.StepZero(1);
        }
        if ((VirtualInput.ButtonExists(ZeroInButton) && VirtualInput.GetButtonDown(ZeroInButton))
            || (padStep && input.PadButtonPressed(pad.ButtonOf(Controls.ZeroIn))))
        {
            _gun.StepZero(-1);
        }
    }

    protected override void OnGUI()
    {
        if (Player == null || Crosshair == null || Camera == null)
        {
            if (!_warnedNoCamera)
            {
                _warnedNoCamera = true;
                Log.Warning($"{this}: no player, crosshair or shooter camera was found; the scope does nothing");
            }
            return;
        }
        bool zoomed = Player.Zoom.Active;
        if (zoomed)
        {
            Player.Crosshair = SniperCrosshair;
            Crosshair.HideOnZoom = false;
            TempFOV -= CurrentInput.ScrollDelta * FovMultiplier;
            if (TempFOV >= MaxFOV)
            {
                TempFOV = MaxFOV;
            }
            else if (TempFOV <= FieldOfViewSetting)
            {
                TempFOV = FieldOfViewSetting;
            }
            Camera.FieldOfView = TempFOV;
            if (SniperCrosshair != null && DrawScope(SniperCrosshair, ShooterSettings.Current.ShotMode == ShotMode.Marksman, out Vector2 centre, out float radius))
            {
                Readout.Draw(Camera, _gun, centre, radius, Camera.RenderFieldOfView, ShooterSettings.Current.ShotMode == ShotMode.Marksman);
            }
        }
        else
        {
            Crosshair.Texture = DefaultCrosshair;
            Crosshair.HideOnZoom = true;
            Camera.FieldOfView = DefaultFOV;
        }
        GameManager.Instance.AimSmoothing = AimSmooth(Name, zoomed);
    }

    /// <summary>The look smoothing of touch aiming for the weapon object <paramref name="weaponName"/>.</summary>
    public static float AimSmooth(string weaponName, bool zoomed) => weaponName switch
    {
        "4SniperA" or "8SniperLow" => 70f,
        "9SSG" => 50f,
        _ => zoomed ? 20f : 70f,
    };

    /// <summary>
    /// The black beyond the scope picture and the reticle over it; with <paramref name="trueMarks"/> the
    /// widening bars under the centre are left to the readout's holdover marks, worked out for the gun. The picture itself (soft vignette and lens
    /// tint) is drawn centred by the crosshair component, at the size computed the same way here.
    /// </summary>
    private static bool DrawScope(Texture2D picture, bool trueMarks, out Vector2 centre, out float radius)
    {
        float sw = Screen.Width;
        float sh = Screen.Height;
        centre = default;
        radius = 0f;
        if (sw <= 0f || sh <= 0f || picture.Width <= 0 || picture.Height <= 0)
        {
            return false;
        }
        float w = picture.Width * Screen.Scale;
        float h = picture.Height * Screen.Scale;
        float fit = MathF.Min(1f, MathF.Min(sw / w, sh / h));
        w *= fit;
        h *= fit;
        float left = (sw - w) * 0.5f;
        float top = (sh - h) * 0.5f;
        if (left > 0.5f)
        {
            Gui.DrawRect(new Rect(0f, 0f, left + 1f, sh), MaskColor);
            Gui.DrawRect(new Rect(left + w - 1f, 0f, sw - left - w + 1f, sh), MaskColor);
        }
        if (top > 0.5f)
        {
            Gui.DrawRect(new Rect(0f, 0f, sw, top + 1f), MaskColor);
            Gui.DrawRect(new Rect(0f, top + h - 1f, sw, sh - top - h + 1f), MaskColor);
        }

        var c = new Vector2(sw * 0.5f, sh * 0.5f);
        float r = MathF.Min(w, h) * 0.5f * ScopeOpening;
        float thin = MathF.Max(1f, r * 0.004f);
        float thick = MathF.Max(3f, r * 0.022f);
        float gap = r * 0.55f;

        // Fine cross through the centre, heavy posts from the rim inward.
        Gui.Line(new Vector2(c.X - gap, c.Y), new Vector2(c.X + gap, c.Y), thin, ReticleColor);
        Gui.Line(new Vector2(c.X, c.Y - gap), new Vector2(c.X, c.Y + gap), thin, ReticleColor);
        Gui.Line(new Vector2(c.X - r, c.Y), new Vector2(c.X - gap, c.Y), thick, ReticleColor);
        Gui.Line(new Vector2(c.X + gap, c.Y), new Vector2(c.X + r, c.Y), thick, ReticleColor);
        Gui.Line(new Vector2(c.X, c.Y + gap), new Vector2(c.X, c.Y + r), thick, ReticleColor);
        Gui.Line(new Vector2(c.X, c.Y - r), new Vector2(c.X, c.Y - gap), thick, ReticleColor);

        // Range marks: ticks along the fine cross, longer every second one, and widening holdover bars below the centre.
        float step = gap / 5f;
        for (int i = 1; i < 5; i++)
        {
            float d = step * i;
            float half = (i % 2 == 0 ? 0.05f : 0.028f) * r;
            Gui.Line(new Vector2(c.X - d, c.Y - half), new Vector2(c.X - d, c.Y + half), thin, ReticleColor);
            Gui.Line(new Vector2(c.X + d, c.Y - half), new Vector2(c.X + d, c.Y + half), thin, ReticleColor);
            Gui.Line(new Vector2(c.X - half, c.Y - d), new Vector2(c.X + half, c.Y - d), thin, ReticleColor);
            if (!trueMarks)
            {
                float bar = half * (1f + i * 0.35f);
                Gui.Line(new Vector2(c.X - bar, c.Y + d), new Vector2(c.X + bar, c.Y + d), thin, ReticleColor);
            }
        }
        float dot = MathF.Max(2f, r * 0.008f);
        Gui.DrawRect(new Rect(c.X - dot * 0.5f, c.Y - dot * 0.5f, dot, dot), new Color(0.85f, 0.1f, 0.08f, 0.9f));
        centre = c;
        radius = r;
        return true;
    }

    /// <summary>Share of the picture's half side that the clear lens covers.</summary>
    private const float ScopeOpening = 0.94f;

    /// <summary>
    /// The scope picture: clear in the middle with a faint cool lens tint that darkens toward the rim, a
    /// soft edge, and black beyond the lens. Made once and shared by every scope.
    /// </summary>
    public static Texture2D ScopePicture()
    {
        if (_scopePicture != null)
        {
            return _scopePicture;
        }
        const int size = ScopePictureSize;
        var tex = new Texture2D(size, size, null, "scope");
        float half = size * 0.5f;
        float radius = half * ScopeOpening;
        float soft = half * 0.07f;
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                float dx = x + 0.5f - half;
                float dy = y + 0.5f - half;
                float d = MathF.Sqrt(dx * dx + dy * dy);
                float a;
                if (d >= radius)
                {
                    a = 1f;
                }
                else
                {
                    // Lens tint, a vignette growing toward the rim, then the soft edge into black.
                    float rim = d / radius;
                    a = 0.05f + 0.35f * rim * rim * rim * rim;
                    float edge = (d - (radius - soft)) / soft;
                    if (edge > 0f)
                    {
                        edge = edge * edge * (3f - 2f * edge);
                        a += (1f - a) * edge;
                    }
                }
                float tint = 1f - MathF.Min(1f, a * 4f);
                tex.SetPixel(x, y, new Color(0.08f * tint, 0.16f * tint, 0.22f * tint, a));
            }
        }
        tex.Apply();
        _scopePicture = tex;
        return tex;
    }
}
