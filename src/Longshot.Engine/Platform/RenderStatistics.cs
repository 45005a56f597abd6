namespace Longshot.Engine.Platform;

/// <summary>
/// What the window's renderer and sound device hold and did: the last frame's draw calls and triangles
/// (the 3D view: meshes, merged batches, sprites, particles and lines), and the live copies on the
/// graphics card (merged batches, meshes, textures) and on the sound device (loaded clips), and the
/// scale in percent the 3D view was drawn at (see <see cref="Rendering.RenderScale"/>).
/// </summary>
public readonly record struct RenderStatistics(int DrawCalls, int Triangles, int Batches, int Meshes, int Textures, int Sounds, int ScalePercent = 100)
{
    /// <summary>The console's line: <c>gpu meshes=N textures=N batches=N sounds=N drawcalls=N triangles=N scale=N%</c>.</summary>
    public override string ToString() =>
        string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"gpu meshes={Meshes} textures={Textures} batches={Batches} sounds={Sounds} drawcalls={DrawCalls} triangles={Triangles} scale={ScalePercent}%");
}
