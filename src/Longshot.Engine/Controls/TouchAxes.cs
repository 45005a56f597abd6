using System.Numerics;

namespace Longshot.Engine.Controls;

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
