namespace Longshot.Engine.Rendering;

/// <summary>
/// Whether live particles move with the system's object or stay where they were emitted.
/// Set through the system's simulation space.
/// </summary>
public enum ParticleSpace
{
    Local,
    World,
}
