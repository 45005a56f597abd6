using System.Numerics;
using Longshot.Engine.Core;
using Longshot.Engine.Tweening;

namespace Longshot.Game.Effects;

/// <summary>
/// A looping turn set up in the scene: when the object starts, its local Euler angle on
/// <see cref="ObjectAxis"/> turns to the matching component of <see cref="RotationValues"/> and then swings
/// back and forth or starts over, for ever, as <see cref="RotationRepeat"/> says.
/// </summary>
/// <remarks>
/// The turn takes <see cref="TimeValue"/> seconds, after <see cref="DelayValue"/> seconds, linearly, and then
/// either swings back and forth (<see cref="RotationRepeat.PingPong"/>) or starts over from its start angle
/// (<see cref="RotationRepeat.Loop"/>). The other two angles keep their values. With
/// <see cref="RotationRepeat.Linear"/> nothing turns.
/// </remarks>
public class LoopingTurn : Behaviour
{
    public RotationAxis ObjectAxis;

    public RotationRepeat ObjectRotType;

    /// <summary>Target angles in degrees; only the component of <see cref="ObjectAxis"/> is used.</summary>
    public Vector3 RotationValues;

    /// <summary>Seconds one way takes.</summary>
    public float TimeValue;

    /// <summary>Seconds before the first turn starts.</summary>
    public float DelayValue;

    protected override void Start()
    {
        var args = new TweenArgs { Time = TimeValue, Delay = DelayValue, IsLocal = true, Ease = EaseType.Linear };
        switch (ObjectAxis)
        {
            case RotationAxis.X:
                args.X = RotationValues.X;
                break;
            case RotationAxis.Y:
                args.Y = RotationValues.Y;
                break;
            case RotationAxis.Z:
                args.Z = RotationValues.Z;
                break;
            default:
                Log.Warning($"{this}: objectAxis {(int)ObjectAxis} is none of x, y, z; nothing turns");
                return;
        }
        switch (ObjectRotType)
        {
            case RotationRepeat.PingPong:
                args.Loop = LoopType.PingPong;
                break;
            case RotationRepeat.Loop:
                args.Loop = LoopType.Loop;
                break;
            case RotationRepeat.Linear:
                // A one-way choice that the scenes set but that has never turned anything.
                return;
            default:
                Log.Warning($"{this}: objectRotType {(int)ObjectRotType} is none of linear, pingpong, loop; nothing turns");
                return;
        }
        Tweener.RotateTo(GameObject, args);
    }
}
