using System.Numerics;
using Longshot.Engine.Core;
using Longshot.Engine.Rendering;

namespace Longshot.Game.Ride;
/// <summary>
/// The course's best ride beside this one: a translucent copy of the board and its rider, put each frame where
/// the kept track had the board at the same time into the ride. It has no collider and touches nothing, so the
/// ride goes exactly as it would without it. After the track's end it stays at the finish.
/// </summary>
public sealed class RideGhost : Behaviour
{
    /// <summary>The ride whose clock the ghost keeps.</summary>
    public RideRecorder? Run;

    /// <summary>The kept best ride.</summary>
    public GhostTrack? Track;

    protected override void LateUpdate()
    {
        if (Run == null || Track == null)
        {
            return;
        }
        if (Track.Sample(Run.Elapsed, out Vector3 position, out Quaternion rotation))
        {
            Transform.Position = position;
            Transform.Rotation = rotation;
        }
    }

    /// <summary>
    /// Builds the ghost of <paramref name="board"/> (every mesh under it, posed as it stands now) in
    /// <paramref name="material"/>, following <paramref name="track"/> on <paramref name="run"/>'s clock.
    /// </summary>
    public static RideGhost Build(Transform board, GhostTrack track, RideRecorder run, Material material)
    {
        var root = new GameObject("Ghost");
        Quaternion inverse = Quaternion.Inverse(board.Rotation);
        // The board may still be waiting inactive as the scene is built: what it will show is what is switched on under it.
        var renderers = board.GameObject.GetComponentsInChildren<MeshRenderer>(includeInactive: true);
        foreach (MeshRenderer r in renderers)
        {
            if (r.Mesh == null || !r.Enabled || r.Material is { Transparent: true } || !ShownUnder(r.Transform, board))
            {
                continue;
            }
            Transform t = r.Transform;
            var part = new GameObject(r.GameObject.Name);
            part.Transform.SetParent(root.Transform, false);
            part.Transform.LocalPosition = Vector3.Transform(t.Position - board.Position, inverse);
            part.Transform.LocalRotation = inverse * t.Rotation;
            part.Transform.LocalScale = t.LossyScale;
            MeshRenderer copy = part.AddComponent<MeshRenderer>();
            copy.Mesh = r.Mesh;
            copy.Material = material;
        }
        root.Layer = board.GameObject.Layer;
        RideGhost ghost = root.AddComponent<RideGhost>();
        ghost.Run = run;
        ghost.Track = track;
        if (track.Sample(0f, out Vector3 p, out Quaternion q))
        {
            root.Transform.Position = p;
            root.Transform.Rotation = q;
        }
        return ghost;
    }

    /// <summary>Whether <paramref name="t"/> and everything between it and <paramref name="board"/> is switched on.</summary>
    private static bool ShownUnder(Transform t, Transform board)
    {
        for (Transform? at = t; at != null && at != board; at = at.Parent)
        {
            if (!at.GameObject.ActiveSelf)
            {
                return false;
            }
        }
        return true;
    }
}
