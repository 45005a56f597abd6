/*
 * Follows the eight tag markers through their delay, growth, hold and shrinking, and checks the
 * conditions that start them. Two flags on the shared game manager govern this: one lets the
 * markers show, the other records that they have not yet been shown in this run. The first tests
 * raise the permission by hand in a headless world, the later ones leave that to a running
 * mission. Because the flags outlive each world, they are saved, set to known values and put back
 * around every test.
 */
using System.Numerics;
using Longshot.Engine.Core;
using Longshot.Game.Characters;
using Longshot.Game.Mission;
using Longshot.Game.Tests.Menus;
using Longshot.Game.Tests.Mission;

namespace Longshot.Game.Tests.Characters;

/// <summary>Level 1's eight tag markers: popped up once per run of the game, and what lets them.</summary>
public sealed class TagMarkerTests : IDisposable
{
    /// <summary>
    /// Field initializers run before the constructor body, so both fields hold the values found
    /// before the constructor overwrites them.
    /// </summary>
    private readonly bool _firstTime = GameManager.Instance.FirstTimeTag;
    private readonly bool _showTag = GameManager.Instance.ShowTag;

    public TagMarkerTests()
    {
        GameManager.Instance.FirstTimeTag = true;
        GameManager.Instance.ShowTag = false;
    }

    /// <summary>
    /// The manager is one shared instance, so flags left changed here would leak into whichever
    /// tests run next.
    /// </summary>
    public void Dispose()
    {
        GameManager.Instance.FirstTimeTag = _firstTime;
        GameManager.Instance.ShowTag = _showTag;
    }

    /// <summary>The markers "tag1".."tag8" at scale 0 (leaving out <paramref name="missing"/>) and the component.</summary>
    private static GameObject?[] Markers(int missing = 0, int level = 1)
    {
        // Marker n sits at index n - 1, and the one left out stays null, which the helpers below
        // have to skip.
        var markers = new GameObject?[8];
        for (int i = 1; i <= 8; i++)
        {
            if (i == missing)
            {
                continue;
            }
            var marker = new GameObject("tag" + i);
            marker.Transform.Position = new Vector3(i * 2f, 2f, -20f);
            marker.Transform.LocalScale = Vector3.Zero;
            markers[i - 1] = marker;
        }
        // Only the level is passed on; nothing but their names ties the markers to this component.
        new GameObject("tags").AddComponent<TagMarkers>().Level = level;
        return markers;
    }

    private static float Scale(GameObject?[] markers) => markers.First(m => m != null)!.Transform.LocalScale.X;

    private static void AllAt(GameObject?[] markers, float scale)
    {
        foreach (GameObject? m in markers)
        {
            if (m != null)
            {
                Assert.Equal(new Vector3(scale), m.Transform.LocalScale);
            }
        }
    }

    [Fact]
    public void On_level_1_the_markers_grow_together_hold_4_s_and_shrink_away_once()
    {
        using var h = new Headless();
        GameObject?[] markers = Markers();
        GameManager.Instance.ShowTag = true;
        h.Frame();
        // The first showing is used up as soon as it begins, not when the markers have gone again.
        Assert.False(GameManager.Instance.FirstTimeTag);
        double shown = h.Time;

        // Counted from the showing: nothing for 0.5 s, growth until 1.5 s, full size until 5.5 s,
        // gone at 6.5 s. The readings fall at 0.48, 0.98, 1.5, 5.4, 6.0 and 6.5 s, so the two
        // halfway sizes come at about 0.98 and 6.0.
        h.Run(0.48);
        AllAt(markers, 0f);
        h.Run(0.5);
        Assert.InRange(Scale(markers), 0.45f, 0.55f);
        h.Run(0.52);
        AllAt(markers, 1f);
        h.Run(3.9);
        AllAt(markers, 1f);
        h.Run(0.6);
        Assert.InRange(Scale(markers), 0.45f, 0.55f);
        h.Run(0.5);
        AllAt(markers, 0f);
        Assert.InRange(h.Time - shown, 6.45, 6.55);

        // The same run of the game: later visits show nothing, whatever the flag says.
        GameManager.Instance.ShowTag = true;
        new GameObject("tags again").AddComponent<TagMarkers>().Level = 1;
        h.Run(3);
        AllAt(markers, 0f);
        Assert.Empty(h.Warnings());
    }

    [Fact]
    public void On_another_level_nothing_happens_and_the_markers_stay_waiting()
    {
        using var h = new Headless();
        GameObject?[] markers = Markers(level: 2);
        GameManager.Instance.ShowTag = true;
        h.Run(3);
        AllAt(markers, 0f);
        Assert.True(GameManager.Instance.FirstTimeTag);
    }

    [Fact]
    public void A_missing_marker_is_reported_once_and_the_others_still_pop_up()
    {
        using var h = new Headless();
        GameObject?[] markers = Markers(missing: 5);
        GameManager.Instance.ShowTag = true;
        // Two seconds fall inside the hold and seven lie past the end at 6.5 s, so both the full
        // size and the disappearance are seen.
        h.Run(2);
        AllAt(markers, 1f);
        h.Run(5);
        AllAt(markers, 0f);
        Assert.Single(h.Warnings(), l => l.Contains("\"tag5\""));
    }

    [Fact]
    public void The_mission_lets_level_1s_markers_pop_up_a_second_after_the_start_once_per_run()
    {
        GameObject?[] markers = Array.Empty<GameObject?>();
        using (var w = new MissionWorld(currentLevel: 1))
        {
            markers = Markers();
            w.Tick();
            Assert.False(GameManager.Instance.ShowTag);
            // The flag is still down at about 0.96 s and up at about 1.02 s, which pins the
            // mission's delay to one second.
            w.Wait(0.96f);
            Assert.False(GameManager.Instance.ShowTag);
            w.Wait(0.06f);
            Assert.True(GameManager.Instance.ShowTag);
            w.Wait(1.6f);
            Assert.False(GameManager.Instance.FirstTimeTag);
            AllAt(markers, 1f);
        }

        // Level 1 played again in the same run: the markers are not raised again.
        using (var w = new MissionWorld(currentLevel: 1))
        {
            // A new world with new markers, but the manager still remembers the first showing, so
            // the mission does not raise the flag again.
            markers = Markers();
            w.Wait(3f);
            Assert.False(GameManager.Instance.ShowTag);
            AllAt(markers, 0f);
        }
    }

    [Fact]
    public void The_mission_never_lets_the_markers_pop_up_on_other_levels()
    {
        using var w = new MissionWorld(currentLevel: 2, unlocked: 2);
        // The component itself is told level 1 and would show the markers if allowed, so here it
        // is the mission on level 2 that holds them back.
        GameObject?[] markers = Markers();
        w.Wait(3f);
        Assert.False(GameManager.Instance.ShowTag);
        Assert.True(GameManager.Instance.FirstTimeTag);
        AllAt(markers, 0f);
    }
}
