using System.Numerics;

namespace Longshot.Engine.Physics;

/// <summary>
/// How <see cref="Rigidbody.AddForce(Vector3, ForceMode)"/> reads its vector: a force or an acceleration
/// spread
/// over the step, or an impulse or a velocity change applied at once; the acceleration modes ignore the mass.
/// </summary>
public enum ForceMode
{
    /// <summary>A force in newtons acting for one physics step (uses the mass).</summary>
    Force,

    /// <summary>An acceleration acting for one physics step (ignores the mass).</summary>
    Acceleration,

    /// <summary>An instant push in newton-seconds (uses the mass).</summary>
    Impulse,

    /// <summary>An instant change of velocity (ignores the mass).</summary>
    VelocityChange,
}
