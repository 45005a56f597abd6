using System.Globalization;
using System.Numerics;
using Longshot.Engine;
using Longshot.Engine.Commands;
using Longshot.Game;
using Longshot.Shooter;

namespace Longshot;

/// <summary>
/// One line that sums up where a run stands, for comparing a replay with its recording:
/// <c>state frame=N scene=I remainingTarget=T bullets=LEFT clip=CLIP+RESERVE yaw=Y pitch=P pos=(x, y, z) coins=C</c>.
/// The view angles are written exactly (round-trip), so any drift shows; the position to a tenth of a
/// millimetre, because the physics solver leaves noise far below that (around 1e-12 m on a resting body)
/// that differs from process to process.
/// </summary>
internal static class TimedemoDigest
{
    public static void Register(DevConsole console)
    {
        console.Register("digest", "digest - prints 'state frame=N scene=I remainingTarget=T bullets=LEFT clip=CLIP+RESERVE yaw=Y pitch=P pos=(x, y, z) coins=C'"
            + " (the mission's figures read 0 or - outside a mission)", c => Line(c.Runtime));
    }

    public static string Line(Runtime runtime)
    {
        runtime.MakeCurrent();
        CultureInfo inv = CultureInfo.InvariantCulture;
        ShooterInventory? inventory = EngineObject.FindObjectOfType<ShooterInventory>();
        ShooterCamera? camera = EngineObject.FindObjectOfType<ShooterCamera>();
        gameControler? mission = gameControler.instance != null && !gameControler.instance.IsDestroyed ? gameControler.instance : null;
        string bullets = mission != null ? mission.BulletsLeft.ToString(inv) : "-";
        if (inventory != null)
        {
            bullets += " clip=" + (inventory.CurrentWeapon?.ClipCount ?? 0).ToString(inv) + "+" + inventory.ReserveForCurrentWeapon.ToString(inv);
        }
        string view = camera != null ? $"yaw={camera.Yaw.ToString("R", inv)} pitch={camera.Pitch.ToString("R", inv)}" : "yaw=- pitch=-";
        string pos = "-";
        GameObject? player = mission?.gamePlayer;
        if (player != null && !player.IsDestroyed)
        {
            Vector3 p = player.Transform.Position;
            pos = $"({Millimetres(p.X)}, {Millimetres(p.Y)}, {Millimetres(p.Z)})";
        }
        return string.Create(inv,
            $"state frame={runtime.Clock.FrameCount} scene={runtime.SceneManager.ActiveIndex} remainingTarget={GameManager.Instance.remainingTarget} bullets={bullets} {view} pos={pos} coins={Preferences.GetInt("coinsCounter")}");
    }

    // Rounded, and -0 written as 0.
    private static string Millimetres(float v) => (MathF.Round(v, 4) + 0f).ToString("F4", CultureInfo.InvariantCulture);
}
