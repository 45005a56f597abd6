using System.Diagnostics;
using System.Globalization;
using System.Net.NetworkInformation;
using System.Net.Sockets;
using Longshot.Engine.Core;

namespace Longshot.Engine.Platform;

/// <summary>
/// Device queries and actions that touch the outside world: whether the network is reachable,
/// opening a web address in the browser, and the address of an app's store page.
/// </summary>
public static class Network
{
    /// <summary>How long a reachability answer is reused before the machine is asked again.</summary>
    public static readonly TimeSpan ReachabilityCacheTime = TimeSpan.FromSeconds(1);

    /// <summary>Longest address <see cref="OpenUrl"/> accepts.</summary>
    public const int MaxAddressLength = 2048;

    private const int RouteFlagUp = 0x0001;
    private const int RouteFlagReject = 0x0200;

    private static bool _cachedReachable;
    private static long _cachedAt;
    private static bool _hasCached;

    /// <summary>
    /// When set, answers <see cref="IsReachable"/> instead of the machine (tests, scripted offline runs).
    /// </summary>
    public static Func<bool>? ReachabilityOverride { get; set; }

    /// <summary>
    /// When set, receives the checked address instead of the browser being started (tests, hosts that
    /// open addresses their own way). Its result is what <see cref="OpenUrl"/> returns.
    /// </summary>
    public static Func<string, bool>? OpenUrlOverride { get; set; }

    /// <summary>
    /// The store's app-details page; <see cref="StorePageAddress"/> adds the package identifier as its
    /// "id" query value.
    /// </summary>
    public static string StoreDetailsPage { get; set; } = "https://play.google.com/store/apps/details";

    /// <summary>
    /// True when this machine can reach a network beyond itself: an interface that is up, is not the
    /// loopback, has a usable address, and carries a default route. The first question asks the machine; after
    /// that the last answer is given, and one older than a second is read again on the thread pool meanwhile.
    /// </summary>
    public static bool IsReachable
    {
        get
        {
            Func<bool>? over = ReachabilityOverride;
            if (over != null)
            {
                return over();
            }
            long now = Stopwatch.GetTimestamp();
            if (!Volatile.Read(ref _hasCached))
            {
                // The first question is answered by the machine at once.
                bool reachable = CheckMachine();
                Store(reachable, now);
                return reachable;
            }
            if (Stopwatch.GetElapsedTime(Volatile.Read(ref _cachedAt), now) >= ReachabilityCacheTime
                && Interlocked.CompareExchange(ref _refreshing, 1, 0) == 0)
            {
                // Later ones get the last answer while a fresh one is read on the thread pool: reading the
                // routes and interfaces is file work and some hundred kilobytes of garbage each time, which
                // a frame of the game asking again every few seconds should not pay.
                ThreadPool.UnsafeQueueUserWorkItem(Refresher.Instance, preferLocal: false);
            }
            if (Volatile.Read(ref _problem) != null)
            {
                Report(Interlocked.Exchange(ref _problem, null));
            }
            return Volatile.Read(ref _cachedReachable);
        }
    }

    /// <summary>Forgets the cached reachability answer, so the next query asks the machine.</summary>
    public static void ForgetReachability() => Volatile.Write(ref _hasCached, false);

    private static int _refreshing;
    private static string? _problem;

    private static void Store(bool reachable, long at)
    {
        Volatile.Write(ref _cachedReachable, reachable);
        Volatile.Write(ref _cachedAt, at);
        Volatile.Write(ref _hasCached, true);
    }

    /// <summary>The one work item that reads the machine's answer off the main thread (queued without allocating).</summary>
    private sealed class Refresher : IThreadPoolWorkItem
    {
        public static readonly Refresher Instance = new();

        public void Execute()
        {
            try
            {
                bool reachable = CheckMachine(out string? problem);
                Volatile.Write(ref _problem, problem);
                Store(reachable, Stopwatch.GetTimestamp());
            }
            finally
            {
                Volatile.Write(ref _refreshing, 0);
            }
        }
    }

    // ---- Reachability ----

    /// <summary>What the reachability check needs to know of one network interface.</summary>
    internal readonly record struct InterfaceInfo(string Name, bool Up, bool Loopback, bool HasIPv4, bool HasIPv6);

    private static bool CheckMachine() => CheckMachine(out string? problem) || Report(problem);

    /// <summary>Logs what went wrong reading the machine (on the thread that asks, never the pool's); false.</summary>
    private static bool Report(string? problem)
    {
        if (problem != null)
        {
            Log.Once("network-reachability", LogLevel.Warning, problem);
        }
        return false;
    }

    private static bool CheckMachine(out string? problem)
    {
        problem = null;
        try
        {
            if (OperatingSystem.IsLinux() && File.Exists("/proc/net/route"))
            {
                string ipv4 = File.ReadAllText("/proc/net/route");
                string? ipv6 = File.Exists("/proc/net/ipv6_route") ? File.ReadAllText("/proc/net/ipv6_route") : null;
                return Evaluate(ReadInterfaces(), ipv4, ipv6);
            }
            return NetworkInterface.GetIsNetworkAvailable();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NetworkInformationException)
        {
            problem = $"network reachability unknown ({e.Message}); treating the network as unreachable";
            return false;
        }
    }

    private static List<InterfaceInfo> ReadInterfaces()
    {
        var list = new List<InterfaceInfo>();
        foreach (NetworkInterface nic in NetworkInterface.GetAllNetworkInterfaces())
        {
            bool v4 = false;
            bool v6 = false;
            foreach (UnicastIPAddressInformation a in nic.GetIPProperties().UnicastAddresses)
            {
                if (a.Address.AddressFamily == AddressFamily.InterNetwork && !System.Net.IPAddress.IsLoopback(a.Address))
                {
                    v4 = true;
                }
                else if (a.Address.AddressFamily == AddressFamily.InterNetworkV6 && !a.Address.IsIPv6LinkLocal
                    && !System.Net.IPAddress.IsLoopback(a.Address))
                {
                    v6 = true;
                }
            }
            // Linux reports tunnels and point-to-point links as "unknown"; they carry traffic all the same.
            bool up = nic.OperationalStatus is OperationalStatus.Up or OperationalStatus.Unknown;
            list.Add(new InterfaceInfo(nic.Name, up, nic.NetworkInterfaceType == NetworkInterfaceType.Loopback, v4, v6));
        }
        return list;
    }

    /// <summary>
    /// Whether some interface that is up, not the loopback and holding an address of the route's family
    /// carries a default route, given the kernel's IPv4 and IPv6 route tables
    /// (the text of /proc/net/route and /proc/net/ipv6_route; null when absent).
    /// </summary>
    internal static bool Evaluate(IReadOnlyList<InterfaceInfo> interfaces, string? ipv4Routes, string? ipv6Routes)
    {
        foreach (string device in DefaultRouteDevicesV4(ipv4Routes))
        {
            if (Usable(interfaces, device, ipv6: false))
            {
                return true;
            }
        }
        foreach (string device in DefaultRouteDevicesV6(ipv6Routes))
        {
            if (Usable(interfaces, device, ipv6: true))
            {
                return true;
            }
        }
        return false;
    }

    private static bool Usable(IReadOnlyList<InterfaceInfo> interfaces, string device, bool ipv6)
    {
        for (int i = 0; i < interfaces.Count; i++)
        {
            InterfaceInfo nic = interfaces[i];
            if (string.Equals(nic.Name, device, StringComparison.Ordinal))
            {
                return nic.Up && !nic.Loopback && (ipv6 ? nic.HasIPv6 : nic.HasIPv4);
            }
        }
        return false;
    }

    /// <summary>Interfaces of the IPv4 table's working default routes (destination and mask 0, up, not a reject route).</summary>
    internal static List<string> DefaultRouteDevicesV4(string? table)
    {
        var devices = new List<string>();
        if (table == null)
        {
            return devices;
        }
        string[] lines = table.Split('\n');
        // The first line names the columns: Iface Destination Gateway Flags RefCnt Use Metric Mask ...
        for (int i = 1; i < lines.Length; i++)
        {
            string[] f = lines[i].Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            if (f.Length < 8)
            {
                continue;
            }
            if (!IsZeroHex(f[1]) || !IsZeroHex(f[7]) || !TryHex(f[3], out int flags))
            {
                continue;
            }
            if ((flags & RouteFlagUp) != 0 && (flags & RouteFlagReject) == 0)
            {
                devices.Add(f[0]);
            }
        }
        return devices;
    }

    /// <summary>Interfaces of the IPv6 table's working default routes (::/0, up, not a reject route).</summary>
    internal static List<string> DefaultRouteDevicesV6(string? table)
    {
        var devices = new List<string>();
        if (table == null)
        {
            return devices;
        }
        // Columns: destination, prefix length, source, source prefix length, next hop, metric, refcount, use, flags, device.
        foreach (string line in table.Split('\n'))
        {
            string[] f = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            if (f.Length < 10)
            {
                continue;
            }
            if (!IsZeroHex(f[0]) || !IsZeroHex(f[1]) || !TryHex(f[8], out int flags))
            {
                continue;
            }
            if ((flags & RouteFlagUp) != 0 && (flags & RouteFlagReject) == 0)
            {
                devices.Add(f[9]);
            }
        }
        return devices;
    }

    private static bool IsZeroHex(string s)
    {
        if (s.Length == 0)
        {
            return false;
        }
        for (int i = 0; i < s.Length; i++)
        {
            if (s[i] != '0')
            {
                return false;
            }
        }
        return true;
    }

    private static bool TryHex(string s, out int value)
    {
        bool ok = uint.TryParse(s, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out uint v);
        value = unchecked((int)v);
        return ok;
    }

    // ---- Opening addresses ----

    /// <summary>
    /// Checks that <paramref name="address"/> is an absolute http or https address with a host, no user
    /// name or password, no spaces or control characters and at most <see cref="MaxAddressLength"/>
    /// characters; gives it back in its canonical escaped form.
    /// </summary>
    public static bool TryCheckWebAddress(string? address, out string checkedAddress, out string problem)
    {
        checkedAddress = string.Empty;
        if (string.IsNullOrEmpty(address))
        {
            problem = "the address is empty";
            return false;
        }
        if (address.Length > MaxAddressLength)
        {
            problem = $"the address is longer than {MaxAddressLength} characters";
            return false;
        }
        for (int i = 0; i < address.Length; i++)
        {
            char c = address[i];
            if (c <= ' ' || c == '\u007F' || char.IsWhiteSpace(c) || char.IsControl(c))
            {
                problem = "the address holds a space or a control character";
                return false;
            }
        }
        if (!Uri.TryCreate(address, UriKind.Absolute, out Uri? uri))
        {
            problem = "the address is not an absolute address";
            return false;
        }
        if (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps)
        {
            problem = $"only http and https addresses are opened, not '{uri.Scheme}'";
            return false;
        }
        if (string.IsNullOrEmpty(uri.Host))
        {
            problem = "the address has no host";
            return false;
        }
        if (uri.UserInfo.Length > 0)
        {
            problem = "the address carries a user name or password";
            return false;
        }
        checkedAddress = uri.AbsoluteUri;
        problem = string.Empty;
        return true;
    }

    /// <summary>
    /// Opens a web address in the device's browser. Anything but a plain http or https address is refused
    /// and logged. The browser is started as a program with the address as its single argument, never
    /// through a shell; with no window (headless runs) the address is only logged.
    /// </summary>
    /// <returns>True when the address was handed on.</returns>
    public static bool OpenUrl(string? address)
    {
        if (!TryCheckWebAddress(address, out string safe, out string problem))
        {
            Log.Warning($"open url refused: {problem}");
            return false;
        }
        Func<string, bool>? over = OpenUrlOverride;
        if (over != null)
        {
            return over(safe);
        }
        if (!Runtime.HasCurrent || Runtime.Current.Headless)
        {
            Log.Info($"open url {safe} (no window: not opened)");
            return true;
        }
        ProcessStartInfo? info = BrowserLauncher(Storage.SaveLocation.CurrentPlatform, safe, Environment.SystemDirectory);
        if (info == null)
        {
            Log.Warning($"open url {safe}: opening addresses is not supported on this system");
            return false;
        }
        string opener = info.FileName;
        try
        {
            var process = new Process { StartInfo = info };
            // The opener's chatter is read and dropped, so it stays out of the game's own output.
            process.OutputDataReceived += static (_, _) => { };
            process.ErrorDataReceived += static (_, _) => { };
            process.Start();
            process.StandardInput.Close();
            process.BeginOutputReadLine();
            process.BeginErrorReadLine();
            Log.Info($"open url {safe}");
            return true;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            Log.Warning($"open url {safe}: could not start {opener}: {e.Message}");
            return false;
        }
    }

    /// <summary>
    /// How <paramref name="platform"/> hands a checked web address to the user's browser: a program started
    /// directly (never a shell) with the address as its one and last argument: <c>xdg-open</c> on Linux,
    /// <c>open</c> on macOS, and on Windows the shell's URL handler through <c>rundll32.exe</c> from
    /// <paramref name="systemDirectory"/> (a full path, so no program of the same name elsewhere is
    /// found first). Null for an address that is not a plain http or https address, or on Windows without a
    /// system folder.
    /// </summary>
    public static ProcessStartInfo? BrowserLauncher(Storage.HostPlatform platform, string address, string? systemDirectory)
    {
        if (!TryCheckWebAddress(address, out string safe, out _))
        {
            return null;
        }
        ProcessStartInfo info;
        switch (platform)
        {
            case Storage.HostPlatform.Windows:
                if (string.IsNullOrWhiteSpace(systemDirectory))
                {
                    return null;
                }
                info = new ProcessStartInfo(systemDirectory.TrimEnd('\\', '/') + "\\rundll32.exe");
                info.ArgumentList.Add("url.dll,FileProtocolHandler");
                break;
            case Storage.HostPlatform.MacOS:
                info = new ProcessStartInfo("open");
                break;
            default:
                info = new ProcessStartInfo("xdg-open");
                break;
        }
        info.ArgumentList.Add(safe);
        info.UseShellExecute = false;
        info.RedirectStandardInput = true;
        info.RedirectStandardOutput = true;
        info.RedirectStandardError = true;
        info.CreateNoWindow = true;
        return info;
    }

    /// <summary>
    /// The store page of the app <paramref name="packageId"/>: <see cref="StoreDetailsPage"/> with the
    /// identifier escaped as its "id" query value. Null (and logged) for an empty identifier or a store
    /// page setting that is not a web address.
    /// </summary>
    public static string? StorePageAddress(string? packageId)
    {
        if (string.IsNullOrWhiteSpace(packageId))
        {
            Log.Warning("store page: no package identifier");
            return null;
        }
        string page = StoreDetailsPage;
        if (!TryCheckWebAddress(page, out _, out string problem))
        {
            Log.Warning($"store page: the store address setting is unusable ({problem})");
            return null;
        }
        string separator = !page.Contains('?', StringComparison.Ordinal) ? "?"
            : page.EndsWith('?') || page.EndsWith('&') ? string.Empty
            : "&";
        return page + separator + "id=" + Uri.EscapeDataString(packageId.Trim());
    }
}
