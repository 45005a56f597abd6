using System.Globalization;
using System.Numerics;
using Longshot.Engine.Controls;
using Longshot.Engine.Core;
using Longshot.Engine.Input;
using Longshot.Engine.Physics;
using Longshot.Engine.Platform;
using Longshot.Engine.Rendering;
using Longshot.Engine.Timing;
using Longshot.Engine.UI;
using Longshot.Game.Settings;
using Longshot.Shooter;

namespace Longshot.Game.Mission;

/// <summary>
/// What the scope shows beside its picture: the distance to whatever the reticle's centre is on, and with
/// marksman shots the holdover marks, the zero, the wind and the breath meter. Every text is made once and
/// kept, so a frame of the scope allocates nothing.
/// </summary>
/// <remarks>
/// The distance takes one ray a frame, at most. The holdover marks under the centre show where a bullet of
/// the gun in hand, at its zero, passes at the distances of <see cref="MarkRanges"/> beyond the zero; the
/// wind is an arrow turned as the view faces, and its speed.
/// </remarks>
public sealed class ScopeReadout
{
    /// <summary>Farthest distance the readout measures, in metres.</summary>
    public const float MaxRange = 999f;

    /// <summary>Distances of the holdover marks, in metres.</summary>
    public static readonly int[] MarkRanges = { 25, 50, 75, 100, 125, 150, 200 };

    private const string NoRange = "---";
    private const string Beyond = ">999 m";

    private static readonly Color Text = new(1f, 1f, 1f, 0.95f);
    private static readonly Color Secondary = new(0.663f, 0.706f, 0.749f, 1f);
    private static readonly Color Mark = new(0.02f, 0.02f, 0.02f, 0.95f);
    private static readonly Color Accent = new(0.95f, 0.76f, 0.31f, 1f);
    private static readonly Color Held = new(0.45f, 0.75f, 1f, 1f);
    private static readonly Color Short = new(0.9f, 0.3f, 0.25f, 1f);
    private static string[]? _metres;
    private static string[]? _numbers;
    private static string[]? _windSpeeds;

    private readonly float[] _holdover = new float[MarkRanges.Length];
    private ShooterWeapon? _holdoverGun;
    private float _holdoverZero = float.NaN;
    private float _holdoverVelocity;
    private float _holdoverDrag;
    private int _rangeFrame = -1;
    private float _range = float.NaN;

    /// <summary>The distance the readout shows, in metres (NaN when the centre is on nothing within reach).</summary>
    public float Range => _range;

    /// <summary>"N m" for 0 to 999.</summary>
    public static string Metres(float metres)
    {
        string[] table = _metres ??= Table(i => i.ToString(CultureInfo.InvariantCulture) + " m", (int)MaxRange + 1);
        if (!float.IsFinite(metres) || metres < 0f)
        {
            return NoRange;
        }
        int n = (int)MathF.Round(metres);
        return n < table.Length ? table[n] : Beyond;
    }

    /// <summary>Measures the distance along the view once in frame <paramref name="frame"/>; later calls of the same frame keep it.</summary>
    public float Measure(Transform view, int mask, int frame)
    {
        if (frame == _rangeFrame)
        {
            return _range;
        }
        _rangeFrame = frame;
        _range = CurrentPhysics.Raycast(view.Position, view.Forward, out RaycastHit hit, MaxRange, mask, false) ? hit.Distance : float.NaN;
        return _range;
    }

    /// <summary>
    /// Draws the readouts round the lens centred at <paramref name="centre"/> with radius <paramref name="radius"/>
    /// (pixels), for a view shown at <paramref name="fieldOfView"/> degrees.
    /// </summary>
    public void Draw(ShooterCamera camera, ShooterWeapon? gun, Vector2 centre, float radius, float fieldOfView, bool marksman)
    {
        float sw = Screen.Width;
        float sh = Screen.Height;
        float unit = sh / 720f;
        int mask = gun != null ? gun.FireMask : CurrentPhysics.DefaultRaycastLayers;
        float range = Measure(camera.Transform, mask, Time.FrameCount);

        // Left of the lens: the distance, and the zero under it.
        float left = MathF.Max(8f * unit, centre.X - radius - 250f * unit);
        float colWidth = 220f * unit;
        float y = centre.Y - 90f * unit;
        Gui.Label(new Rect(left, y, colWidth, 22f * unit), "RANGE", 18f * unit, Secondary, TextAlign.Right);
        Gui.Label(new Rect(left, y + 22f * unit, colWidth, 48f * unit), Metres(range), 42f * unit, Text, TextAlign.Right, bold: true);
        if (!marksman || gun == null)
        {
            return;
        }
        Gui.Label(new Rect(left, y + 86f * unit, colWidth, 22f * unit), "ZERO", 18f * unit, Secondary, TextAlign.Right);
        Gui.Label(new Rect(left, y + 108f * unit, colWidth, 34f * unit), Metres(gun.ZeroDistance), 30f * unit, Accent, TextAlign.Right, bold: true);
        RefreshHints();
        Gui.Label(new Rect(left, y + 146f * unit, colWidth, 20f * unit), _zeroHint, 14f * unit, Secondary, TextAlign.Right);

        DrawHoldover(gun, centre, radius, fieldOfView, sh, unit);

        // Right of the lens: the wind and the breath.
        float right = MathF.Min(sw - 8f * unit - colWidth, centre.X + radius + 30f * unit);
        DrawWind(camera, new Vector2(right + 60f * unit, y + 50f * unit), unit, new Rect(right, y, colWidth, 22f * unit));
        DrawBreath(camera.Sway, new Rect(right, y + 150f * unit, 180f * unit, 12f * unit), unit, _breathHint);
    }

    private void DrawHoldover(ShooterWeapon gun, Vector2 centre, float radius, float fieldOfView, float sh, float unit)
    {
        if (!ReferenceEquals(gun, _holdoverGun) || gun.ZeroDistance != _holdoverZero || gun.MuzzleVelocity != _holdoverVelocity || gun.Drag != _holdoverDrag)
        {
            float g = CurrentPhysics.Gravity.Length();
            float dt = Time.FixedDeltaTime > 0f ? Time.FixedDeltaTime : 0.02f;
            for (int i = 0; i < MarkRanges.Length; i++)
            {
                _holdover[i] = ShooterBallistics.Holdover(gun.MuzzleVelocity, gun.Drag, gun.ZeroDistance, MarkRanges[i], g, dt);
            }
            _holdoverGun = gun;
            _holdoverZero = gun.ZeroDistance;
            _holdoverVelocity = gun.MuzzleVelocity;
            _holdoverDrag = gun.Drag;
        }
        float halfTan = MathF.Tan(fieldOfView * 0.5f * MathUtil.Deg2Rad);
        if (!(halfTan > 0f))
        {
            return;
        }
        float pixelsPerRadian = sh * 0.5f / halfTan;
        float thin = MathF.Max(1f, radius * 0.004f);
        string[] numbers = _numbers ??= Table(i => i.ToString(CultureInfo.InvariantCulture), (int)MaxRange + 1);
        float lastLabel = float.NegativeInfinity;
        for (int i = 0; i < MarkRanges.Length; i++)
        {
            float drop = _holdover[i];
            // Only the distances beyond the zero: nearer ones sit on the centre, a hair above it.
            if (float.IsNaN(drop) || MarkRanges[i] <= gun.ZeroDistance)
            {
                continue;
            }
            float dy = MathF.Tan(drop) * pixelsPerRadian;
            if (dy < 3f * unit || dy > radius * 0.9f)
            {
                continue;
            }
            float half = (MarkRanges[i] % 50 == 0 ? 22f : 13f) * unit;
            float my = centre.Y + dy;
            Gui.Line(new Vector2(centre.X - half, my), new Vector2(centre.X + half, my), thin * 1.5f, Mark);
            // A number where there is room for it under the last one.
            if (my - lastLabel >= 15f * unit)
            {
                Gui.Label(new Rect(centre.X + half + 4f * unit, my - 8f * unit, 40f * unit, 16f * unit), numbers[MarkRanges[i]], 13f * unit, Mark, TextAlign.Left, bold: true);
                lastLabel = my;
            }
        }
    }

    private static void DrawWind(ShooterCamera camera, Vector2 at, float unit, Rect title)
    {
        Gui.Label(title, "WIND", 18f * unit, Secondary);
        Vector3 wind = ShooterSettings.Current.WindAt(Runtime.Current.Clock.Time);
        float speed = MathF.Sqrt(wind.X * wind.X + wind.Z * wind.Z);
        float size = 34f * unit;
        Gui.Circle(new Rect(at.X - size, at.Y - size, size * 2f, size * 2f), MathF.Max(1f, 2f * unit), Secondary);
        string[] speeds = _windSpeeds ??= Table(i => (i / 10f).ToString("0.0", CultureInfo.InvariantCulture) + " m/s", 301);
        int tenths = (int)MathF.Round(speed * 10f);
        Gui.Label(new Rect(at.X + size + 10f * unit, at.Y - 14f * unit, 120f * unit, 28f * unit),
            speeds[Math.Clamp(tenths, 0, speeds.Length - 1)], 24f * unit, Text, TextAlign.Left, bold: true);
        if (speed < 0.05f)
        {
            Gui.Circle(new Rect(at.X - 3f * unit, at.Y - 3f * unit, 6f * unit, 6f * unit), 0f, Secondary);
            return;
        }
        // Screen up is straight ahead of the view, right is its right: the arrow points where the wind blows.
        Vector3 f = camera.Transform.Forward;
        Vector3 r = camera.Transform.Right;
        var flatF = Vector2.Normalize(new Vector2(f.X, f.Z) + new Vector2(1e-6f, 0f));
        var flatR = Vector2.Normalize(new Vector2(r.X, r.Z) + new Vector2(1e-6f, 0f));
        var w = new Vector2(wind.X, wind.Z) / speed;
        var dir = new Vector2(Vector2.Dot(w, flatR), -Vector2.Dot(w, flatF));
        Vector2 tip = at + dir * size * 0.85f;
        Vector2 tail = at - dir * size * 0.85f;
        var side = new Vector2(-dir.Y, dir.X);
        float thick = MathF.Max(2f, 3f * unit);
        Gui.Line(tail, tip, thick, Accent);
        Gui.Line(tip, tip - dir * 12f * unit + side * 9f * unit, thick, Accent);
        Gui.Line(tip, tip - dir * 12f * unit - side * 9f * unit, thick, Accent);
    }

    /// <summary>
    /// The zero's and the breath's controls as the scope names them: the pad's buttons after the pad was used,
    /// the keys otherwise, both as the player bound them ("PAGE UP / PAGE DOWN", "BREATH  (LEFT SHIFT)", "D-PAD UP / D-PAD DOWN").
    /// </summary>
    public static (string Zero, string Breath) HintsFor(InputDevice device, KeyBindings keys, PadBindings pad)
    {
        string up, down, breath;
        if (device == InputDevice.Gamepad)
        {
            up = PadDefaults.ButtonName(pad.ButtonOf(Controls.ZeroOut));
            down = PadDefaults.ButtonName(pad.ButtonOf(Controls.ZeroIn));
            breath = PadDefaults.ButtonName(pad.ButtonOf(Controls.HoldBreath));
        }
        else
        {
            up = DesktopBindings.KeyName(keys.KeyOf(Controls.ZeroOut));
            down = DesktopBindings.KeyName(keys.KeyOf(Controls.ZeroIn));
            breath = DesktopBindings.KeyName(keys.KeyOf(Controls.HoldBreath));
        }
        return ((up + " / " + down).ToUpperInvariant(), ("BREATH  (" + breath + ")").ToUpperInvariant());
    }

    private string _zeroHint = string.Empty;
    private string _breathHint = string.Empty;
    private InputDevice _hintDevice = (InputDevice)(-1);
    private int _hintKeys = -1;
    private int _hintPad = -1;

    /// <summary>Builds the hints again only when the device or a binding changed, so a steady frame allocates nothing.</summary>
    private void RefreshHints()
    {
        GameSettings settings = GameSettings.Current;
        InputDevice device = Runtime.Current.Input.LastDevice == InputDevice.Gamepad ? InputDevice.Gamepad : InputDevice.Keyboard;
        if (device == _hintDevice && settings.Bindings.Version == _hintKeys && settings.PadBindings.Version == _hintPad)
        {
            return;
        }
        _hintDevice = device;
        _hintKeys = settings.Bindings.Version;
        _hintPad = settings.PadBindings.Version;
        (_zeroHint, _breathHint) = HintsFor(device, settings.Bindings, settings.PadBindings);
    }

    private static void DrawBreath(ScopeSway sway, Rect bar, float unit, string hint)
    {
        Gui.Label(new Rect(bar.X, bar.Y - 26f * unit, bar.Width + 60f * unit, 22f * unit), hint, 18f * unit, Secondary);
        Gui.DrawRect(bar, new Color(1f, 1f, 1f, 0.18f));
        Color fill = sway.State switch
        {
            BreathState.Holding => Held,
            BreathState.Recovering => Short,
            _ => Text,
        };
        Gui.DrawRect(new Rect(bar.X, bar.Y, bar.Width * Math.Clamp(sway.Air, 0f, 1f), bar.Height), fill);
    }

    private static string[] Table(Func<int, string> text, int count)
    {
        var table = new string[count];
        for (int i = 0; i < count; i++)
        {
            table[i] = text(i);
        }
        return table;
    }
}
