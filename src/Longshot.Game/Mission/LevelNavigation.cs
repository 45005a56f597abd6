using System.Numerics;
using Longshot.Engine.Core;
using Longshot.Engine.Navigation;

namespace Longshot.Game.Mission;

/// <summary>
/// Sits on a level object whose characters walk: on the level's first frame (once its area's ground is out) it
/// builds the scene's navigation mesh over the level's own part of the ground, <see cref="BoundsMin"/> to
/// <see cref="BoundsMax"/>, so the mesh stays small and its paths quick to find.
/// </summary>
public sealed class LevelNavigation : Behaviour
{
    /// <summary>Cell side in metres: fine enough to walk round a stand, coarse enough to build in a few tens of milliseconds.</summary>
    public const float CellSize = 0.75f;

    public Vector3 BoundsMin;

    public Vector3 BoundsMax;

    /// <summary>The mesh built for the level, null until its first frame (or when there was no ground).</summary>
    public NavMesh? Mesh { get; private set; }

    protected override void Start()
    {
        Mesh = NavMesh.Build(new NavMeshBuildSettings
        {
            BoundsMin = BoundsMin,
            BoundsMax = BoundsMax,
            CellSize = CellSize,
            AgentRadius = 0.35f,
        });
        if (Mesh == null)
        {
            Log.Error($"{this}: no ground within {BoundsMin} to {BoundsMax}; the level's characters cannot walk");
        }
    }
}
