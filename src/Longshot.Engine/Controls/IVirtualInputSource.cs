using Longshot.Engine.Core;

namespace Longshot.Engine.Controls;

/// <summary>
/// Something that feeds virtual input from the frame's input state, in the input phase.
/// Registered with the virtual input of its runtime while it is enabled.
/// </summary>
internal interface IVirtualInputSource
{
    void PollInput(Runtime runtime);
}
