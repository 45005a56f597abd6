using System.Numerics;
using Longshot.Engine.Core;
using Longshot.Engine.Rendering;
using Longshot.Game.Mission;
using Longshot.Game.Screens;

namespace Longshot.Game.LevelSelection;
/// <summary>
/// The model of an area seen from a rise behind the firing line: the area itself as the mission builds it
/// (<see cref="MissionSceneAreas.BuildBackdrop"/>), its ground, landmarks and scenery, with the range's own
/// stands and a sandbag firing point with a table of bottles in the foreground. A few merged meshes.
/// </summary>
internal static class LevelSelectionBackdrop
{
    private static readonly Color Sand = Color.FromHex("#B9A57E");
    private static readonly Color White = Color.FromHex("#F1ECE2");

    /// <summary>
    /// Builds the backdrop of <paramref name="area"/> (the farm range for an area without scenery of its own);
    /// without <paramref name="range"/> the stands, the firing point and the bottles are left out.
    /// </summary>
    public static GameObject Build(int area, bool range = true)
    {
        GameObject root = SceneKit.Child("Backdrop", null);
        int scenery = area is >= 1 and <= 4 ? area : 1;
        MissionSceneAreas.BuildBackdrop(root.Transform, scenery);
        if (!range)
        {
            return root;
        }
        float Height(float x, float z) => MissionSceneAreas.GroundHeight(scenery, x, z);
        var plain = new MeshBuilder();
        var wood = new MeshBuilder();
        Range(plain, wood, Height);
        FiringPoint(plain, wood, Height);
        var props = new Material("backdrop props") { Texture = ProceduralTextures.Bevel(64, 4, 0.7f, 2) };
        var planks = new Material("backdrop planks")
        {
            Texture = ProceduralTextures.Planks(128, 8, new Color(0.95f, 0.95f, 0.95f), new Color(0.55f, 0.55f, 0.55f), 4),
        };
        SceneKit.Place("Range", root.Transform, plain.Build("backdrop range"), props, Vector3.Zero);
        SceneKit.Place("RangeWood", root.Transform, wood.Build("backdrop range wood"), planks, Vector3.Zero);
        Bottles(root.Transform, Height);
        return root;
    }

    // ---- The range and the firing point, shared by every area ----

    private static void Table(MeshBuilder wood, Matrix4x4 at)
    {
        SceneKit.AddBox(wood, at, new Vector3(0f, 0.92f, 0f), new Vector3(2.4f, 0.1f, 0.9f), SceneKit.LightWood);
        for (int leg = 0; leg < 4; leg++)
        {
            float lx = (leg & 1) == 0 ? -1.05f : 1.05f, lz = (leg & 2) == 0 ? -0.35f : 0.35f;
            SceneKit.AddBox(wood, at, new Vector3(lx, 0.44f, lz), new Vector3(0.1f, 0.88f, 0.1f), SceneKit.DarkWood);
        }
    }

    private static void Range(MeshBuilder plain, MeshBuilder wood, Func<float, float, float> height)
    {
        // Stands down the range with red barrels beside some of them; their bottles are drawn on their own.
        Vector3[] stands = { new(-6f, 0f, -8f), new(7f, 0f, -22f), new(-2f, 0f, -40f), new(10f, 0f, -58f) };
        Mesh barrel = SceneKit.BarrelMesh();
        for (int i = 0; i < stands.Length; i++)
        {
            Vector3 s = stands[i];
            Table(wood, SceneKit.At(new Vector3(s.X, height(s.X, s.Z), s.Z), i * 7f - 10f));
            if (i % 2 == 1)
            {
                float bx = s.X + 2.2f;
                plain.Add(barrel, Matrix4x4.CreateTranslation(0f, 0.5f, 0f) * SceneKit.At(new Vector3(bx, height(bx, s.Z), s.Z)), SceneKit.Hazard);
            }
        }
        // Lane markers: white posts every 20 m on both sides.
        for (int i = 0; i < 7; i++)
        {
            float z = 20f - i * 20f;
            foreach (float x in new[] { -20f, 20f })
            {
                SceneKit.AddBox(plain, SceneKit.At(new Vector3(x, height(x, z), z)), new Vector3(0f, 0.6f, 0f), new Vector3(0.25f, 1.2f, 0.25f), White);
                SceneKit.AddBox(plain, SceneKit.At(new Vector3(x, height(x, z), z)), new Vector3(0f, 1.1f, 0f), new Vector3(0.27f, 0.2f, 0.27f), SceneKit.Hazard);
            }
        }
    }

    private static void FiringPoint(MeshBuilder plain, MeshBuilder wood, Func<float, float, float> height)
    {
        // A sandbag wall across the firing line and a bench with an ammunition crate.
        Mesh bag = MeshFactory.Sphere(1f, 8, 5);
        for (int row = 0; row < 3; row++)
        {
            int bags = 12 - row;
            for (int i = 0; i < bags; i++)
            {
                float x = -6.6f + i * 1.2f + row * 0.6f;
                float z = 31f;
                Color c = Color.Lerp(Sand, Color.FromHex("#8F7F5E"), ((i * 7 + row) % 4) * 0.2f);
                plain.Add(bag, Matrix4x4.CreateScale(0.62f, 0.26f, 0.4f) * Matrix4x4.CreateRotationY((i % 3 - 1) * 0.12f)
                    * Matrix4x4.CreateTranslation(x, height(x, z) + 0.22f + row * 0.42f, z), c);
            }
        }
        Matrix4x4 bench = SceneKit.At(new Vector3(-13f, height(-13f, 33f), 33f), 20f);
        SceneKit.AddBox(wood, bench, new Vector3(0f, 0.8f, 0f), new Vector3(3f, 0.12f, 1.1f), SceneKit.Wood);
        SceneKit.AddBox(wood, bench, new Vector3(-1.3f, 0.4f, 0f), new Vector3(0.14f, 0.8f, 1f), SceneKit.DarkWood);
        SceneKit.AddBox(wood, bench, new Vector3(1.3f, 0.4f, 0f), new Vector3(0.14f, 0.8f, 1f), SceneKit.DarkWood);
        SceneKit.AddBox(wood, bench, new Vector3(0.6f, 1.12f, 0f), new Vector3(1.1f, 0.5f, 0.7f), Color.FromHex("#5F6B3A"));
        SceneKit.AddBox(plain, bench, new Vector3(0.6f, 1.12f, 0.36f), new Vector3(0.5f, 0.16f, 0.02f), Color.FromHex("#E0B04A"));
        Mesh barrel = SceneKit.BarrelMesh();
        plain.Add(barrel, Matrix4x4.CreateTranslation(0f, 0.5f, 0f) * SceneKit.At(new Vector3(14f, height(14f, 31f), 31f)), SceneKit.Hazard);
        plain.Add(barrel, Matrix4x4.CreateTranslation(0f, 0.5f, 0f) * SceneKit.At(new Vector3(15.1f, height(15.1f, 31.8f), 31.8f)), Color.FromHex("#3F6E8A"));
        Table(wood, SceneKit.At(new Vector3(11f, height(11f, 26f), 26f), -12f));
    }

    /// <summary>The bottles on the stands, in glass that glows a little so they read as the targets.</summary>
    private static void Bottles(Transform parent, Func<float, float, float> height)
    {
        Mesh bottle = SceneKit.BottleMesh();
        var b = new MeshBuilder();
        Vector3[] stands = { new(-6f, 0f, -8f), new(7f, 0f, -22f), new(-2f, 0f, -40f), new(10f, 0f, -58f), new(11f, 0f, 26f) };
        float[] yaws = { -10f, -3f, 4f, 11f, -12f };
        int n = 0;
        for (int s = 0; s < stands.Length; s++)
        {
            Matrix4x4 at = SceneKit.At(new Vector3(stands[s].X, height(stands[s].X, stands[s].Z), stands[s].Z), yaws[s]);
            for (int k = 0; k < 3; k++)
            {
                b.Add(bottle, Matrix4x4.CreateScale(1.6f) * Matrix4x4.CreateTranslation(-0.75f + k * 0.75f, 0.97f, 0f) * at, SceneKit.Glass[n++ % SceneKit.Glass.Length]);
            }
        }
        Material glass = SceneKit.Emissive("backdrop glass", Color.White, new Color(0.6f, 0.9f, 0.7f), 0.25f);
        SceneKit.Place("Bottles", parent, b.Build("backdrop bottles"), glass, Vector3.Zero);
    }
}
