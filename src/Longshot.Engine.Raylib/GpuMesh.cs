using Mesh = Longshot.Engine.Rendering.Mesh;

namespace Longshot.Engine.Raylib;

/// <summary>
/// A mesh's copy on the graphics card, kept in the mesh's backend slot: one part, or for a large mesh its
/// parts by area (<see cref="Rendering.MeshParts"/>), each with its bounds in the mesh's own space.
/// </summary>
internal sealed class GpuMesh
{
    public Raylib_cs.Mesh[] Parts = Array.Empty<Raylib_cs.Mesh>();
    public (System.Numerics.Vector3 Min, System.Numerics.Vector3 Max)[] Bounds = Array.Empty<(System.Numerics.Vector3, System.Numerics.Vector3)>();
    public WeakReference<Mesh> Owner = null!;

    /// <summary>The last frame that drew the mesh.</summary>
    public int LastUsed;
}
