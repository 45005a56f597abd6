namespace Longshot.Engine.Animation;

/// <summary>
/// How a condition tests its parameter: a bool true or false, a number above, below, equal or not equal to
/// the
/// threshold, or a trigger that is set (and used up by the transition it fires).
/// </summary>
public enum AnimatorConditionMode
{
    /// <summary>A bool parameter is true.</summary>
    True,
    /// <summary>A bool parameter is false.</summary>
    False,
    /// <summary>An int or float parameter is above the threshold.</summary>
    Greater,
    /// <summary>An int or float parameter is below the threshold.</summary>
    Less,
    /// <summary>An int parameter equals the threshold.</summary>
    Equal,
    /// <summary>An int parameter differs from the threshold.</summary>
    NotEqual,
    /// <summary>A trigger parameter is set; firing the transition consumes it.</summary>
    Trigger,
}
