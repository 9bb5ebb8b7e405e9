using System.Collections;
using System.Globalization;
using System.Security.Cryptography;
using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.Extensions.Logging;
using ParkingGame.Engine;
using ParkingGame.Platform;

/// <summary>
/// Uploads the signed-in player's finished runs for the boards. At the end of the frame in which
/// an attempt finishes, the run up to that frame and what the game saw (collisions, seconds to the
/// finish) are kept in the run outbox under the player's ID; the oldest entry of the signed-in
/// player goes to the account service whenever it can be reached, and leaves the outbox once the
/// service has answered for it (taken, or refused for good). A run the service already holds is
/// answered as before, so a run sent twice (the game ended before the answer) is still one entry.
/// </summary>
public class RunUploader : Behaviour
{
    public const string UploadPath = "/api/runs";
    static readonly RetryBackoff Backoff = new(TimeSpan.FromSeconds(5), TimeSpan.FromMinutes(5), int.MaxValue);
    /// <summary>Unscaled seconds between looks at the outbox while nothing is on the way.</summary>
    public const float PollSeconds = 10f;

    RunRecorder? recorder;
    // The attempt watched, its manager, and whether its finish was kept.
    RunRecording? watched;
    ParkingManager? manager;
    bool kept;
    bool sending;
    // The scene whose boards were looked for, and for how many more frames (a level's layout comes on in its first frames).
    Scene? boardScene;
    int boardLooks;
    float nextTry;
    int failures;

    /// <summary>The service's id of the last run it took from this game, and where it stood then.</summary>
    public (string Id, string Status)? LastUpload { get; private set; }

    /// <summary>Raised when the service took a run, with its id.</summary>
    public event Action<string>? Uploaded;

    /// <summary>Starts the uploader beside the recorder, on the same object that lives across loads.</summary>
    public static RunUploader Start(RunRecorder recorder)
    {
        var uploader = recorder.SceneObject.AddComponent<RunUploader>();
        uploader.recorder = recorder;
        return uploader;
    }

    protected override void OnFirstFrame() => StartRoutine(WatchFinishes());

    const int BoardLooksPerScene = 10;

    protected override void OnFrame()
    {
        if (Engine.ActiveScene != boardScene)
        {
            boardScene = Engine.ActiveScene;
            boardLooks = BoardLooksPerScene;
        }
        if (boardLooks > 0) boardLooks = BoardPanels.AddTo(Engine) ? 0 : boardLooks - 1;
        if (!sending && Time.UnscaledTime >= nextTry) SendNext();
    }

    /// <summary>
    /// Looks at the attempt at the end of every frame: the finish is decided in a frame's routines,
    /// so at its end the run holds every frame up to the finish and nothing after it.
    /// </summary>
    IEnumerator WatchFinishes()
    {
        while (true)
        {
            yield return Wait.EndOfFrame;
            if (recorder?.Current is not { } run) continue;
            if (!ReferenceEquals(run, watched))
            {
                watched = run;
                manager = null;
                kept = false;
            }
            // The layout with the manager is switched on in the level's first frame.
            manager ??= LevelScene.Manager(Engine);
            if (kept || manager is not { IsDestroyed: false, FinisheD: true } m) continue;
            kept = true;
            Keep(run.Prefix(run.FrameCount), m.CollisionCount, m.ElapsedSeconds);
        }
    }


    /// <summary>A finished run: kept for upload when a player is signed in.</summary>
    void Keep(RunRecording run, int finishedHits, float finishedSeconds)
    {
        var uid = UserAuthenticator.userID;
        if (string.IsNullOrEmpty(ClientManager.Session) || uid is "None" or "")
        {
            Log.LogInformation("A finished run of {Scene} is not uploaded: no player is signed in", run.Header.Scene);
            return;
        }
        var file = run.ToBytes();
        var h = run.Header;
        var upload = new JsonObject
        {
            ["run"] = Convert.ToBase64String(file),
            ["claim"] = new JsonObject { ["finished"] = true, ["hits"] = finishedHits, ["seconds"] = finishedSeconds },
            ["class"] = (int)h.VehicleClass,
            ["level"] = h.Level,
            ["vehicle"] = h.Vehicle,
            ["build"] = Convert.ToHexStringLower(h.BuildIdentity),
            ["content"] = Convert.ToHexStringLower(h.ContentIdentity),
        };
        var entry = new JsonObject { ["uid"] = uid, ["upload"] = upload };
        try
        {
            Engine.Services.Get<IRunOutbox>().Keep(Convert.ToHexStringLower(SHA256.HashData(file)), entry.ToJsonString());
            Log.LogInformation("The finished run of {Class} level {Level} waits for upload ({Hits} hits, {Seconds} s)",
                h.VehicleClass, h.Level, finishedHits, finishedSeconds.ToString("0.##", CultureInfo.InvariantCulture));
            nextTry = 0f;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.LogWarning("The finished run of {Class} level {Level} cannot be kept for upload: {Problem}", h.VehicleClass, h.Level, ex.Message);
        }
    }

    /// <summary>Sends the signed-in player's oldest waiting run, if a player is signed in and the service is known.</summary>
    void SendNext()
    {
        nextTry = Time.UnscaledTime + PollSeconds;
        var uid = UserAuthenticator.userID;
        if (string.IsNullOrEmpty(ClientManager.Session) || uid is "None" or "" || ClientManager.Instance is not { } client) return;
        var outbox = Engine.Services.Get<IRunOutbox>();
        foreach (var name in outbox.Names())
        {
            if (Entry(outbox, name) is not { } entry)
            {
                Log.LogWarning("A waiting run ({Name}) cannot be read and is dropped", name);
                Drop(outbox, name);
                continue;
            }
            // Another player's run waits for that player's sign-in.
            if (entry.Uid != uid) continue;
            sending = true;
            if (!client.TrySendBackend(this, "POST", UploadPath, null, bearer: true, reply => Answered(outbox, name, reply), out var problem, entry.Upload))
            {
                sending = false;
                Log.LogWarning("A waiting run cannot be sent: {Problem}", problem);
            }
            return;
        }
    }

    static (string Uid, string Upload)? Entry(IRunOutbox outbox, string name)
    {
        if (!BackendJson.TryParseObject(outbox.Read(name), out var root)) return null;
        if (!root.TryGetProperty("uid", out var uid) || uid.ValueKind != JsonValueKind.String
            || !root.TryGetProperty("upload", out var upload) || upload.ValueKind != JsonValueKind.Object) return null;
        return (uid.GetString()!, upload.GetRawText());
    }

    void Answered(IRunOutbox outbox, string name, WebReply reply)
    {
        sending = false;
        BackendJson.TryParseObject(reply.HasResponse ? reply.Text : null, out var body);
        if (reply.HasResponse && reply.IsSuccessStatus && body.ValueKind == JsonValueKind.Object
            && body.TryGetProperty("id", out var id) && id.ValueKind == JsonValueKind.String)
        {
            var status = body.TryGetProperty("status", out var s) && s.ValueKind == JsonValueKind.String ? s.GetString()! : "";
            Drop(outbox, name);
            failures = 0;
            nextTry = 0f;
            LastUpload = (id.GetString()!, status);
            Log.LogInformation("Run uploaded as {Id} ({Status})", id.GetString(), status);
            Uploaded?.Invoke(id.GetString()!);
            return;
        }
        if (reply.HasResponse && reply.StatusCode is 400 or 409 or 413)
        {
            // The service will never take this file: keeping it would only send it again.
            var message = body.ValueKind == JsonValueKind.Object && body.TryGetProperty("message", out var m) ? m.ToString() : reply.StatusCode.ToString(CultureInfo.InvariantCulture);
            Log.LogWarning("The service refused a run ({Message}); it is dropped", message);
            Drop(outbox, name);
            nextTry = 0f;
            return;
        }
        // Unreachable, busy, or the session ran out: the run waits and goes again later.
        failures++;
        nextTry = Time.UnscaledTime + (float)Backoff.DelayBefore(failures).TotalSeconds;
        Log.LogInformation("A run could not be uploaded ({Problem}); trying again in {Seconds} s",
            reply.HasResponse ? reply.StatusCode.ToString(CultureInfo.InvariantCulture) : reply.Error, Math.Round(nextTry - Time.UnscaledTime));
    }

    void Drop(IRunOutbox outbox, string name)
    {
        try { outbox.Remove(name); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { Log.LogWarning("A sent run cannot be removed from the outbox: {Problem}", ex.Message); }
    }

}
