namespace Engine.Net;

/// <summary>A request failed; the message is the request's error text and <see cref="Failure"/> its cause.</summary>
public sealed class WebRequestException : Exception
{
    public WebRequestException(string message, RequestFailure failure, int statusCode = 0)
        : base(message)
    {
        Failure = failure;
        StatusCode = statusCode;
    }

    public WebRequestException(string message, RequestFailure failure, Exception inner)
        : base(message, inner) => Failure = failure;

    public RequestFailure Failure { get; }

    /// <summary>The HTTP status when the server answered with a failure status, else 0.</summary>
    public int StatusCode { get; }
}
