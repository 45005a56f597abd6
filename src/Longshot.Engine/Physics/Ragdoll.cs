using System.Numerics;
using Longshot.Engine.Core;
using Longshot.Engine.Timing;

namespace Longshot.Engine.Physics;

/// <summary>
/// Switches the rigid bodies and joints of its object and its active descendants between two states.
/// Animated: every body is kinematic and follows its transform (which an animator drives), and the colliders
/// are off unless <see cref="CollidersWhenAnimated"/> is set.
/// </summary>
/// <remarks>
/// Physical: the bodies are simulated and the joints hold them together; each body starts where its transform
/// is at the switch, moving as its transform moved over the last frame. Bodies and joints are collected in
/// hierarchy order, depth first, the object itself first, when the ragdoll wakes and on
/// <see cref="Collect"/>.
/// </remarks>
public sealed class Ragdoll : Behaviour
{
    private readonly List<Rigidbody> _bodies = new();
    private readonly List<Joint> _joints = new();
    private readonly List<Collider> _colliders = new();
    private Vector3[] _lastPosition = Array.Empty<Vector3>();
    private Vector3[] _previousPosition = Array.Empty<Vector3>();
    private Quaternion[] _lastRotation = Array.Empty<Quaternion>();
    private Quaternion[] _previousRotation = Array.Empty<Quaternion>();
    private float _sampleTime;
    private int _samples;
    private bool _physical;
    private bool _collidersWhenAnimated;

    /// <summary>The rigid bodies, in hierarchy order.</summary>
    public IReadOnlyList<Rigidbody> Bodies => _bodies;

    public IReadOnlyList<Joint> Joints => _joints;

    /// <summary>True while physics drives the bodies.</summary>
    public bool IsPhysical => _physical;

    /// <summary>Keep the colliders on while animated (they then push what they touch); false by default.</summary>
    public bool CollidersWhenAnimated
    {
        get => _collidersWhenAnimated;
        set
        {
            _collidersWhenAnimated = value;
            if (!_physical)
            {
                SetColliders(value);
            }
        }
    }

    /// <summary>Gathers the bodies, joints and colliders of the object and its active descendants again.</summary>
    public void Collect()
    {
        _bodies.Clear();
        _joints.Clear();
        _colliders.Clear();
        GameObject.GetComponentsInChildren(_bodies);
        GameObject.GetComponentsInChildren(_joints);
        GameObject.GetComponentsInChildren(_colliders);
        int n = _bodies.Count;
        if (_lastPosition.Length != n)
        {
            _lastPosition = new Vector3[n];
            _previousPosition = new Vector3[n];
            _lastRotation = new Quaternion[n];
            _previousRotation = new Quaternion[n];
        }
        _samples = 0;
    }

    /// <summary>Switches to physics (true) or to animation (false).</summary>
    public void SetPhysical(bool physical)
    {
        _physical = physical;
        if (!physical)
        {
            for (int i = 0; i < _bodies.Count; i++)
            {
                _bodies[i].IsKinematic = true;
            }
            SetColliders(_collidersWhenAnimated);
            _samples = 0;
            Sample();
            return;
        }
        SetColliders(true);
        float dt = _sampleTime;
        bool moving = _samples >= 2 && dt > 1e-6f;
        for (int i = 0; i < _bodies.Count; i++)
        {
            Rigidbody rb = _bodies[i];
            rb.IsKinematic = false;
            if (!moving || i >= _lastPosition.Length)
            {
                continue;
            }
            rb.Velocity = (_lastPosition[i] - _previousPosition[i]) / dt;
            rb.AngularVelocity = AngularVelocity(_previousRotation[i], _lastRotation[i], dt);
        }
    }

    internal override void ResetAfterClone()
    {
        base.ResetAfterClone();
        // A copy keeps its own pose history (the lists are copied for it and refilled when it wakes).
        _lastPosition = Array.Empty<Vector3>();
        _previousPosition = Array.Empty<Vector3>();
        _lastRotation = Array.Empty<Quaternion>();
        _previousRotation = Array.Empty<Quaternion>();
        _samples = 0;
    }

    protected internal override void Awake()
    {
        Collect();
        Sample();
    }

    protected internal override void LateUpdate()
    {
        if (!_physical)
        {
            Sample();
        }
    }

    /// <summary>Remembers this frame's poses of the bodies (the animator has moved them by now).</summary>
    private void Sample()
    {
        int n = Math.Min(_bodies.Count, _lastPosition.Length);
        for (int i = 0; i < n; i++)
        {
            Transform t = _bodies[i].Transform;
            _previousPosition[i] = _lastPosition[i];
            _previousRotation[i] = _lastRotation[i];
            _lastPosition[i] = t.Position;
            _lastRotation[i] = t.Rotation;
        }
        _sampleTime = Runtime.HasCurrent ? Time.DeltaTime : 0f;
        if (_samples < 2)
        {
            _samples++;
        }
    }

    private void SetColliders(bool on)
    {
        for (int i = 0; i < _colliders.Count; i++)
        {
            if (!_colliders[i].IsDestroyed && !_colliders[i].IsTrigger)
            {
                _colliders[i].Enabled = on;
            }
        }
    }

    private static Vector3 AngularVelocity(Quaternion from, Quaternion to, float dt)
    {
        Quaternion turn = to * Quaternion.Conjugate(from);
        if (turn.W < 0f)
        {
            turn = -turn;
        }
        var axis = new Vector3(turn.X, turn.Y, turn.Z);
        float sinHalf = axis.Length();
        if (sinHalf < 1e-7f)
        {
            return Vector3.Zero;
        }
        float angle = 2f * MathF.Atan2(sinHalf, turn.W);
        return axis / sinHalf * (angle / dt);
    }

    // ---- Building a humanoid ----

    /// <summary>
    /// Makes a humanoid ragdoll on the given bones: a rigid body on each bone (<paramref name="totalMass"/>
    /// shared out as on a person), a box for the pelvis and the chest, a sphere for the head, capsules for the
    /// limbs (on child objects named "Collider" laid along each bone), character joints at the spine, neck,
    /// hips and shoulders, and hinges at the knees and elbows. The bones must stand in their rest pose, upright;
    /// the facing is taken from the hips (left to right) and the spine. Adds a <see cref="Ragdoll"/> to
    /// <paramref name="root"/> and leaves it animated. Returns null, with a log line, when a required bone is
    /// missing or the pose is unusable.
    /// </summary>
    public static Ragdoll? Build(GameObject root, HumanoidBones bones, float totalMass = 70f)
    {
        if (bones.Pelvis is null || bones.Chest is null || bones.Head is null || bones.LeftUpperLeg is null || bones.LeftLowerLeg is null
            || bones.RightUpperLeg is null || bones.RightLowerLeg is null)
        {
            Log.Warning($"{root.Name}: a ragdoll needs the pelvis, chest, head and both upper and lower legs");
            return null;
        }
        if (!float.IsFinite(totalMass) || totalMass <= 0f)
        {
            Log.Warning($"{root.Name}: ragdoll mass {totalMass} must be positive; using 70");
            totalMass = 70f;
        }
        Vector3 pelvis = bones.Pelvis.Position;
        Vector3 chest = bones.Chest.Position;
        Vector3 head = bones.Head.Position;
        Vector3 up = chest - pelvis;
        Vector3 across = bones.RightUpperLeg.Position - bones.LeftUpperLeg.Position;
        if (up.Length() < 1e-3f || across.Length() < 1e-3f || Vector3.Distance(head, chest) < 1e-3f)
        {
            Log.Warning($"{root.Name}: the ragdoll's bones are not laid out as a body (pelvis, chest, head or hips coincide)");
            return null;
        }
        up = Vector3.Normalize(up);
        Vector3 right = across - up * Vector3.Dot(across, up);
        right = right.Length() > 1e-4f ? Vector3.Normalize(right) : Vector3.Normalize(Vector3.Cross(up, Vector3.UnitZ));
        Vector3 forward = Vector3.Cross(up, right);
        bool arms = bones.LeftUpperArm is not null && bones.LeftLowerArm is not null && bones.RightUpperArm is not null
            && bones.RightLowerArm is not null;

        // Shares of the mass, as on a person (hands and feet in the limb above them).
        float share = 0.15f + 0.25f + 0.08f + 2f * (0.10f + 0.06f) + (arms ? 2f * (0.035f + 0.025f) : 0f);
        float unit = totalMass / share;

        float hipWidth = across.Length();
        float torso = Vector3.Distance(pelvis, chest);
        float neck = Vector3.Distance(chest, head);
        float thigh = 0.5f * (Vector3.Distance(bones.LeftUpperLeg.Position, bones.LeftLowerLeg.Position)
            + Vector3.Distance(bones.RightUpperLeg.Position, bones.RightLowerLeg.Position));
        float legRadius = Math.Clamp(0.15f * thigh, 0.02f, 0.45f * hipWidth);

        Rigidbody pelvisBody = AddBody(bones.Pelvis, 0.15f * unit);
        float pelvisWidth = hipWidth + 2f * legRadius;
        AddBox(bones.Pelvis, pelvis + up * (0.3f * torso), new Vector3(pelvisWidth, 0.6f * torso, 0.5f * pelvisWidth), up, forward);

        float chestWidth = pelvisWidth;
        float armRadius = 0f;
        if (arms)
        {
            float upperArm = Vector3.Distance(bones.LeftUpperArm!.Position, bones.LeftLowerArm!.Position);
            armRadius = Math.Clamp(0.16f * upperArm, 0.02f, 0.2f);
            float shoulders = Vector3.Distance(bones.LeftUpperArm.Position, bones.RightUpperArm!.Position);
            chestWidth = MathF.Max(0.05f, MathF.Min(chestWidth * 1.1f, shoulders - 2.5f * armRadius));
        }
        Rigidbody chestBody = AddBody(bones.Chest, 0.25f * unit);
        float chestLow = 0.35f * torso;
        AddBox(bones.Chest, chest + up * (0.5f * (neck - chestLow)), new Vector3(chestWidth, neck + chestLow, 0.5f * pelvisWidth), up, forward);
        Character(bones.Chest, pelvisBody, up, right, 15f, 25f, 20f);

        AddBody(bones.Head, 0.08f * unit);
        float headRadius = Math.Clamp(0.45f * neck, 0.03f, 0.3f);
        SphereCollider skull = Shape(bones.Head, head + up * headRadius, up, forward).AddComponent<SphereCollider>();
        skull.Radius = headRadius;
        Character(bones.Head, chestBody, up, right, 40f, 40f, 30f);

        Leg(bones.LeftUpperLeg, bones.LeftLowerLeg, bones.LeftFoot, pelvisBody, legRadius, unit, up, right, forward);
        Leg(bones.RightUpperLeg, bones.RightLowerLeg, bones.RightFoot, pelvisBody, legRadius, unit, up, right, forward);
        if (arms)
        {
            Arm(bones.LeftUpperArm!, bones.LeftLowerArm!, bones.LeftHand, chestBody, armRadius, unit, right, forward);
            Arm(bones.RightUpperArm!, bones.RightLowerArm!, bones.RightHand, chestBody, armRadius, unit, right, forward);
        }

        Ragdoll ragdoll = root.GetComponent<Ragdoll>() ?? root.AddComponent<Ragdoll>();
        ragdoll.Collect();
        ragdoll.SetPhysical(false);
        return ragdoll;
    }

    private static void Leg(Transform upper, Transform lower, Transform? foot, Rigidbody pelvis, float radius, float unit, Vector3 up, Vector3 right,
        Vector3 forward)
    {
        Vector3 dir = Direction(lower.Position - upper.Position, -up);
        float thigh = Vector3.Distance(upper.Position, lower.Position);
        Rigidbody thighBody = AddBody(upper, 0.10f * unit);
        Capsule(upper, upper.Position, dir, thigh, radius);
        Character(upper, pelvis, dir, right, 20f, 70f, 30f);

        Vector3 end = foot is not null ? foot.Position : lower.Position + dir * thigh;
        Vector3 shinDir = Direction(end - lower.Position, dir);
        AddBody(lower, 0.06f * unit);
        Capsule(lower, lower.Position, shinDir, Vector3.Distance(lower.Position, end), radius * 0.85f);
        // Knees bend backwards: a negative turn about shin × forward.
        Hinge(lower, thighBody, Direction(Vector3.Cross(shinDir, forward), right), -140f, 0f);
    }

    private static void Arm(Transform upper, Transform lower, Transform? hand, Rigidbody chest, float radius, float unit, Vector3 right, Vector3 forward)
    {
        Vector3 dir = Direction(lower.Position - upper.Position, -Vector3.UnitY);
        float length = Vector3.Distance(upper.Position, lower.Position);
        Rigidbody upperBody = AddBody(upper, 0.035f * unit);
        Capsule(upper, upper.Position, dir, length, radius);
        Character(upper, chest, dir, forward, 40f, 80f, 80f);

        Vector3 end = hand is not null ? hand.Position : lower.Position + dir * length;
        Vector3 foreDir = Direction(end - lower.Position, dir);
        AddBody(lower, 0.025f * unit);
        Capsule(lower, lower.Position, foreDir, Vector3.Distance(lower.Position, end), radius * 0.85f);
        // Elbows bend forwards: a positive turn about forearm × forward.
        Hinge(lower, upperBody, Direction(Vector3.Cross(foreDir, forward), right), 0f, 140f);
    }

    private static Rigidbody AddBody(Transform bone, float mass)
    {
        Rigidbody rb = bone.GameObject.GetComponent<Rigidbody>() ?? bone.GameObject.AddComponent<Rigidbody>();
        rb.IsKinematic = true;
        rb.Mass = mass;
        rb.AngularDrag = 0.5f;
        rb.MaxAngularVelocity = 20f;
        return rb;
    }

    /// <summary>A child object of the bone at <paramref name="position"/> whose Y axis runs along <paramref name="along"/>.</summary>
    private static GameObject Shape(Transform bone, Vector3 position, Vector3 along, Vector3 forward)
    {
        var shape = new GameObject("Collider");
        shape.Transform.SetParent(bone, false);
        Vector3 y = Vector3.Normalize(along);
        Vector3 z = -forward - y * Vector3.Dot(-forward, y);
        z = z.Length() > 1e-4f ? Vector3.Normalize(z) : Vector3.Normalize(Vector3.Cross(y, MathF.Abs(y.X) < 0.9f ? Vector3.UnitX : Vector3.UnitZ));
        Vector3 x = Vector3.Cross(y, z);
        var basis = new Matrix4x4(x.X, x.Y, x.Z, 0f, y.X, y.Y, y.Z, 0f, z.X, z.Y, z.Z, 0f, 0f, 0f, 0f, 1f);
        shape.Transform.SetPositionAndRotation(position, Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(basis)));
        return shape;
    }

    private static void AddBox(Transform bone, Vector3 centre, Vector3 size, Vector3 up, Vector3 forward)
    {
        BoxCollider box = Shape(bone, centre, up, forward).AddComponent<BoxCollider>();
        box.Size = new Vector3(MathF.Max(size.X, 0.01f), MathF.Max(size.Y, 0.01f), MathF.Max(size.Z, 0.01f));
    }

    private static void Capsule(Transform bone, Vector3 start, Vector3 dir, float length, float radius)
    {
        length = MathF.Max(length, 2f * radius + 0.01f);
        CapsuleCollider capsule = Shape(bone, start + dir * (0.5f * length), dir, Perpendicular(dir)).AddComponent<CapsuleCollider>();
        capsule.Radius = radius;
        // Shortened by the radius at each end so that neighbouring limbs do not overlap at the joint.
        capsule.Height = MathF.Max(length - radius, 2f * radius);
        capsule.Direction = 1;
    }

    private static void Character(Transform bone, Rigidbody parent, Vector3 twistAxis, Vector3 swingAxis, float twist, float swing1, float swing2)
    {
        CharacterJoint joint = bone.GameObject.AddComponent<CharacterJoint>();
        joint.ConnectedBody = parent;
        joint.Axis = bone.InverseTransformDirection(twistAxis);
        joint.SwingAxis = bone.InverseTransformDirection(swingAxis);
        joint.LowTwistLimit = -twist;
        joint.HighTwistLimit = twist;
        joint.Swing1Limit = swing1;
        joint.Swing2Limit = swing2;
    }

    private static void Hinge(Transform bone, Rigidbody parent, Vector3 axis, float min, float max)
    {
        HingeJoint joint = bone.GameObject.AddComponent<HingeJoint>();
        joint.ConnectedBody = parent;
        joint.Axis = bone.InverseTransformDirection(axis);
        joint.UseLimits = true;
        joint.Limits = new JointLimits(min, max);
    }

    private static Vector3 Direction(Vector3 v, Vector3 fallback)
    {
        float length = v.Length();
        return length > 1e-5f ? v / length : fallback;
    }

    private static Vector3 Perpendicular(Vector3 axis) =>
        Vector3.Normalize(Vector3.Cross(axis, MathF.Abs(axis.X) < 0.9f ? Vector3.UnitX : Vector3.UnitZ));
}
