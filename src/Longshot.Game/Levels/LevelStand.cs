namespace Longshot.Game.Levels;
/// <summary>
/// One prop of a level, of a <see cref="StandKind"/>, placed at (X, Z) and turned by Yaw,
/// with the bottles on it and the red barrels beside it.
/// </summary>
public sealed record LevelStand(StandKind Kind, float X, float Z, float Yaw, int Bottles, int Bombs)
{
    /// <summary>How many bottles a stand of <paramref name="kind"/> holds.</summary>
    public static int Capacity(StandKind kind) => kind switch
    {
        StandKind.Table => 4,
        StandKind.Shelf => 6,
        StandKind.Crate => 3,
        _ => 6,
    };
}
