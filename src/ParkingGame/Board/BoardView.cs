using System.Collections;
using System.Globalization;
using System.Text;
using System.Text.Json;
using ParkingGame.Engine;
using ParkingGame.Engine.Ui;
using ParkingGame.Platform;

/// <summary>
/// A level's board as the account service keeps it: the best few entries and the player's own
/// place, read when the view is shown. After the player's run is taken for upload the view follows
/// its verdict and reads the board again once the verifier has decided.
/// </summary>
public class BoardView : Behaviour
{
    public const string LoadingText = "Board: loading...";
    public const string UnreachableText = "The board cannot be reached now";
    public const string EmptyText = "No run on this board yet";
    public const string SignInText = "Sign in to enter the board";
    public const string NotOnBoardText = "You: not on this board yet";
    public const string VerifyingText = "Your run is being verified...";
    const int MaxVerdictLooks = 20;

    public TextLabel? boardText;
    public VehicleType vehicleType;
    /// <summary>The level shown; below 0, the level chosen for the class (its level-ID key).</summary>
    public int level = -1;
    /// <summary>Entries listed from the top.</summary>
    public int rows = 5;

    RunUploader? uploader;
    string? verdict;
    int generation;

    /// <summary>The run at the top of the board last read (to race as a ghost with <see cref="BoardRuns"/>), or null.</summary>
    public string? LeaderRunId { get; private set; }

    public int Level => level >= 0 ? level : Engine.Preferences.GetInt(PrefKeys.LevelId(vehicleType));

    protected override void OnEnabled()
    {
        uploader ??= Engine.FindActive<RunUploader>();
        if (uploader != null) uploader.Uploaded += Follow;
        verdict = null;
        Refresh();
    }

    protected override void OnDisabled()
    {
        if (uploader != null) uploader.Uploaded -= Follow;
    }

    /// <summary>Reads the board again.</summary>
    public void Refresh()
    {
        int mine = ++generation;
        Show(LoadingText);
        if (ClientManager.Instance is not { } client
            || !client.TrySendBackend(this, "GET", $"/api/boards/{(int)vehicleType}/{Level}", null, bearer: true, reply => { if (mine == generation) Shown(reply); }, out _))
            Show(UnreachableText);
    }

    /// <summary>The player's run went up: its verdict is looked for until the verifier has given one.</summary>
    void Follow(string runId)
    {
        verdict = VerifyingText;
        StartRoutine(LookForVerdict(runId));
    }

    IEnumerator LookForVerdict(string runId)
    {
        for (int look = 0; look < MaxVerdictLooks && verdict == VerifyingText; look++)
        {
            Refresh();
            var reply = (WebReply?)null;
            if (ClientManager.Instance is { } client)
                client.TrySendBackend(this, "GET", "/api/runs/" + runId, null, bearer: true, r => reply = r, out _);
            // Real seconds: the verifier works while the game may stand paused.
            float until = Time.UnscaledTime + 1f;
            yield return Wait.Until(() => Time.UnscaledTime >= until && reply != null);
            if (reply is { HasResponse: true } && BackendJson.TryParseObject(reply.Text, out var run)
                && run.TryGetProperty("status", out var status) && status.ValueKind == JsonValueKind.String)
            {
                verdict = status.GetString() switch
                {
                    "accepted" => "Your run was accepted",
                    "rejected" => "Your run was not accepted" + (run.TryGetProperty("reason", out var why) && why.ValueKind == JsonValueKind.String ? ": " + why.GetString() : ""),
                    _ => VerifyingText,
                };
            }
        }
        if (verdict == VerifyingText) verdict = null;
        Refresh();
    }

    void Shown(WebReply reply)
    {
        if (!reply.HasResponse || !reply.IsSuccessStatus || !BackendJson.TryParseObject(reply.Text, out var board)
            || !board.TryGetProperty("entries", out var entries) || entries.ValueKind != JsonValueKind.Array)
        {
            Show(UnreachableText);
            return;
        }
        var c = CultureInfo.InvariantCulture;
        var text = new StringBuilder();
        text.Append("Best of level ").Append((Level + 1).ToString(c)).Append('\n');
        int shown = 0;
        LeaderRunId = null;
        foreach (var entry in entries.EnumerateArray())
        {
            if (shown == 0 && entry.TryGetProperty("run", out var leader) && leader.ValueKind == JsonValueKind.String) LeaderRunId = leader.GetString();
            if (shown++ >= rows) break;
            text.Append(Line(entry)).Append('\n');
        }
        if (shown == 0) text.Append(EmptyText).Append('\n');
        text.Append('\n');
        if (string.IsNullOrEmpty(ClientManager.Session)) text.Append(SignInText);
        else if (board.TryGetProperty("own", out var own) && own.ValueKind == JsonValueKind.Object) text.Append("You: ").Append(Line(own));
        else text.Append(NotOnBoardText);
        if (verdict != null) text.Append('\n').Append(verdict);
        Show(text.ToString());
    }

    /// <summary>"3. Ada  1 hit  23.41 s".</summary>
    public static string Line(JsonElement entry)
    {
        var c = CultureInfo.InvariantCulture;
        long rank = entry.TryGetProperty("rank", out var r) && r.TryGetInt64(out var rv) ? rv : 0;
        var name = entry.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String && n.GetString() is { Length: > 0 } given ? given : "John Doe";
        if (name.Length > 16) name = name[..14] + "..";
        int hits = entry.TryGetProperty("hits", out var h) && h.TryGetInt32(out var hv) ? hv : 0;
        double seconds = entry.TryGetProperty("seconds", out var s) && s.TryGetDouble(out var sv) ? sv : 0;
        return $"#{rank.ToString(c)} {name}  {hits.ToString(c)} {(hits == 1 ? "hit" : "hits")}  {seconds.ToString("0.00", c)} s";
    }

    void Show(string text)
    {
        if (boardText != null) boardText.Text = text;
    }
}
