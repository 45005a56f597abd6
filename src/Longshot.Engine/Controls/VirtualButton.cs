using Longshot.Engine.Core;

namespace Longshot.Engine.Controls;

/// <summary>
/// One source of a named button (an on-screen button, a key). A name is held while at least one of its
/// registered sources is held; it goes down when the first source is pressed and up when the last is
/// released.
/// </summary>
public sealed class VirtualButton
{
    internal VirtualInputState? State;
    private bool _held;
    private int _downFrame = -1;
    private int _upFrame = -1;

    public VirtualButton(string name)
    {
        if (string.IsNullOrEmpty(name))
        {
            Log.Warning("VirtualInput: a button was created without a name");
        }
        Name = name ?? string.Empty;
    }

    public string Name { get; }

    public bool IsRegistered => State != null;

    /// <summary>This source is held.</summary>
    public bool GetButton => _held;

    /// <summary>This source was pressed in the current frame.</summary>
    public bool GetButtonDown => _downFrame == VirtualInputState.Current.Frame;

    /// <summary>This source was released in the current frame.</summary>
    public bool GetButtonUp => _upFrame == VirtualInputState.Current.Frame;

    /// <summary>Presses the button (nothing when it is already held).</summary>
    public void Pressed()
    {
        if (_held)
        {
            return;
        }
        _held = true;
        _downFrame = (State ?? VirtualInputState.Current).Stamp;
        State?.MemberPressed(this);
    }

    /// <summary>Releases the button (nothing when it is not held).</summary>
    public void Released()
    {
        if (!_held)
        {
            return;
        }
        _held = false;
        _upFrame = (State ?? VirtualInputState.Current).Stamp;
        State?.MemberReleased(this);
    }

    /// <summary>Unregisters the button from the virtual input it belongs to.</summary>
    public void Remove() => State?.Unregister(this);

    public override string ToString() => $"{Name} {(_held ? "held" : "up")}";
}
