using Longshot.Engine.Core;

namespace Longshot.Engine.Controls;

/// <summary>
/// One source of a named axis (a stick, a pad, the keyboard, a tilt sensor). Several sources may be
/// registered under one name; reading the name gives the value of the source that is pushed furthest.
/// </summary>
public sealed class VirtualAxis
{
    internal VirtualInputState? State;

    public VirtualAxis(string name)
    {
        if (string.IsNullOrEmpty(name))
        {
            Log.Warning("VirtualInput: an axis was created without a name");
        }
        Name = name ?? string.Empty;
    }

    public string Name { get; }

    /// <summary>The value last given to <see cref="Update"/>; raw, no smoothing.</summary>
    public float Value { get; private set; }

    public bool IsRegistered => State != null;

    /// <summary>Sets the axis value; a value that is not a number reads as 0.</summary>
    public void Update(float value)
    {
        if (!float.IsFinite(value))
        {
            Log.Once("virtual-axis-nan:" + Name, LogLevel.Warning, $"VirtualInput: axis '{Name}' was given {value}; it reads 0");
            value = 0f;
        }
        Value = value;
    }

    /// <summary>Unregisters the axis from the virtual input it belongs to.</summary>
    public void Remove() => State?.Unregister(this);

    public override string ToString() => $"{Name} = {Value}";
}
