namespace Engine.Net;

/// <summary>A request failed; the message is the request's error text.</summary>
public sealed class WebRequestException : Exception
{
    public WebRequestException(string message, int statusCode = 0)
        : base(message) => StatusCode = statusCode;

    public WebRequestException(string message, Exception inner)
        : base(message, inner)
    {
    }

    /// <summary>The HTTP status when the server answered with a failure status, else 0.</summary>
    public int StatusCode { get; }
}
