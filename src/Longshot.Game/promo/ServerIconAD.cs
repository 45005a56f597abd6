using System.Collections;
using System.Numerics;
using System.Text;
using Longshot.Engine;
using Longshot.Engine.Net;

namespace Longshot.Game;

/// <summary>
/// The cross-promotion feed: one long-lived component that fetches the list of promoted apps once per run,
/// drops the entries that are switched off or name this game itself, downloads each remaining entry's icon
/// into memory and reveals one icon placement per entry. It also opens and closes the more-games panel.
/// <para>
/// The first instance survives every later scene load; a copy that a later scene brings along removes its
/// whole object when it is created. The feed's body is a compact JSON array of flat objects, read piece by
/// piece (see <see cref="ParseFeed"/>).
/// </para>
/// <para>
/// Failed requests (no network, a network error, a status other than 200) are tried again after a wait that
/// starts at <see cref="waitTime"/> and grows by 1 s per attempt up to <see cref="maxWaitTime"/> s, without a
/// limit on attempts; a failed request never retries at once, so a dead server is neither hammered nor
/// spun on.
/// </para>
/// </summary>
public class ServerIconAD : Behaviour
{
    /// <summary>Longest wait between feed attempts, and the longest poll period of the slots, in seconds.</summary>
    public const int maxWaitTime = 10;

    // ---- Settings (filled from the settings file and the command line before the first scene) ----

    /// <summary>The feed address new instances take as their <see cref="fetchURL"/>.</summary>
    public static string feedUrl = "http://127.0.0.1:8765/feed.json";

    /// <summary>This game's own package identifier; feed entries naming it are dropped (exact comparison).</summary>
    public static string ownBundleId = "com.longshot.sniper";

    /// <summary>The store's app-details page; an entry's page adds its package identifier as the "id" query value.</summary>
    public static string storeDetailsUrl = "https://play.google.com/store/apps/details";

    /// <summary>The one live instance, or null.</summary>
    public static ServerIconAD? serverAdInstance;

    // ---- State ----

    /// <summary>The feed entries in feed order (after filtering, once processed).</summary>
    public List<IconAd> fetchedAds = new();

    /// <summary>False until a feed response has been processed.</summary>
    public bool adsFetched;

    /// <summary>Seconds between feed attempts and the poll period of the icon slots; starts at 1, grows to at most 10.</summary>
    public int waitTime = 1;

    /// <summary>Address of the feed.</summary>
    public string fetchURL = feedUrl;

    /// <summary>The more-games panel.</summary>
    public GameObject? AdsPanel;

    /// <summary>The icon placements; placement i belongs to entry i.</summary>
    public GameObject[] iconsPlacements = Array.Empty<GameObject>();

    /// <summary>The slot objects that show an icon, appended by the slots.</summary>
    public List<GameObject> attachedObjects = new();

    /// <summary>True while the panel was opened by <see cref="MoreGamesClicked"/>.</summary>
    public bool canvasActive;

    /// <summary>The button that opens the panel.</summary>
    public GameObject? moreGamesButton;

    /// <summary>Feed requests sent so far (diagnostics).</summary>
    public int feedRequests { get; private set; }

    /// <summary>True when a response held a piece that is not a JSON object: processing ended there for the run.</summary>
    public bool feedRejected { get; private set; }

    private Runtime? _runtime;

    private static readonly WaitForSeconds[] Waits = BuildWaits();

    protected override void Awake()
    {
        canvasActive = false;
        ServerIconAD? first = serverAdInstance;
        if (SingleCopy.IsLaterCopy(this, first, first?._runtime))
        {
            SingleCopy.Remove(this);
            return;
        }
        serverAdInstance = this;
        _runtime = Runtime.Current;
        DontDestroyOnLoad(GameObject);
        for (int i = 0; i < iconsPlacements.Length; i++)
        {
            iconsPlacements[i]?.SetActive(false);
        }
        StartCoroutine(GetRequest(fetchURL));
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(serverAdInstance, this))
        {
            serverAdInstance = null;
        }
    }

    /// <summary>The live instance of the running game, or null (one left from an engine that has gone is no instance).</summary>
    public static ServerIconAD? Current
    {
        get
        {
            ServerIconAD? s = serverAdInstance;
            return s != null && Runtime.HasCurrent && ReferenceEquals(s._runtime, Runtime.Current) ? s : null;
        }
    }

    /// <summary>A cached wait of <paramref name="seconds"/> (1 to 10), so the repeating waits allocate nothing.</summary>
    internal static WaitForSeconds Wait(int seconds) => Waits[Math.Clamp(seconds, 1, maxWaitTime)];

    private static WaitForSeconds[] BuildWaits()
    {
        var waits = new WaitForSeconds[maxWaitTime + 1];
        for (int i = 0; i <= maxWaitTime; i++)
        {
            waits[i] = new WaitForSeconds(i);
        }
        return waits;
    }

    // ---- Feed request cycle ----

    /// <summary>One feed request cycle for <paramref name="url"/>; a failed cycle starts the next one after its wait.</summary>
    public IEnumerator GetRequest(string url)
    {
        if (!Network.IsReachable)
        {
            Log.Info($"promo feed: network unreachable, trying again in {waitTime} s");
            yield return Backoff();
            StartCoroutine(GetRequest(url));
            yield break;
        }
        feedRequests++;
        HttpRequest request = Http.GetText(url);
        yield return request;
        if (!request.Succeeded || request.StatusCode != 200)
        {
            string what = request.Result == HttpResult.HttpError ? $"status {request.StatusCode}" : request.Error;
            Log.Info($"promo feed: {Http.Describe(url)}: {what}; trying again in {waitTime} s");
            yield return Backoff();
            StartCoroutine(GetRequest(url));
            yield break;
        }
        if (!ParseFeed(request.Text ?? string.Empty, fetchedAds, out string problem))
        {
            feedRejected = true;
            Log.Warning($"promo feed: {problem}; the feed is not used this run ({fetchedAds.Count} entries read before it)");
            yield break;
        }
        FilterAds(fetchedAds, ownBundleId);
        for (int i = 0; i < fetchedAds.Count; i++)
        {
            StartCoroutine(GetTextureForAds(fetchedAds[i]));
        }
        adsFetched = true;
        Log.Info($"promo feed: {fetchedAds.Count} entries");
        for (int i = 0; i < fetchedAds.Count && i < iconsPlacements.Length; i++)
        {
            iconsPlacements[i]?.SetActive(true);
        }
        if (fetchedAds.Count == 0)
        {
            AdsPanel?.SetActive(false);
        }
    }

    /// <summary>Waits <see cref="waitTime"/> seconds, then lengthens the next wait by 1 s (up to 10 s).</summary>
    private IEnumerator Backoff()
    {
        yield return Wait(waitTime);
        if (waitTime <= maxWaitTime - 1)
        {
            waitTime++;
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
        byte[] bytes = Encoding.UTF8.GetBytes(body ?? string.Empty);
        int start = 0;
        int piece = 0;
        for (int end = Array.IndexOf(bytes, (byte)'}'); end >= 0; end = Array.IndexOf(bytes, (byte)'}', start))
        {
            int length = end - start;
            int skip = length == 0 ? 0 : FirstCharacterLength(bytes, start, length);
            // The piece without its first character, and the "}" that ended it.
            ReadOnlySpan<byte> json = bytes.AsSpan(start + skip, length - skip + 1);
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

    /// <summary>Bytes of the UTF-8 character at <paramref name="at"/> (1 for a stray byte).</summary>
    private static int FirstCharacterLength(byte[] bytes, int at, int available)
    {
        byte b = bytes[at];
        int n = b < 0xC0 ? 1 : b < 0xE0 ? 2 : b < 0xF0 ? 3 : 4;
        return Math.Min(n, available);
    }

    /// <summary>
    /// Removes, in place and keeping the order of the rest, every entry that is inactive and every entry whose
    /// <see cref="IconAd.bundle_id"/> equals <paramref name="ownId"/> (exact, case-sensitive).
    /// </summary>
    public static void FilterAds(List<IconAd> ads, string? ownId)
    {
        int i = 0;
        while (i < ads.Count)
        {
            IconAd ad = ads[i];
            if (!ad.active || string.Equals(ad.bundle_id, ownId, StringComparison.Ordinal))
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

    /// <summary>Downloads the icon of <paramref name="ad"/>; on any error the entry stays not ready for the run.</summary>
    public IEnumerator GetTextureForAds(IconAd ad)
    {
        HttpRequest request = Http.GetPicture(ad.image_link ?? string.Empty);
        yield return request;
        if (!request.Succeeded || request.Texture == null)
        {
            Log.Warning($"promo icon '{Printable(ad.bundle_id)}': {Http.Describe(ad.image_link)}: {request.Error}");
            yield break;
        }
        Texture2D picture = request.Texture;
        var copy = new Texture2D(picture.Width, picture.Height, null, "promo icon");
        Buffer.BlockCopy(picture.Pixels, 0, copy.Pixels, 0, picture.Pixels.Length);
        copy.Apply();
        ad.myTexture = copy;
        ad.spriteRunTime = new IconSprite(copy, new Rect(0f, 0f, copy.Width, copy.Height), new Vector2(0.5f, 0.5f), 100f);
        ad.ready = true;
    }

    // ---- Panel ----

    /// <summary>Opens the more-games panel when the list has entries (hiding the banner and the more-games button); otherwise only hides the panel.</summary>
    public void MoreGamesClicked()
    {
        if (fetchedAds.Count > 0)
        {
            AdsPanel?.SetActive(true);
            AdService.instance?.hideBanner();
            canvasActive = true;
            moreGamesButton?.SetActive(false);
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
        AdService.instance?.showBanner();
        canvasActive = false;
        moreGamesButton?.SetActive(true);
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
        if (index < 0 || index >= fetchedAds.Count)
        {
            return;
        }
        IconAd ad = fetchedAds[index];
        if (ad == null || !ad.ready || ad.spriteRunTime == null)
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
        sprite.Texture = ad.spriteRunTime.texture;
        sprite.Size = ad.spriteRunTime.worldSize;
        sprite.Pivot = ad.spriteRunTime.pivot;
        GameObject.AddComponent<BoxCollider2D>().Size = ad.spriteRunTime.worldSize;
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
