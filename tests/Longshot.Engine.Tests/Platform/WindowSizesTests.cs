/*
 * Checks WindowSizes.Fitting against a table of monitors, joining the sizes it returns into one
 * string so that a single comparison covers which sizes come back, their order and any duplicates.
 * A size equal to the monitor still fits, and both dimensions must: 1280x1024 is refused 1366x768
 * for its width alone.
 */
using Longshot.Engine.Platform;

namespace Longshot.Engine.Tests.Platform;

/// <summary>The window sizes offered on a monitor.</summary>
public sealed class WindowSizesTests
{
    public static readonly TheoryData<int, int, string> Monitors = new()
    {
        { 1920, 1080, "800x600 1024x768 1280x720 1280x800 1366x768 1600x900 1920x1080" },
        { 1280, 1024, "800x600 1024x768 1280x720 1280x800" },
        { 2560, 1080, "800x600 1024x768 1280x720 1280x800 1366x768 1600x900 1920x1080 2560x1080" },
        { 3840, 2160, "800x600 1024x768 1280x720 1280x800 1366x768 1600x900 1920x1080 1920x1200 2560x1080 2560x1440 3440x1440 3840x2160" },
        { 1024, 600, "800x600" },
        // Smaller than every size, or unknown: the smallest is still offered.
        { 640, 480, "800x600" },
        { 0, 0, "800x600" },
    };

    [Theory]
    [MemberData(nameof(Monitors))]
    public void Only_sizes_that_fit_on_the_monitor_are_offered_smallest_first(int width, int height, string offered)
    {
        Assert.Equal(offered, string.Join(" ", WindowSizes.Fitting(width, height).Select(s => $"{s.Width}x{s.Height}")));
    }
}
