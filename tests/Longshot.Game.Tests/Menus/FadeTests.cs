/*
 * Plays the fade frame by frame and checks its opacity, enabled flag and the FadeProcess flag
 * against a timeline. Build creates the component disabled, setting Enabled starts it, Record
 * samples it after each frame, and FirstTime turns the samples into the moment something first
 * happened. Sample times count from the call to Record, so they equal the fade's own time only
 * when Record directly follows the enabling.
 */
using Longshot.Engine.Core;
using Longshot.Engine.Rendering;
using Longshot.Engine.UI;
using Longshot.Game.Mission;
using Longshot.Game.Screens;

namespace Longshot.Game.Tests.Menus;

/// <summary>The full-screen fade: its timeline, the flag it leaves in GameManager, and being cut off.</summary>
public sealed class FadeTests : IDisposable
{
    private readonly Headless _w = new();

    public void Dispose() => _w.Dispose();

    private static GameManager Manager => GameManager.Instance;

    /// <summary>A fade on a black image, created disabled so the test decides when it starts.</summary>
    private (FadeToBlack Fade, Image Image) Build(bool withImage = true)
    {
        var go = new GameObject("fade");
        go.AddComponent<UIRect>().Stretch();
        // Without an image the tuple carries null; the one test that asks for this discards it.
        Image image = withImage ? go.AddComponent<Image>() : null!;
        FadeToBlack fade = go.AddComponent(new FadeToBlack { Enabled = false });
        return (fade, image);
    }

    private readonly record struct Sample(double T, float Opacity, bool Enabled);

    /// <summary>Runs <paramref name="seconds"/> and records the opacity and the enabled flag after each frame, timed from now.</summary>
    private List<Sample> Record(FadeToBlack fade, double seconds)
    {
        double start = _w.Time;
        var samples = new List<Sample>();
        // Rounded rather than cut off, so a quotient just under a whole number does not lose a
        // frame.
        int frames = (int)Math.Round(seconds / Headless.Step);
        for (int i = 0; i < frames; i++)
        {
            _w.Frame();
            samples.Add(new Sample(_w.Time - start, fade.Opacity, fade.Enabled));
        }
        return samples;
    }

    /// <summary>
    /// First throws when no sample matches, so an event that never happens fails the test.
    /// </summary>
    private static double FirstTime(List<Sample> samples, Func<Sample, bool> test) => samples.First(test).T;

    [Fact]
    public void A_full_fade_is_opaque_at_0_7_s_clears_from_1_7_s_and_is_transparent_and_disabled_at_3_2_s()
    {
        var (fade, image) = Build();
        // Raised beforehand, so the next check proves that enabling the fade lowers it.
        Manager.FadeProcess = true;

        fade.Enabled = true;
        Assert.False(Manager.FadeProcess);
        Assert.Equal(new Color(0f, 0f, 0f, 0f), image.Color);
        List<Sample> s = Record(fade, 4.0);

        // Ten darkening steps of 0.1, one every 0.07 s.
        for (int k = 1; k <= 10; k++)
        {
            // Opacity is a running sum of floats, hence the 1e-4 slack. Step 3, for example, must
            // show about 0.3 at 0.21 s or at most one frame later.
            double at = FirstTime(s, x => x.Opacity >= k * 0.1f - 1e-4f);
            Assert.InRange(at, 0.07 * k - 1e-6, 0.07 * k + Headless.OneFrame);
        }
        // Darkening ends at 0.7 s and the hold lasts 1 s. Clearing steps come every 0.15 s, the
        // first at 1.7 + 0.15 = 1.85 s and the tenth at 1.7 + 1.5 = 3.2 s, which disables the
        // fade.
        Assert.All(s.Where(x => x.T >= 0.7 + Headless.OneFrame && x.T < 1.85 - 1e-6), x => Assert.True(x.Opacity >= 1f));
        Assert.InRange(FirstTime(s, x => x.Opacity < 1f && x.T > 0.7), 1.85 - 1e-6, 1.85 + Headless.OneFrame);
        // The bound on T leaves out the darkening, whose samples are below full opacity too.
        Assert.Equal(0.9f, s.First(x => x.Opacity < 1f && x.T > 0.7).Opacity, 5);
        Assert.InRange(FirstTime(s, x => !x.Enabled), 3.2 - 1e-6, 3.2 + Headless.OneFrame);
        Assert.All(s.Where(x => !x.Enabled), x => Assert.Equal(0f, x.Opacity));
        Assert.All(s.Where(x => x.T < 3.2 - 1e-6), x => Assert.True(x.Enabled));

        Assert.Equal(0f, image.Color.R + image.Color.G + image.Color.B);
        Assert.False(Manager.FadeProcess);
        Assert.Equal(0f, fade.Transparency);
        Assert.Equal(1f, fade.TransparencyStep);
        Assert.False(fade.Opaque);
    }

    [Fact]
    public void A_fade_that_starts_black_is_opaque_at_once_holds_and_clears_on_its_own_steps()
    {
        var (fade, image) = Build();
        fade.StartBlack = true;
        fade.HoldTime = 0.5f;
        fade.ClearStep = 0.05f;

        fade.Enabled = true;
        Assert.Equal(new Color(0f, 0f, 0f, 1f), image.Color);
        List<Sample> s = Record(fade, 1.5);

        // Black for the hold, then ten clearing steps of 0.05 s: transparent and disabled at 1 s.
        Assert.All(s.Where(x => x.T < 0.55 - 1e-6), x => Assert.Equal(1f, x.Opacity));
        // Hold plus one clearing step is 0.5 + 0.05 = 0.55 s; ten steps end at 0.5 + 10 × 0.05 = 1
        // s.
        Assert.InRange(FirstTime(s, x => x.Opacity < 1f), 0.55 - 1e-6, 0.55 + Headless.OneFrame);
        Assert.InRange(FirstTime(s, x => !x.Enabled), 1.0 - 1e-6, 1.0 + Headless.OneFrame);
        Assert.Equal(0f, s[^1].Opacity);
        Assert.False(fade.Opaque);
    }

    [Fact]
    public void Disabled_during_the_clearing_the_steps_go_on_from_the_reset_values_and_the_flag_is_left_set()
    {
        var (fade, image) = Build();
        fade.Enabled = true;
        _w.Run(2.2); // clearing steps at 1.85 and 2.0, next at 2.15

        // Disabling resets the image and the step value at once but does not cancel the steps
        // already scheduled, which is why Record still sees the opacity change.
        fade.Enabled = false;
        Assert.Equal(0f, image.Color.A);
        Assert.Equal(1f, fade.TransparencyStep);
        Assert.False(Manager.FadeProcess);

        List<Sample> s = Record(fade, 3.0);
        // The next step starts the clearing again from the reset value.
        Assert.Equal(0.9f, s.First(x => x.Opacity > 0f).Opacity, 5);
        Assert.Equal(0f, s[^1].Opacity, 5);
        Assert.False(fade.Enabled);
        // The chain ended on a disabled component: no disabling happened, so the flag it set stays.
        Assert.True(Manager.FadeProcess);
        Assert.False(fade.Opaque);
    }

    [Fact]
    public void Enabled_again_while_darkening_two_chains_share_the_opacity_and_only_one_holds_and_clears()
    {
        var (fade, _) = Build();
        fade.Enabled = true;
        _w.Run(0.36); // five steps: 0.5
        fade.Enabled = false;
        // The first chain is still running when this starts a second one, and both add to the same
        // opacity.
        fade.Enabled = true;

        List<Sample> s = Record(fade, 5.0);

        // The old chain's next step is due at 0.42 s, about 0.06 s from here, and the new one's
        // after 0.07 s. Five steps of each add up to 1 after roughly 0.35 s.
        double opaque = FirstTime(s, x => x.Opacity >= 1f);
        // Both chains add 0.1 from 0 again, so full opacity comes after about five steps of each, sooner than 0.7 s.
        Assert.InRange(opaque, 0.3, 0.5);
        // Ten distinct, strictly falling values starting at 0.9 are the ten clearing steps of a
        // single chain.
        List<float> clearing = s.Where(x => x.T > opaque && x.Opacity < 1f).Select(x => x.Opacity).Distinct().ToList();
        Assert.Equal(10, clearing.Count);
        Assert.Equal(0.9f, clearing[0], 5);
        Assert.True(clearing.Zip(clearing.Skip(1)).All(p => p.Second < p.First));
        Assert.False(fade.Enabled);
        Assert.False(fade.Opaque);
        Assert.False(Manager.FadeProcess);
    }

    [Fact]
    public void An_object_deactivated_during_the_hold_fades_fully_when_it_comes_back()
    {
        var (fade, _) = Build();
        fade.Enabled = true;
        _w.Run(1.0); // holding at black
        Assert.True(fade.Opaque);

        fade.GameObject.SetActive(false);
        Assert.False(fade.Opaque);
        // Coming back starts the whole timeline again from transparent, so the end is expected 3.2
        // s from here and not at the remainder of the old hold.
        fade.GameObject.SetActive(true);
        List<Sample> s = Record(fade, 4.0);

        Assert.InRange(FirstTime(s, x => !x.Enabled), 3.2 - 1e-6, 3.2 + Headless.OneFrame);
        Assert.Equal(0f, s[^1].Opacity);
    }

    [Fact]
    public void Without_an_image_the_fade_keeps_its_timing_and_flags_and_says_so_once()
    {
        var (fade, _) = Build(withImage: false);
        fade.Enabled = true;
        List<Sample> s = Record(fade, 4.0);
        // A second full run, to show that the missing image is not reported again.
        fade.Enabled = true;
        _w.Run(4.0);

        Assert.InRange(FirstTime(s, x => !x.Enabled), 3.2 - 1e-6, 3.2 + Headless.OneFrame);
        Assert.False(fade.Enabled);
        Assert.Single(_w.Warnings(), l => l.Contains("no image", StringComparison.Ordinal));
    }

    [Fact]
    public void Game_time_standing_still_holds_the_fade()
    {
        var (fade, image) = Build();
        fade.Enabled = true;
        // Four darkening steps are done by 0.28 s, so the clock stops partway through. The 5 s
        // that follow are longer than a whole fade, so any step that ignored the time scale would
        // show.
        _w.Run(0.3);
        float held = image.Color.A;
        _w.Runtime.Clock.TimeScale = 0f;
        _w.Run(5.0);
        Assert.Equal(held, image.Color.A);
        Assert.True(fade.Enabled);
    }
}
