/*
 * Checks that an error thrown over and over is logged once with its exception and then as a count
 * about once a second, both through the engine and through RepeatedErrorLog used directly. Time
 * comes from ManualClock, which the tests move in step with their frames, and ErrorLines collects
 * what is logged, so the counts can be predicted exactly. Faulty and ChangingFaulty supply a
 * failure in each frame tick, with a settable message or with a new one each time.
 */
using Microsoft.Extensions.Logging;
using ParkingGame.Engine;

namespace ParkingGame.Engine.Tests.Core;

/// <summary>A clock the test moves by hand.</summary>
public sealed class ManualClock : TimeProvider
{
    long ticks;
    /// <summary>
    /// One timestamp unit equals one TimeSpan tick, so Advance can add by.Ticks without converting.
    /// </summary>
    public override long TimestampFrequency => TimeSpan.TicksPerSecond;
    public override long GetTimestamp() => ticks;
    public void Advance(TimeSpan by) => ticks += by.Ticks;
}

/// <summary>Keeps each line with the exception it carried, if any.</summary>
public sealed class ErrorLines : ILoggerProvider
{
    public readonly List<(string Message, Exception? Error)> Lines = new();
    /// <summary>
    /// The category is ignored and the loggers share one list, which keeps lines from different
    /// sources in the order they were written.
    /// </summary>
    public ILogger CreateLogger(string categoryName) => new Logger(this);
    public void Dispose() { }

    sealed class Logger(ErrorLines owner) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
        public bool IsEnabled(LogLevel logLevel) => logLevel >= LogLevel.Error;
        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            if (logLevel >= LogLevel.Error) lock (owner.Lines) owner.Lines.Add((formatter(state, exception), exception));
        }
    }
}

/// <summary>Throws from its frame tick every frame, with a message that may change.</summary>
public class Faulty : Behaviour
{
    public string message = "no wheel";
    protected internal override void OnFrame() => throw new InvalidOperationException(message);
}

/// <summary>Throws every frame with a message that is new each time (a counter in it), as an index or a position would make it.</summary>
public class ChangingFaulty : Behaviour
{
    int frame;
    /// <summary>
    /// The numbers start at 0, so the message with "wheel 50" belongs to the 51st throw.
    /// </summary>
    protected internal override void OnFrame() => throw new ArgumentOutOfRangeException("wheel", $"wheel {frame++} is not fitted");
}

public class RepeatedErrorTests
{
    static readonly TimeSpan Frame = TimeSpan.FromTicks(TimeSpan.TicksPerSecond / 50);
    readonly ManualClock clock = new();
    readonly ErrorLines lines = new();

    GameEngine NewEngine() => new(new EngineOptions
    {
        LoggerFactory = LoggerFactory.Create(b => b.AddProvider(lines)),
        Clock = clock,
    });

    /// <summary>
    /// Rounding before the cast keeps a product just below a whole number from losing a frame. For
    /// example, 0.5 s gives 25 frames and 0.3 s gives 15.
    /// </summary>
    void RunSeconds(GameEngine engine, double seconds)
    {
        // 50 frames a second: whole ticks of the clock, so the counts are exact.
        for (int i = 0; i < (int)Math.Round(seconds * 50); i++)
        {
            // The clock moves before the frame runs, so an error thrown in the frame is timed at
            // the frame's end.
            clock.Advance(Frame);
            engine.RunFrame(0.02);
        }
    }

    [Fact]
    public void A_step_that_throws_every_frame_writes_its_stack_once_then_a_count_a_second()
    {
        using var engine = NewEngine();
        engine.NewEmptyScene("errors");
        engine.CreateObject("car").AddComponent<Faulty>();

        RunSeconds(engine, 3);

        Assert.Equal(150, engine.BehaviourErrorCount);
        // The full line comes at frame 1, and the counts follow at frames 51 and 101, each
        // covering 50 repeats. The next would be due at frame 151, after the 150 frames run here.
        Assert.Equal(3, lines.Lines.Count); // the first in full, then one count a second
        var (first, error) = lines.Lines[0];
        Assert.Equal("Faulty on 'car' failed in its frame tick", first);
        Assert.NotNull(error!.StackTrace);
        Assert.All(lines.Lines.Skip(1), l => Assert.Null(l.Error));
        Assert.Equal("Faulty on 'car' failed in its frame tick: threw again (50 times) - no wheel", lines.Lines[1].Message);
    }

    [Fact]
    public void A_new_failure_is_written_in_full_and_a_destroyed_behaviour_leaves_its_count()
    {
        using var engine = NewEngine();
        engine.NewEmptyScene("errors");
        var faulty = engine.CreateObject("car").AddComponent<Faulty>();
        RunSeconds(engine, 0.5);
        faulty.message = "no road";
        RunSeconds(engine, 0.3);
        engine.Destroy(faulty.SceneObject);
        // The clock stands still for this frame, so the last count is written because the
        // behaviour goes and not because a second has passed.
        engine.RunFrame(1 / 60.0);

        // The 25 frames of the first message give one full line and 24 repeats, the 15 of the
        // second one and 14. The change of message writes out the old count before the new full
        // line.
        Assert.Equal(
            ["Faulty on 'car' failed in its frame tick",
             "Faulty on 'car' failed in its frame tick: threw again (24 times) - no wheel",
             "Faulty on 'car' failed in its frame tick",
             "Faulty on 'car' failed in its frame tick: threw again (14 times) - no road"],
            lines.Lines.Select(l => l.Message));
        Assert.NotNull(lines.Lines[2].Error);
    }

    [Fact]
    public void Two_sources_are_counted_apart()
    {
        var log = LoggerFactory.Create(b => b.AddProvider(lines)).CreateLogger("Desktop");
        var errors = new RepeatedErrorLog(clock);
        for (int frame = 0; frame < 90; frame++)
        {
            clock.Advance(Frame);
            errors.Report(log, "scene", "Failed drawing the scene", new InvalidOperationException("no shader"));
            if (frame % 2 == 0) errors.Report(log, "ui", "Failed drawing the UI", new InvalidOperationException("no font"));
        }
        errors.Flush();
        // The scene fails in all 90 frames: one full line, 50 repeats up to frame index 50, then
        // 39 left for Flush. The UI fails in the 45 even ones: one full line, 25 repeats (2 to
        // 50), then 19 (52 to 88). Together that makes 135 reports.
        Assert.Equal(
            ["Failed drawing the scene", "Failed drawing the UI",
             "Failed drawing the scene: threw again (50 times) - no shader",
             "Failed drawing the UI: threw again (25 times) - no font",
             "Failed drawing the scene: threw again (39 times) - no shader",
             "Failed drawing the UI: threw again (19 times) - no font"],
            lines.Lines.Select(l => l.Message));
        Assert.Equal(135, errors.Count);
    }

    [Fact]
    public void A_step_whose_message_changes_every_frame_is_still_written_once_then_counted()
    {
        using var engine = NewEngine();
        engine.NewEmptyScene("errors");
        engine.CreateObject("car").AddComponent<ChangingFaulty>();

        RunSeconds(engine, 3);

        Assert.Equal(150, engine.BehaviourErrorCount);
        Assert.Equal(3, lines.Lines.Count); // the first in full, then one count a second, not a stack a frame
        Assert.NotNull(lines.Lines[0].Error);
        // The count line carries the latest message, from the 51st throw. StartsWith is used
        // because ArgumentOutOfRangeException adds the parameter name after the given text.
        Assert.StartsWith("ChangingFaulty on 'car' failed in its frame tick: threw again (50 times) - wheel 50 is not fitted", lines.Lines[1].Message);
    }

    [Fact]
    public void A_failure_that_settles_on_a_new_message_has_that_message_written_in_full_once()
    {
        using var engine = NewEngine();
        engine.NewEmptyScene("errors");
        var faulty = engine.CreateObject("car").AddComponent<Faulty>();
        RunSeconds(engine, 0.02);
        faulty.message = "no road"; // once only after the first: it settles on the second
        RunSeconds(engine, 0.5);
        // One frame and then 25 more cover 0.52 s, less than the second after which a count is
        // due, so both lines are full ones.
        Assert.Equal(["Faulty on 'car' failed in its frame tick", "Faulty on 'car' failed in its frame tick"], lines.Lines.Select(l => l.Message));
        Assert.Equal(["no wheel", "no road"], lines.Lines.Select(l => l.Error!.Message));
    }
}
