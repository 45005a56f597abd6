/*
 * Keeps the list of joints and runs them around each solver step: Step calls PrepareJoints before
 * the solver moves the bodies and CheckJoints after the poses are written back. Separately,
 * IgnorePair and UnignorePair count how many joints want two bodies kept from colliding. The
 * broad-phase filter holds the same dictionary and reads it through JoinedApart, so a change here
 * affects the next pairs it tests.
 */
using Jitter2.Dynamics;
using JWorld = Jitter2.World;

namespace Longshot.Engine.Physics;

/// <summary>
/// The joints of a physics world: made, kept and checked around the solver's step.
/// This part also keeps the pairs of bodies a joint tells the solver not to collide.
/// </summary>
public sealed partial class PhysicsWorld
{
    private readonly List<Joint> _joints = new();
    private readonly List<Joint> _breaking = new();
    private readonly Dictionary<(ulong, ulong), int> _ignoredPairs = new();
    private readonly List<Jitter2.Dynamics.Arbiter> _arbiterScratch = new();

    /// <summary>Enabled joints on active objects.</summary>
    public int JointCount => _joints.Count;

    internal JWorld Native => _world;

    internal void AddJoint(Joint joint)
    {
        if (joint.World != null)
        {
            return;
        }
        joint.World = this;
        joint.Index = _joints.Count;
        _joints.Add(joint);
    }

    /// <summary>
    /// Removal swaps the last joint into the freed slot, so list order is not kept. The joint's own
    /// Index is cleared only after the swap, because the moved joint may be the same one.
    /// </summary>
    internal void RemoveJoint(Joint joint)
    {
        if (!ReferenceEquals(joint.World, this) || joint.Index < 0)
        {
            return;
        }
        joint.TearDown(this);
        int last = _joints.Count - 1;
        Joint moved = _joints[last];
        _joints[joint.Index] = moved;
        moved.Index = joint.Index;
        _joints.RemoveAt(last);
        joint.Index = -1;
        joint.World = null;
    }

    private void PrepareJoints(float dt)
    {
        for (int i = 0; i < _joints.Count; i++)
        {
            _joints[i].Prepare(this, _world, dt);
        }
    }

    /// <summary>
    /// Measure gets the length of one solver substep, not of the whole step: 0.02 s over 4 substeps
    /// gives 0.005 s.
    /// </summary>
    private void CheckJoints(float dt)
    {
        float substep = dt / _world.SubstepCount;
        for (int i = 0; i < _joints.Count; i++)
        {
            if (_joints[i].Measure(substep))
            {
                _breaking.Add(_joints[i]);
            }
        }
        // Breaking waits until the scan is over, since a removal during it would move the last
        // joint into a slot already passed.
        for (int i = 0; i < _breaking.Count; i++)
        {
            _breaking[i].Break(this);
        }
        _breaking.Clear();
    }

    /// <summary>Keeps the two bodies' shapes out of each other's contacts (counted per joint) and drops their current contacts.</summary>
    internal (ulong, ulong) IgnorePair(RigidBody a, RigidBody b)
    {
        (ulong, ulong) key = PairKey(a.RigidBodyId, b.RigidBodyId);
        _ignoredPairs.TryGetValue(key, out int count);
        _ignoredPairs[key] = count + 1;
        // Contacts are gathered first because removing an arbiter changes the set being
        // enumerated.
        foreach (Jitter2.Dynamics.Arbiter arbiter in a.Contacts)
        {
            if (ReferenceEquals(arbiter.Body1, b) || ReferenceEquals(arbiter.Body2, b))
            {
                _arbiterScratch.Add(arbiter);
            }
        }
        for (int i = 0; i < _arbiterScratch.Count; i++)
        {
            _world.Remove(_arbiterScratch[i]);
        }
        _arbiterScratch.Clear();
        return key;
    }

    /// <summary>
    /// With two joints on a pair, the first release leaves a count of 1 and the second deletes the
    /// entry; JoinedApart tests only for the key, so a zero must not stay.
    /// </summary>
    internal void UnignorePair((ulong, ulong) key)
    {
        if (!_ignoredPairs.TryGetValue(key, out int count))
        {
            return;
        }
        if (count <= 1)
        {
            _ignoredPairs.Remove(key);
        }
        else
        {
            _ignoredPairs[key] = count - 1;
        }
    }

    /// <summary>
    /// Orders the ids so that (7, 3) and (3, 7) share one key.
    /// </summary>
    private static (ulong, ulong) PairKey(ulong x, ulong y) => x < y ? (x, y) : (y, x);

    /// <summary>Whether two shapes belong to bodies joined without collision.</summary>
    private static bool JoinedApart(Dictionary<(ulong, ulong), int> pairs, Jitter2.Collision.IDynamicTreeProxy x, Jitter2.Collision.IDynamicTreeProxy y)
    {
        if (pairs.Count == 0 || x is not Jitter2.Collision.Shapes.RigidBodyShape sx || y is not Jitter2.Collision.Shapes.RigidBodyShape sy)
        {
            return false;
        }
        RigidBody? bx = sx.RigidBody;
        RigidBody? by = sy.RigidBody;
        return bx != null && by != null && pairs.ContainsKey(PairKey(bx.RigidBodyId, by.RigidBodyId));
    }
}
