using Longshot.Engine.Audio;
using Raylib_cs;

namespace Longshot.Engine.Raylib;

/// <summary>
/// A clip's sound on the device plus aliases of it, so one clip can play several times at once.
/// Kept in the clip's backend slot; <see cref="LastUsed"/> tells when it can be freed after a scene change.
/// </summary>
internal sealed class ClipSound
{
    public Sound Base;
    public WeakReference<AudioClip> Owner = null!;

    /// <summary>The last audio frame that played it or kept it.</summary>
    public int LastUsed;
    public readonly List<Sound> Aliases = new();
    public readonly List<bool> InUse = new();
}
