namespace Longshot.Engine.Animation;

/// <summary>
/// A parameter declared on a controller, with its starting value. Every animator playing the controller keeps
/// its own current value, which game code sets by name and transitions test.
/// </summary>
public sealed class AnimatorParameter
{
    internal AnimatorParameter(string name, AnimatorParameterType type, float defaultValue)
    {
        Name = name;
        Type = type;
        DefaultValue = defaultValue;
    }

    public string Name { get; }

    public AnimatorParameterType Type { get; }

    /// <summary>Starting value: the float, the int, or 1 for a bool that starts true.</summary>
    public float DefaultValue { get; }
}
