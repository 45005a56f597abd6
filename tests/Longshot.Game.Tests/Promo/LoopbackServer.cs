/*
 * Gives the feed tests a real HTTP peer whose answers, including broken ones, are chosen per path.
 * A test registers replies with Route, points the client at Url and later reads Hits. AcceptLoop
 * hands each connection to its own Serve task, which reads the request head, counts the hit, picks
 * the reply and writes it out. Routes and hit counts are shared between those tasks and the test
 * thread, so they are kept in concurrent dictionaries. The cancellation source ends the accept
 * loop and any pending reply on disposal.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Longshot.Game.Tests;

/// <summary>What the loopback server does with a request for one path.</summary>
public abstract record Reply
{
    /// <summary>A complete answer; <paramref name="declareLength"/> false sends the body without a length, ended by closing.</summary>
    public sealed record Answer(int Status, byte[] Body, string ContentType = "application/octet-stream", bool DeclareLength = true) : Reply;

    /// <summary>Closes the connection without answering.</summary>
    public sealed record Drop : Reply;

    /// <summary>Sends the headers and half the declared body, then closes.</summary>
    public sealed record CutBody(byte[] Body) : Reply;

    /// <summary>Never answers (until the server is disposed).</summary>
    public sealed record Hang : Reply;

    public static Reply Text(string body, int status = 200) => new Answer(status, Encoding.UTF8.GetBytes(body), "text/plain; charset=utf-8");

    public static Reply Bytes(byte[] body, int status = 200) => new Answer(status, body);

    /// <summary>
    /// Has a short text body for any status, so a client that reads the body of a failed answer
    /// finds something there.
    /// </summary>
    public static Reply Code(int status) => new Answer(status, Encoding.UTF8.GetBytes("status " + status), "text/plain");
}

/// <summary>
/// A small HTTP/1.1 server on a free loopback port, for tests against real sockets: each path answers as
/// its route says (a function of the hit number, from 1), unknown paths get 404, and every connection is
/// closed after one exchange.
/// </summary>
internal sealed class LoopbackServer : IDisposable
{
    private readonly TcpListener _listener;
    /// <summary>
    /// Its token is passed to the accept, the writes and the endless delay of Hang, so one Cancel
    /// releases them all.
    /// </summary>
    private readonly CancellationTokenSource _stop = new();
    private readonly ConcurrentDictionary<string, Func<int, Reply>> _routes = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, int> _hits = new(StringComparer.Ordinal);
    private readonly Task _loop;

    public LoopbackServer()
    {
        // Port 0 lets the system pick a free port, so servers in parallel tests do not collide.
        // The number is known only after Start, which is why Port is read after it.
        _listener = new TcpListener(IPAddress.Loopback, 0);
        _listener.Start();
        Port = ((IPEndPoint)_listener.LocalEndpoint).Port;
        _loop = Task.Run(AcceptLoop);
    }

    public int Port { get; }

    public string Url(string path) => $"http://127.0.0.1:{Port}{path}";

    /// <summary>
    /// Wraps the fixed reply in a function that ignores the hit number, so Serve handles both kinds
    /// of route alike. A later call for the same path replaces the earlier route.
    /// </summary>
    public void Route(string path, Reply reply) => _routes[path] = _ => reply;

    public void Route(string path, Func<int, Reply> byHit) => _routes[path] = byHit;

    /// <summary>
    /// A path that was never requested gives 0.
    /// </summary>
    public int Hits(string path) => _hits.TryGetValue(path, out int n) ? n : 0;

    private async Task AcceptLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                // Stopping the server makes this call throw, through the token or through the
                // closed listener, and that is how the loop normally ends.
                client = await _listener.AcceptTcpClientAsync(_stop.Token);
            }
            catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException or SocketException)
            {
                return;
            }
            // Not awaited, so a connection that hangs does not keep the next one from being
            // accepted.
            _ = Task.Run(() => Serve(client));
        }
    }

    private async Task Serve(TcpClient client)
    {
        using (client)
        {
            try
            {
                NetworkStream stream = client.GetStream();
                string? path = await ReadRequestPath(stream);
                if (path == null)
                {
                    return;
                }
                // Counted before the reply is chosen, so the route gets 1 on the first request,
                // and paths without a route are counted too.
                int hit = _hits.AddOrUpdate(path, 1, static (_, n) => n + 1);
                Reply reply = _routes.TryGetValue(path, out Func<int, Reply>? route) ? route(hit) : Reply.Code(404);
                switch (reply)
                {
                    case Reply.Answer a:
                        // The blank line at the end closes the head. Without a Content-Length the
                        // client takes the body to end where the connection closes.
                        string head = $"HTTP/1.1 {a.Status} {Reason(a.Status)}\r\nContent-Type: {a.ContentType}\r\nConnection: close\r\n"
                            + (a.DeclareLength ? $"Content-Length: {a.Body.Length}\r\n" : string.Empty) + "\r\n";
                        await stream.WriteAsync(Encoding.ASCII.GetBytes(head), _stop.Token);
                        await stream.WriteAsync(a.Body, _stop.Token);
                        break;
                    case Reply.CutBody c:
                        string cutHead = $"HTTP/1.1 200 OK\r\nContent-Type: application/octet-stream\r\nConnection: close\r\nContent-Length: {c.Body.Length}\r\n\r\n";
                        await stream.WriteAsync(Encoding.ASCII.GetBytes(cutHead), _stop.Token);
                        // The head declares the full length, so for a body of 100 bytes the client
                        // receives 50 and then sees the connection end too early.
                        await stream.WriteAsync(c.Body.AsMemory(0, c.Body.Length / 2), _stop.Token);
                        await stream.FlushAsync(_stop.Token);
                        break;
                    case Reply.Hang:
                        await Task.Delay(Timeout.Infinite, _stop.Token);
                        break;
                    default:
                        // Drop: a reset rather than a clean close, as a crashed server would leave it.
                        client.Client.LingerState = new LingerOption(true, 0);
                        break;
                }
            }
            catch (Exception e) when (e is IOException or SocketException or OperationCanceledException or ObjectDisposedException)
            {
            }
        }
    }

    /// <summary>
    /// Reads up to the blank line that ends the head and takes the second word of the first line,
    /// so "GET /a HTTP/1.1" gives "/a". The result is null when the client closes early, the head
    /// reaches 16 KB without ending, or the line has no second word; Serve then closes without
    /// counting a hit.
    /// </summary>
    private static async Task<string?> ReadRequestPath(NetworkStream stream)
    {
        var head = new List<byte>();
        var one = new byte[1];
        while (head.Count < 16 * 1024)
        {
            int n = await stream.ReadAsync(one);
            if (n == 0)
            {
                return null;
            }
            head.Add(one[0]);
            int c = head.Count;
            if (c >= 4 && head[c - 4] == '\r' && head[c - 3] == '\n' && head[c - 2] == '\r' && head[c - 1] == '\n')
            {
                string first = Encoding.ASCII.GetString(head.ToArray()).Split("\r\n")[0];
                string[] parts = first.Split(' ');
                return parts.Length >= 2 ? parts[1] : null;
            }
        }
        return null;
    }

    /// <summary>
    /// Clients go by the number, so statuses without their own phrase, such as 204, share a neutral
    /// one.
    /// </summary>
    private static string Reason(int status) => status switch
    {
        200 => "OK",
        404 => "Not Found",
        500 => "Internal Server Error",
        _ => "Status",
    };

    /// <summary>
    /// Cancelling and stopping come first, so the accept loop can finish; the wait for it is
    /// limited to five seconds, and the source is disposed only after that.
    /// </summary>
    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
        try
        {
            _loop.Wait(TimeSpan.FromSeconds(5));
        }
        catch (AggregateException)
        {
        }
        _stop.Dispose();
    }
}
