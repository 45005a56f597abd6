namespace Longshot.Engine.Animation;

/// <summary>
/// A test of one parameter, made by a transition's <c>When</c>: a mode and, for the number modes, a
/// threshold.
/// A transition is taken only when all its conditions hold.
/// </summary>
public struct AnimatorCondition
{
    public AnimatorCondition(string parameter, AnimatorConditionMode mode, float threshold)
    {
        Parameter = parameter;
        Mode = mode;
        Threshold = threshold;
        ParameterIndex = -1;
    }

    public string Parameter { get; }

    public AnimatorConditionMode Mode { get; }

    public float Threshold { get; }

    internal int ParameterIndex;
}
