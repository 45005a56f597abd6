using System.Numerics;
using System.Runtime.CompilerServices;

namespace Longshot.Engine.Navigation;

/// <summary>
/// The enabled agents of one runtime, in the order they were enabled, and a grid over the ground plan that
/// finds the agents near a point without testing every one. The grid only narrows the search: callers test
/// the agents it gives exactly as they would test every agent, and it gives them in enabling order, so the
/// outcome is the same as walking the whole list, to the bit.
/// </summary>
/// <remarks>
/// <para>Each agent's place in the grid is brought up to date before a query whenever its transform has changed
/// (its own move, a parent's, a warp or any other code setting it), as its transform tells the agent so.</para>
/// The grid is kept in flat arrays indexed like <see cref="Agents"/>, so a query reads little memory and hands back
/// list indices already in order; nothing is allocated once the crowd has reached its size.
/// </remarks>
internal sealed class AgentCrowd
{
    /// <summary>Side of a grid cell in metres: about an agent's look-ahead, so a query reads a few cells.</summary>
    internal const float CellSize = 2f;

    // Cells further out than this (8,000 km) share the border cells; queries that far out walk the whole list.
    private const float FarLimit = 4e6f;
    private const float InvCell = 1f / CellSize;

    private readonly List<NavMeshAgent> _agents = new();

    // Bucket heads (an index into the list, or -1) of the hashed cells.
    private int[] _heads = NewHeads(64);

    // Per agent, by its index in the list: where it was last read, its size and identity, its bucket and its
    // neighbours there.
    private float[] _x = new float[32];
    private float[] _y = new float[32];
    private float[] _z = new float[32];
    private float[] _radius = new float[32];
    private float[] _height = new float[32];
    private int[] _id = new int[32];
    private int[] _bucket = new int[32];
    private int[] _next = new int[32];
    private int[] _prev = new int[32];
    private bool[] _isStale = new bool[32];

    private int[] _stale = new int[32];
    private int _staleCount;
    // A query's finds as bits by list index, read out in index order; and the indices it hands back.
    private ulong[] _bits = new ulong[1];
    private int[] _found = new int[32];
    private int[] _every = new int[32];

    /// <summary>The enabled agents in enabling order.</summary>
    internal List<NavMeshAgent> Agents => _agents;

    /// <summary>Set, every query gives the whole list (the grid's reference: the outcome must not change).</summary>
    internal bool Exhaustive { get; set; }

    /// <summary>At least the largest radius of any agent in the crowd.</summary>
    internal float MaxRadius { get; private set; }

    // Each agent's position as of the last query (where it is at every query), radius, height and identity, by list index.
    internal ReadOnlySpan<float> X => _x;

    internal ReadOnlySpan<float> Y => _y;

    internal ReadOnlySpan<float> Z => _z;

    internal ReadOnlySpan<float> Radius => _radius;

    internal ReadOnlySpan<float> Height => _height;

    internal ReadOnlySpan<int> Id => _id;

    internal void Add(NavMeshAgent agent)
    {
        int index = _agents.Count;
        if (index == _x.Length)
        {
            Grow(index * 2);
        }
        _agents.Add(agent);
        agent.CrowdIndex = index;
        _bucket[index] = -1;
        _isStale[index] = false;
        _every[index] = index;
        Describe(index);
        if (_agents.Count * 2 > _heads.Length)
        {
            _heads = NewHeads(_heads.Length * 2);
            Rebuild();
        }
        else
        {
            Place(index);
        }
    }

    internal void Remove(NavMeshAgent agent)
    {
        int index = agent.CrowdIndex;
        if (index < 0 || index >= _agents.Count || !ReferenceEquals(_agents[index], agent))
        {
            return;
        }
        _agents.RemoveAt(index);
        agent.CrowdIndex = -1;
        // The later agents move up one place: file them all again (rare: only when an agent is disabled).
        Rebuild();
        float max = 0f;
        for (int i = 0; i < _agents.Count; i++)
        {
            max = MathF.Max(max, _agents[i].Radius);
        }
        MaxRadius = max;
    }

    /// <summary>Takes <paramref name="agent"/>'s radius and height again after either changed.</summary>
    internal void SizeChanged(NavMeshAgent agent)
    {
        int index = agent.CrowdIndex;
        if (index >= 0 && index < _agents.Count && ReferenceEquals(_agents[index], agent))
        {
            Describe(index);
        }
    }

    private void Describe(int index)
    {
        NavMeshAgent agent = _agents[index];
        _radius[index] = agent.Radius;
        _height[index] = agent.Height;
        _id[index] = agent.Id;
        MaxRadius = MathF.Max(MaxRadius, agent.Radius);
    }

    /// <summary>Notes that <paramref name="agent"/>'s transform changed; its cell is found again before the next query.</summary>
    internal void MarkStale(NavMeshAgent agent)
    {
        int index = agent.CrowdIndex;
        if (index < 0 || _isStale[index])
        {
            return;
        }
        _isStale[index] = true;
        _stale[_staleCount++] = index;
    }

    /// <summary>
    /// Indices into <see cref="Agents"/>, in increasing order, of the agents that may lie within
    /// <paramref name="radius"/> of <paramref name="centre"/> across the ground plan (every such agent, maybe a few
    /// more). Their <see cref="X"/>, <see cref="Y"/> and <see cref="Z"/> are where they are now. Valid until the next query.
    /// </summary>
    internal ReadOnlySpan<int> Near(Vector3 centre, float radius) => Near(centre, radius, Vector3.Zero, 0f, 0f);

    /// <summary>
    /// As <see cref="Near(Vector3, float)"/>, and also every agent in the strip that runs from
    /// <paramref name="centre"/> <paramref name="length"/> metres along the flat unit <paramref name="heading"/>,
    /// <paramref name="halfWidth"/> to either side of it (ends and sides excluded or not: the strip is taken a little
    /// wide). Only the cells under the circle and the strip are read, not those of a circle round both.
    /// </summary>
    internal ReadOnlySpan<int> Near(Vector3 centre, float radius, Vector3 heading, float length, float halfWidth)
    {
        Refresh();
        int n = _agents.Count;
        if (Exhaustive)
        {
            return new ReadOnlySpan<int>(_every, 0, n);
        }
        // A small margin keeps agents right at the edge of the circle or the strip inside it despite rounding.
        float reach = radius * 1.001f + 1e-3f;
        bool strip = length > 0f && heading != Vector3.Zero;
        float hx = heading.X;
        float hz = heading.Z;
        float far = length * 1.001f + 1e-3f;
        float side = halfWidth * 1.001f + 1e-3f;
        float cx = centre.X;
        float cz = centre.Z;
        float minX = cx - reach;
        float maxX = cx + reach;
        float minZ = cz - reach;
        float maxZ = cz + reach;
        if (strip)
        {
            // The strip's corners: two at the centre's end, two at the far end, each taken a margin further out.
            for (int c = 0; c < 4; c++)
            {
                float along = c < 2 ? -1e-3f : far;
                float across = (c & 1) == 0 ? side : -side;
                float px = cx + hx * along - hz * across;
                float pz = cz + hz * along + hx * across;
                minX = MathF.Min(minX, px - 1e-3f);
                maxX = MathF.Max(maxX, px + 1e-3f);
                minZ = MathF.Min(minZ, pz - 1e-3f);
                maxZ = MathF.Max(maxZ, pz + 1e-3f);
            }
        }
        if (!(MathF.Abs(minX) < FarLimit && MathF.Abs(maxX) < FarLimit && MathF.Abs(minZ) < FarLimit && MathF.Abs(maxZ) < FarLimit))
        {
            return new ReadOnlySpan<int>(_every, 0, n);
        }
        int x0 = CellOf(minX);
        int x1 = CellOf(maxX);
        int z0 = CellOf(minZ);
        int z1 = CellOf(maxZ);
        if ((long)(x1 - x0 + 1) * (z1 - z0 + 1) >= n)
        {
            // As many cells as agents: the list itself is quicker.
            return new ReadOnlySpan<int>(_every, 0, n);
        }
        ulong[] bits = _bits;
        int lowWord = int.MaxValue;
        int highWord = -1;
        int mask = _heads.Length - 1;
        float reach2 = reach * reach;
        // Without a strip no point passes its test: its near end lies beyond every point.
        float near = strip ? -1e-3f : float.PositiveInfinity;
        for (int z = z0; z <= z1; z++)
        {
            for (int x = x0; x <= x1; x++)
            {
                // Cells that share a bucket give their agents too; the bits keep each agent once. The tests are
                // taken whole, without branches: in a crowd whether a neighbour is in or out is a coin toss.
                for (int i = _heads[Hash(x, z) & mask]; i >= 0; i = _next[i])
                {
                    float dx = _x[i] - cx;
                    float dz = _z[i] - cz;
                    float along = dx * hx + dz * hz;
                    float across = dz * hx - dx * hz;
                    bool inside = (dx * dx + dz * dz <= reach2) | ((along > near) & (along < far) & (MathF.Abs(across) < side));
                    int w = i >> 6;
                    bits[w] |= (ulong)Unsafe.BitCast<bool, byte>(inside) << i;
                    lowWord = Math.Min(lowWord, w);
                    highWord = Math.Max(highWord, w);
                }
            }
        }
        int count = 0;
        for (int w = lowWord; w <= highWord; w++)
        {
            ulong word = bits[w];
            bits[w] = 0;
            while (word != 0)
            {
                _found[count++] = (w << 6) + BitOperations.TrailingZeroCount(word);
                word &= word - 1;
            }
        }
        return new ReadOnlySpan<int>(_found, 0, count);
    }

    private void Refresh()
    {
        for (int i = 0; i < _staleCount; i++)
        {
            int index = _stale[i];
            _isStale[index] = false;
            Place(index);
        }
        _staleCount = 0;
    }

    /// <summary>Reads the agent's position (which lets its transform report the next change) and files it under that cell.</summary>
    private void Place(int index)
    {
        NavMeshAgent agent = _agents[index];
        Vector3 p = agent.Transform.Position;
        _x[index] = p.X;
        _y[index] = p.Y;
        _z[index] = p.Z;
        int bucket = Hash(CellOf(p.X), CellOf(p.Z)) & (_heads.Length - 1);
        if (bucket == _bucket[index])
        {
            return;
        }
        Unlink(index);
        int head = _heads[bucket];
        _next[index] = head;
        _prev[index] = -1;
        if (head >= 0)
        {
            _prev[head] = index;
        }
        _heads[bucket] = index;
        _bucket[index] = bucket;
    }

    private void Unlink(int index)
    {
        int bucket = _bucket[index];
        if (bucket < 0)
        {
            return;
        }
        int prev = _prev[index];
        int next = _next[index];
        if (prev >= 0)
        {
            _next[prev] = next;
        }
        else
        {
            _heads[bucket] = next;
        }
        if (next >= 0)
        {
            _prev[next] = prev;
        }
        _bucket[index] = -1;
    }

    /// <summary>Files every agent again at its list index, reading where each is now.</summary>
    private void Rebuild()
    {
        Array.Fill(_heads, -1);
        _staleCount = 0;
        for (int i = 0; i < _agents.Count; i++)
        {
            _agents[i].CrowdIndex = i;
            Describe(i);
            _every[i] = i;
            _bucket[i] = -1;
            _isStale[i] = false;
            Place(i);
        }
    }

    private void Grow(int size)
    {
        Array.Resize(ref _x, size);
        Array.Resize(ref _y, size);
        Array.Resize(ref _z, size);
        Array.Resize(ref _radius, size);
        Array.Resize(ref _height, size);
        Array.Resize(ref _id, size);
        Array.Resize(ref _bucket, size);
        Array.Resize(ref _next, size);
        Array.Resize(ref _prev, size);
        Array.Resize(ref _isStale, size);
        Array.Resize(ref _stale, size);
        Array.Resize(ref _found, size);
        Array.Resize(ref _every, size);
        Array.Resize(ref _bits, (size + 63) / 64);
    }

    private static int[] NewHeads(int buckets)
    {
        var heads = new int[buckets];
        Array.Fill(heads, -1);
        return heads;
    }

    private static int CellOf(float v) => (int)MathF.Floor(Math.Clamp(v, -FarLimit, FarLimit) * InvCell);

    private static int Hash(int x, int z) => (x * 73856093) ^ (z * 19349663);
}
