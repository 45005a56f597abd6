namespace Longshot.Engine.Net;

/// <summary>
/// How an HTTP request ended: still running, done, or the reason it failed (an HTTP status, the network, the
/// timeout, a body over the limits, a body that could not be decoded, an address that was refused).
/// </summary>
public enum HttpResult
{
    /// <summary>Still running.</summary>
    InProgress,

    /// <summary>A success status (2xx) and a body within the limits (decoded, for pictures).</summary>
    Success,

    /// <summary>The server answered with a status other than 2xx; <see cref="HttpRequest.StatusCode"/> holds it.</summary>
    HttpError,

    /// <summary>No usable answer: the host was not found, the connection was refused or dropped.</summary>
    NetworkError,

    /// <summary>The whole exchange took longer than the request's timeout.</summary>
    Timeout,

    /// <summary>The body was larger than the request's size cap.</summary>
    TooLarge,

    /// <summary>The body arrived but is not a picture the engine reads (or is larger than allowed).</summary>
    DecodeError,

    /// <summary>The address is not an absolute http or https address.</summary>
    InvalidAddress,
}
