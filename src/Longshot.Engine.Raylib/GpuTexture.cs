using Texture2D = Longshot.Engine.Rendering.Texture2D;

namespace Longshot.Engine.Raylib;

/// <summary>
/// A texture's copy on the graphics card, kept in the texture's backend slot.
/// Uploaded again when the texture's version changes; freed once no scene uses it.
/// </summary>
internal sealed class GpuTexture
{
    public Raylib_cs.Texture2D Texture;
    public WeakReference<Texture2D> Owner = null!;

    /// <summary>The last frame that drew the texture.</summary>
    public int LastUsed;
}
