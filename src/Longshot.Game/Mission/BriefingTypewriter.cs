using System.Collections;
using Longshot.Engine.Core;
using Longshot.Engine.UI;
using Longshot.Game.Progression;
using Longshot.Game.SceneRegistry;
using Longshot.Game.Screens;

namespace Longshot.Game.Mission;

/// <summary>
/// The mission briefing: each time its panel is activated it types one of three texts, letter by letter,
/// onto the end of the mission controller's story label (<see cref="MissionController.StoryText"/>).
/// It never clears the label and never hides the panel; starting the mission belongs to the controller.
/// </summary>
/// <remarks>
/// <para>
/// Timing is game time: <see cref="LetterSeconds"/> before the first letter, <see cref="WaitTime2"/> after
/// each one, each wait counted from when the previous one was due. With the defaults a 13-letter text gets
/// its first letter 0.1 s after activation, its last 0.7 s after it, and the typing ends 0.05 s later.
/// Deactivating the panel stops the typing where it stands.
/// </para>
/// <para>Levels 3, 6 and 9 get entry 1, levels 2 and 7 entry 2, every other level entry 0.</para>
/// </remarks>
public class BriefingTypewriter : Behaviour
{
    /// <summary>
    /// The briefings of the Sniper campaign's range, in the order of <see cref="Story"/>: entry 0 for most
    /// levels, entry 1 for levels 3, 6 and 9, entry 2 for levels 2 and 7. The mission scene copies them in.
    /// </summary>
    public static readonly IReadOnlyList<string> SniperBriefings = new[]
    {
        "Dawn on the farm range. Wind off the hills, bottles on the stands. Count your rounds and break every last one.",
        "Red barrels on the range today, full of fuel. Put one round in a barrel and the mission goes up with it. Bottles only.",
        "They set the stands deep this time, some behind the fence. Scope in, let the sway settle, take the long shots first.",
    };

    /// <summary>
    /// The briefings of each area of the Sniper campaign (1 farm range, 2 old town, 3 prison yard, 4 canyon),
    /// three per area in the order of <see cref="Story"/>; the mission scene copies in the played area's.
    /// </summary>
    public static readonly IReadOnlyList<IReadOnlyList<string>> AreaBriefings = new IReadOnlyList<string>[]
    {
        SniperBriefings,
        new[]
        {
            "Market day in the old town. Someone in the crowd carries a knife. Find him before he reaches the mayor.",
            "The bell tower sees the whole square. Watch the ones who walk with purpose; let the shoppers be.",
            "They come one after another down the lanes. Drop the first and the next steps out. Keep your count.",
        },
        new[]
        {
            "Lights out in the prison yard. Runners are heading for the gates. None of them leaves the yard.",
            "The guards lie low, then break for it. Take them when they rise, and mind the racks of bottles.",
            "Your deck rolls along the wall and the ledges crumble. Shoot on the move and do not look down.",
        },
        new[]
        {
            "Raiders in the canyon, heading for the posts. Stop them before they get there and draw steel.",
            "Bombers carry charges to the plants. Drop the carrier, never the charge: one hit and it all goes up.",
            "The helicopter circles the mesas. Everything the canyon has is out today. Make every round count.",
        },
    };

    /// <summary>The three briefings of <paramref name="area"/> (1-based); out of range gives the first area's.</summary>
    public static IReadOnlyList<string> BriefingsOf(int area) =>
        area >= 1 && area <= AreaBriefings.Count ? AreaBriefings[area - 1] : AreaBriefings[0];

    /// <summary>The briefing texts; the scene sets the real ones.</summary>
    public string[] Story = { "Start Mission", "Start Mission", "Start Mission" };

    /// <summary>Seconds before the first letter.</summary>
    public float LetterSeconds = 0.1f;

    /// <summary>Seconds after each letter.</summary>
    public float WaitTime2 = 0.05f;

    /// <summary>Length of the <see cref="ButtonBook"/> sequence, in seconds.</summary>
    public float WaitTime3 = 0.1f;

    /// <summary>Index of the text chosen for this level.</summary>
    public int TextIndex;

    /// <summary>The scene's mission controller.</summary>
    public MissionController? GameControler;

    private bool _reportedMissingLabel;

    private Progress? _progress;

    /// <summary>The campaign's progress, handed in by the builder; the active campaign's when none was.</summary>
    public Progress Progress
    {
        get => _progress ?? Campaigns.ActiveProgress;
        set => _progress = value;
    }

    protected override void Start()
    {
        // A missing controller is reported by the typing, when it matters.
        GameControler = FindObjectOfType<MissionController>();
    }

    /// <summary>The level briefed, handed in by the mission's builder; 0 until then (the controller's played level is used).</summary>
    public int Level { get; set; }

    /// <summary>The level this briefing is for: the one handed in, else the one the mission's controller plays.</summary>
    public int BriefedLevel => Level > 0 ? Level : (GameControler ?? FindObjectOfType<MissionController>())?.PlayedLevel ?? 0;

    protected override void OnEnable()
    {
        TextIndex = TextIndexFor(BriefedLevel);
        StartCoroutine(AutoTypeLion1());
    }

    /// <summary>The entry of <see cref="Story"/> typed for <paramref name="level"/>.</summary>
    public static int TextIndexFor(int level) => level switch
    {
        3 or 6 or 9 => 1,
        2 or 7 => 2,
        _ => 0,
    };

    /// <summary>Button handler: runs <see cref="AutoTypeLion2"/>.</summary>
    public void ButtonBook()
    {
        StartCoroutine(AutoTypeLion2());
    }

    /// <summary>Types the chosen text onto the end of the story label.</summary>
    private IEnumerator AutoTypeLion1()
    {
        PacedWait wait = PacedWait.FromNow();
        yield return wait.Next(LetterSeconds);
        string? text = ChosenText();
        if (text == null)
        {
            yield break;
        }
        // The label's texts letter by letter are made when the typing begins, so the frames of the typing
        // allocate nothing; should something else change the label meanwhile, the letter goes onto its text.
        string[]? typed = null;
        string? shown = null;
        for (int k = 0; k < text.Length; k++)
        {
            Label? label = StoryLabel();
            if (label == null)
            {
                yield break;
            }
            if (typed == null || !ReferenceEquals(label.Text, shown))
            {
                typed = Prefixes(label.Text ?? string.Empty, text, k);
            }
            shown = typed[k];
            label.Text = shown;
            yield return wait.Next(WaitTime2);
        }
    }

    /// <summary><paramref name="start"/> with the letters of <paramref name="text"/> up to and including each one from <paramref name="from"/> on.</summary>
    private static string[] Prefixes(string start, string text, int from)
    {
        var prefixes = new string[text.Length];
        for (int k = from; k < text.Length; k++)
        {
            prefixes[k] = string.Concat(start.AsSpan(), text.AsSpan(from, k - from + 1));
        }
        return prefixes;
    }

    /// <summary>The <see cref="ButtonBook"/> sequence: waits <see cref="WaitTime3"/> and ends.</summary>
    private IEnumerator AutoTypeLion2()
    {
        yield return PacedWait.FromNow().Next(WaitTime3);
    }

    private string? ChosenText()
    {
        if (Story == null || TextIndex < 0 || TextIndex >= Story.Length)
        {
            Log.Warning($"{this}: the briefing has {Story?.Length ?? 0} texts, so entry {TextIndex} for level {BriefedLevel} is missing; nothing typed");
            return null;
        }
        string? text = Story[TextIndex];
        if (text == null)
        {
            Log.Warning($"{this}: briefing entry {TextIndex} is empty; nothing typed");
        }
        return text;
    }

    /// <summary>The controller's story label; the controller is looked up here when the first frame has not come yet.</summary>
    private Label? StoryLabel()
    {
        if (GameControler == null)
        {
            GameControler = FindObjectOfType<MissionController>();
        }
        Label? label = GameControler != null ? GameControler.StoryText : null;
        if (label == null && !_reportedMissingLabel)
        {
            _reportedMissingLabel = true;
            Log.Warning(GameControler == null
                ? $"{this}: there is no mission controller in the scene; the briefing is not typed"
                : $"{this}: the mission controller has no story label; the briefing is not typed");
        }
        return label;
    }
}
