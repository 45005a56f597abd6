/*
 * Drops or pushes simple bodies and checks which contact and trigger notices reach which object,
 * and in what order. A ContactLog component writes the notices its object hears into Journal as
 * strings such as "CollisionEnter:ground"; Changes() gives the same history without the Stay
 * entries. The tests build a scene with the Make helpers, advance the Game held in _game through
 * Steps and then compare the logs. Several also check that _game.Problems is empty, because an
 * exception in a handler ends up there instead of failing the test.
 */
using System.Numerics;
using Longshot.Engine.Core;
using Longshot.Engine.Physics;

namespace Longshot.Engine.Tests.Physics;

public sealed class ContactTests : IDisposable
{
    /// <summary>
    /// Used both for ticking and for the expected impact speed, so the two change together.
    /// </summary>
    private const float Dt = Make.Step;
    private readonly Game _game = new();

    /// <summary>
    /// xUnit makes a new instance for every test, so each one gets its own game, ended here.
    /// </summary>
    public void Dispose() => _game.Dispose();

    private void Steps(int n) => _game.Tick(n, Dt);

    [Fact]
    public void A_landing_reports_collision_enter_to_both_objects_with_the_others_tag_and_the_impact_velocity()
    {
        GameObject ground = Make.Ground();
        ground.Tag = "Ground";
        ContactLog groundLog = ground.AddComponent<ContactLog>();
        Rigidbody ball = Make.Ball("ball", new Vector3(0f, 2f, 0f));
        ball.Tag = "bottle";
        ContactLog ballLog = ball.GameObject.AddComponent<ContactLog>();

        float impact = 0f;
        // Keeps the speed from just before the step that brings the first notice, since after that
        // step the contact has already changed it. The loop gives up after 100 steps, and the
        // index into the empty journal below then throws.
        for (int i = 0; i < 100 && ballLog.Journal.Count == 0; i++)
        {
            impact = -ball.Velocity.Y;
            Steps(1);
        }
        Assert.Equal("CollisionEnter:ground", ballLog.Journal[0]);
        Assert.Equal(new[] { "CollisionEnter:ball" }, groundLog.Journal);
        Assert.Equal("Ground", ballLog.LastOtherTag);
        Assert.Equal("bottle", groundLog.LastOtherTag);

        // Other minus own velocity, as it was when they met (a fall of about 1.5 m).
        float expected = impact + 9.81f * Dt;
        // One more g·Dt is added because the step applies gravity before the contact's speed is
        // taken. A fall of 1.5 m gives √(2 · 9.81 · 1.5) ≈ 5.4 m/s, inside the range.
        Assert.InRange(expected, 5f, 6f);
        // For the ball this is ground minus ball: 0 − (−expected) = +expected along Y. The ground
        // gets the negated value, and the normals flip likewise, pointing towards the object that
        // hears.
        Approx.Equal(new Vector3(0f, expected, 0f), ballLog.LastRelativeVelocity, 1e-3f);
        Approx.Equal(new Vector3(0f, -expected, 0f), groundLog.LastRelativeVelocity, 1e-3f);
        Assert.True(ballLog.LastContactCount > 0);
        Approx.Equal(Vector3.UnitY, ballLog.LastNormal, 1e-3f);
        Approx.Equal(-Vector3.UnitY, groundLog.LastNormal, 1e-3f);

        // Stay comes in steps after the one that brought Enter, which is why the ground's journal
        // held a single entry above.
        Steps(3);
        Assert.Contains("CollisionStay:ground", ballLog.Journal);
        Assert.Contains("CollisionStay:ball", groundLog.Journal);
        Assert.Empty(_game.Problems);
    }

    [Fact]
    public void Separating_bodies_report_collision_exit_to_both()
    {
        Make.Ground();
        Rigidbody ball = Make.Ball("ball", new Vector3(0f, 0.5f, 0f));
        ContactLog log = ball.GameObject.AddComponent<ContactLog>();
        Steps(10);
        Assert.Equal(new[] { "CollisionEnter:ground" }, log.Changes());
        // VelocityChange gives 6 m/s whatever the mass. The flight would last about 2 · 6 / 9.81 ≈
        // 1.2 s, far longer than ten steps, so no second Enter follows the Exit.
        ball.AddForce(new Vector3(0f, 6f, 0f), ForceMode.VelocityChange);
        Steps(10);
        Assert.Equal(new[] { "CollisionEnter:ground", "CollisionExit:ground" }, log.Changes());
    }

    [Fact]
    public void A_body_falls_through_a_trigger_which_reports_enter_and_exit_to_both_objects()
    {
        // Spans y 4.5 to 5.5, so the ball starts clear above it and is clear below it when the
        // wait ends at y < 2.
        GameObject zone = Make.Box("zone", new Vector3(0f, 5f, 0f), new Vector3(4f, 1f, 4f), trigger: true);
        ContactLog zoneLog = zone.AddComponent<ContactLog>();
        Rigidbody ball = Make.Ball("ball", new Vector3(0f, 8f, 0f));
        ContactLog ballLog = ball.GameObject.AddComponent<ContactLog>();

        _game.TickUntil(() => ball.Transform.Position.Y < 2f, 200, Dt);
        Assert.Equal(new[] { "TriggerEnter:ball", "TriggerExit:ball" }, zoneLog.Changes());
        Assert.Equal(new[] { "TriggerEnter:zone", "TriggerExit:zone" }, ballLog.Changes());
        Assert.Contains("TriggerStay:ball", zoneLog.Journal);
        // It fell freely: the trigger took nothing from its speed.
        float fallen = 8f - ball.Transform.Position.Y;
        // Free fall gives v = √(2gh). Precision 0 rounds both sides to whole numbers: a fall of 6
        // m gives 10.8, compared as 11.
        Assert.Equal(MathF.Sqrt(2f * 9.81f * fallen), -ball.Velocity.Y, 0);
    }

    /// <summary>
    /// Turning kinematic and back must not look like leaving and entering again, so the log has to
    /// end with one Enter and one Exit.
    /// </summary>
    [Fact]
    public void A_body_that_turns_kinematic_inside_a_trigger_stays_inside_until_it_leaves()
    {
        GameObject zone = Make.Box("zone", new Vector3(0f, 0f, 0f), new Vector3(2f, 2f, 2f), trigger: true);
        ContactLog zoneLog = zone.AddComponent<ContactLog>();
        Rigidbody ball = Make.Ball("ball", new Vector3(0f, 0f, -3f), 0.25f);
        ball.UseGravity = false;
        ball.Velocity = new Vector3(0f, 0f, 5f);
        _game.TickUntil(() => zoneLog.Journal.Count > 0, 100, Dt);
        ball.IsKinematic = true;
        Steps(20);
        ball.IsKinematic = false;
        // Sets the speed anew now that the body is dynamic again. From first touch at about z =
        // −1.25 to clear of the far face at 1.25 is 2.5 m, half a second at 5 m/s.
        ball.Velocity = new Vector3(0f, 0f, 5f);
        Steps(40);
        Assert.Equal(new[] { "TriggerEnter:ball", "TriggerExit:ball" }, zoneLog.Changes());
    }

    [Fact]
    public void Static_colliders_meet_no_triggers_of_their_own_kind()
    {
        GameObject zone = Make.Box("zone", Vector3.Zero, new Vector3(4f, 4f, 4f), trigger: true);
        ContactLog zoneLog = zone.AddComponent<ContactLog>();
        // Neither box has a Rigidbody. The wall lies wholly inside the zone, so overlap alone
        // brings no notice.
        Make.Box("wall", Vector3.Zero, Vector3.One);
        Steps(5);
        Assert.Empty(zoneLog.Journal);
    }

    [Fact]
    public void Changes_made_in_a_contact_notice_act_after_the_step()
    {
        GameObject ground = Make.Ground();
        ContactLog groundLog = ground.AddComponent<ContactLog>();
        Rigidbody first = Make.Ball("first", new Vector3(-2f, 0.6f, 0f));
        Rigidbody second = Make.Ball("second", new Vector3(2f, 0.6f, 0f));
        ContactLog secondLog = second.GameObject.AddComponent<ContactLog>();
        // The ground's callback runs before the second ball hears of the same contact; secondLog
        // stays empty below because the ball is switched off before its own notice is due.
        groundLog.OnEnter = c =>
        {
            if (c.GameObject.Name == "first")
            {
                // Destroyed at the end of the frame; its own notice of this contact still comes.
                EngineObject.Destroy(c.GameObject);
            }
            else
            {
                // Deactivated at once: it leaves the simulation and hears nothing more.
                c.GameObject.SetActive(false);
            }
        };
        ContactLog firstLog = first.GameObject.AddComponent<ContactLog>();
        Steps(20);

        Assert.True(first.IsDestroyed);
        Assert.Equal(new[] { "CollisionEnter:ground" }, firstLog.Journal);
        Assert.Empty(secondLog.Journal);
        Assert.False(second.GameObject.ActiveSelf);
        // The ground has no Rigidbody and is not counted, so zero means that both balls have left
        // the world.
        Assert.Equal(0, CurrentPhysics.World.BodyCount);
        Assert.Equal(0, CurrentPhysics.World.ContactCount);
        Assert.Empty(_game.Problems);

        // Coming back, the body falls and lands again.
        groundLog.OnEnter = null;
        // The callback is cleared first, as its else branch would deactivate the ball again on
        // landing. secondLog was empty until now, so its one Enter comes from this fall.
        second.GameObject.SetActive(true);
        Steps(20);
        Assert.Equal(new[] { "CollisionEnter:ground" }, secondLog.Changes());
    }

    [Fact]
    public void Removing_a_collider_while_touching_sends_no_exit()
    {
        GameObject ground = Make.Ground();
        ContactLog groundLog = ground.AddComponent<ContactLog>();
        Rigidbody ball = Make.Ball("ball", new Vector3(0f, 0.5f, 0f));
        Steps(5);
        ball.GetComponent<SphereCollider>()!.Enabled = false;
        Steps(30);
        Assert.Equal(new[] { "CollisionEnter:ball" }, groundLog.Changes());
        Assert.True(ball.Transform.Position.Y < 0f, "without its collider the body falls through the ground");
    }

    /// <summary>
    /// An exception on one side must not cost the other side its notice or stop the ticking.
    /// Exactly one logged line may hold "boom", so a second throwing call would fail the test.
    /// </summary>
    [Fact]
    public void A_throwing_contact_handler_is_logged_and_the_other_side_still_hears()
    {
        GameObject ground = Make.Ground();
        ground.AddComponent<ContactLog>().OnEnter = _ => throw new InvalidOperationException("boom");
        Rigidbody ball = Make.Ball("ball", new Vector3(0f, 0.6f, 0f));
        ContactLog ballLog = ball.GameObject.AddComponent<ContactLog>();
        Steps(20);
        Assert.Contains("CollisionEnter:ground", ballLog.Journal);
        Assert.Single(_game.Problems, p => p.Contains("boom"));
    }

    /// <summary>
    /// The collider sits on the child and the Rigidbody on the root, which has no collider of its
    /// own; one contact is therefore reported to two objects.
    /// </summary>
    [Fact]
    public void A_compound_body_reports_to_the_childs_object_and_to_the_bodys_object()
    {
        Make.Ground();
        var root = new GameObject("cart");
        root.Transform.Position = new Vector3(0f, 1f, 0f);
        ContactLog rootLog = root.AddComponent<ContactLog>();
        var wheel = new GameObject("wheel");
        wheel.Transform.SetParent(root.Transform, false);
        // Puts the wheel's centre at y = 1 − 0.5 = 0.5 and its underside at 0.25, a short drop
        // above the ground.
        wheel.Transform.LocalPosition = new Vector3(0f, -0.5f, 0f);
        wheel.AddComponent<SphereCollider>().Radius = 0.25f;
        ContactLog wheelLog = wheel.AddComponent<ContactLog>();
        Make.Body(root);
        Steps(30);
        Assert.Equal(new[] { "CollisionEnter:ground" }, wheelLog.Changes());
        Assert.Equal(new[] { "CollisionEnter:ground" }, rootLog.Changes());
    }
}
