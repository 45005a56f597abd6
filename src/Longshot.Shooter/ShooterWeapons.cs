using System.Numerics;
using Longshot.Engine;

namespace Longshot.Shooter;

/// <summary>
/// The rig's weapon handler, on the root: four weapon slots, the start weapon wielded when the rig becomes
/// active, switching (the set-weapon activity and the next-weapon request), reloading from the inventory's
/// reserve, and firing: a hit-scan ray from the centre of the view that damages the
/// <see cref="ShooterDamageHandler"/> of what it hits (on the collider's object or a parent of it), pushes a
/// rigid body, and kicks up dust where it lands on anything else.
/// </summary>
public sealed class ShooterWeapons : Behaviour
{
    public const int SlotCount = 4;

    private readonly ShooterWeapon?[] _slots = new ShooterWeapon?[SlotCount];
    private ShooterEvents? _events;
    private ShooterInventory? _inventory;
    private int _startWeapon = 1;
    private int _current;
    private int _pending;
    private float _switchLeft;
    private float _reloadLeft;
    private double _nextShot;
    private bool _wired;

    /// <summary>The 1-based slot wielded when the rig becomes active.</summary>
    public int StartWeapon
    {
        get => _startWeapon;
        set
        {
            if (value < 1 || value > SlotCount)
            {
                Log.Warning($"{this}: start weapon {value} is not a slot 1 to {SlotCount}; kept {_startWeapon}");
                return;
            }
            _startWeapon = value;
        }
    }

    /// <summary>Seconds a change of weapon takes (no shot, no reload meanwhile).</summary>
    public float SwitchTime { get; set; } = 0.35f;

    /// <summary>Starts a reload by itself when the clip runs empty and there is reserve.</summary>
    public bool AutoReload { get; set; } = true;

    /// <summary>The view the shots are aimed from (its object's position and forward).</summary>
    public ShooterCamera? View { get; set; }

    /// <summary>Tracers and dust.</summary>
    public ShooterEffects? Effects { get; set; }

    /// <summary>The weapon in hand, or null.</summary>
    public ShooterWeapon? Current => _current >= 1 ? _slots[_current - 1] : null;

    /// <summary>1-based slot in hand, 0 for none.</summary>
    public int CurrentSlot => _current;

    /// <summary>Shots fired since the rig was built.</summary>
    public int ShotsFired { get; private set; }

    /// <summary>Whether the last shot hit a collider, and what it hit.</summary>
    public bool LastShotHit { get; private set; }

    public RaycastHit LastHit { get; private set; }

    /// <summary>
    /// Raised once per shot after its damage is dealt (a kill it makes has been counted by then): where it
    /// left, where it ended and what it struck.
    /// </summary>
    public event Action<ShotReport>? Fired;

    public ShooterWeapon? GetSlot(int slot) => slot >= 1 && slot <= SlotCount ? _slots[slot - 1] : null;

    /// <summary>Puts a weapon into a 1-based slot (null empties it).</summary>
    public void SetSlot(int slot, ShooterWeapon? weapon)
    {
        if (slot < 1 || slot > SlotCount)
        {
            Log.Warning($"{this}: no weapon slot {slot}");
            return;
        }
        _slots[slot - 1] = weapon;
    }

    /// <summary>Whether the slot holds a weapon whose item the inventory has (weapons without an item are always available).</summary>
    public bool IsAvailable(int slot)
    {
        ShooterWeapon? w = GetSlot(slot);
        if (w == null)
        {
            return false;
        }
        return w.Item == null || _inventory == null || _inventory.Has(w.Item);
    }

    protected override void Awake() => Wire();

    protected override void OnEnable()
    {
        Wire();
        Wield(_startWeapon);
    }

    protected override void Update()
    {
        if (_events == null)
        {
            return;
        }
        float dt = Time.DeltaTime;
        if (_events.SetWeapon.Active)
        {
            _switchLeft -= dt;
            if (_switchLeft <= 0f)
            {
                _events.SetWeapon.ForceStop();
            }
        }
        if (_events.Reload.Active)
        {
            _reloadLeft -= dt;
            if (_reloadLeft <= 0f)
            {
                FinishReload();
            }
        }
        if (_events.Attack.Active && !_events.Pause)
        {
            TryFire();
        }
    }

    private void Wire()
    {
        if (_wired)
        {
            return;
        }
        _events = GetComponent<ShooterEvents>();
        _inventory = GetComponent<ShooterInventory>();
        if (_events == null)
        {
            Log.Error($"{this}: the rig has no ShooterEvents; weapons do nothing");
            return;
        }
        _wired = true;
        _events.WeaponsHandler = this;
        _events.SetWeapon.AddStartCondition(CanSwitch);
        _events.SetWeapon.Started += BeginSwitch;
        _events.Attack.AddStartCondition(HasWeaponInHand);
        _events.Attack.Started += TryFire;
        _events.Reload.AddStartCondition(CanReload);
        _events.Reload.Started += BeginReload;
        _events.NextWeaponRequested += SelectNext;
    }

    private bool HasWeaponInHand() => Current != null && !_events!.SetWeapon.Active;

    private bool CanSwitch()
    {
        int slot = _events!.SetWeapon.Argument;
        return slot != _current && IsAvailable(slot);
    }

    private bool CanReload()
    {
        ShooterWeapon? w = Current;
        if (w == null || w.Bank == null || _events!.SetWeapon.Active || w.Bank.IsFull)
        {
            return false;
        }
        return Reserve(w) > 0;
    }

    private int Reserve(ShooterWeapon w) => _inventory != null && w.Ammo != null ? _inventory.Count(w.Ammo) : 0;

    /// <summary>Wields a slot at once (used when the rig becomes active); an unusable slot leaves the hands empty.</summary>
    private void Wield(int slot)
    {
        _events?.Reload.ForceStop();
        _events?.Attack.ForceStop();
        for (int i = 0; i < SlotCount; i++)
        {
            ShooterWeapon? w = _slots[i];
            if (w != null)
            {
                w.GameObject.SetActive(i == slot - 1);
            }
        }
        _current = IsAvailable(slot) ? slot : 0;
        if (_current == 0)
        {
            Log.Warning($"{this}: weapon slot {slot} holds no usable weapon; nothing is wielded");
        }
        _nextShot = 0;
    }

    private void BeginSwitch()
    {
        _pending = _events!.SetWeapon.Argument;
        _events.Zoom.ForceStop();
        Wield(_pending);
        _switchLeft = SwitchTime;
        if (SwitchTime <= 0f)
        {
            _events.SetWeapon.ForceStop();
        }
    }

    private void SelectNext()
    {
        if (_events == null)
        {
            return;
        }
        for (int step = 1; step < SlotCount; step++)
        {
            int slot = (Math.Max(_current, 1) - 1 + step) % SlotCount + 1;
            if (IsAvailable(slot))
            {
                _events.SetWeapon.TryStart(slot);
                return;
            }
        }
    }

    private void BeginReload()
    {
        ShooterWeapon w = Current!;
        _reloadLeft = MathF.Max(0f, w.ReloadTime);
        w.Play(w.ReloadSound);
        if (_reloadLeft <= 0f)
        {
            FinishReload();
        }
    }

    private void FinishReload()
    {
        ShooterWeapon? w = Current;
        if (w != null && w.Bank != null && w.Ammo != null && _inventory != null)
        {
            int moved = _inventory.RemoveItems(w.Ammo, w.Bank.Room);
            w.Bank.Units += moved;
        }
        _events!.Reload.ForceStop();
    }

    private void TryFire()
    {
        ShooterWeapon? w = Current;
        if (w == null || w.Bank == null || _events!.Reload.Active || _events.SetWeapon.Active)
        {
            return;
        }
        double now = Runtime.Current.Clock.Time;
        if (now < _nextShot - 1e-6)
        {
            return;
        }
        _nextShot = now + MathF.Max(0.01f, w.FireInterval);
        if (w.Bank.Units <= 0)
        {
            w.Play(w.EmptySound);
            _events.Reload.TryStart();
            return;
        }
        w.Bank.Units--;
        ShotsFired++;
        Shoot(w);
        if (w.Bank.Units == 0 && AutoReload)
        {
            _events.Reload.TryStart();
        }
    }

    private void Shoot(ShooterWeapon w)
    {
        Vector3 origin;
        Vector3 direction;
        if (View != null)
        {
            origin = View.Transform.Position;
            direction = View.Transform.Forward;
        }
        else
        {
            origin = Transform.Position + new Vector3(0f, 1.6f, 0f);
            direction = Transform.Forward;
        }
        Vector3 end;
        ShooterDamageHandler? struck = null;
        bool killed = false;
        if (Physics.Raycast(new Ray(origin, direction), out RaycastHit hit, w.Range, w.FireMask, false))
        {
            LastShotHit = true;
            LastHit = hit;
            end = hit.Point;
            ShooterDamageHandler? target = hit.Collider!.GetComponentInParent<ShooterDamageHandler>();
            Rigidbody? body = hit.Rigidbody;
            if (body != null && !body.IsKinematic && w.ImpactForce > 0f)
            {
                body.AddForce(direction * w.ImpactForce, ForceMode.Impulse);
            }
            if (target != null && target.IsActiveAndEnabled && !target.IsDead)
            {
                struck = target;
                target.ApplyDamage(w.Damage, hit.Point, direction);
                killed = target.IsDead;
            }
            else
            {
                Effects?.KickDust(hit.Point, hit.Normal);
            }
        }
        else
        {
            LastShotHit = false;
            LastHit = default;
            end = origin + direction * MathF.Min(w.Range, 250f);
        }
        Effects?.ShowTracer(w.MuzzlePosition, end);
        w.OnFired();
        View?.AddRecoil(w.RecoilKick);
        Fired?.Invoke(new ShotReport(origin, w.MuzzlePosition, end, LastShotHit, struck, killed));
    }
}

/// <summary>
/// One shot as it happened: the eye it was aimed from, the muzzle, where it ended (the impact, or its range's
/// end on a miss), whether it struck a collider, the damageable object it struck alive (null for scenery or
/// a miss) and whether that object died of it.
/// </summary>
public readonly record struct ShotReport(Vector3 Origin, Vector3 Muzzle, Vector3 End, bool StruckCollider, ShooterDamageHandler? Target, bool Killed);
