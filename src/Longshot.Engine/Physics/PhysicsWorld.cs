using System.Numerics;
using System.Runtime.CompilerServices;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Longshot.Engine.Core;
using JWorld = Jitter2.World;

namespace Longshot.Engine.Physics;

/// <summary>
/// The physics simulation of one <see cref="Runtime"/>, created with its first rigid body or collider and
/// stepped on the runtime's fixed step (so a time scale of 0 freezes it).
/// </summary>
/// <remarks>
/// A step runs: colliders and bodies take up changes of their transforms (teleports, kinematic movement);
/// gravity, forces and drag change the velocities; the solver moves the bodies; dynamic bodies write their
/// poses to their transforms; then contacts are compared with the previous step and the enter, stay and exit
/// notices are sent to the enabled behaviours of both objects (and of the object carrying the rigid body,
/// when a collider sits on a child of it). Notices are sent only after the solver has finished, so whatever a
/// behaviour changes in them (destroying, deactivating, pushing, switching to kinematic) acts from the next
/// step on. A collider that is disabled, deactivated or destroyed leaves the simulation at once and sends no
/// exit notice, neither to itself nor to the others. Trigger volumes never reach the solver; their overlaps
/// are tested shape against shape after the step, for every pair in which at least one side has a rigid body
/// (kinematic ones included). Two touching bodies that lose their contact points for a single step (rolling
/// over a seam) stay in contact.
/// </remarks>
public sealed partial class PhysicsWorld
{
    private const uint TouchMask = 0xFF;

    private static readonly ConditionalWeakTable<Runtime, PhysicsWorld> Worlds = new();
    private static Runtime? _lastRuntime;
    private static PhysicsWorld? _lastWorld;

    private readonly JWorld _world;
    private readonly List<Rigidbody> _bodies = new();
    private readonly List<Collider> _colliders = new();
    private readonly List<TerrainCollider> _terrains = new();
    private readonly Dictionary<ulong, Collider> _shapeOwners = new();
    private readonly Dictionary<long, ContactPair> _pairs = new();
    private readonly Stack<ContactPair> _pairPool = new();
    private readonly List<ContactPair> _released = new();
    private readonly List<ContactPair> _ending = new();
    private readonly List<ContactEvent> _events = new();
    private readonly List<RigidBodyShape> _shapeScratch = new();
    private readonly List<Collider> _colliderScratch = new();
    private readonly List<IDynamicTreeProxy> _candidates = new();
    private readonly DynamicTree.RayCastFilterPre _rayPre;
    private readonly DynamicTree.RayCastFilterPost _rayPost;
    private Rigidbody[] _writeOrder = new Rigidbody[16];
    private int _nextColliderId;
    private int _stamp;
    private int _rayMask;
    private bool _rayHitsTriggers;
    private Vector3 _gravity = new(0f, -9.81f, 0f);

    private PhysicsWorld(Runtime runtime)
    {
        _world = new JWorld
        {
            // Gravity, forces and drag are applied by this class so that they act in the step they are asked for.
            Gravity = JVector.Zero,
            BroadPhaseFilter = new TriggerFilter(_ignoredPairs),
            // Contacts in a repeatable order: the regular solver takes them in an order that differs from
            // one process to the next, so a replay in a new process drifted from the recorded run. Taken in
            // that order, a ragdoll's limbs need two more solver iterations than the default six to stay out
            // of the ground when it is thrown down.
            SolveMode = Jitter2.SolveMode.Deterministic,
            SolverIterations = (8, 4),
        };
        _rayPre = RayPre;
        _rayPost = RayPost;
        runtime.PhysicsStep += Step;
    }

    /// <summary>Frees the library's unmanaged buffers once the runtime that owned this world is gone.</summary>
    ~PhysicsWorld()
    {
        _world.Dispose();
    }

    /// <summary>The world of <paramref name="runtime"/>, created on first use.</summary>
    public static PhysicsWorld Of(Runtime runtime)
    {
        if (ReferenceEquals(runtime, _lastRuntime))
        {
            return _lastWorld!;
        }
        PhysicsWorld world = Worlds.GetValue(runtime, static r => new PhysicsWorld(r));
        _lastRuntime = runtime;
        _lastWorld = world;
        return world;
    }

    /// <summary>The world of <paramref name="runtime"/> if it has one.</summary>
    internal static PhysicsWorld? Find(Runtime runtime)
    {
        if (ReferenceEquals(runtime, _lastRuntime))
        {
            return _lastWorld;
        }
        return Worlds.TryGetValue(runtime, out PhysicsWorld? world) ? world : null;
    }

    /// <summary>Acceleration of every body that uses gravity, in world units per second squared.</summary>
    public Vector3 Gravity
    {
        get => _gravity;
        set
        {
            if (!PhysicsMath.IsFinite(value))
            {
                Log.Warning($"physics: gravity {value} is not finite; kept {_gravity}");
                return;
            }
            _gravity = value;
        }
    }

    /// <summary>Rigid bodies in the simulation.</summary>
    public int BodyCount => _bodies.Count;

    /// <summary>Enabled colliders on active objects.</summary>
    public int ColliderCount => _colliders.Count;

    /// <summary>Pairs of colliders touching or overlapping after the last step.</summary>
    public int ContactCount => _pairs.Count;

    // ---- The step ----

    /// <summary>Advances the simulation by <paramref name="dt"/> seconds (the runtime calls this on its fixed step).</summary>
    public void Step(float dt)
    {
        if (!float.IsFinite(dt) || dt <= 0f)
        {
            return;
        }
        for (int i = 0; i < _released.Count; i++)
        {
            _pairPool.Push(_released[i]);
        }
        _released.Clear();

        SyncColliders();
        PrepareJoints(dt);
        PrepareBodies(dt);
        _world.Step(dt, false);
        WriteBack();
        CheckJoints(dt);

        _stamp++;
        JWorld.SpanData data = _world.RawData;
        ScanContacts(data.ActiveContacts, true);
        ScanContacts(data.InactiveContacts, false);
        ScanTriggers();
        CollectEnded();
        Dispatch();
    }

    /// <summary>
    /// Makes the simulation take up transforms moved since the last step (ray casts see them at once).
    /// Kinematic bodies still travel to their transforms during the next step.
    /// </summary>
    public void SyncTransforms()
    {
        SyncColliders();
        for (int i = 0; i < _bodies.Count; i++)
        {
            Rigidbody rb = _bodies[i];
            if (!rb.IsKinematic && rb.Transform.LocalToWorld != rb.SyncedPose)
            {
                Teleport(rb);
            }
        }
    }

    private void SyncColliders()
    {
        for (int i = 0; i < _colliders.Count; i++)
        {
            Collider c = _colliders[i];
            Rigidbody? owner = FindOwner(c);
            if (!ReferenceEquals(owner, c.Attached))
            {
                Detach(c);
                Attach(c, owner);
                continue;
            }
            if (c.Attached == null && c.StaticBody != null)
            {
                Matrix4x4 pose = c.Transform.LocalToWorld;
                if (pose != c.SyncedPose)
                {
                    MoveStatic(c, pose);
                }
            }
        }
    }

    private void MoveStatic(Collider c, Matrix4x4 pose)
    {
        if (c.Transform.LossyScale != c.BuiltScale)
        {
            BuildStatic(c);
            return;
        }
        RigidBody body = c.StaticBody!;
        body.Position = c.Transform.Position;
        body.Orientation = PhysicsMath.ToJ(c.Transform.Rotation);
        for (int k = 0; k < c.Shapes.Count; k++)
        {
            _world.DynamicTree.Update(c.Shapes[k]);
        }
        c.SyncedPose = pose;
    }

    private void PrepareBodies(float dt)
    {
        for (int i = 0; i < _bodies.Count; i++)
        {
            Rigidbody rb = _bodies[i];
            RigidBody body = rb.Body!;
            Matrix4x4 pose = rb.Transform.LocalToWorld;
            bool moved = pose != rb.SyncedPose;
            if (moved && rb.Transform.LossyScale != rb.BuiltScale)
            {
                Rebuild(rb);
                moved = false;
            }
            if (rb.IsKinematic)
            {
                FollowTransform(rb, body, dt);
                rb.SyncedPose = pose;
                rb.ClearPending();
                continue;
            }
            if (moved)
            {
                Teleport(rb);
            }
            ref RigidBodyData data = ref body.Data;
            if (!body.IsActive && !rb.HasPending)
            {
                data.DeltaVelocity = JVector.Zero;
                data.DeltaAngularVelocity = JVector.Zero;
                rb.VelocityBeforeStep = body.Velocity;
                continue;
            }
            Vector3 v0 = body.Velocity;
            Vector3 w0 = body.AngularVelocity;
            Vector3 v = v0;
            Vector3 w = w0;
            if (rb.HasPending)
            {
                v += rb.PendingAcceleration * dt + rb.PendingVelocityChange;
                JVector angularMomentum = rb.PendingTorque * dt + rb.PendingAngularImpulse;
                if (angularMomentum != JVector.Zero)
                {
                    w += (Vector3)JVector.Transform(angularMomentum, data.InverseInertiaWorld);
                }
                w += rb.PendingAngularAcceleration * dt + rb.PendingAngularVelocityChange;
                rb.ClearPending();
            }
            // Nearly still bodies are left alone so that the library can put them to sleep.
            if (rb.Drag > 0f && v.LengthSquared() > 1e-8f)
            {
                v *= 1f / (1f + rb.Drag * dt);
            }
            if (rb.AngularDrag > 0f && w.LengthSquared() > 1e-8f)
            {
                w *= 1f / (1f + rb.AngularDrag * dt);
            }
            v = rb.MaskLinear(v);
            w = rb.ClampAngular(rb.MaskAngular(w));
            if (v != v0)
            {
                body.Velocity = v;
            }
            if (w != w0)
            {
                body.AngularVelocity = w;
            }
            // Gravity goes in as the step's change of velocity, which the solver adds before it resolves
            // the contacts; setting the velocity itself every step would keep resting bodies awake.
            Vector3 fall = rb.UseGravity ? rb.MaskLinear(_gravity) * (dt / _world.SubstepCount) : Vector3.Zero;
            data.DeltaVelocity = fall;
            data.DeltaAngularVelocity = JVector.Zero;
            rb.VelocityBeforeStep = v + fall * _world.SubstepCount;
        }
    }

    /// <summary>Gives a kinematic body the velocities that bring it to its transform's pose within this step.</summary>
    private static void FollowTransform(Rigidbody rb, RigidBody body, float dt)
    {
        Quaternion rotation = rb.Transform.Rotation;
        Vector3 target = rb.Transform.Position + Vector3.Transform(rb.CenterOfMassLocal, rotation);
        Vector3 delta = target - (Vector3)body.Position;
        Quaternion current = PhysicsMath.ToN(body.Orientation);
        if (delta.Length() > Rigidbody.KinematicTeleportDistance)
        {
            body.Position = target;
            body.Orientation = PhysicsMath.ToJ(rotation);
            body.Velocity = JVector.Zero;
            body.AngularVelocity = JVector.Zero;
            rb.VelocityBeforeStep = Vector3.Zero;
            return;
        }
        Quaternion turn = rotation * Quaternion.Conjugate(current);
        if (turn.W < 0f)
        {
            turn = -turn;
        }
        var axis = new Vector3(turn.X, turn.Y, turn.Z);
        float sinHalf = axis.Length();
        Vector3 angular = Vector3.Zero;
        if (sinHalf > 1e-7f)
        {
            float angle = 2f * MathF.Atan2(sinHalf, turn.W);
            angular = axis / sinHalf * (angle / dt);
        }
        Vector3 linear = delta / dt;
        body.Velocity = linear;
        body.AngularVelocity = angular;
        rb.VelocityBeforeStep = linear;
        if (!body.IsActive && (linear != Vector3.Zero || angular != Vector3.Zero))
        {
            body.SetActivationState(true);
        }
    }

    /// <summary>Squared speed (linear m/s or angular rad/s) above which a sleeping body is woken after a step.</summary>
    private const float WakeSpeedSquared = 0.01f;

    private void WriteBack()
    {
        int count = 0;
        for (int i = 0; i < _bodies.Count; i++)
        {
            Rigidbody rb = _bodies[i];
            if (rb.IsKinematic)
            {
                continue;
            }
            if (!rb.Body!.IsActive)
            {
                // A velocity given in the step the body's island went to sleep is kept but not simulated: the
                // wake request loses to the sleep. Such a body is woken again, so a push is never lost.
                RigidBody sleeping = rb.Body;
                if (((Vector3)sleeping.Velocity).LengthSquared() > WakeSpeedSquared
                    || ((Vector3)sleeping.AngularVelocity).LengthSquared() > WakeSpeedSquared)
                {
                    sleeping.SetActivationState(true);
                }
                continue;
            }
            int depth = 0;
            for (Transform? t = rb.Transform.Parent; t != null; t = t.Parent)
            {
                depth++;
            }
            rb.Depth = depth;
            if (count == _writeOrder.Length)
            {
                Array.Resize(ref _writeOrder, count * 2);
            }
            // Parents before children, so that writing a parent does not move a child already written.
            int k = count++;
            while (k > 0 && _writeOrder[k - 1].Depth > depth)
            {
                _writeOrder[k] = _writeOrder[k - 1];
                k--;
            }
            _writeOrder[k] = rb;
        }
        for (int i = 0; i < count; i++)
        {
            Rigidbody rb = _writeOrder[i];
            _writeOrder[i] = null!;
            RigidBody body = rb.Body!;
            Quaternion rotation = PhysicsMath.ToN(body.Orientation);
            Vector3 position = (Vector3)body.Position - Vector3.Transform(rb.CenterOfMassLocal, rotation);
            rb.Transform.SetPositionAndRotation(position, rotation);
        }
        for (int i = 0; i < _bodies.Count; i++)
        {
            Rigidbody rb = _bodies[i];
            rb.SyncedPose = rb.Transform.LocalToWorld;
        }
    }

    // ---- Contacts ----

    private void ScanContacts(Span<ContactData> contacts, bool active)
    {
        for (int i = 0; i < contacts.Length; i++)
        {
            ref ContactData cd = ref contacts[i];
            // A pair touches when a contact point is valid now or took part in this step's solve
            // (a rolling or sliding body often ends the step just clear of the surface).
            if ((cd.UsageMask & TouchMask) == 0)
            {
                continue;
            }
            if (!_shapeOwners.TryGetValue(cd.Key.Key1, out Collider? first) || !_shapeOwners.TryGetValue(cd.Key.Key2, out Collider? second)
                || ReferenceEquals(first, second))
            {
                continue;
            }
            ContactPair pair = GetPair(first, second, trigger: false, out bool isNew);
            if (pair.Stamp != _stamp)
            {
                pair.Stamp = _stamp;
                pair.ForA.ClearContacts();
                pair.ForB.ClearContacts();
                if (isNew)
                {
                    SetRelativeVelocities(pair, before: true);
                    _events.Add(new ContactEvent(pair, ContactKind.CollisionEnter));
                }
                else if (active)
                {
                    SetRelativeVelocities(pair, before: false);
                    _events.Add(new ContactEvent(pair, ContactKind.CollisionStay));
                }
            }
            AddContactPoints(pair, ref cd, ReferenceEquals(first, pair.A));
        }
    }

    private static void AddContactPoints(ContactPair pair, ref ContactData cd, bool aIsFirst)
    {
        JVector p1 = cd.Body1.Data.Position;
        JVector p2 = cd.Body2.Data.Position;
        for (int k = 0; k < 4; k++)
        {
            if ((cd.UsageMask & ((1u << k) | (1u << (k + 4)))) == 0)
            {
                continue;
            }
            ref ContactData.Contact c = ref Slot(ref cd, k);
            Vector3 onFirst = p1 + c.RelativePosition1;
            Vector3 onSecond = p2 + c.RelativePosition2;
            // The library's normal points from the first body towards the second.
            Vector3 normal = c.Normal;
            float separation = Vector3.Dot(onSecond - onFirst, normal);
            Vector3 point = (onFirst + onSecond) * 0.5f;
            var towardsSecond = new ContactPoint(point, normal, separation);
            var towardsFirst = new ContactPoint(point, -normal, separation);
            if (aIsFirst)
            {
                pair.ForA.AddContact(towardsFirst);
                pair.ForB.AddContact(towardsSecond);
            }
            else
            {
                pair.ForA.AddContact(towardsSecond);
                pair.ForB.AddContact(towardsFirst);
            }
        }
    }

    private static ref ContactData.Contact Slot(ref ContactData cd, int k)
    {
        switch (k)
        {
            case 0:
                return ref cd.Contact0;
            case 1:
                return ref cd.Contact1;
            case 2:
                return ref cd.Contact2;
            default:
                return ref cd.Contact3;
        }
    }

    private static void SetRelativeVelocities(ContactPair pair, bool before)
    {
        Vector3 va = VelocityOf(pair.A, before);
        Vector3 vb = VelocityOf(pair.B, before);
        pair.ForA.RelativeVelocity = vb - va;
        pair.ForB.RelativeVelocity = va - vb;
    }

    private static Vector3 VelocityOf(Collider c, bool before)
    {
        Rigidbody? rb = c.Attached;
        if (rb?.Body == null)
        {
            return Vector3.Zero;
        }
        return before ? rb.VelocityBeforeStep : rb.Body.Velocity;
    }

    /// <summary>Trigger volumes are tested here, shape against shape, for every pair that has a rigid body.</summary>
    private void ScanTriggers()
    {
        DynamicTree tree = _world.DynamicTree;
        for (int i = 0; i < _colliders.Count; i++)
        {
            Collider trigger = _colliders[i];
            if (!trigger.IsTrigger)
            {
                continue;
            }
            for (int s = 0; s < trigger.Shapes.Count; s++)
            {
                RigidBodyShape shape = trigger.Shapes[s];
                RigidBody? body = shape.RigidBody;
                if (body == null)
                {
                    continue;
                }
                _candidates.Clear();
                JBoundingBox box = shape.WorldBoundingBox;
                tree.Query(_candidates, box);
                for (int k = 0; k < _candidates.Count; k++)
                {
                    if (_candidates[k] is not RigidBodyShape otherShape || otherShape is not IColliderShape tagged)
                    {
                        continue;
                    }
                    Collider other = tagged.Owner;
                    if (ReferenceEquals(other, trigger) || (other.IsTrigger && other.Id < trigger.Id))
                    {
                        continue;
                    }
                    if (trigger.Attached == null && other.Attached == null)
                    {
                        continue;
                    }
                    if (trigger.Attached != null && ReferenceEquals(trigger.Attached, other.Attached))
                    {
                        continue;
                    }
                    if (_pairs.TryGetValue(Key(trigger, other), out ContactPair? known) && known.Stamp == _stamp)
                    {
                        continue;
                    }
                    RigidBody? otherBody = otherShape.RigidBody;
                    if (otherBody == null)
                    {
                        continue;
                    }
                    JQuaternion qa = body.Orientation;
                    JQuaternion qb = otherBody.Orientation;
                    JVector pa = body.Position;
                    JVector pb = otherBody.Position;
                    if (!NarrowPhase.Overlap(shape, otherShape, qa, qb, pa, pb))
                    {
                        continue;
                    }
                    ContactPair pair = GetPair(trigger, other, trigger: true, out bool isNew);
                    pair.Stamp = _stamp;
                    _events.Add(new ContactEvent(pair, isNew ? ContactKind.TriggerEnter : ContactKind.TriggerStay));
                }
            }
        }
        _candidates.Clear();
    }

    private void CollectEnded()
    {
        foreach (KeyValuePair<long, ContactPair> entry in _pairs)
        {
            ContactPair pair = entry.Value;
            // A collision survives one step without contact points: a body rolling or sliding over
            // the seam between two triangles or boxes loses them for a step and finds them again.
            if (pair.Stamp != _stamp && (pair.Trigger || pair.Stamp != _stamp - 1))
            {
                _ending.Add(pair);
            }
        }
        for (int i = 0; i < _ending.Count; i++)
        {
            ContactPair pair = _ending[i];
            _pairs.Remove(pair.Key);
            if (pair.Trigger)
            {
                _events.Add(new ContactEvent(pair, ContactKind.TriggerExit));
            }
            else
            {
                pair.ForA.ClearContacts();
                pair.ForB.ClearContacts();
                SetRelativeVelocities(pair, before: false);
                _events.Add(new ContactEvent(pair, ContactKind.CollisionExit));
            }
            _released.Add(pair);
        }
        _ending.Clear();
    }

    private void Dispatch()
    {
        for (int i = 0; i < _events.Count; i++)
        {
            ContactEvent e = _events[i];
            ContactPair pair = e.Pair;
            Collider a = pair.A;
            Collider b = pair.B;
            if (!IsLive(a) || !IsLive(b))
            {
                continue;
            }
            Notify(a, e.Kind, pair.ForA, b);
            if (IsLive(a) && IsLive(b))
            {
                Notify(b, e.Kind, pair.ForB, a);
            }
        }
        _events.Clear();
    }

    private static bool IsLive(Collider c) => c.InWorld && c.IsActiveAndEnabled;

    private static void Notify(Collider self, ContactKind kind, Collision collision, Collider other)
    {
        GameObject go = self.GameObject;
        NotifyObject(go, kind, collision, other);
        Rigidbody? rb = self.Attached;
        if (rb != null && !ReferenceEquals(rb.GameObject, go) && IsLive(self))
        {
            NotifyObject(rb.GameObject, kind, collision, other);
        }
    }

    private static void NotifyObject(GameObject go, ContactKind kind, Collision collision, Collider other)
    {
        IReadOnlyList<Component> components = go.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is not Behaviour b || !b.IsActiveAndEnabled || b is Collider)
            {
                continue;
            }
            try
            {
                switch (kind)
                {
                    case ContactKind.CollisionEnter:
                        b.OnCollisionEnter(collision);
                        break;
                    case ContactKind.CollisionStay:
                        b.OnCollisionStay(collision);
                        break;
                    case ContactKind.CollisionExit:
                        b.OnCollisionExit(collision);
                        break;
                    case ContactKind.TriggerEnter:
                        b.OnTriggerEnter(other);
                        break;
                    case ContactKind.TriggerStay:
                        b.OnTriggerStay(other);
                        break;
                    default:
                        b.OnTriggerExit(other);
                        break;
                }
            }
            catch (Exception ex)
            {
                Log.Error($"{b}.On{kind} failed: {ex}");
            }
        }
    }

    private static long Key(Collider x, Collider y)
    {
        int lo = Math.Min(x.Id, y.Id);
        int hi = Math.Max(x.Id, y.Id);
        return ((long)lo << 32) | (uint)hi;
    }

    private ContactPair GetPair(Collider x, Collider y, bool trigger, out bool isNew)
    {
        long key = Key(x, y);
        if (_pairs.TryGetValue(key, out ContactPair? pair))
        {
            isNew = false;
            pair.Trigger = trigger;
            return pair;
        }
        pair = _pairPool.Count > 0 ? _pairPool.Pop() : new ContactPair();
        bool xFirst = x.Id < y.Id;
        pair.Init(key, xFirst ? x : y, xFirst ? y : x, trigger);
        pair.Stamp = _stamp - 1;
        _pairs.Add(key, pair);
        isNew = true;
        return pair;
    }

    /// <summary>Forgets every contact of <paramref name="c"/> without exit notices.</summary>
    private void DropPairs(Collider c)
    {
        foreach (KeyValuePair<long, ContactPair> entry in _pairs)
        {
            if (ReferenceEquals(entry.Value.A, c) || ReferenceEquals(entry.Value.B, c))
            {
                _ending.Add(entry.Value);
            }
        }
        for (int i = 0; i < _ending.Count; i++)
        {
            _pairs.Remove(_ending[i].Key);
            _released.Add(_ending[i]);
        }
        _ending.Clear();
    }

    // ---- Ray casts ----

    /// <summary>
    /// The nearest collider along the ray within <paramref name="maxDistance"/> whose object's layer is in
    /// <paramref name="layerMask"/>; triggers only with <paramref name="hitTriggers"/>. Colliders that contain
    /// the origin are not hit, and terrain is hit from above only.
    /// </summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = CurrentPhysics.AllLayers, bool hitTriggers = false)
    {
        hit = default;
        if (!PhysicsMath.IsFinite(origin) || !PhysicsMath.IsFinite(direction) || float.IsNaN(maxDistance) || maxDistance <= 0f)
        {
            return false;
        }
        float length = direction.Length();
        if (length < 1e-12f)
        {
            return false;
        }
        Vector3 unit = direction / length;
        _rayMask = layerMask;
        _rayHitsTriggers = hitTriggers;
        DynamicTree tree = _world.DynamicTree;
        IDynamicTreeProxy? proxy;
        JVector normal;
        float lambda;
        bool found = float.IsPositiveInfinity(maxDistance)
            ? tree.RayCast(origin, unit, _rayPre, _rayPost, out proxy, out normal, out lambda)
            : tree.RayCast(origin, unit, maxDistance, _rayPre, _rayPost, out proxy, out normal, out lambda);
        Collider? best = found && proxy is IColliderShape shape ? shape.Owner : null;
        float bestDistance = best != null ? lambda : maxDistance;
        Vector3 bestNormal = normal;
        for (int i = 0; i < _terrains.Count; i++)
        {
            TerrainCollider terrain = _terrains[i];
            if (!RayAccepts(terrain))
            {
                continue;
            }
            if (terrain.RaycastGrid(origin, unit, bestDistance, out float d, out Vector3 n) && (best == null || d < bestDistance))
            {
                best = terrain;
                bestDistance = d;
                bestNormal = n;
            }
        }
        if (best == null)
        {
            return false;
        }
        hit = new RaycastHit(best, origin + unit * bestDistance, Vector3.Normalize(bestNormal), bestDistance);
        return true;
    }

    private bool RayAccepts(Collider c) =>
        (_rayMask & (1 << (c.GameObject.Layer & 31))) != 0 && (_rayHitsTriggers || !c.IsTrigger);

    private bool RayPre(IDynamicTreeProxy proxy)
    {
        // Terrain is cast against cell by cell in Raycast.
        return proxy is IColliderShape shape && shape is not TerrainTriangle && RayAccepts(shape.Owner);
    }

    // A ray that starts inside a shape reports it with no normal; such shapes are passed over.
    private static bool RayPost(DynamicTree.RayCastResult result) => result.Normal != JVector.Zero;

    // ---- Membership ----

    internal void AddCollider(Collider c)
    {
        if (c.InWorld)
        {
            return;
        }
        c.World = this;
        c.Id = ++_nextColliderId;
        c.Index = _colliders.Count;
        _colliders.Add(c);
        if (c is TerrainCollider terrain)
        {
            _terrains.Add(terrain);
        }
        Attach(c, FindOwner(c));
    }

    internal void RemoveCollider(Collider c)
    {
        if (!ReferenceEquals(c.World, this) || c.Index < 0)
        {
            return;
        }
        DropPairs(c);
        Detach(c);
        int last = _colliders.Count - 1;
        Collider moved = _colliders[last];
        _colliders[c.Index] = moved;
        moved.Index = c.Index;
        _colliders.RemoveAt(last);
        if (c is TerrainCollider terrain)
        {
            _terrains.Remove(terrain);
        }
        c.Index = -1;
        c.World = null;
    }

    internal void AddBody(Rigidbody rb)
    {
        if (rb.InWorld)
        {
            return;
        }
        RigidBody body = _world.CreateRigidBody();
        body.Damping = (0f, 0f);
        body.AffectedByGravity = false;
        body.Tag = rb;
        rb.World = this;
        rb.Body = body;
        rb.Index = _bodies.Count;
        _bodies.Add(rb);

        // Take over the colliders below that have no nearer body.
        _colliderScratch.Clear();
        rb.GameObject.GetComponentsInChildren(_colliderScratch);
        for (int i = 0; i < _colliderScratch.Count; i++)
        {
            Collider c = _colliderScratch[i];
            if (c.InWorld && ReferenceEquals(c.World, this) && !ReferenceEquals(c.Attached, rb) && ReferenceEquals(FindOwner(c), rb))
            {
                Detach(c);
                c.Attached = rb;
                rb.Colliders.Add(c);
            }
        }
        _colliderScratch.Clear();
        Rebuild(rb);
        ApplyMotionType(rb, keepVelocity: true);
    }

    internal void RemoveBody(Rigidbody rb)
    {
        if (!ReferenceEquals(rb.World, this) || rb.Body == null)
        {
            return;
        }
        RigidBody body = rb.Body;
        rb.RememberVelocities(body.Velocity, body.AngularVelocity);
        _colliderScratch.Clear();
        _colliderScratch.AddRange(rb.Colliders);
        for (int i = 0; i < _colliderScratch.Count; i++)
        {
            Collider c = _colliderScratch[i];
            DropPairs(c);
            UnregisterShapes(c);
            c.Shapes.Clear();
            c.Attached = null;
        }
        rb.Colliders.Clear();
        _world.Remove(body);
        rb.Body = null;
        int last = _bodies.Count - 1;
        Rigidbody moved = _bodies[last];
        _bodies[rb.Index] = moved;
        moved.Index = rb.Index;
        _bodies.RemoveAt(last);
        rb.Index = -1;
        rb.World = null;

        // Colliders that stay active fall back to the next body up, or become static.
        for (int i = 0; i < _colliderScratch.Count; i++)
        {
            Collider c = _colliderScratch[i];
            if (c.InWorld && c.GameObject.ActiveInHierarchy)
            {
                Attach(c, FindOwner(c));
            }
        }
        _colliderScratch.Clear();
    }

    /// <summary>The nearest body on the collider's object or above it; terrain is always static.</summary>
    private Rigidbody? FindOwner(Collider c)
    {
        if (c is TerrainCollider)
        {
            return null;
        }
        for (Transform? t = c.Transform; t != null; t = t.Parent)
        {
            IReadOnlyList<Component> components = t.GameObject.Components;
            for (int i = 0; i < components.Count; i++)
            {
                if (components[i] is Rigidbody rb && ReferenceEquals(rb.World, this) && rb.Body != null)
                {
                    return rb;
                }
            }
        }
        return null;
    }

    private void Attach(Collider c, Rigidbody? owner)
    {
        if (owner != null)
        {
            c.Attached = owner;
            owner.Colliders.Add(c);
            Rebuild(owner);
        }
        else
        {
            BuildStatic(c);
        }
    }

    private void Detach(Collider c)
    {
        Rigidbody? owner = c.Attached;
        if (owner != null)
        {
            owner.Colliders.Remove(c);
            c.Attached = null;
            UnregisterShapes(c);
            c.Shapes.Clear();
            if (owner.InWorld)
            {
                Rebuild(owner);
            }
        }
        else
        {
            RemoveStatic(c);
        }
    }

    /// <summary>Rebuilds whatever carries the shapes of <paramref name="c"/> after its parameters changed.</summary>
    internal void Rebuild(Collider c)
    {
        if (c.Attached != null)
        {
            Rebuild(c.Attached);
        }
        else
        {
            BuildStatic(c);
        }
    }

    private void BuildStatic(Collider c)
    {
        RemoveStatic(c);
        Transform t = c.Transform;
        Vector3 scale = t.LossyScale;
        _shapeScratch.Clear();
        c.BuildShapes(_shapeScratch, Vector3.Zero, Quaternion.Identity, scale);
        c.SyncedPose = t.LocalToWorld;
        c.BuiltScale = scale;
        if (_shapeScratch.Count == 0)
        {
            return;
        }
        RigidBody body = _world.CreateRigidBody();
        body.MotionType = MotionType.Static;
        body.Position = t.Position;
        body.Orientation = PhysicsMath.ToJ(t.Rotation);
        body.Tag = c;
        body.AddShapes(_shapeScratch, MassInertiaUpdateMode.Preserve);
        c.StaticBody = body;
        c.Shapes.AddRange(_shapeScratch);
        RegisterShapes(c);
        _shapeScratch.Clear();
    }

    private void RemoveStatic(Collider c)
    {
        if (c.StaticBody == null)
        {
            return;
        }
        UnregisterShapes(c);
        c.Shapes.Clear();
        _world.Remove(c.StaticBody);
        c.StaticBody = null;
    }

    /// <summary>Builds the shapes, centre of mass and inertia of a body from its colliders.</summary>
    private void Rebuild(Rigidbody rb)
    {
        RigidBody body = rb.Body!;
        for (int i = 0; i < rb.Colliders.Count; i++)
        {
            UnregisterShapes(rb.Colliders[i]);
            rb.Colliders[i].Shapes.Clear();
        }
        body.ClearShapes(MassInertiaUpdateMode.Preserve);

        Transform t = rb.Transform;
        Vector3 origin = t.Position;
        Quaternion rotation = t.Rotation;
        Quaternion inverse = Quaternion.Conjugate(rotation);
        _shapeScratch.Clear();
        for (int i = 0; i < rb.Colliders.Count; i++)
        {
            Collider c = rb.Colliders[i];
            Transform ct = c.Transform;
            Vector3 position = Vector3.Zero;
            Quaternion relative = Quaternion.Identity;
            if (!ReferenceEquals(ct, t))
            {
                position = Vector3.Transform(ct.Position - origin, inverse);
                relative = Quaternion.Normalize(inverse * ct.Rotation);
            }
            Vector3 scale = ct.LossyScale;
            int start = _shapeScratch.Count;
            c.BuildShapes(_shapeScratch, position, relative, scale);
            for (int k = start; k < _shapeScratch.Count; k++)
            {
                c.Shapes.Add(_shapeScratch[k]);
            }
            c.BuiltScale = scale;
        }

        // Centre of mass and inertia from the solid (non-trigger) shapes, at uniform density.
        float volume = 0f;
        JVector weighted = JVector.Zero;
        JSymmetricMatrix inertia = JSymmetricMatrix.Zero;
        for (int i = 0; i < _shapeScratch.Count; i++)
        {
            if (_shapeScratch[i] is not IColliderShape { Solid: true } tagged || tagged.Owner.IsTrigger)
            {
                continue;
            }
            _shapeScratch[i].CalculateMassInertia(out JSymmetricMatrix shapeInertia, out JVector com, out float mass);
            volume += mass;
            weighted += com * mass;
            inertia += shapeInertia;
        }
        Vector3 center = Vector3.Zero;
        JSymmetricMatrix unit = JSymmetricMatrix.Identity * (1f / 6f);
        if (volume > 1e-9f)
        {
            JVector c = weighted * (1f / volume);
            center = c;
            // Move the inertia from the body's origin to the centre of mass, then make it per unit mass.
            JSymmetricMatrix shift = JSymmetricMatrix.Identity * JVector.Dot(c, c) - JSymmetricMatrix.Outer(c);
            unit = (inertia - shift * volume) * (1f / volume);
        }
        for (int i = 0; i < _shapeScratch.Count; i++)
        {
            if (_shapeScratch[i] is ColliderShape placed)
            {
                placed.Translation -= center;
            }
        }
        rb.CenterOfMassLocal = center;
        rb.UnitInertia = unit;
        if (_shapeScratch.Count > 0)
        {
            body.AddShapes(_shapeScratch, MassInertiaUpdateMode.Preserve);
        }
        for (int i = 0; i < rb.Colliders.Count; i++)
        {
            RegisterShapes(rb.Colliders[i]);
        }
        _shapeScratch.Clear();
        ApplyMass(rb);
        body.Position = origin + Vector3.Transform(center, rotation);
        body.Orientation = PhysicsMath.ToJ(rotation);
        rb.SyncedPose = t.LocalToWorld;
        rb.BuiltScale = t.LossyScale;
    }

    internal void ApplyMass(Rigidbody rb)
    {
        RigidBody? body = rb.Body;
        if (body == null)
        {
            return;
        }
        try
        {
            JSymmetricMatrix inertia = rb.UnitInertia * rb.Mass;
            body.SetMassInertia(inertia, rb.Mass, false);
        }
        catch (ArgumentException e)
        {
            Log.Warning($"{rb}: the shapes give no usable inertia ({e.Message}); using a box's");
            JSymmetricMatrix inertia = JSymmetricMatrix.Identity * (rb.Mass / 6f);
            body.SetMassInertia(inertia, rb.Mass, false);
        }
    }

    /// <summary>Applies the kinematic flag and the frozen axes to the simulated body.</summary>
    internal void ApplyMotionType(Rigidbody rb, bool keepVelocity = false)
    {
        RigidBody? body = rb.Body;
        if (body == null)
        {
            return;
        }
        MotionType wanted = rb.IsKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        if (body.MotionType != wanted)
        {
            body.MotionType = wanted;
            body.Velocity = JVector.Zero;
            body.AngularVelocity = JVector.Zero;
        }
        // Frozen axes bind dynamic bodies only; a kinematic body goes wherever its transform goes.
        body.AllowedMotion = rb.IsKinematic ? MotionAxes.All : ToAxes(rb.Constraints);
        if (keepVelocity && !rb.IsKinematic)
        {
            body.Velocity = rb.MaskLinear(rb.StoredVelocity);
            body.AngularVelocity = rb.ClampAngular(rb.MaskAngular(rb.StoredAngularVelocity));
        }
        if (rb.IsKinematic)
        {
            rb.SyncedPose = rb.Transform.LocalToWorld;
        }
        else
        {
            // A body that was kinematic may lag behind its transform by a step; it starts where the transform is.
            Teleport(rb);
        }
        body.SetActivationState(true);
    }

    private static MotionAxes ToAxes(RigidbodyConstraints frozen)
    {
        MotionAxes axes = MotionAxes.All;
        if ((frozen & RigidbodyConstraints.FreezePositionX) != 0)
        {
            axes &= ~MotionAxes.LinearX;
        }
        if ((frozen & RigidbodyConstraints.FreezePositionY) != 0)
        {
            axes &= ~MotionAxes.LinearY;
        }
        if ((frozen & RigidbodyConstraints.FreezePositionZ) != 0)
        {
            axes &= ~MotionAxes.LinearZ;
        }
        if ((frozen & RigidbodyConstraints.FreezeRotationX) != 0)
        {
            axes &= ~MotionAxes.AngularX;
        }
        if ((frozen & RigidbodyConstraints.FreezeRotationY) != 0)
        {
            axes &= ~MotionAxes.AngularY;
        }
        if ((frozen & RigidbodyConstraints.FreezeRotationZ) != 0)
        {
            axes &= ~MotionAxes.AngularZ;
        }
        return axes;
    }

    /// <summary>Places a dynamic body at its transform's pose, keeping its velocity.</summary>
    internal void Teleport(Rigidbody rb)
    {
        RigidBody? body = rb.Body;
        if (body == null)
        {
            return;
        }
        Quaternion rotation = rb.Transform.Rotation;
        body.Position = rb.Transform.Position + Vector3.Transform(rb.CenterOfMassLocal, rotation);
        body.Orientation = PhysicsMath.ToJ(rotation);
        rb.SyncedPose = rb.Transform.LocalToWorld;
    }

    private void RegisterShapes(Collider c)
    {
        for (int i = 0; i < c.Shapes.Count; i++)
        {
            _shapeOwners[c.Shapes[i].ShapeId] = c;
        }
    }

    private void UnregisterShapes(Collider c)
    {
        for (int i = 0; i < c.Shapes.Count; i++)
        {
            _shapeOwners.Remove(c.Shapes[i].ShapeId);
        }
    }

    private enum ContactKind : byte
    {
        CollisionEnter,
        CollisionStay,
        CollisionExit,
        TriggerEnter,
        TriggerStay,
        TriggerExit,
    }

    private readonly record struct ContactEvent(ContactPair Pair, ContactKind Kind);

    /// <summary>Two colliders in touch: the notices each side receives, and the step they were last seen in.</summary>
    private sealed class ContactPair
    {
        public long Key;
        public Collider A = null!;
        public Collider B = null!;
        public bool Trigger;
        public int Stamp;
        public readonly Collision ForA = new();
        public readonly Collision ForB = new();

        public void Init(long key, Collider a, Collider b, bool trigger)
        {
            Key = key;
            A = a;
            B = b;
            Trigger = trigger;
            ForA.Collider = b;
            ForB.Collider = a;
            ForA.ClearContacts();
            ForB.ClearContacts();
        }
    }

    /// <summary>Keeps trigger shapes out of the solver; their overlaps are found by <see cref="ScanTriggers"/>.</summary>
    private sealed class TriggerFilter : IBroadPhaseFilter
    {
        private readonly Dictionary<(ulong, ulong), int> _joined;

        public TriggerFilter(Dictionary<(ulong, ulong), int> joined) => _joined = joined;

        // Bodies held together by a joint without collision between them are kept apart here too.
        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB) =>
            !(proxyA is IColliderShape { Owner.IsTrigger: true } || proxyB is IColliderShape { Owner.IsTrigger: true })
            && !JoinedApart(_joined, proxyA, proxyB);
    }
}
