using System.Numerics;
using Longshot.Engine.Core;
using Longshot.Engine.Rendering;
using Longshot.Game.Effects;

namespace Longshot.Game.Characters;

/// <summary>
/// Draws a character's threat level as a small bar over its head: a dark backing and a fill that grows
/// from the left with <see cref="threatBarHandler.threat"/> (full at 1) and turns from green through yellow
/// to red as the level rises. The bar is turned toward the camera by a <see cref="BillboardBar"/> on the
/// same object, which is pointed at the main camera when it has none. The sprites are made when the
/// component wakes unless the builder supplied them; the fill is changed only when the level has moved.
/// </summary>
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
    public threatBarHandler? handler;

    /// <summary>The dark backing, on this object.</summary>
    public SpriteRenderer? background;

    /// <summary>The fill, on a child whose origin is the bar's left end.</summary>
    public SpriteRenderer? fill;

    public float width = DefaultWidth;

    public float height = DefaultHeight;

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
        if (!(width > 0f) || !float.IsFinite(width) || !(height > 0f) || !float.IsFinite(height))
        {
            Log.Warning($"{this}: bar size {width} × {height} is not a positive size; the default is used");
            width = DefaultWidth;
            height = DefaultHeight;
        }
        if (background == null)
        {
            background = GameObject.GetComponent<SpriteRenderer>() ?? GameObject.AddComponent<SpriteRenderer>();
            background.Color = Backing;
            // A rim of backing shows around the fill.
            background.Size = new Vector2(width + 0.03f, height + 0.03f);
            background.SortingOrder = 10;
        }
        if (fill == null)
        {
            var fillObject = new GameObject("Fill");
            fillObject.Transform.SetParent(Transform, false);
            fillObject.Transform.LocalPosition = new Vector3(-width * 0.5f, 0f, 0f);
            fill = fillObject.AddComponent<SpriteRenderer>();
            fill.Pivot = new Vector2(0f, 0.5f);
            fill.SortingOrder = 11;
        }
        Show(0f);
    }

    protected override void Start()
    {
        handler ??= GetComponentInParent<threatBarHandler>();
        if (handler == null)
        {
            Log.Warning($"{this}: no threat level on the character or above it; the bar stays empty");
        }
        BillboardBar? facing = GetComponent<BillboardBar>();
        if (facing != null && facing.m_Camera == null)
        {
            facing.m_Camera = Camera.Main;
        }
    }

    protected override void LateUpdate()
    {
        threatBarHandler? h = handler;
        if (h == null)
        {
            return;
        }
        float level = Math.Clamp(h.threat, 0f, 1f);
        if (MathF.Abs(level - _shown) < Redraw)
        {
            return;
        }
        Show(level);
    }

    private void Show(float level)
    {
        _shown = level;
        if (fill == null)
        {
            return;
        }
        fill.Size = new Vector2(width * level, height);
        fill.Color = ColourFor(level);
    }
}
