using System.Numerics;

namespace Longshot.Engine.Navigation;

/// <summary>
/// A path over a <see cref="NavMesh"/>: corners joined by straight segments, from the start to the end.
/// Reuse one instance for repeated queries; its corner list only grows.
/// </summary>
public sealed class NavPath
{
    private readonly List<Vector3> _corners = new();

    public NavPathStatus Status { get; internal set; }

    /// <summary>Corners from the start point (index 0) to the end point, each on the ground.</summary>
    public IReadOnlyList<Vector3> Corners => _corners;

    public int CornerCount => _corners.Count;

    /// <summary>Length along the corners, in metres.</summary>
    public float Length
    {
        get
        {
            float sum = 0f;
            for (int i = 1; i < _corners.Count; i++)
            {
                sum += Vector3.Distance(_corners[i - 1], _corners[i]);
            }
            return sum;
        }
    }

    /// <summary>The last corner (the start when the path has one corner; zero when empty).</summary>
    public Vector3 End => _corners.Count > 0 ? _corners[^1] : Vector3.Zero;

    public void Clear()
    {
        _corners.Clear();
        Status = NavPathStatus.Invalid;
    }

    internal List<Vector3> CornerList => _corners;

    internal void CopyFrom(NavPath other)
    {
        _corners.Clear();
        for (int i = 0; i < other._corners.Count; i++)
        {
            _corners.Add(other._corners[i]);
        }
        Status = other.Status;
    }
}
