namespace Longshot.Engine.Commands;

/// <summary>
/// What a command handler produces: one result line now, or a wait that ends with one.
/// A string converts to a plain result line; <see cref="Error"/> marks the line as an error.
/// </summary>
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
