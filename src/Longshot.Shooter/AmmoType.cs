namespace Longshot.Shooter;

/// <summary>
/// Ammunition: an item kind counted in units (rounds), held up to <see cref="ItemType.MaxCount"/> units.
/// Weapons' clips hold one ammunition type; the inventory keeps the reserve.
/// </summary>
public sealed class AmmoType : ItemType
{
    public const int DefaultCapacity = 999;

    public AmmoType(string name, int capacity = DefaultCapacity)
        : base(name, capacity)
    {
    }
}
