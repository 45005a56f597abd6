using Longshot.Engine.Core;
using Longshot.Game.Mission;

namespace Longshot.Game.Ride;

/// <summary>
/// A finish marker. Its <see cref="levelComp"/> hands over to the mission's win outcome, which shows only
/// when another component has already decided the win (the last checkpoint of the course does).
/// </summary>
public class finalPoint : Behaviour
{
    /// <summary>Cleared on the first frame.</summary>
    public bool once;

    /// <summary>The mission controller, looked up on the first frame.</summary>
    public gameControler? GameControler;

    protected override void Start()
    {
        once = false;
        GameControler = FindObjectOfType<gameControler>();
        if (GameControler == null)
        {
            Log.Warning($"{this}: there is no mission controller in the scene; the finish ends nothing");
        }
    }

    /// <summary>Runs the win outcome (which does nothing unless the win has been decided).</summary>
    public void levelComp()
    {
        if (GameControler != null)
        {
            GameControler.gameWinFunc();
        }
    }
}
