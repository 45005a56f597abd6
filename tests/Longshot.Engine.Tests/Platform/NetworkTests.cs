using Longshot.Engine.Core;
using Longshot.Engine.Platform;

namespace Longshot.Engine.Tests.Platform;

public sealed class NetworkTests : IDisposable
{
    private const string RouteHeader = "Iface\tDestination\tGateway \tFlags\tRefCnt\tUse\tMetric\tMask\t\tMTU\tWindow\tIRTT\n";

    // The default route of a typical machine, and its own subnet.
    private const string DefaultViaEth0 = RouteHeader
        + "eth0\t00000000\t010200C0\t0003\t0\t0\t0\t00000000\t0\t0\t0\n"
        + "eth0\t000200C0\t00000000\t0001\t0\t0\t0\t00FFFFFF\t0\t0\t0\n";

    private const string SubnetOnly = RouteHeader
        + "eth0\t000200C0\t00000000\t0001\t0\t0\t0\t00FFFFFF\t0\t0\t0\n";

    // The kernel's unreachable default on the loopback, present on every machine, and a real one on wlan0.
    private const string Ipv6LoopbackReject =
        "00000000000000000000000000000000 00 00000000000000000000000000000000 00 00000000000000000000000000000000 ffffffff 00000001 00000000 00200200       lo\n";

    private const string Ipv6DefaultViaWlan =
        "fe800000000000000000000000000000 40 00000000000000000000000000000000 00 00000000000000000000000000000000 00000100 00000002 00000000 00000001     wlan0\n"
        + "00000000000000000000000000000000 00 00000000000000000000000000000000 00 fe800000000000000000000000000001 00000400 00000002 00000000 00000003     wlan0\n"
        + Ipv6LoopbackReject;

    // Interfaces as "name:flags", flags u = up, l = loopback, 4 / 6 = has a usable IPv4 / IPv6 address.
    private const string Lo = "lo:ul46";

    private static Network.InterfaceInfo[] Interfaces(string layout)
    {
        var list = new List<Network.InterfaceInfo>();
        foreach (string entry in layout.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            string[] parts = entry.Split(':');
            string f = parts[1];
            list.Add(new Network.InterfaceInfo(parts[0], f.Contains('u'), f.Contains('l'), f.Contains('4'), f.Contains('6')));
        }
        return list.ToArray();
    }

    public void Dispose()
    {
        Network.ReachabilityOverride = null;
        Network.OpenUrlOverride = null;
        Network.StoreDetailsPage = "https://play.google.com/store/apps/details";
    }

    public static TheoryData<string, string, string?, string?, bool> RouteCases => new()
    {
        { "default route on an up interface with an address", Lo + " eth0:u4", DefaultViaEth0, Ipv6LoopbackReject, true },
        { "only the local subnet, no default route", Lo + " eth0:u4", SubnetOnly, Ipv6LoopbackReject, false },
        { "default route but the interface is down", Lo + " eth0:4", DefaultViaEth0, null, false },
        { "default route but the interface has no IPv4 address", Lo + " eth0:u6", DefaultViaEth0, null, false },
        { "default route through an interface that does not exist", Lo, DefaultViaEth0, null, false },
        { "a default route on the loopback does not count", Lo, RouteHeader + "lo\t00000000\t00000000\t0001\t0\t0\t0\t00000000\t0\t0\t0\n", null, false },
        { "a reject default route does not count", Lo + " eth0:u4", RouteHeader + "eth0\t00000000\t00000000\t0201\t0\t0\t0\t00000000\t0\t0\t0\n", null, false },
        { "a default route that is not up does not count", Lo + " eth0:u4", RouteHeader + "eth0\t00000000\t010200C0\t0002\t0\t0\t0\t00000000\t0\t0\t0\n", null, false },
        { "IPv6 only: default via wlan0 with a global address", Lo + " wlan0:u6", RouteHeader, Ipv6DefaultViaWlan, true },
        { "IPv6 default via wlan0 that has only a link-local address", Lo + " wlan0:u", RouteHeader, Ipv6DefaultViaWlan, false },
        { "no route tables at all", Lo + " eth0:u4", null, null, false },
        { "garbage in the tables", Lo + " eth0:u4", "eth0 zz\n\n\t\t\nnot a table", "1 2 3\n", false },
    };

    [Theory]
    [MemberData(nameof(RouteCases))]
    public void Reachable_needs_an_up_interface_with_an_address_that_carries_a_default_route(
        string situation, string interfaces, string? ipv4, string? ipv6, bool reachable)
    {
        Assert.True(reachable == Network.Evaluate(Interfaces(interfaces), ipv4, ipv6), situation);
    }

    [Fact]
    public void The_override_answers_instead_of_the_machine_and_the_machine_check_is_stable()
    {
        Network.ReachabilityOverride = () => false;
        Assert.False(Network.IsReachable);
        Network.ReachabilityOverride = () => true;
        Assert.True(Network.IsReachable);

        Network.ReachabilityOverride = null;
        Network.ForgetReachability();
        bool first = Network.IsReachable;
        Assert.Equal(first, Network.IsReachable);
    }

    [Theory]
    [InlineData("https://example.com/privacy", "https://example.com/privacy")]
    [InlineData("http://example.com", "http://example.com/")]
    [InlineData("HTTPS://Example.com/a?b=c%20d", "https://example.com/a?b=c%20d")]
    public void Web_addresses_are_opened_in_their_canonical_form(string address, string opened)
    {
        var seen = new List<string>();
        Network.OpenUrlOverride = a =>
        {
            seen.Add(a);
            return true;
        };

        Assert.True(Network.OpenUrl(address));
        Assert.Equal(opened, Assert.Single(seen));
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("example.com")]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("market://details?id=com.example")]
    [InlineData("https://example.com/a b")]
    [InlineData("https://example.com/\n--help")]
    [InlineData("https://user:secret@example.com/")]
    [InlineData("-https://example.com")]
    [InlineData("/tmp/x.html")]
    public void Anything_but_a_plain_web_address_is_refused_and_nothing_is_opened(string? address)
    {
        bool opened = false;
        Network.OpenUrlOverride = _ =>
        {
            opened = true;
            return true;
        };
        var lines = new List<string>();
        void Sink(LogLevel level, string line) => lines.Add(line);
        bool wrote = Log.WriteToConsole;
        Log.WriteToConsole = false;
        Log.AddSink(Sink);
        try
        {
            Assert.False(Network.OpenUrl(address));
        }
        finally
        {
            Log.RemoveSink(Sink);
            Log.WriteToConsole = wrote;
        }

        Assert.False(opened);
        string line = Assert.Single(lines);
        Assert.StartsWith("open url refused", line, StringComparison.Ordinal);
        Assert.DoesNotContain("secret", line, StringComparison.Ordinal);
    }

    [Fact]
    public void An_overlong_address_is_refused()
    {
        Assert.False(Network.TryCheckWebAddress("https://example.com/" + new string('a', Network.MaxAddressLength), out _, out string problem));
        Assert.Contains("longer", problem, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("https://play.google.com/store/apps/details", "com.longshot.sniper", "https://play.google.com/store/apps/details?id=com.longshot.sniper")]
    [InlineData("https://store.example/app?lang=en", "com.x", "https://store.example/app?lang=en&id=com.x")]
    [InlineData("https://store.example/app?", "com.x", "https://store.example/app?id=com.x")]
    [InlineData("https://store.example/app", "a b&c=d#e/f", "https://store.example/app?id=a%20b%26c%3Dd%23e%2Ff")]
    public void The_store_page_carries_the_package_id_as_an_escaped_query_value(string page, string packageId, string expected)
    {
        Network.StoreDetailsPage = page;

        Assert.Equal(expected, Network.StorePageAddress(packageId));
    }

    [Theory]
    [InlineData("https://play.google.com/store/apps/details", "")]
    [InlineData("https://play.google.com/store/apps/details", "  ")]
    [InlineData("ftp://store.example/app", "com.x")]
    public void A_store_page_needs_a_package_id_and_a_web_store_address(string page, string packageId)
    {
        Network.StoreDetailsPage = page;
        bool wrote = Log.WriteToConsole;
        Log.WriteToConsole = false;
        try
        {
            Assert.Null(Network.StorePageAddress(packageId));
        }
        finally
        {
            Log.WriteToConsole = wrote;
        }
    }

    [Fact]
    public void Without_a_window_a_checked_address_is_logged_not_launched()
    {
        var runtime = new Runtime();
        Assert.True(runtime.Headless);
        var lines = new List<string>();
        void Sink(LogLevel level, string line) => lines.Add(line);
        bool wrote = Log.WriteToConsole;
        Log.WriteToConsole = false;
        Log.AddSink(Sink);
        try
        {
            Assert.True(Network.OpenUrl("https://example.com/page"));
        }
        finally
        {
            Log.RemoveSink(Sink);
            Log.WriteToConsole = wrote;
        }

        Assert.Equal("open url https://example.com/page (no window: not opened)", Assert.Single(lines));
    }

    // Each row: the platform, the program the browser is started through, and the arguments before the address.
    [Theory]
    [InlineData(Longshot.Engine.Storage.HostPlatform.Linux, "xdg-open", "")]
    [InlineData(Longshot.Engine.Storage.HostPlatform.MacOS, "open", "")]
    [InlineData(Longshot.Engine.Storage.HostPlatform.Windows, @"C:\Windows\System32\rundll32.exe", "url.dll,FileProtocolHandler")]
    public void Each_platform_starts_its_browser_opener_directly_with_the_address_as_the_last_single_argument(
        Longshot.Engine.Storage.HostPlatform platform, string program, string before)
    {
        // Characters a shell would act on, and an ampersand a command line would split at.
        const string address = "https://example.com/a?b=1&c=$(reboot);d=`id`|e&f=\"g\"";
        System.Diagnostics.ProcessStartInfo? info = Network.BrowserLauncher(platform, address, @"C:\Windows\System32\");

        Assert.NotNull(info);
        Assert.False(info.UseShellExecute);
        Assert.Equal(program, info.FileName);
        Assert.Equal(string.Empty, info.Arguments);
        string[] expected = before.Length == 0 ? new[] { new Uri(address).AbsoluteUri } : new[] { before, new Uri(address).AbsoluteUri };
        Assert.Equal(expected, info.ArgumentList);
        Assert.StartsWith("https://example.com/a?b=1&c=", info.ArgumentList[^1], StringComparison.Ordinal);
        Assert.DoesNotContain(' ', info.ArgumentList[^1]);
    }

    [Theory]
    [InlineData(Longshot.Engine.Storage.HostPlatform.Linux, "file:///etc/passwd", "/sys")]
    [InlineData(Longshot.Engine.Storage.HostPlatform.MacOS, "-a Calculator", "/sys")]
    [InlineData(Longshot.Engine.Storage.HostPlatform.Windows, "javascript:alert(1)", @"C:\Windows\System32")]
    [InlineData(Longshot.Engine.Storage.HostPlatform.Windows, "https://example.com/", null)]
    public void No_opener_is_made_for_anything_but_a_web_address_or_without_a_windows_system_folder(
        Longshot.Engine.Storage.HostPlatform platform, string address, string? systemDirectory)
    {
        Assert.Null(Network.BrowserLauncher(platform, address, systemDirectory));
    }
}
