/*
 * Builds small props in a headless world and steps them frame by frame, so that contacts, falling
 * and countdowns come from the running engine rather than from direct calls. The static helpers
 * place objects without being handed a world; the tests then advance the one held in `_w` and read
 * the results back from the objects. Durations are differences between two readings of the game
 * clock, and the accepted range ends one frame late, because a change is only noticed between
 * frames. Several tests also read the collected warnings, so a prop that logs unexpectedly fails
 * them.
 */
using System.Numerics;
using Longshot.Engine.Core;
using Longshot.Engine.Effects;
using Longshot.Engine.Physics;
using Longshot.Game.Characters;
using Longshot.Game.Tests.Menus;

namespace Longshot.Game.Tests.Characters;

/// <summary>Notes the game time of every collision that begins with the object tagged "Player".</summary>
internal sealed class PlayerTouches : Behaviour
{
    /// <summary>
    /// Filled in order of contact, so index 0 is the first landing, and a count noted beforehand is
    /// the index of the next one.
    /// </summary>
    public readonly List<double> Times = new();

    protected override void OnCollisionEnter(Collision collision)
    {
        if (collision.GameObject.CompareTag("Player"))
        {
            Times.Add(Runtime.Current.Clock.Time);
        }
    }
}

/// <summary>Props that give way under the player, remove or hide themselves, and carry the player, in a real physics world.</summary>
public sealed class PropHelperTests : IDisposable
{
    /// <summary>
    /// The test framework creates a new instance of the class for each test case, so no objects,
    /// clock time or warnings carry over from one case to the next.
    /// </summary>
    private readonly Headless _w = new();

    public void Dispose() => _w.Dispose();

    /// <summary>A resting ledge: a kinematic box with a disabled removal countdown, as a level places it.</summary>
    private static GameObject Ledge(float kinFalseTime, float removeAfter = 100f)
    {
        var ledge = new GameObject("ledge");
        // Half the height of 0.5 puts the upper face at y 0.25, so a ball of radius 0.25 comes to
        // rest with its centre at y 0.5.
        ledge.AddComponent<BoxCollider>().Size = new Vector3(2f, 0.5f, 2f);
        ledge.AddComponent<Rigidbody>().IsKinematic = true;
        ledge.AddComponent(new DestroyAfterDelay { WaitingTimeToHide = removeAfter, Enabled = false });
        ledge.AddComponent(new GiveWayProp { KinFalseTime = kinFalseTime });
        ledge.AddComponent<PlayerTouches>();
        return ledge;
    }

    /// <summary>A body dropped onto the ledge from just above it.</summary>
    private static Rigidbody Drop(string tag, float x = 0f)
    {
        var body = new GameObject(tag + "Body") { Tag = tag };
        // The ball's underside starts at 0.8 - 0.25 = 0.55, which leaves a fall of 0.3 onto the
        // ledge's upper face.
        body.Transform.Position = new Vector3(x, 0.8f, 0f);
        body.AddComponent<SphereCollider>().Radius = 0.25f;
        return body.AddComponent<Rigidbody>();
    }

    /// <summary>Runs frames until the ledge has been handed to physics; the game time when it was, NaN if it never was.</summary>
    private double UntilFalling(GameObject ledge, double limit)
    {
        Rigidbody rb = ledge.GetComponent<Rigidbody>()!;
        // A NaN result sorts below every number, so a range check on a time computed from it fails
        // instead of passing by accident.
        return _w.RunUntil(() => !rb.IsKinematic, limit) ? _w.Time : double.NaN;
    }

    [Theory]
    [InlineData(1.5f)]
    [InlineData(0.3f)]
    [InlineData(0f)]
    public void The_ledge_falls_and_starts_its_removal_kinFalseTime_after_the_player_touches_it(float kinFalseTime)
    {
        GameObject ledge = Ledge(kinFalseTime);
        Drop("Player");
        PlayerTouches touches = ledge.GetComponent<PlayerTouches>()!;
        Assert.True(_w.RunUntil(() => touches.Times.Count > 0, 2.0), "the player never landed on the ledge");
        double touched = touches.Times[0];
        // Even with a wait of 0 the release has not happened yet at the moment the touch is
        // recorded, which is why the shortest wait expected below is one step and not zero.
        Assert.True(ledge.GetComponent<Rigidbody>()!.IsKinematic);
        Assert.False(ledge.GetComponent<DestroyAfterDelay>()!.Enabled);

        double fell = UntilFalling(ledge, 5.0);
        // With no wait the prop falls in the frame after the touch.
        double wait = Math.Max(kinFalseTime, Headless.Step);
        // For 0.3 the fall must come between 0.299 s and 0.3 s plus one frame after the touch; the
        // millisecond below absorbs rounding in the summed clock.
        Assert.InRange(fell - touched, wait - 1e-3, wait + Headless.OneFrame);
        Assert.True(ledge.GetComponent<DestroyAfterDelay>()!.Enabled);
        float height = ledge.Transform.Position.Y;
        _w.Run(0.5);
        Assert.True(ledge.Transform.Position.Y < height - 0.5f, "the ledge did not fall once physics had it");
        Assert.Empty(_w.Warnings());
    }

    [Fact]
    public void Only_the_player_sets_it_off_and_every_later_touch_repeats_the_same_settings()
    {
        GameObject ledge = Ledge(0.5f);
        Rigidbody rb = ledge.GetComponent<Rigidbody>()!;
        DestroyAfterDelay dest = ledge.GetComponent<DestroyAfterDelay>()!;
        Rigidbody stone = Drop("Untagged");
        // Two seconds is well beyond the 0.5 s wait, so a ledge that reacted to the stone would
        // have fallen by now.
        _w.Run(2.0);
        Assert.True(Vector3.Distance(stone.Transform.Position, new Vector3(0f, 0.5f, 0f)) < 0.1f, "the stone should rest on the ledge");
        Assert.True(rb.IsKinematic);
        Assert.False(dest.Enabled);
        // The stone lies across x -0.25 to 0.25, right beside the landing spot of the next ball,
        // so it is taken away first.
        EngineObject.Destroy(stone.GameObject);

        Drop("Player", -0.5f);
        Assert.False(double.IsNaN(UntilFalling(ledge, 3.0)));
        Assert.True(dest.Enabled);

        // Put the ledge back to rest by hand; the next touch of the player gives it away again.
        rb.IsKinematic = true;
        // Clears the speed gathered during the fall, so the ledge starts its second release from
        // rest.
        rb.Velocity = Vector3.Zero;
        ledge.Transform.Position = Vector3.Zero;
        // Switched off again so that finding it on at the end proves the second touch did it; the
        // 100 s count cannot run out during the test.
        dest.Enabled = false;
        PlayerTouches touches = ledge.GetComponent<PlayerTouches>()!;
        int before = touches.Times.Count;
        Drop("Player", 0.5f);
        Assert.True(_w.RunUntil(() => touches.Times.Count > before, 2.0));
        double fell = UntilFalling(ledge, 3.0);
        Assert.InRange(fell - touches.Times[before], 0.5 - 1e-3, 0.5 + Headless.OneFrame);
        Assert.True(dest.Enabled);
    }

    /// <summary>
    /// The ledge has a collider and so is really touched, but there is nothing to release or to
    /// start counting.
    /// </summary>
    [Fact]
    public void A_ledge_without_rigid_body_or_countdown_logs_and_ignores_the_touch_safely()
    {
        var ledge = new GameObject("bareLedge");
        ledge.AddComponent<BoxCollider>().Size = new Vector3(2f, 0.5f, 2f);
        GiveWayProp kin = ledge.AddComponent(new GiveWayProp { KinFalseTime = 0.1f });
        Drop("Player");
        _w.Run(2.0);
        Assert.Null(kin.Rb);
        Assert.Null(kin.Dest);
        List<string> warnings = _w.Warnings();
        // Exactly two, one for each missing component: a prop that repeated its complaint on later
        // frames or touches would break the count.
        Assert.Equal(2, warnings.Count);
        Assert.Contains(warnings, w => w.Contains("no rigid body", StringComparison.Ordinal));
        Assert.Contains(warnings, w => w.Contains("no destroySelf", StringComparison.Ordinal));
        Assert.False(ledge.IsDestroyed);
    }

    /// <summary>
    /// Enabled at 0, disabled at 1 s, enabled again at 1.5 s with a 3 s count: the object goes at 3 s, and the
    /// second count later finds nothing left to act on.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_countdown_runs_from_the_first_enabling_and_a_second_one_finds_nothing_left(bool hide)
    {
        var prop = new GameObject("prop");
        Behaviour timer = hide
            ? prop.AddComponent(new HideAfterDelay { WaitingTimeToHide = 3f, Enabled = false })
            : prop.AddComponent(new DestroyAfterDelay { WaitingTimeToHide = 3f, Enabled = false });
        _w.Run(1.0);
        Assert.True(prop.ActiveSelf);
        // Timeline from here: on at 0, off at 1, on again at 1.5, gone at 3. A count restarted by
        // the second enabling would end at 4.5, which the 4 s search still reaches but the range
        // check rejects.
        double enabled = _w.Time;
        timer.Enabled = true;
        _w.Run(1.0);
        timer.Enabled = false;
        _w.Run(0.5);
        timer.Enabled = true;

        Func<bool> gone = hide ? () => !prop.ActiveSelf : () => prop.IsDestroyed;
        Assert.True(_w.RunUntil(gone, 4.0));
        Assert.InRange(_w.Time - enabled, 3.0 - 1e-3, 3.0 + Headless.OneFrame);
        // Carries the clock to about 6 s, past the 4.5 s at which the second count ends, so its
        // late action on a prop already gone would show up as a warning.
        _w.Run(3.0);
        Assert.True(gone());
        Assert.Empty(_w.Warnings());
    }

    [Fact]
    public void A_hidden_prop_shown_again_counts_from_zero_and_hiding_it_early_stops_the_count()
    {
        var prop = new GameObject("prop");
        prop.AddComponent(new HideAfterDelay { WaitingTimeToHide = 2f });
        Assert.True(_w.RunUntil(() => !prop.ActiveSelf, 3.0));

        // Shown again: a fresh 2 s.
        double shown = _w.Time;
        prop.SetActive(true);
        Assert.True(_w.RunUntil(() => !prop.ActiveSelf, 3.0));
        Assert.InRange(_w.Time - shown, 2.0 - 1e-3, 2.0 + Headless.OneFrame);

        // Hidden by something else after 1.5 s and shown 1 s later: the old count is gone, a new one starts.
        prop.SetActive(true);
        _w.Run(1.5);
        prop.SetActive(false);
        _w.Run(1.0);
        shown = _w.Time;
        prop.SetActive(true);
        Assert.True(_w.RunUntil(() => !prop.ActiveSelf, 3.0));
        // The interrupted count had 0.5 s left; if any of it had survived the hiding, the prop
        // would vanish sooner than 2 s after being shown.
        Assert.InRange(_w.Time - shown, 2.0 - 1e-3, 2.0 + Headless.OneFrame);
    }

    /// <summary>
    /// Both kinds of timer sit on one object, one with NaN and one with infinity, so either of them
    /// acting would be seen, and each must log its own warning.
    /// </summary>
    [Fact]
    public void A_countdown_that_is_not_a_number_keeps_the_object_and_says_so()
    {
        var prop = new GameObject("prop");
        prop.AddComponent(new DestroyAfterDelay { WaitingTimeToHide = float.NaN });
        prop.AddComponent(new HideAfterDelay { WaitingTimeToHide = float.PositiveInfinity });
        _w.Run(2.0);
        Assert.False(prop.IsDestroyed);
        Assert.True(prop.ActiveSelf);
        Assert.Equal(2, _w.Warnings().Count(w => w.Contains("waitingTimeToHide", StringComparison.Ordinal)));
    }

    /// <summary>A platform sliding along world x at 1 unit a second with a trigger volume on top, and a player body standing in it.</summary>
    private static (GameObject Platform, GameObject Player) CarrierAndPlayer(string playerTag = "Player")
    {
        // The volume reaches 2 units sideways and 1 unit up and down from the platform's centre,
        // so the player at (0.5, 0.2, 0) starts inside it without having to walk in.
        var platform = new GameObject("platform");
        BoxCollider volume = platform.AddComponent<BoxCollider>();
        volume.Size = new Vector3(4f, 2f, 4f);
        volume.IsTrigger = true;
        platform.AddComponent<Rigidbody>().IsKinematic = true;
        platform.AddComponent<CarryingPlatform>();
        platform.AddComponent<ConstantMotion>().Velocity = new Vector3(1f, 0f, 0f);
        platform.GetComponent<ConstantMotion>()!.Space = Space.World;

        var player = new GameObject("player") { Tag = playerTag };
        player.Transform.Position = new Vector3(0.5f, 0.2f, 0f);
        player.AddComponent<CapsuleCollider>();
        // A kinematic player is not pulled by gravity or pushed by contacts, so any movement it
        // makes with the platform comes from being its child.
        player.AddComponent<Rigidbody>().IsKinematic = true;
        return (platform, player);
    }

    [Fact]
    public void The_platform_carries_the_player_while_it_stands_in_the_volume_and_lets_go_when_it_leaves()
    {
        (GameObject platform, GameObject player) = CarrierAndPlayer();
        // Two frames leave room for the overlap to be noticed and the parent to be set before it
        // is read.
        _w.Frame();
        _w.Frame();
        Assert.Same(platform.Transform, player.Transform.Parent);
        Vector3 offset = player.Transform.Position - platform.Transform.Position;

        _w.Run(2.0);
        Assert.Same(platform.Transform, player.Transform.Parent);
        // At 1 unit a second, 2 s give about 2 units; without this check a platform that never
        // moved would also keep the offset constant.
        Assert.True(platform.Transform.Position.X > 1.9f);
        Assert.True(Vector3.Distance(offset, player.Transform.Position - platform.Transform.Position) < 1e-3f, "the player did not ride along");

        // Stepping off the side: detached where it stands.
        Vector3 off = platform.Transform.Position + new Vector3(0f, 0f, 6f);
        // Six units along z is well beyond the volume's half depth of 2.
        player.Transform.Position = off;
        _w.Frame();
        _w.Frame();
        Assert.Null(player.Transform.Parent);
        float x = player.Transform.Position.X;
        _w.Run(1.0);
        // The platform moves about one more unit in this second, so an unchanged x shows that the
        // player no longer follows it.
        Assert.Equal(x, player.Transform.Position.X, 4);
        Assert.Empty(_w.Warnings());
    }

    [Fact]
    public void Leaving_detaches_the_player_even_from_a_parent_it_was_given_in_between()
    {
        (GameObject platform, GameObject player) = CarrierAndPlayer();
        var rig = new GameObject("rig");
        _w.Run(0.5);
        Assert.Same(platform.Transform, player.Transform.Parent);

        player.Transform.SetParent(rig.Transform, true);
        player.Transform.Position = new Vector3(0f, 20f, 0f);
        _w.Frame();
        _w.Frame();
        // Leaving the volume clears whatever parent the player has at that moment, here the rig
        // and not the platform.
        Assert.Null(player.Transform.Parent);
        Assert.Equal(20f, player.Transform.Position.Y, 4);
    }

    [Fact]
    public void Other_bodies_in_the_volume_are_not_carried()
    {
        (_, GameObject crate) = CarrierAndPlayer("Untagged");
        // The crate is built exactly like the player except for its tag, so the tag alone decides
        // who is carried.
        _w.Run(1.0);
        Assert.Null(crate.Transform.Parent);
    }
}
