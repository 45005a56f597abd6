namespace Longshot.Engine.Core;

/// <summary>
/// Severity of a log line, from debug detail to errors.
/// Lines below <see cref="Log.MinimumLevel"/> are dropped.
/// </summary>
public enum LogLevel
{
    Debug,
    Info,
    Warning,
    Error,
}
