using System.Numerics;
using Longshot.Engine.Core;
using Longshot.Game.Mission;

namespace Longshot.Game.Characters;

/// <summary>
/// A bystander who watches the player: every frame while the mission is under way (neither won, lost
/// nor out of time) it turns about the vertical axis to face the player.
/// </summary>
public class WatchingBystander : Behaviour
{
    /// <summary>The mission controller, looked up when the component starts.</summary>
    public MissionController? GameControler;

    protected override void Start()
    {
        GameControler = FindObjectOfType<MissionController>();
        if (GameControler == null)
        {
            Log.Warning($"{this}: there is no mission controller in the scene; the bystander does not turn");
        }
    }

    protected override void Update()
    {
        MissionController? c = GameControler;
        if (c == null || c.IsDecided)
        {
            return;
        }
        GameObject? player = c.GamePlayer;
        if (player == null)
        {
            return;
        }
        Vector3 own = Transform.Position;
        Vector3 seen = player.Transform.Position;
        // The player's ground position at the bystander's own height: it turns about the vertical only.
        // With the player right above, there is no heading to take and the bystander keeps its own.
        Transform.LookAt(new Vector3(seen.X, own.Y, seen.Z));
    }
}
