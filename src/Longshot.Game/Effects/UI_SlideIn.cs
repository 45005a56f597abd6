using System.Numerics;
using Longshot.Engine.Core;
using Longshot.Engine.Platform;
using Longshot.Engine.UI;

namespace Longshot.Game.Effects;

/// <summary>
/// A panel that slides into its designed position from one screen edge each time it is enabled.
/// <para>
/// With <see cref="move"/> = <see cref="Movement.In"/> the panel starts one screen away and each frame covers
/// a smoothstep share (<see cref="smooth"/>) of the way home; with <see cref="Movement.Out"/> it starts at
/// its home and its target is set one screen away, then each frame a linear share of the way back home is
/// covered, so it too settles at home. Only the slide axis is stepped. The per-frame factor is fixed, so the
/// panel approaches home geometrically, faster at higher frame rates.
/// </para>
/// <para>
/// Interface positions run with y downwards, so "from the bottom" starts one screen height lower (+y) and
/// <see cref="CloseWindow"/> sends a vertically sliding panel up and off the top.
/// </para>
/// </summary>
public class UI_SlideIn : Behaviour
{
    /// <summary>The screen edge a panel comes from.</summary>
    public enum SlideType
    {
        FromBottom = 0,
        FromTop = 1,
        FromLeft = 2,
        FromRight = 3,
    }

    /// <summary>Which position the per-frame step drives.</summary>
    public enum Movement
    {
        In = 0,
        Out = 1,
    }

    /// <summary>The edge the panel comes from.</summary>
    public SlideType slideType;

    /// <summary>Which position the per-frame step drives.</summary>
    public Movement move;

    /// <summary>The panel's interface rectangle (the object's own).</summary>
    public UIRect? rect;

    /// <summary>The home position (interface units).</summary>
    public Vector2 anchoredPosition;

    /// <summary>Where a sliding-in panel is now.</summary>
    public Vector2 startingPosition;

    /// <summary>Where a sliding-out panel is now.</summary>
    public Vector2 endPosition;

    /// <summary>Share of the remaining way covered each frame, 0 to 1.</summary>
    public float smooth;

    protected override void Awake()
    {
        rect = GetComponent<UIRect>();
        if (rect == null)
        {
            Log.Warning($"{this}: no interface rectangle on the object; the panel does not slide");
            return;
        }
        anchoredPosition = rect.AnchoredPosition;
        startingPosition = anchoredPosition;
        endPosition = anchoredPosition;
    }

    protected override void OnEnable()
    {
        if (rect == null)
        {
            return;
        }
        if (move == Movement.In)
        {
            startingPosition = OneScreenAway(startingPosition);
        }
        else
        {
            endPosition = OneScreenAway(endPosition);
        }
        rect.AnchoredPosition = startingPosition;
    }

    protected override void Update()
    {
        UIRect? r = rect;
        if (r == null)
        {
            return;
        }
        bool horizontal = slideType is SlideType.FromLeft or SlideType.FromRight;
        if (move == Movement.In)
        {
            startingPosition = Step(startingPosition, horizontal, smoothstep: true);
            r.AnchoredPosition = startingPosition;
        }
        else
        {
            endPosition = Step(endPosition, horizontal, smoothstep: false);
            r.AnchoredPosition = endPosition;
        }
    }

    /// <summary>Button handler: sends the home position up, 1.25 screen heights above the top.</summary>
    public void CloseWindow()
    {
        anchoredPosition.Y = -1.25f * Screen.ReferenceSize.Y;
    }

    /// <summary>smoothstep(a, b, t) = a + (b − a)(3u² − 2u³), u = t clamped to [0, 1].</summary>
    public static float SmoothStep(float a, float b, float t)
    {
        float u = MathUtil.Clamp01(t);
        return a + (b - a) * (u * u * (3f - 2f * u));
    }

    private Vector2 Step(Vector2 position, bool horizontal, bool smoothstep)
    {
        if (horizontal)
        {
            position.X = smoothstep ? SmoothStep(position.X, anchoredPosition.X, smooth) : MathUtil.Lerp(position.X, anchoredPosition.X, smooth);
        }
        else
        {
            position.Y = smoothstep ? SmoothStep(position.Y, anchoredPosition.Y, smooth) : MathUtil.Lerp(position.Y, anchoredPosition.Y, smooth);
        }
        return position;
    }

    private Vector2 OneScreenAway(Vector2 position)
    {
        Vector2 screen = Screen.ReferenceSize;
        switch (slideType)
        {
            case SlideType.FromBottom:
                position.Y += screen.Y;
                break;
            case SlideType.FromTop:
                position.Y -= screen.Y;
                break;
            case SlideType.FromLeft:
                position.X -= screen.X;
                break;
            case SlideType.FromRight:
                position.X += screen.X;
                break;
            default:
                Log.Warning($"{this}: slide type {(int)slideType} names no screen edge; the panel starts at its home");
                break;
        }
        return position;
    }
}
