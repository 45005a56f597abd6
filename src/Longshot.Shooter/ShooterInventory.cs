using Longshot.Engine.Core;

namespace Longshot.Shooter;

/// <summary>
/// What the player carries: items counted per <see cref="ItemType"/>, ammunition counted in units per
/// <see cref="AmmoType"/> (capped at the type's capacity), and the weapon in hand with its clip.
/// </summary>
public sealed class ShooterInventory : Behaviour
{
    private readonly List<ItemType> _types = new();
    private readonly List<int> _counts = new();
    private ShooterWeapons? _weapons;

    /// <summary>The weapon in hand, or null.</summary>
    public ShooterWeapon? CurrentWeapon => Weapons?.Current;

    /// <summary>The clip of the weapon in hand, or null.</summary>
    public ShooterUnitBank? CurrentWeaponBank => CurrentWeapon?.Bank;

    /// <summary>Units in reserve (not loaded) for the weapon in hand.</summary>
    public int ReserveForCurrentWeapon
    {
        get
        {
            AmmoType? ammo = CurrentWeapon?.Ammo;
            return ammo == null ? 0 : Count(ammo);
        }
    }

    /// <summary>How many items (or units, for ammunition) of <paramref name="type"/> are held.</summary>
    public int Count(ItemType? type)
    {
        int i = IndexOf(type);
        return i < 0 ? 0 : _counts[i];
    }

    public bool Has(ItemType? type) => Count(type) > 0;

    /// <summary>Gives up to <paramref name="amount"/> units of ammunition, capped at its capacity; returns the units taken.</summary>
    public int GiveUnits(AmmoType? type, int amount) => Give(type, amount);

    /// <summary>Gives items, capped at the type's maximum; returns how many were taken.</summary>
    public int GiveItem(ItemType? type, int count = 1) => Give(type, count);

    /// <summary>Takes up to <paramref name="count"/> items (or units); returns how many were removed.</summary>
    public int RemoveItems(ItemType? type, int count = 1)
    {
        int i = IndexOf(type);
        if (i < 0 || count <= 0)
        {
            return 0;
        }
        int removed = Math.Min(count, _counts[i]);
        _counts[i] -= removed;
        return removed;
    }

    /// <summary>Gives units to the clip of the weapon in hand when it has one (see <see cref="ShooterUnitBank.AddAmmo"/>).</summary>
    public void AddNewAmmo(int amount)
    {
        ShooterUnitBank? bank = CurrentWeaponBank;
        if (bank != null)
        {
            bank.AddAmmo(amount);
        }
    }

    protected override void Awake() => _weapons = GetComponent<ShooterWeapons>();

    private ShooterWeapons? Weapons => _weapons ??= GetComponent<ShooterWeapons>();

    private int Give(ItemType? type, int amount)
    {
        if (type == null)
        {
            Log.Warning($"{this}: no item type given; nothing added");
            return 0;
        }
        if (amount <= 0)
        {
            return 0;
        }
        int i = IndexOf(type);
        if (i < 0)
        {
            _types.Add(type);
            _counts.Add(0);
            i = _types.Count - 1;
        }
        int taken = Math.Min(amount, type.MaxCount - _counts[i]);
        if (taken <= 0)
        {
            return 0;
        }
        _counts[i] += taken;
        return taken;
    }

    private int IndexOf(ItemType? type)
    {
        if (type == null)
        {
            return -1;
        }
        for (int i = 0; i < _types.Count; i++)
        {
            if (ReferenceEquals(_types[i], type))
            {
                return i;
            }
        }
        return -1;
    }
}
