using System.Numerics;
using Longshot.Engine.Audio;
using Longshot.Engine.Core;
using Longshot.Engine.Physics;
using Longshot.Engine.Rendering;

namespace Longshot.Shooter;

/// <summary>
/// A player rig built in code: the root (events, inventory, weapons, motor, input, capsule collider and
/// rigid body) with its origin at the feet, the camera at eye height with the first-person view and the
/// crosshair, the weapon view ("WeaponCam", the object the zoom button shifts) holding four low-poly rifles
/// and the pools of shot effects. The guns' clips hold 19, 6, 20 and 6 rounds and start full.
/// </summary>
public sealed class ShooterRig
{
    /// <summary>The layer rigs are built on by default.</summary>
    public const int PlayerLayer = 8;

    /// <summary>Names of the four weapon objects, slot 1 first.</summary>
    public static readonly string[] WeaponNames = { "4SniperA", "8SniperLow", "9SSG", "5Marksman" };

    /// <summary>Clip sizes of the four guns, slot 1 first.</summary>
    public static readonly int[] ClipSizes = { 19, 6, 20, 6 };

    /// <summary>Muzzle velocities (m/s) and drags (per second) of the four guns' bullets, slot 1 first.</summary>
    public static readonly float[] MuzzleVelocities = { 340f, 420f, 310f, 450f };

    public static readonly float[] Drags = { 1.3f, 1.1f, 1.5f, 1.0f };

    /// <summary>The zero every gun comes with, in metres.</summary>
    public const float StartZero = 50f;

    private static readonly GunTraits[] Traits =
    {
        // interval, reload, recoil, damage, zoom fov, length, body colour, wood colour
        new(0.45f, 1.6f, 1.2f, 100f, 22f, 0.95f, new Color(0.20f, 0.22f, 0.24f), new Color(0.45f, 0.30f, 0.18f)),
        new(1.1f, 2.2f, 2.4f, 160f, 18f, 1.10f, new Color(0.30f, 0.33f, 0.25f), new Color(0.24f, 0.26f, 0.20f)),
        new(0.35f, 1.8f, 1.0f, 80f, 25f, 0.90f, new Color(0.16f, 0.16f, 0.17f), new Color(0.12f, 0.12f, 0.13f)),
        new(0.9f, 2.0f, 2.0f, 200f, 20f, 1.05f, new Color(0.55f, 0.48f, 0.36f), new Color(0.38f, 0.25f, 0.14f)),
    };

    private ShooterRig(GameObject root)
    {
        Root = root;
    }

    public GameObject Root { get; }

    public ShooterEvents Events { get; private set; } = null!;

    public ShooterInventory Inventory { get; private set; } = null!;

    public ShooterWeapons Weapons { get; private set; } = null!;

    public ShooterMotor Motor { get; private set; } = null!;

    public ShooterInput Input { get; private set; } = null!;

    public Rigidbody Body { get; private set; } = null!;

    public ShooterCamera View { get; private set; } = null!;

    public Camera Camera { get; private set; } = null!;

    public ShooterCrosshair Crosshair { get; private set; } = null!;

    /// <summary>The weapon view object ("WeaponCam"), at local (0, 0, 0) under the camera.</summary>
    public Transform WeaponView { get; private set; } = null!;

    public ShooterEffects Effects { get; private set; } = null!;

    /// <summary>The guns, slot 1 first.</summary>
    public ShooterWeapon[] Guns { get; private set; } = Array.Empty<ShooterWeapon>();

    public AmmoType Ammo { get; private set; } = null!;

    /// <summary>Mask of every layer but the rig's own and the ignore-ray-cast layer.</summary>
    public static int ShotMask(int playerLayer) => CurrentPhysics.DefaultRaycastLayers & ~(1 << (playerLayer & 31));

    /// <summary>Builds a rig in the scene being built (or the active one).</summary>
    public static ShooterRig Build(ShooterRigOptions? options = null)
    {
        options ??= new ShooterRigOptions();
        int layer = options.Layer is >= 0 and < 32 ? options.Layer : PlayerLayer;
        int mask = ShotMask(layer);

        var root = new GameObject(options.Name) { Tag = "Player", Layer = layer };
        root.SetActive(false);
        root.Transform.Position = options.Position;
        root.Transform.Rotation = MathUtil.FromEuler(0f, options.Yaw, 0f);
        var rig = new ShooterRig(root);

        rig.Events = root.AddComponent<ShooterEvents>();
        rig.Inventory = root.AddComponent<ShooterInventory>();
        rig.Weapons = root.AddComponent<ShooterWeapons>();
        rig.Motor = root.AddComponent<ShooterMotor>();
        rig.Input = root.AddComponent<ShooterInput>();
        rig.Motor.GroundMask = mask;
        CapsuleCollider capsule = root.AddComponent<CapsuleCollider>();
        capsule.Radius = 0.35f;
        capsule.Height = 1.8f;
        capsule.Center = new Vector3(0f, 0.9f, 0f);
        rig.Body = root.AddComponent<Rigidbody>();
        rig.Body.Mass = 75f;
        rig.Body.Constraints = RigidbodyConstraints.FreezeRotation;
        rig.Body.IsKinematic = options.Kinematic;

        GameObject cameraObject = Child(root.Transform, "PlayerCamera", new Vector3(0f, 1.6f, 0f), layer);
        cameraObject.Tag = "MainCamera";
        rig.Camera = cameraObject.AddComponent<Camera>();
        rig.Camera.NearClip = 0.05f;
        rig.Camera.FarClip = 1500f;
        rig.View = cameraObject.AddComponent<ShooterCamera>();
        rig.Crosshair = cameraObject.AddComponent<ShooterCrosshair>();
        rig.Crosshair.Player = rig.Events;
        rig.Events.Crosshair = MakeCrosshair();

        rig.WeaponView = Child(cameraObject.Transform, "WeaponCam", Vector3.Zero, layer).Transform;
        rig.Input.WeaponView = rig.WeaponView;

        rig.Ammo = options.Ammo ?? new AmmoType("bullets");
        AudioClip fire = options.FireSound ?? ShooterSounds.Shot();
        AudioClip reload = options.ReloadSound ?? ShooterSounds.Reload();
        AudioClip empty = options.EmptySound ?? ShooterSounds.Empty();
        rig.Guns = new ShooterWeapon[ShooterWeapons.SlotCount];
        for (int i = 0; i < rig.Guns.Length; i++)
        {
            ShooterWeapon gun = BuildGun(rig.WeaponView, i, layer, mask, rig.Ammo);
            gun.FireSound = fire;
            gun.ReloadSound = reload;
            gun.EmptySound = empty;
            rig.Guns[i] = gun;
            rig.Weapons.SetSlot(i + 1, gun);
            rig.Inventory.GiveItem(gun.Item);
        }
        rig.Inventory.GiveUnits(rig.Ammo, options.Reserve);
        rig.Weapons.View = rig.View;
        rig.Weapons.StartWeapon = options.StartWeapon is >= 1 and <= ShooterWeapons.SlotCount ? options.StartWeapon : 1;

        GameObject effects = Child(root.Transform, "ShooterEffects", Vector3.Zero, layer);
        rig.Effects = effects.AddComponent<ShooterEffects>();
        rig.Weapons.Effects = rig.Effects;

        if (options.Active)
        {
            root.SetActive(true);
        }
        return rig;
    }

    /// <summary>
    /// The low-poly model of gun <paramref name="slot"/> (1 to 4), the same the weapon view holds: along -Z,
    /// origin at the receiver, about a metre long. Each call builds a new mesh.
    /// </summary>
    /// <exception cref="ArgumentOutOfRangeException"><paramref name="slot"/> is not 1 to 4.</exception>
    public static Mesh BuildRifleMesh(int slot)
    {
        int index = SlotIndex(slot);
        return RifleMesh(index, Traits[index]);
    }

    /// <summary>The figures of gun <paramref name="slot"/> (1 to 4) as the rig builds it.</summary>
    /// <exception cref="ArgumentOutOfRangeException"><paramref name="slot"/> is not 1 to 4.</exception>
    public static RifleFacts Facts(int slot)
    {
        int index = SlotIndex(slot);
        GunTraits t = Traits[index];
        return new RifleFacts(WeaponNames[index], ClipSizes[index], t.Damage, t.Interval, t.Reload, t.ZoomFov, t.Length);
    }

    private static int SlotIndex(int slot)
    {
        if (slot < 1 || slot > Traits.Length)
        {
            throw new ArgumentOutOfRangeException(nameof(slot), slot, $"guns are numbered 1 to {Traits.Length}");
        }
        return slot - 1;
    }

    /// <summary>A thin white cross with a gap in the middle and a dark outline, 32 pixels square.</summary>
    public static Texture2D MakeCrosshair()
    {
        const int size = 32;
        var tex = new Texture2D(size, size, null, "crosshair");
        var white = new Color(1f, 1f, 1f, 1f);
        var edge = new Color(0f, 0f, 0f, 0.6f);
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                int dx = Math.Abs(x * 2 + 1 - size) / 2;
                int dy = Math.Abs(y * 2 + 1 - size) / 2;
                bool arm = (dx <= 0 && dy >= 4 && dy <= 13) || (dy <= 0 && dx >= 4 && dx <= 13);
                bool rim = !arm && ((dx <= 1 && dy >= 3 && dy <= 14) || (dy <= 1 && dx >= 3 && dx <= 14));
                tex.SetPixel(x, y, arm ? white : rim ? edge : Color.Clear);
            }
        }
        tex.Apply();
        return tex;
    }

    private static GameObject Child(Transform parent, string name, Vector3 local, int layer)
    {
        var go = new GameObject(name) { Layer = layer };
        go.Transform.SetParent(parent, false);
        go.Transform.LocalPosition = local;
        return go;
    }

    private static ShooterWeapon BuildGun(Transform holder, int index, int layer, int mask, AmmoType ammo)
    {
        GunTraits traits = Traits[index];
        GameObject go = Child(holder, WeaponNames[index], new Vector3(0.17f, -0.17f, -0.52f), layer);
        go.Transform.LocalScale = new Vector3(0.85f);
        MeshRenderer renderer = go.AddComponent<MeshRenderer>();
        renderer.Mesh = RifleMesh(index, traits);
        renderer.Material = new Material(WeaponNames[index]) { Color = Color.White };

        GameObject muzzle = Child(go.Transform, "Muzzle", new Vector3(0f, 0.035f, -traits.Length * 0.62f), layer);
        GameObject flash = Child(muzzle.Transform, "MuzzleFlash", Vector3.Zero, layer);
        flash.Transform.LocalRotation = MathUtil.FromEuler(-90f, 0f, 0f);
        MeshRenderer flashRenderer = flash.AddComponent<MeshRenderer>();
        flashRenderer.Mesh = MeshFactory.Cone(0.045f, 0.16f, 7);
        var glow = new Material("muzzle flash")
        {
            Color = new Color(1f, 0.85f, 0.4f, 0.9f),
            EmissionColor = new Color(1f, 0.7f, 0.25f),
            Unlit = true,
            Transparent = true,
        };
        glow.EnableKeyword(Material.EmissionKeyword);
        flashRenderer.Material = glow;
        flash.SetActive(false);

        ShooterUnitBank bank = go.AddComponent<ShooterUnitBank>();
        bank.UnitType = ammo;
        bank.Capacity = ClipSizes[index];
        bank.Units = ClipSizes[index];

        ShooterWeapon gun = go.AddComponent<ShooterWeapon>();
        gun.Item = new ItemType(WeaponNames[index]);
        gun.Ammo = ammo;
        gun.Bank = bank;
        gun.FireInterval = traits.Interval;
        gun.ReloadTime = traits.Reload;
        gun.RecoilKick = traits.Recoil;
        gun.Damage = traits.Damage;
        gun.ZoomFieldOfView = traits.ZoomFov;
        gun.MuzzleVelocity = MuzzleVelocities[index];
        gun.Drag = Drags[index];
        gun.ZeroDistance = StartZero;
        gun.FireMask = mask;
        gun.Muzzle = muzzle.Transform;
        gun.MuzzleFlash = flash;
        gun.Audio = go.AddComponent<AudioSource>();
        go.SetActive(index == 0);
        return gun;
    }

    /// <summary>A low-poly rifle along -Z: stock, receiver, barrel, scope with its mounts, magazine, grip and bolt.</summary>
    private static Mesh RifleMesh(int index, GunTraits traits)
    {
        var b = new MeshBuilder();
        float len = traits.Length;
        Color metal = traits.Body;
        Color wood = traits.Wood;
        var glass = new Color(0.10f, 0.12f, 0.14f);
        Mesh unitBox = MeshFactory.Box(1f, 1f, 1f);
        Mesh tube = MeshFactory.Cylinder(0.5f, 1f, 8);
        Matrix4x4 alongZ = Matrix4x4.CreateRotationX(MathF.PI / 2f);

        void Box(Vector3 size, Vector3 centre, Color c) =>
            b.Add(unitBox, Matrix4x4.CreateScale(size) * Matrix4x4.CreateTranslation(centre), c);

        void Tube(float radius, float length, Vector3 centre, Color c) =>
            b.Add(tube, Matrix4x4.CreateScale(radius * 2f, length, radius * 2f) * alongZ * Matrix4x4.CreateTranslation(centre), c);

        // Stock, slanting down toward the shoulder.
        b.Add(unitBox, Matrix4x4.CreateScale(0.045f, 0.085f, len * 0.32f) * Matrix4x4.CreateRotationX(0.12f)
            * Matrix4x4.CreateTranslation(0f, -0.025f, len * 0.24f), wood);
        Box(new Vector3(0.05f, 0.11f, 0.03f), new Vector3(0f, -0.04f, len * 0.40f), wood * 0.8f);
        // Receiver and fore-end.
        Box(new Vector3(0.055f, 0.065f, len * 0.28f), new Vector3(0f, 0.01f, -len * 0.02f), metal);
        Box(new Vector3(0.05f, 0.05f, len * 0.22f), new Vector3(0f, -0.005f, -len * 0.27f), index == 2 ? metal : wood);
        // Barrel, with a muzzle brake on the heavier rifles.
        Tube(0.012f, len * 0.36f, new Vector3(0f, 0.035f, -len * 0.44f), metal * 0.8f);
        if (index is 1 or 3)
        {
            Tube(0.02f, 0.05f, new Vector3(0f, 0.035f, -len * 0.6f), metal * 0.7f);
        }
        // Scope, mounts and lenses.
        Tube(0.022f, len * 0.30f, new Vector3(0f, 0.085f, -len * 0.03f), metal * 0.6f);
        Tube(0.03f, 0.04f, new Vector3(0f, 0.085f, -len * 0.17f), metal * 0.6f);
        Tube(0.027f, 0.035f, new Vector3(0f, 0.085f, len * 0.11f), metal * 0.6f);
        Box(new Vector3(0.018f, 0.03f, 0.02f), new Vector3(0f, 0.055f, -len * 0.09f), metal * 0.5f);
        Box(new Vector3(0.018f, 0.03f, 0.02f), new Vector3(0f, 0.055f, len * 0.05f), metal * 0.5f);
        Box(new Vector3(0.045f, 0.045f, 0.004f), new Vector3(0f, 0.085f, -len * 0.19f), glass);
        // Magazine, grip, trigger guard and bolt handle.
        Box(new Vector3(0.035f, index == 2 ? 0.11f : 0.06f, 0.05f), new Vector3(0f, -0.05f, -len * 0.05f), metal * 0.7f);
        b.Add(unitBox, Matrix4x4.CreateScale(0.035f, 0.085f, 0.04f) * Matrix4x4.CreateRotationX(-0.35f)
            * Matrix4x4.CreateTranslation(0f, -0.06f, len * 0.09f), wood * 0.9f);
        Box(new Vector3(0.01f, 0.012f, 0.06f), new Vector3(0f, -0.03f, len * 0.04f), metal * 0.5f);
        if (index != 2)
        {
            Box(new Vector3(0.05f, 0.012f, 0.012f), new Vector3(0.04f, 0.02f, len * 0.07f), metal * 0.9f);
        }
        return b.Build(WeaponNames[index]);
    }

    private readonly record struct GunTraits(float Interval, float Reload, float Recoil, float Damage, float ZoomFov,
        float Length, Color Body, Color Wood);
}
