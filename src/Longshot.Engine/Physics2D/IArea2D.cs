namespace Longshot.Engine.Physics2D;

/// <summary>
/// The 2D world's bookkeeping on a collider: the number it was given when it joined the world.
/// Only the 2D world reads and writes it.
/// </summary>
internal interface IArea2D
{
    /// <summary>Number given when the collider joined the world (0: not in it).</summary>
    int AreaId { get; set; }
}
