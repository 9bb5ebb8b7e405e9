namespace ParkingGame.Engine;

/// <summary>
/// One request to load a scene and what became of it. <see cref="Completed"/> is raised once on the
/// main loop when it ends, whether the scene loaded or not, so a caller can take down a loading overlay.
/// </summary>
public sealed class SceneLoad
{
    Action<SceneLoad>? completed;

    internal SceneLoad(string sceneName) => SceneName = sceneName;

    public string SceneName { get; }
    public SceneLoadState State { get; private set; } = SceneLoadState.Pending;
    /// <summary>Why a failed load failed (a content error names the file, object and field).</summary>
    public Exception? Error { get; private set; }
    public bool IsDone => State != SceneLoadState.Pending;

    /// <summary>Raised once when the load ends; a handler added after that runs at once.</summary>
    public event Action<SceneLoad>? Completed
    {
        add
        {
            if (value == null) return;
            if (IsDone) value(this);
            else completed += value;
        }
        remove => completed -= value;
    }

    /// <summary>Records the outcome and hands the handlers to <paramref name="run"/> (which reports their errors).</summary>
    internal void Finish(SceneLoadState state, Exception? error, Action<Action<SceneLoad>, SceneLoad> run)
    {
        if (IsDone) return;
        State = state;
        Error = error;
        var handlers = completed;
        completed = null;
        if (handlers == null) return;
        foreach (var h in handlers.GetInvocationList()) run((Action<SceneLoad>)h, this);
    }

    public override string ToString() => Error is null ? $"{SceneName}: {State}" : $"{SceneName}: {State} ({Error.Message})";
}
