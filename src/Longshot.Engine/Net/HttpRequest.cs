using Longshot.Engine.Rendering;
using Longshot.Engine.Timing;

namespace Longshot.Engine.Net;

/// <summary>
/// One asynchronous GET. Its fields are filled on the main thread, all at once, when it completes; a timed
/// sequence can yield it to wait for that. Nothing about a failure is thrown: <see cref="Result"/>,
/// <see cref="StatusCode"/> and <see cref="Error"/> tell what happened.
/// </summary>
public sealed class HttpRequest : IWaitCondition
{
    private readonly Action<HttpRequest>? _completed;

    // Written by the worker, published on the main thread by Complete.
    private HttpResult _pendingResult;
    private int _pendingStatus;
    private string _pendingError = string.Empty;
    private string? _pendingText;
    private Texture2D? _pendingTexture;

    private int _pendingWidth;
    private int _pendingHeight;

    internal HttpRequest(string url, bool picture, HttpLimits limits, Action<HttpRequest>? completed, int fitWithin = 0)
    {
        Url = url;
        IsPicture = picture;
        Limits = limits;
        FitWithin = fitWithin;
        _completed = completed;
    }

    public string Url { get; }

    /// <summary>True for a picture download, false for text.</summary>
    public bool IsPicture { get; }

    public HttpLimits Limits { get; }

    /// <summary>For a picture: the most pixels a side of the texture may have (it is scaled down to fit); 0 for its own size.</summary>
    public int FitWithin { get; }

    /// <summary>The width of the downloaded picture itself, before any scaling (0 until a picture arrived).</summary>
    public int PictureWidth { get; private set; }

    /// <summary>The height of the downloaded picture itself, before any scaling.</summary>
    public int PictureHeight { get; private set; }

    public bool IsDone { get; private set; }

    public HttpResult Result { get; private set; } = HttpResult.InProgress;

    /// <summary>The HTTP status of the answer; 0 when no answer arrived.</summary>
    public int StatusCode { get; private set; }

    /// <summary>What went wrong, for the log; empty on success.</summary>
    public string Error { get; private set; } = string.Empty;

    /// <summary>The body of a successful text request.</summary>
    public string? Text { get; private set; }

    /// <summary>The decoded picture of a successful picture request.</summary>
    public Texture2D? Texture { get; private set; }

    public bool Succeeded => Result == HttpResult.Success;

    bool IWaitCondition.KeepWaiting => !IsDone;

    internal void SetPictureSize(int width, int height)
    {
        _pendingWidth = width;
        _pendingHeight = height;
    }

    internal void SetOutcome(HttpResult result, int status, string error, string? text = null, Texture2D? texture = null)
    {
        _pendingResult = result;
        _pendingStatus = status;
        _pendingError = error;
        _pendingText = text;
        _pendingTexture = texture;
    }

    /// <summary>Runs on the main thread: publishes the outcome, then calls the completion callback.</summary>
    internal void Complete()
    {
        Result = _pendingResult;
        StatusCode = _pendingStatus;
        Error = _pendingError;
        Text = _pendingText;
        Texture = _pendingTexture;
        PictureWidth = _pendingWidth;
        PictureHeight = _pendingHeight;
        IsDone = true;
        _completed?.Invoke(this);
    }

    public override string ToString() => $"GET {Http.Describe(Url)}";
}
