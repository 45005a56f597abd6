namespace Longshot.Engine.Rendering;

/// <summary>
/// Where new particles appear and which way they set off: from a point, a sphere, a cone or a box
/// around the system's object.
/// </summary>
public enum ParticleShape
{
    /// <summary>At the origin, in every direction.</summary>
    Point,

    /// <summary>Anywhere inside a ball of <see cref="ParticleSystem.ShapeRadius"/>, outwards from its centre.</summary>
    Sphere,

    /// <summary>From a disc of <see cref="ParticleSystem.ShapeRadius"/> across the object's forward axis, within <see cref="ParticleSystem.ConeAngle"/> of it.</summary>
    Cone,

    /// <summary>Anywhere inside a box of <see cref="ParticleSystem.BoxSize"/>, along the object's forward axis.</summary>
    Box,
}
