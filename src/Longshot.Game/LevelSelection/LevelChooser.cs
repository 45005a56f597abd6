using System.Collections;
using Longshot.Engine.Audio;
using Longshot.Engine.Core;
using Longshot.Engine.Platform;
using Longshot.Engine.Timing;
using Longshot.Game.Ads;
using Longshot.Game.MainMenu;
using Longshot.Game.Mission;
using Longshot.Game.Progression;
using Longshot.Game.SceneRegistry;

namespace Longshot.Game.LevelSelection;

/// <summary>
/// The level selection screen's logic: ten buttons for the levels of the chosen area (button n stands for
/// level n + 10·(area − 1)), a padlock on each locked level, a marker on the chosen button, and play, back
/// and the privacy box. A locked level can be marked; play refuses it.
/// </summary>
/// <remarks>
/// Play stores the chosen level as the one to play, shows a loading panel (the one with the ad note when the
/// network is reachable), asks for a full-screen ad 1.5 s later and starts loading the next scene of the
/// build list 3 s later.
/// </remarks>
public class LevelChooser : Behaviour
{
    /// <summary>Levels in one area, and buttons on the screen.</summary>
    public const int LevelsPerArea = 10;

    /// <summary>Areas the game knows.</summary>
    public const int AreaCount = 8;

    /// <summary>Seconds of game time from play to the full-screen ad request.</summary>
    public const float AdDelay = 1.5f;

    /// <summary>Seconds of game time from play to the start of the next scene's loading.</summary>
    public const float LoadDelay = 3f;

    private const string MusicObjectName = "bgSound";

    /// <summary>The padlocks; entry i covers button i + 1. Opened entries are deactivated.</summary>
    public GameObject?[] Locks = Array.Empty<GameObject?>();

    /// <summary>The selection markers; entry i belongs to button i + 1.</summary>
    public GameObject?[] Highlighter = Array.Empty<GameObject?>();

    /// <summary>The panel with the level buttons (hidden once play is accepted).</summary>
    public GameObject? LevelSelection;

    /// <summary>The loading panel shown when the network is unreachable.</summary>
    public GameObject? Loading;

    /// <summary>The loading panel shown when the network is reachable.</summary>
    public GameObject? LoadingAd;

    /// <summary>The privacy-policy box.</summary>
    public GameObject? PrivacyBox;

    /// <summary>The screen music.</summary>
    public AudioClip? BgMainSound;

    /// <summary>Absolute number of the chosen level.</summary>
    public int SelectedLevel;

    /// <summary>The level a win has just opened, chosen on this visit; 0 when none.</summary>
    public int JustOpened;

    /// <summary>Padlocks opened so far.</summary>
    public int Count;

    private bool _loadStarted;
    private bool _reportedMissingHighlighter;

    /// <summary>True once play has been accepted; the screen then only waits for the next scene.</summary>
    public bool IsLoading => _loadStarted;

    /// <summary>
    /// The area shown: <see cref="GameManager.AreaNumber"/> when it names one of the eight areas.
    /// Any other value is logged and replaced by area 1 in <see cref="GameManager"/>, so this screen and
    /// the mission after it agree on a real area.
    /// </summary>
    public static int CheckedArea()
    {
        GameManager manager = GameManager.Instance;
        int area = manager.AreaNumber;
        if (area < 1 || area > AreaCount)
        {
            Log.Warning($"level selection: area {area} is not one of the areas 1 to {AreaCount}; showing area 1");
            manager.AreaNumber = 1;
            return 1;
        }
        return area;
    }

    /// <summary>Absolute number of the first level of <paramref name="area"/>, less one.</summary>
    public static int FirstLevelOffset(int area) => LevelsPerArea * (area - 1);

    private Progress? _progress;

    /// <summary>The campaign's progress, handed in by the builder; the active campaign's when none was.</summary>
    public Progress Progress
    {
        get => _progress ?? Campaigns.ActiveProgress;
        set => _progress = value;
    }

    protected override void Start()
    {
        Count = 0;
        Time.TimeScale = 1f;
        AudioListener.Pause = false;
        if (SaveKeys.PlayBgSound)
        {
            StartMusic();
        }
        Progress.StartFirstLevel();
        int current = StoredLevel();
        SelectedLevel = current;
        OpenLocks();
        int opened = Progress.TakeOpenedLevel();
        int offset = FirstLevelOffset(CheckedArea());
        if (opened > offset && opened <= offset + LevelsPerArea && opened <= Progress.UnlockedLevels)
        {
            // A win has just opened a level of this area: that one is the choice.
            SelectedLevel = opened;
            JustOpened = opened;
            CheckHighlighter(opened - offset);
        }
        else
        {
            CheckHighlighter(current);
        }
    }

    /// <summary>A win has opened <paramref name="level"/> of the active campaign; the next level selection chooses it (<see cref="Progress.NoteOpened"/>).</summary>
    public static void NoteOpened(int level) => Campaigns.ActiveProgress.NoteOpened(level);

    /// <summary>Forgets a level a win opened in the active campaign (a fresh start).</summary>
    internal static void ForgetOpened() => Campaigns.ActiveProgress.TakeOpenedLevel();

    /// <summary>The level a win has opened for the next level selection of the active campaign, or 0.</summary>
    internal static int PendingOpened => Campaigns.ActiveProgress.PendingOpenedLevel;

    /// <summary>
    /// The saved level to play, within the levels of the game: a number outside them (a save written when
    /// "next level" after the last level still counted on) is logged, brought to the nearest level and
    /// saved so, and play starts that level.
    /// </summary>
    private int StoredLevel()
    {
        int saved = Progress.CurrentLevel;
        int level = Math.Clamp(saved, 1, MissionController.MaxLevel);
        if (level != saved)
        {
            Log.Warning($"{this}: the saved level {saved} is not one of the levels 1 to {MissionController.MaxLevel}; level {level} is chosen");
            Progress.SetCurrentLevel(level);
        }
        return level;
    }

    /// <summary>Marks button <paramref name="selectedLevelNum"/> (1 to 10) and makes its level the choice.</summary>
    public void SelectLevel(int selectedLevelNum)
    {
        if (selectedLevelNum < 1 || selectedLevelNum > LevelsPerArea)
        {
            Log.Warning($"{this}: there is no level button {selectedLevelNum} (buttons are 1 to {LevelsPerArea}); the choice stays level {SelectedLevel}");
            return;
        }
        if (SaveKeys.PlayBgSound)
        {
            SaveKeys.PlayButtonSound();
        }
        CheckHighlighter(selectedLevelNum);
        SelectedLevel = selectedLevelNum + FirstLevelOffset(CheckedArea());
    }

    /// <summary>Plays the chosen level when it is unlocked; otherwise nothing happens.</summary>
    public void LevelLoad()
    {
        if (_loadStarted)
        {
            return;
        }
        if (SelectedLevel > Progress.UnlockedLevels)
        {
            return;
        }
        if (SelectedLevel < 1)
        {
            Log.Warning($"{this}: the chosen level {SelectedLevel} is not a level; pick a level button first");
            return;
        }
        _loadStarted = true;
        if (SaveKeys.PlayBgSound)
        {
            SaveKeys.PlayButtonSound();
        }
        SetActive(LevelSelection, nameof(LevelSelection), false);
        if (Network.IsReachable)
        {
            SetActive(LoadingAd, nameof(LoadingAd), true);
        }
        else
        {
            SetActive(Loading, nameof(Loading), true);
        }
        Progress.SetCurrentLevel(SelectedLevel);
        StartCoroutine(AdCall());
        StartCoroutine(LoadLevel());
    }

    /// <summary>Back to the previous screen of the build list.</summary>
    public void GoBack()
    {
        if (SaveKeys.PlayBgSound)
        {
            SaveKeys.PlayButtonSound();
        }
        SaveKeys.LoadPreviousScene(Runtime.Current.SceneManager.ActiveIndex);
    }

    /// <summary>Opens the privacy box.</summary>
    public void PrivacyPolicy() => SetActive(PrivacyBox, nameof(PrivacyBox), true);

    /// <summary>Records that the privacy notice was accepted and closes the box.</summary>
    public void AcceptButton()
    {
        if (SaveKeys.PlayBgSound)
        {
            SaveKeys.PlayButtonSound();
        }
        SaveKeys.SetPrivacy(2);
        SetActive(PrivacyBox, nameof(PrivacyBox), false);
    }

    /// <summary>Closes the privacy box without recording anything.</summary>
    public void DeclineButton()
    {
        if (SaveKeys.PlayBgSound)
        {
            SaveKeys.PlayButtonSound();
        }
        SetActive(PrivacyBox, nameof(PrivacyBox), false);
    }

    /// <summary>Opens the privacy-policy page in the browser and closes the box.</summary>
    public void VisitSite()
    {
        if (SaveKeys.PlayBgSound)
        {
            SaveKeys.PlayButtonSound();
        }
        Network.OpenUrl(MainMenuController.PrivacyUrl);
        SetActive(PrivacyBox, nameof(PrivacyBox), false);
    }

    /// <summary>Opens the padlocks of the area's unlocked levels, at most ten.</summary>
    public void OpenLocks()
    {
        int offset = FirstLevelOffset(CheckedArea());
        int unlocked = Progress.UnlockedLevels;
        for (int i = 0; offset + i < unlocked; i++)
        {
            Count += 1;
            if (Count > LevelsPerArea)
            {
                break;
            }
            GameObject? padlock = i < Locks.Length ? Locks[i] : null;
            if (padlock == null)
            {
                Log.Warning($"{this}: no padlock for level button {i + 1}; level {offset + i + 1} is open but nothing to remove");
                continue;
            }
            padlock.SetActive(false);
        }
    }

    /// <summary>Shows the marker of button <paramref name="num"/> and hides the others (a number of no button hides them all).</summary>
    public void CheckHighlighter(int num)
    {
        for (int i = 0; i < Highlighter.Length; i++)
        {
            GameObject? marker = Highlighter[i];
            if (marker == null)
            {
                if (!_reportedMissingHighlighter)
                {
                    _reportedMissingHighlighter = true;
                    Log.Warning($"{this}: no selection marker for level button {i + 1}");
                }
                continue;
            }
            marker.SetActive(i + 1 == num);
        }
    }

    /// <summary>Waits 1.5 s of game time, then asks for a full-screen ad.</summary>
    private IEnumerator AdCall()
    {
        yield return new WaitForSeconds(AdDelay);
        if (!SaveKeys.ShowAds)
        {
            yield break;
        }
        AdService? ads = AdService.Instance;
        if (ads == null)
        {
            Log.Warning($"{this}: there is no advertising service; no full-screen ad");
            yield break;
        }
        ads.ShowInterstitial();
    }

    /// <summary>
    /// Waits 3 s of game time, then starts loading the next scene (the one before the mission) in the background
    /// with the session of the chosen level, which that screen hands on to the mission.
    /// </summary>
    private IEnumerator LoadLevel()
    {
        yield return new WaitForSeconds(LoadDelay);
        GameManager gm = GameManager.Instance;
        var session = new MissionSession(Campaigns.Active, SelectedLevel, gm.AreaNumber, gm.GunNumber);
        SaveKeys.LoadNextLevelAsync(Runtime.Current.SceneManager.ActiveIndex, session);
    }

    private void StartMusic()
    {
        GameObject? holder = GameObject.Find(MusicObjectName);
        AudioSource? source = holder?.GetComponent<AudioSource>();
        if (source == null)
        {
            Log.Warning($"{this}: no audio source on an object named \"{MusicObjectName}\"; the screen is silent");
            return;
        }
        source.Volume = 1f;
        if (BgMainSound != null && !ReferenceEquals(source.Clip, BgMainSound))
        {
            source.Clip = BgMainSound;
        }
        if (!source.IsPlaying)
        {
            source.Play();
        }
    }

    private void SetActive(GameObject? panel, string field, bool active)
    {
        if (panel == null)
        {
            Log.Warning($"{this}: {field} is not set; nothing to {(active ? "show" : "hide")}");
            return;
        }
        panel.SetActive(active);
    }
}
