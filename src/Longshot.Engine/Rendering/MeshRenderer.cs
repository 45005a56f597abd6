using System.Numerics;
using Longshot.Engine.Core;

namespace Longshot.Engine.Rendering;

/// <summary>
/// Draws a mesh with a material at its object's transform.
/// <see cref="OwnMaterial"/> gives it a copy of its own to change without touching the shared one.
/// </summary>
public sealed class MeshRenderer : Behaviour
{
    public Mesh? Mesh { get; set; }

    public Material? Material { get; set; }

    /// <summary>A private copy of the material, made on first use, so changes touch only this renderer.</summary>
    public Material OwnMaterial
    {
        get
        {
            if (!_ownsMaterial || Material == null)
            {
                Material = (Material ?? new Material()).Clone();
                _ownsMaterial = true;
            }
            return Material;
        }
    }

    private bool _ownsMaterial;

    /// <summary>The renderer's bookkeeping: the world matrix it was last drawn with.</summary>
    internal Matrix4x4 LastDrawnWorld;

    /// <summary>The renderer's bookkeeping: frames in a row drawn at the same place (a moving mesh is batched apart).</summary>
    internal int StillFrames;

    internal override void ResetAfterClone()
    {
        base.ResetAfterClone();
        _ownsMaterial = false;
        StillFrames = 0;
    }
}
