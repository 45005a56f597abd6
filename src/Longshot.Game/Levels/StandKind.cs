namespace Longshot.Game.Levels;
/// <summary>
/// What a group of bottles stands on;
/// each kind has its own model and bottle capacity.
/// </summary>
public enum StandKind
{
    /// <summary>A trestle table; bottles in one row on its top.</summary>
    Table,

    /// <summary>A two-board shelf; bottles on both boards.</summary>
    Shelf,

    /// <summary>A stack of wooden crates; one bottle on each crate top.</summary>
    Crate,

    /// <summary>A fence section; bottles along its top rail.</summary>
    Fence,
}
