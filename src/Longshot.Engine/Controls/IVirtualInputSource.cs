using Longshot.Engine.Core;

namespace Longshot.Engine.Controls;

/// <summary>Something that feeds virtual input from the frame's input state, in the input phase.</summary>
internal interface IVirtualInputSource
{
    void PollInput(Runtime runtime);
}
