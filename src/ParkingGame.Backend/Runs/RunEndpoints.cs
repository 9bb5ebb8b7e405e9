/*
 * Takes runs in, then reports on them from the database. An upload passes sign-in, JSON parsing,
 * RunUpload.Read and RunFileCheck.Problem, and then RunStore.SubmitAsync stores it as pending. No
 * handler here decides a verdict: that is written through RunStore.CompleteAsync, and the status,
 * file and board handlers read what it left. The handlers hold no state between requests, so the
 * run's row, found by its id, is what links them.
 */
using System.Globalization;
using System.Security.Cryptography;
using System.Text.Json;
using ParkingGame.Backend.Api;
using ParkingGame.Backend.Hosting;
using ParkingGame.Backend.Storage;

namespace ParkingGame.Backend.Runs;

/// <summary>
/// Run uploads, their verdicts and the boards: "POST /api/runs" keeps a signed-in player's
/// finished run as pending for a verifier, "GET /api/runs/{id}" tells its owner where it stands,
/// "GET /api/runs/{id}/file" hands out an accepted run (to race as a ghost), and
/// "GET /api/boards/{class}/{level}" lists the best 100 with the caller's own place.
/// </summary>
public static class RunEndpoints
{
    public const int BoardSize = 100;

    public static void Map(IEndpointRouteBuilder app)
    {
        var maxFile = app.ServiceProvider.Options().Limits.MaxRunFileBytes;
        // The body limit is fixed when the route is mapped: a file limit of 3000 bytes gives 3002
        // / 3 * 4 * 2 + 16384 = 24384 bytes.
        app.MapPost("/api/runs", UploadAsync).RequireRateLimiting(RateLimits.RunUpload)
            .WithMetadata(new Microsoft.AspNetCore.Mvc.RequestSizeLimitAttribute(MaxUploadBodyBytes(maxFile)));
        app.MapGet("/api/runs/{id:long}", StatusAsync).RequireRateLimiting(RateLimits.Board);
        app.MapGet("/api/runs/{id:long}/file", FileAsync).RequireRateLimiting(RateLimits.Board);
        app.MapGet("/api/boards/{vehicleClass:int}/{level:int}", BoardAsync).RequireRateLimiting(RateLimits.Board);
    }

    /// <summary>
    /// The body a run upload may take: the file's base64 twice over (a JSON writer may escape its
    /// '+' as "\u002B") and a little JSON around it. A larger body is answered 413.
    /// </summary>
    public static long MaxUploadBodyBytes(int maxFileBytes) => (maxFileBytes + 2L) / 3 * 4 * 2 + 16 * 1024;

    static async Task<IResult> UploadAsync(HttpContext http, AccountStore accounts, RunStore runs, TimeProvider clock, ILoggerFactory logs, CancellationToken ct)
    {
        // Sign-in comes before the body is read, so an anonymous caller costs no parsing.
        if (await AccountEndpoints.SignedInAsync(http, accounts, clock, ct) is not { } player) return Answers.Unauthorized();
        var limits = http.RequestServices.Options().Limits;

        JsonDocument document;
        // Catches malformed JSON alone; a body over the size limit raises another exception, which
        // passes through.
        try { document = await JsonDocument.ParseAsync(http.Request.Body, default, ct); }
        catch (JsonException) { return Answers.Message("The upload is not JSON", StatusCodes.Status400BadRequest); }
        using var _ = document;
        if (RunUpload.Read(document.RootElement, limits.MaxRunFileBytes, out var problem) is not { } upload)
            return Answers.Message(problem!, StatusCodes.Status400BadRequest);
        // Read bounds the base64 text, which comes in whole groups of three bytes: with a limit of
        // 100 it lets through 136 characters, up to 102 bytes. This check refuses the last two.
        if (upload.File.Length > limits.MaxRunFileBytes)
            return Answers.Message($"The run file is larger than {limits.MaxRunFileBytes} bytes", StatusCodes.Status400BadRequest);
        if (RunFileCheck.Problem(upload.File, out var build, out var content) is { } damage)
            return Answers.Message(damage, StatusCodes.Status400BadRequest);
        // Verifiers claim runs by build and content, so the identities stored must be those inside
        // the file; a differing claim is refused here.
        if (!build.AsSpan().SequenceEqual(upload.Build) || !content.AsSpan().SequenceEqual(upload.Content))
            return Answers.Message("The run file was recorded with another build or content than the upload names", StatusCodes.Status400BadRequest);
        if (!upload.Claim.Finished) return Answers.Message("Only finished runs enter a board", StatusCodes.Status400BadRequest);

        // The hash covers the whole file, its trailing checksum included, and is the key by which
        // SubmitAsync recognises a repeated upload.
        var submission = new RunSubmission(player.Id, upload.File, SHA256.HashData(upload.File), build, content,
            upload.VehicleClass, upload.Level, upload.Vehicle, upload.Claim);
        var outcome = await runs.SubmitAsync(submission, clock.GetUtcNow(), ct);
        if (outcome.Run is not { } run) return Answers.Message("This run was uploaded by another player", StatusCodes.Status409Conflict);
        // Created is false when the same player sends the same file again, so a repeat is not
        // logged as a new run.
        if (outcome.Created)
            logs.CreateLogger("ParkingGame.Backend.Runs").LogInformation("Run {Run} of user {UserId} ({Class} level {Level}) is pending",
                run.Id, player.Id, run.VehicleClass, run.Level);
        // A repeat answers with the stored run's present status, which may already be accepted or
        // rejected.
        return Results.Json(new UploadBody(Id(run.Id), run.Status), statusCode: StatusCodes.Status202Accepted);
    }

    static async Task<IResult> StatusAsync(long id, HttpContext http, AccountStore accounts, RunStore runs, TimeProvider clock, CancellationToken ct)
    {
        if (await AccountEndpoints.SignedInAsync(http, accounts, clock, ct) is not { } player) return Answers.Unauthorized();
        // A run's verdict is its owner's business: to anyone else it is not there.
        if (await runs.FindAsync(id, ct) is not { } run || run.UserId != player.Id) return Answers.Message("Not Found", StatusCodes.Status404NotFound);
        // These are the player's claimed figures; a board shows the hits and seconds of the
        // verdict.
        return Results.Json(new StatusBody(Id(run.Id), run.Status, run.Reason, run.VehicleClass, run.Level, run.Vehicle,
            new ClaimBody(run.Claim.Finished, run.Claim.Hits, run.Claim.Seconds)));
    }

    /// <summary>
    /// Needs no sign-in. A pending, rejected or unknown id gets the same 404, since the query asks
    /// for accepted runs.
    /// </summary>
    static async Task<IResult> FileAsync(long id, RunStore runs, CancellationToken ct) =>
        await runs.AcceptedFileAsync(id, ct) is { } file
            ? Results.File(file, "application/octet-stream", $"run-{Id(id)}.pgrn")
            : Answers.Message("Not Found", StatusCodes.Status404NotFound);

    static async Task<IResult> BoardAsync(int vehicleClass, int level, HttpContext http, AccountStore accounts, RunStore runs, TimeProvider clock, CancellationToken ct)
    {
        // The same ranges RunUpload.Read accepts; a board within them but without entries answers
        // an empty list.
        if (vehicleClass is < 0 or > byte.MaxValue || level is < 0 or > RunUpload.MaxLevel) return Answers.Message("Not Found", StatusCodes.Status404NotFound);
        var top = await runs.TopAsync(vehicleClass, level, BoardSize, ct);
        EntryBody? own = null;
        // Sign-in is optional here: without it, or without an entry, own stays null. The separate
        // query finds a player ranked below the first 100, counting the better entries plus one.
        if (await AccountEndpoints.SignedInAsync(http, accounts, clock, ct) is { } player && await runs.EntryOfAsync(vehicleClass, level, player.Id, ct) is { } mine)
            own = Body(mine);
        return Results.Json(new BoardBody(vehicleClass, level, top.Select(Body).ToArray(), own));
    }

    /// <summary>
    /// Ids travel as text, since a JSON reader that holds numbers as doubles loses digits above
    /// 2^53.
    /// </summary>
    static string Id(long id) => id.ToString(CultureInfo.InvariantCulture);

    static EntryBody Body(BoardEntry e) => new(e.Rank, e.Name, e.Hits, e.Seconds, Id(e.RunId));

    sealed record UploadBody(string id, string status);
    sealed record ClaimBody(bool finished, int hits, double seconds);
    /// <summary>
    /// The parameter names are the JSON field names, so renaming one changes the answer clients
    /// read.
    /// </summary>
    sealed record StatusBody(string id, string status, string? reason, [property: System.Text.Json.Serialization.JsonPropertyName("class")] int vehicleClass, int level, int vehicle, ClaimBody claim);
    sealed record EntryBody(long rank, string name, int hits, double seconds, string run);
    sealed record BoardBody([property: System.Text.Json.Serialization.JsonPropertyName("class")] int vehicleClass, int level, EntryBody[] entries, EntryBody? own);
}
