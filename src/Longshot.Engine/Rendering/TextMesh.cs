using Longshot.Engine.Core;

namespace Longshot.Engine.Rendering;

/// <summary>
/// Text placed in the world: it lies in its object's XY plane (x to the right, y up) and reads correctly for
/// a viewer looking along the object's forward axis, so an unrotated text faces an unrotated camera.
/// <see cref="CharacterSize"/> is the height of one line in world units (before the object's scale).
/// </summary>
/// <remarks>
/// Lines break at '\n'; <see cref="Alignment"/> lines them up against each other and <see cref="Anchor"/>
/// says which point of the block is at the origin. Drawn unlit with the sprites (see
/// <see cref="SpriteRenderer"/>).
/// </remarks>
public sealed class TextMesh : Behaviour
{
    private float _characterSize = 1f;
    private string _text = string.Empty;

    public string Text
    {
        get => _text;
        set => _text = value ?? string.Empty;
    }

    public float CharacterSize
    {
        get => _characterSize;
        set
        {
            if (!float.IsFinite(value) || value <= 0f)
            {
                Log.Warning($"{this}: character size {value} is not a usable size; kept {_characterSize}");
                return;
            }
            _characterSize = value;
        }
    }

    public Color Color { get; set; } = Color.White;

    public TextAnchor Anchor { get; set; } = TextAnchor.UpperLeft;

    public TextAlign Alignment { get; set; } = TextAlign.Left;

    public bool Bold { get; set; }

    public int SortingOrder { get; set; }

    /// <summary>The anchor as fractions of the block, x from the left and y from the top.</summary>
    public static (float X, float Y) AnchorPoint(TextAnchor anchor)
    {
        int i = (int)anchor;
        if (i < 0 || i > 8)
        {
            return (0f, 0f);
        }
        return ((i % 3) * 0.5f, (i / 3) * 0.5f);
    }
}
