using System.Numerics;
using Longshot.Engine.Core;
using Longshot.Engine.Platform;
using Longshot.Engine.UI;

namespace Longshot.Game.Effects;

/// <summary>
/// A panel that slides into its home position from one screen edge each time it is enabled;
/// <see cref="CloseWindow"/> sends it off again.
/// </summary>
/// <remarks>
/// <para>
/// Home is the position the panel has in the scene. With <see cref="Move"/> = <see cref="Movement.In"/> the
/// panel starts one screen away and each frame covers a smoothstep share (<see cref="Smooth"/>) of the way
/// home; with <see cref="Movement.Out"/> it starts at its home and its target is set one screen away, then
/// each frame a linear share of the way back home is covered, so it too settles at home. Only the slide axis
/// is stepped. The per-frame factor is fixed, so the panel approaches home geometrically, faster at higher
/// frame rates.
/// </para>
/// <para>
/// Interface positions run with y downwards, so "from the bottom" starts one screen height lower (+y) and
/// <see cref="CloseWindow"/> sends a vertically sliding panel up and off the top.
/// </para>
/// </remarks>
public class SlideIn : Behaviour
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
    public SlideType Edge;

    /// <summary>Which position the per-frame step drives.</summary>
    public Movement Move;

    /// <summary>The panel's interface rectangle (the object's own).</summary>
    public UIRect? Rect;

    /// <summary>The home position (interface units).</summary>
    public Vector2 AnchoredPosition;

    /// <summary>Where a sliding-in panel is now.</summary>
    public Vector2 StartingPosition;

    /// <summary>Where a sliding-out panel is now.</summary>
    public Vector2 EndPosition;

    /// <summary>Share of the remaining way covered each frame, 0 to 1.</summary>
    public float Smooth;

    protected override void Awake()
    {
        Rect = GetComponent<UIRect>();
        if (Rect == null)
        {
            Log.Warning($"{this}: no interface rectangle on the object; the panel does not slide");
            return;
        }
        AnchoredPosition = Rect.AnchoredPosition;
        StartingPosition = AnchoredPosition;
        EndPosition = AnchoredPosition;
    }

    protected override void OnEnable()
    {
        if (Rect == null)
        {
            return;
        }
        if (Move == Movement.In)
        {
            StartingPosition = OneScreenAway(StartingPosition);
        }
        else
        {
            EndPosition = OneScreenAway(EndPosition);
        }
        Rect.AnchoredPosition = StartingPosition;
    }

    protected override void Update()
    {
        UIRect? r = Rect;
        if (r == null)
        {
            return;
        }
        bool horizontal = Edge is SlideType.FromLeft or SlideType.FromRight;
        if (Move == Movement.In)
        {
            StartingPosition = Step(StartingPosition, horizontal, smoothstep: true);
            r.AnchoredPosition = StartingPosition;
        }
        else
        {
            EndPosition = Step(EndPosition, horizontal, smoothstep: false);
            r.AnchoredPosition = EndPosition;
        }
    }

    /// <summary>Button handler: sends the home position up, 1.25 screen heights above the top.</summary>
    public void CloseWindow()
    {
        AnchoredPosition.Y = -1.25f * Screen.ReferenceSize.Y;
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
            position.X = smoothstep ? SmoothStep(position.X, AnchoredPosition.X, Smooth) : MathUtil.Lerp(position.X, AnchoredPosition.X, Smooth);
        }
        else
        {
            position.Y = smoothstep ? SmoothStep(position.Y, AnchoredPosition.Y, Smooth) : MathUtil.Lerp(position.Y, AnchoredPosition.Y, Smooth);
        }
        return position;
    }

    private Vector2 OneScreenAway(Vector2 position)
    {
        Vector2 screen = Screen.ReferenceSize;
        switch (Edge)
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
                Log.Warning($"{this}: slide type {(int)Edge} names no screen edge; the panel starts at its home");
                break;
        }
        return position;
    }
}
