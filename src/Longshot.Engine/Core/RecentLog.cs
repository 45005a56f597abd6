namespace Longshot.Engine.Core;

/// <summary>
/// The last lines of the log, kept in a fixed ring for a crash report. Adding a line stores the reference
/// the logger already has, so it allocates nothing; lines are kept from any thread.
/// </summary>
public sealed class RecentLog
{
    private readonly string[] _lines;
    private readonly LogLevel[] _levels;
    private readonly object _lock = new();
    private int _next;
    private int _count;

    public RecentLog(int capacity)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(capacity, 1);
        _lines = new string[capacity];
        _levels = new LogLevel[capacity];
    }

    /// <summary>How many lines the ring keeps.</summary>
    public int Capacity => _lines.Length;

    /// <summary>A log sink: keeps <paramref name="message"/> with its level, dropping the oldest line when full.</summary>
    public void Add(LogLevel level, string message)
    {
        lock (_lock)
        {
            _lines[_next] = message;
            _levels[_next] = level;
            _next = (_next + 1) % _lines.Length;
            _count = Math.Min(_count + 1, _lines.Length);
        }
    }

    /// <summary>The kept lines, oldest first, each after its level ("warning: ...").</summary>
    public string[] Lines()
    {
        lock (_lock)
        {
            var result = new string[_count];
            int start = (_next - _count + _lines.Length) % _lines.Length;
            for (int i = 0; i < _count; i++)
            {
                int at = (start + i) % _lines.Length;
                result[i] = _levels[at].ToString().ToLowerInvariant() + ": " + _lines[at];
            }
            return result;
        }
    }
}
