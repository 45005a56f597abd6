/*
 * Runs the pulsing loading image and the waiting text on a headless runtime, stepping whole frames
 * and reading the results back from the components and the log. The pulse tests build their object
 * through one helper, then watch the fade direction and the image's alpha frame by frame. The
 * remaining tests cover the start-up text and the single warning each component logs when its
 * target is missing.
 */
using Longshot.Engine.Core;
using Longshot.Engine.UI;
using Longshot.Game.MainMenu;
using Longshot.Game.Screens;

namespace Longshot.Game.Tests.Menus;

/// <summary>The pulsing loading image and the waiting text.</summary>
public sealed class LoadingTextTests : IDisposable
{
    private readonly Headless _w = new();

    public void Dispose() => _w.Dispose();

    private static (PulsingOpacity Pulse, Image Image) Pulsing(float low)
    {
        var go = new GameObject("loading");
        go.AddComponent<UIRect>();
        Image image = go.AddComponent<Image>();
        PulsingOpacity pulse = go.AddComponent(new PulsingOpacity { FadingValue = low });
        return (pulse, image);
    }

    [Fact]
    public void With_a_low_value_of_0_the_image_blinks_between_transparent_and_opaque_every_2_s()
    {
        var (pulse, image) = Pulsing(0f);
        _w.Frame(); // first frame: the pulse starts
        Assert.Equal(1f, pulse.FadingTime);
        Assert.Same(image, pulse.FadingObject);
        // The clock starts after the first frame, in which the pulse starts, so flip times count
        // from there.
        double started = _w.Time;

        var lows = new List<float>();
        var highs = new List<float>();
        var flips = new List<double>();
        bool lastFade = pulse.Fade;
        float lastAlpha = image.Color.A;
        for (int i = 0; i < 290; i++)
        {
            _w.Frame();
            double t = _w.Time - started;
            if (pulse.Fade != lastFade)
            {
                // The flip is noticed in the frame after it was due, so the alpha kept from the
                // previous frame is where the finished half-period ended. Fade turning true
                // therefore closes a low, and turning false closes a high.
                flips.Add(t);
                (pulse.Fade ? lows : highs).Add(lastAlpha);
                lastFade = pulse.Fade;
            }
            lastAlpha = image.Color.A;
        }

        // The goal flips every second: towards opaque at 1, 3, 5 s, back towards 0 at 2, 4 s.
        Assert.Equal(5, flips.Count);
        // Flip k may come up to one frame late: flip 2 belongs at 3 s or within one frame after
        // it.
        for (int k = 0; k < flips.Count; k++)
        {
            Assert.InRange(flips[k], k + 1 - 1e-6, k + 1 + Headless.OneFrame);
        }
        // Each second the opacity covers Δt ÷ 0.5 s of what is left, so it ends each half-period within 15 % of its goal.
        Assert.All(lows, a => Assert.InRange(a, 0f, 0.15f));
        // Covering Δt ÷ 0.5 s of the rest for 1 s leaves about e^-2 ≈ 0.135 of the distance, just
        // inside the 15 %.
        Assert.All(highs, a => Assert.InRange(a, 0.85f, 1f));
    }

    [Theory]
    [InlineData(0.5f)]
    [InlineData(0.2f)]
    public void The_opacity_stays_between_the_low_value_and_full(float low)
    {
        var (_, image) = Pulsing(low);
        // Starting at the opposite extremes lets the first frame's alpha replace both.
        float min = 1f;
        float max = 0f;
        for (int i = 0; i < 400; i++)
        {
            _w.Frame();
            min = MathF.Min(min, image.Color.A);
            max = MathF.Max(max, image.Color.A);
        }
        Assert.InRange(min, low, low + 0.1f);
        Assert.InRange(max, 0.9f, 1f);
    }

    [Fact]
    public void Without_an_image_the_pulse_says_so_and_runs_without_harm()
    {
        var go = new GameObject("loading");
        PulsingOpacity pulse = go.AddComponent<PulsingOpacity>();
        _w.Run(3.0);
        Assert.Null(pulse.FadingObject);
        // Single fails on a second match too, so 3 s of frames may log the warning just once.
        Assert.Single(_w.Warnings(), l => l.Contains("no image", StringComparison.Ordinal));
    }

    [Fact]
    public void The_waiting_text_is_shown_on_the_first_frame()
    {
        Label label = new GameObject("text").AddComponent<Label>();
        label.Text = "old";
        new GameObject("starter").AddComponent(new WaitingText { StartingText = label });
        // Adding the component must not touch the label; the text changes in the frame that
        // follows.
        Assert.Equal("old", label.Text);
        _w.Frame();
        Assert.Equal("Please Wait ... ", label.Text);
    }

    [Fact]
    public void The_waiting_text_without_a_label_is_logged()
    {
        new GameObject("starter").AddComponent<WaitingText>();
        _w.Frame();
        Assert.Single(_w.Warnings(), l => l.Contains("no label", StringComparison.Ordinal));
    }
}
