namespace Longshot.Engine.Controls;

/// <summary>
/// Named axes and buttons fed by on-screen controls, the keyboard and mouse, and code.
/// Game code reads them by name, the same whichever control is feeding them.
/// </summary>
/// <remarks>
/// <list type="bullet">
/// <item>Values are raw: <see cref="GetAxis"/> and <see cref="GetAxisRaw"/> give the same number.</item>
/// <item>A name may have several sources; an axis reads as its source pushed furthest from 0, a button is
/// held while any of its sources is held.</item>
/// <item>Down and up last exactly one frame. The on-screen controls and the desktop bindings feed their
/// presses in the frame's input phase, before any behaviour runs, so every behaviour of that frame sees them.
/// A press made later in a frame (by a behaviour) or between frames shows as down in the next frame.</item>
/// <item>Reading a name nothing has registered gives 0 or false and logs one line for that name.</item>
/// </list>
/// </remarks>
public static class VirtualInput
{
    private static VirtualInputState S => VirtualInputState.Current;

    public static float GetAxis(string name) => S.ReadAxis(name);

    public static float GetAxisRaw(string name) => S.ReadAxis(name);

    /// <summary>Any source of the button is held.</summary>
    public static bool GetButton(string name) => S.ReadButton(name, ButtonRead.Held);

    /// <summary>The button went down in this frame.</summary>
    public static bool GetButtonDown(string name) => S.ReadButton(name, ButtonRead.Down);

    /// <summary>The button went up in this frame.</summary>
    public static bool GetButtonUp(string name) => S.ReadButton(name, ButtonRead.Up);

    public static bool AxisExists(string name) => S.HasAxis(name);

    public static bool ButtonExists(string name) => S.HasButton(name);

    /// <summary>Adds an axis source under its name (next to any others of that name).</summary>
    public static void RegisterAxis(VirtualAxis axis) => S.Register(axis);

    public static void UnregisterAxis(VirtualAxis axis) => S.Unregister(axis);

    /// <summary>Removes every source of the named axis.</summary>
    public static void UnregisterAxis(string name) => S.UnregisterAxis(name);

    public static void RegisterButton(VirtualButton button) => S.Register(button);

    public static void UnregisterButton(VirtualButton button) => S.Unregister(button);

    /// <summary>Removes every source of the named button.</summary>
    public static void UnregisterButton(string name) => S.UnregisterButton(name);

    /// <summary>Sets the value of the name's own code-driven source (created and registered on first use).</summary>
    public static void SetAxis(string name, float value) => S.ManualAxis(name)?.Update(value);

    public static void SetAxisPositive(string name) => SetAxis(name, 1f);

    public static void SetAxisNegative(string name) => SetAxis(name, -1f);

    public static void SetAxisZero(string name) => SetAxis(name, 0f);

    /// <summary>Presses the name's own code-driven source.</summary>
    public static void SetButtonDown(string name) => S.ManualButton(name)?.Pressed();

    /// <summary>Releases the name's own code-driven source.</summary>
    public static void SetButtonUp(string name) => S.ManualButton(name)?.Released();
}
