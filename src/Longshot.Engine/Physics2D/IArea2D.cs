namespace Longshot.Engine.Physics2D;

/// <summary>The 2D world's bookkeeping on a collider.</summary>
internal interface IArea2D
{
    /// <summary>Number given when the collider joined the world (0: not in it).</summary>
    int AreaId { get; set; }
}
