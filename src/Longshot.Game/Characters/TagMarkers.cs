using System.Numerics;
using Longshot.Engine.Core;
using Longshot.Engine.Tweening;
using Longshot.Game.Mission;

namespace Longshot.Game.Characters;

/// <summary>
/// The first level's eight tag markers ("tag1" to "tag8"): once per run of the game, when the markers may be
/// shown (<see cref="GameManager.ShowTag"/>) on level 1, they grow to full size together from 0.5 s to
/// 1.5 s later, stay 4 s and shrink away within the next second.
/// </summary>
public class TagMarkers : Behaviour
{
    public const int MarkerCount = 8;
    public const string MarkerPrefix = "tag";

    private static readonly string[] MarkerNames = MakeNames();

    private readonly bool[] _missingLogged = new bool[MarkerCount];

    private MissionController? _controller;

    /// <summary>The level being played, handed in by the mission's builder; 0 until then (the controller's is used).</summary>
    public int Level { get; set; }

    private int PlayedLevel() => Level > 0 ? Level : (_controller ??= FindObjectOfType<MissionController>())?.PlayedLevel ?? 0;

    protected override void Update()
    {
        GameManager gm = GameManager.Instance;
        if (!gm.FirstTimeTag || !gm.ShowTag || PlayedLevel() != 1)
        {
            return;
        }
        for (int i = 0; i < MarkerCount; i++)
        {
            GameObject? marker = Marker(i);
            if (marker == null)
            {
                continue;
            }
            Tweener.ScaleTo(marker, new TweenArgs
            {
                Target = Vector3.One,
                Time = 1f,
                Delay = 0.5f,
                Ease = EaseType.Linear,
                OnComplete = nameof(Hidetags),
                OnCompleteTarget = GameObject,
            });
        }
        gm.FirstTimeTag = false;
    }

    /// <summary>Shrinks every marker away: 4 s of waiting, then 1 s down to nothing.</summary>
    public void Hidetags()
    {
        for (int i = 0; i < MarkerCount; i++)
        {
            GameObject? marker = Marker(i);
            if (marker == null)
            {
                continue;
            }
            Tweener.ScaleTo(marker, new TweenArgs
            {
                Target = Vector3.Zero,
                Time = 1f,
                Delay = 4f,
                Ease = EaseType.Linear,
            });
        }
    }

    /// <summary>The active marker number <paramref name="index"/> + 1, or null (logged once) when the level has none.</summary>
    private GameObject? Marker(int index)
    {
        string name = MarkerNames[index];
        GameObject? marker = GameObject.Find(name);
        if (marker == null && !_missingLogged[index])
        {
            _missingLogged[index] = true;
            Log.Warning($"{this}: there is no active marker named \"{name}\"; it is not shown");
        }
        return marker;
    }

    private static string[] MakeNames()
    {
        var names = new string[MarkerCount];
        for (int i = 0; i < MarkerCount; i++)
        {
            names[i] = MarkerPrefix + (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
        return names;
    }
}
