using System.Numerics;
using Longshot.Engine.Core;
using Longshot.Engine.Physics;
using Longshot.Engine.Rendering;
using Longshot.Engine.Timing;
using Longshot.Game.Levels;
using Longshot.Game.Mission;

namespace Longshot.Game.Effects;

/// <summary>
/// A wind flag a few metres in front of the firing position: the cloth streams the way the wind blows,
/// hangs limp in still air and lifts toward level as the wind rises, with a flutter that quickens with it.
/// </summary>
/// <remarks>
/// It shows the wind <see cref="LevelWind.CueLead"/> seconds ahead, so a gust lifts the flag before it
/// reaches the bullet. No collider: shots pass it by. It stands where the mission's start marker is once the
/// mission has set itself up.
/// </remarks>
public sealed class WindFlag : Behaviour
{
    /// <summary>Where the flag stands from the firing position, in the start marker's axes (right, forward), metres.</summary>
    public static readonly Vector2 Offset = new(4f, 12f);

    /// <summary>Wind speed (m/s) at which the cloth flies level.</summary>
    public const float FullSpeed = 8f;

    public const float PoleHeight = 3.2f;

    private Transform? _pivot;
    private float _flutter;
    private bool _placed;

    /// <summary>The wind it shows; the played level's by default.</summary>
    public Func<double, Vector3>? Wind { get; set; }

    /// <summary>How far the cloth hangs below level now, in degrees (90 straight down).</summary>
    public float Droop { get; private set; } = 85f;

    /// <summary>The yaw (engine sense) the cloth streams toward now.</summary>
    public float StreamYaw { get; private set; }

    /// <summary>Builds a flag under <paramref name="parent"/>: pole, cap and cloth, in the area's accent colour.</summary>
    public static WindFlag Build(Transform? parent, Color cloth)
    {
        var root = new GameObject("WindFlag");
        root.Transform.SetParent(parent, false);
        var pole = new GameObject("Pole");
        pole.Transform.SetParent(root.Transform, false);
        pole.Transform.LocalPosition = new Vector3(0f, PoleHeight * 0.5f, 0f);
        MeshRenderer poleRenderer = pole.AddComponent<MeshRenderer>();
        poleRenderer.Mesh = MeshFactory.Cylinder(0.04f, PoleHeight, 8, color: new Color(0.62f, 0.64f, 0.66f));
        poleRenderer.Material = new Material("flag pole") { Color = Color.White };
        var pivot = new GameObject("Pivot");
        pivot.Transform.SetParent(root.Transform, false);
        pivot.Transform.LocalPosition = new Vector3(0f, PoleHeight - 0.05f, 0f);
        var clothObject = new GameObject("Cloth");
        clothObject.Transform.SetParent(pivot.Transform, false);
        clothObject.Transform.LocalPosition = new Vector3(0f, -0.38f, -0.72f);
        MeshRenderer clothRenderer = clothObject.AddComponent<MeshRenderer>();
        clothRenderer.Mesh = MeshFactory.Box(0.03f, 0.75f, 1.4f, cloth);
        clothRenderer.Material = new Material("flag cloth") { Color = Color.White };
        WindFlag flag = root.AddComponent<WindFlag>();
        flag._pivot = pivot.Transform;
        return flag;
    }

    protected override void Update()
    {
        if (!_placed)
        {
            Place();
        }
        Func<double, Vector3> wind = Wind ?? (static t => ShooterAdditions.Shared.Wind.CueAt(t));
        Vector3 w = wind(Runtime.Current.Clock.Time);
        float speed = MathF.Sqrt(w.X * w.X + w.Z * w.Z);
        float share = Math.Clamp(speed / FullSpeed, 0f, 1f);
        _flutter += Time.DeltaTime * (2f + 9f * share);
        if (speed > 0.05f)
        {
            StreamYaw = MathF.Atan2(-w.X, -w.Z) * MathUtil.Rad2Deg;
        }
        Droop = 85f - 78f * share + (speed > 0.05f ? 4f * MathF.Sin(_flutter) : 0f);
        if (_pivot != null)
        {
            _pivot.LocalRotation = MathUtil.FromEuler(-Droop, StreamYaw, speed > 0.05f ? (8f + 14f * share) * MathF.Sin(_flutter * 1.7f) : 0f);
        }
    }

    /// <summary>Stands the flag on the ground beside the firing position (once there is one).</summary>
    private void Place()
    {
        MissionController? c = MissionController.Instance;
        GameObject? marker = c != null && !c.IsDestroyed ? c.PlayerPos : null;
        if (marker == null)
        {
            return;
        }
        _placed = true;
        Transform m = marker.Transform;
        Vector3 at = m.Position + m.Right * Offset.X + m.Forward * Offset.Y;
        at.Y = m.Position.Y;
        if (CurrentPhysics.Raycast(at + new Vector3(0f, 30f, 0f), -Vector3.UnitY, out RaycastHit ground, 60f))
        {
            at.Y = ground.Point.Y;
        }
        Transform.Position = at;
    }
}
