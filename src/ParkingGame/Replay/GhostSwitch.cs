using ParkingGame.Engine;
using ParkingGame.Engine.Ui;

/// <summary>
/// The player's ghost switch, stepping Off → the player's own best → the board's best → Off. While
/// it is on, every attempt at a level races that run as a <see cref="GhostCar"/>: the own best is
/// the vehicle's own, else the level's best; the board's best is fetched from the account service
/// (in the background, the attempt driving on meanwhile) and, when there is none, the board cannot
/// be reached or the player is not signed in, the own best races instead and a toast says why.
/// Lives across scene loads beside the <see cref="RunRecorder"/>; the choice lasts the session.
/// </summary>
public class GhostSwitch : Behaviour
{
    public const string NoRunMessage = "No best run of this level yet";
    public const string OwnMessage = "Ghost: your best run";
    public const string BoardMessage = "Ghost: the board's best run";
    public const string OffMessage = "Ghost off";
    public const string SignInMessage = "Sign in to race the board's best";
    public const string BoardEmptyMessage = "No run on this board yet";
    public const string BoardUnreachableMessage = "The board cannot be reached now";
    public const string BoardUnplayableMessage = "The board's best run is of another game version";
    /// <summary>Follows a reason the board's best does not race when the player's own best races instead.</summary>
    public const string FallbackNote = ": racing your own best";
    /// <summary>The HUD button's path under the level's canvas, and its caption per mode.</summary>
    public const string ButtonPath = "Controller/Ghost/Caption";

    RunRecorder? recorder;
    BestRuns? bests;
    RunRecording? raced;
    Scene? captioned;
    // The board's best last fetched, kept for the attempts after it while the board's top stays the same.
    string? boardRunId;
    RunRecording? boardRun;

    public GhostMode Mode { get; private set; }
    public bool On => Mode != GhostMode.Off;

    public static GhostSwitch Start(RunRecorder recorder, BestRuns bests)
    {
        var s = recorder.SceneObject.AddComponent<GhostSwitch>();
        s.recorder = recorder;
        s.bests = bests;
        return s;
    }

    /// <summary>The HUD button's caption in a mode.</summary>
    public static string Caption(GhostMode mode) => mode switch
    {
        GhostMode.OwnBest => "Ghost:\nmy best",
        GhostMode.BoardBest => "Ghost:\nboard",
        _ => "Ghost",
    };

    /// <summary>Steps to the next mode: the ghost of the one left goes at once, the new one races from the level's first frame.</summary>
    public void Toggle()
    {
        Mode = Mode switch { GhostMode.Off => GhostMode.OwnBest, GhostMode.OwnBest => GhostMode.BoardBest, _ => GhostMode.Off };
        raced = null;
        GhostCar.Stop(Engine);
        Engine.Ui.ShowToast(Mode switch { GhostMode.OwnBest => OwnMessage, GhostMode.BoardBest => BoardMessage, _ => OffMessage });
        ShowCaption();
        if (On) RaceIfDriving(tell: true);
    }

    protected override void OnFrame()
    {
        if (Engine.ActiveScene != captioned) ShowCaption();
        if (On) RaceIfDriving(tell: false);
    }

    void ShowCaption()
    {
        captioned = Engine.ActiveScene;
        foreach (var root in captioned.Roots)
        {
            if (root.Name != "Canvas" || root.Find(ButtonPath)?.GetComponent<TextLabel>() is not { } caption) continue;
            caption.Text = Caption(Mode);
            return;
        }
    }

    void RaceIfDriving(bool tell)
    {
        // The game's own attempts only: a replayed run races nothing.
        if (recorder?.Current is not { } attempt || attempt == raced || Engine.Services.TryGet<IDriverInputTap>() != recorder) return;
        raced = attempt;
        if (Mode == GhostMode.BoardBest) RaceBoardBest(attempt, tell);
        else RaceOwnBest(attempt, tell ? NoRunMessage : null, instead: null);
    }

    /// <summary>
    /// Races the player's own best of the attempt's level. <paramref name="instead"/>, when given, is
    /// why the board's best does not race, told either way; <paramref name="none"/> is told when there
    /// is no own best either.
    /// </summary>
    void RaceOwnBest(RunRecording attempt, string? none, string? instead)
    {
        var h = attempt.Header;
        var best = bests?.Best(h.VehicleClass, h.Level, h.Vehicle) ?? bests?.BestOfLevel(h.VehicleClass, h.Level);
        if (best != null && GhostCar.Race(Engine, best) != null)
        {
            if (instead != null) Engine.Ui.ShowToast(instead + FallbackNote);
            return;
        }
        if (instead != null) Engine.Ui.ShowToast(instead);
        else if (none != null) Engine.Ui.ShowToast(none);
    }

    void RaceBoardBest(RunRecording attempt, bool tell)
    {
        var h = attempt.Header;
        if (string.IsNullOrEmpty(ClientManager.Session))
        {
            RaceOwnBest(attempt, null, tell ? SignInMessage : null);
            return;
        }
        if (!BoardRuns.TryFetchLeaderId(this, h.VehicleClass, h.Level, (id, answered) => LeaderFound(attempt, id, answered)))
            RaceOwnBest(attempt, null, BoardUnreachableMessage);
    }

    /// <summary>The board answered (or did not) for an attempt, which may be over by now.</summary>
    void LeaderFound(RunRecording attempt, string? id, bool answered)
    {
        if (!StillWaitingFor(attempt)) return;
        if (!answered) RaceOwnBest(attempt, null, BoardUnreachableMessage);
        else if (id == null) RaceOwnBest(attempt, null, BoardEmptyMessage);
        else if (id == boardRunId && boardRun != null) RaceBoardRun(attempt, boardRun);
        else if (!BoardRuns.TryFetch(this, id, run =>
        {
            if (run != null) (boardRunId, boardRun) = (id, run);
            if (!StillWaitingFor(attempt)) return;
            if (run == null) RaceOwnBest(attempt, null, BoardUnreachableMessage);
            else RaceBoardRun(attempt, run);
        }))
            RaceOwnBest(attempt, null, BoardUnreachableMessage);
    }

    void RaceBoardRun(RunRecording attempt, RunRecording run)
    {
        // Another build's or content's run cannot be driven again here (the reason is logged).
        if (GhostCar.Race(Engine, run) == null) RaceOwnBest(attempt, null, BoardUnplayableMessage);
    }

    bool StillWaitingFor(RunRecording attempt) => Mode == GhostMode.BoardBest && raced == attempt && recorder?.Current == attempt;
}
