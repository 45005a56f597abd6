using System.Numerics;
using Longshot.Engine.Audio;
using Longshot.Engine.Controls;
using Longshot.Engine.Core;
using Longshot.Engine.Rendering;
using Longshot.Engine.UI;
using Longshot.Game.Ride;
using Longshot.Game.SceneRegistry;
using Longshot.Game.Screens;
using Longshot.Game.Settings;
using Longshot.Game.TouchInput;
using Longshot.Shooter;

namespace Longshot.Game.Mission;

/// <summary>
/// The mission's interface: the HUD (coins top-left, remaining bottles top-centre, bullets bottom-right),
/// the touch controls (canvas 0: look pad, stick, fire, zoom, reload, next weapon, crouch, jump, run), the
/// pause button (canvas 3), the story panel, the swipe-up hint and the eight popups, every button named
/// so that scripts can press it.
/// </summary>
public sealed class MissionSceneUi
{
    public const string NextLevelButton = "NextLevelButton";
    public const string RestartButton = "RestartButton";
    public const string MenuButton = "MenuButton";
    public const string ResumeButton = "ResumeButton";
    public const string PauseButton = "PauseButton";
    public const string RateButton = "RateButton";
    public const string NotNowButton = "NotNowButton";
    public const string StoryButton = "StoryButton";
    public const string ZoomButton = "ZoomButton";
    public const string ReloadButton = "ReloadButton";
    public const string WeaponButton = "WeaponButton";
    public const string CrouchButton = "CrouchButton";
    public const string JumpButton = "JumpButton";
    public const string RunButton = "RunButton";
    public const string FireButton = "FireButton";

    /// <summary>Names of the popups by index (0 win … 7 loading with network).</summary>
    public static readonly string[] PopupNames =
    {
        "WinPopup", "TimeOverPopup", "FailPopup", "PausePopup", "GroupWinPopup", "RatePopup", "LoadingPopup", "LoadingAdPopup",
    };

    /// <summary>Opacity of the touch controls.</summary>
    public const float ControlAlpha = 0.4f;

    private readonly Color _accent;
    private readonly AudioClip _click;
    private readonly Texture2D _ring = SceneKit.Ring();
    private readonly Texture2D _star = SceneKit.StarIcon();
    private readonly Texture2D _coin = SceneKit.CoinIcon();

    public MissionSceneUi(Color accent, AudioClip click)
    {
        _accent = accent;
        _click = click;
        Records = new RecordsTable(accent);
    }

    public Canvas[] Canvases { get; } = new Canvas[4];

    public Label CoinText { get; private set; } = null!;

    public Label TargetsText { get; private set; } = null!;

    public Label BulletsText { get; private set; } = null!;

    public Label CheckpointText { get; private set; } = null!;

    public Label StoryText { get; private set; } = null!;

    public Label StoryTitle { get; private set; } = null!;

    public GameObject Story { get; private set; } = null!;

    /// <summary>The card at the top left that types the mission's briefing while the mission starts.</summary>
    public GameObject Briefing { get; private set; } = null!;

    /// <summary>The briefing card's typed label (the controller's story label).</summary>
    public Label BriefingText { get; private set; } = null!;

    /// <summary>The briefing card's title ("MISSION n").</summary>
    public Label BriefingTitle { get; private set; } = null!;

    /// <summary>The briefing card's line about the level itself.</summary>
    public Label BriefingNote { get; private set; } = null!;

    public GameObject SwipeUp { get; private set; } = null!;

    /// <summary>The level's objective, one or two short lines at the top right ("Shoot 6 bottles").</summary>
    public Label ObjectiveText { get; private set; } = null!;

    public GameObject[] Popups { get; } = new GameObject[8];

    public Label[] RewardText { get; } = new Label[2];

    /// <summary>The win popups' table of this run against the records.</summary>
    public RecordsTable Records { get; }

    /// <summary>Height of the win popups' card: stars, reward and the records table above the buttons.</summary>
    private const float WinCardHeight = 580f;

    /// <summary>Where the records table stands on a win card (its centre, from the card's top).</summary>
    private const float RecordsTop = 378f;

    public DesktopBindings Keys { get; private set; } = null!;

    /// <summary>The gamepad's feed of the same names (the left stick; on a ride, the jump button).</summary>
    public GamepadBindings Pad { get; private set; } = null!;

    /// <summary>
    /// The controls whose keys press the mission's on-screen buttons: the control (<see cref="Controls"/>),
    /// button name, what it does. The touch mode reads no reload key of its own, so the reload key presses the
    /// on-screen reload button.
    /// </summary>
    public static readonly (string Control, string Button, string Action)[] ButtonKeys =
    {
        (Controls.Reload, ReloadButton, "Reload"),
        (Controls.Zoom, ZoomButton, "Zoom"),
        (Controls.ChangeGun, WeaponButton, "Next weapon"),
        (Controls.Crouch, CrouchButton, "Crouch"),
        (Controls.Jump, JumpButton, "Jump"),
        (Controls.Run, RunButton, "Run"),
        (Controls.Pause, PauseButton, "Pause"),
    };

    /// <summary>The virtual button the briefing key holds; the briefing card opens and closes on it.</summary>
    public const string BriefingButton = "Briefing";

    /// <summary>The controls whose keys hold virtual buttons with marksman shots: control, button name, what it does.</summary>
    public static readonly (string Control, string Button, string Action)[] MarksmanKeys =
    {
        (Controls.HoldBreath, DesktopBindings.HoldBreathButton, "Hold breath"),
        (Controls.ZeroOut, SniperScope.ZeroOutButton, "Zero out"),
        (Controls.ZeroIn, SniperScope.ZeroInButton, "Zero in"),
    };

    /// <summary>Names of the on-screen controls that show only while the player plays by touch.</summary>
    public static readonly string[] TouchControlNames =
    {
        "MoveStick", FireButton, ZoomButton, ReloadButton, WeaponButton, RunButton, CrouchButton, JumpButton,
    };

    /// <summary>Shows the stick and buttons for touch input only.</summary>
    public TouchControlsView TouchView { get; private set; } = null!;

    /// <summary>The look pad behind the touch controls: a drag on it aims, and a left click on it fires.</summary>
    public TouchPad LookPad { get; private set; } = null!;

    /// <summary>Every button by name, in building order (popup buttons share names; one popup shows at a time).</summary>
    public List<Button> Buttons { get; } = new();

    /// <summary>Builds the canvases; the buttons are bound to <paramref name="c"/> and the rig's input.</summary>
    public void Build(MissionController c, ShooterInput input)
    {
        GameObject controls = SceneKit.Canvas("ControlsCanvas", 10);
        GameObject hud = SceneKit.Canvas("HudCanvas", 5);
        GameObject popups = SceneKit.Canvas("PopupCanvas", 20);
        GameObject actions = SceneKit.Canvas("ActionCanvas", 11);
        // The scope and crosshair are drawn in the GUI pass; the mission's interface stays on top of them.
        foreach (GameObject canvasObject in new[] { controls, hud, popups, actions })
        {
            canvasObject.GetComponent<Canvas>()!.DrawOverGui = true;
        }
        Canvases[0] = controls.GetComponent<Canvas>()!;
        Canvases[1] = hud.GetComponent<Canvas>()!;
        Canvases[2] = popups.GetComponent<Canvas>()!;
        Canvases[3] = actions.GetComponent<Canvas>()!;

        BuildHud(hud.Transform);
        BuildControls(controls.Transform, input);
        var touchControls = new GameObject[TouchControlNames.Length];
        for (int i = 0; i < touchControls.Length; i++)
        {
            touchControls[i] = controls.Transform.Find(TouchControlNames[i])!.GameObject;
        }
        TouchView = controls.AddComponent<TouchControlsView>();
        TouchView.Controls = touchControls;
        Button pause = Square(actions.Transform, PauseButton, "II", new Vector2(1f, 0f), new Vector2(-52f, 52f), 68f);
        pause.AddListener(c.PauseGame);

        // Keys feed the same names as the touch controls and press the on-screen buttons, on the player's keys.
        KeyBindings bound = GameSettings.Current.Bindings;
        GameObject keys = SceneKit.Child("DesktopControls", null);
        Keys = keys.AddComponent<DesktopBindings>();
        Keys.Keys = Controls.DesktopKeysOf(bound);
        Keys.TapFirePad = LookPad;
        Keys.MouseLook = GameSettings.Current.CaptureMouse;
        input.ScopeKey = bound.KeyOf(Controls.Scope);
        for (int i = 0; i < ButtonKeys.Length; i++)
        {
            (string control, string button, string action) = ButtonKeys[i];
            Keys.BindClick(bound.KeyOf(control), button == PauseButton ? pause : Find(button), action);
        }
        Keys.BindButton(bound.KeyOf(Controls.Briefing), BriefingButton, "Briefing");
        Pad = keys.AddComponent<GamepadBindings>();
        PadBindings padBound = GameSettings.Current.PadBindings;
        input.PadNextWeapon = padBound.ButtonOf(Controls.ChangeGun);
        input.PadReload = padBound.ButtonOf(Controls.Reload);
        input.PadHoldBreath = padBound.ButtonOf(Controls.HoldBreath);
        Pad.JumpButton = padBound.ButtonOf(Controls.Jump);
        if (ShooterAdditions.SavedShotMode() == ShotMode.Marksman)
        {
            // Marksman shots: the hold-breath key (Shift) holds the breath instead of running, the zero keys step the zero.
            for (int i = 0; i < MarksmanKeys.Length; i++)
            {
                (string control, string button, string action) = MarksmanKeys[i];
                Keys.BindButton(bound.KeyOf(control), button, action);
            }
        }
        ControlsGate gate = keys.AddComponent<ControlsGate>();
        gate.Canvas = Canvases[0];
        gate.Targets = new Behaviour[] { Keys, Pad };

        BuildStory(popups.Transform, c);
        BuildPopups(popups.Transform, c);
    }

    private Button Find(string name)
    {
        for (int i = 0; i < Buttons.Count; i++)
        {
            if (Buttons[i].Name == name)
            {
                return Buttons[i];
            }
        }
        throw new InvalidOperationException("no button " + name);
    }

    // ---- HUD ----

    private void BuildHud(Transform hud)
    {
        CoinText = Counter(hud, "CoinPanel", "CoinText", _coin, new Vector2(0f, 0f), new Vector2(118f, 46f), new Vector2(196f, 64f));
        TargetsText = Counter(hud, "TargetsPanel", "TargetsText", SceneKit.BottleIcon(), new Vector2(0.5f, 0f), new Vector2(0f, 46f), new Vector2(170f, 64f));
        BulletsText = Counter(hud, "BulletsPanel", "BulletsText", SceneKit.CartridgeIcon(), new Vector2(1f, 1f), new Vector2(-118f, -46f), new Vector2(196f, 64f));

        GameObject checkpoints = SceneKit.Ui("CheckpointPanel", hud);
        SceneKit.Rect(checkpoints).Place(new Vector2(0.5f, 0f), new Vector2(0f, 112f), new Vector2(260f, 40f));
        CheckpointText = SceneKit.Text(checkpoints.Transform, "CheckpointText", "0", 30f, Color.White, bold: true, shadow: true);
        SceneKit.Rect(CheckpointText.GameObject).Stretch();
        checkpoints.SetActive(false);

        // Under the pause button, against the right edge: clear of the briefing card on the left and of the
        // counter in the middle on narrow screens too.
        ObjectiveText = SceneKit.Text(hud, "ObjectiveText", string.Empty, 19f, Color.White, align: TextAlign.Right, shadow: true);
        ObjectiveText.Wrap = true;
        ObjectiveText.VerticalAlign = VerticalAlign.Top;
        SceneKit.Centre(ObjectiveText.GameObject, new Vector2(1f, 0f), new Vector2(-230f, 124f), new Vector2(420f, 52f));

        BuildBriefing(hud);
    }

    /// <summary>
    /// The briefing card under the coin counter: the mission's number, the briefing typed letter by letter
    /// (by <see cref="BriefingTypewriter"/> into the controller's story label) and the level's own line.
    /// Shown a moment after the mission starts, put away a few seconds after the last letter.
    /// </summary>
    private void BuildBriefing(Transform hud)
    {
        Briefing = SceneKit.Ui("BriefingCard", hud);
        SceneKit.Centre(Briefing, Vector2.Zero, new Vector2(262f, 176f), new Vector2(484f, 168f));
        Image back = SceneKit.Panel(Briefing, _accent);
        back.RaycastTarget = false;
        BriefingTitle = SceneKit.Text(Briefing.Transform, "BriefingTitle", "MISSION", 22f, _accent, bold: true, align: TextAlign.Left);
        SceneKit.Centre(BriefingTitle.GameObject, Vector2.Zero, new Vector2(242f, 24f), new Vector2(444f, 28f));
        BriefingText = SceneKit.Text(Briefing.Transform, "BriefingText", string.Empty, 20f, Color.White, align: TextAlign.Left);
        BriefingText.Wrap = true;
        BriefingText.VerticalAlign = VerticalAlign.Top;
        SceneKit.Centre(BriefingText.GameObject, Vector2.Zero, new Vector2(242f, 78f), new Vector2(444f, 72f));
        BriefingNote = SceneKit.Text(Briefing.Transform, "BriefingNote", string.Empty, 18f, SceneKit.SecondaryText, align: TextAlign.Left);
        BriefingNote.Wrap = true;
        SceneKit.Centre(BriefingNote.GameObject, Vector2.Zero, new Vector2(242f, 140f), new Vector2(444f, 36f));
        BriefingTypewriter typing = Briefing.AddComponent<BriefingTypewriter>();
        typing.Progress = Campaigns.ActiveProgress;
        typing.Story = BriefingTypewriter.SniperBriefings.ToArray();
        Briefing.SetActive(false);
    }

    private static Label Counter(Transform parent, string name, string labelName, Texture2D icon, Vector2 anchor, Vector2 offset, Vector2 size)
    {
        GameObject pill = SceneKit.Ui(name, parent);
        SceneKit.Centre(pill, anchor, offset, size);
        Image back = pill.AddComponent<Image>();
        back.Color = Color.FromHex("#101418", 0.45f);
        back.CornerRadius = size.Y / 2f;
        back.RaycastTarget = false;
        SceneKit.Icon(pill.Transform, "Icon", icon, new Vector2(0f, 0.5f), new Vector2(34f, 0f), new Vector2(46f, 46f));
        Label label = SceneKit.Text(pill.Transform, labelName, "0", 44f, Color.White, bold: true, align: TextAlign.Left, shadow: true);
        SceneKit.Centre(label.GameObject, new Vector2(0f, 0.5f), new Vector2(70f + (size.X - 84f) / 2f, 2f), new Vector2(size.X - 84f, size.Y));
        return label;
    }

    // ---- Touch controls ----

    private void BuildControls(Transform canvas, ShooterInput input)
    {
        // The look pad first: it takes every press that no control above it takes.
        GameObject pad = SceneKit.Ui("LookPad", canvas);
        SceneKit.Rect(pad).Stretch();
        Image padImage = pad.AddComponent<Image>();
        padImage.Color = Color.Clear;
        LookPad = pad.AddComponent<TouchPad>();

        GameObject stick = SceneKit.Ui("MoveStick", canvas);
        SceneKit.Centre(stick, new Vector2(0f, 1f), new Vector2(170f, -170f), new Vector2(230f, 230f));
        Image stickImage = stick.AddComponent<Image>();
        stickImage.Texture = _ring;
        stickImage.Color = Color.White.WithAlpha(ControlAlpha);
        GameObject knob = SceneKit.Ui("Knob", stick.Transform);
        SceneKit.Centre(knob, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(96f, 96f));
        Image knobImage = knob.AddComponent<Image>();
        knobImage.Texture = _ring;
        knobImage.Color = Color.White.WithAlpha(ControlAlpha + 0.2f);
        knobImage.RaycastTarget = false;
        TouchStick ts = stick.AddComponent<TouchStick>();
        ts.Knob = SceneKit.Rect(knob);
        ts.Radius = 90f;
        ts.DeadZone = 0.12f;

        GameObject fire = SceneKit.Ui(FireButton, canvas);
        SceneKit.Centre(fire, new Vector2(1f, 1f), new Vector2(-150f, -200f), new Vector2(184f, 184f));
        Image fireImage = fire.AddComponent<Image>();
        fireImage.Texture = _ring;
        fireImage.Color = Color.Lerp(Color.White, SceneKit.Hazard, 0.35f).WithAlpha(ControlAlpha + 0.05f);
        fire.AddComponent<TouchButton>().ButtonName = DesktopBindings.AttackButton;
        Label fireLabel = SceneKit.Text(fire.Transform, "Text", "FIRE", 36f, Color.White, bold: true, shadow: true);
        SceneKit.Rect(fireLabel.GameObject).Stretch();

        Round(canvas, ZoomButton, "ZOOM", new Vector2(1f, 1f), new Vector2(-318f, -120f), 104f).AddListener(input.TouchZoom);
        Round(canvas, ReloadButton, "RELOAD", new Vector2(1f, 1f), new Vector2(-310f, -262f), 88f).AddListener(input.TouchReload);
        Round(canvas, WeaponButton, "GUN", new Vector2(1f, 1f), new Vector2(-150f, -370f), 80f).AddListener(input.TouchWeapon);
        Round(canvas, RunButton, "RUN", new Vector2(0f, 1f), new Vector2(372f, -300f), 80f).AddListener(input.TouchRun);
        Round(canvas, CrouchButton, "CROUCH", new Vector2(0f, 1f), new Vector2(372f, -196f), 80f).AddListener(input.TouchCrouch);
        Round(canvas, JumpButton, "JUMP", new Vector2(0f, 1f), new Vector2(372f, -92f), 80f).AddListener(input.TouchJump);
    }

    private Button Round(Transform parent, string name, string text, Vector2 anchor, Vector2 offset, float size)
    {
        GameObject go = SceneKit.Ui(name, parent);
        SceneKit.Centre(go, anchor, offset, new Vector2(size, size));
        Image img = go.AddComponent<Image>();
        img.Texture = _ring;
        img.Color = Color.White.WithAlpha(ControlAlpha);
        Button b = go.AddComponent<Button>();
        AudioSource source = go.AddComponent<AudioSource>();
        source.Clip = _click;
        source.Volume = 0.5f;
        b.AddListener(source.Play);
        Label l = SceneKit.Text(go.Transform, "Text", text, MathF.Min(22f, size * 0.26f), Color.White, bold: true, shadow: true);
        SceneKit.Rect(l.GameObject).Stretch();
        Buttons.Add(b);
        return b;
    }

    private Button Square(Transform parent, string name, string text, Vector2 anchor, Vector2 offset, float size)
    {
        GameObject go = SceneKit.Ui(name, parent);
        SceneKit.Centre(go, anchor, offset, new Vector2(size, size));
        Image img = go.AddComponent<Image>();
        img.Color = SceneKit.PanelColor;
        img.CornerRadius = 12f;
        img.BorderColor = _accent;
        img.BorderWidth = 2f;
        Button b = go.AddComponent<Button>();
        Label l = SceneKit.Text(go.Transform, "Text", text, 30f, Color.White, bold: true);
        SceneKit.Rect(l.GameObject).Stretch();
        Buttons.Add(b);
        return b;
    }

    // ---- Story and hints ----

    private void BuildStory(Transform canvas, MissionController c)
    {
        Story = SceneKit.Ui("StoryPanel", canvas);
        SceneKit.Rect(Story).Place(new Vector2(0.5f, 1f), new Vector2(0f, -150f), new Vector2(760f, 220f));
        SceneKit.Panel(Story, _accent);
        StoryTitle = SceneKit.Text(Story.Transform, "StoryTitle", "MISSION", 30f, _accent, bold: true);
        SceneKit.Rect(StoryTitle.GameObject).Place(new Vector2(0.5f, 0f), new Vector2(0f, 32f), new Vector2(700f, 40f));
        StoryText = SceneKit.Text(Story.Transform, "StoryText", string.Empty, 26f, Color.White);
        StoryText.Wrap = true;
        SceneKit.Rect(StoryText.GameObject).Place(new Vector2(0.5f, 0f), new Vector2(0f, 88f), new Vector2(700f, 70f));
        Button go = SceneKit.Button(Story.Transform, StoryButton, "START", new Vector2(0.5f, 1f), new Vector2(0f, -46f), new Vector2(200f, 64f), _accent, true, null);
        go.AddListener(c.HideGameStory);
        Buttons.Add(go);
        // While the briefing shows, Enter starts.
        Story.AddComponent<FocusScope>().Main = go.GameObject;

        SwipeUp = SceneKit.Ui("SwipeUpTutorial", canvas);
        SceneKit.Rect(SwipeUp).Place(new Vector2(0.5f, 0.5f), new Vector2(0f, 120f), new Vector2(420f, 90f));
        SceneKit.Panel(SwipeUp);
        Label hint = SceneKit.Text(SwipeUp.Transform, "Text", JumpPrompt.TouchText, 32f, Color.White, bold: true);
        SceneKit.Rect(hint.GameObject).Stretch();
        JumpPrompt prompt = SwipeUp.AddComponent<JumpPrompt>();
        prompt.Label = hint;
        // The mission's own jump key; a ride jumps with the fire key too (its bindings say so).
        prompt.JumpKey = GameSettings.Current.Bindings.KeyOf(Controls.Jump);
        prompt.JumpButton = GameSettings.Current.PadBindings.ButtonOf(Controls.Jump);
        SwipeUp.SetActive(false);
    }

    // ---- Popups ----

    private void BuildPopups(Transform canvas, MissionController c)
    {
        // 0: win.
        Transform card = Popup(canvas, 0, "LEVEL COMPLETE", "The range is clear.", WinCardHeight, lose: false);
        Stars(card, 3, 190f);
        RewardText[0] = Reward(card, 242f);
        Records.Add(card, RecordsTop);
        Row(card, (MenuButton, "MENU", false, c.MenuButton), (RestartButton, "RESTART", false, c.Restart), (NextLevelButton, "NEXT LEVEL", true, c.NextLevel));

        // 1: time over.
        card = Popup(canvas, 1, "TIME'S UP", "The clock ran out before the range was clear.", 340f, lose: true);
        Row(card, (MenuButton, "MENU", false, c.MenuButton), (RestartButton, "RESTART", true, c.Restart));

        // 2: mission failed.
        card = Popup(canvas, 2, "MISSION FAILED", FailReason.BulletsText, 340f, lose: true);
        FailReason reason = Popups[2].AddComponent<FailReason>();
        reason.Label = card.Find("Reason")!.GameObject.GetComponent<Label>();
        Row(card, (MenuButton, "MENU", false, c.MenuButton), (RestartButton, "RESTART", true, c.Restart));

        // 3: pause, with the desktop keys.
        card = Popup(canvas, 3, "PAUSED", "Keyboard and mouse", 590f, lose: false, width: 780f);
        KeyList(card);
        Row(card, (MenuButton, "MENU", false, c.MenuButton), (RestartButton, "RESTART", false, c.Restart), (ResumeButton, "RESUME", true, c.ResumeGame));

        // 4: win at the end of a group of ten.
        card = Popup(canvas, 4, "AREA CLEARED", "Every range of the farm is clear. A new area waits.", WinCardHeight, lose: false);
        Stars(card, 3, 190f);
        RewardText[1] = Reward(card, 242f);
        Records.Add(card, RecordsTop);
        Row(card, (MenuButton, "MENU", false, c.MenuButton), (RestartButton, "RESTART", false, c.Restart), (NextLevelButton, "NEXT LEVEL", true, c.NextLevel));

        // 5: rate us (shown over the win popup).
        card = Popup(canvas, 5, "ENJOYING LONGSHOT?", "A quick rating helps the range stay open.", 380f, lose: false);
        Stars(card, 5, 192f);
        Row(card, (NotNowButton, "NOT NOW", false, c.NotRate), (RateButton, "RATE", true, c.RateUs));

        // 6, 7: loading, without and with an advertisement to come.
        Loading(canvas, 6, "Back to the menu");
        Loading(canvas, 7, "Back to the menu after a short advertisement");
    }

    private Transform Popup(Transform canvas, int index, string title, string text, float height, bool lose, float width = 700f)
    {
        GameObject root = SceneKit.Ui(PopupNames[index], canvas);
        SceneKit.Rect(root).Stretch();
        Image dim = root.AddComponent<Image>();
        // A failure greys the scene out behind its popup; the others only darken it.
        dim.Color = lose ? new Color(0.32f, 0.33f, 0.34f, 0.72f) : new Color(0f, 0f, 0f, 0.55f);
        CanvasGroup group = root.AddComponent<CanvasGroup>();
        GameObject card = SceneKit.Ui("Card", root.Transform);
        SceneKit.Rect(card).Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(width, height));
        SceneKit.Panel(card, lose ? SceneKit.Hazard : _accent);
        Label t = SceneKit.Text(card.Transform, "Title", title, 52f, lose ? Color.FromHex("#FF6A5C") : _accent, bold: true, shadow: true);
        SceneKit.Rect(t.GameObject).Place(new Vector2(0.5f, 0f), new Vector2(0f, 52f), new Vector2(660f, 64f));
        Label r = SceneKit.Text(card.Transform, "Reason", text, 26f, SceneKit.SecondaryText);
        r.Wrap = true;
        SceneKit.Rect(r.GameObject).Place(new Vector2(0.5f, 0f), new Vector2(0f, 108f), new Vector2(620f, 40f));
        PopupIntro intro = root.AddComponent<PopupIntro>();
        intro.Card = card.Transform;
        intro.Group = group;
        // Open, the popup has the keys (its row's main button first); closed, they go back to what had them.
        root.AddComponent<FocusScope>();
        root.SetActive(false);
        Popups[index] = root;
        return card.Transform;
    }

    private void Stars(Transform card, int count, float y)
    {
        float size = count > 3 ? 52f : 64f;
        float gap = size + 14f;
        for (int i = 0; i < count; i++)
        {
            float x = (i - (count - 1) / 2f) * gap;
            float lift = count == 3 && i == 1 ? -10f : 0f;
            SceneKit.Icon(card, "Star", _star, new Vector2(0.5f, 0f), new Vector2(x, y + lift), new Vector2(size, size), _accent);
        }
    }

    private Label Reward(Transform card, float y)
    {
        GameObject row = SceneKit.Ui("Reward", card);
        SceneKit.Rect(row).Place(new Vector2(0.5f, 0f), new Vector2(0f, y), new Vector2(320f, 70f));
        SceneKit.Icon(row.Transform, "Coin", _coin, new Vector2(0f, 0.5f), new Vector2(92f, 0f), new Vector2(58f, 58f));
        Label value = SceneKit.Text(row.Transform, "RewardText", "0", 56f, Color.White, bold: true, align: TextAlign.Left, shadow: true);
        SceneKit.Centre(value.GameObject, new Vector2(0f, 0.5f), new Vector2(236f, 2f), new Vector2(160f, 70f));
        return value;
    }

    /// <summary>The pause popup's controls: the keys' list and the gamepad's, the one for the device used last shown.</summary>
    private void KeyList(Transform card)
    {
        GameObject keyboard = ListGroup(card, DeviceKeyList.KeyboardListName);
        GameObject pad = ListGroup(card, DeviceKeyList.PadListName);
        TwoColumns(keyboard.Transform, Keys.BindingsText, _accent);
        TwoColumns(pad.Transform, DeviceKeyList.MissionPadLines(), _accent);
        DeviceKeyList view = card.GameObject.AddComponent<DeviceKeyList>();
        view.KeyboardList = keyboard;
        view.PadList = pad;
        view.Caption = card.Find("Reason")?.GameObject.GetComponent<Label>();
        view.KeyboardCaption = view.Caption?.Text ?? string.Empty;
        pad.SetActive(false);
    }

    /// <summary>An empty object over the whole card that holds one list of controls.</summary>
    internal static GameObject ListGroup(Transform card, string name)
    {
        GameObject group = SceneKit.Ui(name, card);
        SceneKit.Rect(group).Stretch();
        return group;
    }

    /// <summary>Lines of controls in two columns, keys right-aligned against their actions.</summary>
    private static void TwoColumns(Transform parent, IReadOnlyList<(string Key, string Action)> lines, Color accent)
    {
        int rows = (lines.Count + 1) / 2;
        for (int i = 0; i < lines.Count; i++)
        {
            int col = i / rows;
            int row = i % rows;
            // The left column holds the long mouse names.
            float keyRight = col == 0 ? -130f : 190f;
            float keyWidth = col == 0 ? 230f : 130f;
            float actionWidth = col == 0 ? 140f : 150f;
            float y = 156f + row * 46f;
            Label key = SceneKit.Text(parent, "Key", lines[i].Key, 22f, accent, bold: true, align: TextAlign.Right);
            SceneKit.Rect(key.GameObject).Place(new Vector2(0.5f, 0f), new Vector2(keyRight - keyWidth / 2f, y), new Vector2(keyWidth, 36f));
            Label action = SceneKit.Text(parent, "Action", lines[i].Action, 22f, Color.White, align: TextAlign.Left);
            SceneKit.Rect(action.GameObject).Place(new Vector2(0.5f, 0f), new Vector2(keyRight + 16f + actionWidth / 2f, y), new Vector2(actionWidth, 36f));
        }
    }

    private void Row(Transform card, params (string Name, string Text, bool Main, Action Act)[] buttons)
    {
        const float width = 196f, gap = 20f;
        float total = buttons.Length * width + (buttons.Length - 1) * gap;
        for (int i = 0; i < buttons.Length; i++)
        {
            float x = -total / 2f + width / 2f + i * (width + gap);
            Button b = SceneKit.Button(card, buttons[i].Name, buttons[i].Text, new Vector2(0.5f, 1f), new Vector2(x, -62f), new Vector2(width, 72f), _accent, buttons[i].Main, null);
            b.AddListener(buttons[i].Act);
            Buttons.Add(b);
            if (buttons[i].Main && card.Parent?.GameObject.GetComponent<FocusScope>() is { } focus)
            {
                focus.Main = b.GameObject;
            }
        }
    }

    private void Loading(Transform canvas, int index, string text)
    {
        Transform card = Popup(canvas, index, "LOADING", text, 240f, lose: false);
        LoadingDots dots = Popups[index].AddComponent<LoadingDots>();
        dots.Label = card.Find("Title")!.GameObject.GetComponent<Label>();
        Label tip = SceneKit.Text(card, "Tip", "Tip: the scroll wheel sets the scope's zoom.", 22f, Color.White);
        SceneKit.Rect(tip.GameObject).Place(new Vector2(0.5f, 1f), new Vector2(0f, -44f), new Vector2(620f, 32f));
    }
}
