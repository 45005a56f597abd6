using System.Numerics;
using Longshot.Engine.Core;
using Longshot.Engine.Physics;
using Longshot.Engine.Physics2D;
using Longshot.Engine.Rendering;

namespace Longshot.Engine.Tests.Physics2D;

public sealed class TriggerTests : IDisposable
{
    private readonly Game _game = new();
    private readonly List<string> _journal = new();

    public void Dispose() => _game.Dispose();

    private sealed class EnterLog : Behaviour
    {
        public List<string> Journal = null!;

        /// <summary>
        /// The receiver comes first: "pane&lt;crack" means pane was told that crack entered.
        /// </summary>
        protected internal override void OnTriggerEnter2D(Collider2D other) => Journal.Add($"{Name}<{other.Name}");
    }

    /// <summary>
    /// The radius is used when no box is given; otherwise the box size wins and the radius is
    /// ignored.
    /// </summary>
    private GameObject Area(string name, Vector3 at, bool trigger, float radius = 0f, Vector2? box = null)
    {
        var go = new GameObject(name);
        go.Transform.Position = at;
        if (box.HasValue)
        {
            go.AddComponent<BoxCollider2D>().Size = box.Value;
        }
        else
        {
            go.AddComponent<CircleCollider2D>().Radius = radius;
        }
        go.GetComponent<Collider2D>()!.IsTrigger = trigger;
        go.AddComponent<EnterLog>().Journal = _journal;
        return go;
    }

    /// <summary>Runs one fixed step (the default step is 0.02 s).</summary>
    private void Step() => _game.Tick(1, 0.02f);

    [Fact]
    public void Enter_reaches_both_objects_once_per_overlap_start()
    {
        GameObject pane = null!, crack = null!;
        _game.Load(() =>
        {
            pane = Area("pane", Vector3.Zero, trigger: true, box: new Vector2(2, 2));
            crack = Area("crack", new Vector3(5, 0, 0), trigger: false, radius: 0.5f);
        });
        Step();
        Assert.Empty(_journal);

        // The circle now reaches back to 1.4 − 0.5 = 0.9, inside the pane's edge at x = 1.
        crack.Transform.Position = new Vector3(1.4f, 0, 3f); // z does not matter
        Step();
        Assert.Equal(new[] { "pane<crack", "crack<pane" }, _journal);

        // Still overlapping, so moving closer and stepping twice must add no entries.
        crack.Transform.Position = new Vector3(0.5f, 0.2f, 0f);
        Step();
        Step();
        Assert.Equal(2, _journal.Count);

        crack.Transform.Position = new Vector3(1.6f, 0, 0); // parted: 1.6 − 0.5 > 1
        Step();
        // Coming back after a step spent apart counts as a new overlap and adds two more entries.
        crack.Transform.Position = Vector3.Zero;
        Step();
        Assert.Equal(4, _journal.Count);
    }

    [Fact]
    public void Two_solid_areas_report_nothing_and_a_trigger_pair_reports()
    {
        _game.Load(() =>
        {
            Area("a", Vector3.Zero, trigger: false, radius: 1f);
            Area("b", new Vector3(0.5f, 0, 0), trigger: false, radius: 1f);
            Area("c", new Vector3(10, 0, 0), trigger: true, radius: 1f);
            Area("d", new Vector3(10.5f, 0, 0), trigger: true, radius: 1f);
        });
        Step();
        // Both pairs overlap, with centres 0.5 apart against radii adding up to 2, but a and b are
        // both solid and leave no entry. One trigger in a pair is enough elsewhere; here two
        // triggers also report to each other.
        Assert.Equal(new[] { "c<d", "d<c" }, _journal);
    }

    [Fact]
    public void A_disabled_collider_reports_nothing_and_enters_afresh_when_enabled()
    {
        GameObject b = null!;
        _game.Load(() =>
        {
            Area("a", Vector3.Zero, trigger: true, radius: 1f);
            b = Area("b", new Vector3(0.5f, 0, 0), trigger: false, radius: 1f);
        });
        Step();
        Assert.Equal(2, _journal.Count);

        b.GetComponent<Collider2D>()!.Enabled = false;
        // A step has to run while the collider is off, so that enabling it starts a new overlap.
        Step();
        b.GetComponent<Collider2D>()!.Enabled = true;
        Step();
        Assert.Equal(4, _journal.Count);

        b.SetActive(false);
        Step();
        Assert.Equal(4, _journal.Count);
        b.SetActive(true);
        b.GetComponent<EnterLog>()!.Enabled = false; // a disabled behaviour hears nothing
        Step();
        // The fifth entry is a hearing b come back; b's own line is missing because its EnterLog
        // is off while its collider still takes part.
        Assert.Equal(new[] { "a<b", "b<a", "a<b", "b<a", "a<b" }, _journal);

        Assert.Equal(2, Physics2DWorld.Of(_game.Runtime).ColliderCount);
        EngineObject.Destroy(b);
        // The collider count is read after a tick has followed Destroy.
        _game.Tick();
        Assert.Equal(1, Physics2DWorld.Of(_game.Runtime).ColliderCount);
    }

    [Fact]
    public void Enter_is_sent_after_the_step_so_a_destroyed_object_is_still_readable()
    {
        var names = new List<string>();
        GameObject crack = null!;
        _game.Load(() =>
        {
            GameObject area = Area("area", Vector3.Zero, trigger: true, box: new Vector2(1, 1));
            area.AddComponent<Remover>().Names = names;
            crack = Area("crack7", new Vector3(0.2f, 0, 0), trigger: false, radius: 0.1f);
        });
        Step();
        // The name was read after Destroy had been called on the object, and it must still come
        // through whole.
        Assert.Equal(new[] { "crack7" }, names);
        Assert.True(crack.IsDestroyed);
    }

    private sealed class Remover : Behaviour
    {
        public List<string> Names = null!;

        protected internal override void OnTriggerEnter2D(Collider2D other)
        {
            // Destroy comes before the name is read on purpose: that order is what the test
            // checks.
            Destroy(other.GameObject);
            Names.Add(other.GameObject.Name);
        }
    }

    /// <summary>
    /// Turned, the box reaches 1.414, so a circle at 1.9 reaching back to 1.4 overlaps and one at
    /// 2.0 reaching 1.5 does not. At (1.3, 1.3) the corner is 0.424 away, within 0.45; at (1.35,
    /// 1.35) it is 0.495 away, although the circle's bounding square would still overlap the box.
    /// </summary>
    [Theory]
    // Box 2×2 turned 45° about z reaches √2 ≈ 1.414 along x.
    [InlineData(45f, 1.9f, 0f, 0.5f, true)]
    [InlineData(45f, 2.0f, 0f, 0.5f, false)]
    [InlineData(0f, 1.9f, 0f, 0.5f, false)]
    // Near the corner (1, 1) of an unturned box: the circle must reach the corner itself.
    [InlineData(0f, 1.3f, 1.3f, 0.45f, true)]
    [InlineData(0f, 1.35f, 1.35f, 0.45f, false)]
    public void Box_and_circle_overlap_follows_the_box_turn(float boxTurn, float x, float y, float radius, bool overlaps)
    {
        _game.Load(() =>
        {
            GameObject box = Area("box", Vector3.Zero, trigger: true, box: new Vector2(2, 2));
            box.Transform.EulerAngles = new Vector3(0, 0, boxTurn);
            Area("ball", new Vector3(x, y, 0), trigger: false, radius: radius);
        });
        Step();
        // An overlap gives one entry for each of the two objects, so a message reaching one side
        // alone counts as no overlap here.
        Assert.Equal(overlaps, _journal.Count == 2);
    }

    /// <summary>
    /// Unturned, the half widths add up to 2, so centres 2.1 apart leave a gap of 0.1.
    /// </summary>
    [Theory]
    [InlineData(0f, 2.1f, false)]
    [InlineData(45f, 2.1f, true)]   // the turned box's corner reaches 1 + √2 ≈ 2.41
    [InlineData(45f, 2.5f, false)]
    public void Two_boxes_overlap_by_separating_axes(float turn, float x, bool overlaps)
    {
        _game.Load(() =>
        {
            Area("left", Vector3.Zero, trigger: true, box: new Vector2(2, 2));
            GameObject right = Area("right", new Vector3(x, 0, 0), trigger: false, box: new Vector2(2, 2));
            right.Transform.EulerAngles = new Vector3(0, 0, turn);
        });
        Step();
        Assert.Equal(overlaps, _journal.Count == 2);
    }

    [Fact]
    public void Scale_grows_the_areas_and_a_sprite_sizes_a_new_box()
    {
        _game.Load(() =>
        {
            var sprite = new GameObject("sprite");
            sprite.Transform.Position = new Vector3(3f, 0, 0);
            sprite.AddComponent<SpriteRenderer>().Size = new Vector2(4f, 1f);
            sprite.AddComponent<BoxCollider2D>().IsTrigger = true;
            sprite.AddComponent<EnterLog>().Journal = _journal;
            GameObject ball = Area("ball", new Vector3(0.5f, 0, 0), trigger: false, radius: 0.25f);
            ball.Transform.LocalScale = new Vector3(2f, 1f, 1f); // radius 0.5: reaches x = 1
        });
        Step();
        Assert.Equal(new Vector2(4f, 1f), GameObject.Find("sprite")!.GetComponent<BoxCollider2D>()!.Size);
        Assert.Equal(2, _journal.Count);
        Assert.Same(GameObject.Find("sprite")!.GetComponent<Collider2D>(), CurrentPhysics2D.OverlapPoint(new Vector2(4.9f, 0.4f)));
        Assert.Null(CurrentPhysics2D.OverlapPoint(new Vector2(5.1f, 0f)));
    }
}
