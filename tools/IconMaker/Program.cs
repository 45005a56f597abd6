using Longshot.IconMaker;

// Draws the game's icon into packaging/icons: PNGs at the usual sizes, longshot.ico for Windows and
// longshot.icns for macOS. Run from anywhere: dotnet run --project tools/IconMaker [-- OUTPUT_DIR]
string output = args.Length > 0 ? args[0] : Path.Combine(FindRoot(), "packaging", "icons");
Directory.CreateDirectory(output);

int[] sizes = { 16, 24, 32, 48, 64, 128, 256, 512 };
var pngs = new Dictionary<int, byte[]>();
foreach (int size in sizes)
{
    byte[] png = Containers.Png(size, size, Emblem.Render(size));
    pngs[size] = png;
    File.WriteAllBytes(Path.Combine(output, $"longshot-{size}.png"), png);
}
byte[] p1024 = Containers.Png(1024, 1024, Emblem.Render(1024));

File.WriteAllBytes(
    Path.Combine(output, "longshot.ico"),
    Containers.Ico(new[] { 16, 24, 32, 48, 64, 128, 256 }.Select(s => (s, pngs[s])).ToList()));

// The .icns type codes: icp4/icp5/icp6 16/32/64, ic07/ic08/ic09/ic10 128/256/512/1024, and the @2x ones
// ic11 (32 for 16), ic12 (64 for 32), ic13 (256 for 128), ic14 (512 for 256).
File.WriteAllBytes(
    Path.Combine(output, "longshot.icns"),
    Containers.Icns(new (string, byte[])[]
    {
        ("icp4", pngs[16]), ("icp5", pngs[32]), ("icp6", pngs[64]),
        ("ic07", pngs[128]), ("ic08", pngs[256]), ("ic09", pngs[512]), ("ic10", p1024),
        ("ic11", pngs[32]), ("ic12", pngs[64]), ("ic13", pngs[256]), ("ic14", pngs[512]),
    }));
Console.WriteLine($"icons written to {output}");
return 0;

static string FindRoot()
{
    foreach (string start in new[] { Environment.CurrentDirectory, AppContext.BaseDirectory })
    {
        for (DirectoryInfo? dir = new(start); dir != null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Longshot.slnx")))
            {
                return dir.FullName;
            }
        }
    }
    throw new InvalidOperationException("cannot find the repository (Longshot.slnx); give the output folder");
}
