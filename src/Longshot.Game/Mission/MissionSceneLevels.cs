/*
 * Turns entries of level data into level objects ready to be switched on. The constructor makes
 * the shared things once: materials, bottle and barrel meshes, textures and inactive death-effect
 * templates. Build then runs per level: it sets the player marker, chooses a flat or raised deck
 * and walks the stands and racks, gathering their boxes in mesh builders that are placed at the
 * end. Bomb plants enter a dictionary by id before it goes to MissionSceneCharacters, so
 * characters can follow them. Bottles and bombs get a ShooterDamageHandler with one of the
 * templates as death spawn.
 */
using System.Numerics;
using Longshot.Engine.Audio;
using Longshot.Engine.Core;
using Longshot.Engine.Physics;
using Longshot.Engine.Rendering;
using Longshot.Game.Characters;
using Longshot.Game.Effects;
using Longshot.Game.Levels;
using Longshot.Game.Screens;
using Longshot.Shooter;

namespace Longshot.Game.Mission;

/// <summary>
/// The level objects, one per entry of the level data, each inactive under the levels parent: its
/// "PlayerPos" marker and firing deck, its stands with their bottles, racks, barrels and bomb charges, and
/// what <see cref="MissionSceneCharacters"/> adds.
/// </summary>
/// <remarks>
/// The firing deck is raised, and for some levels rolls on rails or is edged with ledges that give way. The
/// stands (tables, shelves, crate stacks and fence sections) are merged into two meshes with a collider per
/// stand; the bottles on them are tagged "bottle", named "L1Bottle1" and on by level and number. Two-bottle
/// racks, the red barrels and crates beside the stands and the bomb plants' charges (tag "bomb") are all
/// damageable with their death-spawn templates. <see cref="MissionSceneCharacters"/> adds characters, escape
/// zones, spots, the helicopter, beacons and rings. Level 1 also carries the eight tag markers.
/// </remarks>
public sealed class MissionSceneLevels
{
    public const string PlayerPosName = "PlayerPos";
    public const string BottleTag = "bottle";
    public const string BombTag = "bomb";

    /// <summary>Bottles are drawn half as large again as life so they read through the scope at 120 m.</summary>
    public const float BottleScale = 1.5f;

    /// <summary>Health of a bottle or a barrel: any gun's shot breaks it.</summary>
    public const float TargetHealth = 50f;

    private readonly Material _planks;
    private readonly Material _plain;
    private readonly Material _barrel;
    /// <summary>
    /// Runs parallel to _shards: entry i of both is coloured from SceneKit.Glass[i], so a bottle
    /// breaks into pieces of its own colour. Callers take colour numbers modulo this length.
    /// </summary>
    private readonly Material[] _glass;
    private readonly Mesh _bottle;
    private readonly Mesh _barrelMesh;
    private readonly GameObject[] _shards;
    /// <summary>
    /// Serves red barrels and plant charges, and through MissionSceneCharacters a shot helicopter
    /// as well. The crate's template is built the same way under another name.
    /// </summary>
    private readonly GameObject _barrelBlast;
    private readonly GameObject _crateBlast;
    private readonly AudioClip _glassBreak;
    private readonly AudioClip _boom;
    private readonly Texture2D _lamp;
    private readonly Texture2D _arrow;
    private readonly MissionSceneCharacters _characters;

    /// <summary>
    /// The order matters: _shards takes its length from _glass, and _characters is given
    /// _barrelBlast and _lamp, so those must be made first. The accent colour is mixed half and
    /// half with each glass colour to give the bottles' glow.
    /// </summary>
    public MissionSceneLevels(Transform templates, Color accent)
    {
        _planks = new Material("stand planks")
        {
            Texture = ProceduralTextures.Planks(128, 6, new Color(0.95f, 0.95f, 0.95f), new Color(0.5f, 0.5f, 0.5f), 9),
        };
        _plain = new Material("stand props") { Texture = ProceduralTextures.Bevel(64, 5, 0.62f, 4) };
        _barrel = SceneKit.Emissive("red barrel", Color.White, SceneKit.Hazard, 0.25f);
        _barrel.Texture = ProceduralTextures.Stripes(64, 4, SceneKit.Hazard, Color.FromHex("#3B3B3B"));
        // Glass has a texture of its own (a light streak down one side), which also keeps the bottles in a
        // draw batch apart from the moving weapon model, so that batch is not rebuilt every frame.
        Texture2D streak = GlassTexture();
        _glass = new Material[SceneKit.Glass.Length];
        for (int i = 0; i < _glass.Length; i++)
        {
            Color c = SceneKit.Glass[i];
            _glass[i] = SceneKit.Emissive("bottle glass", c, Color.Lerp(c, accent, 0.5f), 0.4f);
            _glass[i].Texture = streak;
        }
        _bottle = SceneKit.BottleMesh();
        _barrelMesh = SceneKit.BarrelMesh();
        _glassBreak = SoundBank.GlassBreak;
        _boom = SoundBank.Explosion;
        _lamp = LampTexture();

        _shards = new GameObject[_glass.Length];
        for (int i = 0; i < _shards.Length; i++)
        {
            _shards[i] = ShardTemplate(templates, i);
        }
        _barrelBlast = BlastTemplate(templates, "BarrelBlast");
        _crateBlast = BlastTemplate(templates, "CrateBlast");
        _arrow = ArrowTexture();
        _characters = new MissionSceneCharacters(_barrelBlast, _lamp);
    }

    /// <summary>Height of a raised firing deck (one with ledges or one that moves) above the ground.</summary>
    public const float DeckHeight = 2.5f;

    public const string TagMarkerParent = "TagMarkers";

    /// <summary>
    /// Builds one inactive level object for <paramref name="level"/> under <paramref name="parent"/>. With
    /// <paramref name="full"/> clear only the object and its "PlayerPos" marker are made (a mission plays one
    /// level, so the others stay empty and the load stays short).
    /// </summary>
    public GameObject Build(SniperLevel level, Transform parent, bool full = true)
    {
        GameObject root = SceneKit.Child("Level" + level.Number, parent);
        int area = level.Area;
        // Chosen once and used for whatever this level puts on the ground. Area 1 has a height
        // function of its own; for the others the lambda binds the area number, so the helpers
        // need only X and Z.
        Func<float, float, float> ground = area == 1 ? MissionSceneAreas.RangeHeight : (x, z) => MissionSceneAreas.GroundHeight(area, x, z);
        float py = ground(level.PlayerX, level.PlayerZ);
        // A platform or a single ledge is enough to call for the raised deck. With the ground at
        // 1.2 the marker then stands at 1.2 + 2.5 = 3.7, level with the deck's top.
        bool raised = level.Platform != null || level.Ledges.Count > 0;
        GameObject marker = SceneKit.Child(PlayerPosName, root.Transform);
        marker.Transform.LocalPosition = new Vector3(level.PlayerX, py + (raised ? DeckHeight : 0f), level.PlayerZ);
        marker.Transform.LocalEulerAngles = new Vector3(0f, level.PlayerYaw, 0f);
        if (!full)
        {
            root.SetActive(false);
            return root;
        }

        // These two builders collect boxes from the flat deck, the stands and the racks, already
        // moved into the level's frame. They are turned into meshes near the end, so anything that
        // adds to them has to run before that.
        var wood = new MeshBuilder();
        var plain = new MeshBuilder();
        if (raised)
        {
            RaisedDeck(level, root.Transform, marker, py);
        }
        else
        {
            FiringDeck(wood, plain, SceneKit.At(new Vector3(level.PlayerX, py, level.PlayerZ), level.PlayerYaw));
        }

        // Runs on through stands and racks, so bottles placed one after the other differ in
        // colour, and the level number shifts where the sequence begins. With five colours, level
        // 3 would go 3, 4, 0, 1.
        int colour = level.Number;
        int bottles = 0;
        var bottleSpots = new List<Vector3>();
        for (int s = 0; s < level.Stands.Count; s++)
        {
            LevelStand stand = level.Stands[s];
            float y = ground(stand.X, stand.Z);
            var origin = new Vector3(stand.X, y, stand.Z);
            Matrix4x4 at = SceneKit.At(origin, stand.Yaw);
            Vector3[] slots = BuildStand(stand.Kind, wood, plain, at, root.Transform, origin, stand.Yaw, s);
            for (int b = 0; b < stand.Bottles; b++)
            {
                // Integer division spreads the bottles over the slots: 2 bottles on a table's 4
                // slots take 0 and 2, and 3 on a shelf's 6 take 0, 2 and 4. Up to the number of
                // slots each bottle gets its own; beyond that some share one. The index stays in
                // range because b is below Bottles.
                Vector3 local = slots[b * slots.Length / stand.Bottles];
                // Counts through the whole level and not per stand. Rack bottles have names of
                // another form and do not advance it.
                string name = BottleName(level.Number, ++bottles);
                Vector3 place = Vector3.Transform(local, at);
                bottleSpots.Add(place);
                Bottle(root.Transform, name, place, stand.Yaw + b * 53f, colour++ % _glass.Length);
            }
            float half = HalfWidth(stand.Kind);
            for (int k = 0; k < stand.Bombs; k++)
            {
                // Bombs alternate between the two ends of the stand, 0.75 m beyond its half-width;
                // for a table that is 0.85 + 0.75 = 1.6 m from the middle.
                float side = k % 2 == 0 ? 1f : -1f;
                Vector3 local = new(side * (half + 0.75f), 0f, 0.25f);
                // Mixes crates in among the barrels by position: the first bomb of stand 0 is a
                // barrel, the second of stand 1 and the first of stand 2 are crates.
                Bomb(root.Transform, Vector3.Transform(local, at), stand.Yaw, crate: (s + k) % 3 == 2);
            }
        }
        for (int r = 0; r < level.Racks.Count; r++)
        {
            LevelRack rack = level.Racks[r];
            // A rack uses two colours but moves the count on by one, so its first colour repeats
            // the second of the rack before it.
            Rack(level.Number, r + 1, root.Transform, wood, new Vector3(rack.X, ground(rack.X, rack.Z), rack.Z), rack.Yaw, colour++);
        }
        // Ids are compared exactly, with upper and lower case kept apart. The plants must be in
        // before the characters are built, because Follow is looked up during that call.
        var placed = new Dictionary<string, GameObject>(StringComparer.Ordinal);
        foreach (LevelBombPlant plant in level.Plants)
        {
            placed[plant.Id] = BombPlant(root.Transform, MissionSceneCharacters.NameOf(level.Number, plant.Id), new Vector3(plant.X, ground(plant.X, plant.Z), plant.Z));
        }
        _characters.Build(level, root.Transform, ground, placed);
        if (level.Number == 1)
        {
            // Comes after the stands because it needs the finished list of bottle places. Rack
            // bottles are not in that list and get no arrow from it.
            TagMarkers(root, level, bottleSpots);
        }
        SceneKit.Place("Stands", root.Transform, wood.Build("level wood"), _planks, Vector3.Zero);
        SceneKit.Place("Props", root.Transform, plain.Build("level props"), _plain, Vector3.Zero);
        root.SetActive(false);
        return root;
    }

    /// <summary>
    /// A firing deck on posts <see cref="DeckHeight"/> up, with a solid top the player stands on; the marker rides
    /// it. With a platform in the data the deck is a kinematic body that slides sideways and back and carries the
    /// player (<see cref="CarryingPlatform"/> on a volume over its top); ledges stick out from its edges and give way
    /// after the player steps on them (<see cref="GiveWayProp"/>, then <see cref="DestroyAfterDelay"/>).
    /// </summary>
    private void RaisedDeck(SniperLevel level, Transform root, GameObject marker, float groundY)
    {
        GameObject deck = SceneKit.Child("FiringDeck", root);
        deck.Transform.LocalPosition = new Vector3(level.PlayerX, groundY, level.PlayerZ);
        // The deck object itself is not turned. The yaw goes into the boards' mesh through this
        // matrix, so the slide direction and the ledge places have to be turned separately further
        // down.
        Matrix4x4 at = SceneKit.At(Vector3.Zero, level.PlayerYaw);
        var wood = new MeshBuilder();
        SceneKit.AddBox(wood, at, new Vector3(0f, DeckHeight - 0.1f, 0f), new Vector3(3.4f, 0.2f, 3.4f), SceneKit.LightWood);
        // On a platform the posts end 0.6 m above the ground, the height of the rails, so they
        // clear it as the deck slides. They then run from 0.6 to 2.3, the underside of the boards;
        // without a platform they start at 0.
        float postFoot = level.Platform != null ? 0.6f : 0f;
        for (int i = 0; i < 4; i++)
        {
            float x = (i & 1) == 0 ? -1.5f : 1.5f, z = (i & 2) == 0 ? -1.5f : 1.5f;
            SceneKit.AddBox(wood, at, new Vector3(x, (DeckHeight - 0.2f + postFoot) / 2f, z), new Vector3(0.2f, DeckHeight - 0.2f - postFoot, 0.2f), SceneKit.DarkWood);
        }
        // Hand rails close three sides; the side toward the deck's own -Z stays open.
        SceneKit.AddBox(wood, at, new Vector3(0f, DeckHeight + 0.5f, 1.65f), new Vector3(3.4f, 0.08f, 0.08f), SceneKit.Wood);
        SceneKit.AddBox(wood, at, new Vector3(-1.65f, DeckHeight + 0.5f, 0f), new Vector3(0.08f, 0.08f, 3.4f), SceneKit.Wood);
        SceneKit.AddBox(wood, at, new Vector3(1.65f, DeckHeight + 0.5f, 0f), new Vector3(0.08f, 0.08f, 3.4f), SceneKit.Wood);
        if (level.Platform != null)
        {
            // The rails the platform runs on.
            Vector3 side = Vector3.Transform(Vector3.UnitX, Matrix4x4.CreateRotationY(level.PlayerYaw * MathUtil.Deg2Rad));
            var rails = new MeshBuilder();
            float length = level.Platform.Travel + 4f;
            // Centred halfway along the travel and 4 m longer than it. With a Travel of 6 the
            // rails reach from -2 to 8, while the 3.4 m wide deck sweeps from -1.7 to 7.7. They
            // hang under the level and not under the deck, so they stay still.
            Matrix4x4 railAt = SceneKit.At(new Vector3(level.PlayerX, groundY, level.PlayerZ) + side * (level.Platform.Travel / 2f), level.PlayerYaw);
            for (int r = -1; r <= 1; r += 2)
            {
                SceneKit.AddBox(rails, railAt, new Vector3(0f, 0.3f, r * 1.2f), new Vector3(length, 0.6f, 0.3f), Color.FromHex("#5E646A"));
            }
            SceneKit.Place("PlatformRails", root, rails.Build("platform rails"), _plain, Vector3.Zero);
        }
        SceneKit.Place("DeckBoards", deck.Transform, wood.Build("firing deck"), _planks, Vector3.Zero);
        BoxCollider top = deck.AddComponent<BoxCollider>();
        top.Center = new Vector3(0f, DeckHeight - 0.1f, 0f);
        top.Size = new Vector3(3.4f, 0.2f, 3.4f);
        if (level.Platform != null)
        {
            // PlatformSlide moves the deck, not physics, hence a kinematic body without gravity. A
            // deck that only has ledges stays put and gets no body.
            Rigidbody body = deck.AddComponent<Rigidbody>();
            body.IsKinematic = true;
            body.UseGravity = false;
            GameObject volume = SceneKit.Child("CarryVolume", deck.Transform);
            // The trigger reaches from the deck's top at 2.5 to 4.5 and keeps 0.1 m inside its
            // edges, so it holds whoever stands on the boards. As a child of the deck it slides
            // along.
            volume.Transform.LocalPosition = new Vector3(0f, DeckHeight + 1f, 0f);
            BoxCollider carry = volume.AddComponent<BoxCollider>();
            carry.IsTrigger = true;
            carry.Size = new Vector3(3.2f, 2f, 3.2f);
            volume.AddComponent<CarryingPlatform>();
            Vector3 side = Vector3.Transform(Vector3.UnitX, Matrix4x4.CreateRotationY(level.PlayerYaw * MathUtil.Deg2Rad));
            PlatformSlide slide = deck.AddComponent<PlatformSlide>();
            slide.Offset = side * level.Platform.Travel;
            slide.Seconds = level.Platform.Seconds;
            // The marker was placed in the level's frame, so it changes parent with its world
            // position kept, and from then on it travels with the deck.
            marker.Transform.SetParent(deck.Transform, true);
        }
        for (int i = 0; i < level.Ledges.Count; i++)
        {
            LevelLedge ledge = level.Ledges[i];
            // Ledge positions are given in the deck's frame, so they are turned by the player's
            // yaw here. The plank's top comes to 2.48, just under the deck's 2.5, and as a child
            // of the deck it slides with a platform.
            Vector3 local = Vector3.Transform(new Vector3(ledge.X, DeckHeight - 0.1f, ledge.Z), Matrix4x4.CreateRotationY(level.PlayerYaw * MathUtil.Deg2Rad));
            var plank = new MeshBuilder();
            SceneKit.AddBox(plank, Matrix4x4.Identity, Vector3.Zero, new Vector3(1.6f, 0.16f, 1.6f), SceneKit.Wood * 0.9f);
            GameObject go = SceneKit.Place("Ledge" + (i + 1), deck.Transform, plank.Build("ledge"), _planks, local, level.PlayerYaw);
            go.AddComponent<BoxCollider>().Size = new Vector3(1.6f, 0.16f, 1.6f);
            Rigidbody rb = go.AddComponent<Rigidbody>();
            // Holds the plank in place until GiveWayProp releases it. Gravity is not switched off
            // as it is for the deck, since the plank has to fall once it is let go.
            rb.IsKinematic = true;
            go.AddComponent<GiveWayProp>().KinFalseTime = ledge.Seconds;
            DestroyAfterDelay removal = go.AddComponent<DestroyAfterDelay>();
            removal.WaitingTimeToHide = 4f;
            // Starts disabled, so the wait before removal does not begin while the ledge still
            // holds.
            removal.Enabled = false;
        }
    }

    /// <summary>A two-bottle rack: one bottle shows at a time and <see cref="BottleRack"/> keeps changing which.</summary>
    private void Rack(int level, int index, Transform parent, MeshBuilder wood, Vector3 origin, float yaw, int colour)
    {
        // The frame goes into the level's shared wood mesh, and only the blocker and the bottles
        // become objects. The holder keeps its default position, so the bottle places, already in
        // the level's frame, can be used unchanged.
        Matrix4x4 at = SceneKit.At(origin, yaw);
        SceneKit.AddBox(wood, at, new Vector3(-0.8f, 0.6f, 0f), new Vector3(0.1f, 1.2f, 0.4f), SceneKit.DarkWood);
        SceneKit.AddBox(wood, at, new Vector3(0.8f, 0.6f, 0f), new Vector3(0.1f, 1.2f, 0.4f), SceneKit.DarkWood);
        SceneKit.AddBox(wood, at, new Vector3(0f, 1.15f, 0f), new Vector3(1.8f, 0.07f, 0.45f), SceneKit.LightWood);
        SceneKit.Blocker("RackStand" + index, parent, Vector3.Transform(new Vector3(0f, 1.15f, 0f), at), new Vector3(1.8f, 0.07f, 0.45f), yaw);
        GameObject holder = SceneKit.Child("Rack" + index, parent);
        var pair = new GameObject?[2];
        for (int b = 0; b < 2; b++)
        {
            // The board's top is at 1.15 + 0.035 = 1.185, so the bottles stand just on it.
            Vector3 spot = Vector3.Transform(new Vector3(b == 0 ? -0.4f : 0.4f, 1.19f, 0f), at);
            pair[b] = Bottle(holder.Transform, "L" + level + "Rack" + index + (b == 0 ? "A" : "B"), spot, yaw + b * 40f, (colour + b) % _glass.Length);
        }
        // Leaves bottle A showing at the start, before BottleRack takes over the switching.
        pair[1]!.SetActive(false);
        holder.AddComponent<BottleRack>().Bottles = pair;
    }

    /// <summary>A bomb plant: a ticking device that turns slowly (tag "bombPlant"), its charge tagged "bomb".</summary>
    private GameObject BombPlant(Transform parent, string name, Vector3 at)
    {
        GameObject plant = SceneKit.Child(name, parent);
        plant.Tag = "bombPlant";
        plant.Transform.LocalPosition = at;
        // Sits on the plant and not on the charge, so base, rod and charge turn together.
        plant.AddComponent<LoopRotate>();
        var b = new MeshBuilder();
        SceneKit.AddBox(b, Matrix4x4.Identity, new Vector3(0f, 0.05f, 0f), new Vector3(1.4f, 0.1f, 1.4f), Color.FromHex("#3B3B3B"));
        SceneKit.AddBox(b, Matrix4x4.Identity, new Vector3(0.45f, 0.9f, 0f), new Vector3(0.05f, 1.2f, 0.05f), Color.FromHex("#2A2F36"));
        SceneKit.Place("PlantBase", plant.Transform, b.Build("bomb plant"), _plain, Vector3.Zero);
        // The barrel mesh has its origin in the middle: 1 m tall and centred at 0.6, it stands on
        // the base, whose top is at 0.1. That is also why the collider below needs no centre
        // offset.
        GameObject charge = SceneKit.Place(name + "Charge", plant.Transform, _barrelMesh, _barrel, new Vector3(0f, 0.6f, 0f));
        charge.Tag = BombTag;
        Rigidbody held = charge.AddComponent<Rigidbody>();
        // The turning plant carries the charge, so physics must not move it.
        held.IsKinematic = true;
        held.UseGravity = false;
        charge.AddComponent<BoxCollider>().Size = new Vector3(0.76f, 1f, 0.76f);
        WarningLamp(charge.Transform, 0.62f);
        ShooterDamageHandler d = charge.AddComponent<ShooterDamageHandler>();
        d.MaxHealth = TargetHealth;
        d.DeathSound = _boom;
        d.DeathSpawns = new[] { _barrelBlast };
        // Returns the plant and not the charge: this is the object a character's Follow finds
        // under the plant's id.
        return plant;
    }

    /// <summary>
    /// Level 1's eight tag markers ("tag1" to "tag8"), at scale 0 until <see cref="Characters.TagMarkers"/> pops them up: arrows
    /// over the bottles, then over the stand, and the rest along the line of fire as distance pegs.
    /// </summary>
    private void TagMarkers(GameObject root, SniperLevel level, List<Vector3> bottles)
    {
        GameObject holder = SceneKit.Child(TagMarkerParent, root.Transform);
        holder.AddComponent<TagMarkers>().Level = 1;
        var eye = new Vector3(level.PlayerX, 0f, level.PlayerZ);
        // Without a stand, a point 20 m along -Z serves as the far end of the line.
        Vector3 far = level.Stands.Count > 0 ? new Vector3(level.Stands[0].X, 0f, level.Stands[0].Z) : eye - Vector3.UnitZ * 20f;
        // The class is written with its namespace because in an expression the bare name
        // TagMarkers means this method. With as many bottles as markers, or more, the stand arrow
        // and the pegs drop out.
        for (int i = 0; i < Characters.TagMarkers.MarkerCount; i++)
        {
            Vector3 at;
            if (i < bottles.Count)
            {
                at = bottles[i] + Vector3.UnitY * 1.1f;
            }
            else if (i == bottles.Count)
            {
                at = far + Vector3.UnitY * 2.4f;
            }
            else
            {
                // Counts from 1, as the marker over the stand has used up i == bottles.Count. With
                // 8 markers and 4 bottles, pegs is 3 and the fractions are 1.5/3.5, 2.5/3.5 and
                // 3.5/3.5, so the last peg is level with the stand. Odd pegs go 3 m to +X and even
                // ones 3 m to -X, which keeps them out of the line of fire.
                int peg = i - bottles.Count;
                int pegs = Characters.TagMarkers.MarkerCount - bottles.Count - 1;
                Vector3 p = Vector3.Lerp(eye, far, (peg + 0.5f) / (pegs + 0.5f));
                at = new Vector3(p.X + (peg % 2 == 0 ? -3f : 3f), MissionSceneAreas.RangeHeight(p.X, p.Z) + 1.2f, p.Z);
            }
            GameObject marker = SceneKit.Child(Characters.TagMarkers.MarkerPrefix + (i + 1), holder.Transform);
            marker.Transform.LocalPosition = at;
            marker.Transform.LocalScale = Vector3.Zero;
            SpriteRenderer sprite = marker.AddComponent<SpriteRenderer>();
            sprite.Texture = _arrow;
            sprite.Size = i < bottles.Count ? new Vector2(0.6f, 0.6f) : new Vector2(0.9f, 0.9f);
            sprite.SortingOrder = 5;
        }
    }

    /// <summary>A yellow arrow pointing down, with a dark rim, for the tag markers.</summary>
    private static Texture2D ArrowTexture()
    {
        const int size = 32;
        var tex = new Texture2D(size, size, null, "tag arrow");
        Color fill = Color.FromHex("#F6D365");
        Color rim = Color.FromHex("#2A2F36");
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                float u = (x + 0.5f) / size - 0.5f;
                // Row 0 is the top of the picture: v runs from the bottom row (0) up, so the head points down.
                float v = 1f - (y + 0.5f) / size;
                // Distance to the outline measured sideways, negative inside. Below 0.55 the
                // half-width grows with height from a point at the bottom, so at v = 0.4 it is
                // 0.34; above that it is the shaft's constant 0.16.
                float head = v < 0.55f ? MathF.Abs(u) - v * 0.85f : MathF.Abs(u) - 0.16f;
                // Cuts the shaft off short of the picture's upper edge, leaving a clear margin
                // there.
                float dist = v > 0.95f ? 1f : head;
                // The outermost 0.05 inside the outline becomes the rim. At v = 0.4, u = 0.1 gives
                // -0.24 and is filled, u = 0.31 gives -0.03 and is rim, and u = 0.4 gives 0.06 and
                // is clear.
                Color c = dist < -0.05f ? fill : dist < 0f ? rim : Color.Clear;
                tex.SetPixel(x, y, c);
            }
        }
        tex.Apply();
        return tex;
    }

    /// <summary>
    /// Roughly half a stand's width, used to set bombs beside it. The default covers the 6 m fence,
    /// as the default case in BuildStand does; a new kind of stand needs an entry in both, and a
    /// change of size there should be carried over here.
    /// </summary>
    private static float HalfWidth(StandKind kind) => kind switch
    {
        StandKind.Table => 0.85f,
        StandKind.Shelf => 1.05f,
        StandKind.Crate => 1.35f,
        _ => 3f,
    };

    /// <summary>The plank deck under the firing position and a sandbag rest to its left.</summary>
    private static void FiringDeck(MeshBuilder wood, MeshBuilder plain, Matrix4x4 at)
    {
        SceneKit.AddBox(wood, at, new Vector3(0f, 0.05f, 0f), new Vector3(3.2f, 0.12f, 3.2f), SceneKit.LightWood);
        Color sand = Color.FromHex("#B8A27A");
        for (int i = 0; i < 4; i++)
        {
            // Two layers of two: i / 2 picks the layer and i % 2 the bag in it. The upper layer is
            // shifted by 0.45, half the spacing of 0.9, so its bags lie across the joints, and
            // each bag is slightly lighter than the one before.
            SceneKit.AddBox(plain, at, new Vector3(-2.2f, 0.2f + (i / 2) * 0.36f, 0.6f - (i % 2) * 0.9f + (i / 2) * 0.45f), new Vector3(0.9f, 0.36f, 0.8f), sand * (0.9f + 0.05f * i));
        }
        SceneKit.AddBox(plain, at, new Vector3(2.1f, 0.28f, 0.4f), new Vector3(0.8f, 0.5f, 0.55f), Color.FromHex("#6F7F4A"));
    }

    /// <summary>Adds a stand's meshes and colliders; returns the bottle slots in the stand's frame.</summary>
    private Vector3[] BuildStand(StandKind kind, MeshBuilder wood, MeshBuilder plain, Matrix4x4 at, Transform parent, Vector3 origin, float yaw, int index)
    {
        // The stand's index makes the collider names differ between stands of the same kind.
        string name = kind + "Stand" + index;
        switch (kind)
        {
            case StandKind.Table:
                {
                    SceneKit.AddBox(wood, at, new Vector3(0f, 0.8f, 0f), new Vector3(1.8f, 0.08f, 0.9f), SceneKit.Wood);
                    for (int l = 0; l < 4; l++)
                    {
                        SceneKit.AddBox(wood, at, new Vector3((l & 1) == 0 ? -0.78f : 0.78f, 0.38f, (l & 2) == 0 ? -0.35f : 0.35f), new Vector3(0.09f, 0.76f, 0.09f), SceneKit.DarkWood);
                    }
                    SceneKit.AddBox(wood, at, new Vector3(0f, 0.2f, 0f), new Vector3(1.5f, 0.06f, 0.06f), SceneKit.DarkWood);
                    // One solid box from the ground to the table's top at 0.84, so shots between
                    // the legs are stopped too. An offset straight up is the same at any yaw and
                    // can be added to origin; parts off to the side must go through the matrix, as
                    // for the shelf.
                    SceneKit.Blocker(name, parent, origin + Vector3.UnitY * 0.42f, new Vector3(1.8f, 0.84f, 0.9f), yaw);
                    return new[] { new Vector3(-0.6f, 0.84f, 0f), new Vector3(-0.2f, 0.84f, 0.05f), new Vector3(0.2f, 0.84f, -0.05f), new Vector3(0.6f, 0.84f, 0f) };
                }
            case StandKind.Shelf:
                {
                    SceneKit.AddBox(wood, at, new Vector3(-1f, 1f, 0f), new Vector3(0.1f, 2f, 0.5f), SceneKit.DarkWood);
                    SceneKit.AddBox(wood, at, new Vector3(1f, 1f, 0f), new Vector3(0.1f, 2f, 0.5f), SceneKit.DarkWood);
                    SceneKit.AddBox(wood, at, new Vector3(0f, 0.9f, 0f), new Vector3(2.1f, 0.07f, 0.5f), SceneKit.LightWood);
                    SceneKit.AddBox(wood, at, new Vector3(0f, 1.65f, 0f), new Vector3(2.1f, 0.07f, 0.5f), SceneKit.LightWood);
                    SceneKit.AddBox(wood, at, new Vector3(0f, 1.05f, -0.24f), new Vector3(2f, 2.1f, 0.04f), SceneKit.Wood * 0.85f);
                    // Boards, sides and back stop shots; the space above each board stays open for the bottles.
                    SceneKit.Blocker(name + "_back", parent, Vector3.Transform(new Vector3(0f, 1.05f, -0.24f), at), new Vector3(2f, 2.1f, 0.04f), yaw);
                    SceneKit.Blocker(name + "_low", parent, Vector3.Transform(new Vector3(0f, 0.9f, 0f), at), new Vector3(2.1f, 0.07f, 0.5f), yaw);
                    SceneKit.Blocker(name + "_high", parent, Vector3.Transform(new Vector3(0f, 1.65f, 0f), at), new Vector3(2.1f, 0.07f, 0.5f), yaw);
                    SceneKit.Blocker(name + "_left", parent, Vector3.Transform(new Vector3(-1f, 1f, 0f), at), new Vector3(0.1f, 2f, 0.5f), yaw);
                    SceneKit.Blocker(name + "_right", parent, Vector3.Transform(new Vector3(1f, 1f, 0f), at), new Vector3(0.1f, 2f, 0.5f), yaw);
                    // Lower board first, then the upper, each a few millimetres above its surface.
                    // With Build's spreading, 2 bottles take slots 0 and 3, one on each board.
                    return new[]
                    {
                    new Vector3(-0.6f, 0.94f, 0f), new Vector3(0f, 0.94f, 0f), new Vector3(0.6f, 0.94f, 0f),
                    new Vector3(-0.6f, 1.69f, 0f), new Vector3(0f, 1.69f, 0f), new Vector3(0.6f, 1.69f, 0f),
                };
                }
            case StandKind.Crate:
                {
                    float[] xs = { -0.9f, 0f, 0.9f };
                    // Crates per column; the middle one is two high.
                    int[] stack = { 1, 2, 1 };
                    var slots = new Vector3[3];
                    for (int c = 0; c < 3; c++)
                    {
                        for (int h = 0; h < stack[c]; h++)
                        {
                            var centre = new Vector3(xs[c], 0.4f + h * 0.8f, h * 0.05f);
                            SceneKit.AddBox(wood, at, centre, new Vector3(0.8f, 0.8f, 0.8f), Color.Lerp(SceneKit.Wood, SceneKit.LightWood, (c + h) * 0.3f));
                            SceneKit.AddBox(plain, at, centre + new Vector3(0f, 0f, 0.405f), new Vector3(0.7f, 0.08f, 0.02f), SceneKit.DarkWood);
                        }
                        // The slot is the top of its column: 0.8 for one crate and 1.6 for two.
                        // The blocker below covers the same column with one box, centred at half
                        // that height.
                        slots[c] = new Vector3(xs[c], stack[c] * 0.8f, 0f);
                        SceneKit.Blocker(name + "_" + c, parent, Vector3.Transform(new Vector3(xs[c], stack[c] * 0.4f, 0f), at),
                            new Vector3(0.8f, stack[c] * 0.8f, 0.8f), yaw);
                    }
                    return slots;
                }
            // Fences, and any kind without a case of its own. The collider's top, the cap board's
            // top and the slots agree at 1.11, so a change to one needs the others changed as
            // well.
            default:
                {
                    SceneKit.AddFence(wood, at, 6f);
                    SceneKit.AddBox(wood, at, new Vector3(0f, 1.08f, 0f), new Vector3(6.1f, 0.06f, 0.2f), SceneKit.LightWood);
                    SceneKit.Blocker(name, parent, origin + Vector3.UnitY * 0.555f, new Vector3(6.1f, 1.11f, 0.2f), yaw);
                    return new[]
                    {
                    new Vector3(-2.5f, 1.11f, 0f), new Vector3(-1.5f, 1.11f, 0f), new Vector3(-0.5f, 1.11f, 0f),
                    new Vector3(0.5f, 1.11f, 0f), new Vector3(1.5f, 1.11f, 0f), new Vector3(2.5f, 1.11f, 0f),
                };
                }
        }
    }

    /// <summary>The name of bottle <paramref name="index"/> (from 1, in the order of the level data) of a level: "L1Bottle1".</summary>
    public static string BottleName(int level, int index) => "L" + level + "Bottle" + index;

    /// <summary>
    /// Makes one breakable bottle for a stand or a rack. The position is where its foot stands, as
    /// the collider's centre is half a bottle up. The colour picks both glass and shards and has to
    /// be a valid index already.
    /// </summary>
    private GameObject Bottle(Transform parent, string name, Vector3 position, float yaw, int colour)
    {
        GameObject go = SceneKit.Place(name, parent, _bottle, _glass[colour], position, yaw, new Vector3(BottleScale));
        go.Tag = BottleTag;
        BoxCollider c = go.AddComponent<BoxCollider>();
        // Given in the mesh's own size, before BottleScale.
        c.Size = new Vector3(0.2f, SceneKit.BottleHeight, 0.2f);
        c.Center = new Vector3(0f, SceneKit.BottleHeight / 2f, 0f);
        ShooterDamageHandler d = go.AddComponent<ShooterDamageHandler>();
        d.MaxHealth = TargetHealth;
        d.DeathSound = _glassBreak;
        d.DeathSpawns = new[] { _shards[colour] };
        return go;
    }

    private void Bomb(Transform parent, Vector3 position, float yaw, bool crate)
    {
        GameObject go;
        if (crate)
        {
            var b = new MeshBuilder();
            SceneKit.AddBox(b, Matrix4x4.Identity, new Vector3(0f, 0.4f, 0f), new Vector3(0.8f, 0.8f, 0.8f), SceneKit.Hazard);
            SceneKit.AddBox(b, Matrix4x4.Identity, new Vector3(0f, 0.4f, 0.405f), new Vector3(0.6f, 0.14f, 0.02f), Color.FromHex("#F6D365"));
            SceneKit.AddBox(b, Matrix4x4.Identity, new Vector3(0.405f, 0.4f, 0f), new Vector3(0.02f, 0.14f, 0.6f), Color.FromHex("#F6D365"));
            go = SceneKit.Place("RedCrate", parent, b.Build("red crate"), _plain, position, yaw);
            BoxCollider box = go.AddComponent<BoxCollider>();
            box.Size = new Vector3(0.8f, 0.8f, 0.8f);
            box.Center = new Vector3(0f, 0.4f, 0f);
        }
        else
        {
            // Raised by half its height because the barrel mesh is centred on its origin, while
            // the crate above is modelled standing on it.
            go = SceneKit.Place("RedBarrel", parent, _barrelMesh, _barrel, position + new Vector3(0f, 0.5f, 0f), yaw);
            BoxCollider box = go.AddComponent<BoxCollider>();
            box.Size = new Vector3(0.76f, 1f, 0.76f);
        }
        go.Tag = BombTag;
        // Measured from the bomb's origin: 0.95 is 0.15 m over a crate that starts at the ground,
        // and 0.62 is 0.12 m over a barrel whose origin is its middle.
        WarningLamp(go.Transform, crate ? 0.95f : 0.62f);
        ShooterDamageHandler d = go.AddComponent<ShooterDamageHandler>();
        d.MaxHealth = TargetHealth;
        d.DeathSound = _boom;
        d.DeathSpawns = new[] { crate ? _crateBlast : _barrelBlast };
    }

    /// <summary>A red warning lamp over a bomb that flickers at random; it goes with the bomb.</summary>
    private void WarningLamp(Transform bomb, float height)
    {
        GameObject lamp = SceneKit.Child("WarningLamp", bomb);
        lamp.Transform.LocalPosition = new Vector3(0f, height, 0f);
        SpriteRenderer sprite = lamp.AddComponent<SpriteRenderer>();
        sprite.Texture = _lamp;
        sprite.Size = new Vector2(0.5f, 0.5f);
        sprite.SortingOrder = 4;
        lamp.AddComponent<BlinkEffect>();
    }

    /// <summary>A soft red glow with a bright core, for the warning lamps.</summary>
    private static Texture2D LampTexture()
    {
        const int size = 32;
        var tex = new Texture2D(size, size, null, "warning lamp");
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                float dx = (x + 0.5f) / size - 0.5f;
                float dy = (y + 0.5f) / size - 0.5f;
                // Scaled so that r is 0 in the middle and 1 halfway along each side. The corners
                // lie beyond 1, and the clamp makes them fully transparent, so the square sprite
                // shows a round glow.
                float r = MathF.Sqrt(dx * dx + dy * dy) * 2f;
                float glow = MathUtil.Clamp01(1f - r);
                // The bright core fades out at a third of the radius. At r = 0.5 the colour is
                // plain red, with an alpha of 0.5 squared, or 0.25.
                float core = MathUtil.Clamp01(1f - r * 3f);
                Color c = Color.Lerp(new Color(1f, 0.22f, 0.12f), new Color(1f, 0.92f, 0.8f), core);
                tex.SetPixel(x, y, c.WithAlpha(glow * glow));
            }
        }
        tex.Apply();
        return tex;
    }

    /// <summary>
    /// The pattern depends on x alone, so the rows are alike and the streak runs the full height.
    /// The shading is 0.85 at both the left and right edge, so it meets itself where the texture
    /// wraps around the bottle.
    /// </summary>
    private static Texture2D GlassTexture()
    {
        const int size = 32;
        var tex = new Texture2D(size, size, null, "glass");
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                float u = (x + 0.5f) / size;
                // A light band centred at 0.2 that falls to nothing 0.07 to either side, from 0.13
                // to 0.27.
                float streak = MathF.Max(0f, 1f - MathF.Abs(u - 0.2f) / 0.07f);
                float k = 0.85f + 0.15f * MathF.Sin(u * MathF.PI);
                Color c = Color.Lerp(new Color(k, k, k), Color.White, streak * 0.8f);
                tex.SetPixel(x, y, c);
            }
        }
        tex.Apply();
        return tex;
    }

    private GameObject ShardTemplate(Transform parent, int colour)
    {
        GameObject root = SceneKit.Child("GlassShards" + (colour + 1), parent);
        // Switched off before the burst is added, so that the template itself does not play; the
        // bottles refer to it through DeathSpawns.
        root.SetActive(false);
        ShardBurst burst = root.AddComponent<ShardBurst>();
        Color c = SceneKit.Glass[colour];
        Material shardMaterial = SceneKit.Emissive("shard", c, Color.Lerp(c, Color.White, 0.4f), 0.6f);
        var shard = new MeshBuilder();
        shard.AddTriangle(new Vector3(-0.5f, -0.4f, 0f), new Vector3(0.5f, -0.5f, 0f), new Vector3(0.1f, 0.6f, 0f), Vector2.Zero, Vector2.UnitX, Vector2.UnitY);
        // The same triangle with its first two corners swapped, which reverses the winding, so a
        // shard shows from both sides.
        shard.AddTriangle(new Vector3(0.5f, -0.5f, 0f), new Vector3(-0.5f, -0.4f, 0f), new Vector3(0.1f, 0.6f, 0f), Vector2.Zero, Vector2.UnitX, Vector2.UnitY);
        Mesh shardMesh = shard.Build("shard");
        var pieces = new Transform[9];
        for (int i = 0; i < pieces.Length; i++)
        {
            // Three sizes in turn: 0.05, 0.075 and 0.1. The nine pieces are turned 40 degrees
            // apart, which makes one full circle.
            float s = 0.05f + 0.025f * (i % 3);
            GameObject p = SceneKit.Place("Shard", root.Transform, shardMesh, shardMaterial,
                new Vector3(0f, 0.2f + 0.05f * (i % 4), 0f), i * 40f, new Vector3(s * 1.4f, s * 2f, s));
            pieces[i] = p.Transform;
        }
        GameObject flash = SceneKit.Place("Flash", root.Transform, MeshFactory.Sphere(0.5f, 8, 5), SceneKit.Glow("glass flash", new Color(1f, 0.97f, 0.85f, 0.9f)), new Vector3(0f, 0.3f, 0f));
        // Handed over as an explicit list because the flash hangs under the same root and is not a
        // shard.
        burst.Shards = pieces;
        burst.Flash = flash.Transform;
        burst.Drop = 0.9f;
        return root;
    }

    /// <summary>Orange fire: the emission is kept low so the colour stays orange instead of burning to yellow.</summary>
    private static Material FireballMaterial()
    {
        var m = new Material("fireball") { Color = new Color(1f, 0.42f, 0.08f, 1f), EmissionColor = new Color(0.35f, 0.08f, 0f), Unlit = true, Transparent = true };
        m.EnableKeyword(Material.EmissionKeyword);
        return m;
    }

    private static GameObject BlastTemplate(Transform parent, string name)
    {
        GameObject root = SceneKit.Child(name, parent);
        // Off before BombBlast is added, as with the shards.
        root.SetActive(false);
        BombBlast blast = root.AddComponent<BombBlast>();
        GameObject fire = SceneKit.Place("Fireball", root.Transform, MeshFactory.Sphere(0.5f, 10, 6), FireballMaterial(), new Vector3(0f, 0.6f, 0f));
        var smoke = new Transform[3];
        Mesh puff = MeshFactory.Sphere(0.5f, 8, 5);
        for (int i = 0; i < smoke.Length; i++)
        {
            // Each puff has its own material, so fading or tinting one leaves the others as they
            // are.
            var m = new Material("smoke") { Color = new Color(0.28f, 0.27f, 0.26f, 0.75f), Transparent = true };
            // The puffs step from left to right and upward: (-0.5, 0.8, 0), (0, 1.1, 0.3) and
            // (0.5, 1.4, 0), with the middle one set off in Z so they do not form a flat row.
            smoke[i] = SceneKit.Place("Smoke", root.Transform, puff, m, new Vector3((i - 1) * 0.5f, 0.8f + i * 0.3f, (i % 2) * 0.3f)).Transform;
        }
        blast.Fireball = fire.Transform;
        blast.Smoke = smoke;
        return root;
    }
}
