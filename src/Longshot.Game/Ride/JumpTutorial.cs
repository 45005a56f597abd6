using Longshot.Engine.Core;
using Longshot.Engine.Physics;
using Longshot.Engine.Platform;
using Longshot.Game.Mission;

namespace Longshot.Game.Ride;

/// <summary>
/// A trigger volume that teaches the jump: the player's body entering it is frozen (made kinematic) and the
/// mission's swipe-up overlay is shown, until the jump request (<see cref="HoverboardDrive.SetJump"/>)
/// releases it. The trigger stays armed: every pass freezes the player again.
/// </summary>
/// <remarks>
/// It acts while the saved "SwipeUp" reads 1; the first tutorial trigger of a fresh game stores that 1, and
/// the mission stores 2 once the player has come far enough, after which the triggers do nothing.
/// </remarks>
public class JumpTutorial : Behaviour
{
    public const string SwipeUpKey = "SwipeUp";
    public const string PlayerTag = "Player";

    /// <summary>The mission controller, looked up when the component starts.</summary>
    public MissionController? GameControler;

    protected override void Start()
    {
        GameControler = HoverboardDrive.FindController();
        if (GameControler == null)
        {
            Log.Warning($"{this}: there is no mission controller; the tutorial cannot freeze the player");
        }
        if (Preferences.GetInt(SwipeUpKey) == 0)
        {
            Preferences.SetInt(SwipeUpKey, 1);
        }
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (other == null || !other.GameObject.CompareTag(PlayerTag) || Preferences.GetInt(SwipeUpKey) != 1)
        {
            return;
        }
        MissionController? c = GameControler;
        if (c == null)
        {
            return;
        }
        Rigidbody? body = c.GamePlayer != null ? c.GamePlayer.GetComponent<Rigidbody>() : null;
        if (body == null)
        {
            Log.Warning($"{this}: the mission's player has no rigid body to freeze");
        }
        else
        {
            body.IsKinematic = true;
        }
        if (c.SwipeUpTutorial == null)
        {
            Log.Warning($"{this}: the mission has no swipe-up overlay to show");
        }
        else
        {
            c.SwipeUpTutorial.SetActive(true);
        }
    }
}
