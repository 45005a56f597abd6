/*
 * Checks the packages that the shared fixture has built, in two ways. Some tests install the Linux
 * x64 package into a temporary prefix through InstallLinuxRelease and run the game or its
 * installer in a bare environment; the others start nothing from the package and read file
 * headers, XML, JSON and zip entries. The release folder is shared between tests and only read,
 * while whatever a test writes goes into its own temporary folder. The constructor reports a
 * failed release build before any test body runs.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text.Json;
using System.Xml.Linq;

namespace Longshot.EndToEnd;

/// <summary>
/// The releases as a player gets them: the Linux one unpacked from its tarball onto a clean folder, installed
/// with its own install.sh and started with no .NET in reach (no SDK on the PATH, no DOTNET_ROOT), headless
/// through a console script and in a window under xvfb-run; every platform's package checked for the layout
/// its system expects.
/// </summary>
[Collection("release")]
public sealed class ReleaseTests : IDisposable
{
    /// <summary>
    /// Applies to each started program, not to a test: one that unpacks, installs and plays may
    /// take three times 120 s.
    /// </summary>
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(120);
    /// <summary>
    /// Widths in pixels of the square icons; the installed prefix and the unpacked package are both
    /// checked for the full set.
    /// </summary>
    private static readonly int[] IconSizes = { 16, 24, 32, 48, 64, 128, 256, 512 };
    /// <summary>
    /// The names of the menu entry, the metainfo file and the icons are built from it, and the Mac
    /// bundle must carry it as its identifier.
    /// </summary>
    private const string AppId = "org.longshot.Longshot";

    private readonly ReleaseFixture _release;
    private readonly TempDir _dir = new();

    public ReleaseTests(ReleaseFixture release)
    {
        _release = release;
        // Fails with the build script's output, which says more than the missing package each test
        // would trip over.
        _release.AssertPublished();
    }

    public void Dispose() => _dir.Dispose();

    /// <summary>
    /// For linux-x64 and .tar.gz this gives longshot-VERSION-linux-x64.tar.gz in the release
    /// folder.
    /// </summary>
    private string Package(string rid, string extension) =>
        Path.Combine(_release.Out, $"longshot-{_release.Version}-{rid}{extension}");

    /// <summary>
    /// The Linux x64 tarball unpacked into a fresh folder and installed from there under PREFIX (a path with a
    /// space); returns PREFIX. Unless kept, the unpacked download is deleted, so the game runs from its install alone.
    /// </summary>
    private string InstallLinuxRelease(bool keepDownload = false)
    {
        string unpacked = Path.Combine(_dir.Path, "download");
        Directory.CreateDirectory(unpacked);
        // The system folders supply tar and the tools a shell script needs. HOME points into the
        // temporary folder, so the user's real home stays out of it.
        var plain = new Dictionary<string, string> { ["PATH"] = "/usr/bin:/bin", ["HOME"] = _dir.File("home") };
        ProgramRun untar = ReleaseFixture.Exec("tar", new[] { "-xzf", Package("linux-x64", ".tar.gz"), "-C", unpacked }, plain, _dir.Path, Limit);
        Assert.True(untar.ExitCode == 0, untar.Describe());
        // The space is deliberate: the menu entry test relies on it to see the path quoted.
        string prefix = Path.Combine(_dir.Path, "my games");
        string installer = Path.Combine(unpacked, $"longshot-{_release.Version}-linux-x64", "install.sh");
        ProgramRun install = ReleaseFixture.Exec(installer, new[] { prefix }, plain, _dir.Path, Limit);
        Assert.True(install.ExitCode == 0, install.Describe());
        if (!keepDownload)
        {
            // An install that still pointed into the download, by a link for instance, would break
            // here and be caught when the game starts.
            Directory.Delete(unpacked, recursive: true);
        }
        return prefix;
    }

    /// <summary>An environment without .NET: no SDK on the PATH and a DOTNET_ROOT that leads nowhere.</summary>
    private Dictionary<string, string> NoDotnet(string path)
    {
        string home = _dir.File("home");
        Directory.CreateDirectory(home);
        // Exec passes on nothing else, so XDG_DATA_HOME is unset too and the game has to derive
        // its save folder from HOME.
        return new Dictionary<string, string>
        {
            ["HOME"] = home,
            ["PATH"] = path,
            ["DOTNET_ROOT"] = _dir.File("no-dotnet-here"),
            ["LANG"] = "C.UTF-8",
        };
    }

    [Fact]
    public void The_installed_linux_release_plays_a_level_through_the_console_and_saves_in_the_users_data_folder()
    {
        string prefix = InstallLinuxRelease();
        // Level is set to 1 before the mission is loaded, so the value read at the end shows
        // whether winning unlocked the next one. The pauses after the shots and before the popup
        // is looked up give the game time to react.
        string script = _dir.Write("play.txt",
            "scene",
            "set GameManager gunNum 3",
            "get GameManager gunNum",
            "pref currentLevel 1",
            "pref Level 1",
            "load 4",
            "wait 5",
            "scene",
            "targets",
            "aim L1Bottle1", "fire", "sleep 0.5",
            "aim L1Bottle2", "fire", "sleep 0.5",
            "aim L1Bottle3", "fire", "sleep 0.5",
            "sleep 4",
            "find WinPopup",
            "pref Level",
            "quit 0");
        // The PATH names a folder without programs, so the game must start without help from
        // system tools; it is started by its full path.
        Dictionary<string, string> env = NoDotnet(_dir.File("empty-path"));

        ProgramRun run = ReleaseFixture.Exec(Path.Combine(prefix, "bin", "longshot"), new[] { "--headless", "--exec", script }, env, _dir.Path, Limit);

        Assert.True(run.ExitCode == 0, run.Describe());
        // Split so that the plain Contains checks below compare whole lines, not parts of them.
        string[] lines = run.Stdout.Split('\n');
        Assert.Contains("scene 0 main menu", lines);
        Assert.Contains("GameManager.gunNum = 3", lines);
        Assert.Contains("scene 4 mission", lines);
        Assert.Contains("fired hit=L1Bottle3", lines);
        Assert.Contains(lines, l => l.StartsWith("found WinPopup active=true", StringComparison.Ordinal));
        // Last picks the reading made after the win: 1 was set, so 2 means the level was raised.
        Assert.Equal("pref Level = 2", lines.Last(l => l.StartsWith("pref Level", StringComparison.Ordinal)));
        // No --data-dir and no XDG_DATA_HOME: the saves are where Linux programs keep theirs.
        string saves = Path.Combine(env["HOME"], ".local", "share", "longshot", "sniper.prefs");
        Assert.True(File.Exists(saves), $"no save at {saves}\n{run.Describe()}");
    }

    [Fact]
    public void The_installed_linux_release_opens_its_window_and_takes_a_screenshot()
    {
        string prefix = InstallLinuxRelease();
        string shot = _dir.File("release-menu.png");
        string script = _dir.Write("shot.txt", "wait 3", "screenshot " + shot, "quit 0");
        // xvfb-run and the X server come from the system; the game itself finds no .NET there to use.
        Dictionary<string, string> env = NoDotnet("/usr/bin:/bin");

        // The game inherits this environment from xvfb-run, so it runs without .NET here as well.
        ProgramRun run = ReleaseFixture.Exec("xvfb-run",
            new[] { "-a", "-s", "-screen 0 1280x720x24", Path.Combine(prefix, "bin", "longshot"), "--data-dir", _dir.File("data"), "--exec", script },
            env, _dir.Path, Limit);

        Assert.True(run.ExitCode == 0, run.Describe());
        Assert.Contains("screenshot saved " + shot, run.Stdout, StringComparison.Ordinal);
        PngImage image = PngImage.Decode(File.ReadAllBytes(shot));
        Assert.Equal((1280, 720), (image.Width, image.Height));
        // The menu's sky, ground and panel, not a blank or one-colour frame.
        Assert.True(image.DistinctColours() > 500, $"{image.DistinctColours()} colours");
    }

    [Fact]
    public void The_release_names_the_version_from_the_version_file()
    {
        string prefix = InstallLinuxRelease();
        ProgramRun run = ReleaseFixture.Exec(Path.Combine(prefix, "bin", "longshot"), new[] { "--version" }, NoDotnet(_dir.File("empty-path")), _dir.Path, Limit);

        Assert.True(run.ExitCode == 0, run.Describe());
        // The whole output is compared, so an extra log line would fail the test. Exec ends each
        // line with \n.
        Assert.Equal($"Longshot {_release.Version}\n", run.Stdout);
    }

    [Fact]
    public void The_linux_installer_puts_the_program_menu_entry_metainfo_and_icons_under_the_prefix_and_removes_them_again()
    {
        // The download is kept because the uninstall below runs the same install.sh from it.
        string prefix = InstallLinuxRelease(keepDownload: true);

        string desktop = File.ReadAllText(Path.Combine(prefix, "share", "applications", AppId + ".desktop"));
        // The path has a space: the entry quotes it, as menus need.
        Assert.Contains($"Exec=\"{Path.Combine(prefix, "bin", "longshot")}\"\n", desktop, StringComparison.Ordinal);
        Assert.Contains($"Icon={AppId}\n", desktop, StringComparison.Ordinal);
        Assert.True(File.Exists(Path.Combine(prefix, "share", "metainfo", AppId + ".metainfo.xml")));
        // Each picture is decoded, so an icon placed in the folder of another size fails.
        foreach (int size in IconSizes)
        {
            string icon = Path.Combine(prefix, "share", "icons", "hicolor", $"{size}x{size}", "apps", AppId + ".png");
            PngImage png = PngImage.Decode(File.ReadAllBytes(icon));
            Assert.Equal((size, size), (png.Width, png.Height));
        }
        // A save is planted under the HOME the uninstaller is given, to prove that removing the
        // game leaves the player's progress alone.
        string saves = Path.Combine(_dir.Path, "home", ".local", "share", "longshot");
        Directory.CreateDirectory(saves);
        File.WriteAllText(Path.Combine(saves, "sniper.prefs"), "kept");

        string installer = Path.Combine(_dir.Path, "download", $"longshot-{_release.Version}-linux-x64", "install.sh");
        var plain = new Dictionary<string, string> { ["PATH"] = "/usr/bin:/bin", ["HOME"] = _dir.File("home") };
        ProgramRun remove = ReleaseFixture.Exec(installer, new[] { "--uninstall", prefix }, plain, _dir.Path, Limit);

        Assert.True(remove.ExitCode == 0, remove.Describe());
        // GetFiles ignores empty folders, so those may stay behind under the prefix. In bin
        // entries of any kind count, and bin itself must still exist, as listing a missing folder
        // throws.
        string[] left = Directory.GetFiles(prefix, "*", SearchOption.AllDirectories)
            .Concat(Directory.GetFileSystemEntries(Path.Combine(prefix, "bin"))).ToArray();
        Assert.Empty(left);
        Assert.Equal("kept", File.ReadAllText(Path.Combine(saves, "sniper.prefs")));
    }

    [Theory]
    [InlineData("relative/prefix")]
    [InlineData("")]
    public void The_linux_installer_refuses_a_prefix_that_is_not_an_absolute_path_and_writes_nothing(string prefix)
    {
        // The install is done only for the unpacked download that comes with it; its prefix is not
        // used.
        InstallLinuxRelease(keepDownload: true);
        string download = Path.Combine(_dir.Path, "download", $"longshot-{_release.Version}-linux-x64");
        var plain = new Dictionary<string, string> { ["PATH"] = "/usr/bin:/bin", ["HOME"] = _dir.File("home") };
        // This becomes the installer's current directory, where a relative prefix would end up, so
        // any file or folder in it afterwards betrays a write.
        string work = Path.Combine(_dir.Path, "work");
        Directory.CreateDirectory(work);

        ProgramRun run = ReleaseFixture.Exec(Path.Combine(download, "install.sh"), new[] { prefix }, plain, work, Limit);

        // Exactly 2 is expected, so a script that breaks with another code does not pass for a
        // refusal.
        Assert.Equal(2, run.ExitCode);
        Assert.Contains("absolute path", run.Stderr, StringComparison.Ordinal);
        Assert.Empty(Directory.GetFileSystemEntries(work));
    }

    /// <summary>
    /// Nothing from these packages is started, so the arm64 one can be checked on an x64 machine.
    /// </summary>
    public static TheoryData<string> LinuxRids => new() { "linux-x64", "linux-arm64" };

    [Theory]
    [MemberData(nameof(LinuxRids))]
    public void A_linux_tarball_holds_the_prefix_layout_with_a_self_contained_program_for_its_processor(string rid)
    {
        // The folder the release command leaves unpacked beside the packages, under the platform's
        // name.
        string top = Path.Combine(_release.Out, rid, $"longshot-{_release.Version}-{rid}");
        Assert.True(File.Exists(Package(rid, ".tar.gz")));
        string program = Path.Combine(top, "lib", "longshot", "Longshot");

        // LinkTarget is the text stored in the link. It must be relative: from bin it leads up to
        // the prefix and down into lib, wherever the prefix is placed.
        Assert.Equal("../lib/longshot/Longshot", new FileInfo(Path.Combine(top, "bin", "longshot")).LinkTarget);
        // Windows has no unix file modes and the call throws there, so the system is tested first.
        Assert.True(OperatingSystem.IsWindows() || File.GetUnixFileMode(program).HasFlag(UnixFileMode.UserExecute));
        // ELF machine codes: 0x3E is x86-64 and 0xB7 is AArch64.
        Assert.Equal(rid == "linux-x64" ? 0x3E : 0xB7, ElfMachine(program));
        AssertSelfContained(Path.Combine(top, "lib", "longshot"));
        if (rid == "linux-x64")
        {
            Assert.Equal(0x3E, ElfMachine(Path.Combine(top, "lib", "longshot", "libraylib.so")));
        }

        XDocument meta = XDocument.Load(Path.Combine(top, "share", "metainfo", AppId + ".metainfo.xml"));
        XElement component = meta.Root!;
        Assert.Equal("desktop-application", (string?)component.Attribute("type"));
        Assert.Equal(AppId, (string?)component.Element("id"));
        // The metainfo names its menu entry here, and the file of that name must exist, or
        // software centres could not link the two.
        string launchable = (string)component.Element("launchable")!;
        Assert.True(File.Exists(Path.Combine(top, "share", "applications", launchable)), launchable);
        // Element returns the first match, so the current version has to be the first release
        // listed.
        Assert.Equal(_release.Version, (string?)component.Element("releases")!.Element("release")!.Attribute("version"));

        string desktop = File.ReadAllText(Path.Combine(top, "share", "applications", launchable));
        Assert.Contains("Type=Application\n", desktop, StringComparison.Ordinal);
        // In the package the command is a bare name, since the prefix is not yet known; in an
        // installed copy it is the quoted full path.
        Assert.Contains("Exec=longshot\n", desktop, StringComparison.Ordinal);
        foreach (int size in IconSizes)
        {
            string icon = Path.Combine(top, "share", "icons", "hicolor", $"{size}x{size}", "apps", AppId + ".png");
            Assert.Equal((size, size), Dimensions(File.ReadAllBytes(icon)));
        }
    }

    [Fact]
    public void The_windows_zip_holds_a_self_contained_x64_program_with_the_icon_inside_and_raylib_beside_it()
    {
        using ZipArchive zip = ZipFile.OpenRead(Package("win-x64", ".zip"));
        // Zip entry names use forward slashes and are matched exactly, including case.
        byte[] exe = Read(zip, "Longshot/Longshot.exe");

        Assert.Equal((byte)'M', exe[0]);
        Assert.Equal((byte)'Z', exe[1]);
        // The 32-bit value at 0x3C is the offset of the PE header. Its signature takes 4 bytes, so
        // the machine code follows at pe + 4, and 0x8664 means x64.
        int pe = BinaryPrimitives.ReadInt32LittleEndian(exe.AsSpan(0x3C));
        Assert.Equal(0x8664, BinaryPrimitives.ReadUInt16LittleEndian(exe.AsSpan(pe + 4)));
        // The icon's images are in the executable's resources as they are in the icon file.
        byte[] large = File.ReadAllBytes(Path.Combine(_release.Root, "packaging", "icons", "longshot-256.png"));
        byte[] small = File.ReadAllBytes(Path.Combine(_release.Root, "packaging", "icons", "longshot-16.png"));
        // A byte-for-byte search, so the PNG files must be embedded unchanged; an icon converted
        // to another format on the way would not be found.
        Assert.True(exe.AsSpan().IndexOf(large) >= 0, "the 256 px icon is not in Longshot.exe");
        Assert.True(exe.AsSpan().IndexOf(small) >= 0, "the 16 px icon is not in Longshot.exe");
        Assert.NotNull(zip.GetEntry("Longshot/raylib.dll"));
        // This is the .NET runtime itself, which a self-contained program has to bring along.
        Assert.NotNull(zip.GetEntry("Longshot/coreclr.dll"));
        AssertSelfContained(JsonDocument.Parse(Read(zip, "Longshot/Longshot.runtimeconfig.json")));
    }

    /// <summary>
    /// The numbers are the Mach-O processor types for each package, as they stand in the program's
    /// header.
    /// </summary>
    public static TheoryData<string, uint> MacRids => new() { { "osx-x64", 0x01000007u }, { "osx-arm64", 0x0100000Cu } };

    [Theory]
    [MemberData(nameof(MacRids))]
    public void A_mac_zip_holds_an_app_bundle_whose_info_list_names_its_program_icon_and_version(string rid, uint cpu)
    {
        using ZipArchive zip = ZipFile.OpenRead(Package(rid, ".zip"));
        XDocument plist = XDocument.Parse(System.Text.Encoding.UTF8.GetString(Read(zip, "Longshot.app/Contents/Info.plist")));
        // The program and icon are looked up by the names in the property list, as the system
        // does, so a list and bundle that disagree fail.
        Dictionary<string, string> info = PlistStrings(plist);

        string executable = "Longshot.app/Contents/MacOS/" + info["CFBundleExecutable"];
        // After the shift, 0x40 is the owner's execute bit, octal 100.
        ZipArchiveEntry program = zip.GetEntry(executable) ?? throw new Xunit.Sdk.XunitException(executable + " is missing");
        // The unix mode lives in the entry's upper 16 attribute bits; the program must stay executable.
        Assert.True(((program.ExternalAttributes >> 16) & 0x40) != 0, $"{executable} is not executable in the zip");
        byte[] head = Read(zip, executable);
        // A 64-bit Mach-O file starts with this number, and the processor type follows at offset
        // 4. Another magic number, such as that of a universal binary, would fail here.
        Assert.Equal(0xFEEDFACFu, BinaryPrimitives.ReadUInt32LittleEndian(head));
        Assert.Equal(cpu, BinaryPrimitives.ReadUInt32LittleEndian(head.AsSpan(4)));
        Assert.Equal("APPL", info["CFBundlePackageType"]);
        Assert.Equal(_release.Version, info["CFBundleShortVersionString"]);
        Assert.Equal(AppId, info["CFBundleIdentifier"]);
        // The listed value is used as it stands, so it must be the full file name with its
        // extension.
        byte[] icns = Read(zip, "Longshot.app/Contents/Resources/" + info["CFBundleIconFile"]);
        Assert.Equal("icns", System.Text.Encoding.ASCII.GetString(icns, 0, 4));
        // An icns header is four letters and then the length of the entire file, big-endian, so a
        // truncated icon is caught.
        Assert.Equal(icns.Length, BinaryPrimitives.ReadInt32BigEndian(icns.AsSpan(4)));
        Assert.NotNull(zip.GetEntry("Longshot.app/Contents/MacOS/libraylib.dylib"));
        AssertSelfContained(JsonDocument.Parse(Read(zip, "Longshot.app/Contents/MacOS/Longshot.runtimeconfig.json")));
    }

    private static void AssertSelfContained(string folder) =>
        AssertSelfContained(JsonDocument.Parse(File.ReadAllBytes(Path.Combine(folder, "Longshot.runtimeconfig.json"))));

    /// <summary>A self-contained program lists the frameworks it carries ("includedFrameworks"), not ones to look for.</summary>
    private static void AssertSelfContained(JsonDocument runtimeConfig)
    {
        // GetProperty throws when the section is missing, so a malformed file fails too.
        JsonElement options = runtimeConfig.RootElement.GetProperty("runtimeOptions");
        // Both sides are checked: the carried frameworks must be listed, and neither form of a
        // reference to an installed framework may appear.
        Assert.True(options.TryGetProperty("includedFrameworks", out _), options.ToString());
        Assert.False(options.TryGetProperty("framework", out _) || options.TryGetProperty("frameworks", out _), options.ToString());
    }

    /// <summary>
    /// Copies the entry into memory, since the callers read at arbitrary offsets and an entry's
    /// stream only runs forward. A missing entry fails with its name.
    /// </summary>
    private static byte[] Read(ZipArchive zip, string name)
    {
        ZipArchiveEntry entry = zip.GetEntry(name) ?? throw new Xunit.Sdk.XunitException(name + " is missing from the zip");
        using Stream s = entry.Open();
        using var copy = new MemoryStream();
        s.CopyTo(copy);
        return copy.ToArray();
    }

    private static int ElfMachine(string file)
    {
        // The machine code is two bytes at offset 18, so 20 bytes are just enough; a shorter file
        // makes ReadExactly throw.
        byte[] head = new byte[20];
        using (FileStream s = File.OpenRead(file))
        {
            s.ReadExactly(head);
        }
        Assert.Equal(new byte[] { 0x7F, (byte)'E', (byte)'L', (byte)'F' }, head[..4]);
        return BinaryPrimitives.ReadUInt16LittleEndian(head.AsSpan(18));
    }

    /// <summary>
    /// Reads the size from the header without decoding the picture. After the 8-byte signature and
    /// the first chunk's length and type, 4 bytes each, the width stands at 16 and the height at
    /// 20, both big-endian.
    /// </summary>
    private static (int, int) Dimensions(byte[] png)
    {
        Assert.True(PngImage.HasSignature(png));
        return (BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(16)), BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(20)));
    }

    /// <summary>
    /// A property list's dict has keys and values as alternating siblings, so the loop takes them
    /// in pairs: items 0 and 1, then 2 and 3. Pairs whose value is not a string, such as an array
    /// or a boolean, are skipped, and looking one up later throws.
    /// </summary>
    private static Dictionary<string, string> PlistStrings(XDocument plist)
    {
        var result = new Dictionary<string, string>();
        List<XElement> items = plist.Root!.Element("dict")!.Elements().ToList();
        // Testing i + 1 keeps a last key without a value from reading past the end.
        for (int i = 0; i + 1 < items.Count; i += 2)
        {
            if (items[i].Name == "key" && items[i + 1].Name == "string")
            {
                result[items[i].Value] = items[i + 1].Value;
            }
        }
        return result;
    }
}
