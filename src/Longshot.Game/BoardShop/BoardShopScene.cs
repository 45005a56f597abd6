/*
 * Assembles the screen in code through an iterator handed out in a scene definition: light, camera
 * and sounds first, then the rooftop, the stage, and last the interface. The stage step returns
 * the board objects, and the interface step passes them to the carousel it creates, so the stage
 * has to come first. From then on the carousel does the work, through object references set here
 * and through a few objects it looks up by name. Arrays indexed by board, the popup arrays and the
 * trigger name have to agree with what the carousel expects. Card, camera and stage share the
 * layout constants.
 */
using System.Globalization;
using System.Numerics;
using Longshot.Engine.Animation;
using Longshot.Engine.Audio;
using Longshot.Engine.Core;
using Longshot.Engine.Effects;
using Longshot.Engine.Rendering;
using Longshot.Engine.Scenes;
using Longshot.Engine.UI;
using Longshot.Game.AreaSelection;
using Longshot.Game.Effects;
using Longshot.Game.MainMenu;
using Longshot.Game.Mission;
using Longshot.Game.SceneRegistry;
using Longshot.Game.Screens;

namespace Longshot.Game.BoardShop;

/// <summary>
/// Builds the Rider board shop: a rooftop at dusk over a city skyline with the shown hoverboard over a lit
/// turntable, the board's card, the arrows and buttons, the coin balance and the shop's popups. One board
/// is shown at a time; <see cref="BoardCarousel"/> moves between them.
/// </summary>
/// <remarks>
/// The rider balances on the shown board. The card has the board's name, what it is good at, speed, grip and
/// jump, and its price or "OWNED"; beside it are the lock badge and the unlock and ride buttons, and back.
/// The popups are the two not-enough-coins warnings and the unlocked and earned popups.
/// </remarks>
public static class BoardShopScene
{
    public const string Name = "board shop";

    public const string CanvasName = "ShopCanvas";
    public const string SelectButtonName = "SelectButton";
    public const string UnlockButtonName = "UnlockButton";
    public const string BackButtonName = "BackButton";
    public const string LockName = "BoardLock";
    public const string CoinsTextName = "CoinsText";
    /// <summary>
    /// Has to equal the name BoardCarousel searches for when a board is chosen. With a different
    /// name the search finds no audio source, so the choice goes through with a logged warning and
    /// no cheer.
    /// </summary>
    public const string CheerName = "yeah";

    /// <summary>Name of display object <paramref name="index"/> (0 to 2).</summary>
    public static string BoardName(int index) => "Board" + (index + 1).ToString(CultureInfo.InvariantCulture);

    /// <summary>Name of the too-few-coins warning for board index <paramref name="index"/> (1 or 2).</summary>
    public static string WarningName(int index) => "CoinsWarning" + (index + 1).ToString(CultureInfo.InvariantCulture);

    /// <summary>Names of the purchase popup and the two course-reward popups.</summary>
    public static readonly string[] HoverWarningNames = { "UnlockedPopup", "EarnedPopup2", "EarnedPopup3" };

    /// <summary>Name of the popup that says a purchase could not be saved.</summary>
    public const string PurchaseFailedName = "PurchaseFailedPopup";

    /// <summary>The shop's accent: the neon of the city at dusk.</summary>
    public static readonly Color Accent = Color.FromHex("#4FD6E8");

    internal static readonly Color OwnedColor = Color.FromHex("#7ED68A");

    /// <summary>Screen x (1280 wide) of the shown board; the card takes the left of the screen.</summary>
    private const float StageX = 830f;

    /// <summary>
    /// The field of view and the distance also decide how far BuildCamera shifts the view, so
    /// changing either keeps the board at StageX but alters its size on the screen.
    /// </summary>
    private const float CameraFov = 34f;
    private const float CameraDistance = 6.8f;
    /// <summary>
    /// Height of the pedestal's top above the roof, and so of the turntable's origin. HoverHeight
    /// is measured from that origin, which puts a board's centre at 0.5 + 0.34 = 0.84 above the
    /// roof before it bobs.
    /// </summary>
    private const float PedestalHeight = 0.5f;
    private const float HoverHeight = 0.34f;

    private static readonly Color DuskTop = Color.FromHex("#1A2246");
    private static readonly Color DuskHorizon = Color.FromHex("#E2837A");

    /// <summary>What each board is called, what it is good at, and its speed, grip and jump (0 to 1).</summary>
    internal static readonly BoardFacts[] Boards =
    {
        new("CRUISER", "Steady and forgiving: the board to learn the courses on.", 0.55f, 0.85f, 0.5f,
            Color.FromHex("#2F6FB3"), Color.FromHex("#F1ECE2"), Color.FromHex("#5FE3FF"), Color.FromHex("#2F6FB3")),
        new("DRIFT", "Turns sharp and slides wide through the corners.", 0.72f, 0.6f, 0.68f,
            Color.FromHex("#E0763A"), Color.FromHex("#1C232A"), Color.FromHex("#FFB45E"), Color.FromHex("#C8502A")),
        new("VOLT", "Top speed and the highest jump, for riders who hold on.", 0.95f, 0.5f, 0.92f,
            Color.FromHex("#6C45C9"), Color.FromHex("#B8F03C"), Color.FromHex("#C8FF5A"), Color.FromHex("#3A2A6B")),
    };

    /// <summary>
    /// The cheer is synthesised when a build first asks for its value, and later builds of the
    /// scene in the same run reuse that clip.
    /// </summary>
    private static readonly Lazy<AudioClip> Sting = new(CheerSting);

    public static SceneDefinition Definition { get; } = new(Name, Build);

    /// <summary>
    /// Runs in steps: the code up to a yield executes when the caller asks for the next value, and
    /// the values rise to 1 as the stages finish. Work added between two yields lengthens that one
    /// step.
    /// </summary>
    private static IEnumerable<float> Build()
    {
        // These settings are static and outlive a scene, so the reset comes before the shop's own
        // values; after them it would undo them.
        RenderSettings.Reset();
        RenderSettings.SkyTop = DuskTop;
        RenderSettings.SkyHorizon = DuskHorizon;
        RenderSettings.Fog = true;
        RenderSettings.FogColor = Color.Lerp(DuskHorizon, DuskTop, 0.35f);
        // The skyline rows stand about 51, 69 and 87 units from the camera, inside the 20 to 110
        // fog range, so the rows further back fade more. The stage, about 7 units away, lies
        // before the fog begins.
        RenderSettings.FogStart = 20f;
        RenderSettings.FogEnd = 110f;
        RenderSettings.Ambient = new Color(0.40f, 0.40f, 0.54f);

        GameObject sun = SceneKit.Sun("KeyLight");
        Light key = sun.GetComponent<Light>()!;
        key.Color = new Color(1f, 0.84f, 0.72f);
        key.Intensity = 0.95f;
        // The light travels down, to the right and towards negative z. The camera stands at
        // positive z looking the same way, so the sides of the board and rider that face the
        // viewer are lit.
        sun.Transform.Forward = Vector3.Normalize(new Vector3(0.45f, -0.62f, -0.64f));

        BuildCamera();
        BuildSounds();
        yield return 0.2f;

        BuildRooftop();
        yield return 0.5f;
        GameObject[] boards = BuildStage();
        yield return 0.8f;

        BuildInterface(boards);
        yield return 1f;
    }

    private static void BuildCamera()
    {
        var go = new GameObject("Main Camera") { Tag = "MainCamera" };
        Camera camera = go.AddComponent<Camera>();
        camera.FieldOfView = CameraFov;
        // A window narrower than 16:9 sees the stage as wide as at 16:9, so the board stays between its arrows.
        camera.KeepWidthAspect = 16f / 9f;
        camera.NearClip = 0.1f;
        // The last row of towers is centred at z = -80, almost 87 units in front of the camera, so
        // a much shorter far plane would cut the skyline off.
        camera.FarClip = 160f;
        camera.Clear = CameraClear.Sky;
        // Shifted left, so the board stands right of the screen's centre.
        float halfWidth = CameraDistance * MathF.Tan(CameraFov * 0.5f * MathUtil.Deg2Rad) * (16f / 9f);
        // Turns the screen offset into world units at the stage's distance. Half the view is 6.8 *
        // tan(17 degrees) * 16/9, about 3.70 wide; StageX is 190 of 640 right of the centre, so
        // the shift is 0.297 * 3.70, about 1.10.
        float shift = (StageX - 640f) / 640f * halfWidth;
        go.Transform.Position = new Vector3(-shift, 2.05f, CameraDistance);
        // The target has the same x as the camera, so the view slides sideways without turning.
        // Aiming at the stage itself would bring the board back to the middle of the screen, under
        // the space meant for the card and the arrows.
        go.Transform.LookAt(new Vector3(-shift, 1.3f, 0f));
    }

    private static void BuildSounds()
    {
        var click = new GameObject(MissionScene.ButtonSoundName);
        click.AddComponent<AudioSource>().Clip = SoundBank.Click;

        var cheer = new GameObject(CheerName);
        cheer.AddComponent<AudioSource>().Clip = Sting.Value;

        // The carried music object wins; this copy removes itself when one is already playing.
        var music = new GameObject("bgSound");
        // No clip is given here. BoardCarousel finds this object by its name when it starts, sets
        // the shop's music on the source and plays it if sound is switched on.
        AudioSource source = music.AddComponent<AudioSource>();
        source.Loop = true;
        source.Volume = 1f;
        source.Music = true;
        music.AddComponent<BgSoundController>();
    }

    /// <summary>A bright rising arpeggio with a sparkle on top, about 0.8 s: the rider's cheer.</summary>
    internal static AudioClip CheerSting()
    {
        const int rate = Synth.SampleRate;
        float[] s = new float[(int)(rate * 0.85f)];
        float[] notes = { 523.25f, 659.25f, 783.99f, 1046.5f };
        const float step = 0.09f;
        // Mixes the notes sample by sample. They begin 0.09 s apart, at 0, 0.09, 0.18 and 0.27 s,
        // and earlier notes go on ringing under later ones; the sparkle joins at 0.36 s, where a
        // fifth note would have started.
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)rate;
            float v = 0f;
            for (int n = 0; n < notes.Length; n++)
            {
                float local = t - n * step;
                if (local < 0f)
                {
                    continue;
                }
                // The last note decays more slowly, so the chord ends on it: 0.1 s after its start
                // it still has about 77% of its level, where the others are down to about 50%.
                float hold = n == notes.Length - 1 ? 2.6f : 7f;
                // A 6 ms rise multiplied by an exponential decay. Without the rise the harmonics
                // would start at full strength, which is heard as a click.
                float env = MathF.Min(1f, local / 0.006f) * MathF.Exp(-local * hold);
                float phase = 2f * MathF.PI * notes[n] * local;
                // A soft square-ish tone: the fundamental with a little of its odd partials.
                v += env * (MathF.Sin(phase) + 0.3f * MathF.Sin(3f * phase) + 0.12f * MathF.Sin(5f * phase));
            }
            float top = t - notes.Length * step;
            if (top > 0f)
            {
                // The sparkle lies one octave above the last note (2093 against 1046.5 Hz). Its
                // level wavers 14 times a second between 0.2 and 1 of its fading strength.
                v += 0.25f * MathF.Exp(-top * 6f) * MathF.Sin(2f * MathF.PI * 2093f * top) * (0.6f + 0.4f * MathF.Sin(2f * MathF.PI * 14f * top));
            }
            s[i] = v;
        }
        return Synth.Finish("yeah", s, 0.7f);
    }

    // ---- The rooftop ----

    private static void BuildRooftop()
    {
        GameObject roof = SceneKit.Child("Rooftop", null);
        var concrete = new Material("rooftop")
        {
            Texture = ProceduralTextures.Noise(64, 31, Color.FromHex("#C7C9D1"), Color.White, 6, 3, 0.8f),
            TextureScale = new Vector2(12f, 6f),
            Color = Color.FromHex("#4A4C5E"),
        };
        // The plane is 30 deep and centred at z = -6, so it runs from -21 to 9 and passes under
        // the camera at 6.8; no near edge of the roof comes into view.
        SceneKit.Place("Roof", roof.Transform, MeshFactory.Plane(60f, 30f, 6, 3), concrete, new Vector3(0f, 0f, -6f));

        // The parapet at the roof's far edge, with a rail and a few vents and crates on the roof.
        var props = new MeshBuilder { CurrentColor = Color.FromHex("#4E5266") };
        // Boxes take the builder's current colour at the moment they are added, so the colour is
        // set before the parts it is meant for. That lets the props share one mesh and one
        // material.
        MeshFactory.AddBox(props, new Vector3(0f, 0.45f, -7.5f), new Vector3(40f, 0.9f, 0.4f));
        props.CurrentColor = Color.FromHex("#8D93A3");
        MeshFactory.AddBox(props, new Vector3(0f, 0.92f, -7.5f), new Vector3(40f, 0.06f, 0.5f));
        props.CurrentColor = Color.FromHex("#6A6F80");
        MeshFactory.AddBox(props, new Vector3(-5.4f, 0.5f, -4.8f), new Vector3(1.4f, 1f, 1f));
        MeshFactory.AddBox(props, new Vector3(-5.4f, 1.1f, -4.8f), new Vector3(1.5f, 0.16f, 1.1f));
        props.CurrentColor = Color.FromHex("#7A5A3C");
        MeshFactory.AddBox(props, new Vector3(4.6f, 0.35f, -5.2f), new Vector3(0.8f, 0.7f, 0.8f));
        MeshFactory.AddBox(props, new Vector3(5.3f, 0.25f, -4.6f), new Vector3(0.6f, 0.5f, 0.6f));
        props.Add(MeshFactory.Cylinder(0.28f, 0.9f, 10), Matrix4x4.CreateTranslation(-3.6f, 0.45f, -6f), Color.FromHex("#9AA0AE"));
        var bevel = new Material("rooftop props") { Texture = ProceduralTextures.Bevel(64, 4, 0.72f, 2) };
        SceneKit.Place("RoofProps", roof.Transform, props.Build("rooftop props"), bevel, Vector3.Zero);

        // The skyline: rows of towers fading into the dusk, their windows lit.
        var towers = new MeshBuilder();
        // The windows get a builder of their own because they need an unlit material: they stay
        // bright whatever the light does, while the towers are shaded by it.
        var windows = new MeshBuilder();
        // One generator with a constant seed feeds the whole skyline. Adding, removing or
        // reordering a draw below shifts the values that follow it and so changes the later towers
        // and windows.
        var rand = new Scatter(4242);
        for (int row = 0; row < 3; row++)
        {
            // The rows stand at z = -44, -62 and -80. Each row back adds 4 to the heights, so the
            // towers behind show above the ones in front.
            float z = -44f - row * 18f;
            float x = -70f;
            while (x < 70f)
            {
                float w = rand.Range(4f, 9f);
                float h = rand.Range(5f, 13f) + row * 4f;
                float d = rand.Range(3f, 6f);
                Color body = Color.Lerp(Color.FromHex("#262B45"), Color.FromHex("#3A3556"), rand.Range(0f, 1f));
                towers.CurrentColor = body;
                // The centre is h / 2 - 4, so a tower's base lies at y = -4 and its top at h - 4.
                // The base is below the roof's level, which makes the roof read as high above the
                // street.
                MeshFactory.AddBox(towers, new Vector3(x + w / 2f, h / 2f - 4f, z), new Vector3(w, h, d));
                // Lit windows on the face towards the roof, a few floors at a time.
                for (float wy = -2.5f; wy < h - 5f; wy += 1.6f)
                {
                    // A window is 0.6 wide and starts at wx, so the limit keeps its right edge at
                    // least 0.1 inside the tower. A tower 4 wide gets columns at 0.8 and 2.1 from
                    // its left side; 3.4 is past the limit of 3.3.
                    for (float wx = x + 0.8f; wx < x + w - 0.7f; wx += 1.3f)
                    {
                        // About 42% of the places get a window, and about 70% of those are warm
                        // yellow, the rest pale blue. Places that fail the draw stay bare wall.
                        if (rand.Range(0f, 1f) < 0.42f)
                        {
                            windows.CurrentColor = rand.Range(0f, 1f) < 0.7f ? Color.FromHex("#FFD98A") : Color.FromHex("#8CEBFF");
                            // The box is 0.04 deep and centred 0.02 in front of the wall, so its
                            // back touches the wall and its face stands clear of it; in the same
                            // plane the two would flicker.
                            MeshFactory.AddBox(windows, new Vector3(wx + 0.3f, wy, z + d / 2f + 0.02f), new Vector3(0.6f, 0.7f, 0.04f));
                        }
                    }
                }
                // A tower is at least 4 wide, so x grows on each pass and the row ends. The last
                // tower may start just short of 70 and reach past it.
                x += w + rand.Range(0.6f, 2.2f);
            }
        }
        SceneKit.Place("Skyline", roof.Transform, towers.Build("skyline"), new Material("skyline") { Color = Color.White }, Vector3.Zero);
        var lit = new Material("skyline windows") { Color = Color.White, Unlit = true };
        SceneKit.Place("SkylineWindows", roof.Transform, windows.Build("skyline windows"), lit, Vector3.Zero);
    }

    // ---- The stage: the turntable and the three boards ----

    private static GameObject[] BuildStage()
    {
        GameObject stage = SceneKit.Child("Stage", null);
        var pedestal = new MeshBuilder();
        pedestal.Add(MeshFactory.Cylinder(1.2f, 0.12f, 20), Matrix4x4.CreateTranslation(0f, 0.06f, 0f), Color.FromHex("#22263A"));
        // The base disc fills the first 0.12 and this drum the rest, so the top lands at
        // PedestalHeight whatever that constant is, as long as it is above 0.12.
        pedestal.Add(MeshFactory.Cylinder(1.05f, PedestalHeight - 0.12f, 20), Matrix4x4.CreateTranslation(0f, 0.12f + (PedestalHeight - 0.12f) / 2f, 0f),
            Color.FromHex("#3A3F58"));
        var plain = new Material("pedestal") { Color = Color.White };
        SceneKit.Place("Pedestal", stage.Transform, pedestal.Build("pedestal"), plain, Vector3.Zero);
        // The ring is 0.03 wider than the drum, so it shows as a band around it, and its centre is
        // half its own thickness below the top, which leaves the two flush.
        SceneKit.Place("PedestalRing", stage.Transform, MeshFactory.Cylinder(1.08f, 0.04f, 20),
            SceneKit.Emissive("pedestal ring", Accent * 0.8f, Accent, 0.55f), new Vector3(0f, PedestalHeight - 0.02f, 0f));
        var beamMaterial = new Material("light beam") { Color = new Color(1f, 0.9f, 0.8f, 0.06f), Unlit = true, Transparent = true };
        GameObject beam = SceneKit.Place("LightBeam", stage.Transform, MeshFactory.Cone(1.5f, 4.4f, 18), beamMaterial, new Vector3(0f, 2.7f, 0f));
        beam.Transform.LocalScale = new Vector3(1f, 1f, 0.8f);

        // The turntable turns whatever board is shown.
        GameObject mount = SceneKit.Child("Turntable", stage.Transform);
        // With its origin on the pedestal's top, everything mounted here measures its height from
        // there. The pedestal, ring and beam belong to the stage instead and do not turn.
        mount.Transform.LocalPosition = new Vector3(0f, PedestalHeight, 0f);
        var top = new MeshBuilder();
        top.Add(MeshFactory.Cylinder(0.98f, 0.05f, 20), Matrix4x4.CreateTranslation(0f, 0.025f, 0f), Color.FromHex("#161926"));
        for (int k = 0; k < 12; k++)
        {
            // The order of the matrices matters: the mark is shaped, moved 0.82 out from the
            // centre and then turned about the axis, which spreads twelve marks 30 degrees apart.
            // Turned before being moved, they would pile up in one place.
            top.Add(SceneKit.UnitBox, Matrix4x4.CreateScale(0.05f, 0.012f, 0.14f) * Matrix4x4.CreateTranslation(0f, 0.056f, 0.82f)
                * Matrix4x4.CreateRotationY(k * MathF.PI / 6f), Color.FromHex("#8C96B4"));
        }
        SceneKit.Place("TurntableTop", mount.Transform, top.Build("turntable"), plain, Vector3.Zero);
        AutoSpin spin = mount.AddComponent<AutoSpin>();
        spin.Axis = Vector3.UnitY;
        spin.Space = Space.World;
        // One full turn takes 360 / 18 = 20 seconds.
        spin.DegreesPerSecond = 18f;
        mount.Transform.LocalEulerAngles = new Vector3(0f, -18f, 0f);

        var boards = new GameObject[Boards.Length];
        for (int i = 0; i < Boards.Length; i++)
        {
            boards[i] = BuildBoard(mount.Transform, i);
            // The carousel opens at index 0 and hides just the board it is leaving, so the others
            // have to start hidden or two would stand in the same place. Activating a board later
            // also restarts its pop into place.
            boards[i].SetActive(i == 0);
        }
        return boards;
    }

    /// <summary>Board <paramref name="index"/>: the deck, its hover pods and glow, and its rider in the riding stance.</summary>
    private static GameObject BuildBoard(Transform mount, int index)
    {
        BoardFacts facts = Boards[index];
        GameObject root = SceneKit.Child(BoardName(index), mount);
        // Set before BoardDisplay is added, because that component remembers the local position it
        // finds when it wakes and bobs around it. A height set afterwards would be overwritten on
        // its next update.
        root.Transform.LocalPosition = new Vector3(0f, HoverHeight, 0f);
        root.AddComponent<BoardDisplay>();

        var deck = new MeshBuilder();
        // The length includes the round ends: the middle box is 1.5 - 0.44 = 1.06 long, and a half
        // disc of radius 0.22 sticks out at either end. The discs are centred on the box's ends,
        // so the outline has no step.
        const float length = 1.5f, width = 0.44f, thick = 0.07f;
        // A long deck with round ends, a grip stripe and a rim along its sides.
        deck.Add(MeshFactory.Box(length - width, thick, width), Matrix4x4.Identity, facts.Deck);
        deck.Add(MeshFactory.Cylinder(width / 2f, thick, 14), Matrix4x4.CreateTranslation(-(length - width) / 2f, 0f, 0f), facts.Deck);
        deck.Add(MeshFactory.Cylinder(width / 2f, thick, 14), Matrix4x4.CreateTranslation((length - width) / 2f, 0f, 0f), facts.Deck);
        // Its underside rests on the deck's top at 0.035. It is 1.104 long, a little more than the
        // straight part, so it runs 0.022 into both round ends.
        deck.Add(MeshFactory.Box(length - width * 0.9f, 0.012f, width * 0.3f), Matrix4x4.CreateTranslation(0f, thick / 2f + 0.006f, 0f), facts.Stripe);
        deck.Add(MeshFactory.Box(length - width, 0.03f, 0.03f), Matrix4x4.CreateTranslation(0f, -thick / 2f, width / 2f - 0.01f), facts.Rim);
        deck.Add(MeshFactory.Box(length - width, 0.03f, 0.03f), Matrix4x4.CreateTranslation(0f, -thick / 2f, -width / 2f + 0.01f), facts.Rim);
        // The pods under the deck.
        for (int side = -1; side <= 1; side += 2)
        {
            // The pod's centre is half its height below the deck, so its top meets the deck's
            // underside. It ends at -0.125, which is where the thin glow disc placed below begins.
            // The step of 2 in the loop gives the sides -1 and 1 and skips the middle.
            deck.Add(MeshFactory.Cylinder(0.15f, 0.09f, 12), Matrix4x4.CreateTranslation(side * 0.46f, -thick / 2f - 0.045f, 0f), Color.FromHex("#2A2E3A"));
        }
        var deckMaterial = new Material("board " + facts.Title) { Texture = ProceduralTextures.Bevel(64, 3, 0.78f, 2) };
        SceneKit.Place("Deck", root.Transform, deck.Build("deck " + facts.Title), deckMaterial, Vector3.Zero);

        Material podGlow = SceneKit.Glow("pod glow " + facts.Title, facts.Glow);
        for (int side = -1; side <= 1; side += 2)
        {
            SceneKit.Place("PodGlow", root.Transform, MeshFactory.Cylinder(0.11f, 0.02f, 12), podGlow, new Vector3(side * 0.46f, -thick / 2f - 0.1f, 0f));
        }
        var glowMaterial = new Material("hover glow " + facts.Title)
        {
            Texture = ProceduralTextures.SoftDot(64, 0.1f),
            Color = facts.Glow.WithAlpha(0.55f),
            Unlit = true,
            Transparent = true,
        };
        // Subtracting HoverHeight brings the plane back to the turntable, 0.07 above its origin.
        // The disc's top is at 0.05 and the marks are centred at 0.056, so the glow starts out
        // just over both.
        GameObject glow = SceneKit.Place("HoverGlow", root.Transform, MeshFactory.Plane(2.2f, 1.1f), glowMaterial, new Vector3(0f, -HoverHeight + 0.07f, 0f));
        glow.AddComponent<HoverGlow>().Floor = mount;

        var look = new HumanoidLook
        {
            Shirt = facts.Deck,
            Trousers = Color.FromHex("#2C3142"),
            Shoes = Color.FromHex("#F1ECE2"),
            Hat = facts.Rim,
            LongSleeves = index != 1,
            Skin = index == 2 ? Color.FromHex("#B88462") : Color.FromHex("#E0AC80"),
        };
        GameObject rider = HumanoidRig.Build("Rider" + (index + 1).ToString(CultureInfo.InvariantCulture), look, RiderController());
        // The rider has to hang under the board's root: the carousel searches the children of the
        // shown board for the animator to celebrate with, and hiding the board then hides its
        // rider too.
        rider.Transform.SetParent(root.Transform, false);
        // Half the deck's thickness up from the board's centre puts the rider's origin on the
        // deck's top surface.
        rider.Transform.LocalPosition = new Vector3(0f, thick / 2f, 0f);
        // The rider faces the front of the turntable, across the deck.
        rider.Transform.LocalEulerAngles = new Vector3(0f, 180f, 0f);
        return root;
    }

    /// <summary>The rider's controller: the riding stance, and a short celebration on the trigger "win" before riding on.</summary>
    internal static AnimatorController RiderController()
    {
        var c = new AnimatorController("board rider");
        // BoardCarousel sets the trigger by this same text, so the two have to change together,
        // along with the condition on the transition below.
        c.AddTrigger("win");
        AnimatorLayer layer = c.AddLayer("Base Layer");
        AnimatorState ride = layer.AddState("Ride", HumanoidClips.Ride);
        AnimatorState win = layer.AddState("Win", WinClip);
        layer.DefaultState = ride;
        ride.AddTransition(win, 0.12f).When("win", AnimatorConditionMode.Trigger);
        // The way back has no trigger: it waits for the exit time, so the rider returns to the
        // stance without another call from the carousel.
        win.AddTransition(ride, 0.3f).AfterExitTime(1f);
        return c;
    }

    /// <summary>
    /// Built once and shared by the three riders' controllers; a change to the clip while running
    /// would show on each of them.
    /// </summary>
    private static readonly PoseClip WinClip = BuildWinClip();

    /// <summary>A hop off the deck with both arms thrown up, a fist pump, and back into the stance: 1.4 s.</summary>
    private static PoseClip BuildWinClip()
    {
        var clip = new PoseClip("Win", 1.4f, loop: false);
        // The first and last keys hold the same pose, the riding crouch with arms out, so the
        // blends in and out of the clip start and end close to the stance. At 1.4 s it finishes
        // before the carousel loads the next scene, 2 s after the choice.
        WinKey(clip, 0f, 0.74f, 1f, 0f);
        WinKey(clip, 0.18f, 0.66f, 1.25f, 0.35f);
        // The top of the hop: the hips are at their highest and the knees almost straight, after
        // the deeper crouch of the key before it.
        WinKey(clip, 0.42f, 1.02f, 0.15f, 1f);
        WinKey(clip, 0.66f, 0.74f, 1f, 1f);
        // The arms drop to 0.7 and are back at 1 by the next key, which makes the fist pump.
        WinKey(clip, 0.86f, 0.8f, 0.85f, 0.7f);
        WinKey(clip, 1.06f, 0.74f, 1f, 1f);
        WinKey(clip, 1.4f, 0.74f, 1f, 0f);
        return clip;
    }

    /// <summary>One key of the celebration: hips height, knee bend (1 = the riding crouch) and arms raised (0 out to the sides, 1 overhead).</summary>
    private static void WinKey(PoseClip clip, float t, float hips, float bend, float arms)
    {
        clip.Move(HumanoidRig.HipsName, t, new Vector3(0f, hips, 0f));
        clip.Rotate(HumanoidRig.HipsName, t, 0f, 0f, 0f);
        // Thigh, shin and foot cancel out: 40 - 66 + 26 = 0 at full bend and in proportion below
        // it, so the soles stay level at each key. The 12 degrees that spread the thigh are taken
        // back at the foot. Changing one of these angles means adjusting the others.
        clip.Rotate(HumanoidRig.LeftUpperLegName, t, 40f * bend, 0f, -12f * bend);
        clip.Rotate(HumanoidRig.RightUpperLegName, t, 40f * bend, 0f, 12f * bend);
        clip.Rotate(HumanoidRig.LeftLowerLegName, t, -66f * bend, 0f, 0f);
        clip.Rotate(HumanoidRig.RightLowerLegName, t, -66f * bend, 0f, 0f);
        clip.Rotate(HumanoidRig.LeftFootName, t, 26f * bend, 0f, 12f * bend);
        clip.Rotate(HumanoidRig.RightFootName, t, 26f * bend, 0f, -12f * bend);
        clip.Rotate(HumanoidRig.SpineName, t, -14f * bend + 6f * arms, 0f, 0f);
        clip.Rotate(HumanoidRig.ChestName, t, -4f * bend + 4f * arms, 0f, 0f);
        clip.Rotate(HumanoidRig.NeckName, t, 0f, 0f, 0f);
        clip.Rotate(HumanoidRig.HeadName, t, 14f * bend - 16f * arms, 0f, 0f);
        // Degrees the upper arm turns from the rig's rest pose: 68 with arms at 0, 160 at 1, and
        // about 100 for the 0.35 of the second key. The two sides use it with opposite signs, so
        // the arms mirror each other.
        float lift = 68f + 92f * arms;
        clip.Rotate(HumanoidRig.LeftUpperArmName, t, 12f * (1f - arms), 0f, -lift);
        clip.Rotate(HumanoidRig.RightUpperArmName, t, 12f * (1f - arms), 0f, lift);
        clip.Rotate(HumanoidRig.LeftLowerArmName, t, 22f * (1f - arms) + 14f * arms, 0f, 0f);
        clip.Rotate(HumanoidRig.RightLowerArmName, t, 22f * (1f - arms) + 14f * arms, 0f, 0f);
        clip.Rotate(HumanoidRig.LeftHandName, t, 0f, 0f, 0f);
        clip.Rotate(HumanoidRig.RightHandName, t, 0f, 0f, 0f);
    }

    // ---- The interface ----

    private static void BuildInterface(GameObject[] boards)
    {
        GameObject root = SceneKit.Canvas(CanvasName, 0);
        root.AddComponent<BannerSafeArea>();
        BoardCarousel shop = root.AddComponent<BoardCarousel>();
        // Passing the progress in ties the carousel to the campaign active while the shop is
        // built; without it, the carousel would look up the active one at each use.
        shop.Progress = Campaigns.ActiveProgress;
        shop.HoverBoards = boards;
        shop.BgMainSound = SoundBank.MusicLoop;
        Texture2D coin = SceneKit.CoinIcon();

        // Top bar: back, title, coins.
        var topBar = new ShopBar("CHOOSE YOUR BOARD", "Use the arrows to look over the boards.", 110f, new Color(0.05f, 0.06f, 0.1f, 0.85f), BackButtonName, CoinsTextName);
        (Button back, Label coinsText) = SceneKit.ShopTopBar(root.Transform, topBar, Accent, coin);
        back.AddListener(shop.Back);
        BackKey.Add(BackButtonName);
        shop.CoinsText = coinsText;

        // The view is given the carousel and, from here on, the card's labels and bars, the
        // arrows' groups and the two main buttons' parts. BuildCard fills in its share, so it
        // needs the view to exist already.
        BoardShopView view = root.AddComponent<BoardShopView>();
        view.Shop = shop;
        BuildCard(root.Transform, coin, view);

        // The arrows beside the board: "rightBtn" slides the row right (previous), "leftBtn" left (next).
        Button previous = SceneKit.ArrowButton(root.Transform, BoardCarousel.RightButtonName, SceneKit.Chevron(pointsRight: false), new Vector2(0.5f, 0.5f), new Vector2(StageX - 300f, 380f) - SceneKit.DesignCentre, Accent);
        previous.AddListener(shop.Down);
        Button next = SceneKit.ArrowButton(root.Transform, BoardCarousel.LeftButtonName, SceneKit.Chevron(pointsRight: true), new Vector2(0.5f, 0.5f), new Vector2(StageX + 300f, 380f) - SceneKit.DesignCentre, Accent);
        next.AddListener(shop.Up);
        // The carousel switches an arrow off at either end of the row by finding it by name and
        // taking the canvas group on that same object. Without the group it logs a warning and
        // leaves the arrow as it is.
        view.Previous = previous.GameObject.AddComponent<CanvasGroup>();
        view.Next = next.GameObject.AddComponent<CanvasGroup>();

        // The lock badge over the board.
        GameObject badge = SceneKit.Ui(LockName, root.Transform);
        SceneKit.Design(badge, new Vector2(StageX, 536f), new Vector2(160f, 58f));
        Image badgeImage = badge.AddComponent<Image>();
        badgeImage.Color = new Color(0.05f, 0.06f, 0.1f, 0.82f);
        badgeImage.CornerRadius = 12f;
        badgeImage.BorderColor = SceneKit.Hazard;
        badgeImage.BorderWidth = 2f;
        // Lets a press pass through the badge, which is a sign and not a control.
        badgeImage.RaycastTarget = false;
        SceneKit.Icon(badge.Transform, "Padlock", AreaSelectionScene.PadlockIcon(), new Vector2(0f, 0.5f), new Vector2(32f, 0f), new Vector2(34f, 34f));
        Label locked = SceneKit.Text(badge.Transform, "LockedText", "LOCKED", 22f, Color.White, bold: true, align: TextAlign.Left);
        SceneKit.Centre(locked.GameObject, new Vector2(0f, 0.5f), new Vector2(100f, 0f), new Vector2(96f, 30f));
        badge.SetActive(false);
        // Handed over as a reference because the badge is hidden at this point, and the carousel's
        // lookups by name are for active objects.
        shop.GunLock = badge;

        // Ride; the unlock button stands over it while the shown board is locked.
        Button select = SceneKit.Button(root.Transform, SelectButtonName, "RIDE", Vector2.Zero, Vector2.Zero, new Vector2(320f, 84f), Accent, true, null);
        SceneKit.Design(select.GameObject, new Vector2(StageX, 640f), new Vector2(320f, 84f));
        select.GetComponentInChildren<Label>()!.FontSize = 38f;
        // The carousel checks ownership itself, so a press that reaches RIDE on a locked board
        // makes the click sound and nothing more.
        select.AddListener(shop.SelectGun);
        view.Select = select.GetComponent<Image>();

        Button unlock = SceneKit.Button(root.Transform, UnlockButtonName, string.Empty, Vector2.Zero, Vector2.Zero, new Vector2(320f, 84f), Accent, true, null);
        // Same centre and size as RIDE, and created after it, so it covers that button completely
        // while shown. Move or resize the two together.
        SceneKit.Design(unlock.GameObject, new Vector2(StageX, 640f), new Vector2(320f, 84f));
        Label unlockText = unlock.GetComponentInChildren<Label>()!;
        unlockText.FontSize = 32f;
        UIRect unlockTextRect = SceneKit.Rect(unlockText.GameObject);
        // The label gives up 56 units of width and moves 22 to the left, which makes room for the
        // coin 44 units in from the button's right edge.
        unlockTextRect.SizeDelta = new Vector2(-56f, 0f);
        unlockTextRect.AnchoredPosition = new Vector2(-22f, 0f);
        SceneKit.Icon(unlock.Transform, "UnlockCoin", coin, new Vector2(1f, 0.5f), new Vector2(-44f, 0f), new Vector2(38f, 38f));
        unlock.AddListener(shop.UnlockGun);
        unlock.GameObject.AddComponent<ScaleBtnEffect>();
        unlock.GameObject.SetActive(false);
        shop.UnlockButton = unlock.GameObject;
        view.UnlockText = unlockText;

        // The keyboard starts on RIDE, or on the unlock button standing over it; left and right look over the boards.
        FocusScope focus = root.AddComponent<FocusScope>();
        GameObject selectObject = select.GameObject, unlockObject = unlock.GameObject;
        // Evaluated at each call, not once here, so the starting button follows the unlock button
        // as the carousel shows and hides it.
        focus.MainSelector = () => unlockObject.ActiveInHierarchy ? unlockObject : selectObject;
        focus.Order = new GameObject?[] { unlockObject, selectObject, previous.GameObject, next.GameObject, back.GameObject };
        focus.PageLeft = () => previous.Click();
        focus.PageRight = () => next.Click();

        // The popups: too few coins for board 2 and 3; unlocked; earned on the courses.
        var warnings = new GameObject?[2];
        // Starts at 1 because the first board is free. The slot is one less than the board's
        // index, as the carousel reads it: index 1 goes to slot 0 and says that the DRIFT board
        // costs 500 coins. The price comes from PriceOf, so text and charge cannot drift apart.
        for (int i = 1; i < Boards.Length; i++)
        {
            BoardFacts f = Boards[i];
            int price = BoardCarousel.PriceOf(i);
            warnings[i - 1] = Popup(root.Transform, WarningName(i), SceneKit.Hazard, "NOT ENOUGH COINS",
                string.Create(CultureInfo.InvariantCulture, $"The {f.Title} board costs {price} coins. Win rides to earn more."), coin);
        }
        shop.Warnings = warnings;
        shop.PurchaseFailed = new GameObject?[]
        {
            Popup(root.Transform, PurchaseFailedName, SceneKit.Hazard, "PURCHASE FAILED",
                "The game could not save the purchase, so it did not go through. Your coins and boards are as they were.", coin),
        };
        // The order is fixed by the carousel: slot 0 follows a purchase, and slots 1 and 2 are
        // picked by the index of the board that was earned. The levels named in the texts are
        // written out here and have to match the campaign's rules.
        shop.HoverWarning = new GameObject?[]
        {
            Popup(root.Transform, HoverWarningNames[0], OwnedColor, "BOARD UNLOCKED", "It is yours now. Press RIDE to take it out.", coin),
            Popup(root.Transform, HoverWarningNames[1], OwnedColor, "BOARD EARNED",
                "You earned the " + Boards[1].Title + " board on level 4. It is yours now.", null),
            Popup(root.Transform, HoverWarningNames[2], OwnedColor, "BOARD EARNED",
                "You earned the " + Boards[2].Title + " board on level 8. It is yours now.", null),
        };
    }

    /// <summary>The board's card on the left: number, name, blurb, speed, grip and jump bars, and the price or "OWNED".</summary>
    private static void BuildCard(Transform parent, Texture2D coin, BoardShopView view)
    {
        GameObject card = SceneKit.Ui("BoardCard", parent);
        SceneKit.Design(card, new Vector2(250f, 380f), new Vector2(400f, 400f));
        SceneKit.Panel(card, Accent.WithAlpha(0.7f));
        Transform t = card.Transform;

        // The number, name and blurb start with the first board's values, which is the board shown
        // when the shop opens.
        view.Number = SceneKit.Text(t, "BoardNumber", "01", 18f, Accent, bold: true, align: TextAlign.Right);
        SceneKit.Centre(view.Number.GameObject, Vector2.Zero, new Vector2(330f, 34f), new Vector2(100f, 24f));
        view.Title = SceneKit.Text(t, "BoardName", Boards[0].Title, 38f, Color.White, bold: true, align: TextAlign.Left);
        SceneKit.Centre(view.Title.GameObject, Vector2.Zero, new Vector2(200f, 52f), new Vector2(352f, 48f));
        view.Blurb = SceneKit.Text(t, "BoardBlurb", Boards[0].Blurb, 20f, SceneKit.SecondaryText, align: TextAlign.Left);
        view.Blurb.Wrap = true;
        // Aligned to the top so that a blurb of one line starts at the same height as one of two.
        view.Blurb.VerticalAlign = VerticalAlign.Top;
        SceneKit.Centre(view.Blurb.GameObject, Vector2.Zero, new Vector2(200f, 116f), new Vector2(352f, 56f));
        SceneKit.CardRule(t, "Rule1", 166f);

        string[] captions = { "SPEED", "GRIP", "JUMP" };
        view.Bars = new UIRect[captions.Length];
        for (int i = 0; i < captions.Length; i++)
        {
            // Rows at 202, 244 and 286, between the rules at 166 and 318. A fourth row would land
            // at 328, past the second rule, so it would need the lower part of the card moved.
            float y = 202f + i * 42f;
            Label c = SceneKit.Text(t, captions[i] + "Caption", captions[i], 18f, SceneKit.SecondaryText, bold: true, align: TextAlign.Left);
            SceneKit.Centre(c.GameObject, Vector2.Zero, new Vector2(84f, y), new Vector2(120f, 24f));
            GameObject track = SceneKit.Ui(captions[i] + "Bar", t);
            SceneKit.Centre(track, Vector2.Zero, new Vector2(260f, y), new Vector2(220f, 12f));
            Image trackImage = track.AddComponent<Image>();
            trackImage.Color = new Color(1f, 1f, 1f, 0.12f);
            trackImage.CornerRadius = 6f;
            trackImage.RaycastTarget = false;
            GameObject fill = SceneKit.Ui(captions[i] + "Fill", track.Transform);
            UIRect f = SceneKit.Rect(fill);
            f.AnchorMin = Vector2.Zero;
            // With no size of its own, the fill takes its width from its anchors: AnchorMax.X is
            // the filled share of the track, here 0.5 of 220, or 110 units. The figures from 0 to
            // 1 in BoardFacts fit this directly.
            f.AnchorMax = new Vector2(0.5f, 1f);
            f.Pivot = Vector2.Zero;
            f.AnchoredPosition = Vector2.Zero;
            f.SizeDelta = Vector2.Zero;
            Image fillImage = fill.AddComponent<Image>();
            fillImage.Color = Accent;
            fillImage.CornerRadius = 6f;
            fillImage.RaycastTarget = false;
            // Stored in the order of the captions: speed, grip, jump.
            view.Bars[i] = f;
        }
        SceneKit.CardRule(t, "Rule2", 318f);

        Label priceCaption = SceneKit.Text(t, "PriceCaption", "PRICE", 18f, SceneKit.SecondaryText, bold: true, align: TextAlign.Left);
        SceneKit.Centre(priceCaption.GameObject, Vector2.Zero, new Vector2(84f, 358f), new Vector2(120f, 24f));
        GameObject tag = SceneKit.Ui("PriceTag", t);
        SceneKit.Centre(tag, Vector2.Zero, new Vector2(282f, 358f), new Vector2(190f, 40f));
        view.PriceCoin = SceneKit.Icon(tag.Transform, "PriceCoin", coin, new Vector2(1f, 0.5f), new Vector2(-15f, 0f), new Vector2(30f, 30f)).GameObject;
        view.Price = SceneKit.Text(tag.Transform, "Price", "OWNED", 30f, OwnedColor, bold: true, align: TextAlign.Right, shadow: true);
        SceneKit.Rect(view.Price.GameObject).Stretch();
    }

    /// <summary>A popup over a dimmed scene: a card with an icon, a title and a line; hidden until shown.</summary>
    private static GameObject Popup(Transform parent, string name, Color border, string heading, string text, Texture2D? icon)
    {
        GameObject popup = SceneKit.Ui(name, parent);
        SceneKit.Rect(popup).Stretch();
        popup.AddComponent<Image>().Color = new Color(0f, 0f, 0f, 0.5f);

        GameObject card = SceneKit.Ui(name + "Card", popup.Transform);
        SceneKit.Centre(card, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(620f, 250f));
        SceneKit.Panel(card, border);
        if (icon != null)
        {
            SceneKit.Icon(card.Transform, "Icon", icon, new Vector2(0.5f, 0f), new Vector2(0f, 52f), new Vector2(56f, 56f));
        }
        else
        {
            // Popups without an icon, the two for earned boards, get a star tinted in the border's
            // colour.
            SceneKit.Icon(card.Transform, "Icon", SceneKit.StarIcon(), new Vector2(0.5f, 0f), new Vector2(0f, 52f), new Vector2(60f, 60f), border);
        }
        Label title = SceneKit.Text(card.Transform, "Heading", heading, 38f, Color.White, bold: true);
        SceneKit.Centre(title.GameObject, new Vector2(0.5f, 0f), new Vector2(0f, 118f), new Vector2(580f, 48f));
        Label line = SceneKit.Text(card.Transform, "Text", text, 22f, SceneKit.SecondaryText);
        line.Wrap = true;
        SceneKit.Centre(line.GameObject, new Vector2(0.5f, 0f), new Vector2(0f, 182f), new Vector2(560f, 56f));

        // The slide is on the card and not on the popup, so the dimmed backdrop covers the screen
        // at once while the card comes in from the top.
        SlideIn slide = card.AddComponent<SlideIn>();
        slide.Edge = SlideIn.SlideType.FromTop;
        slide.Move = SlideIn.Movement.In;
        slide.Smooth = 0.25f;
        // A notice: while it shows, the keys press nothing behind it.
        popup.AddComponent<FocusScope>();
        // Hidden once it is fully built; the carousel activates it when needed and hides it again
        // 2 seconds later.
        popup.SetActive(false);
        return popup;
    }
}
