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
    public static void HandOver(MissionController controller, MissionSceneUi ui, MissionParts parts)
    {
        controller.Session = parts.Session;
        controller.LevelsParent = parts.LevelsParent;
        controller.GamePlayer = parts.Player;
        controller.PlayerCam = parts.PlayerCamera;
        controller.GameTerrain = parts.SharedTerrain;
        controller.Ammo = parts.Ammo;
        controller.WeaponCam = parts.WeaponView;
        controller.Story = ui.Story;
        controller.TargetText = ui.CheckpointText;
        // The briefing card's label is where the briefing types; the story panel goes at once as the mission starts.
        controller.StoryText = ui.BriefingText;
        controller.SwipeUpTutorial = ui.SwipeUp;
        controller.BlueText = ui.TargetsText;
        controller.LevelBulletsText = ui.BulletsText;
        controller.CoinText = ui.CoinText;
        controller.LevelBullets = parts.Bullets;
        controller.LevelTargets = parts.Targets;
        controller.GameEnvironments = parts.Areas;
        controller.RewardText = ui.RewardText;
        controller.RecordsTable = ui.Records;
        controller.PopUps = ui.Popups;
        controller.GameCanvas = ui.Canvases;
        controller.People = Array.Empty<GameObject?>();
        controller.BgMainSound = SoundBank.MusicLoop;
        var jingle = new GameObject("outcomeSound");
        AudioSource jingleSource = jingle.AddComponent<AudioSource>();
        jingleSource.IgnoreListenerPause = true;
        jingleSource.Volume = 0.8f;
        controller.OutcomeSound = jingleSource;
        controller.WinJingle = SoundBank.WinJingle;
        controller.LoseSting = SoundBank.LoseSting;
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
        SaveKeys.PlayButtonSound();
        SaveKeys.LoadSpecificScene(0);
    }
}
