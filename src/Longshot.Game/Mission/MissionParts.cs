using Longshot.Engine.Core;
using Longshot.Shooter;

namespace Longshot.Game.Mission;
/// <summary>
/// What a mission scene (Sniper or Rider) hands its controller: the scene's own parts,
/// so the controller finds them without searching the scene.
/// </summary>
internal sealed class MissionParts
{
    public required MissionSession Session { get; init; }

    public required GameObject LevelsParent { get; init; }

    public required GameObject Player { get; init; }

    public required GameObject PlayerCamera { get; init; }

    public required GameObject?[] Areas { get; init; }

    /// <summary>Shown with areas 4, 5 and 6 (the Sniper canyon; on the rides the night highway's atmosphere).</summary>
    public GameObject? SharedTerrain { get; init; }

    public AmmoType? Ammo { get; init; }

    public GameObject? WeaponView { get; init; }

    public required int[] Bullets { get; init; }

    public required int[] Targets { get; init; }
}
