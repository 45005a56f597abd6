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
        (int gun, int area, int rates, bool mobile, float smooth, int kills) = (gm.gunNum, gm.enviroNumber, gm.countRates, gm.mobileControls, gm.AIM_SMOOTH, gm.remainingTarget);
        using var prefs = new MemoryPreferences();
        Preferences.SetInt("currentLevel", 1);
        Preferences.SetInt("Level", 1);
        gm.gunNum = 1;
        gm.enviroNumber = 1;
        gm.countRates = 0;
        gameControler.instance = null;
        AdService.instance = null;
        Network.ReachabilityOverride = () => false;
        try
        {
            var runtime = new Runtime();
            // The music carrier comes from the menus and outlives their scenes.
            var music = new GameObject("bgSound");
            AudioSource musicSource = music.AddComponent<AudioSource>();
            EngineObject.DontDestroyOnLoad(music);
            var scenes = new List<SceneDefinition>();
            for (int i = 0; i < 4; i++)
            {
                string name = "screen" + i;
                scenes.Add(SceneDefinition.Simple(name, () => _ = new GameObject(name)));
            }
            scenes.Add(MissionScene.Definition);
            runtime.SceneManager.SetBuildList(scenes);
            runtime.SceneManager.LoadSceneNow(4);
            runtime.Tick(MissionWorld.Step);

            gameControler c = gameControler.instance!;
            Assert.NotNull(c);
            Assert.Equal(1, c.PlayedLevel);
            Assert.Equal(c.levelBullets[0], c.BulletsLeft);
            Assert.Equal(c.levelBullets[0].ToString(), c.levelBulletsText!.Text);
            Assert.Equal(c.levelTargets[0].ToString(), c.blueText!.Text);
            Assert.True(c.gameCanvas[0]!.Enabled);
            Assert.Same(c.bgMainSound, musicSource.Clip);

            GameObject[] bottles = GameObject.FindGameObjectsWithTag("bottle");
            Assert.Equal(c.levelTargets[0], bottles.Length);
            foreach (GameObject bottle in bottles)
            {
                bottle.GetComponent<ShooterDamageHandler>()!.ApplyDamage(1e6f);
                runtime.Tick(MissionWorld.Step);
            }
            Assert.True(c.gameWin);
            for (int i = 0; i < 160; i++)
            {
                runtime.Tick(MissionWorld.Step);
            }
            Assert.True(c.popUps[0]!.ActiveSelf);
            // The win is heard over the silenced game: the jingle and the crowd.
            Assert.True(AudioListener.Pause);
            Assert.True(c.outcomeSound!.IsPlaying);
            Assert.Same(c.winJingle, c.outcomeSound.Clip);
            Assert.True(c.cheerSound!.IsPlaying);
            Assert.Equal(2, Preferences.GetInt("Level"));
            Assert.InRange(Preferences.GetInt("coinsCounter"), 40, 59);
            Assert.Empty(log.AtLeast(LogLevel.Warning));
        }
        finally
        {
            (gm.gunNum, gm.enviroNumber, gm.countRates, gm.mobileControls, gm.AIM_SMOOTH) = (gun, area, rates, mobile, smooth);
            gameControler.instance = null;
            AdService.instance = null;
            Network.ReachabilityOverride = null;
            ShooterSettings.Reset();
        }
    }
}
