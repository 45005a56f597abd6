/*
 * Checks how Instantiate copies an object tree: its settings, its children and the fields of its
 * behaviours. MakeTemplate builds a "gun" whose Rig refers to objects inside and outside the tree,
 * and ticks once so that the template has already started. The tests then clone it in different
 * ways and compare clone and template. References within the tree must lead to the copy's own
 * parts, references to other objects stay as they are, and the clone runs its own Awake and Start.
 */
using System.Numerics;
using Longshot.Engine.Core;

namespace Longshot.Engine.Tests.Core;

public sealed class InstantiateTests : IDisposable
{
    private readonly Game _game = new();

    public void Dispose() => _game.Dispose();

    /// <summary>
    /// Its fields cover the shapes a copy has to handle: single references, a reference to itself,
    /// an array, a list and plain numbers.
    /// </summary>
    private sealed class Rig : Behaviour
    {
        public Transform? Muzzle;
        public GameObject? Outside;
        public Rig? Self;
        public Transform[] Points = Array.Empty<Transform>();
        public List<GameObject> Parts = new();
        public float[] Numbers = Array.Empty<float>();
        /// <summary>
        /// These counters are fields like the others, so a clone begins with the template's values
        /// and adds its own calls to them.
        /// </summary>
        public int Awakes;
        public int Starts;

        protected internal override void Awake() => Awakes++;

        protected internal override void Start() => Starts++;
    }

    /// <summary>
    /// Stands outside the template's tree, so a clone must share it and not copy it.
    /// </summary>
    private GameObject? _outside;

    /// <summary>A template "gun" tagged "bottle" on layer 3 with children "muzzle" (inactive) and "grip".</summary>
    private GameObject MakeTemplate()
    {
        GameObject gun = null!;
        _game.Load(() =>
        {
            _outside = new GameObject("outside");
            gun = new GameObject("gun") { Tag = "bottle", Layer = 3 };
            gun.Transform.LocalPosition = new Vector3(1, 2, 3);
            gun.Transform.LocalScale = new Vector3(2, 2, 2);
            var muzzle = new GameObject("muzzle");
            muzzle.Transform.SetParent(gun.Transform, worldPositionStays: false);
            // Set after parenting without keeping the world position, so this value is in the
            // gun's scaled space.
            muzzle.Transform.LocalPosition = new Vector3(0, 0, -1);
            muzzle.SetActive(false);
            var grip = new GameObject("grip");
            grip.Transform.SetParent(gun.Transform, worldPositionStays: false);
            Rig rig = gun.AddComponent<Rig>();
            rig.Muzzle = muzzle.Transform;
            rig.Outside = _outside;
            rig.Self = rig;
            // Inside and outside references are mixed in one array, so each element has to be
            // treated separately.
            rig.Points = new[] { muzzle.Transform, grip.Transform, _outside.Transform };
            rig.Parts = new List<GameObject> { grip, _outside };
            rig.Numbers = new[] { 1f, 2f };
        });
        // Runs the template's Start, which leaves Awakes and Starts at 1 before anything is
        // cloned.
        _game.Tick();
        return gun;
    }

    [Fact]
    public void A_clone_copies_the_tree_and_points_internal_references_into_the_copy()
    {
        GameObject gun = MakeTemplate();
        Rig template = gun.GetComponent<Rig>()!;

        GameObject copy = EngineObject.Instantiate(gun);
        Rig rig = copy.GetComponent<Rig>()!;

        Assert.NotSame(gun, copy);
        Assert.Equal(("gun", "bottle", 3), (copy.Name, copy.Tag, copy.Layer));
        // The inactive "muzzle" is copied too, and the order of the children is kept.
        Assert.Equal(new[] { "muzzle", "grip" }, Enumerable.Range(0, copy.Transform.ChildCount).Select(i => copy.Transform.GetChild(i).GameObject.Name));
        Transform muzzle = copy.Transform.GetChild(0);
        Transform grip = copy.Transform.GetChild(1);
        Assert.False(muzzle.GameObject.ActiveSelf);
        Approx.Equal(new Vector3(1, 2, 3), copy.Transform.Position);
        // The gun's scale of 2 doubles the local (0, 0, -1), so (1, 2, 3) + (0, 0, -2) = (1, 2,
        // 1).
        Approx.Equal(new Vector3(1, 2, 1), muzzle.Position);

        Assert.Same(muzzle, rig.Muzzle);
        Assert.Same(rig, rig.Self);
        Assert.Same(_outside, rig.Outside);
        // The clone needs its own array, or a change to its points would also change the
        // template's. The same goes for the list and the numbers below.
        Assert.NotSame(template.Points, rig.Points);
        Assert.Equal(new[] { muzzle, grip, _outside!.Transform }, rig.Points);
        Assert.NotSame(template.Parts, rig.Parts);
        Assert.Equal(new[] { grip.GameObject, _outside }, rig.Parts);
        Assert.NotSame(template.Numbers, rig.Numbers);
        Assert.Equal(new[] { 1f, 2f }, rig.Numbers);
        // The template is untouched.
        Assert.Same(gun.Transform.GetChild(0), template.Muzzle);
        Assert.Same(gun.Transform.GetChild(1).GameObject, template.Parts[0]);
    }

    [Fact]
    public void A_live_clone_wakes_at_once_and_starts_next_frame_even_when_the_template_already_ran()
    {
        GameObject gun = MakeTemplate();
        Assert.Equal(1, gun.GetComponent<Rig>()!.Starts);

        // This overload places the clone in the world in place of the template's pose.
        GameObject copy = EngineObject.Instantiate(gun, new Vector3(5, 0, 0), Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2));
        Rig rig = copy.GetComponent<Rig>()!;
        // The counters were copied from the template (1 each); the clone's own Awake ran at once, its Start not yet.
        Assert.Equal((2, 1), (rig.Awakes, rig.Starts));
        _game.Tick();

        // One start copied from the template plus the clone's own.
        Assert.Equal(2, rig.Starts);
        Approx.Equal(new Vector3(5, 0, 0), copy.Transform.Position);
        // A quarter turn about +Y takes the forward axis from -Z to -X.
        Approx.Equal(new Vector3(-1, 0, 0), copy.Transform.Forward);
        // The template comes first under this tag and the clone after it.
        Assert.Same(copy, GameObject.FindGameObjectsWithTag("bottle")[1]);
    }

    [Fact]
    public void Clones_go_under_the_given_parent_and_stay_asleep_under_an_inactive_one()
    {
        GameObject gun = MakeTemplate();
        var holder = new GameObject("holder");
        holder.Transform.Position = new Vector3(0, 10, 0);
        // Inactive before cloning, so the clone is never awake in its hierarchy until the holder
        // is switched on.
        holder.SetActive(false);

        GameObject copy = EngineObject.Instantiate(gun, holder.Transform);
        Rig rig = copy.GetComponent<Rig>()!;

        Assert.Same(holder.Transform, copy.Transform.Parent);
        // The template's local position is kept under the new parent: (1, 2, 3) + (0, 10, 0) = (1,
        // 12, 3).
        Approx.Equal(new Vector3(1, 12, 3), copy.Transform.Position);
        // This 1 is the copied count. The clone's own Awake waits for the holder and raises it to
        // 2 below.
        Assert.Equal(1, rig.Awakes);
        holder.SetActive(true);
        Assert.Equal(2, rig.Awakes);
    }

    [Fact]
    public void Cloning_by_component_returns_the_matching_component_of_the_copy()
    {
        GameObject gun = MakeTemplate();
        // The whole object is cloned, not just the component; the result is the Rig on the copy.
        Rig copy = EngineObject.Instantiate(gun.GetComponent<Rig>()!);

        Assert.NotSame(gun, copy.GameObject);
        Assert.Same(copy.GameObject.Transform.GetChild(0), copy.Muzzle);
    }
}
