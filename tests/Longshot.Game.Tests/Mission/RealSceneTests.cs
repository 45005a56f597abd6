/*
 * Plays level 1 in the mission scene, from loading to the win popup, and checks the state after
 * each stage. The test first puts shared static state into a known start: preferences, GameManager
 * fields, the two Instance fields and the network override. It then loads the scene at index 4,
 * breaks each tagged bottle through its damage handler and ticks past the delay before the result.
 * The order matters, because the statics must be set before the scene's own code reads them.
 */
using Longshot.Engine.Audio;
using Longshot.Engine.Core;
using Longshot.Engine.Platform;
using Longshot.Engine.Scenes;
using Longshot.Game.Ads;
using Longshot.Game.Mission;
using Longshot.Shooter;

namespace Longshot.Game.Tests.Mission;

/// <summary>The controller in the game's own mission scene (index 4 of the build list, as in the campaign).</summary>
public sealed class RealSceneTests
{
    [Fact]
    public void Level_1_of_the_real_scene_sets_up_and_is_won_by_breaking_every_bottle()
    {
        using var log = new LogCapture();
        GameManager gm = GameManager.Instance;
        (int gun, int area, int rates, bool mobile, float smooth, int kills) = (gm.GunNumber, gm.AreaNumber, gm.CountRates, gm.MobileControls, gm.AimSmoothing, gm.KillCount);
        using var prefs = new MemoryPreferences();
        Preferences.SetInt("currentLevel", 1);
        Preferences.SetInt("Level", 1);
        gm.GunNumber = 1;
        gm.AreaNumber = 1;
        gm.CountRates = 0;
        MissionController.Instance = null;
        AdService.Instance = null;
        // Makes the game see no network for the whole run; the finally block sets it to null again
        // so that the override does not reach other tests.
        Network.ReachabilityOverride = () => false;
        try
        {
            var runtime = new Runtime();
            // The music carrier comes from the menus and outlives their scenes.
            var music = new GameObject("bgSound");
            // Kept so that the clip can be checked below: the controller has to find this
            // carried-over source and put its own music on it.
            AudioSource musicSource = music.AddComponent<AudioSource>();
            EngineObject.DontDestroyOnLoad(music);
            var scenes = new List<SceneDefinition>();
            // Four placeholder scenes take indexes 0 to 3, so the mission scene added after the
            // loop lands on index 4.
            for (int i = 0; i < 4; i++)
            {
                // Declared inside the loop so that each scene's lambda captures a name of its own,
                // even if it runs after the loop has ended.
                string name = "screen" + i;
                scenes.Add(SceneDefinition.Simple(name, () => _ = new GameObject(name)));
            }
            scenes.Add(MissionScene.Definition);
            runtime.SceneManager.SetBuildList(scenes);
            runtime.SceneManager.LoadSceneNow(4);
            runtime.Tick(MissionWorld.Step);

            MissionController c = MissionController.Instance!;
            Assert.NotNull(c);
            Assert.Equal(1, c.PlayedLevel);
            // The per-level arrays start at zero, so entry 0 holds the figures of level 1.
            Assert.Equal(c.LevelBullets[0], c.BulletsLeft);
            Assert.Equal(c.LevelBullets[0].ToString(), c.LevelBulletsText!.Text);
            Assert.Equal(c.LevelTargets[0].ToString(), c.BlueText!.Text);
            Assert.True(c.GameCanvas[0]!.Enabled);
            Assert.Same(c.BgMainSound, musicSource.Clip);

            GameObject[] bottles = GameObject.FindGameObjectsWithTag("bottle");
            Assert.Equal(c.LevelTargets[0], bottles.Length);
            foreach (GameObject bottle in bottles)
            {
                bottle.GetComponent<ShooterDamageHandler>()!.ApplyDamage(1e6f);
                runtime.Tick(MissionWorld.Step);
            }
            Assert.True(c.IsWon);
            // 160 frames of 0.02 s are 3.2 s, just past the 3 s between the last target and the
            // result.
            for (int i = 0; i < 160; i++)
            {
                runtime.Tick(MissionWorld.Step);
            }
            Assert.True(c.PopUps[0]!.ActiveSelf);
            // The win is heard over the silenced game: the jingle and the crowd.
            Assert.True(AudioListener.Pause);
            Assert.True(c.OutcomeSound!.IsPlaying);
            Assert.Same(c.WinJingle, c.OutcomeSound.Clip);
            Assert.True(c.CheerSound!.IsPlaying);
            Assert.Equal(2, Preferences.GetInt("Level"));
            // The store started without coins, so the balance is the reward alone; both ends of
            // the range are allowed.
            Assert.InRange(Preferences.GetInt("coinsCounter"), 40, 59);
            Assert.Empty(log.AtLeast(LogLevel.Warning));
        }
        finally
        {
            (gm.GunNumber, gm.AreaNumber, gm.CountRates, gm.MobileControls, gm.AimSmoothing) = (gun, area, rates, mobile, smooth);
            MissionController.Instance = null;
            AdService.Instance = null;
            Network.ReachabilityOverride = null;
            ShooterSettings.Reset();
        }
    }
}
