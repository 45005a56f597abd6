using System.Numerics;
using Longshot.Engine.Animation;
using Longshot.Engine.Audio;
using Longshot.Engine.Core;
using Longshot.Engine.Physics;
using Longshot.Game.Characters;
using Longshot.Game.Mission;

namespace Longshot.Game.Ride;

/// <summary>
/// The rider's hazard detection, on the ride rig's trigger volume: a fast contact with anything but the road
/// is a crash, a moving vehicle or water a hit at any speed. The first hit costs one of two chances and puts
/// the rider back at the last checkpoint; the second, or any water, loses the mission.
/// </summary>
/// <remarks>
/// A crash is a contact with anything but the road ("Ground") at more than <see cref="CrashSpeed"/>; a moving
/// vehicle ("runningCar") or water is a hit at any speed. The first hit plays the hit sound, and 2 s later
/// the rider stands again 1 above the last checkpoint (the ragdoll takes over meanwhile after a vehicle). The
/// second hit, or any water, loses the mission 4 s later, the camera on the cinematic view (or, for water,
/// holding its last view). A board that leaves the course (<see cref="LeftCourse"/>) has crashed at once, at
/// any speed. While a hit is being handled and once the mission is decided, contacts change nothing. Trigger
/// volumes other than water (checkpoints, tutorial zones) and the rider's own parts are never a crash.
/// </remarks>
public class RiderHazardDetector : Behaviour
{
    public const string GroundTag = "Ground";
    public const string RunningCarTag = "runningCar";
    public const string WaterTag = "water";
    public const string HitSoundName = "ouch";

    /// <summary>Speed (units per second) above which a contact is a crash.</summary>
    public const float CrashSpeed = 6f;

    /// <summary>Seconds from a first hit to the rider standing again.</summary>
    public const float ResetDelay = 2f;

    /// <summary>Seconds from the deciding hit to the failure outcome.</summary>
    public const float FailDelay = 4f;

    /// <summary>The mission controller, looked up when the component starts.</summary>
    public MissionController? GameControler;

    /// <summary>The rigid body of the controller's player, looked up when the component starts.</summary>
    public Rigidbody? HoverBoardRig;

    /// <summary>The rider's IK and ragdoll (set in the scene).</summary>
    public IKControl? MyIkScript;

    /// <summary>A hit is being handled; contacts are ignored until the rider is put back.</summary>
    public bool HasCrashed;

    protected override void Start()
    {
        HasCrashed = false;
        GameControler = FindObjectOfType<MissionController>();
        if (GameControler == null)
        {
            Log.Warning($"{this}: there is no mission controller in the scene; hits change nothing");
            return;
        }
        GameObject? player = GameControler.GamePlayer;
        HoverBoardRig = player != null ? player.GetComponent<Rigidbody>() : null;
        if (HoverBoardRig == null)
        {
            Log.Warning($"{this}: the player has no rigid body; its speed is taken as 0 and only vehicles and water hit");
        }
        if (MyIkScript == null)
        {
            Log.Warning($"{this}: no rider IK is set; the ragdoll is not switched on a hit");
        }
    }

    private static bool Running(MissionController c) => !c.IsDecided;

    protected override void OnTriggerEnter(Collider other)
    {
        MissionController? c = GameControler;
        if (c == null || IsOwnPart(other, c))
        {
            return;
        }
        GameObject hit = other.GameObject;
        bool vehicle = hit.CompareTag(RunningCarTag);
        bool water = hit.CompareTag(WaterTag);
        if (!vehicle && !water)
        {
            // Passing through a volume (a checkpoint, a tutorial zone) is no crash.
            if (other.IsTrigger || hit.CompareTag(GroundTag) || Speed() <= CrashSpeed)
            {
                return;
            }
            if (!Running(c) || HasCrashed)
            {
                return;
            }
            Crash(c);
            return;
        }

        if (!Running(c) || HasCrashed)
        {
            return;
        }
        Hit();
        SetRagdoll(true);
        if (GameManager.Instance.GameChances >= 2)
        {
            Animator? animator = hit.GetComponent<Animator>();
            if (animator != null)
            {
                animator.SetTrigger("death");
            }
            Lose(c);
            if (vehicle)
            {
                RideFollowCamera.Cinematic(c.PlayerCam, this);
            }
            else
            {
                RideFollowCamera.SwitchOff(c.PlayerCam, this);
                SinkIn(hit, c);
            }
            Invoke(nameof(GameOver), FailDelay);
        }
        else if (vehicle)
        {
            Invoke(nameof(ResetCharacter), ResetDelay);
        }
        else
        {
            // Water gives no second chance.
            Lose(c);
            RideFollowCamera.SwitchOff(c.PlayerCam, this);
            SinkIn(hit, c);
            Invoke(nameof(GameOver), FailDelay);
        }
    }

    /// <summary>
    /// The board has left the course (over a kerb, off the deck, down a gap): a crash at once, whatever its
    /// speed, with the same chances as a crash into something. The board drops where it left the road, its
    /// drive held until the rider is put back, so it does not ride on along the ground below.
    /// </summary>
    public void LeftCourse()
    {
        MissionController? c = GameControler;
        if (c == null || !Running(c) || HasCrashed)
        {
            return;
        }
        HoldDrive(true);
        Crash(c);
    }

    /// <summary>A crash: a chance lost, and the rider back at the last checkpoint; the second one loses the mission.</summary>
    private void Crash(MissionController c)
    {
        Hit();
        if (GameManager.Instance.GameChances >= 2)
        {
            Lose(c);
            RideFollowCamera.Cinematic(c.PlayerCam, this);
            Invoke(nameof(GameOver), FailDelay);
        }
        else
        {
            Invoke(nameof(ResetCharacter), ResetDelay);
        }
    }

    /// <summary>Takes the drive from the stick and stops the board's travel (true), or gives the drive back (false).</summary>
    private void HoldDrive(bool hold)
    {
        GameObject? player = GameControler != null ? GameControler.GamePlayer : null;
        HoverboardDrive? mover = player != null ? player.GetComponent<HoverboardDrive>() : null;
        if (hold)
        {
            if (mover != null && mover.UseTorque)
            {
                mover.UseTorque = false;
                _driveHeld = true;
            }
            if (HoverBoardRig != null && !HoverBoardRig.IsDestroyed)
            {
                HoverBoardRig.Velocity = new Vector3(0f, MathF.Min(0f, HoverBoardRig.Velocity.Y), 0f);
            }
            return;
        }
        if (_driveHeld && mover != null)
        {
            mover.UseTorque = true;
        }
        _driveHeld = false;
    }

    private bool _driveHeld;

    /// <summary>Puts the rider back 1 above the last checkpoint, heading kept, upright and animated.</summary>
    public void ResetCharacter()
    {
        HasCrashed = false;
        HoldDrive(false);
        GameObject? player = GameControler != null ? GameControler.GamePlayer : null;
        if (player == null)
        {
            Log.Warning($"{this}: there is no player to put back");
            return;
        }
        Transform t = player.Transform;
        t.Position = GameManager.Instance.HoverboardRespawnPosition + new Vector3(0f, 1f, 0f);
        float yaw = t.EulerAngles.Y;
        t.EulerAngles = new Vector3(0f, yaw, 0f);
        if (HoverBoardRig != null)
        {
            // The fall's speed is not carried to the checkpoint.
            HoverBoardRig.Velocity = Vector3.Zero;
            HoverBoardRig.AngularVelocity = Vector3.Zero;
        }
        SetRagdoll(false);
        HoverboardDrive? mover = player.GetComponent<HoverboardDrive>();
        if (mover != null)
        {
            mover.PlayerYValue = t.EulerAngles.Y;
        }
        else
        {
            Log.Warning($"{this}: the player has no ball control; its steering keeps its old heading");
        }
    }

    /// <summary>Shows the failure outcome.</summary>
    public void GameOver()
    {
        if (GameControler != null)
        {
            GameControler.ShowFailOutcome();
        }
    }

    private float Speed() => HoverBoardRig != null && !HoverBoardRig.IsDestroyed ? HoverBoardRig.Velocity.Length() : 0f;

    private void Hit()
    {
        GameManager.Instance.GameChances++;
        HasCrashed = true;
        GameObject? holder = GameObject.Find(HitSoundName);
        AudioSource? source = holder != null ? holder.GetComponent<AudioSource>() : null;
        if (source != null)
        {
            source.Play();
        }
        else
        {
            Log.Once("playerDetect.ouch", LogLevel.Warning, $"{this}: no active \"{HitSoundName}\" object with an audio source; the hit is silent");
        }
    }

    /// <summary>The water the rider went into takes the board under (it would otherwise fall on through it).</summary>
    private static void SinkIn(GameObject water, MissionController c)
    {
        WaterHazard? pool = water.GetComponent<WaterHazard>();
        if (pool != null)
        {
            pool.Sink(c);
        }
    }

    private static void Lose(MissionController c)
    {
        if (c.Lose())
        {
            c.HideControls();
        }
    }

    private void SetRagdoll(bool active)
    {
        if (MyIkScript != null)
        {
            MyIkScript.DisableRagdoll(active);
        }
    }

    /// <summary>A collider of the rider's own rig (board, rider, ragdoll parts) is never a hazard.</summary>
    private static bool IsOwnPart(Collider other, MissionController c)
    {
        GameObject? player = c.GamePlayer;
        return player != null && (ReferenceEquals(other.GameObject, player) || other.Transform.IsChildOf(player.Transform));
    }
}
