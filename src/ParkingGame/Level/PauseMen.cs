using System.Globalization;
using ParkingGame.Engine;
using ParkingGame.Engine.Ui;

/// <summary>
/// The pause panel: pausing stops game time (physics, clocks, countdowns and every wait) and
/// shows the coin balance; every way out restores normal speed before anything else happens.
/// Pausing is refused once the level's outcome is decided or a scene load is under way.
/// </summary>
public class PauseMen : Behaviour
{
    public const string ScorePrefix = "Total Score is :   ";
    public const string LoadingMessage = "Please Wait...";

    public SceneObject? PauseMenu;
    public TextLabel? LoadingText;
    public TextLabel? AllScore;
    public string garageName = "Garage Bus";

    SceneLoad? leaving;

    /// <summary>True from <see cref="Pause"/> to the way out of the panel.</summary>
    public bool IsPaused { get; private set; }

    /// <summary>Whether <see cref="Pause"/> would pause now.</summary>
    public bool CanPause => !IsPaused && leaving == null && Engine.PendingSceneLoad == null && !LevelScene.OutcomeDecided(Engine);

    public void Pause()
    {
        if (!CanPause) return;
        PauseMenu?.SetActive(true);
        if (AllScore != null) AllScore.Text = ScorePrefix + Engine.Preferences.GetInt(PrefKeys.Coins).ToString(CultureInfo.InvariantCulture);
        Time.TimeScale = 0f;
        IsPaused = true;
    }

    public void Resume()
    {
        PauseMenu?.SetActive(false);
        Time.TimeScale = 1f;
        IsPaused = false;
    }

    public void Retry()
    {
        if (!CanLeave()) return;
        if (LoadingText != null) LoadingText.Text = LoadingMessage;
        PauseMenu?.SetActive(false);
        Time.TimeScale = 1f;
        IsPaused = false;
        Leave(Engine.ActiveSceneName);
    }

    public void Exit()
    {
        if (!CanLeave()) return;
        Time.TimeScale = 1f;
        IsPaused = false;
        if (LoadingText != null) LoadingText.Text = LoadingMessage;
        Leave(garageName);
    }

    bool CanLeave() => leaving == null && Engine.PendingSceneLoad == null;

    void Leave(string scene)
    {
        var load = leaving = Engine.LoadScene(scene);
        load.Completed += l =>
        {
            if (l.State != SceneLoadState.Loaded && leaving == l) leaving = null;
        };
    }
}
