using System.Numerics;
using Longshot.Engine.Core;
using Longshot.Engine.Platform;
using Longshot.Engine.Rendering;
using Longshot.Game.Levels;
using Longshot.Shooter;

namespace Longshot.Game.Mission;

/// <summary>
/// The game's side of the shooter framework: the settings the framework reads from <see cref="GameManager"/>
/// (touch mode, look smoothing, the chosen gun), the sniper's yaw bounds and the weapon view on zoom, the
/// way shots fly and the played level's wind (<see cref="LevelWind"/>).
/// </summary>
/// <remarks>
/// The sniper's yaw is bounded by the mission's start marker; the mission counts kills from the shooter's
/// death event. The way shots fly is the campaign's "shotMode" preference (0 classic, the default; 1
/// marksman).
/// </remarks>
public sealed class ShooterAdditions : ShooterSettings
{
    public const string TargetTag = "bottle";
    public const string BombTag = "bomb";

    /// <summary>The one instance the framework is given.</summary>
    public static ShooterAdditions Shared { get; } = new();

    /// <summary>The preference key of the way shots fly.</summary>
    public const string ShotModeKey = "shotMode";

    private ShotMode _shotMode;

    /// <summary>
    /// Makes these the framework's settings (the mission controller does it when it is created) and reads the
    /// campaign's shot mode; the wind is still until the mission names its level.
    /// </summary>
    public static void Install()
    {
        Current = Shared;
        Shared._shotMode = SavedShotMode();
        Shared.Wind = LevelWind.Calm;
    }

    /// <summary>The active campaign's saved shot mode; anything but 1 reads as classic.</summary>
    public static ShotMode SavedShotMode() =>
        Preferences.GetInt(ShotModeKey) == (int)ShotMode.Marksman ? ShotMode.Marksman : ShotMode.Classic;

    /// <summary>Saves the shot mode in the active campaign and uses it from now on.</summary>
    public static void SaveShotMode(ShotMode mode)
    {
        ShotMode m = mode == ShotMode.Marksman ? ShotMode.Marksman : ShotMode.Classic;
        Preferences.SetInt(ShotModeKey, (int)m);
        Shared._shotMode = m;
    }

    /// <summary>The way shots fly in this mission (read when it starts; <see cref="SaveShotMode"/> changes it).</summary>
    public override ShotMode ShotMode
    {
        get => _shotMode;
        set => SaveShotMode(value);
    }

    /// <summary>The wind of the level being played (still air outside a mission).</summary>
    public LevelWind Wind { get; set; }

    /// <summary>The played level's wind; still air with classic shots, which never feel it.</summary>
    public override Vector3 WindAt(double time) => _shotMode == ShotMode.Marksman ? Wind.At(time) : Vector3.Zero;

    public override bool MobileControls
    {
        get => GameManager.Instance.MobileControls;
        set => GameManager.Instance.MobileControls = value;
    }

    public override float AimSmooth
    {
        get => GameManager.Instance.AimSmoothing;
        set => GameManager.Instance.AimSmoothing = value;
    }

    public override int GunNumber
    {
        get => GameManager.Instance.GunNumber;
        set => GameManager.Instance.GunNumber = value;
    }

    /// <summary>The start marker of the running mission; the sniper turns at most 70° to either side of its facing.</summary>
    public override Transform? YawMarker
    {
        get
        {
            GameObject? marker = Controller?.PlayerPos;
            return marker != null ? marker.Transform : null;
        }
        set => Log.Warning("shooter settings: the yaw marker is the mission's start marker and cannot be set");
    }

    /// <summary>The mission's weapon view (the object the zoom button shifts).</summary>
    public override Transform? WeaponView
    {
        get
        {
            GameObject? view = Controller?.WeaponCam;
            return view != null ? view.Transform : null;
        }
        set => Log.Warning("shooter settings: the weapon view is the mission's and cannot be set");
    }

    /// <summary>The controller of the loaded mission, or null when there is none (or it has gone with its scene).</summary>
    private static MissionController? Controller
    {
        get
        {
            MissionController? c = MissionController.Instance;
            return c != null ? c : null;
        }
    }

    /// <summary>
    /// Puts a scope on each of the rig's guns: <paramref name="defaultCrosshair"/> (the rig's own crosshair
    /// when null) when not zoomed and the shared scope picture while zoomed.
    /// </summary>
    public static SniperScope[] EquipScopes(ShooterRig rig, Texture2D? defaultCrosshair = null)
    {
        ArgumentNullException.ThrowIfNull(rig);
        Texture2D? crosshair = defaultCrosshair ?? rig.Events.Crosshair;
        var scopes = new SniperScope[rig.Guns.Length];
        for (int i = 0; i < rig.Guns.Length; i++)
        {
            SniperScope scope = rig.Guns[i].GameObject.AddComponent<SniperScope>();
            scope.DefaultCrosshair = crosshair;
            scope.SniperCrosshair = SniperScope.ScopePicture();
            scopes[i] = scope;
        }
        return scopes;
    }
}
