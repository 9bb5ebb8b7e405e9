using ParkingGame.ContentTool.Levels;
using ParkingGame.Engine;
using ParkingGame.Testing;
using ParkingGame.Tests.Career;
using ParkingGame.Tests.Fakes;

namespace ParkingGame.Tests.Replay;

/// <summary>The game's recorder: an attempt per level load, and nothing allocated in a frame it records.</summary>
public class RunRecorderTests
{
    static (GameHarness Harness, RunRecorder Recorder, CarInputDriver Driver) Level(string cls)
    {
        var h = new GameHarness();
        var type = Enum.Parse<VehicleType>(cls);
        GarageChoice.Write(h.Prefs, type, 1);
        h.Engine.LoadScene(LevelScenes.SceneName(CareerLevels.Band(cls), night: false));
        h.Engine.RunFor(0.5);
        var recorder = h.Engine.FindActive<RunRecorder>()!;
        var driver = new CarInputDriver(h.Engine.FindActive<CarInput>()!);
        return (h, recorder, driver);
    }

    [Theory]
    [InlineData("Car")]
    [InlineData("Bus")]
    [InlineData("Truck")]
    public void RecordingAFrameAllocatesNothing(string cls)
    {
        // The same frames with the recorder and without it: what a level frame allocates of its own
        // (other parts' business) is the same in both, so any difference would be the recorder's.
        var (recorded, frames) = Allocated(cls, record: true);
        var (plain, _) = Allocated(cls, record: false);
        Assert.Equal(180, frames);
        Assert.Equal(plain, recorded);
    }

    /// <summary>Bytes that 60 frames standing on the brake with a new steering input in each allocate (three passes), and the frames recorded.</summary>
    static (long Bytes, int Frames) Allocated(string cls, bool record)
    {
        var (h, recorder, driver) = Level(cls);
        using var _ = h;
        if (!record)
        {
            h.Engine.Services.Remove<IDriverInputTap>();
            h.Engine.Destroy(recorder.SceneObject);
        }
        driver.Brake(true);
        h.Engine.RunFor(1.0);
        var run = recorder.Current;
        int before = run?.FrameCount ?? 0;
        var meter = new AllocationMeter(60);
        int step = 0;
        void Frame()
        {
            driver.Steer(step++ % 2 == 0 ? 0.25f : -0.25f);
            h.Engine.RunFrame(1.0 / 60);
        }
        for (int pass = 0; pass < 3; pass++)
            for (int i = 0; i < 60; i++) meter.Measure(i, Frame);
        if (run != null) Assert.True(run[run.FrameCount - 1].Driven);
        return (meter.Bytes, (run?.FrameCount ?? 0) - before);
    }

    [Fact]
    public void EveryLoadOfALevelIsAnAttemptOfItsOwn()
    {
        var (h, recorder, driver) = Level("Car");
        using var _ = h;
        var ended = new List<RunRecording>();
        recorder.AttemptEnded += ended.Add;
        var first = recorder.Current!;
        driver.Throttle(true);
        h.Engine.RunFor(1.0);
        double clock = h.Engine.Time.TimeAsDouble;
        long ticks = h.Engine.Time.PhysicsTickCount;

        h.Engine.LoadScene(h.Engine.ActiveSceneName); // the restart button's load, at the end of the frame
        // The restart loads the level twice (a visit's first load is repeated at once): the first, never driven, is no attempt.
        var starts = new List<(double Clock, long Ticks)>();
        for (int i = 0; i < 60; i++)
        {
            double clockBefore = h.Engine.Time.TimeAsDouble;
            long ticksBefore = h.Engine.Time.PhysicsTickCount;
            var was = recorder.Current;
            h.Engine.RunFrame(1.0 / 60);
            if (recorder.Current != was && recorder.Current is { } begun)
            {
                // An attempt begins where the frame before it ended, so that it re-simulates from there.
                Assert.Equal((clockBefore, ticksBefore), (begun.Header.StartTime, begun.Header.StartPhysicsTick));
                starts.Add((clockBefore, ticksBefore));
            }
        }
        Assert.True(starts.Count >= 1);
        Assert.Equal([first], ended);
        var second = recorder.Current!;
        Assert.NotSame(first, second);
        Assert.True(Enumerable.Range(0, second.FrameCount).Any(i => second[i].Driven), "the restarted attempt is driven");

        h.Engine.LoadScene("menu");
        h.Engine.RunFrames(2);
        Assert.Null(recorder.Current);
        Assert.Same(second, recorder.LastEnded);
    }
}
