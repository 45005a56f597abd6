using Longshot.Engine.Core;
using Longshot.Engine.Rendering;
using Longshot.Engine.Timing;
using Longshot.Engine.UI;

namespace Longshot.Game.LevelSelection;
/// <summary>
/// A ring of dots on a loading panel with a bright head
/// that runs round once every <see cref="SecondsPerTurn"/> seconds.
/// </summary>
public sealed class LoadingSpinner : Behaviour
{
    public Image[] Dots { get; set; } = Array.Empty<Image>();

    public float SecondsPerTurn { get; set; } = 1.2f;

    protected override void Update()
    {
        int n = Dots.Length;
        if (n == 0 || SecondsPerTurn <= 0f)
        {
            return;
        }
        float head = Time.UnscaledTime / SecondsPerTurn % 1f * n;
        for (int i = 0; i < n; i++)
        {
            // Distance behind the head, in dots: the tail fades out over most of the ring.
            float behind = (head - i + n) % n;
            float a = 0.15f + 0.85f * MathF.Max(0f, 1f - behind / (n * 0.7f));
            Image dot = Dots[i];
            Color c = dot.Color;
            if (c.A != a)
            {
                dot.Color = c with { A = a };
            }
        }
    }
}
