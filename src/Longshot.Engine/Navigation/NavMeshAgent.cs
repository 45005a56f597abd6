using System.Numerics;
using System.Runtime.CompilerServices;
using Longshot.Engine.Core;
using Longshot.Engine.Timing;

namespace Longshot.Engine.Navigation;

/// <summary>
/// Walks its object over the active scene's <see cref="NavMesh"/> toward a destination, with a speed,
/// acceleration and turn rate, and keeps its distance from the other agents of the scene.
/// </summary>
/// <remarks>
/// <see cref="SetDestination"/> asks for a path, which is found at the agent's next frame
/// (<see cref="PathPending"/> until then); each frame on game time the agent then moves along the path at up
/// to <see cref="Speed"/>, speeding up and slowing down at <see cref="Acceleration"/>, turns its object's
/// forward (−Z) towards its motion at <see cref="AngularSpeed"/>, and keeps its feet on the ground of the
/// mesh. It stops once it is within <see cref="StoppingDistance"/> of the path's end, braking on the way
/// there when <see cref="AutoBraking"/> is on (without it, it keeps full speed to that point and stops
/// there). Agents keep apart: each steps aside from agents ahead of it and is pushed out of any it overlaps,
/// never off the walkable cells. A disabled agent, or any agent while the time scale is 0, stands still.
/// <para><see cref="IsStopped"/> is a command, as set by its owner: true halts the agent on its path (it slows at its
/// acceleration) until it is cleared. Arrival does not set it; arrival reads as <see cref="RemainingDistance"/> at or
/// below <see cref="StoppingDistance"/>.</para>
/// </remarks>
public sealed class NavMeshAgent : Behaviour, ITransformWatcher
{
    private static readonly ConditionalWeakTable<Runtime, AgentCrowd> Crowds = new();

    /// <summary>Shortest time between two new paths an agent finds for itself after being pushed off its line.</summary>
    private const float ReplanInterval = 0.25f;

    /// <summary>How much wider than the widest gap the circle of a walking agent's first look is (see KeepApart).</summary>
    private const float Slack = 0.1f;

    private static int _nextId;

    private NavPath _path = new();
    private int _id = ++_nextId;
    private AgentCrowd? _crowd;
    // Another agent on the same object, told of the transform's changes after this one.
    private NavMeshAgent? _nextWatcher;
    private NavMesh? _mesh;
    private int _corner;
    private bool _pathPending;
    private Vector3 _requested;
    private Vector3 _destination;
    private Vector3 _velocity;
    private float _currentSpeed;
    private float _sinceReplan;

    private float _speed = 3.5f;
    private float _acceleration = 8f;
    private float _angularSpeed = 120f;
    private float _stoppingDistance;
    private float _radius = 0.4f;
    private float _height = 1.8f;
    private float _sampleDistance = 5f;

    /// <summary>Top speed in metres per second.</summary>
    public float Speed
    {
        get => _speed;
        set => _speed = NonNegative(value, _speed, "speed");
    }

    /// <summary>How fast the speed changes, in metres per second squared.</summary>
    public float Acceleration
    {
        get => _acceleration;
        set => _acceleration = NonNegative(value, _acceleration, "acceleration");
    }

    /// <summary>Turning speed in degrees per second.</summary>
    public float AngularSpeed
    {
        get => _angularSpeed;
        set => _angularSpeed = NonNegative(value, _angularSpeed, "angular speed");
    }

    /// <summary>The agent counts as arrived this close to the end of its path (measured along the path).</summary>
    public float StoppingDistance
    {
        get => _stoppingDistance;
        set => _stoppingDistance = NonNegative(value, _stoppingDistance, "stopping distance");
    }

    /// <summary>Slow down so as to come to rest at the stopping distance; off, the agent runs at full speed to it.</summary>
    public bool AutoBraking { get; set; } = true;

    /// <summary>Radius kept free of other agents.</summary>
    public float Radius
    {
        get => _radius;
        set
        {
            _radius = NonNegative(value, _radius, "radius");
            _crowd?.SizeChanged(this);
        }
    }

    /// <summary>Height of the agent; agents whose feet are further apart than this in height do not meet.</summary>
    public float Height
    {
        get => _height;
        set
        {
            _height = NonNegative(value, _height, "height");
            _crowd?.SizeChanged(this);
        }
    }

    /// <summary>How far a destination or a warp target may lie from the walkable cells and still be taken (moved onto them).</summary>
    public float SampleDistance
    {
        get => _sampleDistance;
        set => _sampleDistance = NonNegative(value, _sampleDistance, "sample distance");
    }

    /// <summary>The enabled agents of <paramref name="runtime"/>.</summary>
    internal static AgentCrowd CrowdOf(Runtime runtime) => Crowds.GetOrCreateValue(runtime);

    /// <summary>The agent's index in its crowd's list, -1 while it is in none.</summary>
    internal int CrowdIndex { get; set; } = -1;

    /// <summary>Tells agents apart when two stand on the same spot: the one made first steps the other way.</summary>
    internal int Id => _id;

    /// <summary>Halts the agent on its path while set (see the class notes).</summary>
    public bool IsStopped { get; set; }

    /// <summary>A destination was given and its path is not computed yet.</summary>
    public bool PathPending => _pathPending;

    /// <summary>The agent has a path (complete or partial) to follow.</summary>
    public bool HasPath => _path.Status != NavPathStatus.Invalid && _path.CornerCount > 0;

    /// <summary>Whether the current path reaches the destination (<see cref="NavPathStatus.Partial"/> when it cannot).</summary>
    public NavPathStatus PathStatus => _path.Status;

    /// <summary>The path being followed; read only.</summary>
    public NavPath Path => _path;

    /// <summary>The destination as moved onto the mesh; setting it is <see cref="SetDestination"/>.</summary>
    public Vector3 Destination
    {
        get => _pathPending ? _requested : _destination;
        set => SetDestination(value);
    }

    /// <summary>
    /// Distance left along the path from the agent to its end, measured across the ground plan: <see cref="float.PositiveInfinity"/> while the path is
    /// pending (not known yet), 0 when the agent has no path.
    /// </summary>
    public float RemainingDistance
    {
        get
        {
            if (_pathPending)
            {
                return float.PositiveInfinity;
            }
            if (!HasPath)
            {
                return 0f;
            }
            return Remaining(Transform.Position);
        }
    }

    /// <summary>The agent's motion over its last frame, in metres per second.</summary>
    public Vector3 Velocity => _velocity;

    /// <summary>The corner the agent is walking towards (its own position when it has no path).</summary>
    public Vector3 SteeringTarget => HasPath ? _path.Corners[Math.Min(_corner, _path.CornerCount - 1)] : Transform.Position;

    /// <summary>
    /// Asks for a path to <paramref name="target"/>, moved onto the mesh within <see cref="SampleDistance"/>.
    /// Returns false, leaving the current path as it is, when the agent is disabled, the scene has no mesh, or no
    /// walkable point lies near enough. An unreachable target still gives a path, a partial one to the nearest reachable point.
    /// </summary>
    public bool SetDestination(Vector3 target)
    {
        if (!float.IsFinite(target.X) || !float.IsFinite(target.Y) || !float.IsFinite(target.Z))
        {
            Log.Warning($"{this}: destination {target} is not a finite point");
            return false;
        }
        if (!IsActiveAndEnabled)
        {
            return false;
        }
        NavMesh? mesh = Mesh();
        if (mesh == null)
        {
            Log.Once("navmeshagent.nomesh", LogLevel.Warning, "NavMeshAgent: the active scene has no navigation mesh; agents stay where they are");
            return false;
        }
        if (!mesh.SamplePosition(target, _sampleDistance, out Vector3 sampled))
        {
            return false;
        }
        // A destination that stays in the cell of the current one only moves the path's end.
        if (!_pathPending && HasPath && _path.Status == NavPathStatus.Complete && mesh.SameCell(sampled, _destination))
        {
            List<Vector3> corners = _path.CornerList;
            int last = corners.Count - 1;
            Vector3 from = last > 0 ? corners[last - 1] : Transform.Position;
            if (mesh.IsLineWalkable(from, sampled))
            {
                corners[last] = sampled;
                _destination = sampled;
                return true;
            }
        }
        _requested = sampled;
        _pathPending = true;
        return true;
    }

    /// <summary>Drops the path; the agent stands still.</summary>
    public void ResetPath()
    {
        _path.Clear();
        _pathPending = false;
        _corner = 0;
        _currentSpeed = 0f;
        _velocity = Vector3.Zero;
    }

    /// <summary>Moves the agent to the walkable point nearest to <paramref name="position"/> at once, dropping its path.</summary>
    public bool Warp(Vector3 position)
    {
        NavMesh? mesh = Mesh();
        if (mesh == null || !mesh.SamplePosition(position, _sampleDistance, out Vector3 placed))
        {
            Log.Warning($"{this}: cannot warp to {position}: no walkable point within {_sampleDistance} m");
            return false;
        }
        ResetPath();
        Transform.Position = placed;
        return true;
    }

    internal override void ResetAfterClone()
    {
        base.ResetAfterClone();
        // A copy walks on its own: fresh path and identity, nothing pending.
        _path = new NavPath();
        _id = ++_nextId;
        _crowd = null;
        _nextWatcher = null;
        CrowdIndex = -1;
        _mesh = null;
        _pathPending = false;
        _corner = 0;
        _velocity = Vector3.Zero;
        _currentSpeed = 0f;
    }

    protected internal override void OnEnable()
    {
        Transform t = Transform;
        if (!ReferenceEquals(t.Watcher, this))
        {
            _nextWatcher = t.Watcher as NavMeshAgent;
            t.Watcher = this;
        }
        _crowd = Crowds.GetOrCreateValue(Runtime.Current);
        _crowd.Add(this);
    }

    protected internal override void OnDisable()
    {
        _crowd?.Remove(this);
        _crowd = null;
        Transform t = Transform;
        if (ReferenceEquals(t.Watcher, this))
        {
            t.Watcher = _nextWatcher;
        }
        else
        {
            for (NavMeshAgent? a = t.Watcher as NavMeshAgent; a != null; a = a._nextWatcher)
            {
                if (ReferenceEquals(a._nextWatcher, this))
                {
                    a._nextWatcher = _nextWatcher;
                    break;
                }
            }
        }
        _nextWatcher = null;
        ResetPath();
    }

    void ITransformWatcher.TransformChanged()
    {
        _crowd?.MarkStale(this);
        _nextWatcher?.TransformChanged();
    }

    private void TransformChanged() => ((ITransformWatcher)this).TransformChanged();

    protected internal override void Update()
    {
        NavMesh? mesh = Mesh();
        if (mesh == null)
        {
            _velocity = Vector3.Zero;
            return;
        }
        if (mesh != _mesh)
        {
            // A new mesh: the old path means nothing on it.
            _mesh = mesh;
            bool pending = _pathPending;
            ResetPath();
            _pathPending = pending;
        }
        Vector3 pos = Transform.Position;
        if (!mesh.IsWalkable(pos))
        {
            if (!mesh.SamplePosition(pos, _sampleDistance, out Vector3 placed))
            {
                _velocity = Vector3.Zero;
                return;
            }
            pos = placed;
            Transform.Position = pos;
        }
        if (_pathPending)
        {
            _pathPending = false;
            if (mesh.CalculatePath(pos, _requested, _path))
            {
                _destination = _path.End;
                _corner = 1;
            }
            else
            {
                _path.Clear();
            }
        }
        float dt = Time.DeltaTime;
        if (dt <= 0f)
        {
            _velocity = Vector3.Zero;
            return;
        }
        Move(mesh, pos, dt);
    }

    private void Move(NavMesh mesh, Vector3 pos, float dt)
    {
        Vector3 start = pos;
        float target = 0f;
        float remaining = 0f;
        bool hasPath = HasPath;
        if (hasPath)
        {
            remaining = Remaining(pos);
            float left = remaining - _stoppingDistance;
            if (!IsStopped && left > 1e-4f)
            {
                target = _speed;
                if (AutoBraking && _acceleration > 0f)
                {
                    target = MathF.Min(target, MathF.Sqrt(2f * _acceleration * left));
                }
            }
            if (!IsStopped && left <= 1e-4f)
            {
                _currentSpeed = 0f;
            }
        }
        _currentSpeed = _acceleration > 0f ? MathUtil.MoveTowards(_currentSpeed, target, _acceleration * dt) : target;
        Vector3 heading = Vector3.Zero;
        if (hasPath && _currentSpeed > 0f)
        {
            float travel = MathF.Min(_currentSpeed * dt, MathF.Max(0f, remaining - _stoppingDistance));
            pos = Advance(pos, travel, out heading);
        }
        pos = KeepApart(mesh, start, pos, heading, dt);
        if (mesh.TryGetHeight(pos, out float ground))
        {
            pos.Y = ground;
        }
        Transform.Position = pos;
        _velocity = (pos - start) / dt;
        Turn(heading.LengthSquared() > 0f ? heading : new Vector3(_velocity.X, 0f, _velocity.Z), dt);
        _sinceReplan += dt;
        if (hasPath && _sinceReplan >= ReplanInterval && !mesh.IsLineWalkable(pos, SteeringTarget))
        {
            // Pushed off the straight line to the next corner: find a new way to the same end at once.
            _sinceReplan = 0f;
            Vector3 end = _path.End;
            NavPathStatus status = _path.Status;
            if (mesh.CalculatePath(pos, end, _path))
            {
                // The way to a point short of an unreachable destination stays partial.
                _path.Status = status == NavPathStatus.Partial ? NavPathStatus.Partial : _path.Status;
                _corner = 1;
            }
            else
            {
                _path.Clear();
            }
        }
    }

    /// <summary>Moves <paramref name="travel"/> metres along the corners, passing those it reaches.</summary>
    private Vector3 Advance(Vector3 pos, float travel, out Vector3 heading)
    {
        heading = Vector3.Zero;
        List<Vector3> corners = _path.CornerList;
        while (_corner < corners.Count)
        {
            Vector3 c = corners[_corner];
            var flat = new Vector3(c.X - pos.X, 0f, c.Z - pos.Z);
            float len = flat.Length();
            if (len > 1e-6f)
            {
                heading = flat / len;
            }
            if (len > travel)
            {
                return pos + heading * travel;
            }
            travel -= len;
            pos = new Vector3(c.X, pos.Y, c.Z);
            if (_corner == corners.Count - 1)
            {
                return pos;
            }
            _corner++;
        }
        return pos;
    }

    /// <summary>
    /// Steps aside from agents ahead, then pushes out of any overlapped agent, staying on walkable cells. Only agents
    /// the crowd finds within reach are tested, in enabling order, which gives the same sums as testing them all.
    /// </summary>
    private Vector3 KeepApart(NavMesh mesh, Vector3 start, Vector3 pos, Vector3 heading, float dt)
    {
        AgentCrowd? crowd = _crowd;
        if (crowd == null || crowd.Agents.Count < 2)
        {
            return pos == start ? pos : mesh.MoveWithin(start, pos);
        }
        Vector3 side = Vector3.Zero;
        Vector3 push = Vector3.Zero;
        float moved = _currentSpeed * dt;
        bool looking = heading != Vector3.Zero && moved > 0f;
        // Who can count: overlapped agents lie within the widest gap, those stepped round in the strip of the
        // look-ahead along the heading and the gap to either side. The circle is taken a little wider, by the
        // slack, so that it still holds the agents overlapped where a short step aside ends.
        float widest = _radius + crowd.MaxRadius;
        float reach = looking ? widest + Slack : widest;
        ReadOnlySpan<int> others = looking ? crowd.Near(pos, reach, heading, widest + _currentSpeed, widest) : crowd.Near(pos, reach);
        ReadOnlySpan<float> xs = crowd.X;
        ReadOnlySpan<float> ys = crowd.Y;
        ReadOnlySpan<float> zs = crowd.Z;
        ReadOnlySpan<float> radii = crowd.Radius;
        ReadOnlySpan<float> heights = crowd.Height;
        ReadOnlySpan<int> ids = crowd.Id;
        int self = CrowdIndex;
        for (int i = 0; i < others.Length; i++)
        {
            int k = others[i];
            if (k == self)
            {
                continue;
            }
            if (MathF.Abs(ys[k] - pos.Y) > MathF.Max(_height, heights[k]))
            {
                continue;
            }
            var rel = new Vector3(xs[k] - pos.X, 0f, zs[k] - pos.Z);
            float minGap = _radius + radii[k];
            float dist = rel.Length();
            if (looking)
            {
                float ahead = Vector3.Dot(rel, heading);
                var right = new Vector3(-heading.Z, 0f, heading.X);
                float across = Vector3.Dot(rel, right);
                float look = minGap + _currentSpeed;
                if (ahead > 0f && ahead < look && MathF.Abs(across) < minGap)
                {
                    // Keep to the right of whoever is ahead, or away from its side when it is already to the right.
                    float away = across > 0f ? -1f : 1f;
                    side += right * (away * moved * (1f - ahead / look));
                }
            }
            if (dist < minGap)
            {
                Vector3 dir = dist > 1e-5f ? -rel / dist : new Vector3(_id < ids[k] ? 1f : -1f, 0f, 0f);
                push += dir * (minGap - dist);
            }
        }
        Vector3 moveTo = mesh.MoveWithin(start, pos + side);
        // Re-test overlaps from where the move ended, and push out of them.
        if (push != Vector3.Zero || side != Vector3.Zero)
        {
            push = Vector3.Zero;
            // The agents found around the start hold all those around the end when it lies that far inside them.
            if (Flat(pos, moveTo) + widest > reach * 0.999f)
            {
                others = crowd.Near(moveTo, widest);
            }
            for (int i = 0; i < others.Length; i++)
            {
                int k = others[i];
                if (k == self)
                {
                    continue;
                }
                if (MathF.Abs(ys[k] - moveTo.Y) > MathF.Max(_height, heights[k]))
                {
                    continue;
                }
                var rel = new Vector3(xs[k] - moveTo.X, 0f, zs[k] - moveTo.Z);
                float minGap = _radius + radii[k];
                float dist = rel.Length();
                if (dist < minGap)
                {
                    Vector3 dir = dist > 1e-5f ? -rel / dist : new Vector3(_id < ids[k] ? 1f : -1f, 0f, 0f);
                    push += dir * (minGap - dist + 1e-3f);
                }
            }
            if (push != Vector3.Zero)
            {
                moveTo = mesh.MoveWithin(moveTo, moveTo + push);
            }
        }
        return moveTo;
    }

    private void Turn(Vector3 direction, float dt)
    {
        direction.Y = 0f;
        if (direction.LengthSquared() < 1e-6f)
        {
            return;
        }
        direction = Vector3.Normalize(direction);
        // Forward is −Z: a turn by yaw about +Y faces (−sin yaw, 0, −cos yaw).
        float yaw = MathF.Atan2(-direction.X, -direction.Z);
        Quaternion goal = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw);
        Quaternion current = Transform.Rotation;
        float dot = MathF.Min(1f, MathF.Abs(Quaternion.Dot(current, goal)));
        float angle = 2f * MathF.Acos(dot) * MathUtil.Rad2Deg;
        float maxStep = _angularSpeed * dt;
        Transform.Rotation = angle <= maxStep || angle < 1e-3f ? goal : Quaternion.Slerp(current, goal, maxStep / angle);
    }

    private float Remaining(Vector3 pos)
    {
        IReadOnlyList<Vector3> corners = _path.Corners;
        int next = Math.Min(_corner, corners.Count - 1);
        float sum = Flat(pos, corners[next]);
        for (int i = next + 1; i < corners.Count; i++)
        {
            sum += Flat(corners[i - 1], corners[i]);
        }
        return sum;
    }

    private static float Flat(Vector3 a, Vector3 b)
    {
        float dx = b.X - a.X;
        float dz = b.Z - a.Z;
        return MathF.Sqrt(dx * dx + dz * dz);
    }

    private static NavMesh? Mesh() => NavMesh.Active;

    private float NonNegative(float value, float kept, string what)
    {
        if (!float.IsFinite(value) || value < 0f)
        {
            Log.Warning($"{this}: {what} {value} must be zero or more; kept {kept}");
            return kept;
        }
        return value;
    }
}
