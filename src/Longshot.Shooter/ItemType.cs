namespace Longshot.Shooter;

/// <summary>
/// A kind of thing the inventory holds (a weapon, a key, ...), counted in whole items.
/// Compared by reference: one instance stands for its kind.
/// </summary>
public class ItemType
{
    public ItemType(string name, int maxCount = 1)
    {
        Name = string.IsNullOrEmpty(name) ? "item" : name;
        MaxCount = Math.Max(1, maxCount);
    }

    public string Name { get; }

    /// <summary>Most items of this kind the inventory holds.</summary>
    public int MaxCount { get; }

    public override string ToString() => Name;
}
