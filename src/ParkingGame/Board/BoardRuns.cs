using System.Globalization;
using System.Text.Json;
using Microsoft.Extensions.Logging;
using ParkingGame.Engine;

/// <summary>
/// Accepted runs fetched from the account service, to race a board's entry as a ghost: the file of
/// the run, read back into a recording, handed over on the main loop (null when it cannot be had).
/// </summary>
public static class BoardRuns
{
    /// <summary>Longest run file taken from the service.</summary>
    public const int MaxFileBytes = 1 << 20;

    /// <summary>
    /// Starts reading a level's board for the run at its top: <paramref name="done"/> gets its ID
    /// (null when the board holds none) and whether the board answered at all. False when no request
    /// can go.
    /// </summary>
    public static bool TryFetchLeaderId(Component owner, VehicleType cls, int level, Action<string?, bool> done)
    {
        if (ClientManager.Instance is not { } client) return false;
        string path = string.Create(CultureInfo.InvariantCulture, $"/api/boards/{(int)cls}/{level}");
        return client.TrySendBackend(owner, "GET", path, null, bearer: true, reply =>
        {
            if (!reply.HasResponse || !reply.IsSuccessStatus || !BackendJson.TryParseObject(reply.Text, out var board)
                || !board.TryGetProperty("entries", out var entries) || entries.ValueKind != JsonValueKind.Array)
            {
                done(null, false);
                return;
            }
            string? leader = null;
            foreach (var entry in entries.EnumerateArray())
            {
                if (entry.ValueKind == JsonValueKind.Object && entry.TryGetProperty("run", out var run) && run.ValueKind == JsonValueKind.String) leader = run.GetString();
                break;
            }
            done(leader, true);
        }, out _);
    }

    /// <summary>Starts the fetch of an accepted run; false when no request can go (no account layer, an unusable address).</summary>
    public static bool TryFetch(Component owner, string runId, Action<RunRecording?> done)
    {
        if (ClientManager.Instance is not { } client || runId.Length is 0 or > 20 || !runId.All(char.IsAsciiDigit)) return false;
        return client.TrySendBackend(owner, "GET", $"/api/runs/{runId}/file", null, bearer: false, reply =>
        {
            if (!reply.HasResponse || !reply.IsSuccessStatus || reply.Body.Length > MaxFileBytes)
            {
                done(null);
                return;
            }
            try { done(RunRecording.FromBytes(reply.Body)); }
            catch (RunRecordingFormatException ex)
            {
                owner.Engine.LoggerFactory.CreateLogger("BoardRuns").LogWarning("The board's run {Run} cannot be read: {Problem}", runId, ex.Message);
                done(null);
            }
        }, out _);
    }
}
