using System.Numerics;
using Longshot.Engine.Physics;

namespace Longshot.Engine.Navigation;

/// <summary>
/// How a <see cref="NavMesh"/> is built. Ground is every enabled, non-trigger collider on an active object
/// that is a <see cref="TerrainCollider"/> (when <see cref="TerrainsAreWalkable"/>), carries
/// <see cref="WalkableTag"/> on its own object or sits on a layer of <see cref="WalkableLayers"/>. Every
/// other static non-trigger collider on a layer of <see cref="ObstacleLayers"/> is an obstacle.
/// </summary>
/// <remarks>
/// Colliders moved by a <see cref="Rigidbody"/> and colliders of objects that carry a
/// <see cref="NavMeshAgent"/> are left out: they move, and the mesh describes what stays put. Terrains and
/// boxes give ground (a box its top face); spheres and capsules only ever block. The mesh is a picture of the
/// colliders at the time of the build: build again after the level's layout changes.
/// </remarks>
public sealed class NavMeshBuildSettings
{
    /// <summary>Side of a square grid cell in metres.</summary>
    public float CellSize { get; set; } = 0.5f;

    /// <summary>Clearance kept from obstacles and from the edges of the ground.</summary>
    public float AgentRadius { get; set; } = 0.4f;

    /// <summary>Obstacles that leave less head room than this above the ground block a cell.</summary>
    public float AgentHeight { get; set; } = 1.8f;

    /// <summary>Steepest walkable ground, in degrees.</summary>
    public float MaxSlope { get; set; } = 45f;

    /// <summary>Height an agent steps up or down between neighbouring cells beyond what the slope allows; obstacles lower than this do not block.</summary>
    public float StepHeight { get; set; } = 0.4f;

    /// <summary>Tag that marks walkable ground.</summary>
    public string WalkableTag { get; set; } = "Ground";

    /// <summary>Layers (a bit per <see cref="Core.GameObject.Layer"/>) whose colliders are walkable ground; none by default.</summary>
    public int WalkableLayers { get; set; }

    /// <summary>Every terrain collider is ground, whatever its tag.</summary>
    public bool TerrainsAreWalkable { get; set; } = true;

    /// <summary>Layers whose static colliders block; all by default.</summary>
    public int ObstacleLayers { get; set; } = CurrentPhysics.AllLayers;

    /// <summary>
    /// The part of the world to cover, as a box from <see cref="BoundsMin"/> to <see cref="BoundsMax"/>; when unset
    /// the box around all ground is used. The grid spans the box's X and Z; ground above or below it is left out.
    /// </summary>
    public Vector3? BoundsMin { get; set; }

    /// <inheritdoc cref="BoundsMin"/>
    public Vector3? BoundsMax { get; set; }

    /// <summary>
    /// The colliders to build from; when null the active scene (the scene being built while a scene builds) is scanned.
    /// </summary>
    public IReadOnlyList<Collider>? Colliders { get; set; }

    /// <summary>Largest number of cells; a larger area is covered with coarser cells (and a warning).</summary>
    public int MaxCells { get; set; } = 4_000_000;

    /// <summary>Makes the built mesh the scene's <see cref="NavMesh.Active"/> mesh.</summary>
    public bool MakeActive { get; set; } = true;
}
