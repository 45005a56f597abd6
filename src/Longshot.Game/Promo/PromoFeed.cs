using System.Buffers;
using System.Collections;
using System.Numerics;
using System.Text;
using Longshot.Engine.Core;
using Longshot.Engine.Net;
using Longshot.Engine.Physics2D;
using Longshot.Engine.Platform;
using Longshot.Engine.Rendering;
using Longshot.Engine.Scenes;
using Longshot.Engine.Timing;
using Longshot.Game.Ads;
using Longshot.Game.SceneRegistry;

namespace Longshot.Game.Promo;

/// <summary>
/// The cross-promotion feed: one long-lived component that fetches the list of promoted apps once per run,
/// drops the entries that are switched off or name this game itself, downloads the icons it can show and
/// reveals one icon placement per entry. It also opens and closes the more-games panel.
/// </summary>
/// <remarks>
/// <para>
/// The first instance survives every later scene load; a copy that a later scene brings along removes its
/// whole object when it is created. The feed's body is a compact JSON array of flat objects, read piece by
/// piece (see <see cref="ParseFeed"/>).
/// </para>
/// <para>
/// Failed requests (no network, a network error, a status other than 200) are tried again after a wait that
/// starts at <see cref="WaitTime"/> and grows by 1 s per attempt up to <see cref="MaxWaitTime"/> s, without a
/// limit on attempts; a failed request never retries at once, so a dead server is neither hammered nor spun
/// on.
/// </para>
/// <para>
/// The feed owns little memory and frame time whatever the server sends: it keeps at most
/// <see cref="MaxEntries"/> entries, downloads icons only for the entries that have a placement, at most
/// <see cref="DownloadsAtOnce"/> at a time, has them decoded and scaled to <see cref="IconPixels"/> off the
/// main thread, and makes the game's copies of at most as many as fit in <see cref="UploadBudgetMs"/> a frame
/// (always one).
/// </para>
/// </remarks>
public class PromoFeed : Behaviour
{
    /// <summary>Longest wait between feed attempts, and the longest poll period of the slots, in seconds.</summary>
    public const int MaxWaitTime = 10;

    // ---- Settings (filled from the settings file and the command line before the first scene) ----

    /// <summary>The feed address new instances take as their <see cref="FetchUrl"/>.</summary>
    public static string FeedUrl = "http://127.0.0.1:8765/feed.json";

    /// <summary>This game's own package identifier; feed entries naming it are dropped (exact comparison).</summary>
    public static string OwnBundleId = "com.longshot.sniper";

    /// <summary>The store's app-details page; an entry's page adds its package identifier as the "id" query value.</summary>
    public static string StoreDetailsUrl = "https://play.google.com/store/apps/details";

    /// <summary>The one live instance, or null.</summary>
    public static PromoFeed? ServerAdInstance;

    // ---- State ----

    /// <summary>The feed entries in feed order (after filtering, once processed).</summary>
    public List<IconAd> FetchedAds = new();

    /// <summary>False until a feed response has been processed.</summary>
    public bool AdsFetched;

    /// <summary>Seconds between feed attempts and the poll period of the icon slots; starts at 1, grows to at most 10.</summary>
    public int WaitTime = 1;

    /// <summary>Address of the feed.</summary>
    public string FetchUrl = FeedUrl;

    /// <summary>The more-games panel.</summary>
    public GameObject? AdsPanel;

    /// <summary>The icon placements; placement i belongs to entry i.</summary>
    public GameObject[] IconsPlacements = Array.Empty<GameObject>();

    /// <summary>The slot objects that show an icon, appended by the slots.</summary>
    public List<GameObject> AttachedObjects = new();

    /// <summary>True while the panel was opened by <see cref="MoreGamesClicked"/>.</summary>
    public bool CanvasActive;

    /// <summary>The button that opens the panel.</summary>
    public GameObject? MoreGamesButton;

    /// <summary>Most entries kept after filtering; the rest of a longer feed is dropped.</summary>
    public int MaxEntries = 100;

    /// <summary>Most icon downloads in flight at once.</summary>
    public int DownloadsAtOnce = 3;

    /// <summary>Icons are scaled down to fit within this many pixels a side (the size they are drawn at); 0 keeps their own size.</summary>
    public int IconPixels;

    /// <summary>Time a frame may spend making the game's copies of arrived icons, in milliseconds; one is always made.</summary>
    public float UploadBudgetMs = 2f;

    /// <summary>Icon downloads started so far.</summary>
    public int IconRequests { get; private set; }

    /// <summary>Icon downloads in flight now.</summary>
    public int IconsInFlight { get; private set; }

    /// <summary>Feed requests sent so far (diagnostics).</summary>
    public int FeedRequests { get; private set; }

    /// <summary>True when a response held a piece that is not a JSON object: processing ended there for the run.</summary>
    public bool FeedRejected { get; private set; }

    private Runtime? _runtime;
    private int _nextDownload;
    private int _uploadFrame = -1;
    private long _uploadSpent;

    private static readonly WaitForSeconds[] Waits = BuildWaits();

    protected override void Awake()
    {
        CanvasActive = false;
        PromoFeed? first = ServerAdInstance;
        if (SingleCopy.IsLaterCopy(this, first, first?._runtime))
        {
            SingleCopy.Remove(this);
            return;
        }
        ServerAdInstance = this;
        _runtime = Runtime.Current;
        DontDestroyOnLoad(GameObject);
        for (int i = 0; i < IconsPlacements.Length; i++)
        {
            IconsPlacements[i]?.SetActive(false);
        }
        StartCoroutine(GetRequest(FetchUrl));
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(ServerAdInstance, this))
        {
            ServerAdInstance = null;
        }
    }

    /// <summary>The live instance of the running game, or null (one left from an engine that has gone is no instance).</summary>
    public static PromoFeed? Current
    {
        get
        {
            PromoFeed? s = ServerAdInstance;
            return s != null && Runtime.HasCurrent && ReferenceEquals(s._runtime, Runtime.Current) ? s : null;
        }
    }

    /// <summary>A cached wait of <paramref name="seconds"/> (1 to 10), so the repeating waits allocate nothing.</summary>
    internal static WaitForSeconds Wait(int seconds) => Waits[Math.Clamp(seconds, 1, MaxWaitTime)];

    private static readonly string[] UnreachableMessages = BuildUnreachableMessages();

    private static string[] BuildUnreachableMessages()
    {
        var messages = new string[MaxWaitTime + 1];
        for (int i = 0; i <= MaxWaitTime; i++)
        {
            messages[i] = string.Create(System.Globalization.CultureInfo.InvariantCulture, $"promo feed: network unreachable, trying again in {i} s");
        }
        return messages;
    }

    private static WaitForSeconds[] BuildWaits()
    {
        var waits = new WaitForSeconds[MaxWaitTime + 1];
        for (int i = 0; i <= MaxWaitTime; i++)
        {
            waits[i] = new WaitForSeconds(i);
        }
        return waits;
    }

    // ---- Feed request cycle ----

    /// <summary>One feed request cycle for <paramref name="url"/>; a failed cycle starts the next one after its wait.</summary>
    public IEnumerator GetRequest(string url)
    {
        // Offline, the cycle waits and looks again in this same sequence with cached waits and messages:
        // a game left without a network allocates nothing per retry.
        while (!Network.IsReachable)
        {
            Log.Info(UnreachableMessages[Math.Clamp(WaitTime, 1, MaxWaitTime)]);
            yield return Wait(WaitTime);
            Lengthen();
        }
        FeedRequests++;
        HttpRequest request = Http.GetText(url);
        yield return request;
        if (!request.Succeeded || request.StatusCode != 200)
        {
            string what = request.Result == HttpResult.HttpError ? $"status {request.StatusCode}" : request.Error;
            Log.Info($"promo feed: {Http.Describe(url)}: {what}; trying again in {WaitTime} s");
            yield return Backoff();
            StartCoroutine(GetRequest(url));
            yield break;
        }
        if (!ParseFeed(request.Text ?? string.Empty, FetchedAds, out string problem))
        {
            FeedRejected = true;
            Log.Warning($"promo feed: {problem}; the feed is not used this run ({FetchedAds.Count} entries read before it)");
            yield break;
        }
        FilterAds(FetchedAds, OwnBundleId);
        int kept = Math.Max(0, MaxEntries);
        if (FetchedAds.Count > kept)
        {
            Log.Info($"promo feed: {FetchedAds.Count} entries, the first {kept} kept");
            FetchedAds.RemoveRange(kept, FetchedAds.Count - kept);
            FetchedAds.TrimExcess();
        }
        // Only entries with a placement can be shown, so only their icons are fetched, a few at a time.
        _nextDownload = 0;
        int lanes = Math.Min(Math.Max(1, DownloadsAtOnce), ShownEntries);
        for (int i = 0; i < lanes; i++)
        {
            StartCoroutine(DownloadLane());
        }
        AdsFetched = true;
        Log.Info($"promo feed: {FetchedAds.Count} entries");
        for (int i = 0; i < FetchedAds.Count && i < IconsPlacements.Length; i++)
        {
            IconsPlacements[i]?.SetActive(true);
        }
        if (FetchedAds.Count == 0)
        {
            AdsPanel?.SetActive(false);
        }
    }

    /// <summary>Waits <see cref="WaitTime"/> seconds, then lengthens the next wait by 1 s (up to 10 s).</summary>
    private IEnumerator Backoff()
    {
        yield return Wait(WaitTime);
        Lengthen();
    }

    private void Lengthen()
    {
        if (WaitTime <= MaxWaitTime - 1)
        {
            WaitTime++;
        }
    }

    /// <summary>
    /// Reads a feed body into <paramref name="into"/>. The body is cut at every "}"; the last piece (what
    /// follows the final "}") is dropped; every other piece loses its first character (the "[" or ",")
    /// and gets its "}" back, and is read as one JSON object into a new entry, appended in body order.
    /// The first piece that is not a JSON object ends the reading: the entries before it stay, and the
    /// result is false.
    /// </summary>
    public static bool ParseFeed(string body, List<IconAd> into, out string problem)
    {
        body ??= string.Empty;
        // The body's UTF-8 bytes go into a borrowed buffer: a large feed would otherwise cost a fresh
        // array on the large-object heap each time.
        byte[] buffer = ArrayPool<byte>.Shared.Rent(Encoding.UTF8.GetMaxByteCount(body.Length));
        try
        {
            ReadOnlySpan<byte> bytes = buffer.AsSpan(0, Encoding.UTF8.GetBytes(body, buffer));
            int start = 0;
            int piece = 0;
            for (int end = bytes.IndexOf((byte)'}'); end >= 0; end = Next(bytes, start))
            {
                int length = end - start;
                int skip = length == 0 ? 0 : FirstCharacterLength(bytes, start, length);
                // The piece without its first character, and the "}" that ended it.
                ReadOnlySpan<byte> json = bytes.Slice(start + skip, length - skip + 1);
                if (!IconAd.TryRead(json, out IconAd? ad, out string why))
                {
                    problem = $"piece {piece} of the body is not a JSON object ({why})";
                    return false;
                }
                into.Add(ad!);
                start = end + 1;
                piece++;
            }
            problem = string.Empty;
            return true;
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    /// <summary>Position of the next "}" at or after <paramref name="from"/>, or -1.</summary>
    private static int Next(ReadOnlySpan<byte> bytes, int from)
    {
        int i = bytes[from..].IndexOf((byte)'}');
        return i < 0 ? -1 : from + i;
    }

    /// <summary>Bytes of the UTF-8 character at <paramref name="at"/> (1 for a stray byte).</summary>
    private static int FirstCharacterLength(ReadOnlySpan<byte> bytes, int at, int available)
    {
        byte b = bytes[at];
        int n = b < 0xC0 ? 1 : b < 0xE0 ? 2 : b < 0xF0 ? 3 : 4;
        return Math.Min(n, available);
    }

    /// <summary>
    /// Removes, in place and keeping the order of the rest, every entry that is inactive and every entry whose
    /// <see cref="IconAd.BundleId"/> equals <paramref name="ownId"/> (exact, case-sensitive).
    /// </summary>
    public static void FilterAds(List<IconAd> ads, string? ownId)
    {
        int i = 0;
        while (i < ads.Count)
        {
            IconAd ad = ads[i];
            if (!ad.Active || string.Equals(ad.BundleId, ownId, StringComparison.Ordinal))
            {
                ads.RemoveAt(i);
            }
            else
            {
                i++;
            }
        }
    }

    // ---- Picture downloads ----

    /// <summary>The entries that have a placement, and so can be shown: the first ones, up to the number of placements.</summary>
    public int ShownEntries => Math.Min(FetchedAds.Count, IconsPlacements.Length);

    /// <summary>One download lane: fetches the icons of the shown entries one after another, taking the next one not yet taken.</summary>
    private IEnumerator DownloadLane()
    {
        while (_nextDownload < ShownEntries)
        {
            IconAd ad = FetchedAds[_nextDownload++];
            yield return GetTextureForAds(ad);
        }
    }

    /// <summary>Downloads the icon of <paramref name="ad"/>; on any error the entry stays not ready for the run.</summary>
    public IEnumerator GetTextureForAds(IconAd ad)
    {
        IconRequests++;
        IconsInFlight++;
        HttpRequest request = Http.GetPicture(ad.ImageLink ?? string.Empty, fitWithin: Math.Max(0, IconPixels));
        yield return request;
        IconsInFlight--;
        if (!request.Succeeded || request.Texture == null)
        {
            Log.Warning($"promo icon '{Printable(ad.BundleId)}': {Http.Describe(ad.ImageLink)}: {request.Error}");
            yield break;
        }
        // Icons that arrive together are taken in over several frames, each frame within its budget.
        while (!UploadTurn())
        {
            yield return null;
        }
        long start = System.Diagnostics.Stopwatch.GetTimestamp();
        Texture2D picture = request.Texture;
        var copy = new Texture2D(picture.Width, picture.Height, null, "promo icon");
        Buffer.BlockCopy(picture.Pixels, 0, copy.Pixels, 0, picture.Pixels.Length);
        copy.Apply();
        ad.MyTexture = copy;
        // A scaled-down icon keeps the world size of the picture it was made from.
        float perUnit = request.PictureWidth > 0 ? 100f * copy.Width / request.PictureWidth : 100f;
        ad.SpriteRunTime = new IconSprite(copy, new Rect(0f, 0f, copy.Width, copy.Height), new Vector2(0.5f, 0.5f), perUnit);
        ad.Ready = true;
        _uploadSpent += System.Diagnostics.Stopwatch.GetTimestamp() - start;
    }

    /// <summary>True when this frame may take in another icon: its first, or while the frame's budget lasts.</summary>
    private bool UploadTurn()
    {
        int frame = Time.FrameCount;
        if (frame != _uploadFrame)
        {
            _uploadFrame = frame;
            _uploadSpent = 0;
            return true;
        }
        return _uploadSpent < (long)(Math.Max(0f, UploadBudgetMs) / 1000.0 * System.Diagnostics.Stopwatch.Frequency);
    }

    // ---- Panel ----

    /// <summary>Opens the more-games panel when the list has entries (hiding the banner and the more-games button); otherwise only hides the panel.</summary>
    public void MoreGamesClicked()
    {
        if (FetchedAds.Count > 0)
        {
            AdsPanel?.SetActive(true);
            AdService.Instance?.HideBanner();
            CanvasActive = true;
            MoreGamesButton?.SetActive(false);
        }
        else
        {
            AdsPanel?.SetActive(false);
        }
    }

    /// <summary>Closes the panel, shows the banner and the more-games button again.</summary>
    public void CancelMoreGames()
    {
        AdsPanel?.SetActive(false);
        AdService.Instance?.ShowBanner();
        CanvasActive = false;
        MoreGamesButton?.SetActive(true);
    }

    public void ShowAdsPanel() => AdsPanel?.SetActive(true);

    public void HideAdsPanel() => AdsPanel?.SetActive(false);

    /// <summary>Loads scene 1 from scene 0, and scene 0 from any other.</summary>
    public void SwitchScene()
    {
        SceneManager scenes = Runtime.Current.SceneManager;
        scenes.LoadScene(scenes.ActiveIndex == 0 ? 1 : 0);
    }

    /// <summary>Shows entry <paramref name="index"/> on this object's sprite renderer, with a box collider sized to it.</summary>
    public void ShowAdIcon(int index)
    {
        if (index < 0 || index >= FetchedAds.Count)
        {
            return;
        }
        IconAd ad = FetchedAds[index];
        if (ad == null || !ad.Ready || ad.SpriteRunTime == null)
        {
            return;
        }
        BoxCollider2D? old = GetComponent<BoxCollider2D>();
        if (old != null)
        {
            DestroyImmediate(old);
        }
        SpriteRenderer? sprite = GetComponent<SpriteRenderer>();
        if (sprite == null)
        {
            Log.Warning($"{this}: no sprite renderer to show entry {index} on");
            return;
        }
        sprite.Texture = ad.SpriteRunTime.Texture;
        sprite.Size = ad.SpriteRunTime.WorldSize;
        sprite.Pivot = ad.SpriteRunTime.Pivot;
        GameObject.AddComponent<BoxCollider2D>().Size = ad.SpriteRunTime.WorldSize;
    }

    /// <summary>Outside text made safe for one log line: control characters replaced, at most 80 characters.</summary>
    internal static string Printable(string? text)
    {
        if (string.IsNullOrEmpty(text))
        {
            return string.Empty;
        }
        var b = new StringBuilder(Math.Min(text.Length, 80));
        for (int i = 0; i < text.Length && i < 80; i++)
        {
            b.Append(char.IsControl(text[i]) ? '?' : text[i]);
        }
        return b.ToString();
    }
}
