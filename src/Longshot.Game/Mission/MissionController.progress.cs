using Longshot.Game.Progression;
using Longshot.Game.SceneRegistry;

namespace Longshot.Game.Mission;

public partial class MissionController
{
    private Progress? _progress;

    /// <summary>
    /// The campaign's progress the mission reads its level from and pays its coins and unlocks into, handed in
    /// by the mission's builder; the active campaign's when none was. The mission's parts that keep progress
    /// (checkpoints, markers, the briefing) use this one.
    /// </summary>
    public Progress Progress
    {
        get => _progress ?? Campaigns.ActiveProgress;
        set => _progress = value;
    }
}
