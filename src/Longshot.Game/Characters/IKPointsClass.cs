using Longshot.Engine.Core;

namespace Longshot.Game.Characters;
/// <summary>The four marker points on the board that the rider's hands and feet are pinned to; each may be left unset.</summary>
public class IKPointsClass
{
    public Transform? rightHand;
    public Transform? leftHand;
    public Transform? rightFoot;
    public Transform? leftFoot;
}
