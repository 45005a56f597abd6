using System.Numerics;

namespace Longshot.Engine;

/// <summary>
/// The two named axes a touch control feeds. While the control is enabled both axes are registered with
/// the virtual input and the control is one of its sources; renaming an axis then moves it to the new name.
/// </summary>
internal sealed class TouchAxes
{
    private string _horizontalName;
    private string _verticalName;
    private VirtualAxis? _horizontal;
    private VirtualAxis? _vertical;
    private VirtualInputState? _state;

    public TouchAxes(string horizontalName, string verticalName)
    {
        _horizontalName = horizontalName;
        _verticalName = verticalName;
    }

    public string HorizontalName
    {
        get => _horizontalName;
        set
        {
            _horizontalName = value ?? string.Empty;
            Reregister();
        }
    }

    public string VerticalName
    {
        get => _verticalName;
        set
        {
            _verticalName = value ?? string.Empty;
            Reregister();
        }
    }

    public bool IsEnabled => _state != null;

    /// <summary>The current (horizontal, vertical) values; 0 while disabled.</summary>
    public Vector2 Value => new(_horizontal?.Value ?? 0f, _vertical?.Value ?? 0f);

    public void Enable(IVirtualInputSource control)
    {
        _state = VirtualInputState.Current;
        Register();
        _state.AddSource(control);
    }

    public void Disable(IVirtualInputSource control)
    {
        Unregister();
        _state?.RemoveSource(control);
        _state = null;
    }

    public void Update(float horizontal, float vertical)
    {
        _horizontal?.Update(horizontal);
        _vertical?.Update(vertical);
    }

    private void Register()
    {
        if (_state == null)
        {
            return;
        }
        _horizontal = new VirtualAxis(_horizontalName);
        _vertical = new VirtualAxis(_verticalName);
        _state.Register(_horizontal);
        _state.Register(_vertical);
    }

    private void Unregister()
    {
        _horizontal?.Remove();
        _vertical?.Remove();
        _horizontal = null;
        _vertical = null;
    }

    private void Reregister()
    {
        if (_state == null)
        {
            return;
        }
        Unregister();
        Register();
    }
}

/// <summary>Looks up the finger a touch control follows among this frame's touches.</summary>
internal static class TouchFingers
{
    /// <summary>The touch of <paramref name="fingerId"/> this frame; false when that finger is not on the screen.</summary>
    public static bool TryFind(InputState input, int fingerId, out Touch touch)
    {
        for (int i = 0; i < input.TouchCount; i++)
        {
            touch = input.GetTouch(i);
            if (touch.FingerId == fingerId)
            {
                return true;
            }
        }
        touch = default;
        return false;
    }

    /// <summary>The finger lifted, or the system took it away, this frame.</summary>
    public static bool IsLifted(in Touch touch) => touch.Phase is TouchPhase.Ended or TouchPhase.Canceled;
}
