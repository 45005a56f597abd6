using Longshot.Engine.Core;
using Longshot.Game.Mission;
using Longshot.Game.Progression;
using Longshot.Game.SceneRegistry;

namespace Longshot.Game.AreaSelection;

/// <summary>
/// The area selection screen: eight areas of ten levels each. On its first frame it opens the areas the
/// player's progress has reached (area k opens once level 10·(k−1)+1 is unlocked, so area 1 is always
/// open); a press on an area marks it and makes it the chosen area (<see cref="GameManager.AreaNumber"/>),
/// locked or not; continue moves on to the next screen only when the chosen area is open.
/// </summary>
public class AreaChooser : Behaviour
{
    /// <summary>Number of areas on the screen.</summary>
    public const int AreaCount = 8;

    /// <summary>Levels in one area.</summary>
    public const int LevelsPerArea = 10;

    /// <summary>One selection marker per area, index = area − 1.</summary>
    public GameObject?[] SelectedSprite = Array.Empty<GameObject?>();

    /// <summary>One lock object per area, index = area − 1; entry 0 (the first area) is never touched.</summary>
    public GameObject?[] Locks = Array.Empty<GameObject?>();

    private Progress? _progress;

    /// <summary>The campaign's progress, handed in by the builder; the active campaign's when none was.</summary>
    public Progress Progress
    {
        get => _progress ?? Campaigns.ActiveProgress;
        set => _progress = value;
    }

    protected override void Start()
    {
        int level = Progress.UnlockedLevels;
        for (int k = 2; k <= AreaCount; k++)
        {
            if (LevelsPerArea * (k - 1) < level)
            {
                GameObject? lockObject = Entry(Locks, k - 1, nameof(Locks));
                lockObject?.SetActive(false);
            }
        }
    }

    /// <summary>Marks area <paramref name="areaNumber"/> (1 to 8) and makes it the chosen area; a locked area can be marked too.</summary>
    public void SelectArea(int areaNumber)
    {
        if (areaNumber < 1 || areaNumber > AreaCount)
        {
            Log.Warning($"{this}: selectArea({areaNumber}): there is no such area (1 to {AreaCount}); the choice stays at {GameManager.Instance.AreaNumber}");
            return;
        }
        if (SaveKeys.PlayBgSound)
        {
            SaveKeys.PlayButtonSound();
        }
        GameObject?[]? sprites = SelectedSprite;
        for (int i = 0; sprites != null && i < sprites.Length; i++)
        {
            sprites[i]?.SetActive(false);
        }
        Entry(SelectedSprite, areaNumber - 1, nameof(SelectedSprite))?.SetActive(true);
        GameManager.Instance.AreaNumber = areaNumber;
    }

    /// <summary>Continue: loads the next screen when the chosen area is open; a locked area is ignored.</summary>
    public void LoadLevel()
    {
        if (SaveKeys.PlayBgSound)
        {
            SaveKeys.PlayButtonSound();
        }
        int area = GameManager.Instance.AreaNumber;
        if (area < 1 || area > AreaCount)
        {
            Log.Warning($"{this}: loadLevel: the chosen area {area} is not one of 1 to {AreaCount}; staying on this screen");
            return;
        }
        // A scene without this area's lock object says so in the log; the progress rule then decides.
        Entry(Locks, area - 1, nameof(Locks));
        if (!IsOpen(area))
        {
            return;
        }
        SaveKeys.LoadNextLevel(Runtime.Current.SceneManager.ActiveIndex);
    }

    /// <summary>Back to the previous screen.</summary>
    public void GoBack()
    {
        if (SaveKeys.PlayBgSound)
        {
            SaveKeys.PlayButtonSound();
        }
        SaveKeys.LoadPreviousScene(Runtime.Current.SceneManager.ActiveIndex);
    }

    /// <summary>
    /// Area <paramref name="area"/> is open when its lock object is inactive. Without a lock object the
    /// progress rule decides (area 1 always, area k once "Level" passes 10·(k−1)). Logs nothing, so the
    /// screen may ask every frame.
    /// </summary>
    public bool IsOpen(int area)
    {
        if (area < 1 || area > AreaCount)
        {
            return false;
        }
        GameObject?[]? entries = Locks;
        GameObject? lockObject = entries != null && area - 1 < entries.Length ? entries[area - 1] : null;
        if (lockObject == null || lockObject.IsDestroyed)
        {
            return area == 1 || LevelsPerArea * (area - 1) < Progress.UnlockedLevels;
        }
        return !lockObject.ActiveSelf;
    }

    private GameObject? Entry(GameObject?[]? entries, int index, string field)
    {
        if (entries == null || index < 0 || index >= entries.Length)
        {
            Log.Warning($"{this}: {field} has no entry {index} (it holds {entries?.Length ?? 0}); left alone");
            return null;
        }
        GameObject? entry = entries[index];
        if (entry == null || entry.IsDestroyed)
        {
            Log.Warning($"{this}: {field}[{index}] is missing; left alone");
            return null;
        }
        return entry;
    }
}
