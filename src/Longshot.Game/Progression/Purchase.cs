namespace Longshot.Game.Progression;
/// <summary>
/// How a purchase ended (see <see cref="Progress.Buy"/>),
/// so the shop knows whether to choose the item, warn about coins or say the save failed.
/// </summary>
public enum Purchase
{
    /// <summary>The coins were paid and the item is owned, both saved.</summary>
    Bought,

    /// <summary>The balance does not pay for the item; nothing changed.</summary>
    TooFewCoins,

    /// <summary>The save was refused (a full disk, ...): the coins and the item are as they were.</summary>
    NotSaved,

    /// <summary>The price is not one a purchase can have; nothing changed.</summary>
    Refused,
}
