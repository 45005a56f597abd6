using Jitter2.Collision.Shapes;

namespace Longshot.Engine.Physics;

/// <summary>
/// One triangle of a terrain, as the physics library sees it.
/// It is not solid: bodies and rays meet its top side only.
/// </summary>
internal sealed class TerrainTriangle : TriangleShape, IColliderShape
{
    public TerrainTriangle(Collider owner, TriangleMesh mesh, int index)
        : base(mesh, index)
    {
        Owner = owner;
    }

    public Collider Owner { get; }

    public bool Solid => false;
}
