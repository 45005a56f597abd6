using Longshot.Engine.Platform;

namespace Longshot.Engine.Tests.Platform;

public sealed class GraphicsTests : IDisposable
{
    private readonly string _dev = Directory.CreateTempSubdirectory("longshot-dev-").FullName;

    public void Dispose() => Directory.Delete(_dev, recursive: true);

    /// <summary>
    /// An empty ordinary file is enough to count as a device node; its parent folders are made
    /// first.
    /// </summary>
    private void Node(string relative)
    {
        string path = Path.Combine(_dev, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, "");
    }

    /// <summary>
    /// The value "0" leaves the hardware answer alone, and a driver name counts as software for
    /// llvmpipe but not for radeonsi.
    /// </summary>
    [Theory]
    [InlineData(new string[0], null, null, true, true)]                        // no graphics device at all
    [InlineData(new[] { "dri/renderD128" }, null, null, true, false)]
    [InlineData(new[] { "dri/card0" }, null, null, true, false)]
    [InlineData(new[] { "dri/by-path/x" }, null, null, true, true)]              // a folder, but no device node
    [InlineData(new[] { "nvidiactl" }, null, null, true, false)]
    [InlineData(new[] { "dri/renderD128" }, "1", null, true, true)]              // Mesa told to draw in software
    [InlineData(new[] { "dri/renderD128" }, "0", null, true, false)]
    [InlineData(new[] { "dri/renderD128" }, null, "llvmpipe", true, true)]
    [InlineData(new[] { "dri/renderD128" }, null, "radeonsi", true, false)]
    [InlineData(new string[0], null, null, false, false)]                       // not Linux: no device folder to read
    public void Software_rendering_is_expected_without_a_graphics_device_or_when_Mesa_is_told_to(
        string[] nodes, string? alwaysSoftware, string? gallium, bool linux, bool expected)
    {
        foreach (string n in nodes)
        {
            Node(n);
        }
        string? Env(string name) => name switch
        {
            "LIBGL_ALWAYS_SOFTWARE" => alwaysSoftware,
            "GALLIUM_DRIVER" => gallium,
            _ => null,
        };
        Assert.Equal(expected, Graphics.SoftwareRendererLikely(Env, linux, _dev));
    }
}
