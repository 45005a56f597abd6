namespace Longshot.Engine.Core;

/// <summary>
/// The one logger of the process. Every line goes to each registered sink; by default
/// that is standard output (errors and warnings to standard error).
/// </summary>
public static class Log
{
    private static readonly List<Action<LogLevel, string>> Sinks = new();
    private static readonly HashSet<string> OnceKeys = new(StringComparer.Ordinal);
    private static bool _consoleSink = true;

    /// <summary>When false, lines are not written to stdout/stderr (sinks still receive them).</summary>
    public static bool WriteToConsole
    {
        get => _consoleSink;
        set => _consoleSink = value;
    }

    /// <summary>Lowest level that is emitted.</summary>
    public static LogLevel MinimumLevel { get; set; } = LogLevel.Debug;

    public static void AddSink(Action<LogLevel, string> sink) => Sinks.Add(sink);

    public static void RemoveSink(Action<LogLevel, string> sink) => Sinks.Remove(sink);

    public static void Debug(string message) => Write(LogLevel.Debug, message);

    public static void Info(string message) => Write(LogLevel.Info, message);

    public static void Warning(string message) => Write(LogLevel.Warning, message);

    public static void Error(string message) => Write(LogLevel.Error, message);

    /// <summary>Writes the message the first time a given key is seen in this process.</summary>
    public static void Once(string key, LogLevel level, string message)
    {
        lock (OnceKeys)
        {
            if (!OnceKeys.Add(key))
            {
                return;
            }
        }
        Write(level, message);
    }

    public static void Write(LogLevel level, string message)
    {
        if (level < MinimumLevel)
        {
            return;
        }
        if (_consoleSink)
        {
            if (level >= LogLevel.Warning)
            {
                System.Console.Error.WriteLine(message);
            }
            else
            {
                System.Console.Out.WriteLine(message);
            }
        }
        for (int i = 0; i < Sinks.Count; i++)
        {
            Sinks[i](level, message);
        }
    }
}
