using ParkingGame.Engine;

/// <summary>
/// The player's ghost switch: while it is on, every attempt at a level races the player's own best
/// run of it (the vehicle's own, else the level's best) as a <see cref="GhostCar"/>. Lives across
/// scene loads beside the <see cref="RunRecorder"/>; the choice lasts the session.
/// </summary>
public class GhostSwitch : Behaviour
{
    public const string NoRunMessage = "No best run of this level yet";
    public const string OnMessage = "Ghost on";
    public const string OffMessage = "Ghost off";

    RunRecorder? recorder;
    BestRuns? bests;
    RunRecording? raced;

    public bool On { get; private set; }

    public static GhostSwitch Start(RunRecorder recorder, BestRuns bests)
    {
        var s = recorder.SceneObject.AddComponent<GhostSwitch>();
        s.recorder = recorder;
        s.bests = bests;
        return s;
    }

    /// <summary>Switches the ghost on (racing at once, from the level's first frame) or off (gone at once).</summary>
    public void Toggle()
    {
        On = !On;
        raced = null;
        if (!On) GhostCar.Stop(Engine);
        Engine.Ui.ShowToast(On ? OnMessage : OffMessage);
        if (On) RaceIfDriving(tell: true);
    }

    protected override void OnFrame()
    {
        if (On) RaceIfDriving(tell: false);
    }

    void RaceIfDriving(bool tell)
    {
        // The game's own attempts only: a replayed run races nothing.
        if (recorder?.Current is not { } attempt || attempt == raced || Engine.Services.TryGet<IDriverInputTap>() != recorder) return;
        raced = attempt;
        var h = attempt.Header;
        if ((bests?.Best(h.VehicleClass, h.Level, h.Vehicle) ?? bests?.BestOfLevel(h.VehicleClass, h.Level)) is not { } best)
        {
            if (tell) Engine.Ui.ShowToast(NoRunMessage);
            return;
        }
        GhostCar.Race(Engine, best);
    }
}
