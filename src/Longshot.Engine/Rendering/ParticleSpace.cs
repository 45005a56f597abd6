namespace Longshot.Engine.Rendering;

/// <summary>Whether live particles move with the system's object or stay where they were emitted.</summary>
public enum ParticleSpace
{
    Local,
    World,
}
