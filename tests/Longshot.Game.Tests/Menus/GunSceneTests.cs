/*
 * Drives the gun screen inside a headless runtime: most tests seed the saved preferences, load the
 * screen beside a stub scene, press buttons by object name, then check labels, overlays, saved
 * keys and the active scene. Page p shows gun p + 1, and page p from 1 to 3 has its lock state
 * under "gunNumber" + p, where 1 means locked and 2 means owned. Preferences, GameManager.Instance
 * and GameSettings.Current are reached statically, so a test that alters them can affect the next
 * unless they are put back. Seeding has to come before the scene loads, and frames have to run
 * before a glide or scene change can be checked.
 */
using System.Numerics;
using Longshot.Engine.Core;
using Longshot.Engine.Effects;
using Longshot.Engine.Input;
using Longshot.Engine.Platform;
using Longshot.Engine.Rendering;
using Longshot.Engine.Scenes;
using Longshot.Engine.Storage;
using Longshot.Engine.UI;
using Longshot.Game.Effects;
using Longshot.Game.GunScreen;
using Longshot.Game.Mission;
using Longshot.Game.Screens;
using Longshot.Game.Settings;

namespace Longshot.Game.Tests.Menus;

/// <summary>
/// The gun screen as the game builds it: first-run lock defaults, buying with the exact price, playing an
/// owned gun, too few coins, the back button, the buy-or-play button's text, bad data, and a drag on the
/// rifle turning the rifle rather than the pages.
/// </summary>
public sealed class GunSceneTests : IDisposable
{
    /// <summary>
    /// The marker object is what lets a test tell that this scene was really built, beyond the
    /// active index having changed.
    /// </summary>
    private static readonly SceneDefinition Stub = SceneDefinition.Simple("stub", static () => _ = new GameObject("StubMarker"));

    private readonly Headless _w = new(Stub);
    /// <summary>
    /// Remembered because the gun number lives on a shared instance that outlasts the test; Dispose
    /// writes it back.
    /// </summary>
    private readonly int _gunNum = GameManager.Instance.GunNumber;

    public void Dispose()
    {
        GameManager.Instance.GunNumber = _gunNum;
        _w.Dispose();
    }

    /// <summary>Opens the gun screen at <paramref name="index"/> of the build list with <paramref name="saved"/> in the store.</summary>
    private void Open(int index = 0, params (string Key, int Value)[] saved)
    {
        // Written before the load, so the screen finds these values when it starts.
        foreach ((string key, int value) in saved)
        {
            Preferences.SetInt(key, value);
        }
        // The gun screen lands at the requested index with the stub in the other place: after it
        // for index 0, so playing has a scene to go to, and before it for index 1, so the back
        // button has one.
        SceneDefinition[] list = index == 0 ? new[] { GunScreenScene.Definition, Stub } : new[] { Stub, GunScreenScene.Definition };
        _w.Runtime.SceneManager.SetBuildList(list);
        _w.Runtime.SceneManager.LoadSceneNow(index);
        _w.Frame();
    }

    private static GameObject Find(string name) => GameObject.Find(name) ?? throw new InvalidOperationException($"no active {name}");

    private static GunShop Shop() => Find("GunCanvas").GetComponent<GunShop>()!;

    private static ScrollSnapRect Pages() => Find(GunScreenScene.ScrollViewName).GetComponent<ScrollSnapRect>()!;

    /// <summary>
    /// The button name doubles as the failure message, so a refused click says which button it was.
    /// </summary>
    private static void Click(string button) => Assert.True(Find(button).GetComponent<Button>()!.Click(), button);

    private static string SelectText() => Find(GunScreenScene.SelectButtonName).GetComponentInChildren<Label>()!.Text;

    /// <summary>
    /// The overlay list starts at page 1, because page 0 has no lock: page 1 reads entry 0, and
    /// passing 0 would index out of range.
    /// </summary>
    private static bool LockShown(int page) => Shop().GunLocks![page - 1]!.ActiveSelf;

    /// <summary>
    /// Moves forward by clicking, then waits for the glide to end. Asking for a page before the
    /// current one clicks nothing and fails at the last assertion.
    /// </summary>
    private void ShowPage(int page)
    {
        ScrollSnapRect pages = Pages();
        // No frame runs inside this loop, so it ends only if CurrentPage advances during the click
        // itself, ahead of the glide.
        while (pages.CurrentPage < page)
        {
            Click(GunScreenScene.NextPageButtonName);
        }
        Assert.True(_w.RunUntil(() => !pages.Lerp, 5));
        _w.Frame();
        Assert.Equal(page, pages.CurrentPage);
    }

    private void AssertStillHere()
    {
        // Gives a wrongly requested scene load time to happen; checking straight after the click
        // could miss it.
        _w.Run(0.1);
        Assert.Equal(0, _w.Runtime.SceneManager.ActiveIndex);
        Assert.Null(GameObject.Find("StubMarker"));
    }

    private void AssertLoaded(int index)
    {
        _w.Run(0.1);
        Assert.Equal(index, _w.Runtime.SceneManager.ActiveIndex);
        Assert.NotNull(GameObject.Find("StubMarker"));
    }

    [Fact]
    public void The_shots_switch_saves_the_mode_in_the_campaign_and_names_it()
    {
        Open();
        string Text() => Find(GunScreenScene.ShotModeButtonName).GetComponentInChildren<Label>()!.Text;
        Assert.Equal("SHOTS: CLASSIC", Text());
        // Opening the screen must not write the default; the key appears with the first press.
        Assert.False(Preferences.HasKey("shotMode"));

        Click(GunScreenScene.ShotModeButtonName);
        Assert.Equal("SHOTS: MARKSMAN", Text());
        Assert.Equal(1, Preferences.GetInt("shotMode"));

        Click(GunScreenScene.ShotModeButtonName);
        Assert.Equal("SHOTS: CLASSIC", Text());
        Assert.Equal(0, Preferences.GetInt("shotMode"));
    }

    [Fact]
    public void The_marksman_note_names_the_key_bound_to_hold_the_breath()
    {
        // The settings object is static, so the finally block restores it even when an assertion
        // throws.
        GameSettings saved = GameSettings.Current;
        try
        {
            GameSettings.Current = new GameSettings();
            GameSettings.Current.Bindings.Bind(Controls.HoldBreath, KeyCode.LeftControl);
            Open(0, ("shotMode", 1));
            Assert.Equal("Drop, wind and sway. Left Control holds breath.", Find("ShotModeNote").GetComponent<Label>()!.Text);
        }
        finally
        {
            GameSettings.Current = saved;
        }
    }

    [Fact]
    public void The_shots_switch_opens_on_the_saved_mode()
    {
        Open(0, ("shotMode", 1));
        Assert.Equal("SHOTS: MARKSMAN", Find(GunScreenScene.ShotModeButtonName).GetComponentInChildren<Label>()!.Text);
    }

    [Fact]
    public void Each_card_reads_as_a_player_would_with_no_internal_object_names()
    {
        Open();
        // Inactive labels are included, so text on hidden objects is checked as well.
        Label[] labels = Find("GunCanvas").GetComponentsInChildren<Label>(includeInactive: true);
        for (int slot = 1; slot <= 4; slot++)
        {
            string id = Longshot.Shooter.ShooterRig.Facts(slot).Name;
            Assert.DoesNotContain(labels, l => l.Text.Contains(id, StringComparison.Ordinal));
        }
        string[] models = labels.Where(l => l.GameObject.Name == "GunModel").Select(l => l.Text).ToArray();
        Assert.Equal(4, models.Length);
        Assert.All(models, m => Assert.Matches(@"^\d+(\.\d)?× SCOPE · \d+(\.\d)? S RELOAD$", m));
    }

    // zoomed field of view (degrees), reload (s) -> the card's line
    [Theory]
    [InlineData(60f, 2f, "1× SCOPE · 2 S RELOAD")]
    [InlineData(16.4264f, 2.5f, "4× SCOPE · 2.5 S RELOAD")]
    [InlineData(0f, 1.5f, "1× SCOPE · 1.5 S RELOAD")]
    public void The_line_under_the_title_gives_the_scope_magnification_and_the_reload_time(float zoomFov, float reload, string line)
    {
        // The 4× row follows the ratio of half-angle tangents against 60 degrees: tan 30° / tan
        // 8.2132° = 0.5774 / 0.1443 = 4, whereas dividing the angles would give about 3.65. A
        // zoomed view of 0 has no usable tangent and must read as 1×.
        var facts = new Longshot.Shooter.RifleFacts("4SniperA", 10, 100f, 1f, reload, zoomFov, 1f);
        Assert.Equal(line, GunScreenScene.Specs(facts));
    }

    [Fact]
    public void A_fresh_install_owns_gun_3_and_locks_guns_2_and_4()
    {
        Open();

        // Key numbers trail gun numbers by one: gunNumber1 is gun 2, gunNumber2 is gun 3 and
        // gunNumber3 is gun 4.
        Assert.Equal(1, Preferences.GetInt("gunNumber1"));
        Assert.Equal(2, Preferences.GetInt("gunNumber2"));
        Assert.Equal(1, Preferences.GetInt("gunNumber3"));
        Assert.True(LockShown(1));
        Assert.False(LockShown(2));
        Assert.True(LockShown(3));
        Assert.Equal("0", Find(GunScreenScene.CoinsTextName).GetComponent<Label>()!.Text);
        Assert.Equal("PLAY", SelectText());
        Assert.DoesNotContain(_w.Warnings(), l => l.Contains("no active object", StringComparison.Ordinal) || l.Contains("page selection", StringComparison.Ordinal));
    }

    [Fact]
    public void Stored_lock_states_are_kept_and_owned_guns_show_no_lock()
    {
        // These states are the exact opposite of the first-run defaults 1, 2, 1, so any default
        // written over a stored value shows up.
        Open(0, ("gunNumber1", 2), ("gunNumber2", 1), ("gunNumber3", 2), ("coinsCounter", 500));

        Assert.Equal(2, Preferences.GetInt("gunNumber1"));
        Assert.Equal(1, Preferences.GetInt("gunNumber2"));
        Assert.Equal(2, Preferences.GetInt("gunNumber3"));
        Assert.False(LockShown(1));
        Assert.True(LockShown(2));
        Assert.False(LockShown(3));
        Assert.Equal("500", Find(GunScreenScene.CoinsTextName).GetComponent<Label>()!.Text);
    }

    [Fact]
    public void Buying_with_exactly_the_price_stays_on_the_screen_and_a_second_press_plays_with_the_gun()
    {
        // Gun 2 costs 80, so this balance sits on the boundary where a strict "more than"
        // comparison would refuse the sale.
        Open(0, ("coinsCounter", 80));
        ShowPage(1);
        Assert.Equal("BUY  80", SelectText());
        Assert.NotNull(Find(GunScreenScene.SelectButtonName).GetComponent<ScaleBtnEffect>());
        // Held across the purchase so that the later check sees the tint change on this same
        // material.
        Material rifle = Find("8SniperLow").GetComponent<MeshRenderer>()!.Material!;
        Assert.NotEqual(Color.White, rifle.Color);

        Click(GunScreenScene.SelectButtonName);
        Assert.Equal(0, Preferences.GetInt("coinsCounter"));
        Assert.Equal(2, Preferences.GetInt("gunNumber1"));
        // Buying also selects the gun, before anything is played.
        Assert.Equal(2, GameManager.Instance.GunNumber);
        Assert.False(LockShown(1));
        Assert.Equal("0", Find(GunScreenScene.CoinsTextName).GetComponent<Label>()!.Text);
        // Besides checking the scene, this runs the frames in which the button can change from
        // buying to playing.
        AssertStillHere();
        Assert.Equal("PLAY", SelectText());
        Assert.Null(Find(GunScreenScene.SelectButtonName).GetComponent<ScaleBtnEffect>());
        Assert.Equal(Color.White, rifle.Color);

        Click(GunScreenScene.SelectButtonName);
        AssertLoaded(1);
        Assert.Equal(2, GameManager.Instance.GunNumber);
    }

    /// <summary>
    /// The disk refuses the purchase's write (0), or the write after the first one, where the balance used
    /// to be saved apart from the gun (1). A later run must find the coins and the gun together, paid and
    /// owned or neither, and the screen must show what is saved.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void A_purchase_the_disk_refuses_part_way_never_takes_the_coins_without_the_gun(int writesBeforeFailure)
    {
        using var prefs = new FreshPreferences();
        var disk = new FillingDisk();
        // The failing disk has to be in place before Open seeds the coins, so the seed goes
        // through it too.
        prefs.Use(disk);
        Open(0, ("coinsCounter", 80));
        ShowPage(1);

        // Armed once the screen is open and seeded, so the count starts at the purchase's own
        // writes.
        disk.FailAfter(writesBeforeFailure);
        Click(GunScreenScene.SelectButtonName);
        _w.Frame();

        // Reads back what reached the disk, which the assertions below compare with the values the
        // running game holds.
        PreferenceStore later = prefs.Reopen();
        (int coins, int gun) = (later.GetInt("coinsCounter"), later.GetInt("gunNumber1"));
        // Either unpaid and locked (80, 1) or paid and owned (0, 2); a pair such as (0, 1) would
        // mean coins lost for nothing.
        Assert.True((coins, gun) is (80, 1) or (0, 2), $"saved: {coins} coins, gun 2 in state {gun}");
        Assert.Equal(coins, Preferences.GetInt("coinsCounter"));
        Assert.Equal(gun, Preferences.GetInt("gunNumber1"));
        bool bought = gun == 2;
        // Success with one write allowed shows that coins and gun are saved together in a single
        // write.
        Assert.Equal(bought, writesBeforeFailure > 0);
        Assert.Equal(!bought, GameObject.Find(GunScreenScene.PurchaseFailedPopupName) != null);
        Assert.Equal(!bought, LockShown(1));
        Assert.Equal(bought ? "PLAY" : "BUY  80", SelectText());
        Assert.Equal(bought ? "0" : "80", Find(GunScreenScene.CoinsTextName).GetComponent<Label>()!.Text);
        AssertStillHere();
    }

    [Theory]
    [InlineData(1, 79)]
    [InlineData(3, 399)]
    public void Too_few_coins_show_the_popup_and_change_nothing(int page, int coins)
    {
        // Both rows are one coin short, of 80 for gun 2 and of 400 for gun 4.
        Open(0, ("coinsCounter", coins));
        // A known starting gun, different from both guns on offer, so that a refused purchase
        // which still selected one would be noticed.
        GameManager.Instance.GunNumber = 1;
        ShowPage(page);

        Click(GunScreenScene.SelectButtonName);

        Assert.True(Find(GunScreenScene.WarningPopupName).ActiveSelf);
        Assert.Equal(coins, Preferences.GetInt("coinsCounter"));
        Assert.Equal(1, Preferences.GetInt(GunShop.LockKeys[page - 1]));
        Assert.Equal(1, GameManager.Instance.GunNumber);
        Assert.True(LockShown(page));
        AssertStillHere();

        Click(GunScreenScene.WarningCloseButtonName);
        Assert.Null(GameObject.Find(GunScreenScene.WarningPopupName));
    }

    [Theory]
    [InlineData(0, 1)]
    [InlineData(2, 3)]
    public void An_owned_page_plays_its_gun(int page, int gun)
    {
        Open();
        // Starts from a gun that neither row expects, so the final check can pass only if playing
        // set the number.
        GameManager.Instance.GunNumber = 4;
        ShowPage(page);

        Click(GunScreenScene.SelectButtonName);

        AssertLoaded(1);
        Assert.Equal(gun, GameManager.Instance.GunNumber);
    }

    [Fact]
    public void Back_loads_the_scene_before()
    {
        Open(1);
        Assert.Equal(1, _w.Runtime.SceneManager.ActiveIndex);

        Click(GunScreenScene.BackButtonName);

        AssertLoaded(0);
    }

    [Fact]
    public void A_page_without_a_gun_or_a_short_price_list_is_logged_and_changes_nothing()
    {
        // More than the dearest price of 400, so a refusal below comes from the bad data and not
        // from a lack of coins.
        Open(0, ("coinsCounter", 1000));
        GameManager.Instance.GunNumber = 1;
        GunShop shop = Shop();

        // Set directly, which puts the page outside the four that exist.
        Pages().CurrentPage = 7;
        shop.SelectGun();
        Assert.Contains(_w.Warnings(), l => l.Contains("page 7", StringComparison.Ordinal));

        Pages().SetPage(1);
        // The one entry left is the price of the gun on this page, so the refusal shows that the
        // list's length is checked, not just the entry needed.
        shop.GunPrices = new[] { 80 };
        shop.SelectGun();
        Assert.Contains(_w.Warnings(), l => l.Contains("price list", StringComparison.Ordinal));

        // Prices are made whole again so that the missing overlay list is the sole fault reached.
        shop.GunPrices = new[] { 80, 250, 400 };
        shop.GunLocks = null;
        shop.SelectGun();
        Assert.Contains(_w.Warnings(), l => l.Contains("lock overlay list", StringComparison.Ordinal));

        Assert.Equal(1000, Preferences.GetInt("coinsCounter"));
        Assert.Equal(1, Preferences.GetInt("gunNumber1"));
        Assert.Equal(1, GameManager.Instance.GunNumber);
        AssertStillHere();
    }

    [Fact]
    public void A_drag_on_the_rifle_turns_it_and_leaves_the_page_while_a_drag_beside_it_turns_the_page()
    {
        Open();
        _w.Run(0.1);
        Transform rifle = Find("4SniperAMount").Transform;
        Camera camera = Camera.Main!;
        // Aims 0.44 above the mount, then projects that point to the screen so the touch starts on
        // the rifle.
        Vector3 screen = camera.WorldToScreenPoint(rifle.Position + new Vector3(0f, 0.44f, 0f));
        var onRifle = new Vector2(screen.X, screen.Y);
        float yaw = rifle.EulerAngles.Y;

        Drag(onRifle, -300f);
        Assert.True(_w.RunUntil(() => !Pages().Lerp, 5));
        Assert.Equal(0, Pages().CurrentPage);
        // DeltaAngle takes the short way round, so a turn from 350 to 30 degrees counts as 40 and
        // not 320.
        Assert.True(MathF.Abs(MathUtil.DeltaAngle(yaw, rifle.EulerAngles.Y)) > 20f, "the rifle did not turn");
        // With the automatic spin off, the turn is held by the drag and not carried on by the
        // spin.
        Assert.False(rifle.GetComponent<AutoSpin>()!.Enabled);

        Drag(new Vector2(240f, 600f), -300f);
        Assert.Equal(1, Pages().CurrentPage);
        Assert.True(_w.RunUntil(() => !Pages().Lerp, 5));
        _w.Frame();
        // One page moves the camera by one Spacing, measured from its resting place on page 0.
        Assert.Equal(GunScreenScene.Spacing, camera.Transform.Position.X - CameraHomeX(), 3);
    }

    [Fact]
    public void Spinning_pulsing_and_gliding_between_pages_allocate_nothing_per_frame()
    {
        Open();
        ScrollSnapRect pages = Pages();
        // Warm up: visit every page once, so each label has been set and the pulse has run.
        for (int p = 1; p < 4; p++)
        {
            pages.LerpToPage(p);
            _w.Run(1);
        }
        // Settles on the locked page before measuring, so that the glide there is not counted.
        pages.LerpToPage(1);
        _w.Run(1);

        // Sitting on a locked page with its pulsing buy button, then gliding between the two owned guns.
        long before = GC.GetAllocatedBytesForCurrentThread();
        _w.Run(1);
        long onBuyPage = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.NotNull(Find(GunScreenScene.SelectButtonName).GetComponent<ScaleBtnEffect>());
        // Jumps back without a glide, and the frame that applies it stays outside the measured
        // stretch.
        pages.SetPage(0);
        _w.Frame();
        before = GC.GetAllocatedBytesForCurrentThread();
        pages.LerpToPage(2);
        _w.Run(0.8);
        pages.LerpToPage(0);
        _w.Run(0.8);
        long gliding = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, pages.CurrentPage);
        Assert.Equal(0, onBuyPage);
        Assert.Equal(0, gliding);
    }

    /// <summary>
    /// The offset is 180 / 1280 = 0.140625 of a Spacing, on the negative side of X.
    /// </summary>
    private static float CameraHomeX() => -(820f - 640f) / 1280f * GunScreenScene.Spacing;

    /// <summary>
    /// Presses for one frame, moves in ten equal steps of one frame and lifts at the last position,
    /// so a dx of -300 gives -30 a frame and the release adds no movement.
    /// </summary>
    private void Drag(Vector2 from, float dx)
    {
        _w.Input.SetTouch(0, from, down: true);
        _w.Frame();
        for (int k = 1; k <= 10; k++)
        {
            _w.Input.SetTouch(0, from + new Vector2(dx * k / 10f, 0f), down: true);
            _w.Frame();
        }
        _w.Input.SetTouch(0, from + new Vector2(dx, 0f), down: false);
        _w.Frame();
    }
}
