using System.Buffers;
using System.Net;
using System.Text;
using Longshot.Engine.Core;
using Longshot.Engine.Rendering;

namespace Longshot.Engine.Net;

/// <summary>
/// HTTP GET of text and of pictures for game code. Requests run on background threads; their results
/// are handed back through the runtime's <see cref="MainThreadQueue"/> and become visible at the start
/// of a frame, on the main thread. Every request has a timeout and a size cap, and pictures a cap on
/// width and height; only http and https addresses are fetched.
/// </summary>
public static class Http
{
    private static readonly Lazy<HttpClient> Client = new(CreateClient, LazyThreadSafetyMode.ExecutionAndPublication);

    private static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: false);

    /// <summary>Starts a GET whose body is read as UTF-8 text.</summary>
    public static HttpRequest GetText(string url, Action<HttpRequest>? completed = null, HttpLimits? limits = null) =>
        Start(url, picture: false, limits, completed);

    /// <summary>
    /// Starts a GET whose body is decoded as a PNG picture into an RGBA8 texture; with
    /// <paramref name="fitWithin"/> above 0, a larger picture is scaled down to fit within that many pixels a
    /// side, off the main thread like the decoding.
    /// </summary>
    public static HttpRequest GetPicture(string url, Action<HttpRequest>? completed = null, HttpLimits? limits = null, int fitWithin = 0) =>
        Start(url, picture: true, limits, completed, fitWithin);

    /// <summary>An address as it may appear in the log: scheme, host, port and path, without query, fragment or user.</summary>
    public static string Describe(string? url)
    {
        if (url == null || !Uri.TryCreate(url, UriKind.Absolute, out Uri? uri))
        {
            return "(not an address)";
        }
        return uri.IsDefaultPort ? $"{uri.Scheme}://{uri.Host}{uri.AbsolutePath}" : $"{uri.Scheme}://{uri.Host}:{uri.Port}{uri.AbsolutePath}";
    }

    private static HttpRequest Start(string url, bool picture, HttpLimits? limits, Action<HttpRequest>? completed, int fitWithin = 0)
    {
        var request = new HttpRequest(url ?? string.Empty, picture, limits ?? HttpLimits.Default, completed, Math.Max(0, fitWithin));
        MainThreadQueue queue = Runtime.Current.MainThread;
        queue.BeginWork();
        if (!Uri.TryCreate(request.Url, UriKind.Absolute, out Uri? uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            request.SetOutcome(HttpResult.InvalidAddress, 0, "not an absolute http or https address");
            queue.PostWork(request.Complete);
            return request;
        }
        // The whole exchange runs on the thread pool, so nothing of it (name look-up, connecting) can hold up a frame.
        _ = Task.Run(async () =>
        {
            try
            {
                await Run(request, uri).ConfigureAwait(false);
            }
            catch (Exception e)
            {
                request.SetOutcome(HttpResult.NetworkError, 0, $"unexpected failure: {e.GetType().Name}: {e.Message}");
            }
            finally
            {
                queue.PostWork(request.Complete);
            }
        });
        return request;
    }

    private static HttpClient CreateClient()
    {
        var handler = new SocketsHttpHandler
        {
            AllowAutoRedirect = true,
            MaxAutomaticRedirections = 5,
            AutomaticDecompression = DecompressionMethods.All,
            ConnectTimeout = TimeSpan.FromSeconds(10),
            PooledConnectionLifetime = TimeSpan.FromMinutes(2),
            PooledConnectionIdleTimeout = TimeSpan.FromSeconds(30),
        };
        // Each request carries its own timeout.
        return new HttpClient(handler) { Timeout = System.Threading.Timeout.InfiniteTimeSpan };
    }

    private static async Task Run(HttpRequest request, Uri uri)
    {
        HttpLimits limits = request.Limits;
        int cap = request.IsPicture ? limits.MaxPictureBytes : limits.MaxTextBytes;
        using var timeout = new CancellationTokenSource(limits.Timeout);
        int status = 0;
        try
        {
            using var message = new HttpRequestMessage(HttpMethod.Get, uri);
            using HttpResponseMessage response = await Client.Value
                .SendAsync(message, HttpCompletionOption.ResponseHeadersRead, timeout.Token).ConfigureAwait(false);
            status = (int)response.StatusCode;
            if (!response.IsSuccessStatusCode)
            {
                request.SetOutcome(HttpResult.HttpError, status, $"status {status} {response.ReasonPhrase}");
                return;
            }
            long? declared = response.Content.Headers.ContentLength;
            if (declared > cap)
            {
                request.SetOutcome(HttpResult.TooLarge, status, $"the body of {declared} bytes is larger than the {cap} allowed");
                return;
            }
            (byte[]? body, int length) = await ReadCapped(response, cap, declared, timeout.Token).ConfigureAwait(false);
            if (body == null)
            {
                request.SetOutcome(HttpResult.TooLarge, status, $"the body is larger than the {cap} bytes allowed");
                return;
            }
            try
            {
                ReadOnlySpan<byte> bytes = body.AsSpan(0, length);
                if (!request.IsPicture)
                {
                    request.SetOutcome(HttpResult.Success, status, string.Empty, DecodeText(bytes));
                    return;
                }
                if (PngDecoder.TryDecode(bytes, limits.MaxPictureWidth, limits.MaxPictureHeight, request.FitWithin, out Texture2D? texture,
                    out int width, out int height, out string problem, Describe(request.Url)))
                {
                    request.SetPictureSize(width, height);
                    request.SetOutcome(HttpResult.Success, status, string.Empty, texture: texture);
                }
                else
                {
                    request.SetOutcome(HttpResult.DecodeError, status, problem);
                }
            }
            finally
            {
                ArrayPool<byte>.Shared.Return(body);
            }
        }
        catch (OperationCanceledException) when (timeout.IsCancellationRequested)
        {
            request.SetOutcome(HttpResult.Timeout, status, $"no complete answer within {limits.Timeout.TotalSeconds:0.###} s");
        }
        catch (HttpRequestException e)
        {
            request.SetOutcome(HttpResult.NetworkError, status, e.Message);
        }
        catch (IOException e)
        {
            request.SetOutcome(HttpResult.NetworkError, status, $"the connection broke: {e.Message}");
        }
    }

    /// <summary>
    /// The body in a buffer borrowed from the shared array pool (the caller returns it) and its length, or
    /// null when it passes <paramref name="cap"/> bytes. A declared length sizes the buffer at once.
    /// </summary>
    private static async Task<(byte[]? Buffer, int Length)> ReadCapped(HttpResponseMessage response, int cap, long? declared, CancellationToken token)
    {
        await using Stream stream = await response.Content.ReadAsStreamAsync(token).ConfigureAwait(false);
        // One byte more than declared, so a body longer than its header said still shows as such.
        long most = Math.Min((long)cap + 1, Array.MaxLength);
        byte[] buffer = ArrayPool<byte>.Shared.Rent((int)Math.Clamp((declared ?? 0) + 1, Math.Min(16 * 1024, most), most));
        int length = 0;
        try
        {
            while (true)
            {
                if (length == buffer.Length)
                {
                    byte[] larger = ArrayPool<byte>.Shared.Rent((int)Math.Min((long)buffer.Length * 2, most));
                    buffer.AsSpan(0, length).CopyTo(larger);
                    ArrayPool<byte>.Shared.Return(buffer);
                    buffer = larger;
                }
                int n = await stream.ReadAsync(buffer.AsMemory(length), token).ConfigureAwait(false);
                if (n == 0)
                {
                    byte[] done = buffer;
                    buffer = null!;
                    return (done, length);
                }
                length += n;
                if (length > cap)
                {
                    return (null, 0);
                }
            }
        }
        finally
        {
            if (buffer != null)
            {
                ArrayPool<byte>.Shared.Return(buffer);
            }
        }
    }

    private static string DecodeText(ReadOnlySpan<byte> body)
    {
        ReadOnlySpan<byte> span = body;
        if (span.Length >= 3 && span[0] == 0xEF && span[1] == 0xBB && span[2] == 0xBF)
        {
            span = span[3..];
        }
        return Utf8.GetString(span);
    }
}
