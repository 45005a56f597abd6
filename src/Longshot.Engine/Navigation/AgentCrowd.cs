using System.Numerics;
using System.Runtime.InteropServices;

namespace Longshot.Engine.Navigation;

/// <summary>
/// The enabled agents of one runtime, in the order they were enabled, and a grid over the ground plan that finds
/// the agents near a point without testing every one. The grid only narrows the search: callers test the agents it
/// gives exactly as they would test every agent, and it gives them in enabling order, so the outcome is the same
/// as walking the whole list, to the bit.
/// <para>Each agent's place in the grid is brought up to date before a query whenever its transform has changed
/// (its own move, a parent's, a warp or any other code setting it), as its transform tells the agent so.</para>
/// Nothing is allocated once the crowd has reached its size.
/// </summary>
internal sealed class AgentCrowd
{
    /// <summary>Side of a grid cell in metres: about an agent's look-ahead, so a query reads a few cells.</summary>
    internal const float CellSize = 2f;

    // Cells further out than this (8,000 km) share the border cells; queries that far out walk the whole list.
    private const float FarLimit = 4e6f;
    private const float InvCell = 1f / CellSize;

    private readonly List<NavMeshAgent> _agents = new();
    private NavMeshAgent?[] _heads = new NavMeshAgent?[64];
    private NavMeshAgent[] _found = new NavMeshAgent[32];
    private NavMeshAgent[] _stale = new NavMeshAgent[32];
    private int _staleCount;
    private long _nextOrder;
    private int _stamp;

    /// <summary>The enabled agents in enabling order.</summary>
    internal List<NavMeshAgent> Agents => _agents;

    /// <summary>Set, every query gives the whole list (the grid's reference: the outcome must not change).</summary>
    internal bool Exhaustive { get; set; }

    /// <summary>At least the largest radius of any agent in the crowd.</summary>
    internal float MaxRadius { get; private set; }

    internal void Add(NavMeshAgent agent)
    {
        agent.CrowdOrder = ++_nextOrder;
        agent.GridBucket = -1;
        agent.GridNext = null;
        agent.GridPrev = null;
        agent.GridStale = false;
        _agents.Add(agent);
        MaxRadius = MathF.Max(MaxRadius, agent.Radius);
        if (_agents.Count * 2 > _heads.Length)
        {
            Rehash(_heads.Length * 2);
        }
        else
        {
            Place(agent);
        }
    }

    internal void Remove(NavMeshAgent agent)
    {
        if (!_agents.Remove(agent))
        {
            return;
        }
        Unlink(agent);
        if (agent.GridStale)
        {
            int i = Array.IndexOf(_stale, agent, 0, _staleCount);
            if (i >= 0)
            {
                _stale[i] = _stale[--_staleCount];
                _stale[_staleCount] = null!;
            }
            agent.GridStale = false;
        }
        float max = 0f;
        for (int i = 0; i < _agents.Count; i++)
        {
            max = MathF.Max(max, _agents[i].Radius);
        }
        MaxRadius = max;
    }

    internal void RadiusChanged(float radius) => MaxRadius = MathF.Max(MaxRadius, radius);

    /// <summary>Notes that <paramref name="agent"/>'s transform changed; its cell is found again before the next query.</summary>
    internal void MarkStale(NavMeshAgent agent)
    {
        if (agent.GridStale)
        {
            return;
        }
        agent.GridStale = true;
        if (_staleCount == _stale.Length)
        {
            Array.Resize(ref _stale, _stale.Length * 2);
        }
        _stale[_staleCount++] = agent;
    }

    /// <summary>
    /// The agents that may lie within <paramref name="radius"/> of <paramref name="centre"/> across the ground plan
    /// (every such agent, maybe a few more), in enabling order.
    /// </summary>
    internal ReadOnlySpan<NavMeshAgent> Near(Vector3 centre, float radius)
    {
        Refresh();
        if (Exhaustive)
        {
            return CollectionsMarshal.AsSpan(_agents);
        }
        // A small margin keeps agents right at the edge of the square inside it despite rounding.
        float reach = radius * 1.001f + 1e-3f;
        if (!(MathF.Abs(centre.X) + reach < FarLimit && MathF.Abs(centre.Z) + reach < FarLimit))
        {
            return CollectionsMarshal.AsSpan(_agents);
        }
        int x0 = CellOf(centre.X - reach);
        int x1 = CellOf(centre.X + reach);
        int z0 = CellOf(centre.Z - reach);
        int z1 = CellOf(centre.Z + reach);
        if ((long)(x1 - x0 + 1) * (z1 - z0 + 1) >= _agents.Count)
        {
            // As many cells as agents: the list itself is quicker.
            return CollectionsMarshal.AsSpan(_agents);
        }
        if (++_stamp == int.MaxValue)
        {
            for (int i = 0; i < _agents.Count; i++)
            {
                _agents[i].GridStamp = 0;
            }
            _stamp = 1;
        }
        int count = 0;
        int mask = _heads.Length - 1;
        for (int z = z0; z <= z1; z++)
        {
            for (int x = x0; x <= x1; x++)
            {
                // Cells that share a bucket give their agents too; the stamp keeps each agent once.
                for (NavMeshAgent? a = _heads[Hash(x, z) & mask]; a != null; a = a.GridNext)
                {
                    if (a.GridStamp == _stamp)
                    {
                        continue;
                    }
                    a.GridStamp = _stamp;
                    if (count == _found.Length)
                    {
                        Array.Resize(ref _found, _found.Length * 2);
                    }
                    // Insertion by enabling order: a query finds a handful of agents.
                    int at = count++;
                    long order = a.CrowdOrder;
                    while (at > 0 && _found[at - 1].CrowdOrder > order)
                    {
                        _found[at] = _found[at - 1];
                        at--;
                    }
                    _found[at] = a;
                }
            }
        }
        return new ReadOnlySpan<NavMeshAgent>(_found, 0, count);
    }

    private void Refresh()
    {
        for (int i = 0; i < _staleCount; i++)
        {
            NavMeshAgent a = _stale[i];
            _stale[i] = null!;
            a.GridStale = false;
            Place(a);
        }
        _staleCount = 0;
    }

    /// <summary>Reads the agent's position (which lets its transform report the next change) and files it under that cell.</summary>
    private void Place(NavMeshAgent agent)
    {
        Vector3 p = agent.Transform.Position;
        int bucket = Hash(CellOf(p.X), CellOf(p.Z)) & (_heads.Length - 1);
        if (bucket == agent.GridBucket)
        {
            return;
        }
        Unlink(agent);
        NavMeshAgent? head = _heads[bucket];
        agent.GridNext = head;
        agent.GridPrev = null;
        if (head != null)
        {
            head.GridPrev = agent;
        }
        _heads[bucket] = agent;
        agent.GridBucket = bucket;
    }

    private void Unlink(NavMeshAgent agent)
    {
        if (agent.GridBucket < 0)
        {
            return;
        }
        if (agent.GridPrev != null)
        {
            agent.GridPrev.GridNext = agent.GridNext;
        }
        else
        {
            _heads[agent.GridBucket] = agent.GridNext;
        }
        if (agent.GridNext != null)
        {
            agent.GridNext.GridPrev = agent.GridPrev;
        }
        agent.GridNext = null;
        agent.GridPrev = null;
        agent.GridBucket = -1;
    }

    private void Rehash(int buckets)
    {
        _heads = new NavMeshAgent?[buckets];
        for (int i = 0; i < _agents.Count; i++)
        {
            NavMeshAgent a = _agents[i];
            a.GridBucket = -1;
            a.GridNext = null;
            a.GridPrev = null;
        }
        for (int i = 0; i < _agents.Count; i++)
        {
            Place(_agents[i]);
        }
    }

    private static int CellOf(float v) => (int)MathF.Floor(Math.Clamp(v, -FarLimit, FarLimit) * InvCell);

    private static int Hash(int x, int z) => (x * 73856093) ^ (z * 19349663);
}
