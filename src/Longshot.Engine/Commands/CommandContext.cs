using Longshot.Engine.Core;

namespace Longshot.Engine.Commands;

/// <summary>
/// One command as typed: its name, its arguments, and the game it runs against.
/// Handed to a command's handler, with helpers for the rest of the line and for the usage error.
/// </summary>
public sealed class CommandContext
{
    internal CommandContext(DevConsole console, string name, IReadOnlyList<string> args, string rest)
    {
        Console = console;
        Name = name;
        Args = args;
        Rest = rest;
    }

    public DevConsole Console { get; }

    public Runtime Runtime => Console.Runtime;

    /// <summary>The command name as typed.</summary>
    public string Name { get; }

    /// <summary>Arguments split at spaces; "double quotes" keep spaces inside one argument.</summary>
    public IReadOnlyList<string> Args { get; }

    /// <summary>Everything after the command name, trimmed, as typed (echo and text values).</summary>
    public string Rest { get; }

    public int Count => Args.Count;

    /// <summary>Arguments from <paramref name="start"/> on, joined by single spaces (names with spaces).</summary>
    public string Join(int start)
    {
        if (start >= Args.Count)
        {
            return string.Empty;
        }
        return string.Join(' ', Args.Skip(start));
    }

    /// <summary>The usage error for this command.</summary>
    public CommandResult Usage() => CommandResult.Error("usage: " + Console.UsageOf(Name));
}
