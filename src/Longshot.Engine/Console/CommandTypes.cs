namespace Longshot.Engine.Commands;

/// <summary>Runs one console command; returns its result line or a wait that produces it later.</summary>
public delegate CommandResult CommandHandler(CommandContext context);

/// <summary>
/// Something a command waits for while the game runs frames. <see cref="Poll"/> is called right after the
/// command starts (same frame) and then once per frame; it returns null while waiting and the command's
/// result line when done.
/// </summary>
public interface ICommandWait
{
    string? Poll();
}

/// <summary>What a command handler produces: one result line now, or a wait that ends with one.</summary>
public readonly struct CommandResult
{
    private CommandResult(string? line, ICommandWait? wait)
    {
        LineText = line;
        Wait = wait;
    }

    /// <summary>The result line, when the command finished at once.</summary>
    public string? LineText { get; }

    /// <summary>The wait that suspends the calling script, when the command takes frames.</summary>
    public ICommandWait? Wait { get; }

    public static CommandResult Line(string text) => new(text ?? string.Empty, null);

    /// <summary>A failed command: the line reads <c>error: MESSAGE</c>.</summary>
    public static CommandResult Error(string message) => new(DevConsole.ErrorPrefix + message, null);

    /// <summary>Suspends the script until <paramref name="wait"/> reports its result line.</summary>
    public static CommandResult Suspend(ICommandWait wait) => new(null, wait ?? throw new ArgumentNullException(nameof(wait)));

    public static implicit operator CommandResult(string text) => Line(text);
}

/// <summary>One command as typed: its name, its arguments, and the game it runs against.</summary>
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
