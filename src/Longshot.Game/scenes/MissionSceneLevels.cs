/*
 * Builds the scene objects for the shooting levels. The constructor makes the materials, meshes,
 * sounds and death-spawn templates once, and Build then assembles one level per call from them.
 * Build passes two mesh builders through FiringDeck and BuildStand, which add geometry in a local
 * frame moved into place by a matrix. BuildStand also creates the colliders and returns slots, and
 * Build turns these into bottle positions before it sets the bombs beside the stand. Bottles and
 * bombs refer to the shared templates through DeathSpawns, so the templates must outlive the
 * levels.
 */
using System.Numerics;
using Longshot.Engine;
using Longshot.Shooter;

namespace Longshot.Game;

/// <summary>
/// The level objects of area 1, one per entry of the level data, each inactive under the levels parent:
/// its "PlayerPos" marker and firing deck, its stands (tables, shelves, crate stacks and fence sections,
/// merged into two meshes with a collider per stand), the bottles on them (tag "bottle", named "L1Bottle1" and on by level and number) and the red
/// barrels and crates beside them (tag "bomb"), all damageable with their death-spawn templates.
/// </summary>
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
    /// <summary>
    /// Shared by the props mesh of each level and by the red crates. It sets no colour of its own;
    /// the colours are given box by box in the AddBox calls.
    /// </summary>
    private readonly Material _plain;
    private readonly Material _barrel;
    /// <summary>
    /// Runs parallel to SceneKit.Glass and to _shards: one colour index picks the glass of a bottle
    /// and the shards it breaks into.
    /// </summary>
    private readonly Material[] _glass;
    private readonly Mesh _bottle;
    private readonly Mesh _barrelMesh;
    private readonly GameObject[] _shards;
    private readonly GameObject _barrelBlast;
    private readonly GameObject _crateBlast;
    private readonly AudioClip _glassBreak;
    private readonly AudioClip _boom;
    private readonly Texture2D _lamp;

    /// <summary>
    /// The accent only affects the glow of the glass; templates is the parent that receives the
    /// inactive shard and blast objects.
    /// </summary>
    public MissionSceneLevels(Transform templates, Color accent)
    {
        // The plank texture is plain grey; the wood shades come from the AddBox calls.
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

        // Must follow the creation of _glass, whose length sets the number of shard templates.
        _shards = new GameObject[_glass.Length];
        for (int i = 0; i < _shards.Length; i++)
        {
            _shards[i] = ShardTemplate(templates, i);
        }
        // The two blasts are built alike and differ only in name, but barrels and crates each
        // point to their own, so one can be changed without the other.
        _barrelBlast = BlastTemplate(templates, "BarrelBlast");
        _crateBlast = BlastTemplate(templates, "CrateBlast");
    }

    /// <summary>Builds one inactive level object for <paramref name="level"/> under <paramref name="parent"/>.</summary>
    public GameObject Build(SniperLevel level, Transform parent)
    {
        GameObject root = SceneKit.Child("Level" + level.Number, parent);
        // The marker and the deck share this height, position and yaw, so the player stands in the
        // middle of the deck and faces along it.
        float py = MissionSceneAreas.RangeHeight(level.PlayerX, level.PlayerZ);
        GameObject marker = SceneKit.Child(PlayerPosName, root.Transform);
        marker.Transform.LocalPosition = new Vector3(level.PlayerX, py, level.PlayerZ);
        marker.Transform.LocalEulerAngles = new Vector3(0f, level.PlayerYaw, 0f);

        // Both builders collect geometry from the deck and from all stands, so they may be turned
        // into meshes only after the stand loop.
        var wood = new MeshBuilder();
        var plain = new MeshBuilder();
        FiringDeck(wood, plain, SceneKit.At(new Vector3(level.PlayerX, py, level.PlayerZ), level.PlayerYaw));

        // Starts at the level number and runs on across the stands, so neighbouring levels begin
        // with different glass. The modulo below wraps it into the palette, which needs a level
        // number of zero or more.
        int colour = level.Number;
        // Counts through the whole level rather than per stand, which keeps the bottle names
        // unique within it.
        int bottles = 0;
        for (int s = 0; s < level.Stands.Count; s++)
        {
            LevelStand stand = level.Stands[s];
            float y = MissionSceneAreas.RangeHeight(stand.X, stand.Z);
            var origin = new Vector3(stand.X, y, stand.Z);
            Matrix4x4 at = SceneKit.At(origin, stand.Yaw);
            Vector3[] slots = BuildStand(stand.Kind, wood, plain, at, root.Transform, origin, stand.Yaw, s);
            for (int b = 0; b < stand.Bottles; b++)
            {
                // Spreads the bottles over the slots by integer division: 3 bottles on 6 slots
                // take slots 0, 2 and 4, and 4 bottles take 0, 1, 3 and 4. The index stays in
                // range because b is below Bottles, and with zero bottles the division is not
                // reached. Keep the count within the number of slots, or bottles share a place.
                Vector3 local = slots[b * slots.Length / stand.Bottles];
                string name = BottleName(level.Number, ++bottles);
                // The extra 53 degrees per bottle turn the light streaks different ways along a
                // stand.
                Bottle(root.Transform, name, Vector3.Transform(local, at), stand.Yaw + b * 53f, colour++ % _glass.Length);
            }
            float half = HalfWidth(stand.Kind);
            for (int k = 0; k < stand.Bombs; k++)
            {
                // Even bombs go to the positive X side and odd ones to the negative side, 0.75
                // beyond the stand's half width. For a table that is 1.6 to either side. These are
                // the two places a stand has for bombs.
                float side = k % 2 == 0 ? 1f : -1f;
                Vector3 local = new(side * (half + 0.75f), 0f, 0.25f);
                // Every third step of s + k gives a crate: stand 0 has barrels on both sides,
                // stand 1 a barrel then a crate, stand 2 a crate then a barrel.
                Bomb(root.Transform, Vector3.Transform(local, at), stand.Yaw, crate: (s + k) % 3 == 2);
            }
        }
        // The vertices already went through each stand's matrix, so the merged meshes sit at the
        // level's origin without an offset.
        SceneKit.Place("Stands", root.Transform, wood.Build("level wood"), _planks, Vector3.Zero);
        SceneKit.Place("Props", root.Transform, plain.Build("level props"), _plain, Vector3.Zero);
        // Switched off only once the level is complete; whoever shows the level has to activate
        // the returned object.
        root.SetActive(false);
        return root;
    }

    /// <summary>
    /// Half the stand's extent along its own X axis, used to keep bombs clear of it. The values
    /// follow the sizes in BuildStand, such as 2.1 wide shelf boards giving 1.05, so change both
    /// together. The default is the 6 long fence, as it is there.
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
        // AddBox takes a centre and a full size, so the deck reaches from 0.01 below the ground to
        // 0.11 above it. The deck and its props get no colliders here.
        SceneKit.AddBox(wood, at, new Vector3(0f, 0.05f, 0f), new Vector3(3.2f, 0.12f, 3.2f), SceneKit.LightWood);
        Color sand = Color.FromHex("#B8A27A");
        for (int i = 0; i < 4; i++)
        {
            // Two rows of two bags: i / 2 is the row and i % 2 the place in it. The upper row is
            // raised by one bag height, 0.36, and moved 0.45 forward, and each bag is slightly
            // lighter than the last.
            SceneKit.AddBox(plain, at, new Vector3(-2.2f, 0.2f + (i / 2) * 0.36f, 0.6f - (i % 2) * 0.9f + (i / 2) * 0.45f), new Vector3(0.9f, 0.36f, 0.8f), sand * (0.9f + 0.05f * i));
        }
        SceneKit.AddBox(plain, at, new Vector3(2.1f, 0.28f, 0.4f), new Vector3(0.8f, 0.5f, 0.55f), Color.FromHex("#6F7F4A"));
    }

    /// <summary>Adds a stand's meshes and colliders; returns the bottle slots in the stand's frame.</summary>
    private Vector3[] BuildStand(StandKind kind, MeshBuilder wood, MeshBuilder plain, Matrix4x4 at, Transform parent, Vector3 origin, float yaw, int index)
    {
        // The stand index keeps collider names apart when a level has several stands of one kind.
        string name = kind + "Stand" + index;
        switch (kind)
        {
            case StandKind.Table:
            {
                // The top surface lies at 0.8 + 0.04 = 0.84, the height of the slots and of the
                // collider below.
                SceneKit.AddBox(wood, at, new Vector3(0f, 0.8f, 0f), new Vector3(1.8f, 0.08f, 0.9f), SceneKit.Wood);
                for (int l = 0; l < 4; l++)
                {
                    // Bit 0 of l picks the side and bit 1 the front or back, which gives the four
                    // corners. The legs end at 0.76, the underside of the top.
                    SceneKit.AddBox(wood, at, new Vector3((l & 1) == 0 ? -0.78f : 0.78f, 0.38f, (l & 2) == 0 ? -0.35f : 0.35f), new Vector3(0.09f, 0.76f, 0.09f), SceneKit.DarkWood);
                }
                SceneKit.AddBox(wood, at, new Vector3(0f, 0.2f, 0f), new Vector3(1.5f, 0.06f, 0.06f), SceneKit.DarkWood);
                // One box fills the table from the ground to 0.84, so the space between the legs
                // blocks as well. The offset is straight up, so the yaw does not shift it and the
                // matrix is not needed.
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
                // The lower board comes first, then the upper one, each slot just above its
                // surface (0.935 and 1.685). Three bottles therefore stand at both ends of the
                // lower board and in the middle of the upper one.
                return new[]
                {
                    new Vector3(-0.6f, 0.94f, 0f), new Vector3(0f, 0.94f, 0f), new Vector3(0.6f, 0.94f, 0f),
                    new Vector3(-0.6f, 1.69f, 0f), new Vector3(0f, 1.69f, 0f), new Vector3(0.6f, 1.69f, 0f),
                };
            }
            case StandKind.Crate:
            {
                float[] xs = { -0.9f, 0f, 0.9f };
                // Crates in each column, left to right; the slot heights and colliders below are
                // worked out from it.
                int[] stack = { 1, 2, 1 };
                var slots = new Vector3[3];
                for (int c = 0; c < 3; c++)
                {
                    for (int h = 0; h < stack[c]; h++)
                    {
                        // Crates are 0.8 high, so centres lie at 0.4 and 1.2; the upper one is
                        // pushed 0.05 forward.
                        var centre = new Vector3(xs[c], 0.4f + h * 0.8f, h * 0.05f);
                        SceneKit.AddBox(wood, at, centre, new Vector3(0.8f, 0.8f, 0.8f), Color.Lerp(SceneKit.Wood, SceneKit.LightWood, (c + h) * 0.3f));
                        // The strip stands 0.015 proud of the crate's front face at 0.4, which
                        // keeps the two surfaces from flickering through each other.
                        SceneKit.AddBox(plain, at, centre + new Vector3(0f, 0f, 0.405f), new Vector3(0.7f, 0.08f, 0.02f), SceneKit.DarkWood);
                    }
                    // The slot is the top of the column: 0.8 for the outer ones and 1.6 for the
                    // middle one.
                    slots[c] = new Vector3(xs[c], stack[c] * 0.8f, 0f);
                    // One collider covers a whole column, centred at half its height, and leaves
                    // out the small forward shift of the upper crate.
                    SceneKit.Blocker(name + "_" + c, parent, Vector3.Transform(new Vector3(xs[c], stack[c] * 0.4f, 0f), at),
                        new Vector3(0.8f, stack[c] * 0.8f, 0.8f), yaw);
                }
                return slots;
            }
            // Any kind without a case of its own becomes a fence.
            default:
            {
                SceneKit.AddFence(wood, at, 6f);
                // The rail's top, 1.08 + 0.03 = 1.11, carries the bottles; the collider below ends
                // at the same height and is solid along the full length, gaps included.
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
    /// The position is the bottle's foot, so the collider's centre is raised by half the height.
    /// Its size is in the mesh's own units, before BottleScale.
    /// </summary>
    private void Bottle(Transform parent, string name, Vector3 position, float yaw, int colour)
    {
        GameObject go = SceneKit.Place(name, parent, _bottle, _glass[colour], position, yaw, new Vector3(BottleScale));
        go.Tag = BottleTag;
        BoxCollider c = go.AddComponent<BoxCollider>();
        c.Size = new Vector3(0.2f, SceneKit.BottleHeight, 0.2f);
        c.Center = new Vector3(0f, SceneKit.BottleHeight / 2f, 0f);
        ShooterDamageHandler d = go.AddComponent<ShooterDamageHandler>();
        d.MaxHealth = TargetHealth;
        d.DeathSound = _glassBreak;
        // The same index as the glass, so the shards match the bottle in colour.
        d.DeathSpawns = new[] { _shards[colour] };
    }

    /// <summary>
    /// The position is a point on the ground for both forms.
    /// </summary>
    private void Bomb(Transform parent, Vector3 position, float yaw, bool crate)
    {
        GameObject go;
        if (crate)
        {
            // The crate is modelled with its base at the origin, so it is placed directly on the
            // ground and its collider is raised by 0.4.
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
            // The barrel is centred on its origin, so it is lifted by half its height of 1 and its
            // collider needs no centre.
            go = SceneKit.Place("RedBarrel", parent, _barrelMesh, _barrel, position + new Vector3(0f, 0.5f, 0f), yaw);
            BoxCollider box = go.AddComponent<BoxCollider>();
            box.Size = new Vector3(0.76f, 1f, 0.76f);
        }
        go.Tag = BombTag;
        // Heights count from the object's own origin: the crate's lamp hangs 0.15 above its top at
        // 0.8, the barrel's 0.12 above its top at 0.5.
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
                // Distance from the centre, scaled to reach 1 at the middle of each edge. The
                // corners lie beyond 1, where the clamp makes them fully transparent.
                float r = MathF.Sqrt(dx * dx + dy * dy) * 2f;
                float glow = MathUtil.Clamp01(1f - r);
                // The bright core fades out at a third of the radius.
                float core = MathUtil.Clamp01(1f - r * 3f);
                Color c = Color.Lerp(new Color(1f, 0.22f, 0.12f), new Color(1f, 0.92f, 0.8f), core);
                // Squaring softens the rim: halfway out the glow is 0.5 and the alpha 0.25.
                tex.SetPixel(x, y, c.WithAlpha(glow * glow));
            }
        }
        tex.Apply();
        return tex;
    }

    /// <summary>
    /// The colour depends on x alone, so the streak runs the full height. The shade is nearly equal
    /// at both side edges, so they meet without a visible seam where the texture wraps around.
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
                // Peaks at u = 0.2 and falls to zero 0.07 to either side, so the streak covers
                // 0.13 to 0.27.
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
        // Switched off before ShardBurst is added, so the template is not active with the effect
        // on it.
        root.SetActive(false);
        ShardBurst burst = root.AddComponent<ShardBurst>();
        Color c = SceneKit.Glass[colour];
        Material shardMaterial = SceneKit.Emissive("shard", c, Color.Lerp(c, Color.White, 0.4f), 0.6f);
        var shard = new MeshBuilder();
        shard.AddTriangle(new Vector3(-0.5f, -0.4f, 0f), new Vector3(0.5f, -0.5f, 0f), new Vector3(0.1f, 0.6f, 0f), Vector2.Zero, Vector2.UnitX, Vector2.UnitY);
        // The same triangle with two corners swapped, so a tumbling shard is visible from both
        // sides.
        shard.AddTriangle(new Vector3(0.5f, -0.5f, 0f), new Vector3(-0.5f, -0.4f, 0f), new Vector3(0.1f, 0.6f, 0f), Vector2.Zero, Vector2.UnitX, Vector2.UnitY);
        Mesh shardMesh = shard.Build("shard");
        var pieces = new Transform[9];
        for (int i = 0; i < pieces.Length; i++)
        {
            // Three sizes in turn: 0.05, 0.075 and 0.1. The nine pieces share one mesh and are
            // turned in steps of 40 degrees, a full circle.
            float s = 0.05f + 0.025f * (i % 3);
            GameObject p = SceneKit.Place("Shard", root.Transform, shardMesh, shardMaterial,
                new Vector3(0f, 0.2f + 0.05f * (i % 4), 0f), i * 40f, new Vector3(s * 1.4f, s * 2f, s));
            pieces[i] = p.Transform;
        }
        GameObject flash = SceneKit.Place("Flash", root.Transform, MeshFactory.Sphere(0.5f, 8, 5), SceneKit.Glow("glass flash", new Color(1f, 0.97f, 0.85f, 0.9f)), new Vector3(0f, 0.3f, 0f));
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

    /// <summary>
    /// Builds one inactive explosion, switched off before BombBlast is added as with the shards.
    /// The blast gets its fireball and smoke references last, once the parts exist.
    /// </summary>
    private static GameObject BlastTemplate(Transform parent, string name)
    {
        GameObject root = SceneKit.Child(name, parent);
        root.SetActive(false);
        BombBlast blast = root.AddComponent<BombBlast>();
        GameObject fire = SceneKit.Place("Fireball", root.Transform, MeshFactory.Sphere(0.5f, 10, 6), FireballMaterial(), new Vector3(0f, 0.6f, 0f));
        var smoke = new Transform[3];
        Mesh puff = MeshFactory.Sphere(0.5f, 8, 5);
        for (int i = 0; i < smoke.Length; i++)
        {
            // Each puff has a material of its own, so changing the colour of one leaves the others
            // alone.
            var m = new Material("smoke") { Color = new Color(0.28f, 0.27f, 0.26f, 0.75f), Transparent = true };
            smoke[i] = SceneKit.Place("Smoke", root.Transform, puff, m, new Vector3((i - 1) * 0.5f, 0.8f + i * 0.3f, (i % 2) * 0.3f)).Transform;
        }
        blast.Fireball = fire.Transform;
        blast.Smoke = smoke;
        return root;
    }
}
