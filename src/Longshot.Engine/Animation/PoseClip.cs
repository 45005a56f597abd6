using System.Numerics;
using Longshot.Engine.Core;

namespace Longshot.Engine.Animation;

/// <summary>
/// A keyframed motion of named joints: local rotations (and, for a few joints such as the hips, local
/// positions) at given times. Keys are joined by a smooth curve through them (Catmull-Rom); a looping
/// clip wraps from its last key to its first, a clip that does not loop holds its end pose.
/// Joints are matched by object name under the animated object when an <see cref="Animator"/> binds.
/// </summary>
public sealed class PoseClip
{
    private readonly List<RotationTrack> _rotations = new();
    private readonly List<PositionTrack> _positions = new();
    private readonly List<ClipEvent> _events = new();
    private float _length;

    public PoseClip(string name, float length, bool loop = true)
    {
        Name = string.IsNullOrEmpty(name) ? "clip" : name;
        Length = length;
        Loop = loop;
    }

    public string Name { get; }

    /// <summary>Duration in seconds (at least 1/1000 s).</summary>
    public float Length
    {
        get => _length;
        set
        {
            if (!float.IsFinite(value) || value < 0.001f)
            {
                Log.Warning($"clip '{Name}': length {value} is not usable, 1 s is taken");
                value = 1f;
            }
            _length = value;
        }
    }

    public bool Loop { get; set; }

    internal List<RotationTrack> RotationTracks => _rotations;

    internal List<PositionTrack> PositionTracks => _positions;

    internal List<ClipEvent> Events => _events;

    /// <summary>Joint names this clip moves.</summary>
    public IEnumerable<string> Joints
    {
        get
        {
            var seen = new HashSet<string>(StringComparer.Ordinal);
            foreach (RotationTrack t in _rotations)
            {
                if (seen.Add(t.Joint))
                {
                    yield return t.Joint;
                }
            }
            foreach (PositionTrack t in _positions)
            {
                if (seen.Add(t.Joint))
                {
                    yield return t.Joint;
                }
            }
        }
    }

    /// <summary>Sets the joint's local rotation at <paramref name="time"/> from Euler angles in degrees.</summary>
    public PoseClip Rotate(string joint, float time, Vector3 eulerDegrees) => Rotate(joint, time, MathUtil.FromEuler(eulerDegrees));

    public PoseClip Rotate(string joint, float time, float x, float y, float z) => Rotate(joint, time, MathUtil.FromEuler(x, y, z));

    /// <summary>Sets the joint's local rotation at <paramref name="time"/>; a key at the same time is replaced.</summary>
    public PoseClip Rotate(string joint, float time, Quaternion rotation)
    {
        if (!CheckKey(joint, time))
        {
            return this;
        }
        RotationTrack? track = null;
        for (int i = 0; i < _rotations.Count; i++)
        {
            if (_rotations[i].Joint == joint)
            {
                track = _rotations[i];
                break;
            }
        }
        if (track == null)
        {
            track = new RotationTrack(joint);
            _rotations.Add(track);
        }
        int at = Insert(track.Times, time);
        if (at < 0)
        {
            track.Values[~at] = Quaternion.Normalize(rotation);
        }
        else
        {
            track.Values.Insert(at, Quaternion.Normalize(rotation));
        }
        return this;
    }

    /// <summary>Sets the joint's local position at <paramref name="time"/>; a key at the same time is replaced.</summary>
    public PoseClip Move(string joint, float time, Vector3 localPosition)
    {
        if (!CheckKey(joint, time) || !float.IsFinite(localPosition.X + localPosition.Y + localPosition.Z))
        {
            return this;
        }
        PositionTrack? track = null;
        for (int i = 0; i < _positions.Count; i++)
        {
            if (_positions[i].Joint == joint)
            {
                track = _positions[i];
                break;
            }
        }
        if (track == null)
        {
            track = new PositionTrack(joint);
            _positions.Add(track);
        }
        int at = Insert(track.Times, time);
        if (at < 0)
        {
            track.Values[~at] = localPosition;
        }
        else
        {
            track.Values.Insert(at, localPosition);
        }
        return this;
    }

    /// <summary>
    /// Calls the parameterless operation <paramref name="methodName"/> on the behaviours of the animated
    /// object when the playing state passes <paramref name="time"/> (every loop for a looping clip).
    /// </summary>
    public PoseClip AddEvent(float time, string methodName)
    {
        if (string.IsNullOrEmpty(methodName) || !float.IsFinite(time))
        {
            Log.Warning($"clip '{Name}': an event needs a time and an operation name");
            return this;
        }
        var e = new ClipEvent(Math.Clamp(time, 0f, Length), methodName);
        int i = 0;
        while (i < _events.Count && _events[i].Time <= e.Time)
        {
            i++;
        }
        _events.Insert(i, e);
        return this;
    }

    /// <summary>The same keys played backwards (a get-up from a lie-down, say).</summary>
    public PoseClip Reversed(string name, bool loop = false)
    {
        var clip = new PoseClip(name, Length, loop);
        foreach (RotationTrack t in _rotations)
        {
            for (int i = 0; i < t.Times.Count; i++)
            {
                clip.Rotate(t.Joint, Length - t.Times[i], t.Values[i]);
            }
        }
        foreach (PositionTrack t in _positions)
        {
            for (int i = 0; i < t.Times.Count; i++)
            {
                clip.Move(t.Joint, Length - t.Times[i], t.Values[i]);
            }
        }
        return clip;
    }

    /// <summary>The local rotation of <paramref name="joint"/> at <paramref name="time"/>, or null when the clip does not turn it.</summary>
    public Quaternion? SampleRotation(string joint, float time)
    {
        for (int i = 0; i < _rotations.Count; i++)
        {
            if (_rotations[i].Joint == joint)
            {
                return _rotations[i].Sample(LocalTime(time), Length, Loop);
            }
        }
        return null;
    }

    /// <summary>The local position of <paramref name="joint"/> at <paramref name="time"/>, or null when the clip does not move it.</summary>
    public Vector3? SamplePosition(string joint, float time)
    {
        for (int i = 0; i < _positions.Count; i++)
        {
            if (_positions[i].Joint == joint)
            {
                return _positions[i].Sample(LocalTime(time), Length, Loop);
            }
        }
        return null;
    }

    /// <summary>Time inside the clip: wrapped for a looping clip, clamped for one that does not loop.</summary>
    public float LocalTime(float time)
    {
        if (!float.IsFinite(time))
        {
            return 0f;
        }
        if (Loop)
        {
            float t = time % _length;
            return t < 0f ? t + _length : t;
        }
        return Math.Clamp(time, 0f, _length);
    }

    public override string ToString() => Name;

    private bool CheckKey(string joint, float time)
    {
        if (string.IsNullOrEmpty(joint) || !float.IsFinite(time) || time < 0f || time > Length + 1e-4f)
        {
            Log.Warning($"clip '{Name}': key for '{joint}' at {time} s is outside 0..{Length} s and is ignored");
            return false;
        }
        return true;
    }

    /// <summary>Index to insert a new time at, or the bitwise complement of an existing equal time.</summary>
    private static int Insert(List<float> times, float time)
    {
        int i = 0;
        while (i < times.Count && times[i] < time - 1e-5f)
        {
            i++;
        }
        if (i < times.Count && MathF.Abs(times[i] - time) <= 1e-5f)
        {
            return ~i;
        }
        times.Insert(i, time);
        return i;
    }

    /// <summary>Finds the segment around <paramref name="t"/>: the four key indices (wrapping or clamped) and the fraction.</summary>
    internal static void Segment(List<float> times, float t, float length, bool loop, out int i0, out int i1, out int i2, out int i3, out float u)
    {
        int n = times.Count;
        if (n == 1)
        {
            i0 = i1 = i2 = i3 = 0;
            u = 0f;
            return;
        }
        // The key at or before t (for a loop before the first key, the last key of the previous cycle).
        int k = -1;
        for (int i = 0; i < n; i++)
        {
            if (times[i] <= t)
            {
                k = i;
            }
            else
            {
                break;
            }
        }
        if (!loop)
        {
            if (k < 0)
            {
                i0 = i1 = i2 = i3 = 0;
                u = 0f;
                return;
            }
            if (k >= n - 1)
            {
                i0 = i1 = i2 = i3 = n - 1;
                u = 0f;
                return;
            }
            i1 = k;
            i2 = k + 1;
            i0 = Math.Max(0, k - 1);
            i3 = Math.Min(n - 1, k + 2);
            u = (t - times[i1]) / MathF.Max(1e-6f, times[i2] - times[i1]);
            return;
        }
        float start, span;
        if (k < 0)
        {
            i1 = n - 1;
            i2 = 0;
            start = times[n - 1] - length;
            span = times[0] - start;
        }
        else if (k == n - 1)
        {
            i1 = n - 1;
            i2 = 0;
            start = times[n - 1];
            span = times[0] + length - start;
        }
        else
        {
            i1 = k;
            i2 = k + 1;
            start = times[k];
            span = times[k + 1] - start;
        }
        i0 = (i1 - 1 + n) % n;
        i3 = (i2 + 1) % n;
        u = span > 1e-6f ? Math.Clamp((t - start) / span, 0f, 1f) : 0f;
    }

    internal static float Catmull(float p0, float p1, float p2, float p3, float u)
    {
        float u2 = u * u;
        float u3 = u2 * u;
        return 0.5f * (2f * p1 + (-p0 + p2) * u + (2f * p0 - 5f * p1 + 4f * p2 - p3) * u2 + (-p0 + 3f * p1 - 3f * p2 + p3) * u3);
    }

    internal sealed class RotationTrack
    {
        public RotationTrack(string joint) => Joint = joint;

        public string Joint { get; }

        public List<float> Times { get; } = new();

        public List<Quaternion> Values { get; } = new();

        public Quaternion Sample(float t, float length, bool loop)
        {
            Segment(Times, t, length, loop, out int i0, out int i1, out int i2, out int i3, out float u);
            Quaternion q1 = Values[i1];
            if (i1 == i2)
            {
                return q1;
            }
            // Keep the four keys in one hemisphere so the curve takes the short way.
            Quaternion q0 = Align(Values[i0], q1);
            Quaternion q2 = Align(Values[i2], q1);
            Quaternion q3 = Align(Values[i3], q2);
            var q = new Quaternion(
                Catmull(q0.X, q1.X, q2.X, q3.X, u),
                Catmull(q0.Y, q1.Y, q2.Y, q3.Y, u),
                Catmull(q0.Z, q1.Z, q2.Z, q3.Z, u),
                Catmull(q0.W, q1.W, q2.W, q3.W, u));
            float len = q.Length();
            return len > 1e-6f ? q * (1f / len) : Quaternion.Slerp(q1, q2, u);
        }
    }

    internal sealed class PositionTrack
    {
        public PositionTrack(string joint) => Joint = joint;

        public string Joint { get; }

        public List<float> Times { get; } = new();

        public List<Vector3> Values { get; } = new();

        public Vector3 Sample(float t, float length, bool loop)
        {
            Segment(Times, t, length, loop, out int i0, out int i1, out int i2, out int i3, out float u);
            Vector3 p1 = Values[i1];
            if (i1 == i2)
            {
                return p1;
            }
            Vector3 p0 = Values[i0], p2 = Values[i2], p3 = Values[i3];
            return new Vector3(
                Catmull(p0.X, p1.X, p2.X, p3.X, u),
                Catmull(p0.Y, p1.Y, p2.Y, p3.Y, u),
                Catmull(p0.Z, p1.Z, p2.Z, p3.Z, u));
        }
    }

    internal readonly record struct ClipEvent(float Time, string Method);

    internal static Quaternion Align(Quaternion q, Quaternion reference) => Quaternion.Dot(q, reference) < 0f ? -q : q;
}
