using Longshot.Engine.Core;
using Longshot.Engine.Platform;
using Longshot.Shooter;

namespace Longshot.Game.Mission;

/// <summary>
/// The rig's starting stock: on the first frame it gives 100 units of <c>items[0]</c> when that is an
/// ammunition type. <see cref="SetWeapon"/> can cut the rig down to one weapon by the saved
/// "levelConditions".
/// </summary>
public sealed class StartingAmmo : Behaviour
{
    public const string LevelConditionsKey = "levelConditions";

    /// <summary>The player rig.</summary>
    public GameObject? Player;

    /// <summary>At least four item types: the ammunition first, then the weapons of slots 2, 3 and 4 (or their stand-ins).</summary>
    public ItemType?[] Items = Array.Empty<ItemType?>();

    /// <summary>Not used.</summary>
    public ItemType?[] UnitItem = Array.Empty<ItemType?>();

    /// <summary>The inventory of <see cref="Player"/>, looked up on the first frame.</summary>
    public ShooterInventory? PI;

    protected override void Start()
    {
        PI = Player != null ? Player.GetComponent<ShooterInventory>() : null;
        if (PI == null)
        {
            Log.Error($"{this}: {(Player == null ? "no player is set" : $"'{Player.Name}' has no inventory")}; no starting stock");
            return;
        }
        if (Items.Length > 0 && Items[0] is AmmoType ammo)
        {
            PI.GiveUnits(ammo, 100);
        }
    }

    /// <summary>
    /// Reads "levelConditions" and, for the values that name one, removes the other weapons' items and
    /// makes that weapon the start weapon: 1–3 slot 1, 4–5 slot 3, 9–10 slot 4, 6–8 slot 2; any other
    /// value changes nothing.
    /// </summary>
    public void SetWeapon()
    {
        int condition = Preferences.GetInt(LevelConditionsKey);
        int a, b, c, slot;
        if (condition is 1 or 2 or 3)
        {
            (a, b, c, slot) = (1, 2, 3, 1);
        }
        else if (condition is 4 or 5)
        {
            (a, b, c, slot) = (0, 2, 3, 3);
        }
        else if (condition is 9 or 10)
        {
            (a, b, c, slot) = (0, 1, 3, 4);
        }
        else if (condition is 6 or 7 or 8)
        {
            (a, b, c, slot) = (0, 1, 2, 2);
        }
        else
        {
            return;
        }
        if (PI == null)
        {
            PI = Player != null ? Player.GetComponent<ShooterInventory>() : null;
        }
        if (PI == null || Items.Length < 4)
        {
            Log.Error($"{this}: level condition {condition} needs the player's inventory and four item types ({Items.Length} set); nothing changed");
            return;
        }
        PI.RemoveItems(Items[a], 1);
        PI.RemoveItems(Items[b], 1);
        PI.RemoveItems(Items[c], 1);
        ShooterWeapons? weapons = Player != null ? Player.GetComponent<ShooterWeapons>() : PI.GetComponent<ShooterWeapons>();
        if (weapons == null)
        {
            Log.Error($"{this}: the player has no weapon handler; the start weapon stays as it was");
            return;
        }
        weapons.StartWeapon = slot;
    }
}
