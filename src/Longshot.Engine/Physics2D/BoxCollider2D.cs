using System.Numerics;
using Longshot.Engine.Core;
using Longshot.Engine.Physics;
using Longshot.Engine.Rendering;

namespace Longshot.Engine.Physics2D;

/// <summary>
/// A rectangle in its object's XY plane: <see cref="Size"/> around <see cref="Offset"/>, turned and scaled
/// with the object. Added to an object with a <see cref="SpriteRenderer"/> and no size of its own, it
/// takes the sprite's rectangle when it wakes.
/// </summary>
public sealed class BoxCollider2D : Collider2D, IArea2D
{
    private Vector2 _size = Vector2.One;
    private Vector2 _offset;
    private bool _sized;

    public Vector2 Size
    {
        get => _size;
        set
        {
            if (!float.IsFinite(value.X) || !float.IsFinite(value.Y) || value.X < 0f || value.Y < 0f)
            {
                Log.Warning($"{this}: box size {value} is not a usable size; kept {_size}");
                return;
            }
            _size = value;
            _sized = true;
        }
    }

    /// <summary>Centre of the box in the object's own units.</summary>
    public Vector2 Offset
    {
        get => _offset;
        set => _offset = float.IsFinite(value.X) && float.IsFinite(value.Y) ? value : _offset;
    }

    protected internal override void Awake()
    {
        SpriteRenderer? sprite = GetComponent<SpriteRenderer>();
        if (!_sized && sprite != null)
        {
            _size = new Vector2(MathF.Abs(sprite.Size.X), MathF.Abs(sprite.Size.Y));
            _offset = new Vector2((0.5f - sprite.Pivot.X) * sprite.Size.X, (0.5f - sprite.Pivot.Y) * sprite.Size.Y);
        }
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
