namespace Longshot.Engine.UI;

/// <summary>
/// Commands recorded by the GUI pass of the current frame, drawn by the platform layer over
/// everything else. The buffer is reused from frame to frame.
/// </summary>
public sealed class GuiBuffer
{
    private GuiCommand[] _commands = new GuiCommand[64];

    public int Count { get; private set; }

    public ref readonly GuiCommand this[int index] => ref _commands[index];

    internal void BeginPass() => Count = 0;

    internal void Add(in GuiCommand command)
    {
        if (Count == _commands.Length)
        {
            Array.Resize(ref _commands, _commands.Length * 2);
        }
        _commands[Count++] = command;
    }
}
