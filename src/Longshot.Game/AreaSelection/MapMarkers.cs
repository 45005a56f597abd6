using System.Numerics;
using Longshot.Engine.Core;
using Longshot.Engine.Platform;
using Longshot.Engine.Rendering;
using Longshot.Engine.UI;

namespace Longshot.Game.AreaSelection;
/// <summary>
/// Keeps each marker over its place on the map: every frame after the camera has moved, the place's anchor
/// point is projected to the screen and the marker's pivot put there (reference units). Markers of places
/// behind the camera are moved off the screen.
/// </summary>
public sealed class MapMarkers : Behaviour
{
    private static readonly Vector2 OffScreen = new(-10000f, -10000f);

    private float[] _heights = Array.Empty<float>();

    public Camera? Camera { get; set; }

    /// <summary>The world points the markers stand on, by marker.</summary>
    public Vector3[] Anchors { get; set; } = Array.Empty<Vector3>();

    public UIRect[] Markers { get; set; } = Array.Empty<UIRect>();

    /// <summary>Height of a marker's button, at the marker's top (interface units); 0 leaves the markers' heights alone.</summary>
    public float ButtonHeight { get; set; }

    /// <summary>A marker's height with its full stem: from the top of the button down to the place.</summary>
    public float FullHeight { get; set; }

    /// <summary>The shortest a marker gets when its button is moved down towards its place (the button and its pin).</summary>
    public float MinHeight { get; set; }

    /// <summary>Where the buttons' tops may go at the highest (interface units from the top of the screen: under the banner).</summary>
    public float TopLimit { get; set; }

    /// <summary>Room kept between two buttons moved apart.</summary>
    public float Gap { get; set; } = 4f;

    protected override void Start() => Follow();

    protected override void LateUpdate() => Follow();

    /// <summary>
    /// Puts every marker over its place as the camera now sees it. Then, when marker buttons would sit on one
    /// another or above <see cref="TopLimit"/>, their stems are shortened (or the upper one's lengthened) so
    /// the buttons part; the foot of every marker stays on its place.
    /// </summary>
    public void Follow()
    {
        Camera? cam = Camera;
        if (cam == null || cam.IsDestroyed)
        {
            return;
        }
        int n = Math.Min(Anchors.Length, Markers.Length);
        if (_heights.Length < n)
        {
            _heights = new float[n];
        }
        for (int i = 0; i < n; i++)
        {
            UIRect? marker = Markers[i];
            if (marker == null)
            {
                continue;
            }
            Vector3 p = cam.WorldToScreenPoint(Anchors[i]);
            marker.AnchoredPosition = p.Z > cam.NearClip && float.IsFinite(p.X) && float.IsFinite(p.Y)
                ? Screen.ToReference(new Vector2(p.X, p.Y))
                : OffScreen;
            _heights[i] = FullHeight;
        }
        if (ButtonHeight > 0f && FullHeight >= MinHeight && MinHeight >= ButtonHeight)
        {
            Declutter(n);
        }
    }

    private void Declutter(int n)
    {
        for (int i = 0; i < n; i++)
        {
            if (Markers[i] is UIRect m)
            {
                // Below the top limit: the button comes down its stem as far as it can.
                float top = m.AnchoredPosition.Y - _heights[i];
                if (top < TopLimit)
                {
                    _heights[i] = MathF.Max(MinHeight, _heights[i] - (TopLimit - top));
                }
            }
        }
        // A few rounds settle the eight markers of the map; each round parts every pair still touching.
        for (int round = 0; round < 4; round++)
        {
            bool moved = false;
            for (int i = 0; i < n; i++)
            {
                for (int j = i + 1; j < n; j++)
                {
                    moved |= Part(i, j);
                }
            }
            if (!moved)
            {
                break;
            }
        }
        for (int i = 0; i < n; i++)
        {
            if (Markers[i] is UIRect m && m.SizeDelta.Y != _heights[i])
            {
                m.SizeDelta = m.SizeDelta with { Y = _heights[i] };
            }
        }
    }

    /// <summary>Parts the buttons of markers <paramref name="a"/> and <paramref name="b"/> when they overlap; true when anything moved.</summary>
    private bool Part(int a, int b)
    {
        UIRect? ma = Markers[a], mb = Markers[b];
        if (ma == null || mb == null)
        {
            return false;
        }
        Vector2 pa = ma.AnchoredPosition, pb = mb.AnchoredPosition;
        float halfA = ma.SizeDelta.X / 2f, halfB = mb.SizeDelta.X / 2f;
        if (MathF.Abs(pa.X - pb.X) >= halfA + halfB)
        {
            return false;
        }
        float topA = pa.Y - _heights[a], topB = pb.Y - _heights[b];
        // The upper button stays; the lower one comes down, then the upper one goes up for what is left.
        (int upper, int lower, float upperTop, float lowerTop) = topA <= topB ? (a, b, topA, topB) : (b, a, topB, topA);
        float need = upperTop + ButtonHeight + Gap - lowerTop;
        if (need <= 0f)
        {
            return false;
        }
        float down = MathF.Min(need, _heights[lower] - MinHeight);
        _heights[lower] -= down;
        need -= down;
        if (need > 0f)
        {
            float room = MathF.Max(0f, upperTop - TopLimit);
            _heights[upper] += MathF.Min(need, room);
        }
        return down > 0f || need > 0f && upperTop > TopLimit;
    }
}
