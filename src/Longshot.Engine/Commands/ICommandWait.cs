namespace Longshot.Engine.Commands;

/// <summary>
/// Something a command waits for while the game runs frames. <see cref="Poll"/> is called right after the
/// command starts (same frame) and then once per frame; it returns null while waiting and the command's
/// result line when done.
/// </summary>
public interface ICommandWait
{
    string? Poll();
}
