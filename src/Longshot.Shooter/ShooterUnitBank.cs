using Longshot.Engine.Core;

namespace Longshot.Shooter;

/// <summary>
/// Units of one ammunition type held by an item instance, up to a capacity: a weapon's clip.
/// Reloads give units into it and shots take them out.
/// </summary>
public sealed class ShooterUnitBank : Behaviour
{
    private int _capacity = 10;
    private int _units;

    /// <summary>The ammunition the bank holds (null takes any).</summary>
    public AmmoType? UnitType { get; set; }

    /// <summary>Most units the bank holds; lowering it below the content drops the surplus.</summary>
    public int Capacity
    {
        get => _capacity;
        set
        {
            _capacity = Math.Max(0, value);
            _units = Math.Min(_units, _capacity);
        }
    }

    public int Units
    {
        get => _units;
        set => _units = Math.Clamp(value, 0, _capacity);
    }

    public int Room => _capacity - _units;

    public bool IsFull => _units >= _capacity;

    /// <summary>Gives up to <paramref name="amount"/> units (as many as fit); false when none could be taken.</summary>
    public bool TryGiveUnits(int amount)
    {
        if (amount <= 0 || Room <= 0)
        {
            return false;
        }
        _units += Math.Min(amount, Room);
        return true;
    }

    /// <summary>Takes up to <paramref name="amount"/> units out; returns how many were taken.</summary>
    public int TakeUnits(int amount)
    {
        int taken = Math.Clamp(amount, 0, _units);
        _units -= taken;
        return taken;
    }

    /// <summary>Gives the bank <paramref name="amount"/> units and writes "added" or "NotAdded".</summary>
    public void AddAmmo(int amount)
    {
        if (TryGiveUnits(amount))
        {
            Log.Debug("added");
        }
        else
        {
            Log.Debug("NotAdded");
        }
    }
}
