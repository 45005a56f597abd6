using System.Numerics;
using Longshot.Engine.Core;

namespace Longshot.Engine.Platform;

/// <summary>
/// Something that reports the device's acceleration: a real sensor, or a tilt simulated from keys.
/// Readings are in units of g in the device's axes (x to the right of the screen, y towards its top edge,
/// z out of the screen towards the player) and point the way gravity pulls, so a device lying flat with
/// its screen up reads (0, 0, −1). The zero vector means "no reading".
/// </summary>
public interface IAccelerationSource
{
    /// <summary>What the source is, for log lines.</summary>
    string Description { get; }

    /// <summary>The latest reading. Called on the main thread, at most a few times a frame; must not block.</summary>
    Vector3 Sample(Runtime runtime);
}
