/*
 * Builds a fresh mission for each test and checks how characters outside the shooting itself
 * affect it: a bystander that keeps facing the player until the outcome is decided, people brought
 * out from a list, and an escape zone that loses the mission. The zone tests share one path: Zone
 * places the trigger, Runner builds a tagged character outside it, and Enter moves that character
 * in and runs the frames in which the entry is noticed. The sign, the controller's state and the
 * popups are then read. Elapsed time matters, because the loss is decided on entry while its popup
 * comes later.
 */
using System.Numerics;
using Longshot.Engine.Core;
using Longshot.Engine.Physics;
using Longshot.Game.Characters;
using Longshot.Game.Mission;
using Longshot.Game.Tests.Mission;

namespace Longshot.Game.Tests.Characters;

/// <summary>Bystanders who watch the player, the controller bringing them out, and escape zones.</summary>
public sealed class DetectionTests
{
    /// <summary>
    /// Shared by Zone, Runner and Enter, so the trigger, the start beside it and the teleport
    /// target stay in step.
    /// </summary>
    private static readonly Vector3 ZoneAt = new(20f, 0f, -40f);

    /// <summary>Degrees from the bystander's forward to the player's ground position, and the forward's tilt.</summary>
    private static (float Off, float Tilt) Aim(GameObject bystander, GameObject player)
    {
        Vector3 forward = bystander.Transform.Forward;
        Vector3 to = player.Transform.Position - bystander.Transform.Position;
        to.Y = 0f;
        // Flattening the forward makes Off a pure heading error; any lean is reported separately
        // through the Y part as Tilt.
        var flat = Vector3.Normalize(new Vector3(forward.X, 0f, forward.Z));
        // Rounding can push the dot product of two unit vectors just past 1, where Acos gives NaN
        // and the comparison in the test would fail; hence the clamp.
        float off = MathF.Acos(Math.Clamp(Vector3.Dot(flat, Vector3.Normalize(to)), -1f, 1f)) * 180f / MathF.PI;
        return (off, MathF.Abs(forward.Y));
    }

    [Theory]
    [InlineData("none")]
    [InlineData("gameWin")]
    [InlineData("gameOver")]
    [InlineData("timeOver")]
    public void A_bystander_turns_about_the_vertical_to_face_the_player_while_the_mission_runs(string decided)
    {
        using var w = new MissionWorld();
        w.Tick();
        GameObject bystander = CharacterKit.Build("bystander", "Untagged", null, new Vector3(12f, 0f, -18f), 0f,
            new CharacterOptions { Shootable = false });
        bystander.AddComponent<WatchingBystander>();
        GameObject player = w.Controller.GamePlayer!;
        // The player stands 15 m to the side, 20 m along and 6 m up. Aiming at that height would
        // give the forward a Y of about 0.23, far over the 1e-4 allowed below.
        player.Transform.Position = new Vector3(-3f, 6f, 2f);
        w.Tick();
        (float off, float tilt) = Aim(bystander, player);
        Assert.True(off < 0.5f, $"{off:0.0}° off the player");
        Assert.True(tilt < 1e-4f, "the bystander leant toward the raised player");

        // "none" matches no case, so the mission stays undecided and the bystander has to go on
        // turning.
        switch (decided)
        {
            case "gameWin":
                w.Controller.Win();
                break;
            case "gameOver":
                w.Controller.Lose();
                break;
            case "timeOver":
                w.Controller.TimeOut();
                break;
        }
        Quaternion held = bystander.Transform.Rotation;
        // Seen from the bystander the player is now about 103° away from the old heading, so any
        // further turning would show in the rotation.
        player.Transform.Position = new Vector3(30f, 0f, -10f);
        w.Tick(2);
        if (decided == "none")
        {
            Assert.True(Aim(bystander, player).Off < 0.5f);
        }
        else
        {
            Assert.Equal(held, bystander.Transform.Rotation);
        }
    }

    /// <summary>
    /// Asking for 5 of the four slots brings out 3, because the null slot is skipped and the
    /// surplus ignored; zero and negative numbers bring out nobody.
    /// </summary>
    [Theory]
    [InlineData(2, 2)]
    [InlineData(5, 3)]
    [InlineData(0, 0)]
    [InlineData(-1, 0)]
    public void ActivePublic_brings_out_the_first_people(int num, int shown)
    {
        using var w = new MissionWorld();
        w.Tick();
        var people = new GameObject?[] { new("p1"), new("p2"), null, new("p4") };
        foreach (GameObject? p in people)
        {
            // All start hidden, so whoever is active afterwards was brought out by the call.
            p?.SetActive(false);
        }
        w.Controller.People = people;

        w.Controller.ActivePublic(num);
        int active = 0;
        for (int i = 0; i < people.Length; i++)
        {
            if (people[i] is { ActiveSelf: true })
            {
                active++;
                // The count alone would accept the wrong people; the index check ties them to the
                // first num slots.
                Assert.True(i < num, $"person {i + 1} came out");
            }
        }
        Assert.Equal(shown, active);
    }

    /// <summary>
    /// Sign is null when withSign is false, so such a caller must not read it. EscapeZone is added
    /// last, when the trigger and the hidden child are already in place.
    /// </summary>
    private static (GameObject Zone, GameObject Sign) Zone(bool withSign = true)
    {
        var zone = new GameObject("escapeZone");
        zone.Transform.Position = ZoneAt;
        BoxCollider box = zone.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Size = new Vector3(4f, 3f, 4f);
        GameObject sign = null!;
        if (withSign)
        {
            sign = new GameObject("escaped");
            sign.Transform.SetParent(zone.Transform, false);
            sign.SetActive(false);
        }
        zone.AddComponent<EscapeZone>();
        return (zone, sign);
    }

    /// <summary>
    /// The tag doubles as the name. The zone reaches 2 m from its centre, so a start 15 m away is
    /// outside it.
    /// </summary>
    private static GameObject Runner(string tag) =>
        CharacterKit.Build(tag, tag, null, ZoneAt + new Vector3(15f, 0f, 0f), 0f);

    private static void Enter(MissionWorld w, GameObject runner)
    {
        runner.Transform.Position = ZoneAt;
        w.Tick(3);
    }

    [Theory]
    [InlineData("run")]
    [InlineData("companion")]
    public void A_fleeing_character_reaching_the_zone_loses_the_mission_6_s_later(string tag)
    {
        using var w = new MissionWorld();
        w.Tick();
        (_, GameObject sign) = Zone();
        GameObject runner = Runner(tag);
        w.Tick();

        Enter(w, runner);
        Assert.True(sign.ActiveSelf);
        Assert.True(w.Controller.IsLost);
        Assert.True(w.ControlsHidden);
        // The loss is immediate but its popup waits 6 s: 5.8 s is still too early, and 0.3 s more
        // passes the mark.
        w.Wait(5.8f);
        Assert.False(w.PopupShown(MissionController.FailPopup));
        w.Wait(0.3f);
        Assert.True(w.PopupShown(MissionController.FailPopup));
        Assert.Empty(w.Problems);
    }

    [Fact]
    public void A_companion_reaching_the_zone_after_the_win_changes_nothing()
    {
        using var w = new MissionWorld();
        w.Tick();
        (_, GameObject sign) = Zone();
        GameObject companion = Runner("companion");
        w.Kill(0);
        w.Kill(1);
        // The controller decides the win on a frame after both kills, so this frame must run
        // before the companion enters.
        w.Tick();
        Assert.True(w.Controller.IsWon);

        Enter(w, companion);
        Assert.False(sign.ActiveSelf);
        Assert.False(w.Controller.IsLost);
        // Longer than the 6 s escape delay, so a failure still pending would have shown its popup
        // by now.
        w.Wait(7f);
        Assert.True(w.PopupShown(MissionController.WinPopup));
        Assert.False(w.PopupShown(MissionController.FailPopup));
    }

    [Fact]
    public void An_escape_after_the_mission_was_lost_otherwise_shows_nothing_more()
    {
        using var w = new MissionWorld(currentLevel: 2);
        w.Tick();
        (_, GameObject sign) = Zone();
        GameObject runner = Runner("run");
        w.Bomb.ApplyDamage(1000f);
        Assert.True(w.Controller.IsLost);

        Enter(w, runner);
        Assert.False(sign.ActiveSelf);
        // 2.1 s is far short of the 6 s escape delay, so this popup belongs to the loss through
        // the bomb.
        w.Wait(2.1f);
        Assert.True(w.PopupShown(MissionController.FailPopup));
    }

    [Theory]
    [InlineData("killer")]
    [InlineData("bomber")]
    [InlineData("Untagged")]
    public void Other_characters_in_the_zone_change_nothing(string tag)
    {
        using var w = new MissionWorld();
        w.Tick();
        (_, GameObject sign) = Zone();
        GameObject other = Runner(tag);
        w.Tick();

        Enter(w, other);
        // Waits past the 6 s delay to rule out a late failure as well as an immediate one.
        w.Wait(6.5f);
        Assert.False(sign.ActiveSelf);
        Assert.False(w.Controller.IsLost);
        Assert.False(w.PopupShown(MissionController.FailPopup));
    }

    [Fact]
    public void A_zone_without_a_child_to_show_says_so_and_still_loses_the_mission()
    {
        using var w = new MissionWorld();
        w.Tick();
        Zone(withSign: false);
        GameObject runner = Runner("run");
        w.Tick();

        Enter(w, runner);
        Assert.True(w.Controller.IsLost);
        // The missing sign is reported as a problem, yet the loss and its delayed popup follow as
        // usual.
        Assert.Contains(w.Problems, l => l.Contains("no child"));
        w.Wait(6.1f);
        Assert.True(w.PopupShown(MissionController.FailPopup));
    }
}
