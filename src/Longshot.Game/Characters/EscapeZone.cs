using Longshot.Engine.Core;
using Longshot.Engine.Physics;
using Longshot.Game.Mission;

namespace Longshot.Game.Characters;

/// <summary>
/// An escape zone. When a fleeing character ("run") or its companion ("companion") enters the zone's
/// trigger volume while the mission is neither lost nor won, the zone's first child is shown, the controls
/// go and the mission is lost 6 s later.
/// </summary>
public class EscapeZone : Behaviour
{
    public const string RunTag = "run";
    public const string CompanionTag = "companion";

    /// <summary>Seconds from the escape to the failure outcome.</summary>
    public const float FailDelay = 6f;

    /// <summary>The mission controller, looked up when the component starts.</summary>
    public MissionController? GameControler;

    protected override void Start()
    {
        GameControler = FindObjectOfType<MissionController>();
        if (GameControler == null)
        {
            Log.Warning($"{this}: there is no mission controller in the scene; an escape ends nothing");
        }
    }

    protected override void OnTriggerEnter(Collider other)
    {
        GameObject who = other.GameObject;
        if (!who.CompareTag(RunTag) && !who.CompareTag(CompanionTag))
        {
            return;
        }
        MissionController? c = GameControler;
        if (c == null || !c.Lose())
        {
            return;
        }
        if (Transform.ChildCount > 0)
        {
            Transform.GetChild(0).GameObject.SetActive(true);
        }
        else
        {
            Log.Warning($"{this}: the zone has no child to show the escape");
        }
        c.HideControls();
        Invoke(nameof(GameOver), FailDelay);
    }

    /// <summary>Shows the failure outcome.</summary>
    public void GameOver()
    {
        MissionController? c = GameControler;
        if (c != null)
        {
            c.ShowFailOutcome();
        }
    }
}
