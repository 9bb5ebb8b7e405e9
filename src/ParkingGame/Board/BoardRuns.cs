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
