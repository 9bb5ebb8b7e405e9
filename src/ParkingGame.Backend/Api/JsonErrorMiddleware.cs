namespace ParkingGame.Backend.Api;

/// <summary>
/// Turns every failure into a JSON answer: faults thrown by an endpoint, bodies or forms past
/// their size limits, and any status set without a body (404, 405, ...). Faults are logged by
/// their type only: an exception's message may quote the request.
/// </summary>
public sealed class JsonErrorMiddleware(RequestDelegate next, ILogger<JsonErrorMiddleware> log)
{
    public async Task InvokeAsync(HttpContext context)
    {
        try
        {
            await next(context);
        }
        catch (BadHttpRequestException ex)
        {
            await Answers.WriteAsync(context.Response, ex.StatusCode, Answers.ForStatus(ex.StatusCode));
            return;
        }
        catch (InvalidDataException ex)
        {
            var status = IsPastFormLimit(ex) ? StatusCodes.Status413PayloadTooLarge : StatusCodes.Status400BadRequest;
            await Answers.WriteAsync(context.Response, status, Answers.ForStatus(status));
            return;
        }
        catch (OperationCanceledException) when (context.RequestAborted.IsCancellationRequested)
        {
            return; // the caller went away
        }
        catch (Exception ex)
        {
            log.LogError("Unhandled {Fault} on {Method} {Path}{Stack}", ex.GetType().FullName, context.Request.Method, context.Request.Path.Value, Environment.NewLine + ex.StackTrace);
            await Answers.WriteAsync(context.Response, StatusCodes.Status500InternalServerError, Answers.ForStatus(500));
            return;
        }

        var response = context.Response;
        if (!response.HasStarted && response.StatusCode >= 400 && response.ContentLength is null or 0 && string.IsNullOrEmpty(response.ContentType))
            await Answers.WriteAsync(response, response.StatusCode, Answers.ForStatus(response.StatusCode));
    }

    /// <summary>
    /// The form reader throws the same type for a form past one of its limits ("Form value count
    /// limit 32 exceeded.") and for a malformed one (no boundary, a NUL escape); only the message
    /// tells a form too large from a broken one.
    /// </summary>
    static bool IsPastFormLimit(InvalidDataException ex) =>
        ex.Message.Contains("limit", StringComparison.OrdinalIgnoreCase) && ex.Message.Contains("exceeded", StringComparison.OrdinalIgnoreCase);
}
