using System.Numerics;
using Longshot.Engine.Core;
using Longshot.Engine.Physics;

namespace Longshot.Engine.Rendering;

/// <summary>
/// A line through a list of points drawn as a flat strip that turns to face the camera, with a width and
/// colour that run from the start values to the end values along it. Points are in world space, or in the
/// object's own space (following it) when <see cref="UseWorldSpace"/> is off. With <see cref="Loop"/> the
/// last point joins the first. Drawn with the sprites (see <see cref="SpriteRenderer"/>).
/// </summary>
public sealed class LineRenderer : Behaviour
{
    private Vector3[] _positions = Array.Empty<Vector3>();
    private float _startWidth = 0.1f;
    private float _endWidth = 0.1f;

    public bool UseWorldSpace { get; set; } = true;

    public bool Loop { get; set; }

    /// <summary>Width in world units at the first point.</summary>
    public float StartWidth
    {
        get => _startWidth;
        set => _startWidth = ValidWidth(value, _startWidth);
    }

    /// <summary>Width in world units at the last point.</summary>
    public float EndWidth
    {
        get => _endWidth;
        set => _endWidth = ValidWidth(value, _endWidth);
    }

    /// <summary>Sets both widths.</summary>
    public float Width
    {
        get => _startWidth;
        set
        {
            if (!float.IsFinite(value) || value < 0f)
            {
                Log.Warning($"{this}: line width {value} is not a usable width; kept {_startWidth} to {_endWidth}");
                return;
            }
            _startWidth = value;
            _endWidth = value;
        }
    }

    public Color StartColor { get; set; } = Color.White;

    public Color EndColor { get; set; } = Color.White;

    /// <summary>Sets both colours.</summary>
    public Color Color
    {
        get => StartColor;
        set
        {
            StartColor = value;
            EndColor = value;
        }
    }

    /// <summary>An optional texture stretched once along the line.</summary>
    public Texture2D? Texture { get; set; }

    public int SortingOrder { get; set; }

    /// <summary>The number of points. Growing the list adds points at the origin; shrinking drops the last ones.</summary>
    public int PositionCount
    {
        get => _positions.Length;
        set
        {
            if (value < 0)
            {
                Log.Warning($"{this}: a line cannot have {value} points; it has none now");
                value = 0;
            }
            if (value != _positions.Length)
            {
                Array.Resize(ref _positions, value);
            }
        }
    }

    /// <summary>The points themselves (read them; change them through the setters).</summary>
    public ReadOnlySpan<Vector3> Positions => _positions;

    public Vector3 GetPosition(int index)
    {
        if ((uint)index >= (uint)_positions.Length)
        {
            Log.Warning($"{this}: no point {index} (the line has {_positions.Length})");
            return Vector3.Zero;
        }
        return _positions[index];
    }

    public void SetPosition(int index, Vector3 position)
    {
        if ((uint)index >= (uint)_positions.Length)
        {
            Log.Warning($"{this}: no point {index} to set (the line has {_positions.Length})");
            return;
        }
        if (!PhysicsMath.IsFinite(position))
        {
            Log.Warning($"{this}: point {index} {position} is not finite; kept {_positions[index]}");
            return;
        }
        _positions[index] = position;
    }

    /// <summary>Replaces all points (and the count) with <paramref name="positions"/>.</summary>
    public void SetPositions(ReadOnlySpan<Vector3> positions)
    {
        PositionCount = positions.Length;
        for (int i = 0; i < positions.Length; i++)
        {
            _positions[i] = PhysicsMath.IsFinite(positions[i]) ? positions[i] : Vector3.Zero;
        }
    }

    /// <summary>Point <paramref name="index"/> in world space.</summary>
    public Vector3 GetWorldPosition(int index)
    {
        Vector3 p = GetPosition(index);
        return UseWorldSpace ? p : Transform.TransformPoint(p);
    }

    private float ValidWidth(float value, float kept)
    {
        if (!float.IsFinite(value) || value < 0f)
        {
            Log.Warning($"{this}: line width {value} is not a usable width; kept {kept}");
            return kept;
        }
        return value;
    }
}
