using System.Globalization;
using System.Numerics;
using Longshot.Engine.Commands;
using Longshot.Engine.Core;
using Longshot.Game.Mission;
using Longshot.Game.SceneRegistry;
using Longshot.Shooter;

namespace Longshot;

/// <summary>
/// One line that sums up where a run stands, for comparing a replay with its recording:
/// <c>state frame=N scene=I remainingTarget=T bullets=LEFT clip=CLIP+RESERVE yaw=Y pitch=P pos=(x, y, z)
/// coins=C</c>, and with marksman shots the bullets in the air.
/// </summary>
/// <remarks>
/// The view angles are written exactly (round-trip), so any drift shows; the position to a tenth of a
/// millimetre, because the physics solver leaves noise far below that (around 1e-12 m on a resting body) that
/// differs from process to process. With marksman shots the line goes on with <c>shots=marksman flight=N</c>
/// and, for each bullet in the air (oldest first), <c>b=(x, y, z)/(vx, vy, vz)</c> exactly (round-trip): the
/// flight is worked out the same way in every process. With classic shots the line is as it always was.
/// </remarks>
internal static class TimedemoDigest
{
    public static void Register(DevConsole console)
    {
        console.Register("digest", "digest - prints 'state frame=N scene=I remainingTarget=T bullets=LEFT clip=CLIP+RESERVE yaw=Y pitch=P pos=(x, y, z) coins=C'"
            + " (the mission's figures read 0 or - outside a mission); with marksman shots, then 'shots=marksman flight=N' and each bullet in the air"
            + " as 'b=(x, y, z)/(vx, vy, vz)'", c => Line(c.Runtime));
    }

    public static string Line(Runtime runtime)
    {
        runtime.MakeCurrent();
        CultureInfo inv = CultureInfo.InvariantCulture;
        ShooterInventory? inventory = EngineObject.FindObjectOfType<ShooterInventory>();
        ShooterCamera? camera = EngineObject.FindObjectOfType<ShooterCamera>();
        MissionController? mission = MissionController.Instance != null && !MissionController.Instance.IsDestroyed ? MissionController.Instance : null;
        string bullets = mission != null ? mission.BulletsLeft.ToString(inv) : "-";
        if (inventory != null)
        {
            bullets += " clip=" + (inventory.CurrentWeapon?.ClipCount ?? 0).ToString(inv) + "+" + inventory.ReserveForCurrentWeapon.ToString(inv);
        }
        string view = camera != null ? $"yaw={camera.Yaw.ToString("R", inv)} pitch={camera.Pitch.ToString("R", inv)}" : "yaw=- pitch=-";
        string pos = "-";
        GameObject? player = mission?.GamePlayer;
        if (player != null && !player.IsDestroyed)
        {
            Vector3 p = player.Transform.Position;
            pos = $"({Millimetres(p.X)}, {Millimetres(p.Y)}, {Millimetres(p.Z)})";
        }
        string line = string.Create(inv,
            $"state frame={runtime.Clock.FrameCount} scene={runtime.SceneManager.ActiveIndex} remainingTarget={GameManager.Instance.KillCount} bullets={bullets} {view} pos={pos} coins={Campaigns.ActiveProgress.Coins}");
        return mission != null && ShooterSettings.Current.ShotMode == ShotMode.Marksman ? line + Flight(player) : line;
    }

    private static string Flight(GameObject? player)
    {
        CultureInfo inv = CultureInfo.InvariantCulture;
        ShooterWeapons? weapons = player != null && !player.IsDestroyed ? player.GetComponent<ShooterWeapons>() : null;
        int n = weapons?.BulletsInFlight ?? 0;
        var text = new System.Text.StringBuilder();
        text.Append(" shots=marksman flight=").Append(n.ToString(inv));
        for (int i = 0; weapons != null && weapons.GetBullet(i, out Vector3 p, out Vector3 v); i++)
        {
            text.Append(" b=(").Append(p.X.ToString("R", inv)).Append(", ").Append(p.Y.ToString("R", inv)).Append(", ").Append(p.Z.ToString("R", inv))
                .Append(")/(").Append(v.X.ToString("R", inv)).Append(", ").Append(v.Y.ToString("R", inv)).Append(", ").Append(v.Z.ToString("R", inv)).Append(')');
        }
        return text.ToString();
    }

    // Rounded, and -0 written as 0.
    private static string Millimetres(float v) => (MathF.Round(v, 4) + 0f).ToString("F4", CultureInfo.InvariantCulture);
}
