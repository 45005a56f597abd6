/*
 * Exercises the main menu scene as a player would, clicking buttons by object name and holding
 * keys on a headless runtime, and then the glass pane's trigger on its own. The menu tests check
 * which box is open, what consent is saved and whether the ad service started, the last being read
 * from the log. Restart stands for a later launch by replacing the runtime and seeding its
 * preferences before the menu loads. The trigger tests build a small pane with twenty particle
 * systems and move named objects into it.
 */
using System.Numerics;
using Longshot.Engine.Core;
using Longshot.Engine.Input;
using Longshot.Engine.Physics2D;
using Longshot.Engine.Platform;
using Longshot.Engine.Rendering;
using Longshot.Engine.Scenes;
using Longshot.Engine.UI;
using Longshot.Game.Effects;
using Longshot.Game.MainMenu;

namespace Longshot.Game.Tests.Menus;

/// <summary>The main menu scene: consent on first and later starts, the back key, play, and the glass pane's cracks.</summary>
public sealed class MainMenuTests : IDisposable
{
    /// <summary>
    /// Second scene of the build list; its marker object shows that the scene was really loaded.
    /// </summary>
    private static readonly SceneDefinition Next = SceneDefinition.Simple("next", static () => _ = new GameObject("NextMarker"));

    /// <summary>
    /// Not readonly, because Restart swaps in a new runtime in the middle of a test.
    /// </summary>
    private Headless _w = Start();

    public void Dispose() => _w.Dispose();

    private static Headless Start()
    {
        var w = new Headless(MainMenuScene.Definition, Next);
        w.Frame();
        return w;
    }

    /// <summary>A new process on the same save: a fresh runtime whose store holds <paramref name="saved"/>, then the menu.</summary>
    private void Restart(params (string Key, int Value)[] saved)
    {
        _w.Dispose();
        // Next comes first here so that the menu does not run before the saved values are in
        // place. Start uses the opposite order, since a first launch has nothing to seed.
        _w = new Headless(Next, MainMenuScene.Definition);
        foreach ((string key, int value) in saved)
        {
            Preferences.SetInt(key, value);
        }
        // Puts the menu back at index 0 and Next at index 1, then loads the menu now that it can
        // read the seeded preferences.
        _w.Runtime.SceneManager.SetBuildList(new[] { MainMenuScene.Definition, Next });
        _w.Runtime.SceneManager.LoadSceneNow(0);
        _w.Frame();
    }

    private static MainMenuController Menu() => Find("MenuCanvas").GetComponent<MainMenuController>()!;

    /// <summary>
    /// Throws with the name, so a missing object is reported as itself instead of as a null
    /// reference in the caller.
    /// </summary>
    private static GameObject Find(string name) => GameObject.Find(name) ?? throw new InvalidOperationException($"no active {name}");

    /// <summary>
    /// A null box counts as hidden, so a True result is the one that also proves the box exists.
    /// </summary>
    private static bool Shown(GameObject? box) => box != null && box.ActiveSelf;

    /// <summary>
    /// Click reports whether the button took the click; the button's name is the failure message.
    /// </summary>
    private static void Click(string button) => Assert.True(Find(button).GetComponent<Button>()!.Click(), button);

    /// <summary>
    /// Searches the log of the current runtime, so after Restart the answer is about the new
    /// launch.
    /// </summary>
    private bool AdsStarted() => _w.Log.Lines.Any(l => l.Text.StartsWith("ad initialize:", StringComparison.Ordinal));

    [Fact]
    public void First_start_asks_for_consent_starts_no_ads_and_ignores_the_back_key()
    {
        MainMenuController menu = Menu();
        // Despite its name, this property is true while the privacy box is open and false once it
        // has closed.
        Assert.True(menu.IsPrivacyHidden);
        Assert.True(Shown(menu.PrivacyBox));
        Assert.False(Shown(menu.PlayBox));
        Assert.False(AdsStarted());

        _w.Input.SetKey(KeyCode.Escape, true);
        _w.Run(0.2);
        Assert.False(Shown(menu.ExitBox));
        Assert.True(Shown(menu.PrivacyBox));
    }

    [Fact]
    public void Accepting_stores_consent_and_the_next_start_opens_on_play_with_the_service_started()
    {
        Click("AcceptButton");
        Assert.Equal(1, Preferences.GetInt("ConsentSet"));
        Assert.Equal(2, Preferences.GetInt("Privacy"));
        MainMenuController menu = Menu();
        Assert.False(menu.IsPrivacyHidden);
        Assert.True(Shown(menu.PlayBox));
        Assert.False(Shown(menu.PrivacyBox));
        Assert.True(AdsStarted());

        // The two values are the ones asserted above after accepting, handed over by hand to the
        // new runtime.
        Restart(("ConsentSet", 1), ("Privacy", 2));
        menu = Menu();
        Assert.True(Shown(menu.PlayBox));
        Assert.False(Shown(menu.PrivacyBox));
        Assert.True(AdsStarted());
    }

    [Fact]
    public void Declining_stores_nothing_and_the_next_start_asks_again()
    {
        Click("DeclineButton");
        Assert.True(Shown(Menu().PlayBox));
        Assert.Equal(0, Preferences.GetInt("ConsentSet"));
        Assert.Equal(0, Preferences.GetInt("Privacy"));
        Assert.False(AdsStarted());

        // No values are passed because declining left both keys at 0, the same state as a first
        // start.
        Restart();
        Assert.True(Shown(Menu().PrivacyBox));
        Assert.False(AdsStarted());
    }

    [Fact]
    public void Consent_value_2_written_elsewhere_also_starts_the_service()
    {
        // Accepting writes ConsentSet 1; this start must treat 2 in the same way.
        Restart(("ConsentSet", 2), ("Privacy", 2));
        Assert.True(AdsStarted());
        Assert.True(Shown(Menu().PlayBox));
    }

    [Fact]
    public void A_back_key_still_held_from_the_screen_before_does_not_ask_to_quit()
    {
        Restart(("ConsentSet", 2), ("Privacy", 2));
        _w.Runtime.SceneManager.LoadSceneNow(1);
        _w.Frame();
        // Escape went back from the next screen and is still down when the menu comes up.
        _w.Input.SetKey(KeyCode.Escape, true);
        // This frame takes in the press while the next scene is still active. Without it the key
        // would go down freshly in the menu, which is the case that does open the exit box.
        _w.Frame();
        _w.Runtime.SceneManager.LoadSceneNow(0);
        _w.Run(0.5);
        MainMenuController menu = Menu();
        Assert.False(Shown(menu.ExitBox));

        // Letting go for one frame and pressing again makes a new press, which the menu must
        // answer.
        _w.Input.SetKey(KeyCode.Escape, false);
        _w.Frame();
        _w.Input.SetKey(KeyCode.Escape, true);
        _w.Frame();
        Assert.True(Shown(menu.ExitBox));
    }

    [Fact]
    public void The_back_key_opens_the_exit_box_except_while_the_privacy_box_is_open()
    {
        Click("DeclineButton");
        MainMenuController menu = Menu();
        // Declining closed the first privacy box, so this one is reopened from the play box and
        // must block the back key just the same.
        Click("PrivacyButton");
        Assert.True(menu.IsPrivacyHidden);
        _w.Input.SetKey(KeyCode.Escape, true);
        _w.Run(0.1);
        Assert.False(Shown(menu.ExitBox));
        _w.Input.SetKey(KeyCode.Escape, false);
        _w.Frame();

        Click("DeclineButton");
        _w.Input.SetKey(KeyCode.Escape, true);
        _w.Frame();
        Assert.True(Shown(menu.ExitBox));
        Assert.False(Shown(menu.PlayBox));
        // Held: "stay" closes the box, and the next frame opens it again.
        Click("ExitNoButton");
        // The key was pressed while the menu was already up, so holding it keeps asking, unlike a
        // key carried over from another scene.
        _w.Frame();
        Assert.True(Shown(menu.ExitBox));
        _w.Input.SetKey(KeyCode.Escape, false);
        _w.Frame();
        // With the key released a frame earlier, the same click now closes the box for good and
        // brings the play box back.
        Click("ExitNoButton");
        _w.Run(0.1);
        Assert.False(Shown(menu.ExitBox));
        Assert.True(Shown(menu.PlayBox));
    }

    [Fact]
    public void Play_loads_build_index_1()
    {
        Click("AcceptButton");
        Click("PlayButton");
        _w.Run(0.1);
        Assert.Equal(1, _w.Runtime.SceneManager.ActiveIndex);
        Assert.NotNull(GameObject.Find("NextMarker"));
    }

    [Fact]
    public void The_scene_has_every_object_its_scripts_find_by_name()
    {
        foreach (string name in new[] { "bgSound", "btnSound", "collision", "partical1", "GlassPane", "TargetCard", "PlayBadge" })
        {
            Assert.NotNull(GameObject.Find(name));
        }
        for (int i = 1; i <= 20; i++)
        {
            Assert.NotNull(GameObject.Find("crackParticle" + i)?.GetComponent<ParticleSystem>());
        }
        // The collision system plays from the start, while the crack systems wait for their shot.
        Assert.True(Find("collision").GetComponent<ParticleSystem>()!.IsPlaying);
        Assert.False(Find("crackParticle1").GetComponent<ParticleSystem>()!.IsPlaying);
        Assert.DoesNotContain(_w.Warnings(), l => l.Contains("no active object", StringComparison.Ordinal));
    }

    [Fact]
    public void The_shots_reach_the_pane_and_start_every_crack()
    {
        // An object that enters the pane is removed, so crack11 no longer being found means its
        // shot arrived. The limit of 30 s keeps a shot that misses from hanging the test.
        Assert.True(_w.RunUntil(() => GameObject.Find("crack11") == null, 30));
        Assert.Null(GameObject.Find("crack1"));
        Assert.DoesNotContain(_w.Warnings(), l => l.Contains("crack", StringComparison.Ordinal));
    }
}

/// <summary>The glass pane's trigger: which particle systems each entering object starts.</summary>
public sealed class CollisionScriptTests : IDisposable
{
    private readonly Headless _w = new();
    /// <summary>
    /// Keyed by object name, so a test can compare names or pick out one system.
    /// </summary>
    private readonly Dictionary<string, ParticleSystem> _systems = new(StringComparer.Ordinal);

    /// <summary>
    /// Builds a 2 × 2 trigger and twenty stopped systems, each firing one burst of 10 at time 0.
    /// With an emission rate of 0 the burst is the sole source of particles, and their 5 s lifetime
    /// outlasts the 1 s duration, so a count of 10 means one start. The frame runs after all twenty
    /// exist, so the script can find them by name.
    /// </summary>
    public CollisionScriptTests()
    {
        var pane = new GameObject("Pane");
        pane.AddComponent<BoxCollider2D>().Size = new Vector2(2f, 2f);
        pane.GetComponent<BoxCollider2D>()!.IsTrigger = true;
        pane.AddComponent<CollisionScript>();
        for (int i = 1; i <= 20; i++)
        {
            var go = new GameObject("crackParticle" + i);
            ParticleSystem p = go.AddComponent<ParticleSystem>();
            p.PlayOnAwake = false;
            p.Looping = false;
            p.Duration = 1f;
            p.EmissionRate = 0f;
            p.StartLifetime = new FloatRange(5f);
            p.Bursts = new[] { new ParticleBurst(0f, 10) };
            p.Stop(clear: true);
            _systems.Add(go.Name, p);
        }
        _w.Frame();
    }

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// Creates the object at x = 5, clear of the pane whose edge is at x = 1, and lets a frame pass
    /// there. The jump to the centre then makes the next frame see an entry, not an overlap that
    /// existed from the start.
    /// </summary>
    private GameObject Enter(string name)
    {
        var go = new GameObject(name);
        go.Transform.Position = new Vector3(5f, 0f, 0f);
        go.AddComponent<CircleCollider2D>().Radius = 0.1f;
        _w.Frame();
        go.Transform.Position = Vector3.Zero;
        _w.Frame();
        return go;
    }

    /// <summary>
    /// Sorts by the number after the prefix, because as text crackParticle10 would come before
    /// crackParticle9.
    /// </summary>
    private string[] Playing() => _systems.Where(s => s.Value.IsPlaying).Select(s => s.Key).OrderBy(n => int.Parse(n["crackParticle".Length..])).ToArray();

    /// <summary>
    /// The second value lists the numbers of the systems that must play. The last three names match
    /// no crack, so their objects are removed but start nothing; Crack1 shows that letter case
    /// counts.
    /// </summary>
    [Theory]
    [InlineData("crack1", "1 2")]
    [InlineData("crack2", "3 4 5")]
    [InlineData("crack3", "6")]
    [InlineData("crack4", "7 8")]
    [InlineData("crack5", "9")]
    [InlineData("crack6", "10 11 12")]
    [InlineData("crack7", "13 14")]
    [InlineData("crack8", "15")]
    [InlineData("crack9", "16")]
    [InlineData("crack10", "17 18")]
    [InlineData("crack11", "19 20")]
    [InlineData("crack12", "")]
    [InlineData("Crack1", "")]
    [InlineData("bullet", "")]
    public void An_entering_object_is_removed_and_starts_its_own_particles(string name, string expected)
    {
        GameObject entering = Enter(name);

        Assert.True(entering.IsDestroyed);
        // Splitting an empty string gives one empty piece, which would turn into the name
        // "crackParticle", so no expected systems needs its own case.
        string[] want = expected.Length == 0 ? Array.Empty<string>() : expected.Split(' ').Select(n => "crackParticle" + n).ToArray();
        Assert.Equal(want, Playing());
    }

    [Fact]
    public void A_system_still_playing_is_not_restarted()
    {
        ParticleSystem shards = _systems["crackParticle6"];
        Enter("crack3");
        // 0.3 s is well within the 1 s duration, so the second object enters while the system
        // still plays.
        _w.Run(0.3);
        Assert.Equal(10, shards.ParticleCount);

        // A restart would fire the burst again.
        GameObject again = Enter("crack3");
        _w.Frame();
        Assert.True(again.IsDestroyed);
        Assert.True(shards.IsPlaying);
        Assert.Equal(10, shards.ParticleCount);
    }
}
