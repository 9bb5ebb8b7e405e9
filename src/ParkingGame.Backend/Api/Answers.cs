using System.Text.Json;

namespace ParkingGame.Backend.Api;

/// <summary>
/// The JSON answers. The game reads only the body, never the status code, so every answer,
/// failures included, is a JSON object.
/// </summary>
public static class Answers
{
    public static IResult Message(string message, int status = StatusCodes.Status200OK) =>
        Results.Json(new MessageBody(message), statusCode: status);

    public static IResult Unauthorized() => Message("Unauthorized", StatusCodes.Status401Unauthorized);

    /// <summary>Writes a message straight to the response, for middleware that runs outside an endpoint.</summary>
    public static async Task WriteAsync(HttpResponse response, int status, string message)
    {
        if (response.HasStarted) return;
        response.Clear();
        response.StatusCode = status;
        response.ContentType = "application/json; charset=utf-8";
        await JsonSerializer.SerializeAsync(response.Body, new MessageBody(message), (JsonSerializerOptions?)null, response.HttpContext.RequestAborted);
    }

    /// <summary>The text for a status without a message of its own.</summary>
    public static string ForStatus(int status) => status switch
    {
        400 => "Bad Request",
        401 => "Unauthorized",
        403 => "Forbidden",
        404 => "Not Found",
        405 => "Method Not Allowed",
        408 => "Request Timeout",
        413 => "Request Too Large",
        415 => "Unsupported Media Type",
        429 => "Too Many Requests",
        >= 500 => "Internal Server Error",
        _ => "Error",
    };

    public sealed record MessageBody(string message);
}
