using System.Numerics;
using Longshot.Engine.Audio;
using Longshot.Engine.Core;
using Longshot.Engine.Rendering;
using Longshot.Engine.Scenes;
using Longshot.Engine.UI;
using Longshot.Game.AreaSelection;
using Longshot.Game.Levels;
using Longshot.Game.MainMenu;
using Longshot.Game.Mission;
using Longshot.Game.Progression;
using Longshot.Game.Promo;
using Longshot.Game.Ride;
using Longshot.Game.SceneRegistry;
using Longshot.Game.Screens;

namespace Longshot.Game.LevelSelection;

/// <summary>
/// Builds the level selection screen of each campaign: a small lit and fogged model of the chosen area
/// behind its ten level buttons, play, back and privacy, the privacy box and the two loading panels.
/// </summary>
/// <remarks>
/// <para>
/// The screen music comes from the carried "bgSound" object; a copy of its own stands in when the screen is
/// opened first, and the carrier keeps only one of them.
/// </para>
/// <para>
/// The Rider screen is in its course areas' colours, without the Sniper levels' figures. Locked levels carry
/// padlocks, the chosen one an accent ring, and each button shows the level's bullets and bottles.
/// </para>
/// </remarks>
public static class LevelSelectionScene
{
    public const string Name = "level selection";

    public const string CanvasName = "LevelCanvas";
    public const string PanelName = "LevelSelection";
    public const string TileAccuracyName = "BestAccuracy";
    public const string TileBestTimeName = "BestTime";
    public const string LoadingName = "Loading";
    public const string LoadingAdName = "LoadingAd";
    public const string PrivacyBoxName = "PrivacyBox";
    public const string PlayButton = "PlayButton";
    public const string BackButton = "BackButton";
    public const string PrivacyButton = "PrivacyButton";
    public const string AcceptButton = "AcceptButton";
    public const string DeclineButton = "DeclineButton";
    public const string VisitSiteButton = "VisitSiteButton";

    /// <summary>The top-right corner kept free for the more-games button (reference units, from the top-right).</summary>
    public static readonly Vector2 ReservedCornerSize = new(260f, 100f);

    private static readonly Vector2 GridCentre = new(640f, 338f);
    private static readonly Vector2 LevelButtonSize = new(150f, 128f);
    private const float ColumnStep = 172f;
    private const float RowStep = 148f;

    public static SceneDefinition Definition { get; } = new(Name, Build);

    /// <summary>The Rider campaign's level screen: the same component in the colours of the chosen course area.</summary>
    public const string RiderName = "rider level selection";

    public static SceneDefinition RiderDefinition { get; } = new(RiderName, BuildRider);

    /// <summary>Name of the button for level button <paramref name="n"/> (1 to 10).</summary>
    public static string LevelButtonName(int n) => "Level" + n + "Button";

    /// <summary>The palette of <paramref name="area"/>: the first four areas have their own; any other falls back to the farm range (logged).</summary>
    public static AreaPalette PaletteOf(int area)
    {
        switch (area)
        {
            case 1: return MissionSceneAreas.Farm;
            case 2: return MissionSceneAreas.OldTown;
            case 3: return MissionSceneAreas.PrisonYard;
            case 4: return MissionSceneAreas.Canyon;
            default:
                Log.Info($"level selection: area {area} has no scenery of its own yet; showing the farm range behind it");
                return MissionSceneAreas.Farm;
        }
    }

    /// <summary>The title of <paramref name="area"/>: its place name for the four built areas, "AREA n" for the others.</summary>
    public static string TitleOf(int area) => area switch
    {
        1 => "FARM RANGE",
        2 => "OLD TOWN",
        3 => "PRISON YARD",
        4 => "CANYON",
        _ => "AREA " + area,
    };

    /// <summary>The palette of Rider area <paramref name="area"/> (1 to 4); any other falls back to the first.</summary>
    public static AreaPalette RiderPaletteOf(int area) => RiderPlace(area).Palette;

    /// <summary>The title of Rider area <paramref name="area"/>: its place name for the four course areas, "AREA n" for the others.</summary>
    public static string RiderTitleOf(int area) =>
        area >= 1 && area <= AreaSelectionScene.RiderPlaces.Count ? AreaSelectionScene.RiderPlaces[area - 1].Title : "AREA " + area;

    private static AreaSelectionScene.Place RiderPlace(int area)
    {
        IReadOnlyList<AreaSelectionScene.Place> places = AreaSelectionScene.RiderPlaces;
        return area >= 1 && area <= places.Count ? places[area - 1] : places[0];
    }

    private static IEnumerable<float> Build() => Build(riders: false);

    private static IEnumerable<float> BuildRider() => Build(riders: true);

    private static IEnumerable<float> Build(bool riders)
    {
        RenderSettings.Reset();
        int area = LevelChooser.CheckedArea();
        AreaPalette palette = riders ? RiderPaletteOf(area) : PaletteOf(area);
        GameObject sunObject = SceneKit.Sun();
        SceneKit.ApplyLook(palette, sunObject.GetComponent<Light>());
        BuildSounds();
        yield return 0.2f;

        if (riders)
        {
            // The area's first course as the ride builds it, seen from above the start line down the road.
            RiderCourseLayout course = RiderCourse.BuildBackdrop(RiderBackdropCourse(area), null, "Backdrop");
            Vector3 start = course.At(0f).Position;
            Vector3 ahead = course.At(MathF.Min(90f, course.Length)).Position;
            Vector3 back = Vector3.Normalize(new Vector3(start.X - ahead.X, 0f, start.Z - ahead.Z));
            BuildCamera(start + back * 10f + new Vector3(0f, 10f, 0f), ahead + new Vector3(0f, 1f, 0f));
        }
        else
        {
            LevelSelectionBackdrop.Build(area);
            BuildCamera(new Vector3(0f, 5.5f, 44f), new Vector3(0f, 6.5f, -60f));
        }
        yield return 0.7f;

        BuildInterface(area, palette, riders);
        yield return 1f;
    }

    /// <summary>
    /// The course behind Rider area <paramref name="area"/>'s levels: its first level's, or, when the course
    /// file cannot be read, the default course in that area.
    /// </summary>
    internal static RiderCourseParameters RiderBackdropCourse(int area)
    {
        area = Math.Clamp(area, 1, RiderLevels.AreaCount);
        IReadOnlyList<RiderLevel> courses = RiderLevels.TryAll(out _);
        int first = (area - 1) * RiderLevels.LevelsPerArea;
        return first < courses.Count ? courses[first].Course : new RiderCourseParameters { Area = (RiderArea)area };
    }

    private static void BuildCamera(Vector3 position, Vector3 target)
    {
        var cam = new GameObject("Main Camera") { Tag = "MainCamera" };
        Camera camera = cam.AddComponent<Camera>();
        camera.Clear = CameraClear.Sky;
        camera.FieldOfView = 52f;
        camera.NearClip = 0.3f;
        camera.FarClip = 900f;
        cam.Transform.Position = position;
        cam.Transform.LookAt(target);
        cam.AddComponent<BackdropDrift>();
    }

    private static void BuildSounds()
    {
        var click = new GameObject(MissionScene.ButtonSoundName);
        click.AddComponent<AudioSource>().Clip = SoundBank.Click;

        // The carried music object wins; this copy removes itself when one is already playing.
        var music = new GameObject("bgSound");
        AudioSource source = music.AddComponent<AudioSource>();
        source.Loop = true;
        source.Volume = 1f;
        music.AddComponent<BgSoundController>();
    }

    // ---- Interface ----

    private static void BuildInterface(int area, AreaPalette palette, bool riders)
    {
        Color accent = palette.Accent;
        GameObject root = SceneKit.Canvas(CanvasName, 0);
        root.AddComponent<BannerSafeArea>();
        // Under this screen's overlays (privacy box, loading panels); the open panel has a canvas of its own above them.
        GameObject moreGames = MoreGamesPanel.Build(MoreGamesPanel.Screens, MoreGamesPanel.CornerButtonCentre, sortingOrder: -1);
        LevelChooser handler = root.AddComponent<LevelChooser>();
        handler.Progress = Campaigns.ActiveProgress;
        handler.BgMainSound = SoundBank.MusicLoop;

        int offset = LevelChooser.FirstLevelOffset(area);
        // The courses' own figures belong to the ride; the Sniper levels' bullets and bottles are not shown for them.
        IReadOnlyList<SniperLevel> levels = riders ? Array.Empty<SniperLevel>() : SniperLevels.TryAll(out _);
        string areaTitle = riders ? RiderTitleOf(area) : TitleOf(area);

        // The screen itself: title, grid, caption and the three buttons.
        GameObject panel = SceneKit.Ui(PanelName, root.Transform);
        SceneKit.Rect(panel).Stretch();
        BuildHeader(panel.Transform, areaTitle, area, offset, accent);

        GameObject grid = SceneKit.Ui("LevelGrid", panel.Transform);
        SceneKit.Design(grid, GridCentre, new Vector2(ColumnStep * 4f + LevelButtonSize.X + 56f, RowStep + LevelButtonSize.Y + 52f));
        SceneKit.Panel(grid, accent);

        Texture2D padlock = PadlockIcon();
        Texture2D cartridge = SceneKit.CartridgeIcon(32);
        Texture2D bottle = SceneKit.BottleIcon(32);
        Texture2D star = SceneKit.StarIcon(32);
        var locks = new GameObject?[LevelChooser.LevelsPerArea];
        var markers = new GameObject?[LevelChooser.LevelsPerArea];
        var tiles = new GameObject?[LevelChooser.LevelsPerArea];
        for (int i = 0; i < LevelChooser.LevelsPerArea; i++)
        {
            int n = i + 1;
            int level = offset + n;
            SniperLevel? data = level <= levels.Count ? levels[level - 1] : null;
            var centre = new Vector2(GridCentre.X + (i % 5 - 2) * ColumnStep, GridCentre.Y + (i < 5 ? -0.5f : 0.5f) * RowStep);
            Button b = LevelButton(panel.Transform, n, level, data, centre, accent, padlock, cartridge, bottle, out locks[i], out markers[i]);
            if (!riders)
            {
                TileStars(b.Transform, handler.Progress.Stars(level), handler.Progress.LevelRecord(level), star, accent);
            }
            else
            {
                TileBestTime(b.Transform, handler.Progress.BestTime(level), accent);
            }
            b.AddListener(() => handler.SelectLevel(n));
            tiles[i] = b.GameObject;
        }
        handler.Locks = locks;
        handler.Highlighter = markers;

        Label caption = SceneKit.Text(panel.Transform, "SelectionCaption", string.Empty, 24f, Color.White, bold: true, shadow: true);
        SceneKit.Design(caption.GameObject, new Vector2(640f, 548f), new Vector2(900f, 34f));

        Button play = CentredButton(panel.Transform, PlayButton, "PLAY", new Vector2(640f, 628f), new Vector2(340f, 84f), accent, main: true);
        play.AddListener(handler.LevelLoad);
        play.GetComponentInChildren<Label>()!.FontSize = 40f;
        LevelSelectionCaption shownChoice = caption.GameObject.AddComponent<LevelSelectionCaption>();
        shownChoice.Handler = handler;
        shownChoice.Caption = caption;
        shownChoice.PlayFill = play.GetComponent<Image>();
        shownChoice.Accent = accent;
        shownChoice.Levels = levels;
        shownChoice.Area = area;
        if (riders)
        {
            var titles = new string[AreaSelectionScene.RiderPlaces.Count];
            for (int i = 0; i < titles.Length; i++)
            {
                titles[i] = RiderTitleOf(i + 1);
            }
            shownChoice.AreaTitles = titles;
        }

        Button back = SceneKit.Button(panel.Transform, BackButton, "BACK", Vector2.Zero, new Vector2(32f, 28f), new Vector2(180f, 68f), accent, false, null);
        back.AddListener(handler.GoBack);
        BackKey.Add(MoreGamesPanel.CloseButtonName, BackButton);
        Button privacy = SceneKit.Button(panel.Transform, PrivacyButton, "PRIVACY", new Vector2(0f, 1f), new Vector2(32f, -28f), new Vector2(200f, 64f), accent, false, null);
        privacy.AddListener(handler.PrivacyPolicy);

        handler.LevelSelection = panel;
        handler.PrivacyBox = BuildPrivacyBox(root.Transform, handler, accent);
        handler.Loading = BuildLoadingPanel(root.Transform, LoadingName, areaTitle, accent, riders ? "Setting up the course." : "Setting up the range.");
        handler.LoadingAd = BuildLoadingPanel(root.Transform, LoadingAdName, areaTitle, accent,
            riders ? "A short ad may play before the ride starts." : "A short ad may play before the mission starts.");

        // The keyboard starts on PLAY, or on the level a win has just opened; the arrows walk the grid.
        FocusScope focus = root.AddComponent<FocusScope>();
        focus.Include = new GameObject?[] { moreGames };
        GameObject playObject = play.GameObject;
        focus.MainSelector = () => handler.JustOpened > offset && handler.JustOpened <= offset + LevelChooser.LevelsPerArea
            ? tiles[handler.JustOpened - offset - 1]
            : playObject;
    }

    private static void BuildHeader(Transform parent, string areaTitle, int area, int offset, Color accent)
    {
        var top = new Vector2(0.5f, 0f);
        Label title = SceneKit.Text(parent, "Title", areaTitle, 60f, Color.White, bold: true, shadow: true);
        SceneKit.Rect(title.GameObject).Place(top, new Vector2(0f, 30f), new Vector2(640f, 72f));
        Label sub = SceneKit.Text(parent, "Subtitle", "AREA " + area + "  ·  LEVELS " + (offset + 1) + "–" + (offset + LevelChooser.LevelsPerArea),
            24f, accent, bold: true, shadow: true);
        SceneKit.Rect(sub.GameObject).Place(top, new Vector2(0f, 104f), new Vector2(640f, 32f));
    }

    private static Button LevelButton(Transform parent, int n, int level, SniperLevel? data, Vector2 centre, Color accent,
        Texture2D padlock, Texture2D cartridge, Texture2D bottle, out GameObject? lockObject, out GameObject? marker)
    {
        Button b = SceneKit.Button(parent, LevelButtonName(n), level.ToString(System.Globalization.CultureInfo.InvariantCulture),
            Vector2.Zero, Vector2.Zero, LevelButtonSize, accent, false, null);
        SceneKit.Design(b.GameObject, centre, LevelButtonSize);
        Label number = b.GetComponentInChildren<Label>()!;
        number.FontSize = 50f;
        UIRect numberRect = SceneKit.Rect(number.GameObject);
        numberRect.Place(new Vector2(0.5f, 0f), new Vector2(0f, 14f), new Vector2(LevelButtonSize.X, 64f));

        if (data != null)
        {
            // The level's budget and targets along the bottom of the button.
            string bullets = data.Bullets.ToString(System.Globalization.CultureInfo.InvariantCulture);
            string targets = data.Targets.ToString(System.Globalization.CultureInfo.InvariantCulture);
            Stat(b.Transform, "Bullets", cartridge, bullets, new Vector2(-36f, -26f));
            Stat(b.Transform, "Targets", bottle, targets, new Vector2(34f, -26f));
        }
        else
        {
            // No level data for this number yet: the number alone, in the middle.
            numberRect.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(LevelButtonSize.X, 64f));
        }

        // The padlock: a veil in the button's own colour hides the number and shows the lock with the
        // number small beneath it; clicks go through to the button.
        GameObject veil = SceneKit.Ui("Lock" + n, b.Transform);
        SceneKit.Rect(veil).Stretch(2f);
        Image veilImage = veil.AddComponent<Image>();
        veilImage.Color = Color.FromHex("#12171C", 0.97f);
        veilImage.CornerRadius = 10f;
        veilImage.RaycastTarget = false;
        SceneKit.Icon(veil.Transform, "Padlock", padlock, new Vector2(0.5f, 0.5f), new Vector2(0f, -12f), new Vector2(60f, 60f));
        Label small = SceneKit.Text(veil.Transform, "LockedNumber", level.ToString(System.Globalization.CultureInfo.InvariantCulture), 20f, SceneKit.SecondaryText, bold: true);
        SceneKit.Rect(small.GameObject).Place(new Vector2(0.5f, 1f), new Vector2(0f, -12f), new Vector2(LevelButtonSize.X, 26f));
        lockObject = veil;

        // The selection ring, drawn round the button and over its padlock.
        GameObject ring = SceneKit.Ui("Highlight" + n, b.Transform);
        SceneKit.Rect(ring).Stretch(-9f);
        Image ringImage = ring.AddComponent<Image>();
        ringImage.Color = accent.WithAlpha(0.16f);
        ringImage.BorderColor = accent;
        ringImage.BorderWidth = 5f;
        ringImage.CornerRadius = 18f;
        ringImage.RaycastTarget = false;
        ring.SetActive(false);
        marker = ring;
        return b;
    }

    /// <summary>The stars a won level earned, in a row across the top of its tile, the ones not earned dimmed; none before a win.</summary>
    private static void TileStars(Transform tile, int stars, LevelRecord record, Texture2D star, Color accent)
    {
        if (stars <= 0 && !record.Exists)
        {
            return;
        }
        // With a record, the best accuracy stands beside the stars, which move left to make room.
        float shift = record.Exists ? -26f : 0f;
        if (record.Exists)
        {
            Label accuracy = SceneKit.Text(tile, TileAccuracyName, LevelRecords.Percent(record.AccuracyPerMille), 15f, Color.White, bold: true, shadow: true);
            SceneKit.Rect(accuracy.GameObject).Place(new Vector2(0.5f, 0f), new Vector2(45f, 6f), new Vector2(58f, 20f));
        }
        GameObject row = SceneKit.Ui("Stars", tile);
        SceneKit.Rect(row).Place(new Vector2(0.5f, 0f), new Vector2(shift, 6f), new Vector2(84f, 20f));
        // The number moves down a little to make room.
        UIRect number = SceneKit.Rect(tile.GetComponentInChildren<Label>()!.GameObject);
        number.AnchoredPosition += new Vector2(0f, 10f);
        for (int i = 0; i < LevelStars.Most; i++)
        {
            bool earned = i < stars;
            SceneKit.Icon(row.Transform, earned ? "Star" : "StarEmpty", star, new Vector2(0.5f, 0.5f), new Vector2((i - 1) * 24f, 0f),
                new Vector2(20f, 20f), earned ? accent : Color.FromHex("#FFFFFF", 0.22f));
        }
    }

    /// <summary>A course's best time across the top of its tile; nothing before a finished ride.</summary>
    private static void TileBestTime(Transform tile, int? bestMs, Color accent)
    {
        if (bestMs is not int ms)
        {
            return;
        }
        Label best = SceneKit.Text(tile, TileBestTimeName, LevelRecords.Clock(ms), 17f, accent, bold: true, shadow: true);
        SceneKit.Rect(best.GameObject).Place(new Vector2(0.5f, 0f), new Vector2(0f, 8f), new Vector2(140f, 22f));
        UIRect number = SceneKit.Rect(tile.GetComponentInChildren<Label>()!.GameObject);
        number.AnchoredPosition += new Vector2(0f, 10f);
    }

    private static void Stat(Transform parent, string name, Texture2D icon, string value, Vector2 offset)
    {
        GameObject holder = SceneKit.Ui(name, parent);
        SceneKit.Rect(holder).Place(new Vector2(0.5f, 1f), offset, new Vector2(64f, 26f));
        SceneKit.Icon(holder.Transform, "Icon", icon, new Vector2(0f, 0.5f), new Vector2(12f, 0f), new Vector2(24f, 24f));
        Label l = SceneKit.Text(holder.Transform, "Value", value, 20f, Color.White, bold: true, align: TextAlign.Left, shadow: true);
        SceneKit.Rect(l.GameObject).Place(new Vector2(0f, 0.5f), new Vector2(26f, 0f), new Vector2(40f, 26f));
        l.GameObject.GetComponent<UIRect>()!.Pivot = new Vector2(0f, 0.5f);
    }

    private static Button CentredButton(Transform parent, string name, string text, Vector2 centre, Vector2 size, Color accent, bool main)
    {
        Button b = SceneKit.Button(parent, name, text, Vector2.Zero, Vector2.Zero, size, accent, main, null);
        SceneKit.Design(b.GameObject, centre, size);
        return b;
    }

    private static GameObject BuildPrivacyBox(Transform parent, LevelChooser handler, Color accent)
    {
        GameObject box = SceneKit.Ui(PrivacyBoxName, parent);
        SceneKit.Rect(box).Stretch();
        box.AddComponent<Image>().Color = new Color(0f, 0f, 0f, 0.55f);
        GameObject card = SceneKit.Ui(PrivacyBoxName + "Card", box.Transform);
        SceneKit.Design(card, new Vector2(640f, 372f), new Vector2(760f, 440f));
        SceneKit.Panel(card, accent);

        Label heading = SceneKit.Text(box.Transform, "PrivacyTitle", "Privacy", 40f, Color.White, bold: true);
        SceneKit.Design(heading.GameObject, new Vector2(640f, 200f), new Vector2(680f, 50f));
        Label body = SceneKit.Text(box.Transform, "PrivacyText",
            "Longshot saves your progress, coins and guns only on this computer. The ads between missions come from "
            + "our advertising partner; without your consent they are plain ads, and nothing about you is shared. "
            + "The full policy is on our website.",
            22f, Color.White);
        body.Wrap = true;
        SceneKit.Design(body.GameObject, new Vector2(640f, 310f), new Vector2(680f, 150f));
        Label link = SceneKit.Text(box.Transform, "PrivacyAddress", MainMenuController.PrivacyUrl, 18f, SceneKit.SecondaryText);
        SceneKit.Design(link.GameObject, new Vector2(640f, 398f), new Vector2(680f, 26f));

        CentredButton(box.Transform, VisitSiteButton, "Read the privacy policy", new Vector2(640f, 456f), new Vector2(420f, 64f), accent, main: false)
            .AddListener(handler.VisitSite);
        CentredButton(box.Transform, DeclineButton, "NO THANKS", new Vector2(490f, 540f), new Vector2(270f, 68f), accent, main: false)
            .AddListener(handler.DeclineButton);
        Button accept = CentredButton(box.Transform, AcceptButton, "ACCEPT", new Vector2(790f, 540f), new Vector2(270f, 68f), accent, main: true);
        accept.AddListener(handler.AcceptButton);
        box.AddComponent<FocusScope>().Main = accept.GameObject;
        box.SetActive(false);
        return box;
    }

    private static GameObject BuildLoadingPanel(Transform parent, string name, string areaTitle, Color accent, string note)
    {
        GameObject panel = SceneKit.Ui(name, parent);
        SceneKit.Rect(panel).Stretch();
        Image back = panel.AddComponent<Image>();
        back.Color = Color.FromHex("#101418", 0.93f);

        // The reticle pulses; a ring of dots runs round it.
        Image reticle = SceneKit.Icon(panel.Transform, "Reticle", ReticleIcon(), new Vector2(0.5f, 0.5f), new Vector2(0f, -60f), new Vector2(190f, 190f), accent);
        reticle.GameObject.AddComponent<PulsingOpacity>().FadingValue = 0.25f;
        GameObject spinner = SceneKit.Ui("Spinner", panel.Transform);
        SceneKit.Design(spinner, new Vector2(640f, 300f), new Vector2(280f, 280f));
        Texture2D dot = ProceduralTextures.SoftDot(32, 0.8f);
        var dots = new Image[12];
        for (int i = 0; i < dots.Length; i++)
        {
            float a = i * MathF.PI * 2f / dots.Length;
            dots[i] = SceneKit.Icon(spinner.Transform, "Dot", dot, new Vector2(0.5f, 0.5f), new Vector2(MathF.Sin(a) * 128f, -MathF.Cos(a) * 128f), new Vector2(16f, 16f), Color.White);
        }
        spinner.AddComponent<LoadingSpinner>().Dots = dots;

        Label level = SceneKit.Text(panel.Transform, "LoadingLevel", string.Empty, 44f, Color.White, bold: true, shadow: true);
        SceneKit.Design(level.GameObject, new Vector2(640f, 110f), new Vector2(800f, 56f));
        LoadingCaption chosen = panel.AddComponent<LoadingCaption>();
        chosen.Caption = level;
        chosen.Progress = Campaigns.ActiveProgress;
        chosen.AreaTitle = areaTitle;

        Label wait = SceneKit.Text(panel.Transform, "WaitText", string.Empty, 32f, accent, bold: true, shadow: true);
        SceneKit.Design(wait.GameObject, new Vector2(640f, 510f), new Vector2(800f, 44f));
        panel.AddComponent<WaitingText>().StartingText = wait;
        Label hint = SceneKit.Text(panel.Transform, "LoadingNote", note, 22f, SceneKit.SecondaryText);
        SceneKit.Design(hint.GameObject, new Vector2(640f, 560f), new Vector2(800f, 30f));
        // While it shows, the keys have nothing to press: the level is on its way.
        panel.AddComponent<FocusScope>();
        panel.SetActive(false);
        return panel;
    }

    // ---- Icons drawn in code ----

    private static float Smooth(float edge0, float edge1, float x)
    {
        float t = MathUtil.Clamp01((x - edge0) / (edge1 - edge0));
        return t * t * (3f - 2f * t);
    }

    /// <summary>A padlock: a steel shackle over a gold body with a dark keyhole.</summary>
    public static Texture2D PadlockIcon(int size = 64)
    {
        var tex = new Texture2D(size, size, null, "padlock");
        var gold = Color.FromHex("#F2C14E");
        var goldDark = Color.FromHex("#B7862A");
        var steel = Color.FromHex("#D5DADF");
        var hole = Color.FromHex("#2A2F36");
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                float u = (x + 0.5f) / size - 0.5f;
                float v = (y + 0.5f) / size;
                Color c = Color.Clear;
                // The shackle: a thick arch above the body.
                float ax = u / 0.22f, ay = (v - 0.44f) / 0.3f;
                float arch = MathF.Sqrt(ax * ax + ay * ay);
                if (v < 0.5f && arch > 0.72f && arch < 1.05f)
                {
                    float edge = MathF.Min(Smooth(0.72f, 0.78f, arch), 1f - Smooth(0.99f, 1.05f, arch));
                    c = steel.WithAlpha(edge);
                }
                // The body: a rounded block.
                float bx = MathF.Abs(u) - 0.3f, by = MathF.Abs(v - 0.7f) - 0.22f;
                float corner = 0.06f;
                float qx = MathF.Max(bx + corner, 0f), qy = MathF.Max(by + corner, 0f);
                float box = MathF.Sqrt(qx * qx + qy * qy) + MathF.Min(MathF.Max(bx + corner, by + corner), 0f) - corner;
                if (box < 0.01f)
                {
                    float a = 1f - Smooth(-0.01f, 0.01f, box);
                    Color body = box > -0.045f ? goldDark : gold;
                    float kx = u / 0.05f, ky = (v - 0.66f) / 0.05f;
                    if (kx * kx + ky * ky < 1f || (MathF.Abs(u) < 0.025f && v > 0.66f && v < 0.8f))
                    {
                        body = hole;
                    }
                    c = Color.Lerp(c, body, a).WithAlpha(MathF.Max(c.A, a));
                }
                tex.SetPixel(x, y, c);
            }
        }
        tex.Apply();
        return tex;
    }

    /// <summary>A scope reticle: a thin circle, four posts with a gap in the middle, range ticks and a centre dot, in white.</summary>
    public static Texture2D ReticleIcon(int size = 128)
    {
        var tex = new Texture2D(size, size, null, "reticle");
        float r = size / 2f;
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                float dx = (x + 0.5f - r) / r, dy = (y + 0.5f - r) / r;
                float d = MathF.Sqrt(dx * dx + dy * dy);
                float circle = 1f - Smooth(0.012f, 0.03f, MathF.Abs(d - 0.9f));
                float adx = MathF.Abs(dx), ady = MathF.Abs(dy);
                float posts = 0f;
                if (d > 0.18f && d < 0.96f)
                {
                    float thick = d > 0.6f ? 0.035f : 0.014f;
                    posts = MathF.Max(1f - Smooth(thick * 0.6f, thick, adx), 1f - Smooth(thick * 0.6f, thick, ady));
                }
                float ticks = 0f;
                for (int k = 1; k <= 3; k++)
                {
                    float at = 0.18f + k * 0.1f;
                    if (adx < 0.06f && MathF.Abs(dy - at) < 0.012f && dy > 0f)
                    {
                        ticks = 1f;
                    }
                }
                float dot = 1f - Smooth(0.03f, 0.05f, d);
                float a = MathF.Max(MathF.Max(circle, posts), MathF.Max(ticks, dot));
                tex.SetPixel(x, y, new Color(1f, 1f, 1f, a));
            }
        }
        tex.Apply();
        return tex;
    }
}
