/*
 * Checks what contact with water, walls, vehicles and the road does to the ride, by moving those
 * things onto a player held high in the air. The first tests use Pool, whose WaterHazard answers
 * to the probe w.WaterDetect. The later ones call Rider to put a RiderHazardDetector on
 * w.Detector, then Touch to bring an object in for one frame and take it away again. Results are
 * read from the controller, the popups and GameManager.Instance.GameChances. Rider has to run
 * before Touch, and again after a Reload; the exact waits subtract the frames that Touch itself
 * uses.
 */
using System.Numerics;
using Longshot.Engine.Core;
using Longshot.Engine.Effects;
using Longshot.Engine.Physics;
using Longshot.Game.Characters;
using Longshot.Game.Mission;
using Longshot.Game.Ride;

namespace Longshot.Game.Tests.Rider;

public sealed class DetectionTests
{
    /// <summary>The player high above the test range, clear of its ground.</summary>
    private static readonly Vector3 Air = new(0f, 20f, 0f);

    /// <summary>A pool whose trigger volume is tagged "water", far from the player until moved onto it.</summary>
    private static WaterHazard Pool(RideWorld w, string name = "Pool")
    {
        var pool = new GameObject(name) { Tag = "water" };
        pool.Transform.SetParent(w.Level.Transform, false);
        // The pool starts far off, so that a test decides the moment of contact by moving it.
        pool.Transform.Position = new Vector3(-200f, 0f, -200f);
        BoxCollider box = pool.AddComponent<BoxCollider>();
        box.Size = new Vector3(6f, 2f, 6f);
        box.IsTrigger = true;
        return pool.AddComponent<WaterHazard>();
    }

    [Fact]
    public void Falling_into_water_sinks_the_player_lets_the_camera_drift_and_loses_the_mission_3_s_later()
    {
        using var w = new RideWorld();
        WaterHazard pool = Pool(w);
        w.MoveTo(Air);
        Assert.False(w.Drift.Enabled);

        // The volume is 2 m high, so centred at 20.3 m it spans 19.3 to 21.3 m and encloses the
        // player's position at 20 m.
        pool.Transform.Position = Air + new Vector3(0f, 0.3f, 0f);
        w.Tick();
        Assert.True(w.Controller.IsLost);
        Assert.True(w.World.ControlsHidden);
        Assert.True(w.Drift.Enabled);
        // The player loses its "Player" tag while sinking; the next test uses the same tag to show
        // that nothing happened.
        Assert.Equal("Untagged", w.Player.Tag);

        w.Wait(2.9f);
        Assert.False(w.PopupShown(MissionController.FailPopup));
        // Just before 3 s most of the 10 m descent is done. After it the player rests exactly 10 m
        // below the start, so the sinking ends there and does not run on.
        Assert.InRange(w.Player.Transform.Position.Y, Air.Y - 10f, Air.Y - 8.5f);
        w.Wait(0.2f);
        Assert.True(w.PopupShown(MissionController.FailPopup));
        Assert.Equal(Air.Y - 10f, w.Player.Transform.Position.Y, 3);
    }

    [Fact]
    public void Water_reacts_only_to_the_water_probe_and_only_while_the_mission_is_undecided()
    {
        using var w = new RideWorld();
        WaterHazard pool = Pool(w);
        // The pool is still brought over the player, but with the probe's tag gone nothing in it
        // counts as the water probe.
        w.WaterDetect.Tag = "Untagged";
        w.MoveTo(Air);
        pool.Transform.Position = Air;
        w.Tick(3);
        Assert.False(w.Controller.IsLost);

        // A probe entering after the win changes nothing either.
        pool.Transform.Position = new Vector3(-200f, 0f, -200f);
        // A frame with the pool away ends the overlap, so bringing it back makes a fresh entry.
        // The tag is restored and the win declared before that, which leaves the win as the one
        // thing that can hold the water back.
        w.Tick();
        w.WaterDetect.Tag = "waterDetect";
        w.Controller.Win();
        pool.Transform.Position = Air;
        w.Tick(3);
        Assert.False(w.Controller.IsLost);
        Assert.Equal("Player", w.Player.Tag);
        Assert.False(w.Drift.Enabled);
    }

    [Fact]
    public void A_sinking_player_touching_more_water_is_failed_once()
    {
        using var w = new RideWorld();
        WaterHazard first = Pool(w, "Pool1");
        WaterHazard second = Pool(w, "Pool2");
        w.MoveTo(Air);
        first.Transform.Position = Air;
        w.Tick();
        // The second volume spans 17 to 19 m and joins the underside of the first, 19 to 21 m, so
        // it lies in the sinking player's way.
        second.Transform.Position = Air + new Vector3(0f, -2f, 0f);
        w.Tick(5);
        // The pending GameOver call shows which pool took the player. One on the second pool as
        // well would mean the mission is failed twice.
        Assert.True(first.IsInvoking(nameof(WaterHazard.GameOver)));
        Assert.False(second.IsInvoking(nameof(WaterHazard.GameOver)));
    }

    // ---- The rider's detector ----

    /// <summary>The detector on the rig's trigger sphere, and a six-body ragdoll standing off to the side.</summary>
    private static (RiderHazardDetector Detect, Rigidbody[] Ragdoll) Rider(RideWorld w)
    {
        var character = new GameObject("Character");
        character.Transform.SetParent(w.Level.Transform, false);
        // Far from the player, so the bones cannot touch the detector or the things that Touch
        // brings in.
        character.Transform.Position = new Vector3(60f, 40f, 60f);
        var bodies = new Rigidbody[6];
        for (int i = 0; i < bodies.Length; i++)
        {
            var part = new GameObject("Bone" + i);
            part.Transform.SetParent(character.Transform, false);
            part.Transform.LocalPosition = new Vector3(0f, i * 0.3f, 0f);
            // With a radius of 0.1 m and 0.3 m between bones, neighbouring spheres do not overlap
            // and push each other apart once the ragdoll is loose.
            part.AddComponent<SphereCollider>().Radius = 0.1f;
            bodies[i] = part.AddComponent<Rigidbody>();
            bodies[i].UseGravity = false;
        }
        var ikHolder = new GameObject("RiderIK");
        // The holder stays inactive until Player is set, so the component does not become active
        // without its character.
        ikHolder.SetActive(false);
        ikHolder.Transform.SetParent(w.Level.Transform, false);
        IKControl ik = ikHolder.AddComponent<IKControl>();
        ik.Player = character.Transform;
        ikHolder.SetActive(true);

        RiderHazardDetector detect = w.Detector.AddComponent<RiderHazardDetector>();
        detect.MyIkScript = ik;
        w.MoveTo(Air);
        return (detect, bodies);
    }

    /// <summary>Sets the board's speed along +X and moves <paramref name="thing"/> into the detector sphere (not the board's hull) for one frame.</summary>
    private static void Touch(RideWorld w, GameObject thing, float speed)
    {
        // The position is kept because the speed carries the board along during the contact frame;
        // putting it back lets repeated touches start from the same place.
        Vector3 at = w.Player.Transform.Position;
        w.Body.Velocity = new Vector3(speed, 0f, 0f);
        thing.Transform.Position = at + new Vector3(1.5f, 0.9f, 0f);
        w.Tick();
        thing.Transform.Position = new Vector3(200f, 0f, 200f);
        w.Body.Velocity = Vector3.Zero;
        w.Player.Transform.Position = at;
        // This second frame runs with the object gone, which ends the contact and lets a later
        // touch count as a new one. A call therefore leaves the test one frame past the hit.
        w.Tick();
    }

    /// <summary>
    /// The limit itself is harmless: a crash needs a speed above 6, not equal to it.
    /// </summary>
    [Theory]
    [InlineData(6f, false)]
    [InlineData(6.01f, true)]
    public void A_wall_at_speed_6_is_nothing_and_at_6_01_a_crash(float speed, bool crash)
    {
        using var w = new RideWorld();
        (RiderHazardDetector detect, _) = Rider(w);
        GameObject wall = w.Wall("Untagged");
        Touch(w, wall, speed);
        // GameChances counts upwards, from 0 to 1 on the first hit and to 2 on the second, so it
        // holds chances used and not chances left.
        Assert.Equal(crash ? 1 : 0, GameManager.Instance.GameChances);
        Assert.Equal(crash, detect.HasCrashed);
        Assert.Equal(crash, w.Ouch.IsPlaying);
        Assert.Equal(crash, detect.IsInvoking(nameof(RiderHazardDetector.ResetCharacter)));
    }

    [Fact]
    public void The_road_and_volumes_like_checkpoints_are_never_a_crash()
    {
        using var w = new RideWorld();
        (RiderHazardDetector detect, _) = Rider(w);
        // 20 is far above the crash speed, so the "Ground" tag here and the trigger flag below are
        // what spare the rider.
        Touch(w, w.Wall("Ground"), 20f);
        GameObject gate = w.Wall("Untagged", "Gate");
        gate.GetComponent<BoxCollider>()!.IsTrigger = true;
        Touch(w, gate, 20f);
        Assert.Equal(0, GameManager.Instance.GameChances);
        Assert.False(detect.HasCrashed);
    }

    [Fact]
    public void A_first_crash_puts_the_rider_back_2_s_later_and_a_second_loses_the_mission_4_s_later_on_the_cinematic_view()
    {
        using var w = new RideWorld();
        (RiderHazardDetector detect, Rigidbody[] ragdoll) = Rider(w);
        GameManager.Instance.HoverboardRespawnPosition = new Vector3(5f, 0f, -30f);
        // A heading of 35° is set now, and pitch and roll are added after the crash. The reset
        // must keep the heading and level the other two.
        w.Player.Transform.EulerAngles = new Vector3(0f, 35f, 0f);
        GameObject wall = w.Wall("Untagged");

        Touch(w, wall, 12f);
        Assert.Equal(1, GameManager.Instance.GameChances);
        Assert.All(ragdoll, b => Assert.True(b.IsKinematic)); // no ragdoll for a crash
        // Contacts while the hit is handled are ignored.
        Touch(w, w.Wall("Untagged", "Wall2"), 12f);
        Assert.Equal(1, GameManager.Instance.GameChances);
        w.Player.Transform.EulerAngles = new Vector3(20f, 35f, 10f);

        // Three frames have passed since the hit, one from the first Touch and two from the
        // second, so this wait ends right at 2 s and the next one goes just beyond.
        w.Wait(2f - 3 * RideWorld.Step);
        Assert.True(detect.HasCrashed);
        w.Wait(0.06f);
        Assert.False(detect.HasCrashed);
        // The rider comes back 1 m above the stored point, (5, 0, -30) giving (5, 1, -30). The
        // tolerance allows for movement in the frames since.
        Assert.True(Vector3.Distance(new Vector3(5f, 1f, -30f), w.Player.Transform.Position) < 0.05f);
        Vector3 euler = w.Player.Transform.EulerAngles;
        Assert.Equal(35f, euler.Y, 2);
        Assert.Equal(0f, MathUtil.WrapAngle(euler.X), 2);
        Assert.Equal(0f, MathUtil.WrapAngle(euler.Z), 2);
        Assert.False(w.Controller.IsLost);

        Touch(w, wall, 12f);
        Assert.Equal(2, GameManager.Instance.GameChances);
        Assert.True(w.Controller.IsLost);
        Assert.True(w.World.ControlsHidden);
        Assert.Equal(FollowCameraMode.Cinematic, w.Follow.Mode);
        Assert.False(detect.IsInvoking(nameof(RiderHazardDetector.ResetCharacter)));
        // One frame has passed since the hit, so this stops one step short of 4 s and the next
        // wait passes it.
        w.Wait(4f - 2 * RideWorld.Step);
        Assert.False(w.PopupShown(MissionController.FailPopup));
        w.Wait(0.06f);
        Assert.True(w.PopupShown(MissionController.FailPopup));
    }

    [Fact]
    public void A_vehicle_at_walking_speed_throws_the_rider_into_the_ragdoll_and_a_second_vehicle_ends_the_ride()
    {
        using var w = new RideWorld();
        (RiderHazardDetector detect, Rigidbody[] ragdoll) = Rider(w);
        GameObject car = w.Wall("runningCar", "Car");

        // A speed of 1, and 0 further down, is below the limit for walls, so the "runningCar" tag
        // alone makes these hits count.
        Touch(w, car, 1f);
        Assert.Equal(1, GameManager.Instance.GameChances);
        // Bones that are not kinematic are moved by the physics, which is the ragdoll being loose;
        // kinematic again means the rider is back in one piece.
        Assert.All(ragdoll, b => Assert.False(b.IsKinematic));
        Assert.False(w.Controller.IsLost);
        w.Wait(2.1f);
        Assert.False(detect.HasCrashed);
        Assert.All(ragdoll, b => Assert.True(b.IsKinematic));

        Touch(w, car, 0f);
        Assert.True(w.Controller.IsLost);
        Assert.All(ragdoll, b => Assert.False(b.IsKinematic));
        Assert.Equal(FollowCameraMode.Cinematic, w.Follow.Mode);
        w.Wait(4.1f);
        Assert.True(w.PopupShown(MissionController.FailPopup));
    }

    [Fact]
    public void Water_gives_no_second_chance_and_the_camera_holds_its_last_view()
    {
        using var w = new RideWorld();
        (RiderHazardDetector detect, Rigidbody[] ragdoll) = Rider(w);
        GameObject water = w.Wall("water", "Water");
        // Water is a trigger like the gate that is ignored above, yet its tag makes it count.
        water.GetComponent<BoxCollider>()!.IsTrigger = true;

        Touch(w, water, 0f);
        Assert.Equal(1, GameManager.Instance.GameChances);
        Assert.True(w.Controller.IsLost);
        // The follow camera is switched off here, not turned to the cinematic view as after a
        // second crash.
        Assert.False(w.Follow.Enabled);
        Assert.All(ragdoll, b => Assert.False(b.IsKinematic));
        Assert.False(detect.IsInvoking(nameof(RiderHazardDetector.ResetCharacter)));
        w.Wait(4.1f);
        Assert.True(w.PopupShown(MissionController.FailPopup));
    }

    /// <summary>
    /// Either row would be a hit in an undecided mission: 15 is above the wall limit, and a vehicle
    /// counts at any speed tried here, even 0.
    /// </summary>
    [Theory]
    [InlineData("Untagged", 15f)]
    [InlineData("runningCar", 0f)]
    public void Once_the_mission_is_decided_no_contact_changes_anything(string tag, float speed)
    {
        using var w = new RideWorld();
        (RiderHazardDetector detect, _) = Rider(w);
        w.Controller.Win();
        Touch(w, w.Wall(tag), speed);
        Assert.Equal(0, GameManager.Instance.GameChances);
        Assert.False(detect.HasCrashed);
        Assert.False(w.Ouch.IsPlaying);
    }

    [Fact]
    public void The_respawn_point_is_carried_into_the_next_mission_and_is_the_origin_in_a_fresh_game()
    {
        using var w = new RideWorld();
        Checkpoint[] course = w.Course(2);
        w.Tick();
        w.Pass(course[0]);
        Vector3 passed = course[0].Transform.Position;
        Assert.Equal(passed, GameManager.Instance.HoverboardRespawnPosition);

        // The next mission: counters cleared, the respawn point kept.
        w.Reload();
        (_, _) = Rider(w);
        Assert.Equal(0, GameManager.Instance.CheckpointCounter);
        Touch(w, w.Wall("Untagged"), 10f);
        // 2.1 s covers the 2 s before the rider is put back, and the position is then read before
        // it can drift far.
        w.Wait(2.1f);
        Assert.True(Vector3.Distance(passed + Vector3.UnitY, w.Player.Transform.Position) < 0.05f);

        // A fresh game has no checkpoint yet: the rider comes back at (0, 1, 0).
        GameManager.Instance.HoverboardRespawnPosition = Vector3.Zero;
        w.Reload();
        (_, _) = Rider(w);
        Touch(w, w.Wall("Untagged"), 10f);
        w.Wait(2.1f);
        Assert.True(Vector3.Distance(Vector3.UnitY, w.Player.Transform.Position) < 0.05f);
    }
}
