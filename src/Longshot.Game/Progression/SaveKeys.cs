using Longshot.Engine.Audio;
using Longshot.Engine.Core;
using Longshot.Engine.Platform;
using Longshot.Engine.Scenes;
using Longshot.Game.Mission;
using Longshot.Game.SceneRegistry;

namespace Longshot.Game.Progression;

/// <summary>
/// The preference key names, two process-wide switches, and small operations on scene loading by build
/// index, privacy consent, the rate-us state and the button click. The coin and gun-lock helpers forward to
/// the active campaign's <see cref="Progress"/>, which owns those values.
/// </summary>
/// <remarks>
/// The privacy answer is the player's, shared by both campaigns (<see cref="Campaigns.GetPlayerInt"/>); the
/// rate-us state lives in the active campaign's preferences. A key never written reads 0. A write that cannot
/// reach the disk is logged and leaves the value as it was.
/// </remarks>
public static class SaveKeys
{
    /// <summary>Key of the level to play, from 1.</summary>
    public static readonly string CurrentLevel = "currentLevel";

    /// <summary>Key of the number of unlocked levels, 1 to 40.</summary>
    public static readonly string Level = "Level";

    /// <summary>Key of gun 2's lock: 1 locked, 2 unlocked.</summary>
    public static readonly string Gun1 = "gunNumber1";

    /// <summary>Key of gun 3's lock: 1 locked, 2 unlocked.</summary>
    public static readonly string Gun2 = "gunNumber2";

    /// <summary>Key of gun 4's lock: 1 locked, 2 unlocked.</summary>
    public static readonly string Gun3 = "gunNumber3";

    /// <summary>Key of the privacy consent: 2 accepted.</summary>
    public static readonly string PrivacyString = "Privacy";

    /// <summary>Key of the rate-us state: 1 may ask, 2 the player chose to rate.</summary>
    public static readonly string RateText = "rate";

    /// <summary>Key of the coin balance.</summary>
    public static readonly string CoinsPrefix = "coinsCounter";

    /// <summary>Screens play the click sound and set up background music.</summary>
    public static readonly bool PlayBgSound = true;

    /// <summary>Missions and selection screens hide the banner and ask for full-screen ads.</summary>
    public static readonly bool ShowAds = true;

    private const string ButtonSoundName = "btnSound";

    // ---- Coins (forwarders to the active campaign's progress, for the console and older callers) ----

    /// <summary>Adds <paramref name="amount"/> to the active campaign's balance (<see cref="Progress.Pay"/>).</summary>
    public static void UpdateCurrency(int amount) => Campaigns.ActiveProgress.Pay(amount);

    /// <summary>The active campaign's coin balance (<see cref="Progress.Coins"/>).</summary>
    public static int GetMoney() => Campaigns.ActiveProgress.Coins;

    /// <summary>Spends <paramref name="amountToSubtract"/> of the active campaign's balance (<see cref="Progress.Spend"/>).</summary>
    public static bool BuyProcess(int amountToSubtract) => Campaigns.ActiveProgress.Spend(amountToSubtract);

    // ---- Scenes by build index ----

    /// <summary>Loads the scene at index <paramref name="currentLevelNum"/> + 1, replacing the current one.</summary>
    public static void LoadNextLevel(int currentLevelNum) => Load((long)currentLevelNum + 1, nameof(LoadNextLevel), currentLevelNum);

    /// <summary>Loads the scene at index <paramref name="currentLevelNum"/> − 1.</summary>
    public static void LoadPreviousScene(int currentLevelNum) => Load((long)currentLevelNum - 1, nameof(LoadPreviousScene), currentLevelNum);

    /// <summary>Loads the scene at index <paramref name="currentLevelNum"/> (the same scene again when it is the active one).</summary>
    public static void LoadSpecificScene(int currentLevelNum) => Load(currentLevelNum, nameof(LoadSpecificScene), currentLevelNum);

    /// <summary>Loads the scene at index <paramref name="currentLevelNum"/> + 1 handing it <paramref name="session"/> (null: none).</summary>
    public static void LoadNextLevel(int currentLevelNum, MissionSession? session) => Load((long)currentLevelNum + 1, nameof(LoadNextLevel), currentLevelNum, session);

    /// <summary>Loads the scene at index <paramref name="currentLevelNum"/> − 1 handing it <paramref name="session"/> (null: none).</summary>
    public static void LoadPreviousScene(int currentLevelNum, MissionSession? session) => Load((long)currentLevelNum - 1, nameof(LoadPreviousScene), currentLevelNum, session);

    /// <summary>Loads the scene at index <paramref name="currentLevelNum"/> handing it <paramref name="session"/> (null: none).</summary>
    public static void LoadSpecificScene(int currentLevelNum, MissionSession? session) => Load(currentLevelNum, nameof(LoadSpecificScene), currentLevelNum, session);

    /// <summary>
    /// Starts loading the scene at index <paramref name="currentLevel"/> + 1 in the background;
    /// the engine switches to it when it is built. Returns null, after logging why, when there is
    /// no such scene; the current scene and any load in progress are then left alone.
    /// </summary>
    public static SceneLoadOperation? LoadNextLevelAsync(int currentLevel) => LoadNextLevelAsync(currentLevel, null);

    /// <summary>As <see cref="LoadNextLevelAsync(int)"/>, handing the scene <paramref name="session"/> (null: none).</summary>
    public static SceneLoadOperation? LoadNextLevelAsync(int currentLevel, MissionSession? session)
    {
        SceneManager? scenes = Scenes((long)currentLevel + 1, nameof(LoadNextLevelAsync), currentLevel);
        return scenes?.LoadSceneAsync(currentLevel + 1, session);
    }

    private static void Load(long index, string operation, int argument, MissionSession? session = null)
    {
        Scenes(index, operation, argument)?.LoadScene((int)index, session);
    }

    /// <summary>The scene manager when <paramref name="index"/> names a scene of its build list, else null (logged).</summary>
    private static SceneManager? Scenes(long index, string operation, int argument)
    {
        if (!Runtime.HasCurrent)
        {
            Log.Error($"{operation}({argument}): the engine is not running; no scene loaded");
            return null;
        }
        SceneManager scenes = Runtime.Current.SceneManager;
        int count = scenes.BuildList.Count;
        if (index < 0 || index >= count)
        {
            Log.Error($"{operation}({argument}): there is no scene at build index {index} (the build list has {count}); staying in the current scene");
            return null;
        }
        return scenes;
    }

    // ---- Gun locks, consent, rate-us ----

    /// <summary>Stores <paramref name="num"/> as gun 2's lock state (<see cref="Progress.SetItemState"/>).</summary>
    public static void UnlockGun1(int num) => Campaigns.ActiveProgress.SetItemState(1, num);

    /// <summary>Stores <paramref name="num"/> as gun 3's lock state (<see cref="Progress.SetItemState"/>).</summary>
    public static void UnlockGun2(int num) => Campaigns.ActiveProgress.SetItemState(2, num);

    /// <summary>Stores <paramref name="num"/> as gun 4's lock state (<see cref="Progress.SetItemState"/>).</summary>
    public static void UnlockGun3(int num) => Campaigns.ActiveProgress.SetItemState(3, num);

    /// <summary>True exactly when the privacy consent holds 2 (accepted); the player's answer, the same in both campaigns.</summary>
    public static bool PrivacyCheck() => Campaigns.GetPlayerInt(PrivacyString) == 2;

    /// <summary>Stores <paramref name="num"/> as the privacy consent, the player's answer for both campaigns.</summary>
    public static void SetPrivacy(int num) => Campaigns.SetPlayerInt(PrivacyString, num);

    /// <summary>Stores <paramref name="num"/> as the rate-us state.</summary>
    public static void SetRateUs(int num) => Preferences.SetInt(RateText, num);

    // ---- Sound ----

    /// <summary>
    /// Plays the audio source of the active object named "btnSound" from the start. Without that
    /// object, or without an audio source on it, a warning is logged and nothing plays.
    /// </summary>
    public static void PlayButtonSound()
    {
        if (!Runtime.HasCurrent)
        {
            Log.Warning("playBtnSound: the engine is not running; no click sound");
            return;
        }
        GameObject? holder = GameObject.Find(ButtonSoundName);
        if (holder == null)
        {
            Log.Warning($"playBtnSound: no active object named \"{ButtonSoundName}\" in the scene; no click sound");
            return;
        }
        AudioSource? source = holder.GetComponent<AudioSource>();
        if (source == null)
        {
            Log.Warning($"playBtnSound: \"{ButtonSoundName}\" has no audio source; no click sound");
            return;
        }
        source.Play();
    }
}
