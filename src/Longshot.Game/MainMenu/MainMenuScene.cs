/*
 * Builds the main menu in code as two layers that share one set of 1280×720 design points: world
 * sprites under an orthographic camera, and a canvas of buttons and boxes above them. Build runs
 * as an iterator, laying down camera and sounds first, then the scenery, then the interface, with
 * a pause between the stages. The target card must exist before BuildInterface, which reads its
 * position and its Drag component. BuildInterface puts the controllers on the canvas first, since
 * the buttons bind to their methods, and hands them the finished boxes last. World ties the layers
 * together by turning design points into world units.
 */
using System.Numerics;
using Longshot.Engine.Audio;
using Longshot.Engine.Controls;
using Longshot.Engine.Core;
using Longshot.Engine.Physics2D;
using Longshot.Engine.Rendering;
using Longshot.Engine.Scenes;
using Longshot.Engine.UI;
using Longshot.Game.Ads;
using Longshot.Game.BoardShop;
using Longshot.Game.Effects;
using Longshot.Game.Promo;
using Longshot.Game.Screens;
using Longshot.Game.Settings;
using Longshot.Game.TouchInput;

namespace Longshot.Game.MainMenu;

/// <summary>
/// Scene 0, the main menu: an orthographic layer over the farm range's sky — a scrolling field strip with
/// drifting pollen and sparkles, clouds that drift across, shots that fly into a glass pane and crack it,
/// a rocking badge behind the play button and a target card the player can drag about — under the menu's
/// four panels (play, privacy consent, settings, exit confirmation).
/// </summary>
public static class MainMenuScene
{
    public const string Name = "main menu";

    /// <summary>Point of the 1280×720 design (the screen point at 16:9) of the accept button's centre, for scripted presses.</summary>
    public static readonly Vector2 AcceptButtonCentre = new(800f, 567f);

    /// <summary>Point of the 1280×720 design (the screen point at 16:9) of the play button's centre.</summary>
    public static readonly Vector2 PlayButtonCentre = new(640f, 430f);

    /// <summary>Point of the 1280×720 design (the screen point at 16:9) of the Rider entry's centre, under the row of small buttons.</summary>
    public static readonly Vector2 RiderButtonCentre = new(640f, 652f);

    /// <summary>Screen point (1280×720 reference) of the records button's centre, right of the Rider entry.</summary>
    public static readonly Vector2 RecordsButtonCentre = new(1010f, 652f);

    /// <summary>
    /// These names are given to the objects as they are built, so code that looks the records
    /// button or box up by constant keeps working if the text changes.
    /// </summary>
    public const string RecordsButtonName = "RecordsButton";
    public const string RecordsBoxName = "RecordsBox";

    /// <summary>Screen pixels per world unit at 720 px height (orthographic half-height 5).</summary>
    private const float PixelsPerUnit = 72f;

    /// <summary>Width of the sky and field, in world units: wider than a 21:9 window shows (23.7).</summary>
    private const float BackdropWidth = 26f;

    /// <summary>
    /// Used both for world sprites, such as the play badge, and for the interface's buttons, panels
    /// and titles, so the two layers share one highlight colour.
    /// </summary>
    private static readonly Color Accent = TitleScene.Accent;
    /// <summary>
    /// The glass covers x 4.7 to 7.7 and y -1.6 to 2.8 in world units. The frame, the stand, the
    /// shots' heights and starting points and the shards' positions are derived from these two
    /// values, so the whole pane can be moved or resized here.
    /// </summary>
    private static readonly Vector2 PaneCentre = new(6.2f, 0.6f);
    private static readonly Vector2 PaneSize = new(3f, 4.4f);

    /// <summary>
    /// Build is an iterator, so passing it here creates nothing: its body runs only as the scene's
    /// steps are enumerated.
    /// </summary>
    public static SceneDefinition Definition { get; } = new(Name, Build);

    /// <summary>Name of the strip that says when progress is not being saved.</summary>
    public const string SavingNoticeName = "SavingNotice";

    /// <summary>
    /// Control goes back to the enumerating code at each yield, so the scene exists half built
    /// between the steps. The card is kept from the second stage for the third, and the focus scope
    /// is kept until the MORE GAMES object exists, because that object is built after the menu's
    /// own focus order has been set.
    /// </summary>
    private static IEnumerable<float> Build()
    {
        RenderSettings.Reset();
        BuildCamera();
        BuildSounds();
        var ads = new GameObject("AdService");
        ads.AddComponent<AdService>();
        yield return 0.3f;
        BuildBackdrop();
        BuildClouds();
        BuildPaneAndCracks();
        GameObject card = BuildTargetCard();
        yield return 0.7f;
        FocusScope menuFocus = BuildInterface(card);
        // Under the menu's boxes (consent, settings, exit); the open panel has a canvas of its own above them.
        GameObject moreGames = MoreGamesPanel.Build(MoreGamesPanel.Screens, MoreGamesPanel.CornerButtonCentre, sortingOrder: -1);
        // The corner's MORE GAMES button is on a canvas of its own; it follows the menu's buttons.
        menuFocus.Include = new GameObject?[] { moreGames };
        // Yielded only once the interface, the extra button and the focus scope are linked, so a
        // caller that waits for this value finds nothing left to wire.
        yield return 1f;
    }

    /// <summary>World point under a point of the 1280×720 design (the design's middle is the world's origin at any window shape).</summary>
    private static Vector2 World(Vector2 screen) => new((screen.X - 640f) / PixelsPerUnit, (360f - screen.Y) / PixelsPerUnit);

    /// <summary>
    /// A half-height of 5 shows 10 world units, which at 720 design pixels gives 72 pixels per
    /// unit, the value of PixelsPerUnit. The two must agree, or the sprites placed through World
    /// drift away from the buttons they belong to.
    /// </summary>
    private static void BuildCamera()
    {
        var cam = new GameObject("Main Camera") { Tag = "MainCamera" };
        Camera camera = cam.AddComponent<Camera>();
        camera.Orthographic = true;
        camera.OrthographicSize = 5f;
        camera.NearClip = 0.1f;
        camera.FarClip = 50f;
        camera.Clear = CameraClear.SolidColor;
        camera.Background = TitleScene.SkyTop;
        // The sprites are placed at z = 0, so they lie 10 units from the camera, well inside the
        // clip range of 0.1 to 50.
        cam.Transform.Position = new Vector3(0f, 0f, 10f);
        // The world under the interface keeps its 72 reference units per world unit at any window shape.
        cam.AddComponent<ReferenceOrthoSize>().PixelsPerUnit = PixelsPerUnit;
    }

    /// <summary>
    /// Only the click source gets its clip here. The music source is set up to loop but has no clip
    /// yet: the loop itself is handed to the menu controller in BuildInterface as BgMainSound.
    /// </summary>
    private static void BuildSounds()
    {
        var click = new GameObject("btnSound");
        click.AddComponent<AudioSource>().Clip = Synth.Click();

        var music = new GameObject("bgSound");
        AudioSource source = music.AddComponent<AudioSource>();
        source.Loop = true;
        source.Volume = 1f;
        source.Music = true;
        music.AddComponent<BgSoundController>();
    }

    /// <summary>
    /// Makes one sprite object of the world layer. The order argument decides what covers what:
    /// sky, hills and field at -20 to -14, clouds at -12, the pane and its frame at -1 to 2, shots
    /// at 5, the card at 20 to 24 and the play badge at 29 and 30. Give a new sprite an order that
    /// fits this ladder.
    /// </summary>
    private static SpriteRenderer Sprite(string name, Vector2 at, Vector2 size, Color color, int order, Texture2D? texture = null, Transform? parent = null)
    {
        var go = new GameObject(name);
        if (parent != null)
        {
            go.Transform.SetParent(parent, false);
        }
        // This sets Position after the parent is attached, not LocalPosition. Callers that want a
        // child centred on its parent, such as the card's rings and the badge's edge, therefore
        // set LocalPosition to zero on the returned sprite.
        go.Transform.Position = new Vector3(at, 0f);
        SpriteRenderer r = go.AddComponent<SpriteRenderer>();
        r.Texture = texture;
        r.Size = size;
        r.Color = color;
        r.SortingOrder = order;
        return r;
    }

    private static void BuildBackdrop()
    {
        // The solid layers cover what is behind them: drawn without blending.
        Sprite("Sky", Vector2.Zero, new Vector2(BackdropWidth, 14f), Color.White, -20,
            ProceduralTextures.VerticalGradient(64, TitleScene.SkyTop, TitleScene.SkyHorizon)).Opaque = true;

        // The far hills and the field strip; the field scrolls, so the range seems to pass by.
        Sprite("Hills", new Vector2(0f, -2.3f), new Vector2(BackdropWidth, 1.6f), Color.FromHex("#6F9E73"), -15,
            ProceduralTextures.Noise(64, 5, new Color(0.86f, 0.9f, 0.88f), Color.White, 4, 3, 1.1f)).Opaque = true;
        // The field's top edge is at -5.0 + 2.1 = -2.9 and the hills reach down to -2.3 - 0.8 =
        // -3.1, so they overlap by 0.2 and no strip of sky shows between them. No texture is
        // passed to Sprite here because the noise comes in through the material set below.
        SpriteRenderer field = Sprite("Backdrop", new Vector2(0f, -5.0f), new Vector2(BackdropWidth, 4.2f), Color.White, -14);
        field.Opaque = true;
        field.Material = new Material("menu field")
        {
            Texture = ProceduralTextures.Noise(64, 9, Color.FromHex("#5A8F3E"), Color.FromHex("#9DB55A"), 8, 3, 1.3f),
        };
        field.GameObject.AddComponent<ScrollingBackground>().Speed = 0.03f;

        // A band one unit narrower than the backdrop, low over the field. At 9 particles a second
        // living 4 to 7 seconds, about 50 are alive at a time once it has been running for a
        // while.
        ParticleSystem pollen = Particles("collision", new Vector3(0f, -4.6f, 0f), false);
        pollen.Shape = ParticleShape.Box;
        pollen.BoxSize = new Vector3(BackdropWidth - 1f, 0.6f, 0.01f);
        pollen.EmissionRate = 9f;
        pollen.StartLifetime = new FloatRange(4f, 7f);
        pollen.StartSpeed = new FloatRange(0f, 0f);
        pollen.StartSize = new FloatRange(0.06f, 0.14f);
        // The particles start with no speed, so this slight negative gravity is their only source
        // of motion: it makes them float upwards. A positive value would make them sink out of
        // view.
        pollen.GravityModifier = -0.012f;
        pollen.StartColor = new ColorRange(new Color(1f, 0.95f, 0.7f, 0.9f), new Color(1f, 1f, 1f, 0.7f));
        pollen.ColorOverLifetimeEnd = new Color(1f, 1f, 1f, 0f);

        // Centred at y 3.2, close to the title, whose design point y = 122 is (360 - 122) / 72 =
        // 3.3 in world units. If the title is moved, move this box with it.
        ParticleSystem sparkle = Particles("partical1", new Vector3(0f, 3.2f, 0f), false);
        sparkle.Shape = ParticleShape.Box;
        sparkle.BoxSize = new Vector3(9f, 1.4f, 0.01f);
        sparkle.EmissionRate = 5f;
        sparkle.StartLifetime = new FloatRange(0.8f, 1.6f);
        sparkle.StartSpeed = new FloatRange(0f, 0f);
        sparkle.StartSize = new FloatRange(0.08f, 0.2f);
        sparkle.Additive = true;
        sparkle.StartColor = new ColorRange(Accent, Color.White);
        sparkle.SizeOverLifetimeEnd = 0.2f;
        sparkle.ColorOverLifetimeEnd = new Color(1f, 1f, 1f, 0f);
    }

    /// <summary>
    /// Makes a particle system with the settings the menu's systems share, and the caller then sets
    /// shape, rate and colours. With playOnAwake false it comes back stopped and emptied, so it
    /// emits nothing until it is played. World space means that particles already emitted stay
    /// where they are if the emitter moves.
    /// </summary>
    private static ParticleSystem Particles(string name, Vector3 at, bool playOnAwake)
    {
        var go = new GameObject(name);
        go.Transform.Position = at;
        ParticleSystem p = go.AddComponent<ParticleSystem>();
        p.PlayOnAwake = playOnAwake;
        p.SimulationSpace = ParticleSpace.World;
        p.SortingOrder = 10;
        if (!playOnAwake)
        {
            // The system may already have woken while the scene is being built.
            p.Stop(clear: true);
        }
        return p;
    }

    private static void BuildClouds()
    {
        Texture2D puff = ProceduralTextures.SoftDot(64, 0.55f);
        var spots = new[] { new Vector2(-6f, 3.6f), new Vector2(-1f, 2.6f), new Vector2(4.5f, 3.9f), new Vector2(8.5f, 2.2f) };
        for (int i = 0; i < spots.Length; i++)
        {
            var cloud = new GameObject("Cloud");
            cloud.Transform.Position = new Vector3(spots[i], 0f);
            // Widths alternate between 2.4 and 3.3 by the index's parity, and the three puffs take
            // their sizes and offsets from this one number.
            float w = 2.4f + i % 2 * 0.9f;
            Sprite("Puff", new Vector2(0f, 0f), new Vector2(w, w * 0.5f), new Color(1f, 1f, 1f, 0.92f), -12, puff, cloud.Transform);
            Sprite("Puff", new Vector2(w * 0.3f, 0.25f), new Vector2(w * 0.6f, w * 0.42f), new Color(1f, 1f, 1f, 0.95f), -12, puff, cloud.Transform);
            Sprite("Puff", new Vector2(-w * 0.32f, -0.05f), new Vector2(w * 0.55f, w * 0.32f), new Color(0.95f, 0.97f, 1f, 0.9f), -12, puff, cloud.Transform);
            ScrollScript drift = cloud.AddComponent<ScrollScript>();
            // The speed grows with the index, from 0.25 for the first cloud to 0.49 for the
            // fourth, so the clouds do not keep a fixed spacing as they drift.
            drift.Speed = new Vector2(0.25f + i * 0.08f, 0f);
            // The limit is 26 / 2 + 1 = 14, one unit beyond the edge of the backdrop, so the wrap
            // takes place outside the view.
            cloud.AddComponent<WrapAcross>().HalfWidth = BackdropWidth / 2f + 1f;
        }
    }

    private static void BuildPaneAndCracks()
    {
        // The glass pane on its wooden frame.
        float bar = 0.16f;
        // Distance from the pane's centre to the middle line of a frame bar: half the glass plus
        // half a bar, here (1.58, 2.28). The bars' inner edges then meet the glass without
        // covering it. The horizontal bars are two bar widths longer than the glass, 3.32, and so
        // fill the corners that the upright ones leave open.
        Vector2 half = PaneSize / 2f + new Vector2(bar / 2f, bar / 2f);
        Sprite("PaneFrame", PaneCentre + new Vector2(0f, half.Y), new Vector2(PaneSize.X + bar * 2f, bar), SceneKit.DarkWood, 2);
        Sprite("PaneFrame", PaneCentre - new Vector2(0f, half.Y), new Vector2(PaneSize.X + bar * 2f, bar), SceneKit.DarkWood, 2);
        Sprite("PaneFrame", PaneCentre + new Vector2(half.X, 0f), new Vector2(bar, PaneSize.Y), SceneKit.DarkWood, 2);
        Sprite("PaneFrame", PaneCentre - new Vector2(half.X, 0f), new Vector2(bar, PaneSize.Y), SceneKit.DarkWood, 2);
        SpriteRenderer pane = Sprite("GlassPane", PaneCentre, PaneSize, new Color(0.86f, 0.96f, 1f, 0.5f), 1,
            ProceduralTextures.VerticalGradient(32, new Color(1f, 1f, 1f), new Color(0.8f, 0.9f, 0.96f)));
        // The collider has the size of the glass and is a trigger, so the shots can touch it
        // without being stopped by it. CollisionScript sits on the same object to react to them.
        BoxCollider2D area = pane.GameObject.AddComponent<BoxCollider2D>();
        area.Size = PaneSize;
        area.IsTrigger = true;
        pane.GameObject.AddComponent<CollisionScript>();
        // The stand's centre is at 0.6 - 2.2 - 0.9 = -2.5, so it runs from -3.3 to -1.7. Its top
        // is tucked behind the lower frame bar, which has the higher order, and its foot ends
        // inside the field.
        Sprite("PaneStand", PaneCentre + new Vector2(0f, -PaneSize.Y / 2f - 0.9f), new Vector2(0.25f, 1.6f), SceneKit.Wood, -1);

        const float speed = 7f;
        int particle = 1;
        // Builds eleven shots and, for each, the shard systems that belong to it. The shots are
        // told apart only by where they start: a shot further down the loop begins further to the
        // left and so reaches the glass later.
        for (int i = 1; i <= 11; i++)
        {
            // The table must hold an entry for crack1 to crack11. The same key becomes the shot's
            // name below, and the entry's strings become the names of its particle systems, so a
            // name changed in the table changes the objects too, while this key format has to be
            // kept in step by hand.
            string[] systems = CollisionScript.CrackParticles["crack" + i];
            // Spreads the shots over the glass without two sharing a height. Since 7 and 11 have
            // no common factor, i * 7 % 11 takes the values 0 to 10 once each over the eleven
            // shots. For i = 1 it is 7, so y = -1.2 + 0.7 × 3.6 = 1.32; for i = 2 it is 3, so y =
            // -0.12. The 0.4 margin keeps the heights between -1.2 and 2.4, clear of the frame.
            float y = PaneCentre.Y - PaneSize.Y / 2f + 0.4f + (i * 7 % 11) / 10f * (PaneSize.Y - 0.8f);
            // Flight time to the glass in seconds, which the start position turns into distance by
            // multiplying with speed. The first shot needs 1.2 seconds and starts at 4.7 - 8.4 =
            // -3.7; the eleventh needs 14.2 seconds and starts at -94.7. Impacts are therefore 1.3
            // seconds apart.
            float lead = 1.2f + (i - 1) * 1.3f;
            SpriteRenderer shot = Sprite("crack" + i, new Vector2(PaneCentre.X - PaneSize.X / 2f - speed * lead, y), new Vector2(0.55f, 0.07f),
                new Color(1f, 0.96f, 0.82f), 5);
            shot.GameObject.AddComponent<CircleCollider2D>().Radius = 0.05f;
            ScrollScript fly = shot.GameObject.AddComponent<ScrollScript>();
            fly.Speed = new Vector2(speed, 0f);
            fly.Direction = new Vector2(1f, 0f);
            for (int s = 0; s < systems.Length; s++, particle++)
            {
                // Places the shards on the glass near the shot's height, not at its left edge. The
                // s term fans a shot's systems out, and i % 3 shifts the group by 0, 0.6 or 1.2 so
                // that successive cracks do not pile up. For i = 2 and s = 1 this gives x = 4.7 +
                // 0.5 + 0.5 + 1.2 = 6.9 and y = -0.12.
                Vector3 at = new(PaneCentre.X - PaneSize.X / 2f + 0.5f + s * 0.5f + (i % 3) * 0.6f, y + (s - 1) * 0.25f, 0f);
                ParticleSystem shards = Particles(systems[s], at, false);
                // With looping off, a steady rate of zero and a single burst at time 0, the system
                // throws 18 shards once when it is played and then falls silent. Left looping, it
                // would burst again after its Duration of one second.
                shards.Looping = false;
                shards.Duration = 1f;
                shards.EmissionRate = 0f;
                shards.Bursts = new[] { new ParticleBurst(0f, 18) };
                shards.Shape = ParticleShape.Sphere;
                shards.ShapeRadius = 0.15f;
                shards.StartSpeed = new FloatRange(0.6f, 2.4f);
                shards.StartLifetime = new FloatRange(0.6f, 1.4f);
                shards.StartSize = new FloatRange(0.1f, 0.24f);
                shards.GravityModifier = 0.25f;
                shards.StartColor = new ColorRange(new Color(0.35f, 0.55f, 0.7f), Color.White);
                shards.ColorOverLifetimeEnd = new Color(1f, 1f, 1f, 0f);
                shards.SortingOrder = 12;
            }
        }
    }

    private static GameObject BuildTargetCard()
    {
        // The root carries the position, the collider and Drag, and the visible parts are children
        // set to its centre, so moving the root moves the whole card. The parts are stacked by
        // order: the back at 20, the rings from the largest at 21 to the smallest at 23, and the
        // bull at 24. A larger ring with a higher order would hide the smaller ones.
        var card = new GameObject("TargetCard");
        card.Transform.Position = new Vector3(-6.4f, -1.4f, 0f);
        Sprite("CardBack", Vector2.Zero, new Vector2(1.9f, 2.3f), Color.FromHex("#F1ECE2"), 20, null, card.Transform)
            .Transform.LocalPosition = Vector3.Zero;
        Texture2D ring = SceneKit.Ring();
        float[] sizes = { 1.6f, 1.15f, 0.7f };
        Color[] colours = { SceneKit.Hazard, Color.White, SceneKit.Hazard };
        for (int i = 0; i < sizes.Length; i++)
        {
            Sprite("CardRing", Vector2.Zero, new Vector2(sizes[i], sizes[i]), colours[i], 21 + i, ring, card.Transform).Transform.LocalPosition = Vector3.Zero;
        }
        Sprite("CardBull", Vector2.Zero, new Vector2(0.3f, 0.3f), SceneKit.Hazard, 24, ProceduralTextures.SoftDot(32, 0.95f), card.Transform)
            .Transform.LocalPosition = Vector3.Zero;
        // The same size as CardBack, so the collider matches the card the player sees. Change the
        // two together.
        card.AddComponent<BoxCollider2D>().Size = new Vector2(1.9f, 2.3f);
        card.AddComponent<Drag>();
        return card;
    }

    /// <summary>The strip under the subtitle that says when progress is not being saved (hidden otherwise).</summary>
    private static void BuildSavingNotice(Transform parent)
    {
        // Being a child of the play box, the strip disappears with it when another box takes over.
        GameObject strip = SceneKit.Ui(SavingNoticeName, parent);
        SceneKit.Rect(strip).Place(new Vector2(0.5f, 0f), new Vector2(0f, 232f), new Vector2(940f, 84f));
        SceneKit.Panel(strip, SceneKit.Hazard);
        // The text is empty at first and is written by SavingNotice, which receives this label
        // below. The label is 68 high in a strip of 84 with an offset of 8, which leaves 8 above
        // and below for two wrapped lines.
        Label line = SceneKit.Text(strip.Transform, "SavingNoticeText", string.Empty, 20f, Color.White);
        line.Wrap = true;
        SceneKit.Rect(line.GameObject).Place(new Vector2(0.5f, 0f), new Vector2(0f, 8f), new Vector2(900f, 68f));
        strip.AddComponent<SavingNotice>().Text = line;
    }

    /// <summary>
    /// Builds the canvas with its four menu boxes and the records box, and returns the focus scope
    /// of the menu's own buttons so that Build can add the MORE GAMES button to it. The controllers
    /// are created before the buttons that call them, and their box references are filled in near
    /// the end, once the boxes exist.
    /// </summary>
    private static FocusScope BuildInterface(GameObject card)
    {
        GameObject root = SceneKit.Canvas("MenuCanvas", 0);
        MainMenuController menu = root.AddComponent<MainMenuController>();
        menu.BgMainSound = SoundBank.MusicLoop;
        Label title = SceneKit.Text(root.Transform, "Title", "LONGSHOT", 116f, Color.White, bold: true, shadow: true);
        SceneKit.Design(title.GameObject, new Vector2(640f, 122f), new Vector2(900f, 124f));
        Label subtitle = SceneKit.Text(root.Transform, "Subtitle", "One breath. One shot. Every bottle on the range.", 28f,
            new Color(1f, 1f, 1f, 0.95f), shadow: true);
        SceneKit.Design(subtitle.GameObject, new Vector2(640f, 200f), new Vector2(900f, 40f));

        // Play box.
        GameObject playBox = SceneKit.Ui("PlayBox", root.Transform);
        SceneKit.Rect(playBox).Stretch();
        BuildSavingNotice(playBox.Transform);
        // The visible play button is a world sprite, so that it can rock, and is placed by World:
        // (640, 430) becomes (0, -0.97). The size 380 × 104 is written out for the badge, the
        // hints and the clickable button alike, so change it in all three places.
        Vector2 badgeAt = World(PlayButtonCentre);
        SpriteRenderer badge = Sprite("PlayBadge", badgeAt, new Vector2(380f, 104f) / PixelsPerUnit, Accent, 30);
        badge.GameObject.AddComponent<ButtonEffect>();
        Sprite("PlayBadgeEdge", Vector2.Zero, new Vector2(400f, 120f) / PixelsPerUnit, SceneKit.Ink, 29, null, badge.Transform).Transform.LocalPosition = Vector3.Zero;
        // The badge is not part of the canvas, so hiding the play box does not reach it through
        // the hierarchy; ShowWith links it to the box instead.
        badge.GameObject.AddComponent<ShowWith>().Owner = playBox;
        MainMenuHints.Build(playBox, badgeAt, new Vector2(380f, 104f) / PixelsPerUnit, card.Transform);
        Button play = TopButton(playBox.Transform, "PlayButton", "PLAY", PlayButtonCentre, new Vector2(380f, 104f), main: true, menu.Play);
        // The real button is made invisible, with a clear fill and no border, so that the badge
        // behind it shows through. It still carries the label, the click and the keyboard focus.
        Image playImage = play.GetComponent<Image>()!;
        playImage.Color = Color.Clear;
        playImage.BorderWidth = 0f;
        play.GetComponentInChildren<Label>()!.FontSize = 46f;
        // Created here rather than beside its box because the gear button needs its OpenSettings
        // method now. BuildSettings fills in the same component later.
        SettingsPanel settings = root.AddComponent<SettingsPanel>();
        Button privacyButton = TopButton(playBox.Transform, "PrivacyButton", "PRIVACY", new Vector2(490f, 560f), new Vector2(200f, 68f), main: false, menu.PrivacyPolicy);
        Button gear = TopButton(playBox.Transform, "SettingsButton", string.Empty, new Vector2(640f, 560f), new Vector2(68f, 68f), main: false,
            settings.OpenSettings);
        SceneKit.Icon(gear.Transform, "Gear", SettingsPanel.GearIcon(), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(44f, 44f));
        Button quit = TopButton(playBox.Transform, "QuitButton", "QUIT", new Vector2(790f, 560f), new Vector2(200f, 68f), main: false, menu.ShowExitPopUp);
        // The second campaign's entry: the hoverboard courses.
        Button rider = TopButton(playBox.Transform, "RiderButton", "RIDER  \u00B7  HOVERBOARD COURSES", RiderButtonCentre, new Vector2(500f, 68f), main: false,
            menu.PlayRider);
        rider.GetComponentInChildren<Label>()!.FontSize = 26f;
        // Outlined in the Rider campaign's own accent.
        rider.GetComponent<Image>()!.BorderColor = BoardShopScene.Accent;
        RecordsScreen records = root.AddComponent<RecordsScreen>();
        Button recordsButton = TopButton(playBox.Transform, RecordsButtonName, "RECORDS", RecordsButtonCentre, new Vector2(200f, 68f), main: false, records.Open);
        Label hint = SceneKit.Text(playBox.Transform, "DragHint", "Drag the target card about", 20f, Color.White, shadow: true);
        // The reverse of World, turning the card's position back into a design point: (-6.4, -1.4)
        // becomes (179.2, 460.8). The hint goes 110 pixels lower, just under the card, whose
        // half-height is 1.15 × 72 = 83 pixels. This is worked out once, so the hint does not
        // follow the card.
        Vector2 cardScreen = new(640f + card.Transform.Position.X * PixelsPerUnit, 360f - card.Transform.Position.Y * PixelsPerUnit);
        SceneKit.Design(hint.GameObject, cardScreen + new Vector2(0f, 110f), new Vector2(300f, 28f));
        GameObject hintObject = hint.GameObject;
        Drag? drag = card.GetComponent<Drag>();
        if (drag != null)
        {
            // Once the player has picked the card up, the hint has done its job.
            drag.ActionDownEvent += () => hintObject.SetActive(false);
        }

        // Privacy box: a dimmed scene and the consent card.
        GameObject privacyBox = Overlay(root.Transform, "PrivacyBox", new Vector2(640f, 390f), new Vector2(780f, 470f));
        Heading(privacyBox.Transform, "PrivacyTitle", "Your privacy", 188f);
        Label body = SceneKit.Text(privacyBox.Transform, "PrivacyText",
            "Longshot keeps your progress only on this computer. The free version shows ads from our advertising "
            + "partner. With your consent the ads may be chosen by your interests; without it you see plain ads, "
            + "and nothing about you is shared. You can read this again from the menu at any time.",
            22f, Color.White);
        body.Wrap = true;
        SceneKit.Design(body.GameObject, new Vector2(640f, 330f), new Vector2(700f, 170f));
        TopButton(privacyBox.Transform, "PrivacyLinkButton", "Read the full privacy policy", new Vector2(640f, 460f), new Vector2(420f, 64f),
            main: false, menu.VisitSite);
        // Shares its height with AcceptButtonCentre, so moving that point moves both consent
        // buttons and keeps them in one row.
        TopButton(privacyBox.Transform, "DeclineButton", "NO THANKS", new Vector2(480f, AcceptButtonCentre.Y), new Vector2(280f, 72f),
            main: false, menu.DeclineButton);
        Button accept = TopButton(privacyBox.Transform, "AcceptButton", "ACCEPT", AcceptButtonCentre, new Vector2(280f, 72f), main: true, menu.AcceptButton);
        privacyBox.AddComponent<FocusScope>().Main = accept.GameObject;
        // The box is built while active and hidden afterwards; which box opens first is left to
        // the menu controller. The exit, settings and records boxes are treated the same way.
        privacyBox.SetActive(false);

        // Exit confirmation.
        GameObject exitBox = Overlay(root.Transform, "ExitBox", new Vector2(640f, 380f), new Vector2(600f, 260f));
        Heading(exitBox.Transform, "ExitTitle", "Leave Longshot?", 290f);
        Label sub = SceneKit.Text(exitBox.Transform, "ExitText", "Your progress is saved.", 22f, SceneKit.SecondaryText);
        SceneKit.Design(sub.GameObject, new Vector2(640f, 340f), new Vector2(540f, 30f));
        TopButton(exitBox.Transform, "ExitNoButton", "STAY", new Vector2(520f, 430f), new Vector2(220f, 72f), main: false, menu.NoFunc);
        Button yes = TopButton(exitBox.Transform, "ExitYesButton", "QUIT", new Vector2(760f, 430f), new Vector2(220f, 72f), main: true, menu.Yesfunc);
        // The keyboard focus starts on QUIT, so confirming straight away leaves the game; STAY has
        // to be chosen.
        exitBox.AddComponent<FocusScope>().Main = yes.GameObject;
        exitBox.SetActive(false);

        GameObject settingsBox = BuildSettings(root.Transform, settings);
        settingsBox.SetActive(false);
        GameObject recordsBox = BuildRecords(root.Transform, records);
        recordsBox.SetActive(false);
        records.Box = recordsBox;
        records.PlayBox = playBox;
        // The title and subtitle hang on the canvas root, not on the play box, so hiding the play
        // box leaves them standing. The records and settings cards start at y = 72, right where
        // the title is, so both screens are told to hide the two labels while open.
        records.HideWhileOpen = new GameObject?[] { title.GameObject, subtitle.GameObject };
        menu.Records = records;

        // The last step of the wiring: the button handlers bound above rely on these references,
        // so a new box has to be built before this point and assigned here.
        menu.PlayBox = playBox;
        menu.PrivacyBox = privacyBox;
        menu.ExitBox = exitBox;
        menu.Settings = settings;
        settings.PlayBox = playBox;
        settings.SettingsBox = settingsBox;
        settings.HideWhileOpen = new[] { title.GameObject, subtitle.GameObject };

        // The keyboard's order on the menu: PLAY first, then the Rider campaign and the records, the bottom row, MORE GAMES.
        FocusScope focus = root.AddComponent<FocusScope>();
        focus.Main = play.GameObject;
        focus.Order = new GameObject?[] { play.GameObject, rider.GameObject, recordsButton.GameObject, privacyButton.GameObject, gear.GameObject, quit.GameObject };
        // MORE GAMES is not in the order yet; Build adds it through Include once it has been made.
        return focus;
    }

    /// <summary>
    /// The settings box: the player's settings down the left, each a name and a stepper or a toggle, the
    /// mission's controls in two columns on the right, and the close button under both.
    /// </summary>
    private static GameObject BuildSettings(Transform parent, SettingsPanel panel)
    {
        // The card starts under the banner strip (64 high) and ends just above the bottom edge.
        GameObject box = Overlay(parent, "SettingsBox", new Vector2(640f, 388f), new Vector2(1040f, 632f));
        Transform t = box.Transform;
        Heading(t, "SettingsTitle", "Settings", 110f);

        // Rows are 31 apart and their buttons 28 high, which leaves 3 pixels between them. The
        // fifteen rows run from 160 to 594, above the close button, whose top edge is at 638.
        // rowCount only sizes the dividing rule, so a row added below needs it raised by hand.
        const float rowTop = 160f;
        const float rowStep = 31f;
        const int rowCount = 15;
        // This must come before the focus scope is set, which looks the row up by name: RowStop
        // names it from the first argument plus "Row". If that argument is changed alone, the
        // lookup gives null and the scope silently has no starting row.
        panel.MusicText = Stepper(t, "Music", "Music volume", rowTop, panel.MusicDown, panel.MusicUp);
        // The rows change with left and right; the focus starts on the first.
        box.AddComponent<FocusScope>().Main = t.Find("MusicRow")?.GameObject;
        panel.EffectsText = Stepper(t, "Effects", "Effects volume", rowTop + rowStep, panel.EffectsDown, panel.EffectsUp);
        panel.SensitivityText = Stepper(t, "Sensitivity", "Look sensitivity", rowTop + rowStep * 2f, panel.SensitivityDown, panel.SensitivityUp);
        panel.ScopedText = Stepper(t, "ScopedSensitivity", "Scope sensitivity", rowTop + rowStep * 3f, panel.ScopedDown, panel.ScopedUp);
        panel.InvertButton = Toggle(t, "InvertLook", "Invert look", rowTop + rowStep * 4f, panel.InvertLook);
        panel.MouseLookButton = Toggle(t, "MouseLook", "Mouse look", rowTop + rowStep * 5f, panel.MouseLook);
        panel.ScopeModeButton = Toggle(t, "ScopeMode", "Right button scope", rowTop + rowStep * 6f, panel.ScopeMode);
        panel.PadSensitivityText = Stepper(t, "PadSensitivity", "Pad look sensitivity", rowTop + rowStep * 7f, panel.PadSensitivityDown, panel.PadSensitivityUp);
        panel.PadInvertButton = Toggle(t, "PadInvertLook", "Pad invert look", rowTop + rowStep * 8f, panel.PadInvertLook);
        panel.PadScopeModeButton = Toggle(t, "PadScopeMode", "Pad trigger scope", rowTop + rowStep * 9f, panel.PadScopeMode);
        panel.FocusPauseButton = Toggle(t, "FocusPause", "Pause when away", rowTop + rowStep * 10f, panel.FocusPause);
        panel.WindowModeText = Choice(t, "WindowMode", "Window", rowTop + rowStep * 11f, panel.WindowModeDown, panel.WindowModeUp);
        panel.ResolutionText = Choice(t, "Resolution", "Resolution", rowTop + rowStep * 12f, panel.ResolutionDown, panel.ResolutionUp);
        panel.RenderScaleText = Stepper(t, "RenderScale", "Render scale", rowTop + rowStep * 13f, panel.RenderScaleDown, panel.RenderScaleUp);
        panel.AntiAliasingButton = Toggle(t, "AntiAliasing", "Anti-aliasing", rowTop + rowStep * 14f, panel.AntiAliasing);
        Label later = SceneKit.Text(t, "AntiAliasingNote", "from the next start", 15f, SceneKit.SecondaryText, align: TextAlign.Left);
        SceneKit.Design(later.GameObject, new Vector2(276f, rowTop + rowStep * 14f + 17f), new Vector2(236f, 16f));

        // A thin rule between the settings and the controls.
        GameObject rule = SceneKit.Ui("SettingsRule", t);
        // Centred on the middle of the rows, 160 + 31 × 14 / 2 = 377, and 20 pixels longer than
        // their span at either end, so it runs from 140 to 614.
        SceneKit.Design(rule, new Vector2(700f, rowTop + rowStep * (rowCount - 1) / 2f), new Vector2(2f, rowStep * (rowCount - 1) + 40f));
        Image ruleImage = rule.AddComponent<Image>();
        ruleImage.Color = SceneKit.SecondaryText.WithAlpha(0.35f);
        // The rule is only decoration, so it is kept from catching the pointer.
        ruleImage.RaycastTarget = false;

        BuildBindingRows(t, panel, rowTop);

        TopButton(t, "SettingsCloseButton", "CLOSE", new Vector2(640f, 664f), new Vector2(240f, 52f), main: true, panel.CloseSettings);
        return box;
    }

    /// <summary>Name of a control's key button in the settings: "Bind" and the action's id ("Bind_fireButton").</summary>
    public static string BindingButtonName(string actionId) => "Bind_" + actionId + "Button";

    /// <summary>Name of a control's pad button in the settings: "PadBind_" and the action's id ("PadBind_jumpButton").</summary>
    public static string PadBindingButtonName(string actionId) => "PadBind_" + actionId + "Button";

    /// <summary>
    /// The controls beside the settings: one row per bindable action (its name, a button with its key that
    /// waits for a new one when clicked, a button with its pad button that waits for a pad button, and a
    /// note), then RESET TO DEFAULTS.
    /// </summary>
    private static void BuildBindingRows(Transform t, SettingsPanel panel, float rowTop)
    {
        Label controls = SceneKit.Text(t, "ControlsTitle", "Controls", 26f, Accent, bold: true, align: TextAlign.Left);
        SceneKit.Design(controls.GameObject, new Vector2(820f, rowTop - 14f), new Vector2(220f, 36f));
        // Left of the more-games button, which stands over the box's top right corner.
        Label hint = SceneKit.Text(t, "ControlsHint", "key, pad: click to change", 15f, SceneKit.SecondaryText, align: TextAlign.Left);
        SceneKit.Design(hint.GameObject, new Vector2(905f, rowTop - 12f), new Vector2(150f, 24f));
        IReadOnlyList<BindableAction> actions = GameSettings.Current.Bindings.Actions;
        // The three arrays run parallel to the list of actions: index i means the same action in
        // all of them and in the row number passed to BeginRebind and BeginPadRebind. Keep that
        // order if rows are ever sorted or left out.
        var buttons = new Button?[actions.Count];
        var padButtons = new Button?[actions.Count];
        var notes = new Label?[actions.Count];
        const float step = 27.5f;
        for (int i = 0; i < actions.Count; i++)
        {
            // Within a row the name, key button, pad button and note take up x 712 to 838, 840 to
            // 932, 936 to 1028 and 1033 to 1155. The card ends at 1160, so there is no room to
            // widen one column without narrowing another.
            float y = rowTop + 18f + i * step;
            Label name = SceneKit.Text(t, "BindLabel", actions[i].Label, 17f, Color.White, align: TextAlign.Left);
            SceneKit.Design(name.GameObject, new Vector2(775f, y), new Vector2(126f, step));
            // A copy for the two click handlers. A for loop has a single i shared by the lambdas
            // made in it, so without the copy a click on any row would pass actions.Count, one
            // past the last row.
            int row = i;
            // The button starts without text, as do the pad button and the note; the panel gets
            // hold of them through the arrays handed over after the loop.
            Button key = TopButton(t, BindingButtonName(actions[i].Id), string.Empty, new Vector2(886f, y), new Vector2(92f, step - 4f),
                main: false, () => panel.BeginRebind(row));
            Label keyText = key.GetComponentInChildren<Label>(includeInactive: true)!;
            keyText.FontSize = 15f;
            keyText.Bold = true;
            buttons[i] = key;
            Button pad = TopButton(t, PadBindingButtonName(actions[i].Id), string.Empty, new Vector2(982f, y), new Vector2(92f, step - 4f),
                main: false, () => panel.BeginPadRebind(row));
            Label padText = pad.GetComponentInChildren<Label>(includeInactive: true)!;
            padText.FontSize = 14f;
            padText.Bold = true;
            padButtons[i] = pad;
            Label note = SceneKit.Text(t, "BindNote", string.Empty, 13f, SceneKit.SecondaryText, align: TextAlign.Left);
            note.Wrap = true;
            SceneKit.Design(note.GameObject, new Vector2(1094f, y), new Vector2(122f, step));
            notes[i] = note;
        }
        panel.BindingButtons = buttons;
        panel.PadBindingButtons = padButtons;
        panel.BindingNotes = notes;
        // The position follows the number of actions: its centre lies 35.5 below that of the last
        // row. With 18 actions it would end at 697, just inside the card's lower edge at 704; a
        // nineteenth would push it out.
        TopButton(t, "ResetBindingsButton", "RESET TO DEFAULTS", new Vector2(905f, rowTop + 18f + actions.Count * step + 8f),
            new Vector2(250f, 32f), main: false, panel.ResetBindings).GetComponentInChildren<Label>(includeInactive: true)!.FontSize = 17f;
    }

    /// <summary>
    /// The records box: a page of ten Sniper levels on the left (stars, accuracy, longest hit, time) and the
    /// same ten Rider courses on the right (best time), the page buttons and the two replay switches under
    /// them, and the close button.
    /// </summary>
    private static GameObject BuildRecords(Transform parent, RecordsScreen screen)
    {
        GameObject box = Overlay(parent, RecordsBoxName, new Vector2(640f, 372f), new Vector2(1040f, 600f));
        Transform t = box.Transform;
        Heading(t, "RecordsTitle", "Records", 106f);
        screen.PageText = SceneKit.Text(t, "RecordsPage", string.Empty, 20f, SceneKit.SecondaryText, bold: true);
        SceneKit.Centre(screen.PageText.GameObject, Vector2.Zero, new Vector2(640f, 140f), new Vector2(400f, 26f));

        // Ten rows from 208 in steps of 31 end at 487, above the page buttons, whose top edge is
        // at 532. An eleventh would just touch them.
        const float headY = 176f;
        const float rowTop = 208f;
        const float rowStep = 31f;
        // The positions and headings are matched by index, and the loops take their length from
        // the positions. A column added to one array needs its counterpart in the other, and the
        // cells handed to the screen follow the same column order.
        float[] sniperX = { 170f, 260f, 370f, 480f, 590f };
        string[] sniperHead = { "LEVEL", "STARS", "ACCURACY", "LONGEST", "TIME" };
        float[] riderX = { 800f, 960f };
        string[] riderHead = { "COURSE", "BEST TIME" };
        Label sniper = SceneKit.Text(t, "SniperTitle", "SNIPER", 24f, Accent, bold: true, align: TextAlign.Left);
        SceneKit.Centre(sniper.GameObject, Vector2.Zero, new Vector2(300f, 146f), new Vector2(300f, 30f));
        Label riderTitle = SceneKit.Text(t, "RiderTitle", "RIDER", 24f, BoardShopScene.Accent, bold: true, align: TextAlign.Left);
        SceneKit.Centre(riderTitle.GameObject, Vector2.Zero, new Vector2(880f, 146f), new Vector2(200f, 30f));
        for (int c = 0; c < sniperX.Length; c++)
        {
            Cell(t, "SniperHead", sniperHead[c], sniperX[c], headY, SceneKit.SecondaryText, 16f);
        }
        for (int c = 0; c < riderX.Length; c++)
        {
            Cell(t, "RiderHead", riderHead[c], riderX[c], headY, SceneKit.SecondaryText, 16f);
        }
        // Indexed by row on the page first and by column second. The cells are made once with
        // empty text and handed to the screen, so turning a page can rewrite the labels and need
        // not build new ones.
        screen.SniperRows = new Label[RecordsScreen.LevelsPerPage][];
        screen.RiderRows = new Label[RecordsScreen.LevelsPerPage][];
        for (int r = 0; r < RecordsScreen.LevelsPerPage; r++)
        {
            float y = rowTop + r * rowStep;
            var row = new Label[sniperX.Length];
            for (int c = 0; c < sniperX.Length; c++)
            {
                // Column 1 is STARS, the only one drawn in the accent colour. If columns are
                // reordered, this index has to move with it.
                row[c] = Cell(t, "SniperCell", string.Empty, sniperX[c], y, c == 1 ? Accent : Color.White, 20f);
            }
            screen.SniperRows[r] = row;
            var ride = new Label[riderX.Length];
            for (int c = 0; c < riderX.Length; c++)
            {
                ride[c] = Cell(t, "RiderCell", string.Empty, riderX[c], y, Color.White, 20f);
            }
            screen.RiderRows[r] = ride;
        }

        // A thin rule between the campaigns.
        GameObject rule = SceneKit.Ui("RecordsRule", t);
        // The factors 4.5 and 10 are fixed for ten rows and are not taken from LevelsPerPage, so
        // change them along with the page size. The rule runs from 156.5 to 506.5, covering the
        // headings as well as the rows.
        SceneKit.Centre(rule, Vector2.Zero, new Vector2(690f, rowTop + rowStep * 4.5f - 16f), new Vector2(2f, rowStep * 10f + 40f));
        Image ruleImage = rule.AddComponent<Image>();
        ruleImage.Color = SceneKit.SecondaryText.WithAlpha(0.35f);
        ruleImage.RaycastTarget = false;

        Button previous = TopButton(t, "RecordsPreviousButton", "◀", new Vector2(210f, 560f), new Vector2(72f, 56f), main: false, screen.PreviousPage);
        Button next = TopButton(t, "RecordsNextButton", "▶", new Vector2(298f, 560f), new Vector2(72f, 56f), main: false, screen.NextPage);
        Button camera = TopButton(t, "BulletCameraButton", string.Empty, new Vector2(610f, 560f), new Vector2(300f, 56f), main: false, screen.ToggleBulletCamera);
        // The switch has no text of its own; its label is handed to the screen, as is the ghost
        // switch's, so that the wording can show the current state.
        screen.BulletCameraText = camera.GetComponentInChildren<Label>(includeInactive: true);
        Button ghost = TopButton(t, "GhostButton", string.Empty, new Vector2(920f, 560f), new Vector2(260f, 56f), main: false, screen.ToggleGhost);
        screen.GhostText = ghost.GetComponentInChildren<Label>(includeInactive: true);
        foreach (Button b in new[] { camera, ghost })
        {
            b.GetComponentInChildren<Label>(includeInactive: true)!.FontSize = 22f;
        }
        Button close = TopButton(t, "RecordsCloseButton", "CLOSE", new Vector2(640f, 634f), new Vector2(240f, 56f), main: true, screen.Close);
        FocusScope focus = box.AddComponent<FocusScope>();
        // The focus starts on CLOSE although it comes last in the order, so confirming at once
        // shuts the box.
        focus.Main = close.GameObject;
        focus.Order = new GameObject?[] { previous.GameObject, next.GameObject, camera.GameObject, ghost.GameObject, close.GameObject };
        return box;
    }

    private static Label Cell(Transform parent, string name, string text, float x, float y, Color color, float size)
    {
        // The size doubles as the style: the headings, at 16, come out bold and the values, at 20,
        // do not. A value cell made smaller than 18 would turn bold as well.
        Label l = SceneKit.Text(parent, name, text, size, color, bold: size < 18f);
        // The boxes are 150 wide while the Sniper columns stand only 90 to 110 apart, so
        // neighbouring boxes overlap and the shortness of the text keeps the columns distinct.
        SceneKit.Centre(l.GameObject, Vector2.Zero, new Vector2(x, y), new Vector2(150f, 28f));
        return l;
    }

    /// <summary>A settings row: its name, a "–" button, the value and a "+" button; returns the value's label.</summary>
    private static Label Stepper(Transform parent, string name, string text, float y, Action down, Action up)
    {
        RowName(parent, name, text, y);
        Button minus = TopButton(parent, name + "DownButton", "\u2013", new Vector2(452f, y), new Vector2(RowHeight, RowHeight), main: false, down);
        // Left empty here and returned, so that the caller can store it in the panel that shows
        // the setting's value.
        Label value = SceneKit.Text(parent, name + "Value", string.Empty, 24f, Color.White, bold: true);
        SceneKit.Design(value.GameObject, new Vector2(540f, y), new Vector2(104f, RowHeight));
        Button plus = TopButton(parent, name + "UpButton", "+", new Vector2(628f, y), new Vector2(RowHeight, RowHeight), main: false, up);
        // The signs read as controls, not as text.
        minus.GetComponentInChildren<Label>(includeInactive: true)!.FontSize = 30f;
        plus.GetComponentInChildren<Label>(includeInactive: true)!.FontSize = 30f;
        RowStop(parent, name, y, minus, plus, width: 500f);
        return value;
    }

    /// <summary>A settings row: its name, a previous and a next button and the chosen value between them; returns the value's label.</summary>
    private static Label Choice(Transform parent, string name, string text, float y, Action previous, Action next)
    {
        RowName(parent, name, text, y);
        Button back = TopButton(parent, name + "DownButton", "\u2039", new Vector2(428f, y), new Vector2(RowHeight, RowHeight), main: false, previous);
        Label value = SceneKit.Text(parent, name + "Value", string.Empty, 21f, Color.White, bold: true);
        // The value gets 170 pixels instead of the stepper's 104, which is why the buttons here
        // stand 112 from the centre and not 88, and why the row passed to RowStop is 540 wide and
        // not 500.
        SceneKit.Design(value.GameObject, new Vector2(540f, y), new Vector2(170f, RowHeight));
        Button forward = TopButton(parent, name + "UpButton", "\u203A", new Vector2(652f, y), new Vector2(RowHeight, RowHeight), main: false, next);
        back.GetComponentInChildren<Label>(includeInactive: true)!.FontSize = 32f;
        forward.GetComponentInChildren<Label>(includeInactive: true)!.FontSize = 32f;
        RowStop(parent, name, y, back, forward, width: 540f);
        return value;
    }

    /// <summary>For the keyboard a row is one stop, left and right pressing its two buttons.</summary>
    private static void RowStop(Transform parent, string name, float y, Button left, Button right, float width)
    {
        // From the row's name on the left to past its right-hand button.
        GameObject row = SceneKit.Ui(name + "Row", parent);
        // The left edge is fixed at 150 and the centre follows from the width: 500 gives a centre
        // of 400 and an end at 650, 540 gives 420 and an end at 690. Both reach past the
        // right-hand button, which ends at 642 or 666.
        SceneKit.Design(row, new Vector2(150f + width / 2f, y), new Vector2(width, RowHeight + 2f));
        FocusStop stop = row.AddComponent<FocusStop>();
        // The keys press the real buttons instead of calling the actions, so keyboard and mouse go
        // through the same listeners.
        stop.Left = () => left.Click();
        stop.Right = () => right.Click();
        // Without this the two buttons would be stops of their own beside the row, and moving down
        // the settings would take three steps a row.
        left.GameObject.AddComponent<FocusStop>().Skip = true;
        right.GameObject.AddComponent<FocusStop>().Skip = true;
    }

    /// <summary>Height of a settings row's buttons.</summary>
    private const float RowHeight = 28f;

    /// <summary>A settings row: its name and an on/off button (the settings box shows its state).</summary>
    private static Button Toggle(Transform parent, string name, string text, float y, Action toggle)
    {
        RowName(parent, name, text, y);
        // "OFF" is only the first text; the button is returned so that the panel can show the real
        // state on it. There is no separate row object as in RowStop: the button itself is the
        // focus stop.
        Button button = TopButton(parent, name + "Button", "OFF", new Vector2(540f, y), new Vector2(240f, RowHeight), main: false, toggle);
        // Left and right change it too, as they change the stepper rows.
        FocusStop stop = button.GameObject.AddComponent<FocusStop>();
        // Both directions do the same thing, flipping the state, so left does not mean off nor
        // right on.
        stop.Left = () => button.Click();
        stop.Right = () => button.Click();
        return button;
    }

    private static void RowName(Transform parent, string name, string text, float y)
    {
        Label label = SceneKit.Text(parent, name + "Label", text, 22f, Color.White, align: TextAlign.Left);
        // The label covers x 158 to 394, which ends short of the leftmost button of the settings
        // rows, at 414.
        SceneKit.Design(label.GameObject, new Vector2(276f, y), new Vector2(236f, RowHeight));
    }

    /// <summary>
    /// Makes a box that dims the whole canvas and holds a centred card, and returns the box, not
    /// the card. Callers attach their content to the box, so its points are those of the full
    /// design and not relative to the card; a card that is moved does not take its content along.
    /// </summary>
    private static GameObject Overlay(Transform parent, string name, Vector2 cardCentre, Vector2 cardSize)
    {
        GameObject box = SceneKit.Ui(name, parent);
        SceneKit.Rect(box).Stretch();
        box.AddComponent<Image>().Color = new Color(0f, 0f, 0f, 0.5f);
        GameObject cardPanel = SceneKit.Ui(name + "Card", box.Transform);
        SceneKit.Design(cardPanel, cardCentre, cardSize);
        SceneKit.Panel(cardPanel, Accent);
        return box;
    }

    private static void Heading(Transform parent, string name, string text, float y)
    {
        Label l = SceneKit.Text(parent, name, text, 38f, Color.White, bold: true);
        SceneKit.Design(l.GameObject, new Vector2(640f, y), new Vector2(700f, 50f));
    }

    /// <summary>A button centred at a point of the 1280×720 design, which stays in the middle of any window; the menu plays the click.</summary>
    private static Button TopButton(Transform parent, string name, string text, Vector2 centre, Vector2 size, bool main, Action action)
    {
        // The zero vectors are only placeholders, since Design sets the final place right after.
        // The action is added as a listener instead of being passed as click.
        Button b = SceneKit.Button(parent, name, text, Vector2.Zero, Vector2.Zero, size, Accent, main, click: null);
        SceneKit.Design(b.GameObject, centre, size);
        b.AddListener(action);
        return b;
    }
}
