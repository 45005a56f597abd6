/*
 * Fills a level object with its moving and marked parts from the level data. Build is the entry
 * point: it makes zones and spots, then characters, and records them by data id in a dictionary
 * from the caller, which may already hold other things to follow. A second pass uses that
 * dictionary to connect followers and successors, and only then are hidden characters switched
 * off. Helicopter, beacons and rings follow, and the navigation bounds come last. Materials made
 * in the constructor are shared between the levels built through one instance.
 */
using System.Numerics;
using Longshot.Engine.Animation;
using Longshot.Engine.Audio;
using Longshot.Engine.Core;
using Longshot.Engine.Effects;
using Longshot.Engine.Navigation;
using Longshot.Engine.Physics;
using Longshot.Engine.Rendering;
using Longshot.Game.Characters;
using Longshot.Game.Effects;
using Longshot.Game.Levels;
using Longshot.Game.Screens;
using Longshot.Shooter;

namespace Longshot.Game.Mission;

/// <summary>
/// The living part of a level object: its characters (built by <see cref="CharacterKit"/>), escape zones,
/// spots, a circling helicopter, beacons and rings, plus the <see cref="LevelNavigation"/> that builds the
/// level's navigation mesh when the level comes out.
/// </summary>
/// <remarks>
/// Characters are given the movement and role their level data asks for. Names are "L" + level + the data's
/// id ("L12Killer1"); a shootable character's damageable part is that name + "Hit".
/// </remarks>
public sealed class MissionSceneCharacters
{
    public const string HitSuffix = "Hit";
    public const string HeliTag = "heliCam";
    public const string EscapeSignName = "EscapeAlarm";

    /// <summary>Metres around everything that walks that the navigation mesh covers.</summary>
    public const float NavMargin = 6f;

    /// <summary>
    /// Handed to the damage handler in Heli as a death spawn; the caller made it, and this class
    /// only passes the reference on.
    /// </summary>
    private readonly GameObject _blast;
    /// <summary>
    /// Shared by zone posts, helicopter and beacon posts. Their colours go into the meshes through
    /// AddBox, so one untinted material serves them.
    /// </summary>
    private readonly Material _plain;
    private readonly Material _zoneMat;
    private readonly Material _alarmMat;
    private readonly Texture2D _alarmGlow;

    /// <param name="blastTemplate">What a shot helicopter leaves.</param>
    /// <param name="glow">The soft red glow the escape alarm flashes.</param>
    public MissionSceneCharacters(GameObject blastTemplate, Texture2D glow)
    {
        _blast = blastTemplate;
        _alarmGlow = glow;
        _plain = new Material("level kit") { Texture = ProceduralTextures.Bevel(64, 5, 0.62f, 4) };
        _zoneMat = new Material("escape zone") { Color = new Color(1f, 1f, 1f, 0.55f), Transparent = true, Texture = ProceduralTextures.Stripes(64, 6, SceneKit.Hazard, Color.FromHex("#2A2A2A")) };
        // A dark red lens: the light is the glow sprite in front of it, so the flashing shows.
        _alarmMat = SceneKit.Emissive("escape alarm", Color.FromHex("#7A1A14"), Color.FromHex("#D23B2E"), 0.15f);
    }

    /// <summary>The look named in level data ("default", "villager", "prisoner", "guard", "killer"), null when unknown.</summary>
    public static HumanoidLook? LookNamed(string? name) => name?.ToLowerInvariant() switch
    {
        "default" => HumanoidLook.Default,
        "villager" => HumanoidLook.Villager,
        "prisoner" => HumanoidLook.Prisoner,
        "guard" => HumanoidLook.Guard,
        "killer" => HumanoidLook.Killer,
        _ => null,
    };

    /// <summary>The name of a level's object with data id <paramref name="id"/>: "L12Killer1".</summary>
    public static string NameOf(int level, string id) => "L" + level + id;

    /// <summary>Adds what <paramref name="level"/> holds besides stands and props under <paramref name="root"/>.</summary>
    public void Build(SniperLevel level, Transform root, Func<float, float, float> ground, IDictionary<string, GameObject> placed)
    {
        int n = level.Number;
        // Zones, spots and characters share one id space in placed. The indexer overwrites, so
        // with a repeated id the later entry is the one followers find: a character replaces a
        // spot, and a spot replaces a zone.
        foreach (LevelZone z in level.Zones)
        {
            placed[z.Id] = Zone(root, NameOf(n, z.Id), new Vector3(z.X, ground(z.X, z.Z), z.Z), z.Width, z.Depth);
        }
        foreach (LevelSpot s in level.Spots)
        {
            GameObject spot = SceneKit.Child(NameOf(n, s.Id), root);
            spot.Transform.LocalPosition = new Vector3(s.X, ground(s.X, s.Z), s.Z);
            placed[s.Id] = spot;
        }
        var built = new List<(LevelCharacter Data, GameObject Root)>();
        foreach (LevelCharacter c in level.Characters)
        {
            GameObject go = Character(level, c, root, ground);
            placed[c.Id] = go;
            built.Add((c, go));
        }
        // Links once everything is there: who follows what, and who comes out next.
        foreach ((LevelCharacter c, GameObject go) in built)
        {
            // Follow may name a zone, a spot, another character or something the caller put in
            // beforehand, such as a bomb plant. A null or unknown id leaves the character without
            // a target, and so does a role that got no AgentFollow, for instance a prisoner on
            // patrol.
            if (c.Follow != null && placed.TryGetValue(c.Follow, out GameObject? target))
            {
                AgentFollow? follow = go.GetComponent<AgentFollow>();
                if (follow != null)
                {
                    follow.TargetToFollow = target;
                }
            }
            if (c.Next != null && placed.TryGetValue(c.Next, out GameObject? next))
            {
                go.AddComponent<CharacterChain>().NextObject = next;
            }
        }
        // Hiding has its own pass so that components are added and linked while the objects are
        // still active. A hidden character stays in placed, so another one can name it as Next.
        foreach ((LevelCharacter c, GameObject go) in built)
        {
            if (c.Hidden)
            {
                go.SetActive(false);
            }
        }
        if (level.Heli != null)
        {
            Heli(root, n, level.Heli, ground);
        }
        // Beacons and rings are named by their place in the list, from 1, and are not entered in
        // placed, so a character's Follow cannot reach them.
        for (int i = 0; i < level.Glows.Count; i++)
        {
            LevelGlow g = level.Glows[i];
            Beacon(root, NameOf(n, "Beacon" + (i + 1)), new Vector3(g.X, ground(g.X, g.Z), g.Z));
        }
        for (int i = 0; i < level.Rings.Count; i++)
        {
            LevelRing r = level.Rings[i];
            // Raised 0.06 m so the line lies above the ground and just over a zone floor, whose
            // top is at 0.05 m.
            Ring(root, NameOf(n, "Ring" + (i + 1)), new Vector3(r.X, ground(r.X, r.Z) + 0.06f, r.Z), r.Radius);
        }
        if (level.HasWalkers)
        {
            AddNavigation(level, root.GameObject, ground);
        }
    }

    /// <summary>
    /// Gives the level object a LevelNavigation with a box to cover. X and Z come from the data,
    /// not from built objects, and Y from sampling the ground. At least one point must be added,
    /// since the starting extremes are not usable bounds.
    /// </summary>
    private static void AddNavigation(SniperLevel level, GameObject root, Func<float, float, float> ground)
    {
        // Started the wrong way round, so the first point added becomes both minimum and maximum.
        // The Y of these vectors holds the world's Z.
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        void Add(float x, float z)
        {
            min = Vector2.Min(min, new Vector2(x, z));
            max = Vector2.Max(max, new Vector2(x, z));
        }
        foreach (LevelCharacter c in level.Characters)
        {
            Add(c.X, c.Z);
            foreach (Vector2 p in c.Patrol)
            {
                Add(p.X, p.Y);
            }
        }
        foreach (LevelZone z in level.Zones)
        {
            // Only the centre of a zone counts. NavMargin covers the rest as long as the zone
            // reaches no more than 6 m from it.
            Add(z.X, z.Z);
        }
        foreach (LevelSpot s in level.Spots)
        {
            Add(s.X, s.Z);
        }
        foreach (LevelBombPlant p in level.Plants)
        {
            Add(p.X, p.Z);
        }
        LevelNavigation nav = root.AddComponent<LevelNavigation>();
        float low = float.MaxValue, high = float.MinValue;
        // Samples the height every 4 m. For points between X 0 and 10 the range is -6 to 16, with
        // samples at -6, -2, 2, 6, 10 and 14. Bumps between samples are not measured; the 2 m
        // added below and above leaves room for them.
        for (float x = min.X - NavMargin; x <= max.X + NavMargin; x += 4f)
        {
            for (float z = min.Y - NavMargin; z <= max.Y + NavMargin; z += 4f)
            {
                float h = ground(x, z);
                low = MathF.Min(low, h);
                high = MathF.Max(high, h);
            }
        }
        nav.BoundsMin = new Vector3(min.X - NavMargin, low - 2f, min.Y - NavMargin);
        nav.BoundsMax = new Vector3(max.X + NavMargin, high + 2f, max.Y + NavMargin);
    }

    /// <summary>
    /// Builds one character in three steps: role and data choose look, tag and animation,
    /// CharacterKit makes the body, and the role switch adds behaviour. AgentFollow gets no target
    /// here, because the object to follow may not exist yet; Build sets it afterwards.
    /// </summary>
    private static GameObject Character(SniperLevel level, LevelCharacter c, Transform root, Func<float, float, float> ground)
    {
        string name = NameOf(level.Number, c.Id);
        var at = new Vector3(c.X, ground(c.X, c.Z), c.Z);
        // A look named in the data wins. A missing or unknown name gives null and falls back to
        // the role, so a Bomber without a look appears as a killer.
        HumanoidLook look = LookNamed(c.Look) ?? c.Role switch
        {
            CharacterRole.Killer or CharacterRole.Bomber => HumanoidLook.Killer,
            CharacterRole.Person => HumanoidLook.Villager,
            CharacterRole.Runner or CharacterRole.Companion or CharacterRole.Prisoner => HumanoidLook.Prisoner,
            CharacterRole.Guard => HumanoidLook.Guard,
            CharacterRole.Enemy => HumanoidLook.Guard,
            _ => HumanoidLook.Default,
        };
        // A guard has two modes. If Follow is the id of an escape zone, he gets the tag "run", no
        // knife and attack range 0. If it is null or names anything else, he keeps the default
        // tag, carries a knife and attacks at range 1.
        bool toZone = c.Role == CharacterRole.Guard && c.Follow != null && level.Zones.Any(z => z.Id == c.Follow);
        string tag = c.Role switch
        {
            CharacterRole.Killer => "killer",
            CharacterRole.Bomber => "bomber",
            CharacterRole.Runner => "run",
            CharacterRole.Guard when toZone => "run",
            CharacterRole.Companion => "companion",
            _ => GameObject.DefaultTag,
        };
        // A guard's Lie is raised to at least 0.5, so 0 becomes 0.5 and 2 stays 2; runners and
        // companions get the value as it stands.
        AnimatorController controller = c.Role switch
        {
            CharacterRole.Killer or CharacterRole.Enemy or CharacterRole.Bomber => CharacterControllers.Enemy(),
            CharacterRole.Runner or CharacterRole.Companion => CharacterControllers.Runner(c.Lie),
            CharacterRole.Guard => CharacterControllers.Guard(MathF.Max(0.5f, c.Lie), c.Run),
            CharacterRole.Prisoner => CharacterControllers.Prisoner(),
            _ => CharacterControllers.Person(),
        };
        GameObject go = CharacterKit.Build(name, tag, root, at, c.Yaw, new CharacterOptions
        {
            Look = look,
            Controller = controller,
            Shootable = c.Shootable,
            Threat = c.Shootable,
        });
        // HitPart can return null, and then there is nothing to rename.
        ShooterDamageHandler? part = CharacterKit.HitPart(go);
        if (part != null)
        {
            part.GameObject.Name = name + HitSuffix;
        }
        switch (c.Role)
        {
            case CharacterRole.Person:
                go.AddComponent<ProtectedPerson>();
                break;
            case CharacterRole.Bystander:
                go.AddComponent<WatchingBystander>();
                break;
            case CharacterRole.Killer:
            case CharacterRole.Enemy:
            case CharacterRole.Bomber:
                CharacterKit.AddKnife(go);
                Walker(go, c.Speed);
                go.AddComponent<AgentFollow>();
                go.AddComponent<StabbingEnemy>().AttackRange = c.Role == CharacterRole.Bomber ? 1.5f : 1f;
                break;
            case CharacterRole.Runner:
            case CharacterRole.Companion:
                // Fixed at 2, where killers, enemies, bombers and prisoners take their speed from
                // the data. Guards get the same fixed value.
                Walker(go, 2f);
                go.AddComponent<AgentFollow>();
                break;
            case CharacterRole.Guard:
                if (!toZone)
                {
                    CharacterKit.AddKnife(go);
                }
                Walker(go, 2f);
                go.AddComponent<AgentFollow>();
                go.AddComponent<StabbingEnemy>().AttackRange = toZone ? 0f : 1f;
                break;
            case CharacterRole.Prisoner:
                {
                    Walker(go, c.Speed);
                    PrisonerPatrol patrol = go.AddComponent<PrisonerPatrol>();
                    // One marker per patrol point, in data order. The markers hang under the level
                    // object and not under the prisoner, or they would move along with him. An
                    // empty patrol gives an empty array.
                    var points = new Transform?[c.Patrol.Count];
                    for (int i = 0; i < points.Length; i++)
                    {
                        Vector2 p = c.Patrol[i];
                        GameObject mark = SceneKit.Child(name + "Post" + (i + 1), root);
                        mark.Transform.LocalPosition = new Vector3(p.X, ground(p.X, p.Y), p.Y);
                        points[i] = mark.Transform;
                    }
                    patrol.Points = points;
                    break;
                }
        }
        return go;
    }

    private static void Walker(GameObject go, float speed)
    {
        NavMeshAgent agent = go.AddComponent<NavMeshAgent>();
        agent.Speed = speed;
    }

    /// <summary>
    /// Builds an escape zone with its origin on the ground at the centre. The collider added here
    /// is a trigger, which notices an entry without blocking it; its centre is half its height up,
    /// so the 3 m box starts at ground level.
    /// </summary>
    private GameObject Zone(Transform root, string name, Vector3 at, float width, float depth)
    {
        GameObject zone = SceneKit.Child(name, root);
        zone.Transform.LocalPosition = at;
        BoxCollider box = zone.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Size = new Vector3(width, 3f, depth);
        box.Center = new Vector3(0f, 1.5f, 0f);
        // The first child is what the escape shows: a red alarm light over the zone, its glow flashing at random.
        GameObject alarm = SceneKit.Place(EscapeSignName, zone.Transform, MeshFactory.Sphere(0.3f, 10, 6), _alarmMat, new Vector3(0f, 3.2f, 0f));
        SpriteRenderer flash = alarm.AddComponent<SpriteRenderer>();
        flash.Texture = _alarmGlow;
        flash.Size = new Vector2(3f, 3f);
        flash.SortingOrder = 4;
        alarm.AddComponent<BlinkEffect>();
        alarm.SetActive(false);
        zone.AddComponent<EscapeZone>();
        var b = new MeshBuilder();
        SceneKit.AddBox(b, Matrix4x4.Identity, new Vector3(0f, 0.03f, 0f), new Vector3(width, 0.04f, depth), Color.White);
        // Floor and posts are attached after the alarm, which keeps the alarm as first child. The
        // slab runs from 0.01 to 0.05 m above the ground, so the two surfaces do not coincide.
        SceneKit.Place("ZoneFloor", zone.Transform, b.Build("escape zone"), _zoneMat, Vector3.Zero);
        var posts = new MeshBuilder();
        for (int i = 0; i < 4; i++)
        {
            // The two low bits of i pick the corner, bit 0 the X side and bit 1 the Z side. With
            // width 4 and depth 6, i = 1 gives (2, -3) and i = 2 gives (-2, 3).
            float x = (i & 1) == 0 ? -width / 2f : width / 2f, z = (i & 2) == 0 ? -depth / 2f : depth / 2f;
            SceneKit.AddBox(posts, Matrix4x4.Identity, new Vector3(x, 1.2f, z), new Vector3(0.15f, 2.4f, 0.15f), SceneKit.Hazard);
        }
        SceneKit.Place("ZonePosts", zone.Transform, posts.Build("zone posts"), _plain, Vector3.Zero);
        return zone;
    }

    /// <summary>
    /// Height is measured from the ground under the centre of the circle, so the flight level stays
    /// constant whatever the ground does further out.
    /// </summary>
    private void Heli(Transform root, int level, LevelHeli h, Func<float, float, float> ground)
    {
        // The pivot turns (LoopRotate on a "heliCam" object: about y, 10°/s); the body hangs off it at the radius.
        GameObject pivot = SceneKit.Child(NameOf(level, "HeliPivot"), root);
        pivot.Tag = HeliTag;
        pivot.Transform.LocalPosition = new Vector3(h.X, ground(h.X, h.Z) + h.Height, h.Z);
        pivot.AddComponent<LoopRotate>();
        var b = new MeshBuilder();
        Color body = Color.FromHex("#3E5A3A");
        // The nose points to -Z and the tail to +Z. The body sits out along the pivot's X axis, so
        // its length lies along the circle and not across it.
        SceneKit.AddBox(b, Matrix4x4.Identity, new Vector3(0f, 0f, 0f), new Vector3(1.8f, 1.6f, 3.6f), body);
        SceneKit.AddBox(b, Matrix4x4.Identity, new Vector3(0f, 0.1f, -1.6f), new Vector3(1.6f, 1.1f, 0.8f), Color.FromHex("#9FC7E0"));
        SceneKit.AddBox(b, Matrix4x4.Identity, new Vector3(0f, 0.3f, 3.4f), new Vector3(0.35f, 0.35f, 3.6f), body);
        SceneKit.AddBox(b, Matrix4x4.Identity, new Vector3(0f, 0.9f, 5.1f), new Vector3(0.12f, 1.4f, 0.6f), body);
        SceneKit.AddBox(b, Matrix4x4.Identity, new Vector3(0f, 1f, 0f), new Vector3(0.3f, 0.4f, 0.3f), Color.FromHex("#2A2F36"));
        for (int s = -1; s <= 1; s += 2)
        {
            SceneKit.AddBox(b, Matrix4x4.Identity, new Vector3(s * 0.8f, -1.1f, 0f), new Vector3(0.1f, 0.1f, 3.4f), Color.FromHex("#2A2F36"));
        }
        string name = NameOf(level, "Heli");
        GameObject heli = SceneKit.Place(name, pivot.Transform, b.Build("helicopter"), _plain, new Vector3(h.Radius, 0f, 0f));
        // The blades need a mesh of their own because they spin while the hull does not. Both bars
        // are centred on the origin, the point they turn about, and sit at 1.25, just over the
        // mast's top at 1.2.
        var rotor = new MeshBuilder();
        SceneKit.AddBox(rotor, Matrix4x4.Identity, Vector3.Zero, new Vector3(9f, 0.06f, 0.3f), Color.FromHex("#1E1E22"));
        SceneKit.AddBox(rotor, Matrix4x4.Identity, Vector3.Zero, new Vector3(0.3f, 0.06f, 9f), Color.FromHex("#1E1E22"));
        GameObject blades = SceneKit.Place("Rotor", heli.Transform, rotor.Build("rotor"), _plain, new Vector3(0f, 1.25f, 0f));
        blades.AddComponent<ConstantMotion>().AngularVelocity = new Vector3(0f, 900f, 0f);
        // Otherwise the helicopter is scenery, and no target tag, collider or damage handler is
        // added.
        if (h.Shootable)
        {
            heli.Tag = ShooterAdditions.TargetTag;
            Rigidbody carried = heli.AddComponent<Rigidbody>();
            // The pivot carries the body around, so physics must not move it; a dynamic body would
            // fall out of the circle.
            carried.IsKinematic = true;
            carried.UseGravity = false;
            BoxCollider hull = heli.AddComponent<BoxCollider>();
            hull.Size = new Vector3(1.8f, 1.6f, 3.6f);
            ShooterDamageHandler d = heli.AddComponent<ShooterDamageHandler>();
            d.MaxHealth = MissionSceneLevels.TargetHealth;
            d.DeathSound = SoundBank.Explosion;
            d.DeathSpawns = new[] { _blast };
        }
    }

    private void Beacon(Transform root, string name, Vector3 at)
    {
        GameObject post = SceneKit.Child(name, root);
        post.Transform.LocalPosition = at;
        var b = new MeshBuilder();
        SceneKit.AddBox(b, Matrix4x4.Identity, new Vector3(0f, 1.4f, 0f), new Vector3(0.18f, 2.8f, 0.18f), Color.FromHex("#5E646A"));
        SceneKit.AddBox(b, Matrix4x4.Identity, new Vector3(0f, 0.1f, 0f), new Vector3(0.6f, 0.2f, 0.6f), Color.FromHex("#3B3F44"));
        SceneKit.Place("Post", post.Transform, b.Build("beacon post"), _plain, Vector3.Zero);
        // The lamp's own material blinks its glow on and off (GlowBlink).
        Material lamp = SceneKit.Emissive("beacon lamp", Color.FromHex("#FFB347"), Color.FromHex("#FF9A1F"), 1.6f);
        GameObject bulb = SceneKit.Place("Lamp", post.Transform, MeshFactory.Sphere(0.32f, 10, 6), lamp, new Vector3(0f, 3.05f, 0f));
        bulb.AddComponent<GlowBlink>();
    }

    private void Ring(Transform root, string name, Vector3 at, float radius)
    {
        GameObject ring = SceneKit.Child(name, root);
        ring.Transform.LocalPosition = at;
        LineRenderer line = ring.AddComponent<LineRenderer>();
        line.Width = 0.25f;
        line.Color = SceneKit.Hazard;
        EllipseOutline circle = ring.AddComponent<EllipseOutline>();
        // Fifty straight pieces make up the circle; at a radius of 5 m each is about 0.63 m long.
        // Equal X and Y radii keep the ellipse round.
        circle.Segments = 50;
        circle.RadiusX = radius;
        circle.RadiusY = radius;
    }
}
