using Longshot.Engine.Core;
using Longshot.Game.Mission;

namespace Longshot.Game.Ride;

/// <summary>
/// A finish marker. Its <see cref="LevelComp"/> hands over to the mission's win outcome, which shows only
/// when another component has already decided the win (the last checkpoint of the course does).
/// </summary>
public class FinishMarker : Behaviour
{
    /// <summary>Cleared on the first frame.</summary>
    public bool HasBeenReached;

    /// <summary>The mission controller, looked up on the first frame.</summary>
    public MissionController? GameControler;

    protected override void Start()
    {
        HasBeenReached = false;
        GameControler = FindObjectOfType<MissionController>();
        if (GameControler == null)
        {
            Log.Warning($"{this}: there is no mission controller in the scene; the finish ends nothing");
        }
    }

    /// <summary>Runs the win outcome (which does nothing unless the win has been decided).</summary>
    public void LevelComp()
    {
        if (GameControler != null)
        {
            GameControler.ShowWinOutcome();
        }
    }
}
