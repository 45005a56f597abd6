using System.Collections;
using Longshot.Engine.Audio;
using Longshot.Engine.Core;
using Longshot.Engine.Platform;
using Longshot.Engine.Scenes;
using Longshot.Engine.Timing;
using Longshot.Engine.UI;
using Longshot.Game.LevelSelection;
using Longshot.Game.Progression;
using Longshot.Game.SceneRegistry;
using Longshot.Shooter;

namespace Longshot.Game.Mission;

// This part of the controller: how a mission ends and what the popup buttons do: win and failure, progress,
// coins and the rate-us prompt, pause and resume, next level, restart and the way back to the menu. An
// outcome or a pause silences all sound at once and freezes the game shortly after; next level, restart and
// resume let it run again.
public partial class MissionController
{
    public const int WinPopup = 0;
    public const int TimeOverPopup = 1;
    public const int FailPopup = 2;
    public const int PausePopup = 3;
    public const int GroupWinPopup = 4;
    public const int RatePopup = 5;
    public const int LoadingPopup = 6;
    public const int LoadingWithAdPopup = 7;

    /// <summary>Highest number of unlocked levels.</summary>
    public const int MaxLevel = 40;

    /// <summary>Real seconds the reward label takes to count up to the reward.</summary>
    private const float RewardCountSeconds = 0.8f;

    /// <summary>The coin reward of the last win of this mission (0 before a win).</summary>
    public int LastReward { get; private set; }

    // ---- Win ----

    /// <summary>Shows the win outcome; does nothing unless the win is decided and the mission is neither paused nor lost.</summary>
    public void ShowWinOutcome()
    {
        if (State != MissionState.Won)
        {
            return;
        }
        GameManager gm = GameManager.Instance;
        if (gm.CountRates <= 1)
        {
            gm.CountRates++;
        }
        else if (Preferences.GetInt(SaveKeys.RateText) == 1)
        {
            SetPopup(RatePopup, true);
        }
        HideControls();
        HoldPlayer(true);
        ShowingResult();
        ShowWinPopup();
        RecordStars();
        RecordRun();
        IncreaseLevel();
        GetSniperScope();
        AudioListener.Pause = true;
        PlayOutcome(WinJingle, cheer: true);
        if (SaveKeys.ShowAds)
        {
            Ads("showInterstitial")?.ShowInterstitial();
        }
        PayReward();
        Invoke(nameof(FreezeTime), 1f);
    }

    /// <summary>The win popup: the one of the end of a group of ten levels on levels 10, 20, ...</summary>
    public void ShowWinPopup()
    {
        SetPopup(_levelNumber % 10 == 0 ? GroupWinPopup : WinPopup, true);
    }

    /// <summary>
    /// Unlocks the next level when the level just won is the highest unlocked one; after the last level of
    /// a group of ten the saved level moves on to the first of the next group as well.
    /// </summary>
    public void IncreaseLevel()
    {
        Progress progress = Progress;
        if (_levelNumber != progress.UnlockedLevels)
        {
            return;
        }
        progress.UnlockNextLevel(_levelNumber, MaxLevel);
        UnlockGuns();
    }

    /// <summary>The stars of this win (Sniper missions, by the bullets left over), or 0 before a win or on a ride.</summary>
    public int LastStars { get; private set; }

    /// <summary>Keeps the stars of a Sniper win for the level selection's tile.</summary>
    private void RecordStars()
    {
        // A ride has no bullet budgets, so no level of its own here.
        if (_levelIndex < 0 || _levelNumber < 1 || LevelBullets[_levelIndex] <= 0)
        {
            return;
        }
        LastStars = LevelStars.Earned(LevelBullets[_levelIndex], LevelTargets[_levelIndex], BulletsLeft);
        Progress.KeepStars(_levelNumber, LastStars);
    }

    /// <summary>Retires the swipe-up tutorial once four levels are unlocked.</summary>
    public void UnlockGuns()
    {
        if (Progress.UnlockedLevels == 4)
        {
            Preferences.SetInt("SwipeUp", 2);
        }
    }

    /// <summary>Draws the coin reward (40 to 59), shows it on both win popups and adds it to the balance.</summary>
    public void PayReward()
    {
        int reward = Rand.Range(40, 60);
        LastReward = reward;
        Progress.Pay(reward);
        StartCoroutine(CountReward(reward));
    }

    /// <summary>Counts the reward labels up to the reward on real time (the game freezes meanwhile).</summary>
    private IEnumerator CountReward(int reward)
    {
        float start = Time.UnscaledTime;
        while (true)
        {
            float t = (Time.UnscaledTime - start) / RewardCountSeconds;
            if (t >= 1f)
            {
                break;
            }
            SetRewardText((int)(reward * t));
            yield return null;
        }
        SetRewardText(reward);
    }

    private void SetRewardText(int value)
    {
        string text = HudNumber(value);
        for (int i = 0; i < RewardText.Length; i++)
        {
            Label? label = RewardText[i];
            if (label != null)
            {
                label.Text = text;
            }
        }
    }

    /// <summary>Freezes the game (1 s after a win).</summary>
    public void FreezeTime() => Time.TimeScale = 0f;

    /// <summary>Freezes the game (0.5 s after a pause).</summary>
    public void FreezeTimeSoon() => Time.TimeScale = 0f;

    // ---- Failure ----

    /// <summary>Shows the failure outcome (mission failed, or time over); does nothing while paused or won.</summary>
    public void ShowFailOutcome()
    {
        if (State == MissionState.Lost)
        {
            SetPopup(FailPopup, true);
        }
        else if (State == MissionState.TimeOver)
        {
            SetPopup(TimeOverPopup, true);
        }
        else
        {
            // Paused, won, or nothing decided: no failure to show.
            return;
        }
        ShowingResult();
        HideControls();
        HoldPlayer(true);
        GetSniperScope();
        AudioListener.Pause = true;
        PlayOutcome(LoseSting, cheer: false);
        Invoke(nameof(ShowFailAd), 0.5f);
    }

    /// <summary>The outcome's jingle over the silenced game (its sources ignore the listener's pause).</summary>
    private void PlayOutcome(AudioClip? clip, bool cheer)
    {
        if (OutcomeSound != null && clip != null)
        {
            OutcomeSound.Clip = clip;
            OutcomeSound.Play();
        }
        if (cheer && CheerSound != null)
        {
            CheerSound.Play();
        }
    }

    /// <summary>Ends the mission 2 s from now.</summary>
    public void ShowFailOutcomeLater() => Invoke(nameof(ShowFailOutcome), 2f);

    /// <summary>The full-screen ad of a failure, then the freeze.</summary>
    public void ShowFailAd()
    {
        if (SaveKeys.ShowAds)
        {
            Ads("showInterstitial")?.ShowInterstitial();
        }
        Time.TimeScale = 0f;
    }

    // ---- Popup buttons ----

    /// <summary>
    /// Stores the level after the one this mission played and goes to the scene before the mission with the
    /// next level's session, which it hands on to the mission; a second tap does nothing. The next level is counted from the level played, not
    /// from the saved one, which the win of an area's last level has already moved on to the next area's
    /// first. After the last level there is no next one: the saved level stays the last and the player goes
    /// to level selection, where play starts it again or another level is chosen.
    /// </summary>
    public void NextLevel()
    {
        ButtonSound();
        Time.TimeScale = 1f;
        if (IsNextLevelLoaded)
        {
            return;
        }
        IsNextLevelLoaded = true;
        LeaveResult();
        MissionSession session = Session ?? Campaigns.SessionOf(null, Campaigns.Active);
        int played = _levelNumber > 0 ? _levelNumber : Math.Clamp(session.Level, 1, MaxLevel);
        if (played >= MaxLevel)
        {
            Progress.SetCurrentLevel(MaxLevel);
            LoadLevelSelection();
            return;
        }
        Progress.SetCurrentLevel(played + 1);
        SaveKeys.LoadPreviousScene(ActiveSceneIndex(), (session with { Level = played }).Next());
    }

    /// <summary>The level selection screen of the active build list; the first scene when the list has none.</summary>
    private void LoadLevelSelection()
    {
        IReadOnlyList<SceneDefinition> scenes = Runtime.Current.SceneManager.BuildList;
        for (int i = 0; i < scenes.Count; i++)
        {
            if (scenes[i].Name is LevelSelectionScene.Name or LevelSelectionScene.RiderName)
            {
                Log.Info($"{this}: level {MaxLevel} is the last; level selection opens with it chosen");
                SaveKeys.LoadSpecificScene(i);
                return;
            }
        }
        Log.Warning($"{this}: level {MaxLevel} is the last and the scene list has no level selection; going to the first scene");
        SaveKeys.LoadSpecificScene(0);
    }

    /// <summary>Plays the mission again: the same session.</summary>
    public void Restart()
    {
        Time.TimeScale = 1f;
        ButtonSound();
        LeaveResult();
        SaveKeys.LoadSpecificScene(ActiveSceneIndex(), Session);
    }

    /// <summary>Shows a loading popup and goes to the first scene 4 s (real time) later, with an ad after 1.5 s.</summary>
    public void MenuButton()
    {
        ButtonSound();
        LeaveResult();
        SetPopup(Network.IsReachable ? LoadingWithAdPopup : LoadingPopup, true);
        StartCoroutine(AdCall());
        StartCoroutine(LoadLevel());
    }

    /// <summary>The full-screen ad of the way back to the menu.</summary>
    public IEnumerator AdCall()
    {
        yield return new WaitForSecondsRealtime(1.5f);
        if (SaveKeys.ShowAds)
        {
            Ads("showInterstitial")?.ShowInterstitial();
        }
    }

    /// <summary>Loads the first scene 4 s (real time) from now.</summary>
    public IEnumerator LoadLevel()
    {
        yield return new WaitForSecondsRealtime(4f);
        SaveKeys.LoadSpecificScene(0);
    }

    // ---- Pause ----

    /// <summary>Pauses a mission under way: zoom off, no crosshair, pause popup, silence, and the freeze 0.5 s later.</summary>
    public void PauseGame()
    {
        if (!Pause())
        {
            return;
        }
        ButtonSound();
        ShooterInput? input = GamePlayer != null ? GamePlayer.GetComponentInChildren<ShooterInput>() : null;
        input?.ZoomOff();
        GetDefaultCrosshair();
        HoldPlayer(true);
        HideControls();
        SetPopup(PausePopup, true);
        AudioListener.Pause = true;
        Invoke(nameof(FreezeTimeSoon), 0.5f);
    }

    /// <summary>Ends the pause: popup away, default crosshair back, sound, controls and time on.</summary>
    public void ResumeGame()
    {
        if (!Resume())
        {
            return;
        }
        SetPopup(PausePopup, false);
        // A resume within 0.5 s of the pause must not be followed by the pause's freeze.
        CancelInvoke(nameof(FreezeTimeSoon));
        SetDefaultCrosshair();
        HoldPlayer(false);
        AudioListener.Pause = false;
        ShowControls();
        Time.TimeScale = 1f;
        ButtonSound();
    }

    // ---- Rate us ----

    /// <summary>The player chose to rate: the prompt never comes back and the store page opens.</summary>
    public void RateUs()
    {
        ButtonSound();
        Preferences.SetInt(SaveKeys.RateText, 2);
        GameManager.Instance.CountRates = 0;
        Ads("openRatingPage")?.OpenRatingPage();
        SetPopup(RatePopup, false);
    }

    /// <summary>Not now: the prompt comes back at the third win from here.</summary>
    public void NotRate()
    {
        ButtonSound();
        GameManager.Instance.CountRates = 0;
        SetPopup(RatePopup, false);
    }

    // ---- Other entry points ----

    /// <summary>Brings out the first <paramref name="num"/> bystanders.</summary>
    public void ActivePublic(int num)
    {
        int n = Math.Min(num, People.Length);
        for (int i = 0; i < n; i++)
        {
            GameObject? person = People[i];
            if (person != null)
            {
                person.SetActive(true);
            }
        }
    }

    /// <summary>Lets the sound play again.</summary>
    public void StartGame() => AudioListener.Pause = false;

    // ---- The scopes ----

    /// <summary>No crosshair and no scope picture on any active scope (the mission has ended).</summary>
    public void GetSniperScope()
    {
        List<SniperScope> scopes = FindObjectsOfType<SniperScope>();
        for (int i = 0; i < scopes.Count; i++)
        {
            scopes[i].DefaultCrosshair = null;
            scopes[i].SniperCrosshair = null;
        }
    }

    /// <summary>No default crosshair on any active scope (the pause).</summary>
    public void GetDefaultCrosshair()
    {
        List<SniperScope> scopes = FindObjectsOfType<SniperScope>();
        for (int i = 0; i < scopes.Count; i++)
        {
            scopes[i].DefaultCrosshair = null;
        }
    }

    /// <summary>The mission's default crosshair on every active scope (the resume).</summary>
    public void SetDefaultCrosshair()
    {
        List<SniperScope> scopes = FindObjectsOfType<SniperScope>();
        for (int i = 0; i < scopes.Count; i++)
        {
            scopes[i].DefaultCrosshair = DefTex;
        }
    }

    // ---- Helpers ----

    private static void ButtonSound()
    {
        if (SaveKeys.PlayBgSound)
        {
            SaveKeys.PlayButtonSound();
        }
    }

    /// <summary>
    /// Stops the rig taking gameplay input (a shot from a key while the popup is up) or lets it take it again.
    /// </summary>
    private void HoldPlayer(bool hold)
    {
        if (PlayerHandler != null)
        {
            PlayerHandler.Pause = hold;
        }
    }

    private static int ActiveSceneIndex() => Runtime.Current.SceneManager.ActiveIndex;

    private void SetPopup(int index, bool shown)
    {
        GameObject? popup = index < PopUps.Length ? PopUps[index] : null;
        if (popup == null)
        {
            Log.Warning($"{this}: popup {index} is not set; it is not {(shown ? "shown" : "hidden")}");
            return;
        }
        popup.SetActive(shown);
    }
}
