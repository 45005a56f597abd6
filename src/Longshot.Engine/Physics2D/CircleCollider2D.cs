using System.Numerics;
using Longshot.Engine.Core;
using Longshot.Engine.Physics;

namespace Longshot.Engine.Physics2D;

/// <summary>
/// A disc in its object's XY plane; its radius grows with the larger of the object's x and y scales.
/// It joins the 2D world while enabled and is found by point tests there.
/// </summary>
public sealed class CircleCollider2D : Collider2D, IArea2D
{
    private float _radius = 0.5f;
    private Vector2 _offset;

    public float Radius
    {
        get => _radius;
        set
        {
            if (!float.IsFinite(value) || value < 0f)
            {
                Log.Warning($"{this}: circle radius {value} is not a usable radius; kept {_radius}");
                return;
            }
            _radius = value;
        }
    }

    /// <summary>Centre of the circle in the object's own units.</summary>
    public Vector2 Offset
    {
        get => _offset;
        set => _offset = float.IsFinite(value.X) && float.IsFinite(value.Y) ? value : _offset;
    }

    protected internal override void OnEnable() => Physics2DWorld.Of(Runtime.Current).Add(this);

    protected internal override void OnDisable() => Physics2DWorld.Find(Runtime.Current)?.Remove(this);

    int IArea2D.AreaId { get; set; }

    internal override void ResetAfterClone()
    {
        base.ResetAfterClone();
        ((IArea2D)this).AreaId = 0;
    }
}
