namespace Longshot.Engine.Animation;

/// <summary>
/// The kind of value an animator parameter holds: float, int, bool or trigger.
/// Transitions test it by the matching condition mode.
/// </summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Naming", "CA1720", Justification = "Each kind is named after the value it holds: a float, an int, a bool.")]
public enum AnimatorParameterType
{
    Float,
    Int,
    Bool,
    /// <summary>A bool that stays set until a transition that tests it fires (or it is reset).</summary>
    Trigger,
}
