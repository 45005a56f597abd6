/*
 * Plays a whole mission through simulated key presses and checks when the briefing card is on
 * screen. Each test builds its own RealMission, ticks it far enough to reach one phase of the
 * briefing (typing, put away, or mission decided), then taps a key and reads the card's
 * ActiveSelf. The waits are computed from BriefingCard's own timing constants, so they move along
 * when those constants change.
 */
using Longshot.Engine.Core;
using Longshot.Engine.Input;
using Longshot.Game.Mission;
using Longshot.Game.Settings;

namespace Longshot.Game.Tests.Mission;

/// <summary>The briefing key (Tab) opening the mission's briefing card again and closing it.</summary>
public sealed class BriefingKeyTests
{
    /// <summary>
    /// Single() throws unless exactly one BriefingCard exists, so a missing or doubled card fails
    /// the test here.
    /// </summary>
    private static GameObject Card() => EngineObject.FindObjectsOfType<BriefingCard>().Single().Card!;

    /// <summary>
    /// The key is down for one tick and up for the next, so two taps of the same key in a row count
    /// as two separate presses.
    /// </summary>
    private static void Tap(RealMission m, KeyCode key)
    {
        m.Input.SetKey(key, true);
        m.Tick();
        m.Input.SetKey(key, false);
        m.Tick();
    }

    /// <summary>
    /// Rounds up, so a time that is no whole number of steps gets one more frame instead of being
    /// cut short.
    /// </summary>
    private static int Frames(float seconds) => (int)MathF.Ceiling(seconds / MissionWorld.Step);

    /// <summary>Long enough for the card to come up, type the longest briefing and go away.</summary>
    private static readonly int UntilPutAway = Frames(BriefingCard.ShowAfter + 0.1f + 130 * 0.05f + BriefingCard.StayAfterTyping + 0.5f);

    [Fact]
    public void Tab_shows_the_put_away_briefing_whole_and_closes_it_without_touching_the_mission()
    {
        using var m = new RealMission(withConsole: false);
        // On top of ShowAfter and StayAfterTyping this waits 0.1 + 130 × 0.05 + 0.5 = 7.1 s.
        m.Tick(UntilPutAway);
        GameObject card = Card();
        Assert.False(card.ActiveSelf);
        double clock = m.Runtime.Clock.Time;

        Tap(m, KeyCode.Tab);
        Assert.True(card.ActiveSelf);
        // The whole text at once, not typed onto what is there.
        Assert.Equal(BriefingTypewriter.SniperBriefings[0], m.Controller.StoryText!.Text);
        // It stays up while the player reads, past the time the first showing went away.
        m.Tick(Frames(BriefingCard.StayAfterTyping + 8f));
        Assert.True(card.ActiveSelf);
        Assert.Equal(BriefingTypewriter.SniperBriefings[0], m.Controller.StoryText!.Text);
        Assert.True(m.Controller.IsPlaying);
        Assert.Equal(1f, m.Runtime.Clock.TimeScale);
        // Together with the time scale of 1, this shows that the mission's clock ran on behind the
        // open card.
        Assert.True(m.Runtime.Clock.Time > clock + BriefingCard.StayAfterTyping);

        Tap(m, KeyCode.Tab);
        Assert.False(card.ActiveSelf);
        Assert.True(m.Controller.IsPlaying);
        Assert.Empty(m.Problems);
    }

    [Fact]
    public void Tab_while_the_briefing_types_puts_it_away_for_good()
    {
        using var m = new RealMission(withConsole: false);
        m.Tick(Frames(BriefingCard.ShowAfter + 0.5f));
        GameObject card = Card();
        Assert.True(card.ActiveSelf);
        Tap(m, KeyCode.Tab);
        Assert.False(card.ActiveSelf);
        // Waits through the length of a full first showing again, so a card that merely hid and
        // came back later would be caught.
        m.Tick(UntilPutAway);
        Assert.False(card.ActiveSelf);
    }

    [Fact]
    public void A_rebound_briefing_key_opens_it_and_Tab_no_longer_does()
    {
        using var m = new RealMission(withConsole: false, bind: b => b.Bind(Controls.Briefing, KeyCode.B));
        m.Tick(UntilPutAway);
        GameObject card = Card();
        Tap(m, KeyCode.Tab);
        Assert.False(card.ActiveSelf);
        Tap(m, KeyCode.B);
        Assert.True(card.ActiveSelf);
    }

    [Fact]
    public void A_decided_mission_does_not_open_it_and_closes_a_recalled_one()
    {
        using var m = new RealMission(withConsole: false);
        m.Tick(UntilPutAway);
        GameObject card = Card();
        Tap(m, KeyCode.Tab);
        Assert.True(card.ActiveSelf);
        // The card is open when the mission is won, so one tick has to close it; the Tab after
        // that must leave both the card and the result as they are.
        m.Controller.Win();
        m.Tick();
        Assert.False(card.ActiveSelf);
        Tap(m, KeyCode.Tab);
        Assert.False(card.ActiveSelf);
        Assert.True(m.Controller.IsWon);
        Assert.False(m.Controller.IsLost);
    }
}
