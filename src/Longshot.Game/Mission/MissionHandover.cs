using Longshot.Engine.Audio;
using Longshot.Engine.Core;
using Longshot.Engine.UI;
using Longshot.Game.Progression;

namespace Longshot.Game.Mission;

/// <summary>
/// The part of a mission scene both campaigns share: handing the controller the interface and the scene's
/// parts, and the story panel that says the level data could not be read, whose button leads back to the title.
/// </summary>
internal static class MissionHandover
{
    /// <summary>
    /// Hands <paramref name="controller"/> its session, the interface's panels, counters, popups and canvases,
    /// the scene's parts, and the music and outcome sounds.
    /// </summary>
    public static void HandOver(gameControler controller, MissionSceneUi ui, MissionParts parts)
    {
        controller.Session = parts.Session;
        controller.levelsParent = parts.LevelsParent;
        controller.gamePlayer = parts.Player;
        controller.playerCam = parts.PlayerCamera;
        controller.gameTerrain = parts.SharedTerrain;
        controller.ammo = parts.Ammo;
        controller.weaponCam = parts.WeaponView;
        controller.Story = ui.Story;
        controller.targetText = ui.CheckpointText;
        // The briefing card's label is where the briefing types; the story panel goes at once as the mission starts.
        controller.storyText = ui.BriefingText;
        controller.swipeUpTutorial = ui.SwipeUp;
        controller.blueText = ui.TargetsText;
        controller.levelBulletsText = ui.BulletsText;
        controller.coinText = ui.CoinText;
        controller.levelBullets = parts.Bullets;
        controller.levelTargets = parts.Targets;
        controller.gameEnvironments = parts.Areas;
        controller.rewardText = ui.RewardText;
        controller.recordsTable = ui.Records;
        controller.popUps = ui.Popups;
        controller.gameCanvas = ui.Canvases;
        controller.people = Array.Empty<GameObject?>();
        controller.bgMainSound = SoundBank.MusicLoop;
        var jingle = new GameObject("outcomeSound");
        AudioSource jingleSource = jingle.AddComponent<AudioSource>();
        jingleSource.IgnoreListenerPause = true;
        jingleSource.Volume = 0.8f;
        controller.outcomeSound = jingleSource;
        controller.winJingle = SoundBank.WinJingle;
        controller.loseSting = SoundBank.LoseSting;
    }

    /// <summary>
    /// Nothing to play: the story panel says why under <paramref name="title"/> ("The <paramref name="what"/> data
    /// could not be read: ...") and its button, now "MENU", leads back to the title.
    /// </summary>
    public static void ShowUnreadable(MissionSceneUi ui, string title, string what, string? why)
    {
        ui.StoryTitle.Text = title;
        ui.StoryText.Text = "The " + what + " data could not be read: " + why;
        foreach (Button b in ui.Buttons)
        {
            if (b.Name == MissionSceneUi.StoryButton)
            {
                b.RemoveAllListeners();
                b.AddListener(BackToTitle);
                b.GameObject.GetComponentInChildren<Label>()!.Text = "MENU";
            }
        }
    }

    private static void BackToTitle()
    {
        gameConstants.playBtnSound();
        gameConstants.loadSpecificScene(0);
    }
}
