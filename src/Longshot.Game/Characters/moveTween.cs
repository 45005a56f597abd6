using System.Collections;
using System.Numerics;
using Longshot.Engine.Core;
using Longshot.Engine.Effects;
using Longshot.Engine.Timing;
using Longshot.Engine.Tweening;
using Longshot.Game.Mission;

namespace Longshot.Game.Characters;

/// <summary>
/// Slides a vehicle or another moving prop along one, two or three of its local axes to <see cref="pos"/> with
/// a linear tween, once or back and forth without end. A waiting vehicle (<see cref="permission.with"/>) starts
/// when the player comes closer than <see cref="distance"/>; it can then make its first child dangerous while
/// it drives (tag <see cref="newTag"/>) and spin its wheels (the <see cref="ConstantMotion"/> components on it
/// and its active children, which the scene leaves disabled). A one-way movement parks the vehicle harmless,
/// wheels still; a ping-pong one keeps driving.
/// </summary>
public class moveTween : Behaviour
{
    /// <summary>The axes that move.</summary>
    public enum movingType
    {
        x = 0,
        y = 1,
        z = 2,
        xy = 3,
        xz = 4,
        yz = 5,
        xyz = 6,
    }

    public enum movementType
    {
        /// <summary>Move once.</summary>
        linear = 0,

        /// <summary>Move to the target and back without end.</summary>
        pinpong = 1,
    }

    public enum permission
    {
        /// <summary>Start when the component starts.</summary>
        withOut = 0,

        /// <summary>Wait until the player is near.</summary>
        with = 1,
    }

    public const float TriggerDistance = 10f;
    public const string RunningCarTag = "runningCar";

    public movingType direction;

    /// <summary>Target coordinates in the parent's space; only the components of the moving axes are used.</summary>
    public Vector3 pos;

    /// <summary>Seconds one movement takes.</summary>
    public float timeTaken = 1f;

    /// <summary>Seconds before the movement, and the wheels, start.</summary>
    public float delay;

    /// <summary>Trigger distance to the player in world units (set to 10 when the component starts).</summary>
    public float distance;

    /// <summary>The waiting vehicle has been triggered.</summary>
    public bool once;

    public movementType movement;

    public permission permissionType;

    /// <summary>The mission controller (waiting vehicles only), looked up when the component starts.</summary>
    public gameControler? GameControler;

    /// <summary>The tag of the first child while driving (set to "runningCar" when the component starts).</summary>
    public string newTag = RunningCarTag;

    /// <summary>Tag the first child while the vehicle drives, and untag it when a one-way movement ends.</summary>
    public bool assignTag;

    /// <summary>Spin the wheels while moving.</summary>
    public bool rotateTires;

    private readonly List<ConstantMotion> _motions = new();
    private bool _warnedNoPlayer;

    protected override void Start()
    {
        once = false;
        distance = TriggerDistance;
        newTag = RunningCarTag;
        if (permissionType == permission.with)
        {
            GameControler = FindObjectOfType<gameControler>();
            if (GameControler == null)
            {
                Log.Warning($"{this}: there is no mission controller in the scene; the vehicle waits for good");
            }
        }
        else if (permissionType == permission.withOut)
        {
            moveObject();
        }
        else
        {
            Log.Warning($"{this}: {(int)permissionType} is not a start rule; the vehicle stays parked");
        }
    }

    protected override void Update()
    {
        if (permissionType != permission.with || once)
        {
            return;
        }
        GameObject? player = GameControler != null ? GameControler.gamePlayer : null;
        if (player == null)
        {
            if (!_warnedNoPlayer && GameControler != null)
            {
                _warnedNoPlayer = true;
                Log.Warning($"{this}: the mission has no player; the vehicle waits for good");
            }
            return;
        }
        if (Vector3.Distance(player.Transform.Position, Transform.Position) >= distance)
        {
            return;
        }
        once = true;
        if (assignTag)
        {
            TagFirstChild(newTag);
        }
        if (rotateTires)
        {
            StartCoroutine(startTires());
        }
        moveObject();
    }

    /// <summary>Starts the tween for the configured axes and movement.</summary>
    public void moveObject()
    {
        var args = new TweenArgs
        {
            Time = timeTaken,
            IsLocal = true,
            Delay = delay,
            Ease = EaseType.Linear,
        };
        switch (direction)
        {
            case movingType.x: args.X = pos.X; break;
            case movingType.y: args.Y = pos.Y; break;
            case movingType.z: args.Z = pos.Z; break;
            case movingType.xy: args.X = pos.X; args.Y = pos.Y; break;
            case movingType.xz: args.X = pos.X; args.Z = pos.Z; break;
            case movingType.yz: args.Y = pos.Y; args.Z = pos.Z; break;
            case movingType.xyz: args.Target = pos; break;
            default:
                Log.Warning($"{this}: {(int)direction} is not a set of axes; the vehicle does not move");
                return;
        }
        if (movement == movementType.pinpong)
        {
            args.Loop = LoopType.PingPong;
        }
        else
        {
            args.Loop = LoopType.None;
            args.OnComplete = nameof(manageTween);
            args.OnCompleteTarget = GameObject;
        }
        Tweener.MoveTo(GameObject, args);
    }

    /// <summary>End of a one-way movement: the vehicle is parked harmless and its wheels stand still.</summary>
    public void manageTween()
    {
        if (assignTag)
        {
            TagFirstChild(GameObject.DefaultTag);
        }
        if (rotateTires)
        {
            checkRotateScripts(false);
        }
    }

    /// <summary>Enables or disables every constant-motion component on the vehicle and its active children.</summary>
    public void checkRotateScripts(bool active)
    {
        _motions.Clear();
        GameObject.GetComponentsInChildren(_motions);
        for (int i = 0; i < _motions.Count; i++)
        {
            _motions[i].Enabled = active;
        }
        _motions.Clear();
    }

    /// <summary>Starts the wheels after <see cref="delay"/> seconds.</summary>
    public IEnumerator startTires()
    {
        yield return new WaitForSeconds(delay);
        checkRotateScripts(true);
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
