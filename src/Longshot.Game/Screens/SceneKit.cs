using System.Numerics;
using Longshot.Engine.Audio;
using Longshot.Engine.Core;
using Longshot.Engine.Physics;
using Longshot.Engine.Rendering;
using Longshot.Engine.UI;
using Longshot.Game.Effects;
using Longshot.Game.Mission;

namespace Longshot.Game.Screens;

/// <summary>
/// Shared builders for the game's low-poly scenes: palettes and atmosphere, terrain with its collider,
/// props merged into few meshes, and the interface pieces of the house style (dark rounded panels,
/// accent and outline buttons, bold numbers with a shadow, icons drawn in code).
/// </summary>
public static class SceneKit
{
    public static readonly Color PanelColor = Color.FromHex("#101418", 0.85f);
    public static readonly Color SecondaryText = Color.FromHex("#A9B4BF");
    public static readonly Color Ink = Color.FromHex("#101418");
    public static readonly Color Hazard = Color.FromHex("#D23B2E");

    public static readonly Color Wood = Color.FromHex("#8B6B4A");
    public static readonly Color DarkWood = Color.FromHex("#5E4631");
    public static readonly Color LightWood = Color.FromHex("#A07E58");
    public static readonly Color Rail = Color.FromHex("#9A7A55");

    /// <summary>Glass colours of the bottles.</summary>
    public static readonly Color[] Glass =
    {
        Color.FromHex("#3E9E4F"), Color.FromHex("#9A5B2A"), Color.FromHex("#7FC8E0"), Color.FromHex("#D9A441"),
    };

    public static Color Desaturate(Color c, float amount)
    {
        float grey = c.R * 0.3f + c.G * 0.59f + c.B * 0.11f;
        var g = new Color(grey, grey, grey, c.A);
        return Color.Lerp(c, g, MathUtil.Clamp01(amount));
    }

    /// <summary>Sets the sky, fog and ambient of <paramref name="p"/>, and the sun when given.</summary>
    public static void ApplyLook(AreaPalette? p, Light? sun)
    {
        if (p == null)
        {
            return;
        }
        RenderSettings.SkyTop = p.SkyTop;
        RenderSettings.SkyHorizon = p.SkyHorizon;
        RenderSettings.FogColor = p.SkyHorizon;
        RenderSettings.Fog = true;
        RenderSettings.FogStart = p.FogStart;
        RenderSettings.FogEnd = p.FogEnd;
        RenderSettings.Ambient = p.Ambient;
        if (sun != null)
        {
            sun.Color = p.Sun;
            sun.Intensity = p.SunIntensity;
            sun.Transform.Forward = Vector3.Normalize(p.SunDirection);
        }
    }

    public static GameObject Sun(string name = "Sun")
    {
        var go = new GameObject(name);
        Light light = go.AddComponent<Light>();
        light.Color = new Color(1f, 0.94f, 0.82f);
        light.Intensity = 0.78f;
        go.Transform.Forward = Vector3.Normalize(new Vector3(0.45f, -0.78f, -0.42f));
        return go;
    }

    /// <summary>
    /// The level a mission plays: the session's <paramref name="level"/> within 1 … <paramref name="levelCount"/>
    /// (as the controller clamps it; 0 when there are no levels), with the area set to that level's own
    /// (<paramref name="areaOf"/>). Level selection sets both, but a mission reached by "next level" from the
    /// last level of an area, or loaded with only a level, would otherwise show the wrong area.
    /// </summary>
    public static int PlayedLevel(int levelCount, int level, Func<int, int> areaOf, string scene)
    {
        if (levelCount == 0)
        {
            return 0;
        }
        int n = Math.Clamp(level, 1, levelCount);
        int area = areaOf(n);
        GameManager gm = GameManager.Instance;
        if (gm.AreaNumber != area)
        {
            Log.Info($"{scene}: level {n} belongs to area {area}; area {area} is shown (the chosen area was {gm.AreaNumber})");
            gm.AreaNumber = area;
        }
        return n;
    }

    // ---- Objects ----

    public static GameObject Child(string name, Transform? parent)
    {
        var go = new GameObject(name);
        if (parent != null)
        {
            go.Transform.SetParent(parent, false);
        }
        return go;
    }

    /// <summary>An object drawing <paramref name="mesh"/> with <paramref name="material"/>.</summary>
    public static GameObject Place(string name, Transform? parent, Mesh mesh, Material material, Vector3 position, float yaw = 0f, Vector3? scale = null)
    {
        GameObject go = Child(name, parent);
        MeshRenderer r = go.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = material;
        go.Transform.LocalPosition = position;
        go.Transform.LocalEulerAngles = new Vector3(0f, yaw, 0f);
        if (scale.HasValue)
        {
            go.Transform.LocalScale = scale.Value;
        }
        return go;
    }

    /// <summary>A static box collider for a prop that stops shots.</summary>
    public static BoxCollider Blocker(string name, Transform parent, Vector3 center, Vector3 size, float yaw = 0f)
    {
        GameObject go = Child(name, parent);
        go.Transform.LocalPosition = center;
        go.Transform.LocalEulerAngles = new Vector3(0f, yaw, 0f);
        BoxCollider c = go.AddComponent<BoxCollider>();
        c.Size = size;
        return c;
    }

    public static Matrix4x4 At(Vector3 position, float yawDegrees = 0f, float scale = 1f) =>
        Matrix4x4.CreateScale(scale) * Matrix4x4.CreateRotationY(yawDegrees * MathUtil.Deg2Rad) * Matrix4x4.CreateTranslation(position);

    // ---- Materials ----

    public static Material Emissive(string name, Color color, Color glow, float strength)
    {
        var m = new Material(name) { Color = color, EmissionColor = glow * strength };
        m.EnableKeyword(Material.EmissionKeyword);
        return m;
    }

    public static Material Glow(string name, Color color)
    {
        var m = new Material(name) { Color = color, EmissionColor = color, Unlit = true, Transparent = true };
        m.EnableKeyword(Material.EmissionKeyword);
        return m;
    }

    // ---- Terrain ----

    /// <summary>
    /// A square terrain of <paramref name="cells"/> × <paramref name="cells"/> flat-shaded cells centred on the
    /// origin, coloured per face, with a matching terrain collider tagged "Ground".
    /// </summary>
    public static GameObject Terrain(string name, Transform? parent, int cells, float cell, Func<float, float, float> height,
        Func<Vector3, Vector3, Color> faceColor, Material material)
    {
        var heights = new float[cells + 1, cells + 1];
        float half = cells * cell / 2f;
        for (int x = 0; x <= cells; x++)
        {
            for (int z = 0; z <= cells; z++)
            {
                heights[x, z] = height(x * cell - half, z * cell - half);
            }
        }
        Mesh mesh = MeshFactory.Heightmap(heights, cell, cells / 4f, faceColor);
        GameObject go = Child(name, parent);
        go.Tag = "Ground";
        MeshRenderer r = go.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = material;

        // The collider's grid runs from its own origin along +X and +Z, indexed [z, x].
        var rows = new float[cells + 1, cells + 1];
        for (int x = 0; x <= cells; x++)
        {
            for (int z = 0; z <= cells; z++)
            {
                rows[z, x] = heights[x, z];
            }
        }
        GameObject colliderObject = Child(name + "Collider", go.Transform);
        colliderObject.Tag = "Ground";
        colliderObject.Transform.LocalPosition = new Vector3(-half, 0f, -half);
        colliderObject.AddComponent<TerrainCollider>().SetHeights(rows, cell);
        return go;
    }

    /// <summary>Colours a terrain face from two ground tones by noise, darker on steep faces.</summary>
    public static Func<Vector3, Vector3, Color> GroundColors(Color ground, Color light, Color dark, int seed, Color? steep = null)
    {
        return (center, normal) =>
        {
            float n = ProceduralTextures.Fbm(center.X * 0.03f, center.Z * 0.03f, seed, 3);
            Color c = Color.Lerp(dark, light, MathUtil.Clamp01((n - 0.3f) * 1.6f));
            c = Color.Lerp(c, ground, 0.45f);
            float slope = 1f - normal.Y;
            if (steep.HasValue)
            {
                c = Color.Lerp(c, steep.Value, MathUtil.Clamp01(slope * 2.2f));
            }
            return c * (1f - slope * 0.5f);
        };
    }

    // ---- Prop meshes (unit props, origin at the foot) ----

    public static Mesh BottleMesh()
    {
        var b = new MeshBuilder();
        b.Add(MeshFactory.Cylinder(0.085f, 0.24f, 8), Matrix4x4.CreateTranslation(0f, 0.12f, 0f));
        b.Add(MeshFactory.Cone(0.085f, 0.08f, 8), Matrix4x4.CreateTranslation(0f, 0.28f, 0f));
        b.Add(MeshFactory.Cylinder(0.03f, 0.1f, 6), Matrix4x4.CreateTranslation(0f, 0.36f, 0f));
        return b.Build("bottle");
    }

    /// <summary>Height of <see cref="BottleMesh"/>.</summary>
    public const float BottleHeight = 0.41f;

    /// <summary>A fence section <paramref name="length"/> long along X: posts every 2 m and two rails; top rail at 1.05 m.</summary>
    public static void AddFence(MeshBuilder b, Matrix4x4 at, float length)
    {
        Mesh box = UnitBox;
        int posts = Math.Max(1, (int)(length / 2f));
        for (int p = 0; p <= posts; p++)
        {
            float x = -length / 2f + p * length / posts;
            b.Add(box, Matrix4x4.CreateScale(0.14f, 1.2f, 0.14f) * Matrix4x4.CreateTranslation(x, 0.6f, 0f) * at, Wood);
        }
        b.Add(box, Matrix4x4.CreateScale(length, 0.1f, 0.06f) * Matrix4x4.CreateTranslation(0f, 1.0f, 0f) * at, Rail);
        b.Add(box, Matrix4x4.CreateScale(length, 0.1f, 0.06f) * Matrix4x4.CreateTranslation(0f, 0.55f, 0f) * at, Rail);
    }

    private static Mesh? _unitBox;

    /// <summary>A 1 m box centred on its origin (shared).</summary>
    public static Mesh UnitBox => _unitBox ??= MeshFactory.Box(1f, 1f, 1f);

    public static void AddBox(MeshBuilder b, Matrix4x4 at, Vector3 center, Vector3 size, Color color) =>
        b.Add(UnitBox, Matrix4x4.CreateScale(size) * Matrix4x4.CreateTranslation(center) * at, color);

    public static Mesh PineMesh()
    {
        var b = new MeshBuilder();
        b.Add(MeshFactory.Cylinder(0.22f, 1.6f, 6), Matrix4x4.CreateTranslation(0f, 0.8f, 0f), Color.FromHex("#6B4A32"));
        b.Add(MeshFactory.Cone(1.8f, 2.8f, 7), Matrix4x4.CreateTranslation(0f, 2.7f, 0f), Color.FromHex("#3F7A3A"));
        b.Add(MeshFactory.Cone(1.4f, 2.4f, 7), Matrix4x4.CreateRotationY(0.4f) * Matrix4x4.CreateTranslation(0f, 3.9f, 0f), Color.FromHex("#4A8A40"));
        b.Add(MeshFactory.Cone(0.95f, 1.9f, 7), Matrix4x4.CreateRotationY(0.8f) * Matrix4x4.CreateTranslation(0f, 5.0f, 0f), Color.FromHex("#559645"));
        return b.Build("pine");
    }

    public static Mesh RoundTreeMesh(Color? leaves = null)
    {
        Color l = leaves ?? Color.FromHex("#5E9B45");
        Color top = leaves.HasValue ? l * 1.1f : Color.FromHex("#6BA84D");
        var b = new MeshBuilder();
        b.Add(MeshFactory.Cylinder(0.26f, 2.2f, 6), Matrix4x4.CreateTranslation(0f, 1.1f, 0f), Color.FromHex("#70503A"));
        b.Add(MeshFactory.Sphere(1.9f, 7, 5), Matrix4x4.CreateScale(1f, 0.9f, 1f) * Matrix4x4.CreateTranslation(0f, 3.4f, 0f), l);
        b.Add(MeshFactory.Sphere(1.2f, 6, 4), Matrix4x4.CreateTranslation(0.9f, 4.3f, 0.4f), top);
        return b.Build("tree");
    }

    public static Mesh RockMesh(Color color, int seed)
    {
        Mesh s = MeshFactory.Sphere(1f, 6, 4);
        var v = new Vector3[s.Vertices.Length];
        for (int i = 0; i < v.Length; i++)
        {
            Vector3 p = s.Vertices[i];
            float k = 0.75f + 0.5f * ProceduralTextures.Hash01((int)(p.X * 10f) + 50, (int)(p.Y * 10f) * 31 + (int)(p.Z * 10f), seed);
            v[i] = new Vector3(p.X * k, MathF.Max(-0.2f, p.Y * k * 0.7f), p.Z * k);
        }
        var b = new MeshBuilder { CurrentColor = color };
        for (int i = 0; i < s.Indices.Length; i += 3)
        {
            b.AddTriangle(v[s.Indices[i]], v[s.Indices[i + 1]], v[s.Indices[i + 2]], Vector2.Zero, Vector2.UnitX, Vector2.UnitY);
        }
        return b.Build("rock");
    }

    /// <summary>A puffy cloud of a few flattened spheres.</summary>
    public static Mesh CloudMesh()
    {
        Mesh puff = MeshFactory.Sphere(1f, 7, 4);
        var b = new MeshBuilder();
        for (int k = 0; k < 4; k++)
        {
            float w = 16f + k * 3f;
            b.Add(puff, Matrix4x4.CreateScale(w, w * 0.38f, w * 0.6f) * Matrix4x4.CreateTranslation((k - 1.5f) * 13f, (k % 2) * 3f, k * 2f));
        }
        return b.Build("cloud");
    }

    public static Mesh BarrelMesh() => MeshFactory.Cylinder(0.38f, 1.0f, 12, smooth: true);

    // ---- Interface ----

    public static GameObject Ui(string name, Transform parent)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent, false);
        go.AddComponent<UIRect>();
        return go;
    }

    public static GameObject Canvas(string name, int order, Transform? parent = null)
    {
        var go = new GameObject(name);
        if (parent != null)
        {
            go.Transform.SetParent(parent, false);
        }
        go.AddComponent<Canvas>().SortingOrder = order;
        go.AddComponent<UIRect>().Stretch();
        return go;
    }

    public static UIRect Rect(GameObject go) => go.GetComponent<UIRect>()!;

    /// <summary>Places an element of <paramref name="size"/> with its centre at <paramref name="centre"/> from the anchor point.</summary>
    public static UIRect Centre(GameObject go, Vector2 anchor, Vector2 centre, Vector2 size)
    {
        UIRect r = Rect(go);
        r.AnchorMin = anchor;
        r.AnchorMax = anchor;
        r.Pivot = new Vector2(0.5f, 0.5f);
        r.AnchoredPosition = centre;
        r.SizeDelta = size;
        return r;
    }

    /// <summary>The middle of the 1280×720 design a screen is drawn on.</summary>
    public static readonly Vector2 DesignCentre = new(640f, 360f);

    /// <summary>
    /// Places an element by its centre on the 1280×720 design of a screen, anchored at the middle of its
    /// full-screen parent: the design stays whole and centred in a window of any shape (the canvas is at
    /// least 1280×720), and the room a taller or wider window adds goes around it.
    /// </summary>
    public static UIRect Design(GameObject go, Vector2 centre, Vector2 size) =>
        Centre(go, new Vector2(0.5f, 0.5f), centre - DesignCentre, size);

    /// <summary>
    /// Places an element by its centre on the 1280×720 design, anchored at the design's corner nearest to
    /// it: corner controls follow the window's corners when the window is wider or taller than 16:9.
    /// </summary>
    public static UIRect Corner(GameObject go, Vector2 centre, Vector2 size)
    {
        var anchor = new Vector2(centre.X < DesignCentre.X ? 0f : 1f, centre.Y < DesignCentre.Y ? 0f : 1f);
        return Centre(go, anchor, centre - anchor * (DesignCentre * 2f), size);
    }

    public static Image Panel(GameObject go, Color? border = null)
    {
        Image img = go.AddComponent<Image>();
        img.Color = PanelColor;
        img.CornerRadius = 12f;
        if (border.HasValue)
        {
            img.BorderColor = border.Value;
            img.BorderWidth = 2f;
        }
        return img;
    }

    public static Label Text(Transform parent, string name, string text, float size, Color color, bool bold = false,
        TextAlign align = TextAlign.Center, bool shadow = false)
    {
        GameObject go = Ui(name, parent);
        Label l = go.AddComponent<Label>();
        l.Text = text;
        l.FontSize = size;
        l.Color = color;
        l.Bold = bold;
        l.Align = align;
        l.Shadow = shadow;
        return l;
    }

    /// <summary>
    /// A large rounded button: solid accent fill with dark text for the main action, or an accent outline
    /// with white text for the others. Its click plays the click sound from its own audio source.
    /// </summary>
    public static Button Button(Transform parent, string name, string text, Vector2 anchor, Vector2 offset, Vector2 size,
        Color accent, bool main, AudioClip? click)
    {
        GameObject go = Ui(name, parent);
        Rect(go).Place(anchor, offset, size);
        Image img = go.AddComponent<Image>();
        img.CornerRadius = 12f;
        if (main)
        {
            img.Color = accent;
        }
        else
        {
            img.Color = Color.FromHex("#1C232A", 0.9f);
            img.BorderColor = accent;
            img.BorderWidth = 2f;
        }
        Button button = go.AddComponent<Button>();
        if (click != null)
        {
            AudioSource source = go.AddComponent<AudioSource>();
            source.Clip = click;
            button.AddListener(source.Play);
        }
        Label label = Text(go.Transform, "Text", text, MathF.Min(34f, size.Y * 0.45f), main ? Ink : Color.White, bold: true);
        Rect(label.GameObject).Stretch();
        return button;
    }

    /// <summary>
    /// The top bar of a shop screen: a shade fading down from the top edge, BACK at the top left, the title and
    /// its line in the middle, and the coin wallet at the top right (its amount label is returned).
    /// </summary>
    public static (Button Back, Label Coins) ShopTopBar(Transform root, ShopBar bar, Color accent, Texture2D coin)
    {
        GameObject topBar = Ui("TopBar", root);
        UIRect rect = Rect(topBar);
        rect.AnchorMin = new Vector2(0f, 0f);
        rect.AnchorMax = new Vector2(1f, 0f);
        rect.Pivot = new Vector2(0.5f, 0f);
        rect.AnchoredPosition = Vector2.Zero;
        rect.SizeDelta = new Vector2(0f, bar.Height);
        Image shade = topBar.AddComponent<Image>();
        shade.Texture = ProceduralTextures.VerticalGradient(32, bar.Shade, bar.Shade with { A = 0f });
        shade.RaycastTarget = false;

        Button back = Button(root, bar.BackName, "BACK", Vector2.Zero, Vector2.Zero, new Vector2(180f, 68f), accent, false, null);
        Corner(back.GameObject, new Vector2(126f, 54f), new Vector2(180f, 68f));

        Label title = Text(root, "Title", bar.Title, 40f, Color.White, bold: true, shadow: true);
        Centre(title.GameObject, new Vector2(0.5f, 0f), new Vector2(0f, 42f), new Vector2(640f, 52f));
        Label subtitle = Text(root, "Subtitle", bar.Subtitle, 20f, SecondaryText, shadow: true);
        Centre(subtitle.GameObject, new Vector2(0.5f, 0f), new Vector2(0f, 82f), new Vector2(640f, 26f));

        GameObject wallet = Ui("Wallet", root);
        Centre(wallet, new Vector2(1f, 0f), new Vector2(-136f, 54f), new Vector2(200f, 64f));
        Panel(wallet, accent).RaycastTarget = false;
        Icon(wallet.Transform, "CoinIcon", coin, new Vector2(0f, 0.5f), new Vector2(36f, 0f), new Vector2(40f, 40f));
        Label coins = Text(wallet.Transform, bar.CoinsName, "0", 32f, Color.White, bold: true, align: TextAlign.Right, shadow: true);
        Centre(coins.GameObject, new Vector2(1f, 0.5f), new Vector2(-76f, 0f), new Vector2(120f, 44f));
        return (back, coins);
    }

    /// <summary>An image element showing <paramref name="texture"/>, centred at <paramref name="offset"/> from the anchor point.</summary>
    public static Image Icon(Transform parent, string name, Texture2D texture, Vector2 anchor, Vector2 offset, Vector2 size, Color? tint = null)
    {
        GameObject go = Ui(name, parent);
        Centre(go, anchor, offset, size);
        Image img = go.AddComponent<Image>();
        img.Texture = texture;
        img.Color = tint ?? Color.White;
        img.RaycastTarget = false;
        return img;
    }

    // ---- Icons drawn in code ----

    private static float Smooth(float edge0, float edge1, float x)
    {
        float t = MathUtil.Clamp01((x - edge0) / (edge1 - edge0));
        return t * t * (3f - 2f * t);
    }

    /// <summary>A gold coin with a rim and a raised star-like mark.</summary>
    public static Texture2D CoinIcon(int size = 64)
    {
        var tex = new Texture2D(size, size, null, "coin");
        var gold = Color.FromHex("#F2C14E");
        var dark = Color.FromHex("#B7862A");
        var shine = Color.FromHex("#FFE9A8");
        float r = size / 2f;
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                float dx = (x + 0.5f - r) / r, dy = (y + 0.5f - r) / r;
                float d = MathF.Sqrt(dx * dx + dy * dy);
                float a = 1f - Smooth(0.9f, 0.97f, d);
                Color c = d > 0.78f ? dark : gold;
                if (d < 0.5f && MathF.Abs(dx) + MathF.Abs(dy) < 0.5f)
                {
                    c = dark;
                }
                if (d < 0.78f && dx + dy < -0.55f)
                {
                    c = Color.Lerp(c, shine, 0.6f);
                }
                tex.SetPixel(x, y, c.WithAlpha(a));
            }
        }
        tex.Apply();
        return tex;
    }

    /// <summary>A bottle silhouette, light glass with a white rim.</summary>
    public static Texture2D BottleIcon(int size = 64)
    {
        var tex = new Texture2D(size, size, null, "bottle icon");
        var glass = Color.FromHex("#7ED68A");
        var rim = Color.White;
        for (int y = 0; y < size; y++)
        {
            float v = (y + 0.5f) / size;
            // Half-width of the outline at this height: neck, shoulder, body.
            float half = v < 0.08f ? 0f : v < 0.3f ? 0.07f : v < 0.45f ? 0.07f + (v - 0.3f) / 0.15f * 0.13f : v < 0.95f ? 0.2f : 0f;
            for (int x = 0; x < size; x++)
            {
                float u = MathF.Abs((x + 0.5f) / size - 0.5f);
                Color c = Color.Clear;
                if (half > 0f && u <= half)
                {
                    c = u > half - 0.04f || v < 0.12f || v > 0.91f ? rim : glass;
                    if (u < half * 0.35f && v > 0.5f && v < 0.85f && (x + 0.5f) / size < 0.5f)
                    {
                        c = Color.Lerp(c, Color.White, 0.5f);
                    }
                }
                tex.SetPixel(x, y, c);
            }
        }
        tex.Apply();
        return tex;
    }

    /// <summary>A brass cartridge standing upright.</summary>
    public static Texture2D CartridgeIcon(int size = 64)
    {
        var tex = new Texture2D(size, size, null, "cartridge");
        var brass = Color.FromHex("#E0B04A");
        var brassDark = Color.FromHex("#A87A26");
        var lead = Color.FromHex("#C9CDD1");
        for (int y = 0; y < size; y++)
        {
            float v = (y + 0.5f) / size;
            for (int x = 0; x < size; x++)
            {
                float u = MathF.Abs((x + 0.5f) / size - 0.5f);
                Color c = Color.Clear;
                if (v >= 0.05f && v < 0.35f)
                {
                    // The bullet: an ogive narrowing to the tip.
                    float t = (v - 0.05f) / 0.3f;
                    float half = 0.13f * MathF.Sqrt(t);
                    if (u <= half)
                    {
                        c = lead;
                    }
                }
                else if (v >= 0.35f && v < 0.9f && u <= 0.15f)
                {
                    c = u > 0.11f ? brassDark : brass;
                }
                else if (v >= 0.9f && v < 0.97f && u <= 0.17f)
                {
                    c = brassDark;
                }
                tex.SetPixel(x, y, c);
            }
        }
        tex.Apply();
        return tex;
    }

    /// <summary>A five-pointed star, point up (edges smoothed by sampling each pixel 4 × 4 times).</summary>
    public static Texture2D StarIcon(int size = 64)
    {
        var tex = new Texture2D(size, size, null, "star");
        var points = new Vector2[10];
        for (int i = 0; i < 10; i++)
        {
            float a = MathF.PI / 2f + i * MathF.PI / 5f;
            float r = i % 2 == 0 ? 0.96f : 0.42f;
            points[i] = new Vector2(MathF.Cos(a) * r, -MathF.Sin(a) * r + 0.06f);
        }
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                int inside = 0;
                for (int sy = 0; sy < 4; sy++)
                {
                    for (int sx = 0; sx < 4; sx++)
                    {
                        var p = new Vector2((x + (sx + 0.5f) / 4f) / size * 2f - 1f, (y + (sy + 0.5f) / 4f) / size * 2f - 1f);
                        if (InPolygon(points, p))
                        {
                            inside++;
                        }
                    }
                }
                tex.SetPixel(x, y, new Color(1f, 1f, 1f, inside / 16f));
            }
        }
        tex.Apply();
        return tex;
    }

    private static bool InPolygon(Vector2[] poly, Vector2 p)
    {
        bool inside = false;
        for (int i = 0, j = poly.Length - 1; i < poly.Length; j = i++)
        {
            Vector2 a = poly[i], b = poly[j];
            if ((a.Y > p.Y) != (b.Y > p.Y) && p.X < (b.X - a.X) * (p.Y - a.Y) / (b.Y - a.Y) + a.X)
            {
                inside = !inside;
            }
        }
        return inside;
    }

    /// <summary>A white ring (touch controls): a soft translucent disc with a brighter rim.</summary>
    public static Texture2D Ring(int size = 128)
    {
        var tex = new Texture2D(size, size, null, "ring");
        float r = size / 2f;
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                float dx = (x + 0.5f - r) / r, dy = (y + 0.5f - r) / r;
                float d = MathF.Sqrt(dx * dx + dy * dy);
                float disc = (1f - Smooth(0.95f, 1f, d)) * 0.55f;
                float rim = (1f - Smooth(0.03f, 0.06f, MathF.Abs(d - 0.9f))) * (1f - Smooth(0.95f, 1f, d));
                tex.SetPixel(x, y, new Color(1f, 1f, 1f, MathF.Max(disc, rim)));
            }
        }
        tex.Apply();
        return tex;
    }

    /// <summary>A thin line across a card, 352 wide, centred on x 200 at <paramref name="y"/>.</summary>
    public static void CardRule(Transform card, string name, float y)
    {
        GameObject line = Ui(name, card);
        Centre(line, Vector2.Zero, new Vector2(200f, y), new Vector2(352f, 2f));
        Image img = line.AddComponent<Image>();
        img.Color = new Color(1f, 1f, 1f, 0.1f);
        img.RaycastTarget = false;
    }

    /// <summary>A tall arrow button (76 × 120) with a nudging chevron, for paging through a shop.</summary>
    public static Button ArrowButton(Transform parent, string name, Texture2D chevron, Vector2 anchor, Vector2 centre, Color accent)
    {
        Button b = Button(parent, name, string.Empty, anchor, Vector2.Zero, new Vector2(76f, 120f), accent, false, null);
        Centre(b.GameObject, anchor, centre, new Vector2(76f, 120f));
        Image icon = Icon(b.Transform, "Arrow", chevron, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(40f, 56f), accent);
        icon.GameObject.AddComponent<ArrowEffect>();
        return b;
    }

    /// <summary>A thick white chevron pointing right or left, soft-edged, on a clear square.</summary>
    public static Texture2D Chevron(bool pointsRight, int size = 64)
    {
        var tex = new Texture2D(size, size, null, pointsRight ? "chevron right" : "chevron left");
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                float u = (x + 0.5f) / size, v = (y + 0.5f) / size;
                if (!pointsRight)
                {
                    u = 1f - u;
                }
                var p = new Vector2(u, v);
                float d = MathF.Min(SegmentDistance(p, new Vector2(0.28f, 0.12f), new Vector2(0.7f, 0.5f)),
                    SegmentDistance(p, new Vector2(0.7f, 0.5f), new Vector2(0.28f, 0.88f)));
                tex.SetPixel(x, y, new Color(1f, 1f, 1f, MathUtil.Clamp01((0.1f - d) / 0.02f)));
            }
        }
        tex.Apply();
        return tex;
    }

    /// <summary>Distance from <paramref name="p"/> to the segment from <paramref name="a"/> to <paramref name="b"/>.</summary>
    public static float SegmentDistance(Vector2 p, Vector2 a, Vector2 b)
    {
        Vector2 ab = b - a;
        float t = MathUtil.Clamp01(Vector2.Dot(p - a, ab) / ab.LengthSquared());
        return Vector2.Distance(p, a + ab * t);
    }
}
