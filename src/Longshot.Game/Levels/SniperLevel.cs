namespace Longshot.Game.Levels;
/// <summary>
/// One level of the campaign: budget, targets, firing position, the stands of its range and what else it
/// holds (characters, escape zones, spots, bomb plants, racks, a moving firing platform, crumbling ledges, a
/// circling helicopter, beacons and rings).
/// </summary>
public sealed record SniperLevel(
    int Number,
    string Brief,
    int Bullets,
    int Targets,
    float PlayerX,
    float PlayerZ,
    float PlayerYaw,
    IReadOnlyList<LevelStand> Stands)
{
    public IReadOnlyList<LevelCharacter> Characters { get; init; } = Array.Empty<LevelCharacter>();

    public IReadOnlyList<LevelZone> Zones { get; init; } = Array.Empty<LevelZone>();

    public IReadOnlyList<LevelSpot> Spots { get; init; } = Array.Empty<LevelSpot>();

    public IReadOnlyList<LevelBombPlant> Plants { get; init; } = Array.Empty<LevelBombPlant>();

    public IReadOnlyList<LevelRack> Racks { get; init; } = Array.Empty<LevelRack>();

    public LevelPlatform? Platform { get; init; }

    public IReadOnlyList<LevelLedge> Ledges { get; init; } = Array.Empty<LevelLedge>();

    public LevelHeli? Heli { get; init; }

    public IReadOnlyList<LevelGlow> Glows { get; init; } = Array.Empty<LevelGlow>();

    public IReadOnlyList<LevelRing> Rings { get; init; } = Array.Empty<LevelRing>();

    /// <summary>The area the level belongs to: levels 1 to 10 are area 1, 11 to 20 area 2 and so on.</summary>
    public int Area => AreaOf(Number);

    /// <summary>The area of level <paramref name="number"/> (from 1).</summary>
    public static int AreaOf(int number) => (Math.Max(1, number) - 1) / SniperLevels.LevelsPerArea + 1;

    /// <summary>Objects tagged "bomb": the red barrels by the stands and the charges of the bomb plants.</summary>
    public int BombCount
    {
        get
        {
            int n = Plants.Count;
            for (int i = 0; i < Stands.Count; i++)
            {
                n += Stands[i].Bombs;
            }
            return n;
        }
    }

    /// <summary>Whether anything of the level walks on the navigation mesh.</summary>
    public bool HasWalkers
    {
        get
        {
            for (int i = 0; i < Characters.Count; i++)
            {
                if (Characters[i].Role is not (CharacterRole.Person or CharacterRole.Bystander))
                {
                    return true;
                }
            }
            return false;
        }
    }
}
