using System.Numerics;
using Longshot.Engine.Core;
using Longshot.Engine.Rendering;
using Longshot.Game.Effects;

namespace Longshot.Game.Characters;

/// <summary>
/// Draws a character's threat level as a small bar over its head: a dark backing and a fill that grows from
/// the left with <see cref="ThreatLevel.Threat"/> (full at 1) and turns from green through yellow to red.
/// </summary>
/// <remarks>
/// The bar is turned toward the camera by a <see cref="BillboardBar"/> on the same object, which is pointed
/// at the main camera when it has none. The sprites are made when the component wakes unless the builder
/// supplied them; the fill is changed only when the level has moved.
/// </remarks>
public class ThreatBarView : Behaviour
{
    public const float DefaultWidth = 0.7f;
    public const float DefaultHeight = 0.09f;

    /// <summary>Level at which the fill is fully red (the highest a character reaches).</summary>
    public const float RedAt = 0.9f;

    /// <summary>Smallest change of the level that redraws the fill.</summary>
    private const float Redraw = 0.0005f;

    private static readonly Color Calm = Color.FromHex("#3CC85A");
    private static readonly Color Wary = Color.FromHex("#F2C230");
    private static readonly Color Danger = Color.FromHex("#E23B2E");
    private static readonly Color Backing = Color.FromHex("#14161A", 0.78f);

    /// <summary>The level shown; looked up on this object or above when the bar starts.</summary>
    public ThreatLevel? Handler;

    /// <summary>The dark backing, on this object.</summary>
    public SpriteRenderer? Background;

    /// <summary>The fill, on a child whose origin is the bar's left end.</summary>
    public SpriteRenderer? Fill;

    public float Width = DefaultWidth;

    public float Height = DefaultHeight;

    private float _shown = float.NaN;

    /// <summary>The fraction of the bar filled now (0 to 1).</summary>
    public float Shown => float.IsNaN(_shown) ? 0f : _shown;

    /// <summary>The fill colour for a threat level.</summary>
    public static Color ColourFor(float threat)
    {
        float t = Math.Clamp(threat / RedAt, 0f, 1f);
        return t < 0.5f ? Color.Lerp(Calm, Wary, t * 2f) : Color.Lerp(Wary, Danger, (t - 0.5f) * 2f);
    }

    protected override void Awake()
    {
        if (!(Width > 0f) || !float.IsFinite(Width) || !(Height > 0f) || !float.IsFinite(Height))
        {
            Log.Warning($"{this}: bar size {Width} × {Height} is not a positive size; the default is used");
            Width = DefaultWidth;
            Height = DefaultHeight;
        }
        if (Background == null)
        {
            Background = GameObject.GetComponent<SpriteRenderer>() ?? GameObject.AddComponent<SpriteRenderer>();
            Background.Color = Backing;
            // A rim of backing shows around the fill.
            Background.Size = new Vector2(Width + 0.03f, Height + 0.03f);
            Background.SortingOrder = 10;
        }
        if (Fill == null)
        {
            var fillObject = new GameObject("Fill");
            fillObject.Transform.SetParent(Transform, false);
            fillObject.Transform.LocalPosition = new Vector3(-Width * 0.5f, 0f, 0f);
            Fill = fillObject.AddComponent<SpriteRenderer>();
            Fill.Pivot = new Vector2(0f, 0.5f);
            Fill.SortingOrder = 11;
        }
        Show(0f);
    }

    protected override void Start()
    {
        Handler ??= GetComponentInParent<ThreatLevel>();
        if (Handler == null)
        {
            Log.Warning($"{this}: no threat level on the character or above it; the bar stays empty");
        }
        BillboardBar? facing = GetComponent<BillboardBar>();
        if (facing != null && facing.Camera == null)
        {
            facing.Camera = Camera.Main;
        }
    }

    protected override void LateUpdate()
    {
        ThreatLevel? h = Handler;
        if (h == null)
        {
            return;
        }
        float level = Math.Clamp(h.Threat, 0f, 1f);
        if (MathF.Abs(level - _shown) < Redraw)
        {
            return;
        }
        Show(level);
    }

    private void Show(float level)
    {
        _shown = level;
        if (Fill == null)
        {
            return;
        }
        Fill.Size = new Vector2(Width * level, Height);
        Fill.Color = ColourFor(level);
    }
}
