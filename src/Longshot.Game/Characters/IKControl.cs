using System.Numerics;
using Longshot.Engine.Animation;
using Longshot.Engine.Core;
using Longshot.Engine.Physics;
using Longshot.Game.Mission;
using Longshot.Game.Ride;

namespace Longshot.Game.Characters;

/// <summary>
/// Holds the rider on the board and turns it into a ragdoll when it is hit. It sits on the object of
/// <see cref="Player"/>'s animator, pins hands and feet to the <see cref="IKPoints"/> markers while animated,
/// and <see cref="DisableRagdoll"/> switches between the animated rig and the ragdoll.
/// </summary>
/// <remarks>
/// <para>
/// Animated (the state at creation and after every reset): every rigid body of <see cref="Player"/> and its
/// active descendants is kinematic and every collider there is off, so the animator moves the bones; during
/// the animator's IK pass the hands and feet are pinned to the <see cref="IKPoints"/> markers while
/// <see cref="IkActive"/> holds. Ragdoll (<see cref="DisableRagdoll"/> with true): the same bodies are
/// simulated, the colliders are on, and the sixth body in hierarchy order (depth first, <see cref="Player"/>
/// itself first) gets one push of <see cref="PushForce"/> backwards, along this object's −forward, so the
/// rider falls off the board. Every switch to the ragdoll pushes again.
/// </para>
/// <para>
/// The component must sit on the animator's object because the animator calls the IK pass on the behaviours
/// of its own object. A rig without an animator is never pinned, and one with fewer than six bodies still
/// switches but is not pushed; both are logged.
/// </para>
/// </remarks>
public class IKControl : Behaviour
{
    /// <summary>The push given to the ragdoll when it takes over (a force applied for one physics step).</summary>
    public const float PushForce = 2000f;

    /// <summary>The least number of rigid bodies a rider rig has; the last of them (the sixth) is the one pushed.</summary>
    public const int RequiredBodies = 6;

    /// <summary>The root of the character: its animator drives it, its bodies and colliders form the ragdoll.</summary>
    public Transform? Player;

    /// <summary>The markers the hands and feet are pinned to.</summary>
    public IKPoints IKPoints = new();

    /// <summary>Pin hands and feet while true.</summary>
    public bool IkActive;

    /// <summary>The animator of <see cref="Player"/>, looked up when the component is created.</summary>
    public Animator? Animator;

    /// <summary>The mission controller, looked up when the component is created.</summary>
    public MissionController? GameControler;

    private readonly List<Rigidbody> _bodies = new();
    private readonly List<Collider> _colliders = new();
    private bool _reportedNoPlayer;

    protected override void Awake()
    {
        GameControler = FindController();
        if (Player != null)
        {
            Animator = Player.GetComponent<Animator>();
            if (Animator == null)
            {
                Log.Warning($"{this}: the character '{Player.GameObject.Name}' has no animator; its hands and feet are not pinned");
            }
        }
        DisableRagdoll(false);
        if (Player != null && _bodies.Count < RequiredBodies)
        {
            Log.Warning($"{this}: the character '{Player.GameObject.Name}' has {_bodies.Count} rigid bodies; a rider needs at least {RequiredBodies}, and the ragdoll is not pushed when it takes over");
        }
    }

    /// <summary>
    /// True hands the character to physics (bodies simulated, colliders on, one push backwards);
    /// false gives it back to the animator (bodies kinematic, colliders off).
    /// </summary>
    public void DisableRagdoll(bool active)
    {
        if (Player == null)
        {
            if (!_reportedNoPlayer)
            {
                _reportedNoPlayer = true;
                Log.Warning($"{this}: no character (player) is set; there is no ragdoll to switch");
            }
            return;
        }
        _bodies.Clear();
        Player.GameObject.GetComponentsInChildren(_bodies);
        for (int i = 0; i < _bodies.Count; i++)
        {
            _bodies[i].IsKinematic = !active;
        }
        _colliders.Clear();
        Player.GameObject.GetComponentsInChildren(_colliders);
        for (int i = 0; i < _colliders.Count; i++)
        {
            _colliders[i].Enabled = active;
        }
        _colliders.Clear();
        if (!active)
        {
            return;
        }
        if (_bodies.Count < RequiredBodies)
        {
            Log.Warning($"{this}: the ragdoll of '{Player.GameObject.Name}' has only {_bodies.Count} rigid bodies; it falls without the push");
            return;
        }
        _bodies[RequiredBodies - 1].AddForce(-Transform.Forward * PushForce, ForceMode.Force);
    }

    /// <summary>Puts the rider back 1 above the last checkpoint, upright on its heading, animated again.</summary>
    public void ResetCharacter()
    {
        GameObject? rig = Controller()?.GamePlayer;
        if (rig == null)
        {
            Log.Warning($"{this}: there is no mission player (gamePlayer) to put back; only the ragdoll is switched off");
            DisableRagdoll(false);
            return;
        }
        rig.Transform.Position = GameManager.Instance.HoverboardRespawnPosition + Vector3.UnitY;
        rig.Transform.EulerAngles = new Vector3(0f, rig.Transform.EulerAngles.Y, 0f);
        DisableRagdoll(false);
        HoverboardDrive? ball = rig.GetComponent<HoverboardDrive>();
        if (ball == null)
        {
            Log.Warning($"{this}: the player '{rig.Name}' has no ball control; its steering heading is not reset");
            return;
        }
        ball.PlayerYValue = rig.Transform.EulerAngles.Y;
    }

    /// <summary>Shows the failure outcome.</summary>
    public void GameOver()
    {
        MissionController? c = Controller();
        if (c == null)
        {
            Log.Warning($"{this}: there is no mission controller; the mission cannot end");
            return;
        }
        c.ShowFailOutcome();
    }

    protected override void OnAnimatorIK(int layerIndex)
    {
        Animator? a = Animator;
        if (a == null || !a.Enabled)
        {
            return;
        }
        if (!IkActive)
        {
            a.SetIKPositionWeight(AvatarIKGoal.RightHand, 0f);
            a.SetIKRotationWeight(AvatarIKGoal.RightHand, 0f);
            return;
        }
        Weigh(a, AvatarIKGoal.RightHand);
        Weigh(a, AvatarIKGoal.LeftHand);
        Weigh(a, AvatarIKGoal.RightFoot);
        Weigh(a, AvatarIKGoal.LeftFoot);
        IKPoints? points = IKPoints;
        if (points == null)
        {
            return;
        }
        Pin(a, AvatarIKGoal.LeftHand, points.LeftHand);
        Pin(a, AvatarIKGoal.RightHand, points.RightHand);
        Pin(a, AvatarIKGoal.RightFoot, points.RightFoot);
        Pin(a, AvatarIKGoal.LeftFoot, points.LeftFoot);
    }

    private static void Weigh(Animator a, AvatarIKGoal goal)
    {
        a.SetIKPositionWeight(goal, 1f);
        a.SetIKRotationWeight(goal, 1f);
    }

    private static void Pin(Animator a, AvatarIKGoal goal, Transform? marker)
    {
        if (marker == null)
        {
            return;
        }
        a.SetIKPosition(goal, marker.Position);
        a.SetIKRotation(goal, marker.Rotation);
    }

    private MissionController? Controller()
    {
        if (GameControler == null)
        {
            GameControler = FindController();
        }
        return GameControler;
    }

    private static MissionController? FindController()
    {
        MissionController? inScene = FindObjectOfType<MissionController>();
        if (inScene != null)
        {
            return inScene;
        }
        // The engine's comparison, not ??: a controller left behind by an unloaded scene reads as none.
        MissionController? kept = MissionController.Instance;
        return kept != null ? kept : null;
    }
}
