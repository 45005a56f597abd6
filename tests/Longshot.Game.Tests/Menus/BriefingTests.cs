/*
 * Steps a headless runtime by hand and reads how BriefingTypewriter fills a UI label. Build lays
 * out the label, the controller that carries it and an inactive panel; activating the panel starts
 * the typing, and the tests then run frames and compare the label text, the scheduler's sequence
 * count or the logged warnings. The order matters: `_level` is copied to the typewriter inside
 * Build, so it is set first, and a replacement Story goes in before the panel is activated.
 */
using Longshot.Engine.Core;
using Longshot.Engine.UI;
using Longshot.Game.Mission;

namespace Longshot.Game.Tests.Menus;

/// <summary>The mission briefing typing into the controller's story label.</summary>
public sealed class BriefingTests : IDisposable
{
    /// <summary>
    /// The three entries differ, so the label alone shows which was chosen. Tests hand out clones,
    /// keeping this shared array out of the component's reach.
    /// </summary>
    private static readonly string[] Texts = { "zero text", "one text", "two text" };

    /// <summary>
    /// xUnit constructs the class anew for each test case, so each case gets its own runtime and
    /// Dispose ends it.
    /// </summary>
    private readonly Headless _w = new();

    public void Dispose() => _w.Dispose();

    /// <summary>A story label, a controller holding it (kept disabled, it only carries the label) and an inactive briefing panel.</summary>
    // The level the mission's builder hands the briefing.
    private int _level;

    /// <summary>
    /// The panel is made inactive before the typewriter is added, so nothing types until the test
    /// activates it. With `withLabel` false the label still exists but the controller does not hold
    /// it, which lets a test check that it stayed empty.
    /// </summary>
    private (GameObject Panel, BriefingTypewriter Book, Label Label) Build(string labelText = "", bool withController = true, bool withLabel = true)
    {
        var labelObject = new GameObject("storyText");
        labelObject.AddComponent<UIRect>();
        Label label = labelObject.AddComponent<Label>();
        label.Text = labelText;
        if (withController)
        {
            new GameObject("controller").AddComponent(new MissionController { Enabled = false, StoryText = withLabel ? label : null });
        }
        var panel = new GameObject("Story");
        panel.SetActive(false);
        BriefingTypewriter book = panel.AddComponent<BriefingTypewriter>();
        book.Level = _level;
        return (panel, book, label);
    }

    /// <summary>
    /// The choice does not repeat every ten levels: 3 gives entry 1 but 13 gives 0, and 7 gives
    /// entry 2 but 17 gives 0.
    /// </summary>
    [Theory]
    [InlineData(0, 0)] // never saved
    [InlineData(1, 0)]
    [InlineData(2, 2)]
    [InlineData(3, 1)]
    [InlineData(4, 0)]
    [InlineData(6, 1)]
    [InlineData(7, 2)]
    [InlineData(9, 1)]
    [InlineData(10, 0)]
    [InlineData(13, 0)]
    [InlineData(17, 0)]
    [InlineData(40, 0)]
    public void The_level_being_played_chooses_the_text(int level, int entry)
    {
        _level = level;
        var (panel, book, label) = Build();
        book.Story = (string[])Texts.Clone();

        panel.SetActive(true);
        // The longest text has nine letters, the last due at 0.1 + 8 × 0.05 = 0.5 s, so the typing
        // is over well before the label is read.
        _w.Run(1.5);

        Assert.Equal(entry, book.TextIndex);
        Assert.Equal(Texts[entry], label.Text);
    }

    [Fact]
    public void Default_text_types_from_0_1_s_one_letter_each_0_05_s_and_ends_0_05_s_after_the_last()
    {
        _level = 1;
        var (panel, book, label) = Build();
        Assert.Equal(new[] { "Start Mission", "Start Mission", "Start Mission" }, book.Story);

        // Taken before the activation, so every measured time counts from the moment the panel is
        // switched on.
        double activated = _w.Time;
        panel.SetActive(true);
        var letterTimes = new List<double>();
        int sequencesAtLastLetter = -1;
        double end = double.NaN;
        for (int frame = 0; frame < 60; frame++)
        {
            int sequencesBefore = _w.Runtime.Scheduler.RunningSequences;
            _w.Frame();
            double t = _w.Time - activated;
            // Gives each new letter the time of the frame that showed it; a loop, because one
            // frame may add more than one letter.
            while (letterTimes.Count < label.Text.Length)
            {
                letterTimes.Add(t);
            }
            // Sampled once, when the thirteenth letter appears. From then on the first drop in the
            // number of running sequences marks the end of the typing, and the NaN check keeps
            // that first time.
            if (letterTimes.Count == 13 && sequencesAtLastLetter < 0)
            {
                sequencesAtLastLetter = _w.Runtime.Scheduler.RunningSequences;
            }
            if (sequencesAtLastLetter > 0 && double.IsNaN(end) && _w.Runtime.Scheduler.RunningSequences < sequencesBefore)
            {
                end = t;
            }
        }

        Assert.Equal("Start Mission", label.Text);
        Assert.Equal(13, letterTimes.Count);
        for (int k = 0; k < 13; k++)
        {
            // Letter 0 is due at 0.1 s and letter 12 at 0.1 + 12 × 0.05 = 0.7 s. A due step only
            // runs on a frame, so it may come up to one frame late; the 1e-6 absorbs rounding.
            double expected = 0.1 + 0.05 * k;
            Assert.InRange(letterTimes[k], expected - 1e-6, expected + Headless.OneFrame);
        }
        Assert.InRange(letterTimes[12], 0.7 - 1e-6, 0.7 + Headless.OneFrame);
        Assert.InRange(end, 0.75 - 1e-6, 0.75 + Headless.OneFrame);
    }

    [Fact]
    public void Typing_appends_to_the_label_and_a_second_activation_types_the_text_again()
    {
        _level = 7;
        var (panel, book, label) = Build("Mission 7: ");
        book.Story = (string[])Texts.Clone();

        panel.SetActive(true);
        _w.Run(1.0);
        // Activation is what starts the typing, so the panel has to go off before it can start
        // again. The label is not cleared in between.
        panel.SetActive(false);
        panel.SetActive(true);
        _w.Run(1.0);

        Assert.Equal("Mission 7: two texttwo text", label.Text);
    }

    [Fact]
    public void Deactivating_stops_the_typing_where_it_stands_and_the_next_activation_starts_from_the_first_letter()
    {
        _level = 1;
        var (panel, _, label) = Build();

        panel.SetActive(true);
        _w.Run(0.2); // letters at 0.1, 0.15, 0.2
        panel.SetActive(false);
        string cut = label.Text;
        _w.Run(1.0);
        Assert.Equal(cut, label.Text);
        Assert.Equal("Sta", cut);

        panel.SetActive(true);
        _w.Run(1.0);
        // The second run starts at the first letter and appends, so the three letters left from
        // the cut stay in front.
        Assert.Equal("StaStart Mission", label.Text);
    }

    [Fact]
    public void A_time_scale_of_0_halts_the_typing()
    {
        _level = 1;
        var (panel, _, label) = Build();

        panel.SetActive(true);
        _w.Run(0.2);
        int typed = label.Text.Length;
        _w.Runtime.Clock.TimeScale = 0f;
        _w.Run(2.0);
        Assert.Equal(typed, label.Text.Length);

        _w.Runtime.Clock.TimeScale = 1f;
        // Three of the thirteen letters were due by 0.2 s; the other ten need about 0.5 s of game
        // time, so one second completes the text without repeating a letter.
        _w.Run(1.0);
        Assert.Equal("Start Mission", label.Text);
    }

    [Fact]
    public void BtnBook_runs_its_short_sequence_and_changes_nothing()
    {
        _level = 1;
        var (panel, book, label) = Build("kept ");
        panel.SetActive(true);
        _w.Run(1.0);

        // The typing ended at 0.75 s, so this count is a steady baseline: the button must raise it
        // by one, and it must be back within 0.12 s.
        int idle = _w.Runtime.Scheduler.RunningSequences;
        book.ButtonBook();
        Assert.Equal(idle + 1, _w.Runtime.Scheduler.RunningSequences);
        _w.Run(0.12);
        Assert.Equal(idle, _w.Runtime.Scheduler.RunningSequences);
        Assert.Equal("kept Start Mission", label.Text);
    }

    [Theory]
    [InlineData(true, false, "no story label")]
    [InlineData(false, false, "no mission controller")]
    public void Without_a_controller_or_its_label_nothing_is_typed_and_one_line_says_why(bool withController, bool withLabel, string reason)
    {
        _level = 1;
        var (panel, _, label) = Build(withController: withController, withLabel: withLabel);

        panel.SetActive(true);
        _w.Run(1.0);

        Assert.Equal(string.Empty, label.Text);
        // Assert.Single with a predicate demands exactly one match, so a warning repeated on each
        // frame would fail as surely as a missing one.
        Assert.Single(_w.Warnings(), l => l.Contains(reason, StringComparison.Ordinal));
    }

    [Fact]
    public void A_story_list_without_the_chosen_entry_is_logged_and_types_nothing()
    {
        // Level 2 chooses entry 2, while the list below ends at index 0.
        _level = 2;
        var (panel, book, label) = Build();
        book.Story = new[] { "only one" };

        panel.SetActive(true);
        _w.Run(1.0);

        Assert.Equal(string.Empty, label.Text);
        Assert.Contains(_w.Warnings(), l => l.Contains("entry 2", StringComparison.Ordinal));
    }

    [Fact]
    public void The_campaign_briefings_are_three_texts_short_enough_to_read_while_they_type()
    {
        // Levels 1 and 9 must return the very same list object, not merely equal texts.
        Assert.Equal(3, BriefingTypewriter.SniperBriefings.Count);
        Assert.Equal(4, BriefingTypewriter.AreaBriefings.Count);
        Assert.Same(BriefingTypewriter.SniperBriefings, BriefingTypewriter.BriefingsOf(1));
        Assert.Same(BriefingTypewriter.SniperBriefings, BriefingTypewriter.BriefingsOf(9));
        foreach (IReadOnlyList<string> area in BriefingTypewriter.AreaBriefings)
        {
            Assert.Equal(3, area.Count);
            foreach (string text in area)
            {
                // At 0.05 s a letter, at most about six seconds of typing.
                Assert.InRange(text.Length, 40, 125);
            }
        }
    }
}
