using System.Collections;
using System.Numerics;
using Longshot.Engine.Core;
using Longshot.Engine.Effects;
using Longshot.Engine.Timing;
using Longshot.Engine.Tweening;
using Longshot.Game.Mission;

namespace Longshot.Game.Characters;

/// <summary>
/// Slides a vehicle or another moving prop along one, two or three of its local axes to <see cref="Pos"/>
/// with a linear tween, once or back and forth without end. A waiting vehicle starts when the player comes
/// closer than <see cref="Distance"/>.
/// </summary>
/// <remarks>
/// A waiting vehicle (<see cref="SlideTrigger.With"/>) starts when the player comes closer than
/// <see cref="Distance"/>; it can then make its first child dangerous while it drives (tag
/// <see cref="NewTag"/>) and spin its wheels (the <see cref="ConstantMotion"/> components on it and its
/// active children, which the scene leaves disabled). A one-way movement parks the vehicle harmless, wheels
/// still; a ping-pong one keeps driving.
/// </remarks>
public class VehicleSlide : Behaviour
{
    /// <summary>The axes that move.</summary>
    public enum SlideAxes
    {
        X = 0,
        Y = 1,
        Z = 2,
        Xy = 3,
        Xz = 4,
        Yz = 5,
        Xyz = 6,
    }

    public enum SlideRepeat
    {
        /// <summary>Move once.</summary>
        Linear = 0,

        /// <summary>Move to the target and back without end.</summary>
        PingPong = 1,
    }

    public enum SlideTrigger
    {
        /// <summary>Start when the component starts.</summary>
        WithOut = 0,

        /// <summary>Wait until the player is near.</summary>
        With = 1,
    }

    public const float TriggerDistance = 10f;
    public const string RunningCarTag = "runningCar";

    public SlideAxes Direction;

    /// <summary>Target coordinates in the parent's space; only the components of the moving axes are used.</summary>
    public Vector3 Pos;

    /// <summary>Seconds one movement takes.</summary>
    public float TimeTaken = 1f;

    /// <summary>Seconds before the movement, and the wheels, start.</summary>
    public float Delay;

    /// <summary>Trigger distance to the player in world units (set to 10 when the component starts).</summary>
    public float Distance;

    /// <summary>The waiting vehicle has been triggered.</summary>
    public bool HasStarted;

    public SlideRepeat Movement;

    public SlideTrigger PermissionType;

    /// <summary>The mission controller (waiting vehicles only), looked up when the component starts.</summary>
    public MissionController? GameControler;

    /// <summary>The tag of the first child while driving (set to "runningCar" when the component starts).</summary>
    public string NewTag = RunningCarTag;

    /// <summary>Tag the first child while the vehicle drives, and untag it when a one-way movement ends.</summary>
    public bool AssignTag;

    /// <summary>Spin the wheels while moving.</summary>
    public bool RotateTires;

    private readonly List<ConstantMotion> _motions = new();
    private bool _warnedNoPlayer;

    protected override void Start()
    {
        HasStarted = false;
        Distance = TriggerDistance;
        NewTag = RunningCarTag;
        if (PermissionType == SlideTrigger.With)
        {
            GameControler = FindObjectOfType<MissionController>();
            if (GameControler == null)
            {
                Log.Warning($"{this}: there is no mission controller in the scene; the vehicle waits for good");
            }
        }
        else if (PermissionType == SlideTrigger.WithOut)
        {
            MoveObject();
        }
        else
        {
            Log.Warning($"{this}: {(int)PermissionType} is not a start rule; the vehicle stays parked");
        }
    }

    protected override void Update()
    {
        if (PermissionType != SlideTrigger.With || HasStarted)
        {
            return;
        }
        GameObject? player = GameControler != null ? GameControler.GamePlayer : null;
        if (player == null)
        {
            if (!_warnedNoPlayer && GameControler != null)
            {
                _warnedNoPlayer = true;
                Log.Warning($"{this}: the mission has no player; the vehicle waits for good");
            }
            return;
        }
        if (Vector3.Distance(player.Transform.Position, Transform.Position) >= Distance)
        {
            return;
        }
        HasStarted = true;
        if (AssignTag)
        {
            TagFirstChild(NewTag);
        }
        if (RotateTires)
        {
            StartCoroutine(StartTires());
        }
        MoveObject();
    }

    /// <summary>Starts the tween for the configured axes and movement.</summary>
    public void MoveObject()
    {
        var args = new TweenArgs
        {
            Time = TimeTaken,
            IsLocal = true,
            Delay = Delay,
            Ease = EaseType.Linear,
        };
        switch (Direction)
        {
            case SlideAxes.X: args.X = Pos.X; break;
            case SlideAxes.Y: args.Y = Pos.Y; break;
            case SlideAxes.Z: args.Z = Pos.Z; break;
            case SlideAxes.Xy: args.X = Pos.X; args.Y = Pos.Y; break;
            case SlideAxes.Xz: args.X = Pos.X; args.Z = Pos.Z; break;
            case SlideAxes.Yz: args.Y = Pos.Y; args.Z = Pos.Z; break;
            case SlideAxes.Xyz: args.Target = Pos; break;
            default:
                Log.Warning($"{this}: {(int)Direction} is not a set of axes; the vehicle does not move");
                return;
        }
        if (Movement == SlideRepeat.PingPong)
        {
            args.Loop = LoopType.PingPong;
        }
        else
        {
            args.Loop = LoopType.None;
            args.OnComplete = nameof(ManageTween);
            args.OnCompleteTarget = GameObject;
        }
        Tweener.MoveTo(GameObject, args);
    }

    /// <summary>End of a one-way movement: the vehicle is parked harmless and its wheels stand still.</summary>
    public void ManageTween()
    {
        if (AssignTag)
        {
            TagFirstChild(GameObject.DefaultTag);
        }
        if (RotateTires)
        {
            CheckRotateScripts(false);
        }
    }

    /// <summary>Enables or disables every constant-motion component on the vehicle and its active children.</summary>
    public void CheckRotateScripts(bool active)
    {
        _motions.Clear();
        GameObject.GetComponentsInChildren(_motions);
        for (int i = 0; i < _motions.Count; i++)
        {
            _motions[i].Enabled = active;
        }
        _motions.Clear();
    }

    /// <summary>Starts the wheels after <see cref="Delay"/> seconds.</summary>
    public IEnumerator StartTires()
    {
        yield return new WaitForSeconds(Delay);
        CheckRotateScripts(true);
    }

    private void TagFirstChild(string tag)
    {
        if (Transform.ChildCount == 0)
        {
            Log.Warning($"{this}: the vehicle has no first child to tag \"{tag}\"");
            return;
        }
        Transform.GetChild(0).GameObject.Tag = tag;
    }
}
