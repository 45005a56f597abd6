namespace Longshot.Engine.Net;

/// <summary>
/// Limits of one request: a timeout, and the largest text, picture and picture size accepted.
/// The defaults suit small feeds and app icons; a caller passes a <c>with</c> copy for other needs.
/// </summary>
public sealed record HttpLimits
{
    public static HttpLimits Default { get; } = new();

    /// <summary>Longest the whole exchange may take, from sending to the last byte of the body.</summary>
    public TimeSpan Timeout { get; init; } = TimeSpan.FromSeconds(10);

    /// <summary>Largest text body, in bytes (after any transfer decompression).</summary>
    public int MaxTextBytes { get; init; } = 1 << 20;

    /// <summary>Largest picture file, in bytes.</summary>
    public int MaxPictureBytes { get; init; } = 4 << 20;

    /// <summary>Widest picture, in pixels.</summary>
    public int MaxPictureWidth { get; init; } = 1024;

    /// <summary>Tallest picture, in pixels.</summary>
    public int MaxPictureHeight { get; init; } = 1024;
}
