using System.Collections;
using ParkingGame.Engine;
using ParkingGame.Engine.Ui;

/// <summary>
/// The buttons of the finish and failure panels: the guidance arrow, the next level, the same
/// level again, and back to the garage. A level is left by loading a scene, at most once: a
/// second press (a click and Enter in one frame, or a double click) never skips a level.
/// </summary>
public class Success : Behaviour
{
    public const string LoadingMessage = "Loading...";
    /// <summary>How long after the level start the manager is looked up, seconds of game time.</summary>
    public const float ManagerDelay = 0.3f;

    public TextLabel? LoadingTXT;
    public ParkingManager? manager;
    public string garageName = "Garage Bus";
    public VehicleType vehicleType;

    SceneLoad? leaving;

    /// <summary>The load one of the buttons asked for, while it is under way.</summary>
    public SceneLoad? Leaving => leaving;

    protected override void OnFirstFrame() => StartRoutine(FindManager());

    IEnumerator FindManager()
    {
        yield return Wait.Seconds(ManagerDelay);
        manager = LevelScene.Manager(Engine);
    }

    /// <summary>Shows the guidance arrow when hidden, hides it when shown; nothing before the manager is known.</summary>
    public void ActiveHelper()
    {
        if (manager?.Helper is { IsDestroyed: false } helper) helper.SetActive(!helper.ActiveSelf);
    }

    /// <summary>The next level of the class: only after a finish, and only once.</summary>
    public void Continue()
    {
        var m = manager ?? LevelScene.Manager(Engine);
        if (m is not { FinisheD: true } || !CanLeave()) return;
        var prefs = Engine.Preferences;
        string key = PrefKeys.LevelId(vehicleType);
        int level = prefs.GetInt(key);
        prefs.SetInt(key, level + 1);
        var load = Leave(Engine.ActiveSceneName);
        // A level that could not be loaded is not skipped: the index goes back to the one still on show.
        load.Completed += l =>
        {
            if (l.State == SceneLoadState.Failed && prefs.GetInt(key) == level + 1) prefs.SetInt(key, level);
        };
    }

    public void Retry()
    {
        if (CanLeave()) Leave(Engine.ActiveSceneName);
    }

    public void Exit()
    {
        if (CanLeave()) Leave(garageName);
    }

    /// <summary>The HUD's "Ghost": steps the ghost through off, the player's own best and the board's best.</summary>
    public void ToggleGhost() => Engine.FindActive<GhostSwitch>()?.Toggle();

    /// <summary>The finish panel's "Watch replay": the attempt just finished plays back over the panel, which is there again afterwards.</summary>
    public void WatchReplay()
    {
        if (!CanLeave() || Engine.FindActive<BestRuns>()?.LastFinished is not { } run || run.Header.Scene != Engine.ActiveSceneName) return;
        ReplayViewer.Watch(Engine, run);
    }

    bool CanLeave() => leaving == null && Engine.PendingSceneLoad == null;

    SceneLoad Leave(string scene)
    {
        if (LoadingTXT != null) LoadingTXT.Text = LoadingMessage;
        var load = leaving = Engine.LoadScene(scene);
        // Only a load that did not happen frees the buttons again (the scene is still there to press them).
        load.Completed += l =>
        {
            if (l.State != SceneLoadState.Loaded && leaving == l) leaving = null;
        };
        return load;
    }
}
