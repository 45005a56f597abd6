namespace Longshot.EndToEnd;

/// <summary>
/// The main menu in the real window at full render scale and at half: the backdrop (its sky kept as a
/// still picture after the first frames) comes out the same way up and the same colours at both scales,
/// and the half-scale run reports the scale it drew at.
/// </summary>
public sealed class RenderScaleRunTests : IDisposable
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(120);

    private readonly TempDir _dir = new();

    public void Dispose() => _dir.Dispose();

    private (PngImage Shot, string Gpu) Menu(string scale)
    {
        string? xvfbRun = GameProcess.FindOnPath("xvfb-run");
        Assert.True(xvfbRun != null, "xvfb-run is not installed, so the window cannot be tested (install the xvfb package)");
        string data = _dir.File("data-" + scale);
        Directory.CreateDirectory(data);
        File.WriteAllText(Path.Combine(data, "settings.ini"), $"render_scale = {scale}\n");
        string shot = _dir.File($"menu-{scale}.png");
        string script = _dir.Write($"menu-{scale}.txt", "wait 5", "click AcceptButton", "wait 90", "screenshot " + shot, "gpu", "quit 0");
        RunResult run = GameProcess.Run(
            new[] { "--data-dir", data, "--seed", "3", "--exec", script },
            Limit,
            _dir.Path,
            launcher: new[] { xvfbRun!, "-a", "-s", "-screen 0 1280x720x24" });
        Assert.True(run.ExitCode == 0, run.Describe());
        string gpu = run.Stdout.LastOrDefault(l => l.StartsWith("gpu ", StringComparison.Ordinal)) ?? "";
        return (PngImage.Decode(File.ReadAllBytes(shot)), gpu);
    }

    /// <summary>The mean colour of a band of rows across the whole width.</summary>
    private static (double R, double G, double B) Band(PngImage img, int top, int bottom)
    {
        double r = 0, g = 0, b = 0;
        long n = 0;
        for (int y = top; y < bottom; y++)
        {
            for (int x = 0; x < img.Width; x++)
            {
                int i = (y * img.Width + x) * img.Channels;
                r += img.Pixels[i];
                g += img.Pixels[i + 1];
                b += img.Pixels[i + 2];
                n++;
            }
        }
        return (r / n, g / n, b / n);
    }

    [Fact]
    public void The_menu_backdrop_is_the_same_picture_at_half_scale_as_at_full_scale()
    {
        (PngImage full, string fullGpu) = Menu("100");
        (PngImage half, string halfGpu) = Menu("50");
        Assert.EndsWith("scale=100%", fullGpu);
        Assert.EndsWith("scale=50%", halfGpu);
        Assert.Equal((1280, 720), (full.Width, full.Height));
        Assert.Equal((half.Width, half.Height), (full.Width, full.Height));

        foreach (PngImage img in new[] { full, half })
        {
            // The sky lightens from the top of the window down to the hills: the picture is the right way up.
            var top = Band(img, 70, 90);
            var low = Band(img, 420, 440);
            Assert.True(low.R > top.R + 10 && low.G > top.G + 10, $"sky top {top}, near the hills {low}");
            // Green hills and field under the sky, not the clear colour or black.
            var field = Band(img, 600, 640);
            Assert.True(field.G > field.R && field.G > field.B && field.G > 80, $"field {field}");
        }
        // Bands of backdrop the same colour at both scales, give or take what moves over them.
        foreach ((int top, int bottom) in new[] { (70, 90), (420, 440), (480, 520), (600, 640) })
        {
            var a = Band(full, top, bottom);
            var b = Band(half, top, bottom);
            Assert.True(Math.Abs(a.R - b.R) < 12 && Math.Abs(a.G - b.G) < 12 && Math.Abs(a.B - b.B) < 12,
                $"rows {top}-{bottom}: full scale {a}, half scale {b}");
        }
    }
}
