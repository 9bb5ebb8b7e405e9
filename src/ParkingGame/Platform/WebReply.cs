using System.Text;

namespace ParkingGame.Platform;

/// <summary>What came back for a request: a response with its status and body, or none (with the reason).</summary>
public sealed class WebReply
{
    WebReply(bool hasResponse, int statusCode, byte[] body, string? error)
    {
        HasResponse = hasResponse;
        StatusCode = statusCode;
        Body = body;
        Error = error;
    }

    public static WebReply Response(int statusCode, byte[] body) => new(true, statusCode, body, null);

    /// <summary>No response: transport failure, timeout, a body over the limit, cancellation.</summary>
    public static WebReply NoResponse(string error) => new(false, 0, Array.Empty<byte>(), error);

    public bool HasResponse { get; }
    public int StatusCode { get; }
    public byte[] Body { get; }
    public string? Error { get; }

    public bool IsSuccessStatus => StatusCode is >= 200 and <= 299;

    /// <summary>The body as UTF-8 text.</summary>
    public string Text => Encoding.UTF8.GetString(Body);
}
