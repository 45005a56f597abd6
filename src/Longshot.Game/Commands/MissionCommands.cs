using System.Globalization;
using System.Numerics;
using System.Text;
using Longshot.Engine.Commands;
using Longshot.Engine.Core;
using Longshot.Engine.Physics;
using Longshot.Engine.Rendering;
using Longshot.Engine.Scenes;
using Longshot.Engine.Timing;
using Longshot.Game.Characters;
using Longshot.Game.Levels;
using Longshot.Game.Mission;
using Longshot.Game.Ride;
using Longshot.Shooter;

namespace Longshot.Game.Commands;

/// <summary>
/// Console commands that let a tester play the mission without pixel positions: list the targets, aim at
/// one, hold off by milliradians, fire, warp a ride along its course and reload the level file.
/// They act in the frame they run in and never wait.
/// </summary>
/// <remarks>
/// <c>targets</c> lists the targets still standing (bottles and the shootable parts of characters), <c>aim
/// NAME</c> turns the player's view onto an object, <c>hold UP RIGHT</c> turns it on by milliradians (a
/// marksman's holdover and lead) and <c>fire</c> takes one shot the way the fire button does; in a ride,
/// <c>warp METRES</c> puts the board further along the course; <c>reload</c> reads the campaign's level file
/// again and rebuilds the mission at the same level. A script puts a <c>wait</c> between shots for the gun's
/// fire interval and its reloads.
/// </remarks>
public static class MissionCommands
{
    /// <summary>Degrees a turn may fall short of its target before it counts as stopped by a limit.</summary>
    private const float LimitTolerance = 0.05f;

    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    /// <summary>Adds <c>targets</c>, <c>aim</c>, <c>hold</c>, <c>fire</c>, <c>warp</c> and <c>reload</c> to <paramref name="console"/>.</summary>
    public static void Register(DevConsole console)
    {
        ArgumentNullException.ThrowIfNull(console);
        console.Register("targets", "targets - lists the targets of the mission still standing (bottles, and the shootable parts of"
            + " characters, named after the character with 'Hit' added) as 'targets NAME NAME ...'", Targets);
        console.Register("aim", "aim NAME - turns the player's view onto the active object NAME (the centre of its collider or mesh;"
            + " for a character, of the part a shot brings it down by),"
            + " within the view's yaw and pitch limits; prints 'aimed NAME yaw=Y pitch=P' in degrees. A target beyond a limit is"
            + " refused and the view stays as it was", Aim);
        console.Register("fire", "fire - one shot now, as the fire button gives it (fire interval, reloads, pause and the mission's"
            + " end apply); prints 'fired hit=NAME' or 'fired hit=none'. The command does not wait: a script waits for the fire interval", Fire);
        console.Register("hold", "hold UP RIGHT - turns the player's view UP milliradians higher and RIGHT milliradians to the right"
            + " of where it looks (negative values the other way; at most 200 each), within the view's limits: the holdover and wind lead of a"
            + " marksman's shot. Prints 'held yaw=Y pitch=P' in degrees", Hold);
        console.Register("warp", "warp METRES - in a ride, puts the board at rest on the middle of the road METRES along the course"
            + " (0 to its length), facing along it, the camera behind; gates it passes on the way are not counted."
            + " Prints 'warped to D m at (x, y, z)'", Warp);
        console.Register("reload", "reload - in a mission or a ride, reads the campaign's level file again (the level folder's, else"
            + " the built-in one) and rebuilds the scene at the same level at the end of this frame; prints 'reloading level N from FILE'."
            + " A file with errors is reported with its line and column and the level in play is left as it is", Reload);
    }

    // ---- reload ----

    private static CommandResult Reload(CommandContext c)
    {
        if (c.Count != 0)
        {
            return c.Usage();
        }
        SceneManager scenes = c.Runtime.SceneManager;
        string scene = scenes.ActiveName;
        bool ride = scene == RideMissionScene.Name;
        if (!ride && scene != MissionScene.Name)
        {
            return CommandResult.Error($"no mission is running (the scene is '{scene}'); load a Sniper mission or a Rider course first");
        }
        bool read = ride ? RiderLevels.Set.Reload(out string message) : SniperLevels.Set.Reload(out message);
        if (!read)
        {
            return CommandResult.Error(message.Replace("\n", "; ", StringComparison.Ordinal) + "; the level in play is left as it is");
        }
        int count = ride ? RiderLevels.All.Count : SniperLevels.All.Count;
        MissionController? controller = EngineObject.FindObjectOfType<MissionController>();
        MissionSession? session = controller?.Session;
        int level = Math.Clamp(controller != null && controller.PlayedLevel > 0 ? controller.PlayedLevel : session?.Level ?? 1, 1, count);
        scenes.LoadScene(scenes.ActiveIndex, session is null ? null : session with { Level = level });
        string source = ride ? RiderLevels.Set.Source : SniperLevels.Set.Source;
        return string.Create(Inv, $"reloading level {level} from {source}");
    }

    // ---- warp ----

    private static CommandResult Warp(CommandContext c)
    {
        if (c.Count != 1 || !float.TryParse(c.Args[0], NumberStyles.Float, Inv, out float metres) || !float.IsFinite(metres))
        {
            return c.Usage();
        }
        if (Mission(out MissionController? controller) is string problem)
        {
            return CommandResult.Error(problem);
        }
        RideMission? ride = EngineObject.FindObjectOfType<RideMission>();
        if (ride?.Course == null || ride.Board == null)
        {
            return CommandResult.Error("no ride is running (load a Rider course first)");
        }
        if (Held(controller!) is string held)
        {
            return CommandResult.Error("the board cannot be moved: " + held);
        }
        RiderCourseLayout course = ride.Course;
        float d = Math.Clamp(metres, 0f, course.Length);
        RiderRoutePoint at = course.At(d);
        Transform t = ride.Board.Transform;
        t.Position = at.Position + new Vector3(0f, 0.6f, 0f);
        t.EulerAngles = new Vector3(0f, at.Yaw, 0f);
        if (ride.Board.GetComponent<Rigidbody>() is Rigidbody body)
        {
            body.Velocity = Vector3.Zero;
            body.AngularVelocity = Vector3.Zero;
        }
        if (ride.Board.GetComponent<HoverboardDrive>() is HoverboardDrive ball)
        {
            ball.PlayerYValue = at.Yaw;
        }
        controller!.PlayerCam?.GetComponent<RideFollowCamera>()?.ResetView();
        Vector3 p = t.Position;
        return string.Create(Inv, $"warped to {d:0.#} m at ({p.X:0.##}, {p.Y:0.##}, {p.Z:0.##})");
    }

    // ---- targets ----

    private static CommandResult Targets(CommandContext c)
    {
        if (c.Count != 0)
        {
            return c.Usage();
        }
        if (Mission(out _) is string problem)
        {
            return CommandResult.Error(problem);
        }
        var line = new StringBuilder("targets");
        GameObject[] bottles = GameObject.FindGameObjectsWithTag(ShooterAdditions.TargetTag);
        for (int i = 0; i < bottles.Length; i++)
        {
            GameObject bottle = bottles[i];
            ShooterDamageHandler? health = bottle.GetComponent<ShooterDamageHandler>();
            if (bottle.IsDestroyed || (health != null && health.IsDead))
            {
                continue;
            }
            line.Append(' ').Append(bottle.Name);
        }
        return line.ToString();
    }

    // ---- aim ----

    private static CommandResult Aim(CommandContext c)
    {
        if (c.Count == 0)
        {
            return c.Usage();
        }
        string name = c.Join(0);
        if (Mission(out MissionController? controller) is string problem)
        {
            return CommandResult.Error(problem);
        }
        if (Held(controller!) is string held)
        {
            return CommandResult.Error("the view cannot turn: " + held);
        }
        ShooterCamera? view = ViewOf(controller!);
        if (view == null)
        {
            return CommandResult.Error("the player has no first-person view to turn");
        }
        GameObject? target = GameObject.Find(name);
        if (target == null)
        {
            return CommandResult.Error($"no active object '{name}'");
        }
        // A character is aimed at by the part a shot brings it down by.
        ShooterDamageHandler? part = CharacterKit.HitPart(target);
        if (part != null && !part.IsDestroyed && part.GameObject.ActiveInHierarchy)
        {
            target = part.GameObject;
        }

        Vector3 point = AimPoint(target);
        if (!Direction(view, point, out float wantedYaw, out float wantedPitch))
        {
            return CommandResult.Error($"'{name}' is where the view is; there is no direction to turn to");
        }

        float oldYaw = view.Yaw;
        float oldPitch = view.Pitch;
        float oldRecoil = view.Recoil;
        // Keep the yaw on the side of the current one so the limits compare like with like.
        view.SetYawPitch(oldYaw + MathUtil.DeltaAngle(oldYaw, wantedYaw), wantedPitch);
        if (view.ThirdPerson && Direction(view, point, out wantedYaw, out wantedPitch))
        {
            // The third-person camera sits off the turning axis: a second turn corrects for the first.
            view.SetYawPitch(view.Yaw + MathUtil.DeltaAngle(view.Yaw, wantedYaw), wantedPitch);
        }
        float yawMiss = MathF.Abs(MathUtil.DeltaAngle(view.Yaw, wantedYaw));
        float pitchMiss = MathF.Abs(view.Pitch - wantedPitch);
        if (yawMiss <= LimitTolerance && pitchMiss <= LimitTolerance)
        {
            return $"aimed {name} yaw={Fixed1(view.Yaw)} pitch={Fixed1(view.Pitch)}";
        }

        // Beyond a limit: the view goes back to exactly where it was, recoil and all.
        view.SetYawPitch(oldYaw, oldPitch);
        view.AddRecoil(oldRecoil);
        if (yawMiss > LimitTolerance)
        {
            Transform? marker = ShooterSettings.Current.YawMarker;
            if (marker != null && view.YawLimit == null)
            {
                float off = MathUtil.DeltaAngle(marker.LocalEulerAngles.Y, wantedYaw);
                return CommandResult.Error($"'{name}' lies {Fixed1(MathF.Abs(off))}° to the {(off > 0f ? "left" : "right")} of the start facing,"
                    + $" beyond the yaw limit of {Fixed1(view.MarkerYawRange)}°; the view is unchanged");
            }
            return CommandResult.Error($"'{name}' (yaw {Fixed1(wantedYaw)}) is beyond the view's yaw limit; the view is unchanged");
        }
        return CommandResult.Error($"'{name}' (pitch {Fixed1(wantedPitch)}) is beyond the view's pitch limits of {Fixed1(view.MinPitch)}"
            + $" to {Fixed1(view.MaxPitch)}; the view is unchanged");
    }

    /// <summary>Yaw and pitch (degrees, engine sense) that face <paramref name="point"/> from the view; false when it is at the view.</summary>
    private static bool Direction(ShooterCamera view, Vector3 point, out float yaw, out float pitch)
    {
        Vector3 d = point - view.Transform.Position;
        float flat = MathF.Sqrt(d.X * d.X + d.Z * d.Z);
        yaw = view.Yaw;
        pitch = view.Pitch;
        if (flat < 1e-4f && MathF.Abs(d.Y) < 1e-4f)
        {
            return false;
        }
        // Straight above or below, every yaw faces the point: the current one is kept.
        if (flat >= 1e-3f)
        {
            yaw = MathF.Atan2(-d.X, -d.Z) * MathUtil.Rad2Deg;
        }
        pitch = MathF.Atan2(d.Y, flat) * MathUtil.Rad2Deg;
        return true;
    }

    /// <summary>The centre of the object's collider, else of its mesh, else its position.</summary>
    internal static Vector3 AimPoint(GameObject target)
    {
        Collider? collider = target.GetComponent<Collider>();
        if (collider != null && collider is not TerrainCollider)
        {
            return target.Transform.TransformPoint(collider.Center);
        }
        MeshRenderer? mesh = target.GetComponent<MeshRenderer>();
        if (mesh?.Mesh != null)
        {
            (Vector3 min, Vector3 max) = mesh.Mesh.Bounds;
            return target.Transform.TransformPoint((min + max) * 0.5f);
        }
        return target.Transform.Position;
    }

    // ---- hold ----

    private const float MaxHold = 200f;

    private static CommandResult Hold(CommandContext c)
    {
        if (c.Count != 2
            || !float.TryParse(c.Args[0], NumberStyles.Float, Inv, out float up) || !float.IsFinite(up)
            || !float.TryParse(c.Args[1], NumberStyles.Float, Inv, out float right) || !float.IsFinite(right))
        {
            return c.Usage();
        }
        if (MathF.Abs(up) > MaxHold || MathF.Abs(right) > MaxHold)
        {
            return CommandResult.Error($"a hold is at most {MaxHold.ToString(Inv)} milliradians each way");
        }
        if (Mission(out MissionController? controller) is string problem)
        {
            return CommandResult.Error(problem);
        }
        if (Held(controller!) is string held)
        {
            return CommandResult.Error("the view cannot turn: " + held);
        }
        ShooterCamera? view = ViewOf(controller!);
        if (view == null)
        {
            return CommandResult.Error("the player has no first-person view to turn");
        }
        const float degreesPerMil = 0.001f * MathUtil.Rad2Deg;
        view.SetYawPitch(view.Yaw - right * degreesPerMil, view.Pitch + up * degreesPerMil);
        return string.Create(Inv, $"held yaw={view.Yaw.ToString("R", Inv)} pitch={view.Pitch.ToString("R", Inv)}");
    }

    // ---- fire ----

    private static CommandResult Fire(CommandContext c)
    {
        if (c.Count != 0)
        {
            return c.Usage();
        }
        if (Mission(out MissionController? controller) is string problem)
        {
            return CommandResult.Error(problem);
        }
        if (Held(controller!) is string held)
        {
            return CommandResult.Error("the gun cannot fire: " + held);
        }
        ShooterEvents ev = controller!.PlayerHandler!;
        ShooterWeapons? weapons = controller.GamePlayer!.GetComponent<ShooterWeapons>();
        ShooterWeapon? gun = weapons?.Current;
        if (weapons == null || gun == null || gun.Bank == null)
        {
            return CommandResult.Error("the player has no gun in hand");
        }
        if (ev.SetWeapon.Active)
        {
            return CommandResult.Error("the gun is being changed");
        }
        if (ev.Reload.Active)
        {
            return CommandResult.Error("the gun is reloading");
        }
        bool empty = gun.Bank.Units <= 0;
        int shots = weapons.ShotsFired;

        // A tap of the fire button: press (the shot, when the gun is ready) and let go in the same frame.
        ev.Attack.ForceStop();
        bool pressed = ev.Attack.TryStart();
        ev.Attack.ForceStop();

        if (empty)
        {
            // Like the button, a press on an empty clip clicks and starts a reload when there is reserve.
            return CommandResult.Error(ev.Reload.Active ? "the clip is empty; a reload has started" : "out of bullets");
        }
        if (!pressed)
        {
            return CommandResult.Error("the gun cannot fire now");
        }
        if (weapons.ShotsFired == shots)
        {
            return CommandResult.Error($"the gun is not ready: its fire interval of {gun.FireInterval.ToString("0.##", Inv)} s has not passed since the last shot");
        }
        if (ShooterSettings.Current.ShotMode == ShotMode.Marksman)
        {
            // A bullet: where it lands is known only when it comes down, a few fixed steps later.
            return "fired in flight";
        }
        if (!weapons.LastShotHit || weapons.LastHit.Collider == null)
        {
            return "fired hit=none";
        }
        return "fired hit=" + weapons.LastHit.Collider.GameObject.Name;
    }

    // ---- Shared ----

    /// <summary>Null when a mission with a player is running; otherwise why the commands cannot act.</summary>
    private static string? Mission(out MissionController? controller)
    {
        controller = MissionController.Instance;
        if (controller == null || controller.IsDestroyed)
        {
            controller = null;
            return "no mission is running (load the mission scene first)";
        }
        GameObject? player = controller.GamePlayer;
        if (player == null || !player.ActiveInHierarchy || controller.PlayerHandler == null)
        {
            return "the mission has no active player";
        }
        return null;
    }

    /// <summary>Null while the player's controls are live; otherwise why they are not (pause, outcome, death).</summary>
    private static string? Held(MissionController controller)
    {
        switch (controller.State)
        {
            case MissionState.Paused:
                return "the game is paused";
            case MissionState.Won:
                return "the mission is won";
            case MissionState.Lost or MissionState.TimeOver:
                return "the mission is lost";
        }
        ShooterEvents ev = controller.PlayerHandler!;
        if (ev.Dead.Active)
        {
            return "the player is dead";
        }
        if (ev.Pause)
        {
            return "the player's input is held";
        }
        if (Time.TimeScale <= 0f)
        {
            return "the game is frozen (time scale 0)";
        }
        return null;
    }

    private static ShooterCamera? ViewOf(MissionController controller)
    {
        ShooterCamera? view = controller.PlayerCam != null ? controller.PlayerCam.GetComponent<ShooterCamera>() : null;
        return view ?? controller.GamePlayer!.GetComponentInChildren<ShooterCamera>();
    }

    /// <summary>One decimal, invariant, never "-0.0".</summary>
    internal static string Fixed1(float v)
    {
        double r = Math.Round(v, 1, MidpointRounding.AwayFromZero);
        if (r == 0)
        {
            r = 0;
        }
        return r.ToString("0.0", Inv);
    }
}
