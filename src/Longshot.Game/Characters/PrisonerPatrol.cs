using Longshot.Engine.Core;
using Longshot.Engine.Navigation;
using Longshot.Engine.Timing;

namespace Longshot.Game.Characters;

/// <summary>
/// A prisoner walking a patrol between <see cref="Points"/>: each time its agent arrives (no path pending,
/// less than 0.5 m of path left) it heads for another point, drawn at random among all but the one it just
/// reached (<see cref="LastPoint"/>).
/// </summary>
/// <remarks>
/// When it starts it switches its agent's auto-braking off, so it walks through each point without slowing,
/// and heads for a first point. The next point is drawn evenly in a single draw: it never repeats the last
/// point and never has to draw again.
/// </remarks>
public class PrisonerPatrol : Behaviour
{
    /// <summary>Path left, in metres, below which the prisoner moves on to the next point.</summary>
    public const float ArrivedDistance = 0.5f;

    /// <summary>The patrol points (scene data); at least two make a patrol.</summary>
    public Transform?[] Points = Array.Empty<Transform?>();

    /// <summary>Index of the point being walked to.</summary>
    public int DestPoint;

    /// <summary>Index of the previous point (scene data: the point the prisoner starts at, or −1 for none).</summary>
    public int LastPoint = -1;

    /// <summary>The agent on this object, looked up when the component starts.</summary>
    public NavMeshAgent? Agent;

    protected override void Start()
    {
        Agent = GetComponent<NavMeshAgent>();
        if (Agent == null)
        {
            Log.Warning($"{this}: no navigation agent on the object; the prisoner stays where it is");
            return;
        }
        if (Points == null || Points.Length < 2)
        {
            Log.Warning($"{this}: a patrol needs at least two points, it has {Points?.Length ?? 0}; the prisoner stays where it is");
            return;
        }
        for (int i = 0; i < Points.Length; i++)
        {
            if (Points[i] == null || Points[i]!.IsDestroyed)
            {
                Log.Warning($"{this}: patrol point {i} is missing; it is skipped");
            }
        }
        Agent.AutoBraking = false;
        GotoNextPoint();
    }

    protected override void Update()
    {
        if (Agent != null && !Agent.PathPending && Agent.RemainingDistance < ArrivedDistance)
        {
            GotoNextPoint();
        }
    }

    /// <summary>Picks a point other than the last one, sends the agent there and records it as the last one.</summary>
    public void GotoNextPoint()
    {
        if (Agent == null || Points == null || Points.Length < 2)
        {
            return;
        }
        int n = Points.Length;
        // Drawn among the other points: an index from the n - 1 others, shifted past the last point. A last point
        // out of range (none yet) leaves every point open. Missing points are stepped over the same way.
        bool lastInRange = LastPoint >= 0 && LastPoint < n;
        int pick = Rand.Range(0, lastInRange ? n - 1 : n);
        if (lastInRange && pick >= LastPoint)
        {
            pick++;
        }
        for (int tried = 0; tried < n; tried++)
        {
            if (pick != LastPoint && Points[pick] != null && !Points[pick]!.IsDestroyed)
            {
                break;
            }
            pick = (pick + 1) % n;
        }
        Transform? point = Points[pick];
        if (pick == LastPoint || point == null || point.IsDestroyed)
        {
            // No usable point besides the last one.
            return;
        }
        DestPoint = pick;
        Agent.SetDestination(point.Position);
        LastPoint = DestPoint;
    }
}
