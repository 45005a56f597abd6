/*
 * Runs a small HTTP server over one folder until Ctrl+C. Main reads the options, has SampleFeed
 * fill in missing files, opens the listener and blocks on Serve. Serve accepts requests one after
 * another and hands each to Answer on the thread pool, which takes the status from Respond, closes
 * the response and logs a line. Respond leaves it to FileMap to decide which file a path may
 * reach. Answers can overlap; the FileMap they share has one field, set at construction.
 */
using System.Net;
using System.Text;

namespace Longshot.FeedServer;

/// <summary>
/// A development server for the game's more-games feed: serves "/feed.json" and the icon pictures from a
/// folder on a loopback port. At start it writes a sample feed and sample icons into the folder for the
/// files that are missing, so a fresh folder works at once.
/// <para>
/// In "feed.json" the text "{base}" is replaced by the server's own address, so the sample does not depend
/// on the port. Only files inside the folder are served, and only for GET and HEAD.
/// </para>
/// </summary>
internal static class Program
{
    private const int DefaultPort = 8765;

    /// <summary>
    /// Returns 2 for a bad option, 1 when the folder or the port cannot be opened, and 0 after
    /// --help or a normal stop.
    /// </summary>
    private static int Main(string[] args)
    {
        int port = DefaultPort;
        string dir = Path.Combine(Path.GetTempPath(), "longshot-feed");
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            if (a is "-h" or "--help")
            {
                Console.WriteLine("usage: FeedServer [--port N] [--dir FOLDER]");
                Console.WriteLine($"  --port N      loopback port to listen on (default {DefaultPort})");
                Console.WriteLine("  --dir FOLDER  folder holding feed.json and the icons (default: longshot-feed in the temp folder);");
                Console.WriteLine("                a sample feed and sample icons are written there for the files that are missing");
                return 0;
            }
            // An option counts only with a usable value, and the extra i++ steps over that value.
            // Otherwise the last branch is taken, so "--port 0" and a trailing "--port" both end
            // in the error naming '--port'.
            if (a == "--port" && i + 1 < args.Length && int.TryParse(args[i + 1], out int p) && p is > 0 and <= 65535)
            {
                port = p;
                i++;
            }
            else if (a == "--dir" && i + 1 < args.Length && args[i + 1].Length > 0)
            {
                dir = args[i + 1];
                i++;
            }
            else
            {
                Console.Error.WriteLine($"error: unknown or incomplete option '{a}' (see --help)");
                return 2;
            }
        }

        string root;
        try
        {
            root = Path.GetFullPath(dir);
            Directory.CreateDirectory(root);
            SampleFeed.Ensure(root);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Console.Error.WriteLine($"error: cannot prepare the folder '{dir}': {e.Message}");
            return 1;
        }

        // HttpListener requires the closing slash. Serve gets the address without it, because the
        // feed text has its own slash after "{base}".
        string prefix = $"http://127.0.0.1:{port}/";
        using var listener = new HttpListener();
        listener.Prefixes.Add(prefix);
        try
        {
            listener.Start();
        }
        catch (HttpListenerException e)
        {
            Console.Error.WriteLine($"error: cannot listen on {prefix}: {e.Message}");
            return 1;
        }
        var files = new FileMap(root);
        Console.WriteLine($"feed server: {prefix}feed.json serving {root} (Ctrl+C to stop)");
        using var stop = new CancellationTokenSource();
        Console.CancelKeyPress += (_, e) =>
        {
            // Cancel = true keeps the runtime from ending the process, so Main can return by
            // itself. Stop then makes the pending accept in Serve throw, which Serve takes as the
            // end of its loop.
            e.Cancel = true;
            stop.Cancel();
            listener.Stop();
        };
        Serve(listener, files, prefix.TrimEnd('/'), stop.Token).GetAwaiter().GetResult();
        return 0;
    }

    private static async Task Serve(HttpListener listener, FileMap files, string baseAddress, CancellationToken stop)
    {
        while (!stop.IsCancellationRequested)
        {
            HttpListenerContext context;
            try
            {
                context = await listener.GetContextAsync().ConfigureAwait(false);
            }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException)
            {
                return;
            }
            // Not awaited, so a slow answer does not hold up the next accept; log lines appear in
            // order of completion.
            _ = Task.Run(() => Answer(context, files, baseAddress));
        }
    }

    private static void Answer(HttpListenerContext context, FileMap files, string baseAddress)
    {
        HttpListenerRequest request = context.Request;
        HttpListenerResponse response = context.Response;
        int status;
        try
        {
            status = Respond(request, response, files, baseAddress);
        }
        catch (Exception e) when (e is IOException or HttpListenerException or UnauthorizedAccessException)
        {
            status = 500;
            Console.Error.WriteLine($"feed server: {e.Message}");
        }
        finally
        {
            try
            {
                // Runs on the failure path too, so the exchange is ended there as well. Close can
                // throw when the client has gone or the listener has stopped, and then nobody is
                // left to answer.
                response.Close();
            }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException)
            {
            }
        }
        Console.WriteLine($"{request.HttpMethod} {Clip(request.Url?.AbsolutePath)} {status}");
    }

    private static int Respond(HttpListenerRequest request, HttpListenerResponse response, FileMap files, string baseAddress)
    {
        if (request.HttpMethod != "GET" && request.HttpMethod != "HEAD")
        {
            response.StatusCode = 405;
            response.AddHeader("Allow", "GET, HEAD");
            return 405;
        }
        // AbsolutePath is still escaped, as Resolve expects, and carries no query, so
        // "/feed.json?x=1" finds feed.json.
        string? path = files.Resolve(request.Url?.AbsolutePath);
        if (path == null)
        {
            response.StatusCode = 404;
            return 404;
        }
        byte[] body = File.ReadAllBytes(path);
        string ext = Path.GetExtension(path).ToLowerInvariant();
        // The replacement must come before ContentLength64 is set: with the default port each
        // "{base}" grows from 6 to 21 bytes. Only the file name is compared, so a feed.json in a
        // subfolder is rewritten too.
        if (Path.GetFileName(path) == "feed.json")
        {
            body = Encoding.UTF8.GetBytes(Encoding.UTF8.GetString(body).Replace("{base}", baseAddress, StringComparison.Ordinal));
        }
        response.StatusCode = 200;
        response.ContentType = ext switch
        {
            ".json" => "application/json; charset=utf-8",
            ".png" => "image/png",
            ".jpg" or ".jpeg" => "image/jpeg",
            ".txt" => "text/plain; charset=utf-8",
            _ => "application/octet-stream",
        };
        response.Headers["Cache-Control"] = "no-store";
        // Set for HEAD as well, which reports the length a GET would have but writes no body.
        response.ContentLength64 = body.Length;
        if (request.HttpMethod == "GET")
        {
            response.OutputStream.Write(body);
        }
        return 200;
    }

    /// <summary>
    /// Keeps a path to one log line: at most 120 characters, with control characters turned into
    /// '?'.
    /// </summary>
    private static string Clip(string? s)
    {
        if (string.IsNullOrEmpty(s))
        {
            return "/";
        }
        var b = new StringBuilder(Math.Min(s.Length, 120));
        for (int i = 0; i < s.Length && i < 120; i++)
        {
            b.Append(char.IsControl(s[i]) ? '?' : s[i]);
        }
        return b.ToString();
    }
}
