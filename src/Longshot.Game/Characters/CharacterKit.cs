using System.Numerics;
using Longshot.Engine.Animation;
using Longshot.Engine.Core;
using Longshot.Engine.Physics;
using Longshot.Engine.Rendering;
using Longshot.Game.Effects;
using Longshot.Game.Mission;
using Longshot.Shooter;

namespace Longshot.Game.Characters;

/// <summary>
/// Builds the characters of a level. A character is a <see cref="HumanoidRig"/> whose root carries its role
/// tag ("killer", "run", "bomber", "companion" or "Untagged"), a kinematic rigid body and a trigger capsule
/// around the whole body; what else a role needs is added to the returned root by the caller.
/// </summary>
/// <remarks>
/// <para>
/// The trigger capsule is what escape zones and a protected person's knife check see. A character that must
/// be shot also gets a damageable part under its hips, tagged "bottle", with its own kinematic body and a
/// solid capsule, so it follows the animated body and its death is counted by the kill count like any target;
/// a <see cref="CharacterDeath"/> on the root then plays "death" and takes the character out
/// <see cref="CharacterOptions.DeathDelay"/> seconds later, which sets off a <see cref="CharacterChain"/>
/// chain. Characters with a threat level carry a <see cref="ThreatLevel"/> on the root and a bar over the
/// head that faces the camera.
/// </para>
/// <para>
/// The caller adds <see cref="ProtectedPerson"/> for a protected person (the root's trigger capsule serves),
/// <see cref="WatchingBystander"/> for a bystander, <see cref="CharacterChain"/> for a chain, a navigation
/// agent and movement for walkers, and <see cref="AddKnife"/> for a killer.
/// </para>
/// </remarks>
public static class CharacterKit
{
    public const string HitPartName = "HitBody";
    public const string ThreatBarName = "ThreatBar";
    public const string HitSpawnName = "HitSpawn";
    public const string TargetTag = ShooterAdditions.TargetTag;
    public const string KnifeTag = ProtectedPerson.KnifeTag;

    /// <summary>Height of the body capsules (the rig stands about 1.8 m tall on its origin).</summary>
    public const float BodyHeight = 1.8f;

    public const float BodyRadius = 0.3f;

    /// <summary>Height of the threat bar above the character's feet.</summary>
    public const float BarHeight = 2.1f;

    /// <summary>The role tags a character may carry.</summary>
    public static readonly string[] RoleTags = { "killer", "run", "bomber", "companion", GameObject.DefaultTag };

    /// <summary>
    /// Builds a character named <paramref name="name"/> with the role tag <paramref name="roleTag"/> under
    /// <paramref name="parent"/> (the scene root when null), standing at <paramref name="localPosition"/>
    /// and turned <paramref name="yaw"/> degrees about the vertical (it faces its forward, -Z, at 0).
    /// An unknown role tag is logged and used as given.
    /// </summary>
    public static GameObject Build(string name, string roleTag, Transform? parent, Vector3 localPosition, float yaw, CharacterOptions? options = null)
    {
        options ??= CharacterOptions.Default;
        if (Array.IndexOf(RoleTags, roleTag) < 0)
        {
            Log.Warning($"character {name}: \"{roleTag}\" is not one of the role tags ({string.Join(", ", RoleTags)}); it is used as given");
        }
        GameObject root = HumanoidRig.Build(name, options.Look, options.Controller);
        root.Tag = roleTag;
        if (parent != null)
        {
            root.Transform.SetParent(parent, false);
        }
        root.Transform.LocalPosition = localPosition;
        root.Transform.LocalEulerAngles = new Vector3(0f, yaw, 0f);

        Rigidbody body = root.AddComponent<Rigidbody>();
        body.IsKinematic = true;
        body.UseGravity = false;
        CapsuleCollider volume = root.AddComponent<CapsuleCollider>();
        volume.IsTrigger = true;
        volume.Radius = BodyRadius;
        volume.Height = BodyHeight;
        volume.Center = new Vector3(0f, BodyHeight * 0.5f, 0f);

        if (options.Threat)
        {
            root.AddComponent<ThreatLevel>();
            AddThreatBar(root);
        }
        if (options.Shootable)
        {
            ShooterDamageHandler part = AddHitPart(root, options);
            root.AddComponent(new CharacterDeath { HitPart = part, DeathDelay = options.DeathDelay });
        }
        return root;
    }

    /// <summary>
    /// Puts a knife in the character's right hand: tagged "knife", with a trigger box and a kinematic body of
    /// its own so it follows the hand; its renderer starts off (an attacking enemy shows it).
    /// Null (logged) when <paramref name="character"/> is not a built character.
    /// </summary>
    public static GameObject? AddKnife(GameObject character)
    {
        HumanoidRig? rig = character != null ? character.GetComponent<HumanoidRig>() : null;
        if (rig == null)
        {
            Log.Warning($"{character?.Name ?? "no character"}: not a built character; no knife given");
            return null;
        }
        GameObject knife = rig.AddKnife("knife");
        knife.Tag = KnifeTag;
        MeshRenderer? look = knife.GetComponent<MeshRenderer>();
        if (look != null)
        {
            look.Enabled = false;
        }
        Rigidbody hold = knife.AddComponent<Rigidbody>();
        hold.IsKinematic = true;
        hold.UseGravity = false;
        BoxCollider edge = knife.AddComponent<BoxCollider>();
        edge.IsTrigger = true;
        edge.Center = new Vector3(0f, -0.012f, -0.15f);
        edge.Size = new Vector3(0.08f, 0.08f, 0.3f);
        // Hidden and harmless until the attack shows it (the enemy switches the blade on with the knife).
        edge.Enabled = false;
        return knife;
    }

    /// <summary>The damageable part of a built character, or null when it has none (or it has been shot down).</summary>
    public static ShooterDamageHandler? HitPart(GameObject character)
    {
        CharacterDeath? death = character != null ? character.GetComponent<CharacterDeath>() : null;
        return death != null ? death.HitPart : null;
    }

    /// <summary>Whether a built character has been shot down (false for one that cannot be).</summary>
    public static bool IsDead(GameObject character)
    {
        CharacterDeath? death = character != null ? character.GetComponent<CharacterDeath>() : null;
        return death != null && death.IsDead;
    }

    private static void AddThreatBar(GameObject root)
    {
        var bar = new GameObject(ThreatBarName);
        bar.Transform.SetParent(root.Transform, false);
        bar.Transform.LocalPosition = new Vector3(0f, BarHeight, 0f);
        bar.AddComponent<BillboardBar>();
        bar.AddComponent<ThreatBarView>();
    }

    private static ShooterDamageHandler AddHitPart(GameObject root, CharacterOptions options)
    {
        // Under the hips, so the part lies down, falls and turns with the body.
        HumanoidRig rig = root.GetComponent<HumanoidRig>()!;
        var part = new GameObject(HitPartName) { Tag = TargetTag };
        part.Transform.SetParent(rig.Hips, false);
        Rigidbody follow = part.AddComponent<Rigidbody>();
        follow.IsKinematic = true;
        follow.UseGravity = false;
        CapsuleCollider hull = part.AddComponent<CapsuleCollider>();
        hull.Radius = 0.24f;
        hull.Height = BodyHeight;
        // The hips stand HipsRest above the feet; the capsule runs from the feet to the top of the head.
        hull.Center = new Vector3(0f, BodyHeight * 0.5f - HumanoidRig.HipsRest.Y, 0f);
        ShooterDamageHandler damage = part.AddComponent<ShooterDamageHandler>();
        damage.MaxHealth = options.Health;
        damage.DeathSpawns = new[] { options.DeathSpawn ?? HitSpawn(root) };
        return damage;
    }

    /// <summary>The default death spawn: a short dark-red burst that removes itself, kept inactive on the character.</summary>
    private static GameObject HitSpawn(GameObject root)
    {
        var spawn = new GameObject(HitSpawnName);
        spawn.SetActive(false);
        spawn.Transform.SetParent(root.Transform, false);
        ParticleSystem burst = spawn.AddComponent<ParticleSystem>();
        burst.Looping = false;
        burst.Duration = 0.3f;
        burst.EmissionRate = 0f;
        burst.Bursts = new[] { new ParticleBurst(0f, 16) };
        burst.StartLifetime = new FloatRange(0.35f, 0.6f);
        burst.StartSpeed = new FloatRange(1f, 2.6f);
        burst.StartSize = new FloatRange(0.05f, 0.1f);
        burst.StartColor = new ColorRange(Color.FromHex("#7A1010"), Color.FromHex("#B02020"));
        burst.GravityModifier = 1f;
        burst.Shape = ParticleShape.Sphere;
        burst.ShapeRadius = 0.1f;
        burst.SimulationSpace = ParticleSpace.World;
        burst.SizeOverLifetimeEnd = 0.3f;
        spawn.AddComponent(new DestroyAfterDelay { WaitingTimeToHide = 1.2f });
        return spawn;
    }
}
