using Longshot.Engine.Core;

namespace Longshot.Game.Characters;
/// <summary>
/// The four marker points on the board that the rider's hands and feet are pinned to.
/// <see cref="IKControl"/> reads them in its IK pass; each may be left unset, and an unset one is not pinned.
/// </summary>
public class IKPoints
{
    public Transform? RightHand;
    public Transform? LeftHand;
    public Transform? RightFoot;
    public Transform? LeftFoot;
}
