using System.Numerics;
using Longshot.Engine.Core;
using Longshot.Engine.Physics;
using Longshot.Engine.Rendering;
using Longshot.Engine.Timing;

namespace Longshot.Shooter;

/// <summary>
/// The rig's weapon handler, on the root: four weapon slots, the start weapon wielded when the rig becomes
/// active, switching, reloading from the inventory's reserve, and firing.
/// </summary>
/// <remarks>
/// Switching goes through the set-weapon activity and the next-weapon request. A shot is a hit-scan ray from
/// the
/// centre of the view that damages the <see cref="ShooterDamageHandler"/> of what it hits (on the collider's
/// object or a parent of it), pushes a rigid body, and kicks up dust where it lands on anything else. With
/// <see cref="ShotMode.Marksman"/> shots a shot is a bullet instead: it leaves the view at the gun's muzzle
/// velocity, lifted by the gun's zero, and is stepped with the fixed step under gravity and the settings'
/// wind
/// (<see cref="ShooterBallistics"/>); each step sweeps the segment it flew against the colliders, so no speed
/// lets it pass through a thin wall. It does what the ray does where it lands. The bullets live in a fixed
/// pool; flying them allocates nothing.
/// </remarks>
public sealed class ShooterWeapons : Behaviour
{
    public const int SlotCount = 4;

    /// <summary>Bullets that can be in the air at once; a shot beyond them takes the place of the oldest.</summary>
    public const int MaxBullets = 16;

    private readonly Bullet[] _bullets = new Bullet[MaxBullets];

    /// <summary>Most points kept of one bullet's flight: a fixed step apart, enough for the longest flight.</summary>
    public const int MaxFlightPoints = 256;

    // Each bullet's path so far, a fixed step apart (a bullet's slot owns one run of MaxFlightPoints).
    private readonly Vector3[] _trails = new Vector3[MaxBullets * MaxFlightPoints];
    private readonly int[] _trailCounts = new int[MaxBullets];
    private int _lastTrailSlot = -1;
    private int _lastTrailCount;
    private int _nextBulletId;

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

    /// <summary>Longest time a bullet flies before it is dropped (seconds).</summary>
    public float MaxFlightTime { get; set; } = 4f;

    /// <summary>Bullets in the air now.</summary>
    public int BulletsInFlight { get; private set; }

    /// <summary>Bullets that have come down (on a collider, or at the end of their range or time) since the rig was built.</summary>
    public int BulletsLanded { get; private set; }

    /// <summary>Where the last bullet to come down ended: the hit point, or where it gave out.</summary>
    public Vector3 LastLanding { get; private set; }

    /// <summary>
    /// The <paramref name="index"/>-th bullet in the air (0 to <see cref="BulletsInFlight"/> − 1, oldest shot
    /// first): its position and velocity. False beyond the bullets in the air.
    /// </summary>
    public bool GetBullet(int index, out Vector3 position, out Vector3 velocity)
    {
        int found = -1;
        int best = int.MaxValue;
        // Oldest first: the n-th smallest id among the live ones (a handful, so a plain scan).
        int after = int.MinValue;
        for (int n = 0; n <= index; n++)
        {
            found = -1;
            best = int.MaxValue;
            for (int i = 0; i < _bullets.Length; i++)
            {
                if (_bullets[i].Live && _bullets[i].Id > after && _bullets[i].Id < best)
                {
                    best = _bullets[i].Id;
                    found = i;
                }
            }
            if (found < 0)
            {
                break;
            }
            after = best;
        }
        if (index < 0 || found < 0)
        {
            position = default;
            velocity = default;
            return false;
        }
        position = _bullets[found].Position;
        velocity = _bullets[found].Velocity;
        return true;
    }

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
        _events.PreviousWeaponRequested += SelectPrevious;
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

    private void SelectNext() => SelectBy(1);

    private void SelectPrevious() => SelectBy(SlotCount - 1);

    /// <summary>Selects the first usable slot <paramref name="stride"/> slots on at a time (round the slots).</summary>
    private void SelectBy(int stride)
    {
        if (_events == null)
        {
            return;
        }
        for (int step = 1; step < SlotCount; step++)
        {
            int slot = (Math.Max(_current, 1) - 1 + step * stride) % SlotCount + 1;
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

    protected override void FixedUpdate()
    {
        if (BulletsInFlight == 0)
        {
            return;
        }
        float dt = Time.DeltaTime;
        Vector3 gravity = GravityNow();
        Vector3 wind = ShooterSettings.Current.WindAt(Runtime.Current.Clock.FixedTime);
        if (!float.IsFinite(wind.X) || !float.IsFinite(wind.Y) || !float.IsFinite(wind.Z))
        {
            wind = Vector3.Zero;
        }
        for (int i = 0; i < _bullets.Length; i++)
        {
            if (_bullets[i].Live)
            {
                Fly(ref _bullets[i], gravity, wind, dt);
                if (_bullets[i].Live)
                {
                    Trace(i, _bullets[i].Position);
                }
            }
        }
    }

    private static Vector3 GravityNow() => CurrentPhysics.Gravity;

    private void Fly(ref Bullet b, Vector3 gravity, Vector3 wind, float dt)
    {
        Vector3 from = b.Position;
        ShooterBallistics.Step(ref b.Position, ref b.Velocity, gravity, wind, b.Drag, dt);
        Vector3 seg = b.Position - from;
        float length = seg.Length();
        b.Age += dt;
        if (length > 1e-6f && CurrentPhysics.Raycast(from, seg / length, out RaycastHit hit, length, b.Mask, false))
        {
            b.Position = hit.Point;
            Land(ref b, hit, seg / length);
            return;
        }
        b.Travelled += length;
        if (b.Travelled >= b.Range || b.Age >= MaxFlightTime || !float.IsFinite(b.Position.Y))
        {
            LastShotHit = false;
            LastHit = default;
            Vector3 start = b.Start, end = b.Position;
            Finish(ref b);
            Fired?.Invoke(new ShotReport(start, start, end, false, null, false));
        }
    }

    /// <summary>Adds a point to the path of the bullet in <paramref name="slot"/>; past the last place the path keeps its end fresh.</summary>
    private void Trace(int slot, Vector3 point)
    {
        int n = _trailCounts[slot];
        if (n == MaxFlightPoints)
        {
            n--;
        }
        _trails[slot * MaxFlightPoints + n] = point;
        _trailCounts[slot] = n + 1;
    }

    /// <summary>
    /// The path of the bullet that came down last (on a collider, or where it gave out), from where it set
    /// off: its points <see cref="Time.FixedDeltaTime"/> apart, the last where it ended. Writes as many as
    /// fit into <paramref name="points"/> and returns how many; 0 before any bullet came down.
    /// </summary>
    public int CopyLastFlight(Span<Vector3> points)
    {
        if (_lastTrailSlot < 0)
        {
            return 0;
        }
        int n = Math.Min(_lastTrailCount, points.Length);
        _trails.AsSpan(_lastTrailSlot * MaxFlightPoints, n).CopyTo(points);
        return n;
    }

    private void Land(ref Bullet b, RaycastHit hit, Vector3 direction)
    {
        LastShotHit = true;
        LastHit = hit;
        ShooterDamageHandler? struck = Strike(hit, direction, b.Damage, b.Impact, out bool killed);
        Vector3 start = b.Start;
        Finish(ref b);
        // A bullet in flight reports its shot when it comes down.
        Fired?.Invoke(new ShotReport(start, start, hit.Point, true, struck, killed));
    }

    private void Finish(ref Bullet b)
    {
        Trace(b.Slot, b.Position);
        _lastTrailSlot = b.Slot;
        _lastTrailCount = _trailCounts[b.Slot];
        b.Live = false;
        b.Gun = null;
        BulletsInFlight--;
        BulletsLanded++;
        LastLanding = b.Position;
        Effects?.ShowTracer(b.Start, b.Position);
    }

    /// <summary>What a shot does where it lands: damage, a push, or dust on scenery.</summary>
    /// <summary>Deals a shot's damage and push where it struck; the target it damaged (null: none) and whether that killed it.</summary>
    private ShooterDamageHandler? Strike(RaycastHit hit, Vector3 direction, float damage, float impact, out bool killed)
    {
        killed = false;
        ShooterDamageHandler? target = hit.Collider!.GetComponentInParent<ShooterDamageHandler>();
        Rigidbody? body = hit.Rigidbody;
        if (body != null && !body.IsKinematic && impact > 0f)
        {
            body.AddForce(direction * impact, ForceMode.Impulse);
        }
        if (target != null && target.IsActiveAndEnabled && !target.IsDead)
        {
            target.ApplyDamage(damage, hit.Point, direction);
            killed = target.IsDead;
            return target;
        }
        Effects?.KickDust(hit.Point, hit.Normal);
        return null;
    }

    /// <summary>Puts a bullet in the air from <paramref name="origin"/> along the sight line, lifted by the gun's zero.</summary>
    private void Launch(ShooterWeapon w, Vector3 origin, Vector3 direction, Vector3 up)
    {
        float dt = Runtime.Current.Clock.FixedDeltaTime;
        Vector3 gravity = GravityNow();
        float lift = w.ZeroElevation(gravity.Length(), dt > 0f ? dt : 0.02f);
        Vector3 barrel = Vector3.Normalize(direction * MathF.Cos(lift) + up * MathF.Sin(lift));
        int slot = -1;
        int oldest = int.MaxValue;
        for (int i = 0; i < _bullets.Length; i++)
        {
            if (!_bullets[i].Live)
            {
                slot = i;
                break;
            }
            if (_bullets[i].Id < oldest)
            {
                oldest = _bullets[i].Id;
                slot = i;
            }
        }
        if (_bullets[slot].Live)
        {
            // Every place is taken: the oldest bullet gives out where it is.
            LastShotHit = false;
            LastHit = default;
            Finish(ref _bullets[slot]);
        }
        ref Bullet b = ref _bullets[slot];
        b.Live = true;
        b.Slot = slot;
        _trailCounts[slot] = 0;
        Trace(slot, origin);
        b.Id = _nextBulletId++;
        b.Position = origin;
        b.Start = w.MuzzlePosition;
        b.Velocity = barrel * w.MuzzleVelocity;
        b.Drag = w.Drag;
        b.Damage = w.Damage;
        b.Impact = w.ImpactForce;
        b.Range = w.Range;
        b.Mask = w.FireMask;
        b.Travelled = 0f;
        b.Age = 0f;
        b.Gun = w;
        BulletsInFlight++;
        LastShotHit = false;
        LastHit = default;
    }

    private void Shoot(ShooterWeapon w)
    {
        if (ShooterSettings.Current.ShotMode == ShotMode.Marksman)
        {
            Vector3 from = View != null ? View.Transform.Position : Transform.Position + new Vector3(0f, 1.6f, 0f);
            Vector3 along = View != null ? View.Transform.Forward : Transform.Forward;
            Vector3 up = View != null ? View.Transform.Up : Vector3.UnitY;
            Launch(w, from, along, up);
            w.OnFired();
            View?.AddRecoil(w.RecoilKick);
            return;
        }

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
        if (CurrentPhysics.Raycast(new Ray(origin, direction), out RaycastHit hit, w.Range, w.FireMask, false))
        {
            LastShotHit = true;
            LastHit = hit;
            end = hit.Point;
            struck = Strike(hit, direction, w.Damage, w.ImpactForce, out killed);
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

    private struct Bullet
    {
        public bool Live;
        public int Slot;
        public int Id;
        public Vector3 Position;
        public Vector3 Velocity;
        public Vector3 Start;
        public float Drag;
        public float Damage;
        public float Impact;
        public float Range;
        public int Mask;
        public float Travelled;
        public float Age;
        public ShooterWeapon? Gun;
    }
}
