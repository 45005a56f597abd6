using System.Numerics;
using System.Runtime.CompilerServices;
using Longshot.Engine.Core;
using Longshot.Engine.Scenes;

namespace Longshot.Engine.Navigation;

/// <summary>
/// A walkable grid over a level's ground: square cells in the XZ plane, each with the ground height at its
/// centre and a walkable flag (ground present, not too steep, clear of obstacles by the agent radius, not
/// within the agent radius of the ground's edge). Neighbouring cells connect when the height between them is
/// within the step height plus what the slope allows.
/// </summary>
/// <remarks>
/// Paths are found with A* over the eight neighbours (diagonals only where both side cells are open) and then
/// pulled straight wherever a line over open cells allows, so they are a few straight segments whose corners
/// lie on the ground. Queries reuse the mesh's own buffers, made with it: they allocate nothing (a path's
/// corner list grows when a longer path needs it). All queries run on the main thread.
/// </remarks>
public sealed class NavMesh
{
    private static readonly ConditionalWeakTable<Scene, NavMesh> ByScene = new();

    // Above 1 the search heads for the goal more eagerly: far fewer cells are opened around obstacles, and the
    // path may come out a few percent longer than the shortest before it is pulled straight.
    private const float HeuristicWeight = 1.2f;

    private static readonly int[] OffsetX = { 1, -1, 0, 0, 1, 1, -1, -1 };
    private static readonly int[] OffsetZ = { 0, 0, 1, -1, 1, -1, 1, -1 };

    private readonly float[] _height;
    private readonly bool[] _walkable;
    private readonly int[] _region;
    private readonly float _invCell;
    private readonly float _riseStraight;
    private readonly float _riseDiagonal;

    // Per cell, a bit for each of the eight directions it can be stepped in (see Step), and bit 8 when every
    // such neighbour has the cell's own height (the search then need not read theirs).
    private const int Level = 1 << 8;
    private readonly ushort[] _links;
    // Per direction, the change of cell index.
    private readonly int[] _stride = new int[8];

    // Search state of the cells a search reaches, in a small open-addressed table (a long search reaches a few
    // thousand cells of hundreds of thousands, so the state stays in the cache). An entry belongs to the current
    // search when its mark is 2 × generation (seen) or 2 × generation + 1 (closed).
    private Node[] _nodes = new Node[1 << 12];
    private int _nodeCount;
    private int _generation;
    private int[] _heapCell = new int[256];
    private float[] _heapKey = new float[256];
    private int _heapCount;
    private readonly List<int> _cells = new();
    private readonly List<int> _turns = new();

    internal NavMesh(int width, int depth, float cellSize, Vector3 origin, float[] height, bool[] walkable, float stepHeight, float maxSlope)
    {
        Width = width;
        Depth = depth;
        CellSize = cellSize;
        Origin = origin;
        _height = height;
        _walkable = walkable;
        _invCell = 1f / cellSize;
        StepHeight = stepHeight;
        float tan = MathF.Tan(Math.Clamp(maxSlope, 0f, 89.9f) * MathUtil.Deg2Rad);
        _riseStraight = stepHeight + cellSize * tan;
        _riseDiagonal = stepHeight + cellSize * MathF.Sqrt(2f) * tan;
        _region = new int[width * depth];
        _links = new ushort[width * depth];
        for (int dir = 0; dir < 8; dir++)
        {
            _stride[dir] = OffsetX[dir] + OffsetZ[dir] * width;
        }
        for (int cell = 0; cell < _links.Length; cell++)
        {
            if (!walkable[cell])
            {
                continue;
            }
            int bits = Level;
            for (int dir = 0; dir < 8; dir++)
            {
                int n = Step(cell, dir);
                if (n >= 0)
                {
                    bits |= 1 << dir;
                    if (height[n] != height[cell])
                    {
                        bits &= ~Level;
                    }
                }
            }
            _links[cell] = (ushort)bits;
        }
        LabelRegions();
    }

    private struct Node
    {
        public int Cell;
        public int Mark;
        public float Cost;
        public int Parent;
    }

    /// <summary>The mesh of the active scene, or null when it has none. Each scene has its own; a new scene starts without.</summary>
    public static NavMesh? Active
    {
        get
        {
            if (!Runtime.HasCurrent)
            {
                return null;
            }
            return ByScene.TryGetValue(Runtime.Current.SceneManager.ActiveScene, out NavMesh? mesh) ? mesh : null;
        }
    }

    /// <summary>
    /// Makes <paramref name="mesh"/> the mesh of the scene being built (or of the active scene when none is being
    /// built); null removes that scene's mesh.
    /// </summary>
    public static void SetActive(NavMesh? mesh)
    {
        if (!Runtime.HasCurrent)
        {
            Log.Error("NavMesh.SetActive: no runtime is running");
            return;
        }
        Scene scene = Runtime.Current.SceneManager.TargetScene;
        if (mesh == null)
        {
            ByScene.Remove(scene);
            return;
        }
        ByScene.AddOrUpdate(scene, mesh);
    }

    /// <summary>
    /// Builds a mesh from the colliders <paramref name="settings"/> names (by default those of the active scene, or of
    /// the scene being built). Returns null, with a log line, when there is no ground to build on.
    /// </summary>
    public static NavMesh? Build(NavMeshBuildSettings settings)
    {
        if (settings == null)
        {
            Log.Error("NavMesh.Build: no settings given");
            return null;
        }
        NavMesh? mesh = NavMeshBuilder.Build(settings);
        if (mesh != null && settings.MakeActive && Runtime.HasCurrent)
        {
            SetActive(mesh);
        }
        return mesh;
    }

    /// <summary>Cells along X.</summary>
    public int Width { get; }

    /// <summary>Cells along Z.</summary>
    public int Depth { get; }

    public float CellSize { get; }

    /// <summary>The corner of cell (0, 0) with the smallest X and Z (its Y is the bottom of the built box).</summary>
    public Vector3 Origin { get; }

    public float StepHeight { get; }

    public int WalkableCellCount
    {
        get
        {
            int n = 0;
            for (int i = 0; i < _walkable.Length; i++)
            {
                if (_walkable[i])
                {
                    n++;
                }
            }
            return n;
        }
    }

    /// <summary>The point lies over a walkable cell.</summary>
    public bool IsWalkable(Vector3 position) => TryCell(position, out int cell) && _walkable[cell];

    /// <summary>The ground height under <paramref name="position"/> when it lies over a walkable cell.</summary>
    public bool TryGetHeight(Vector3 position, out float height)
    {
        if (!TryCell(position, out int cell) || !_walkable[cell])
        {
            height = 0f;
            return false;
        }
        height = HeightAt(position.X, position.Z, cell);
        return true;
    }

    /// <summary>
    /// The walkable point nearest to <paramref name="position"/> within <paramref name="maxDistance"/> (measured in 3D),
    /// on the ground. A point over a walkable cell gives itself, set onto the ground.
    /// </summary>
    public bool SamplePosition(Vector3 position, float maxDistance, out Vector3 hit) =>
        SampleCell(position, maxDistance, -1, out hit, out _);

    /// <summary>
    /// Whether an agent can walk straight from <paramref name="from"/> to <paramref name="to"/>: every cell under the
    /// segment is walkable and each step between them is within reach.
    /// </summary>
    public bool IsLineWalkable(Vector3 from, Vector3 to)
    {
        if (!IsFinite(from) || !IsFinite(to))
        {
            return false;
        }
        return LineWalkable(from.X, from.Z, to.X, to.Z);
    }

    /// <summary>
    /// Finds a path from <paramref name="from"/> to <paramref name="to"/> into <paramref name="path"/>. Both ends are first
    /// moved onto the mesh (within two metres, or two cells when cells are larger). When the end cannot be reached from
    /// the start, the path leads to the reachable point nearest to it and its status is
    /// <see cref="NavPathStatus.Partial"/>. Returns false (status <see cref="NavPathStatus.Invalid"/>) when an end is off the mesh.
    /// </summary>
    public bool CalculatePath(Vector3 from, Vector3 to, NavPath path)
    {
        if (path == null)
        {
            Log.Error("NavMesh.CalculatePath: no path object given");
            return false;
        }
        path.Clear();
        float snap = MathF.Max(2f, 2f * CellSize);
        if (!SampleCell(from, snap, -1, out Vector3 start, out int startCell))
        {
            return false;
        }
        if (!SampleCell(to, snap, -1, out Vector3 goal, out int goalCell))
        {
            return false;
        }
        NavPathStatus status = NavPathStatus.Complete;
        if (_region[startCell] != _region[goalCell])
        {
            // Walk to the nearest point of the start's own region instead.
            if (!SampleCell(goal, float.PositiveInfinity, _region[startCell], out goal, out goalCell))
            {
                return false;
            }
            status = NavPathStatus.Partial;
        }
        if (!Search(startCell, goalCell))
        {
            return false;
        }
        Smooth(start, goal, path.CornerList);
        path.Status = status;
        return true;
    }

    // ---- Cells ----

    internal bool TryCell(Vector3 p, out int cell)
    {
        cell = -1;
        if (!float.IsFinite(p.X) || !float.IsFinite(p.Z))
        {
            return false;
        }
        int x = (int)MathF.Floor((p.X - Origin.X) * _invCell);
        int z = (int)MathF.Floor((p.Z - Origin.Z) * _invCell);
        if (x < 0 || z < 0 || x >= Width || z >= Depth)
        {
            return false;
        }
        cell = z * Width + x;
        return true;
    }

    internal bool SameCell(Vector3 a, Vector3 b) => TryCell(a, out int ca) && TryCell(b, out int cb) && ca == cb;

    private Vector3 Centre(int cell)
    {
        int x = cell % Width;
        int z = cell / Width;
        return new Vector3(Origin.X + (x + 0.5f) * CellSize, _height[cell], Origin.Z + (z + 0.5f) * CellSize);
    }

    /// <summary>Ground height at (x, z) inside <paramref name="cell"/>, blended with the neighbours it connects to.</summary>
    internal float HeightAt(float px, float pz, int cell)
    {
        float h0 = _height[cell];
        float fx = (px - Origin.X) * _invCell - 0.5f;
        float fz = (pz - Origin.Z) * _invCell - 0.5f;
        int x0 = (int)MathF.Floor(fx);
        int z0 = (int)MathF.Floor(fz);
        float tx = fx - x0;
        float tz = fz - z0;
        float a = Corner(x0, z0, h0);
        float b = Corner(x0 + 1, z0, h0);
        float c = Corner(x0, z0 + 1, h0);
        float d = Corner(x0 + 1, z0 + 1, h0);
        float bottom = a + (b - a) * tx;
        float top = c + (d - c) * tx;
        return bottom + (top - bottom) * tz;
    }

    private float Corner(int x, int z, float h0)
    {
        if (x < 0 || z < 0 || x >= Width || z >= Depth)
        {
            return h0;
        }
        int i = z * Width + x;
        float h = _height[i];
        return _walkable[i] && MathF.Abs(h - h0) <= _riseDiagonal ? h : h0;
    }

    /// <summary>Whether the step from walkable cell <paramref name="a"/> to its neighbour <paramref name="b"/> can be taken.</summary>
    private bool Connected(int a, int b, bool diagonal) =>
        _walkable[b] && MathF.Abs(_height[a] - _height[b]) <= (diagonal ? _riseDiagonal : _riseStraight);

    /// <summary>The neighbour of <paramref name="cell"/> in direction <paramref name="dir"/> (0..7) when it can be stepped to, else -1.</summary>
    private int Step(int cell, int dir)
    {
        int x = cell % Width + OffsetX[dir];
        int z = cell / Width + OffsetZ[dir];
        if (x < 0 || z < 0 || x >= Width || z >= Depth)
        {
            return -1;
        }
        int n = z * Width + x;
        if (dir < 4)
        {
            return Connected(cell, n, false) ? n : -1;
        }
        // No cutting corners: both side cells must be open too.
        int sideX = cell + OffsetX[dir];
        int sideZ = cell + OffsetZ[dir] * Width;
        if (!Connected(cell, sideX, false) || !Connected(cell, sideZ, false) || !Connected(cell, n, true))
        {
            return -1;
        }
        return n;
    }

    private void LabelRegions()
    {
        Array.Fill(_region, -1);
        var queue = new int[_region.Length];
        int next = 0;
        for (int seed = 0; seed < _region.Length; seed++)
        {
            if (!_walkable[seed] || _region[seed] >= 0)
            {
                continue;
            }
            int head = 0;
            int tail = 0;
            queue[tail++] = seed;
            _region[seed] = next;
            while (head < tail)
            {
                int c = queue[head++];
                int open = _links[c];
                for (int dir = 0; dir < 8; dir++)
                {
                    int n = (open & (1 << dir)) != 0 ? c + _stride[dir] : -1;
                    if (n >= 0 && _region[n] < 0)
                    {
                        _region[n] = next;
                        queue[tail++] = n;
                    }
                }
            }
            next++;
        }
        RegionCount = next;
    }

    /// <summary>Number of separate walkable areas.</summary>
    public int RegionCount { get; private set; }

    /// <summary>
    /// The nearest walkable point to <paramref name="p"/> within <paramref name="maxDistance"/>, optionally only in
    /// region <paramref name="region"/> (-1 for any), found ring by ring around the point's cell.
    /// </summary>
    private bool SampleCell(Vector3 p, float maxDistance, int region, out Vector3 hit, out int hitCell)
    {
        hit = p;
        hitCell = -1;
        if (!IsFinite(p) || float.IsNaN(maxDistance) || maxDistance < 0f)
        {
            return false;
        }
        int px = (int)MathF.Floor((p.X - Origin.X) * _invCell);
        int pz = (int)MathF.Floor((p.Z - Origin.Z) * _invCell);
        bool inside = px >= 0 && pz >= 0 && px < Width && pz < Depth;
        int cx = Math.Clamp(px, 0, Width - 1);
        int cz = Math.Clamp(pz, 0, Depth - 1);
        float outside = 0f;
        if (!inside)
        {
            // Distance from the point to the grid's edge: no cell is nearer than that.
            float ex = MathF.Max(0f, MathF.Max(Origin.X - p.X, p.X - (Origin.X + Width * CellSize)));
            float ez = MathF.Max(0f, MathF.Max(Origin.Z - p.Z, p.Z - (Origin.Z + Depth * CellSize)));
            outside = MathF.Sqrt(ex * ex + ez * ez);
            if (outside > maxDistance)
            {
                return false;
            }
        }
        if (inside && region < 0)
        {
            // Over a walkable cell: straight down (or up) onto its ground.
            int own = pz * Width + px;
            if (_walkable[own])
            {
                float y = HeightAt(p.X, p.Z, own);
                if (MathF.Abs(y - p.Y) <= maxDistance)
                {
                    hit = new Vector3(p.X, y, p.Z);
                    hitCell = own;
                    return true;
                }
            }
        }
        int maxRing = Math.Max(Width, Depth);
        if (float.IsFinite(maxDistance))
        {
            maxRing = (int)Math.Min(maxRing, MathF.Ceiling(maxDistance * _invCell) + 1);
        }
        float best = float.PositiveInfinity;
        for (int ring = 0; ring <= maxRing; ring++)
        {
            int x0 = cx - ring;
            int x1 = cx + ring;
            int z0 = cz - ring;
            int z1 = cz + ring;
            if (x0 < 0 && z0 < 0 && x1 >= Width && z1 >= Depth)
            {
                break;
            }
            for (int z = z0; z <= z1; z++)
            {
                if (z < 0 || z >= Depth)
                {
                    continue;
                }
                bool edgeRow = z == z0 || z == z1;
                int stride = edgeRow ? 1 : x1 - x0;
                for (int x = x0; x <= x1; x += Math.Max(1, stride))
                {
                    if (x < 0 || x >= Width)
                    {
                        continue;
                    }
                    int cell = z * Width + x;
                    if (!_walkable[cell] || (region >= 0 && _region[cell] != region))
                    {
                        continue;
                    }
                    // The closest point of the cell's square, kept a little inside it.
                    float minX = Origin.X + x * CellSize;
                    float minZ = Origin.Z + z * CellSize;
                    float inset = CellSize * 0.01f;
                    float qx = Math.Clamp(p.X, minX + inset, minX + CellSize - inset);
                    float qz = Math.Clamp(p.Z, minZ + inset, minZ + CellSize - inset);
                    float qy = HeightAt(qx, qz, cell);
                    float dx = qx - p.X;
                    float dy = qy - p.Y;
                    float dz = qz - p.Z;
                    float d2 = dx * dx + dy * dy + dz * dz;
                    if (d2 < best)
                    {
                        best = d2;
                        hit = new Vector3(qx, qy, qz);
                        hitCell = cell;
                    }
                }
            }
            // Cells of the next ring lie at least `ring` cells away from the point's cell.
            float nextRing = ring * CellSize + outside;
            if (hitCell >= 0 && best <= nextRing * nextRing)
            {
                break;
            }
        }
        if (hitCell < 0 || best > maxDistance * maxDistance)
        {
            hit = p;
            hitCell = -1;
            return false;
        }
        return true;
    }

    // ---- Search ----

    private bool Search(int start, int goal)
    {
        if (++_generation >= int.MaxValue / 2)
        {
            Array.Clear(_nodes);
            _generation = 1;
        }
        _nodeCount = 0;
        int seen = _generation * 2;
        int closed = seen + 1;
        int width = Width;
        int gx = goal % width;
        int gz = goal / width;
        _heapCount = 0;
        ref Node first = ref Entry(start, seen);
        first.Cost = 0f;
        first.Parent = -1;
        first.Mark = seen;
        Push(start, Heuristic(start % width, start / width, gx, gz));
        float diagonal = CellSize * MathF.Sqrt(2f);
        float straight = CellSize;
        ushort[] links = _links;
        int[] stride = _stride;
        float[] height = _height;
        while (_heapCount > 0)
        {
            int c = Pop();
            ref Node current = ref Entry(c, seen);
            if (current.Mark == closed)
            {
                continue;
            }
            current.Mark = closed;
            if (c == goal)
            {
                CollectCells(goal, seen);
                return true;
            }
            int open = links[c];
            bool level = (open & Level) != 0;
            float hc = height[c];
            float gc = current.Cost;
            int cx = c % width;
            int cz = c / width;
            for (int dir = 0; dir < 8; dir++)
            {
                if ((open & (1 << dir)) == 0)
                {
                    continue;
                }
                int n = c + stride[dir];
                ref Node node = ref Entry(n, seen);
                if (node.Mark == closed)
                {
                    continue;
                }
                float flat = dir < 4 ? straight : diagonal;
                float dh = level ? 0f : height[n] - hc;
                float g = gc + MathF.Sqrt(flat * flat + dh * dh);
                if (node.Mark == seen && g >= node.Cost)
                {
                    continue;
                }
                node.Mark = seen;
                node.Cost = g;
                node.Parent = c;
                Push(n, g + Heuristic(cx + OffsetX[dir], cz + OffsetZ[dir], gx, gz));
                if (_nodeCount * 2 > _nodes.Length)
                {
                    // Entries move when the table grows: the current cell's is looked up again.
                    Grow(seen);
                    gc = Entry(c, seen).Cost;
                }
            }
        }
        return false;
    }

    /// <summary>
    /// The table entry of <paramref name="cell"/> for this search: its own when the search has reached it, else a
    /// free one taken for it (its mark then is neither seen nor closed).
    /// </summary>
    private ref Node Entry(int cell, int seen)
    {
        Node[] nodes = _nodes;
        int mask = nodes.Length - 1;
        int i = (int)(((uint)cell * 2654435769u) >> 7) & mask;
        while (true)
        {
            ref Node e = ref nodes[i];
            if (e.Mark < seen)
            {
                // Free in this search (left from an earlier one, or never used): take it.
                e.Cell = cell;
                e.Mark = seen - 1;
                _nodeCount++;
                return ref e;
            }
            if (e.Cell == cell)
            {
                return ref e;
            }
            i = (i + 1) & mask;
        }
    }

    private void Grow(int seen)
    {
        Node[] old = _nodes;
        _nodes = new Node[old.Length * 2];
        _nodeCount = 0;
        for (int i = 0; i < old.Length; i++)
        {
            if (old[i].Mark >= seen)
            {
                ref Node e = ref Entry(old[i].Cell, seen);
                e = old[i];
            }
        }
    }

    /// <summary>Octile distance to the goal, weighted (see <see cref="HeuristicWeight"/>).</summary>
    private float Heuristic(int x, int z, int gx, int gz)
    {
        int dx = Math.Abs(x - gx);
        int dz = Math.Abs(z - gz);
        int lo = Math.Min(dx, dz);
        int hi = Math.Max(dx, dz);
        return (hi - lo + lo * 1.41421356f) * CellSize * HeuristicWeight;
    }

    private void Push(int cell, float key)
    {
        if (_heapCount == _heapCell.Length)
        {
            Array.Resize(ref _heapCell, _heapCell.Length * 2);
            Array.Resize(ref _heapKey, _heapKey.Length * 2);
        }
        int i = _heapCount++;
        while (i > 0)
        {
            int up = (i - 1) >> 1;
            if (_heapKey[up] <= key)
            {
                break;
            }
            _heapCell[i] = _heapCell[up];
            _heapKey[i] = _heapKey[up];
            i = up;
        }
        _heapCell[i] = cell;
        _heapKey[i] = key;
    }

    private int Pop()
    {
        int top = _heapCell[0];
        int last = --_heapCount;
        if (last == 0)
        {
            return top;
        }
        int cell = _heapCell[last];
        float key = _heapKey[last];
        int i = 0;
        while (true)
        {
            int child = 2 * i + 1;
            if (child >= last)
            {
                break;
            }
            if (child + 1 < last && _heapKey[child + 1] < _heapKey[child])
            {
                child++;
            }
            if (_heapKey[child] >= key)
            {
                break;
            }
            _heapCell[i] = _heapCell[child];
            _heapKey[i] = _heapKey[child];
            i = child;
        }
        _heapCell[i] = cell;
        _heapKey[i] = key;
        return top;
    }

    private void CollectCells(int goal, int seen)
    {
        _cells.Clear();
        for (int c = goal; c >= 0; c = Entry(c, seen).Parent)
        {
            _cells.Add(c);
        }
        _cells.Reverse();
    }

    // ---- Smoothing ----

    /// <summary>
    /// Turns the cell chain into corners: only the cells where the chain turns are candidates, and each is
    /// skipped when the line from the last corner to the next candidate is open.
    /// </summary>
    private void Smooth(Vector3 start, Vector3 goal, List<Vector3> corners)
    {
        corners.Clear();
        _turns.Clear();
        int n = _cells.Count;
        _turns.Add(_cells[0]);
        for (int i = 1; i < n - 1; i++)
        {
            int prev = _cells[i - 1];
            int cur = _cells[i];
            int next = _cells[i + 1];
            if (cur - prev != next - cur)
            {
                _turns.Add(cur);
            }
        }
        if (n > 1)
        {
            _turns.Add(_cells[n - 1]);
        }
        corners.Add(start);
        // Candidates: start, the turning cells' centres, goal. Neighbouring candidates are always joined by an open line.
        int count = _turns.Count + 2;
        Vector3 anchor = start;
        for (int i = 1; i < count - 1; i++)
        {
            Vector3 next = Candidate(i + 1, count, goal);
            if (!LineWalkable(anchor.X, anchor.Z, next.X, next.Z))
            {
                anchor = Candidate(i, count, goal);
                corners.Add(anchor);
            }
        }
        if (Vector3.DistanceSquared(goal, corners[^1]) > 1e-8f || corners.Count == 1)
        {
            corners.Add(goal);
        }
    }

    private Vector3 Candidate(int i, int count, Vector3 goal) => i == count - 1 ? goal : Centre(_turns[i - 1]);

    /// <summary>Walks the cells under the segment (both cells where it passes exactly through a corner).</summary>
    private bool LineWalkable(float ax, float az, float bx, float bz)
    {
        float fx = (ax - Origin.X) * _invCell;
        float fz = (az - Origin.Z) * _invCell;
        float tx = (bx - Origin.X) * _invCell;
        float tz = (bz - Origin.Z) * _invCell;
        int x = (int)MathF.Floor(fx);
        int z = (int)MathF.Floor(fz);
        int ex = (int)MathF.Floor(tx);
        int ez = (int)MathF.Floor(tz);
        if (!Open(x, z))
        {
            return false;
        }
        float dx = tx - fx;
        float dz = tz - fz;
        int sx = dx > 0f ? 1 : -1;
        int sz = dz > 0f ? 1 : -1;
        float deltaX = dx != 0f ? 1f / MathF.Abs(dx) : float.PositiveInfinity;
        float deltaZ = dz != 0f ? 1f / MathF.Abs(dz) : float.PositiveInfinity;
        float nextX = dx > 0f ? (x + 1 - fx) * deltaX : dx < 0f ? (fx - x) * deltaX : float.PositiveInfinity;
        float nextZ = dz > 0f ? (z + 1 - fz) * deltaZ : dz < 0f ? (fz - z) * deltaZ : float.PositiveInfinity;
        int guard = Math.Abs(ex - x) + Math.Abs(ez - z) + 2;
        while ((x != ex || z != ez) && guard-- > 0)
        {
            int cell = z * Width + x;
            float t = MathF.Min(nextX, nextZ);
            if (t > 1f)
            {
                break;
            }
            if (MathF.Abs(nextX - nextZ) < 1e-5f)
            {
                // Through a corner: the two side cells and the diagonal one must all be open and in reach.
                if (!Open(x + sx, z) || !Open(x, z + sz) || !Open(x + sx, z + sz))
                {
                    return false;
                }
                int side1 = cell + sx;
                int side2 = cell + sz * Width;
                int diag = side2 + sx;
                if (!Connected(cell, side1, false) || !Connected(cell, side2, false) || !Connected(cell, diag, true))
                {
                    return false;
                }
                x += sx;
                z += sz;
                nextX += deltaX;
                nextZ += deltaZ;
                continue;
            }
            int nx = x;
            int nz = z;
            if (nextX < nextZ)
            {
                nx += sx;
                nextX += deltaX;
            }
            else
            {
                nz += sz;
                nextZ += deltaZ;
            }
            if (!Open(nx, nz) || !Connected(cell, nz * Width + nx, false))
            {
                return false;
            }
            x = nx;
            z = nz;
        }
        return true;
    }

    private bool Open(int x, int z) => x >= 0 && z >= 0 && x < Width && z < Depth && _walkable[z * Width + x];

    /// <summary>
    /// Moves from <paramref name="from"/> towards <paramref name="to"/> over walkable cells only: the whole way when the
    /// line is open, else along X or Z alone (sliding along an edge), else not at all. The result is set onto the ground.
    /// </summary>
    internal Vector3 MoveWithin(Vector3 from, Vector3 to)
    {
        Vector3 result = from;
        if (LineWalkable(from.X, from.Z, to.X, to.Z))
        {
            result = to;
        }
        else if (LineWalkable(from.X, from.Z, to.X, from.Z))
        {
            result = new Vector3(to.X, from.Y, from.Z);
        }
        else if (LineWalkable(from.X, from.Z, from.X, to.Z))
        {
            result = new Vector3(from.X, from.Y, to.Z);
        }
        if (TryCell(result, out int cell) && _walkable[cell])
        {
            result.Y = HeightAt(result.X, result.Z, cell);
        }
        return result;
    }

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}
