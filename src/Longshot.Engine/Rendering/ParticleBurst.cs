namespace Longshot.Engine.Rendering;

/// <summary>
/// <see cref="Count"/> particles at once, <see cref="Time"/> seconds into each cycle.
/// Listed on a particle system beside its steady emission rate.
/// </summary>
public readonly record struct ParticleBurst(float Time, int Count);
