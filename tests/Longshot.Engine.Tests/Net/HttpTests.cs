/*
 * Exercises the HTTP client, and the main-thread queue that hands over its results, against a
 * loopback server. Each test owns a Game and a server. A request test sets up a route, starts the
 * request and calls Deliver, which waits for the I/O and then ticks one frame, because a result
 * becomes visible only during a frame. The outcome is then read from the request's Result,
 * StatusCode, Error and its Text or Texture. The last tests post to and drain the queue directly,
 * to pin its handling of exceptions, its time budget and its allocations.
 */
using System.Collections;
using System.Text;
using Longshot.Engine.Core;
using Longshot.Engine.Net;
using Longshot.Engine.Rendering;

namespace Longshot.Engine.Tests.Net;

/// <summary>HTTP GET of text and pictures against a real server on the loopback, delivered on the main thread.</summary>
public sealed class HttpTests : IDisposable
{
    /// <summary>Generous: real sockets under a loaded test machine.</summary>
    private static readonly TimeSpan IoWait = TimeSpan.FromSeconds(20);

    private readonly Game _game = new();
    private readonly LoopbackServer _server = new();

    /// <summary>
    /// The server goes first, while the game whose requests it answered still exists.
    /// </summary>
    public void Dispose()
    {
        _server.Dispose();
        _game.Dispose();
    }

    /// <summary>Waits for the request's I/O, then runs the frame that delivers it.</summary>
    private void Deliver(HttpRequest request)
    {
        Assert.True(_game.Runtime.MainThread.WaitUntilIdle(IoWait), $"{request} still running after {IoWait}");
        _game.Tick();
        Assert.True(request.IsDone);
    }

    /// <summary>
    /// Fills the picture with a byte pattern that wraps at 256: index 0 gives 11, index 1 gives 48,
    /// index 7 gives 14. As 37 is odd, no value repeats within 256 bytes, so a shifted or swapped
    /// channel shows up in a comparison.
    /// </summary>
    private static Texture2D Picture(int width, int height)
    {
        var t = new Texture2D(width, height);
        for (int i = 0; i < t.Pixels.Length; i++)
        {
            t.Pixels[i] = (byte)(i * 37 + 11);
        }
        return t;
    }

    [Fact]
    public void Text_arrives_on_the_main_thread_during_a_frame_and_not_before()
    {
        _server.Route("/hello", Reply.Text("héllo, feed"));
        int mainThread = Environment.CurrentManagedThreadId;
        // No managed thread has the id -1, so this value means that the callback has not run.
        int calledOn = -1;
        HttpRequest request = Http.GetText(_server.Url("/hello"), r => calledOn = Environment.CurrentManagedThreadId);

        Assert.True(_game.Runtime.MainThread.WaitUntilIdle(IoWait));
        // The answer is in, but it only becomes visible in the next frame.
        Assert.False(request.IsDone);
        Assert.Equal(-1, calledOn);
        Assert.Equal(HttpResult.InProgress, request.Result);

        _game.Tick();
        Assert.Equal(mainThread, calledOn);
        Assert.Equal(HttpResult.Success, request.Result);
        Assert.Equal(200, request.StatusCode);
        // The é lies outside ASCII, so the comparison also covers how the body's bytes are turned
        // into text.
        Assert.Equal("héllo, feed", request.Text);
        Assert.Empty(request.Error);
    }

    /// <summary>
    /// Each row holds a label for the failure message, the server's reply, the expected result and
    /// the expected status. The status is 0 where none was received. The rows with 200 fail after
    /// the status has arrived, while the body is being checked or read, and still have to report
    /// it.
    /// </summary>
    public static TheoryData<string, Reply, HttpResult, int> Failures() => new()
    {
        { "not found", Reply.Code(404), HttpResult.HttpError, 404 },
        { "server error", Reply.Code(500), HttpResult.HttpError, 500 },
        { "dropped connection", new Reply.Drop(), HttpResult.NetworkError, 0 },
        { "body cut short", new Reply.CutBody(new byte[60]), HttpResult.NetworkError, 200 },
        { "declared body over the cap", Reply.Bytes(new byte[101]), HttpResult.TooLarge, 200 },
        { "undeclared body over the cap", new Reply.Answer(200, new byte[5000], DeclareLength: false), HttpResult.TooLarge, 200 },
        { "no answer in time", new Reply.Hang(), HttpResult.Timeout, 0 },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void Failures_are_results_with_their_status_and_a_reason(string what, Reply reply, HttpResult expected, int status)
    {
        _server.Route("/x", reply);
        // One set of limits serves all the rows. The declared body of 101 bytes is a single byte
        // over the cap, and the short timeout keeps the unanswered row from waiting long.
        var limits = new HttpLimits { MaxTextBytes = 100, Timeout = TimeSpan.FromMilliseconds(400) };
        HttpRequest request = Http.GetText(_server.Url("/x"), null, limits);
        Deliver(request);
        Assert.True(expected == request.Result, $"{what}: {request.Result} ({request.Error})");
        Assert.Equal(status, request.StatusCode);
        Assert.False(request.Succeeded);
        Assert.NotEmpty(request.Error);
        Assert.Null(request.Text);
    }

    [Fact]
    public void A_body_exactly_at_the_cap_is_accepted()
    {
        // The accepted side of the boundary: 100 bytes pass under a cap of 100, where the table
        // above has 101 refused.
        _server.Route("/x", Reply.Bytes(Encoding.ASCII.GetBytes(new string('a', 100))));
        HttpRequest request = Http.GetText(_server.Url("/x"), null, new HttpLimits { MaxTextBytes = 100 });
        Deliver(request);
        Assert.Equal(HttpResult.Success, request.Result);
        Assert.Equal(100, request.Text!.Length);
    }

    /// <summary>
    /// Covers a body that fills its cap exactly and a larger one far below its cap, each with and
    /// without a declared length. Without a length the reader has to find the end of the body
    /// itself, and must not mistake reaching the cap for exceeding it.
    /// </summary>
    [Theory]
    [InlineData(100, 100, true)]
    [InlineData(100, 100, false)]
    [InlineData(70_000, 1 << 20, true)]
    [InlineData(70_000, 1 << 20, false)]
    public void A_body_arrives_whole_whether_or_not_its_length_is_declared(int size, int cap, bool declared)
    {
        // The letters run from a to z and start again at index 26, so a piece that is missing,
        // doubled or out of place changes the text or its length.
        byte[] body = Enumerable.Range(0, size).Select(i => (byte)('a' + i % 26)).ToArray();
        _server.Route("/x", new Reply.Answer(200, body, DeclareLength: declared));
        HttpRequest request = Http.GetText(_server.Url("/x"), null, new HttpLimits { MaxTextBytes = cap });
        Deliver(request);
        Assert.Equal(HttpResult.Success, request.Result);
        Assert.Equal(Encoding.ASCII.GetString(body), request.Text);
    }

    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("ftp://127.0.0.1/feed.json")]
    [InlineData("not an address")]
    [InlineData("")]
    public void Only_http_and_https_addresses_are_fetched(string url)
    {
        // A refused address must not throw here. The caller gets a request as usual and finds the
        // reason in its result after a frame.
        HttpRequest request = Http.GetText(url);
        Deliver(request);
        Assert.Equal(HttpResult.InvalidAddress, request.Result);
    }

    [Fact]
    public void A_picture_is_decoded_into_a_texture()
    {
        Texture2D original = Picture(5, 3);
        _server.Route("/icon.png", Reply.Bytes(PngEncoder.Encode(original)));
        HttpRequest request = Http.GetPicture(_server.Url("/icon.png"));
        Deliver(request);
        Assert.Equal(HttpResult.Success, request.Result);
        Assert.Equal(5, request.Texture!.Width);
        Assert.Equal(3, request.Texture.Height);
        // PNG is lossless, so encoding and decoding must give back the same bytes.
        Assert.Equal(original.Pixels, request.Texture.Pixels);
    }

    [Fact]
    public void A_picture_asked_for_smaller_arrives_scaled_down_with_its_own_size_told()
    {
        // A single flat colour survives averaging unchanged, so the exact bytes can be checked
        // after scaling. Fitting 64×32 within 16 divides both sides by 4, which gives 16×8.
        var flat = new Texture2D(64, 32);
        for (int i = 0; i < flat.Pixels.Length; i += 4)
        {
            flat.Pixels[i] = 200;
            flat.Pixels[i + 1] = 100;
            flat.Pixels[i + 2] = 50;
            flat.Pixels[i + 3] = 255;
        }
        _server.Route("/big.png", Reply.Bytes(PngEncoder.Encode(flat)));
        HttpRequest request = Http.GetPicture(_server.Url("/big.png"), fitWithin: 16);
        Deliver(request);
        Assert.Equal(HttpResult.Success, request.Result);
        Assert.Equal((16, 8), (request.Texture!.Width, request.Texture.Height));
        Assert.Equal((64, 32), (request.PictureWidth, request.PictureHeight));
        // Compares the last pixel, which depends on the bottom right of the source having been
        // read.
        Assert.Equal(new byte[] { 200, 100, 50, 255 }, request.Texture.Pixels[^4..]);
    }

    [Fact]
    public void Bad_oversized_and_overlong_pictures_are_errors()
    {
        _server.Route("/garbage.png", Reply.Bytes(Encoding.ASCII.GetBytes("<html>not a picture</html>")));
        _server.Route("/wide.png", Reply.Bytes(PngEncoder.Encode(Picture(40, 4))));
        // Noise hardly compresses: 30×30 pixels of 4 bytes are 3600 bytes, so the file stays well
        // over the cap of 1000 although both sides are within 32.
        Texture2D noise = Picture(30, 30);
        new Random(5).NextBytes(noise.Pixels);
        _server.Route("/heavy.png", Reply.Bytes(PngEncoder.Encode(noise)));
        var limits = new HttpLimits { MaxPictureWidth = 32, MaxPictureHeight = 32, MaxPictureBytes = 1000 };
        // The three requests are started before the first is delivered, so they can be under way
        // together.
        HttpRequest garbage = Http.GetPicture(_server.Url("/garbage.png"), null, limits);
        HttpRequest wide = Http.GetPicture(_server.Url("/wide.png"), null, limits);
        HttpRequest heavy = Http.GetPicture(_server.Url("/heavy.png"), null, limits);
        Deliver(garbage);
        Deliver(wide);
        Deliver(heavy);

        Assert.Equal(HttpResult.DecodeError, garbage.Result);
        Assert.Contains("signature", garbage.Error);
        Assert.Equal(HttpResult.DecodeError, wide.Result);
        // The message has to name the size of the refused picture, 40 wide against a limit of 32.
        Assert.Contains("40×4", wide.Error);
        Assert.Equal(HttpResult.TooLarge, heavy.Result);
        Assert.Null(garbage.Texture);
        Assert.Null(wide.Texture);
    }

    /// <summary>
    /// Its fields let the test look into the coroutine: Request is set before the yield, Resumed
    /// after it.
    /// </summary>
    private sealed class Waiter : Behaviour
    {
        public HttpRequest? Request;
        public bool Resumed;

        public IEnumerator Fetch(string url)
        {
            Request = Http.GetText(url);
            yield return Request;
            Resumed = true;
        }
    }

    [Fact]
    public void A_timed_sequence_can_wait_for_a_request()
    {
        _server.Route("/slow", Reply.Text("done"));
        _game.Load(() => { });
        Waiter w = new GameObject("waiter").AddComponent<Waiter>();
        w.StartCoroutine(w.Fetch(_server.Url("/slow")));
        Assert.False(w.Resumed);
        // Request is already set, because StartCoroutine runs the sequence up to its first yield.
        Deliver(w.Request!);
        // Deliver ticks once, so the sequence must resume in the same frame that completes the
        // request.
        Assert.True(w.Resumed);
        Assert.Equal("done", w.Request!.Text);
    }

    [Fact]
    public void A_throwing_continuation_is_logged_and_the_next_still_runs()
    {
        MainThreadQueue queue = _game.Runtime.MainThread;
        // Logging the first exception of a process can take longer than a frame's budget; this is about the
        // throw, not the budget.
        queue.DrainBudget = TimeSpan.FromSeconds(10);
        bool second = false;
        // Both items wait in the queue for the same tick, so the second can run there only if the
        // exception is caught around the first.
        queue.Post(() => throw new InvalidOperationException("boom"));
        queue.Post(() => second = true);
        _game.Tick();
        Assert.True(second);
        Assert.Contains(_game.Problems, p => p.Contains("boom", StringComparison.Ordinal));
    }

    [Fact]
    public void A_drain_stops_when_its_time_budget_is_spent_but_always_runs_one_item()
    {
        MainThreadQueue queue = _game.Runtime.MainThread;
        int ran = 0;
        for (int i = 0; i < 10; i++)
        {
            queue.Post(() => ran++);
        }
        // With no time to spend, each drain still moves the queue on by one.
        queue.DrainBudget = TimeSpan.Zero;
        // Drain returns the number of items it ran. The ten are used up as 1, 1 and then 8.
        Assert.Equal(1, queue.Drain());
        Assert.Equal(1, queue.Drain());
        Assert.Equal(2, ran);
        // Quick items all fit in a drain of ordinary budget.
        queue.DrainBudget = TimeSpan.FromSeconds(10);
        Assert.Equal(8, queue.Drain());
        Assert.Equal(10, ran);
    }

    [Fact]
    public void Frames_with_nothing_arriving_allocate_nothing_in_the_drain()
    {
        MainThreadQueue queue = _game.Runtime.MainThread;
        // An unmeasured drain first, which empties the queue and keeps first-call costs out of the
        // count.
        queue.Drain();
        // This counter covers the current thread alone, so work on other threads does not disturb
        // it.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 10_000; i++)
        {
            queue.Drain();
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
