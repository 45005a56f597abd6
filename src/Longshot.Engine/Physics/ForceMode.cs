using System.Numerics;

namespace Longshot.Engine.Physics;

/// <summary>How <see cref="Rigidbody.AddForce(Vector3, ForceMode)"/> reads its vector.</summary>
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
