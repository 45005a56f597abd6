using System.Numerics;
using System.Runtime.CompilerServices;
using Longshot.Engine.Core;
using Longshot.Engine.Physics;

namespace Longshot.Engine.Physics2D;

/// <summary>
/// The 2D trigger areas of one <see cref="Runtime"/>: after each fixed step (with the 3D world's step) every
/// pair of enabled 2D colliders on different live objects, at least one of them a trigger, is tested for
/// overlap in the XY plane, using the poses the transforms have then.
/// </summary>
/// <remarks>
/// A pair that overlaps now and did not at the previous step sends <see cref="Behaviour.OnTriggerEnter2D"/>
/// to the enabled behaviours of both objects, once, after all pairs are tested; a pair must part before it
/// can enter again. A collider that is disabled or leaves forgets its pairs, so it enters afresh when it
/// comes back. No rigid body is needed.
/// </remarks>
public sealed class Physics2DWorld
{
    private static readonly ConditionalWeakTable<Runtime, Physics2DWorld> Worlds = new();

    private readonly List<Collider2D> _colliders = new();
    private HashSet<long> _previous = new();
    private HashSet<long> _current = new();
    private readonly List<(Collider2D A, Collider2D B)> _entered = new();
    private readonly List<long> _scratch = new();
    private Shape[] _shapes = new Shape[16];
    private int _nextId;

    private Physics2DWorld(Runtime runtime)
    {
        runtime.PhysicsStep += Step;
    }

    /// <summary>The 2D world of <paramref name="runtime"/>, created on first use.</summary>
    public static Physics2DWorld Of(Runtime runtime) => Worlds.GetValue(runtime, static r => new Physics2DWorld(r));

    internal static Physics2DWorld? Find(Runtime runtime) => Worlds.TryGetValue(runtime, out Physics2DWorld? w) ? w : null;

    /// <summary>Enabled 2D colliders on active objects.</summary>
    public int ColliderCount => _colliders.Count;

    /// <summary>Pairs overlapping at the last step.</summary>
    public int OverlapCount => _previous.Count;

    internal void Add(Collider2D c)
    {
        var area = (IArea2D)c;
        if (area.AreaId != 0)
        {
            return;
        }
        area.AreaId = ++_nextId;
        _colliders.Add(c);
    }

    internal void Remove(Collider2D c)
    {
        var area = (IArea2D)c;
        if (area.AreaId == 0)
        {
            return;
        }
        int id = area.AreaId;
        area.AreaId = 0;
        _colliders.Remove(c);
        foreach (long key in _previous)
        {
            if ((int)(key >> 32) == id || (int)key == id)
            {
                _scratch.Add(key);
            }
        }
        for (int i = 0; i < _scratch.Count; i++)
        {
            _previous.Remove(_scratch[i]);
        }
        _scratch.Clear();
    }

    /// <summary>Tests every pair and sends the enter notices (the runtime calls this after each fixed step).</summary>
    public void Step(float dt)
    {
        int n = _colliders.Count;
        if (_shapes.Length < n)
        {
            _shapes = new Shape[Math.Max(n, _shapes.Length * 2)];
        }
        for (int i = 0; i < n; i++)
        {
            _shapes[i] = ShapeOf(_colliders[i]);
        }
        _current.Clear();
        for (int i = 0; i < n; i++)
        {
            Collider2D a = _colliders[i];
            if (!_shapes[i].Valid)
            {
                continue;
            }
            for (int j = i + 1; j < n; j++)
            {
                Collider2D b = _colliders[j];
                if (!_shapes[j].Valid || (!a.IsTrigger && !b.IsTrigger) || ReferenceEquals(a.GameObject, b.GameObject))
                {
                    continue;
                }
                if (!Overlap(_shapes[i], _shapes[j]))
                {
                    continue;
                }
                long key = Key(((IArea2D)a).AreaId, ((IArea2D)b).AreaId);
                _current.Add(key);
                if (!_previous.Contains(key))
                {
                    _entered.Add((a, b));
                }
            }
        }
        (_previous, _current) = (_current, _previous);
        Dispatch();
    }

    /// <summary>The first enabled 2D collider whose area contains <paramref name="point"/> (world x and y), or null.</summary>
    public Collider2D? OverlapPoint(Vector2 point)
    {
        for (int i = _colliders.Count - 1; i >= 0; i--)
        {
            Shape s = ShapeOf(_colliders[i]);
            if (s.Valid && Contains(s, point))
            {
                return _colliders[i];
            }
        }
        return null;
    }

    private void Dispatch()
    {
        for (int i = 0; i < _entered.Count; i++)
        {
            (Collider2D a, Collider2D b) = _entered[i];
            if (!IsLive(a) || !IsLive(b))
            {
                continue;
            }
            Notify(a.GameObject, b);
            if (IsLive(a) && IsLive(b))
            {
                Notify(b.GameObject, a);
            }
        }
        _entered.Clear();
    }

    private static bool IsLive(Collider2D c) => c.IsActiveAndEnabled && !c.IsDestroyed && ((IArea2D)c).AreaId != 0;

    private static void Notify(GameObject go, Collider2D other)
    {
        IReadOnlyList<Component> comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Behaviour b || b is Collider2D || !b.IsActiveAndEnabled)
            {
                continue;
            }
            try
            {
                b.OnTriggerEnter2D(other);
            }
            catch (Exception e)
            {
                Log.Error($"{b}.OnTriggerEnter2D failed: {e}");
            }
        }
    }

    private static long Key(int x, int y)
    {
        int lo = Math.Min(x, y);
        int hi = Math.Max(x, y);
        return ((long)lo << 32) | (uint)hi;
    }

    // ---- Shapes in the XY plane ----

    private struct Shape
    {
        public bool Valid;
        public bool Circle;
        public Vector2 Center;

        /// <summary>Half-extent vectors of a box (its local x and y axes, scaled), or the circle's radius in X.</summary>
        public Vector2 Ex;
        public Vector2 Ey;
        public float Radius;
    }

    private static Shape ShapeOf(Collider2D c)
    {
        Matrix4x4 m = c.Transform.LocalToWorld;
        var ax = new Vector2(m.M11, m.M12);
        var ay = new Vector2(m.M21, m.M22);
        switch (c)
        {
            case BoxCollider2D box:
                {
                    Vector3 center = Vector3.Transform(new Vector3(box.Offset, 0f), m);
                    return new Shape
                    {
                        Valid = float.IsFinite(center.X) && float.IsFinite(center.Y),
                        Center = new Vector2(center.X, center.Y),
                        Ex = ax * (box.Size.X * 0.5f),
                        Ey = ay * (box.Size.Y * 0.5f),
                    };
                }
            case CircleCollider2D circle:
                {
                    Vector3 center = Vector3.Transform(new Vector3(circle.Offset, 0f), m);
                    float scale = MathF.Max(ax.Length(), ay.Length());
                    return new Shape
                    {
                        Valid = float.IsFinite(center.X) && float.IsFinite(center.Y),
                        Circle = true,
                        Center = new Vector2(center.X, center.Y),
                        Radius = circle.Radius * scale,
                    };
                }
            default:
                return default;
        }
    }

    private static bool Overlap(in Shape a, in Shape b)
    {
        if (a.Circle && b.Circle)
        {
            float r = a.Radius + b.Radius;
            return Vector2.DistanceSquared(a.Center, b.Center) <= r * r;
        }
        if (a.Circle)
        {
            return CircleBox(a, b);
        }
        if (b.Circle)
        {
            return CircleBox(b, a);
        }
        return BoxBox(a, b);
    }

    private static bool CircleBox(in Shape circle, in Shape box)
    {
        Vector2 d = circle.Center - box.Center;
        float hx = box.Ex.Length(), hy = box.Ey.Length();
        Vector2 ux = hx > 1e-9f ? box.Ex / hx : Vector2.UnitX;
        Vector2 uy = hy > 1e-9f ? box.Ey / hy : Vector2.UnitY;
        float lx = Math.Clamp(Vector2.Dot(d, ux), -hx, hx);
        float ly = Math.Clamp(Vector2.Dot(d, uy), -hy, hy);
        Vector2 closest = box.Center + ux * lx + uy * ly;
        return Vector2.DistanceSquared(closest, circle.Center) <= circle.Radius * circle.Radius;
    }

    /// <summary>Separating axes: the edge normals of both boxes.</summary>
    private static bool BoxBox(in Shape a, in Shape b)
    {
        Vector2 d = b.Center - a.Center;
        return !Separated(Perp(a.Ex), a, b, d) && !Separated(Perp(a.Ey), a, b, d)
            && !Separated(Perp(b.Ex), a, b, d) && !Separated(Perp(b.Ey), a, b, d);
    }

    private static Vector2 Perp(Vector2 v) => new(-v.Y, v.X);

    private static bool Separated(Vector2 axis, in Shape a, in Shape b, Vector2 d)
    {
        if (axis.LengthSquared() < 1e-18f)
        {
            return false;
        }
        float ra = MathF.Abs(Vector2.Dot(a.Ex, axis)) + MathF.Abs(Vector2.Dot(a.Ey, axis));
        float rb = MathF.Abs(Vector2.Dot(b.Ex, axis)) + MathF.Abs(Vector2.Dot(b.Ey, axis));
        return MathF.Abs(Vector2.Dot(d, axis)) > ra + rb;
    }

    private static bool Contains(in Shape s, Vector2 p)
    {
        if (s.Circle)
        {
            return Vector2.DistanceSquared(s.Center, p) <= s.Radius * s.Radius;
        }
        var point = new Shape { Valid = true, Circle = true, Center = p };
        return CircleBox(point, s);
    }
}
