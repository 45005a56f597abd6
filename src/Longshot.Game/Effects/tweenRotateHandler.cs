using System.Numerics;
using Longshot.Engine.Core;
using Longshot.Engine.Tweening;

namespace Longshot.Game.Effects;

/// <summary>
/// A looping turn set up in the scene: when the object starts, its local Euler angle on
/// <see cref="objectAxis"/> turns to the matching component of <see cref="rotationValues"/> in
/// <see cref="timeValue"/> seconds, after <see cref="delayValue"/> seconds, linearly, and then either
/// swings back and forth (<see cref="rotateType.pingpong"/>) or starts over from its start angle
/// (<see cref="rotateType.loop"/>) for ever. The other two angles keep their values. With
/// <see cref="rotateType.linear"/> nothing turns.
/// </summary>
public class tweenRotateHandler : Behaviour
{
    public rotateAixs objectAxis;

    public rotateType objectRotType;

    /// <summary>Target angles in degrees; only the component of <see cref="objectAxis"/> is used.</summary>
    public Vector3 rotationValues;

    /// <summary>Seconds one way takes.</summary>
    public float timeValue;

    /// <summary>Seconds before the first turn starts.</summary>
    public float delayValue;

    protected override void Start()
    {
        var args = new TweenArgs { Time = timeValue, Delay = delayValue, IsLocal = true, Ease = EaseType.Linear };
        switch (objectAxis)
        {
            case rotateAixs.x:
                args.X = rotationValues.X;
                break;
            case rotateAixs.y:
                args.Y = rotationValues.Y;
                break;
            case rotateAixs.z:
                args.Z = rotationValues.Z;
                break;
            default:
                Log.Warning($"{this}: objectAxis {(int)objectAxis} is none of x, y, z; nothing turns");
                return;
        }
        switch (objectRotType)
        {
            case rotateType.pingpong:
                args.Loop = LoopType.PingPong;
                break;
            case rotateType.loop:
                args.Loop = LoopType.Loop;
                break;
            case rotateType.linear:
                // A one-way choice that the scenes set but that has never turned anything.
                return;
            default:
                Log.Warning($"{this}: objectRotType {(int)objectRotType} is none of linear, pingpong, loop; nothing turns");
                return;
        }
        Tweener.RotateTo(GameObject, args);
    }
}
