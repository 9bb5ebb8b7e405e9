/*
 * Checks when a routine started on a behaviour resumes, by stepping frames by hand and reading a
 * log. Fresh gives a test an engine with an empty scene and a host behaviour; the test starts the
 * Steps enumerator with the waits it is about and then moves time only through RunFrame, RunFrames
 * or RunFor. The log at a given moment shows how far the routine has come, so an assertion before
 * a frame and one after it pin down the frame in which it resumed. The last test leaves routines
 * aside and checks the queue that brings work from other threads to the main loop.
 */
using System.Collections;
using ParkingGame.Engine;
using ParkingGame.Testing;

namespace ParkingGame.Engine.Tests.Core;

public class RoutineTests
{
    sealed class Host : Behaviour { }

    static (GameEngine, Host) Fresh()
    {
        var engine = TestEngines.Create();
        engine.NewEmptyScene("routines");
        var host = engine.CreateObject("host").AddComponent<Host>();
        return (engine, host);
    }

    /// <summary>
    /// An iterator runs none of its body until it is first advanced, so "start" in the log shows
    /// that the engine has stepped the routine and not merely received it. The number in "after0"
    /// is the index of the wait that has just ended; two waits give start, after0, after1.
    /// </summary>
    static IEnumerator Steps(List<string> log, params object?[] waits)
    {
        log.Add("start");
        for (int i = 0; i < waits.Length; i++)
        {
            yield return waits[i];
            log.Add($"after{i}");
        }
    }

    [Fact]
    public void Starting_runs_to_the_first_wait_at_once_and_a_frame_wait_resumes_on_the_next_frame()
    {
        var (engine, host) = Fresh();
        var log = new List<string>();
        host.StartRoutine(Steps(log, null, null));
        // No frame has run yet, so StartRoutine itself must have taken the first step.
        Assert.Equal(["start"], log);
        engine.RunFrame(1 / 60.0);
        Assert.Equal(["start", "after0"], log);
        engine.RunFrame(1 / 60.0);
        Assert.Equal(["start", "after0", "after1"], log);
    }

    /// <summary>
    /// The frame counts are seconds divided by frame length: 1 / 0.02 = 50, 4 × 60 = 240, 0.3 / 0.1
    /// = 3. The last row is the delicate one: 0.3f is about 0.300000012, a little more than three
    /// frames of 0.1, so an exact comparison in double would resume one frame late.
    /// </summary>
    [Theory]
    [InlineData(1.0f, 0.02, 50)]
    [InlineData(4.0f, 1 / 60.0, 240)]
    [InlineData(0.3f, 0.1, 3)]
    public void Waiting_seconds_resumes_on_the_first_frame_at_or_past_the_time(float seconds, double frame, int framesNeeded)
    {
        var (engine, host) = Fresh();
        var log = new List<string>();
        host.StartRoutine(Steps(log, Wait.Seconds(seconds)));
        // Stopping one frame short catches a wait that ends too early; the single frame after it
        // catches one that ends too late.
        engine.RunFrames(framesNeeded - 1, frame);
        Assert.DoesNotContain("after0", log);
        engine.RunFrame(frame);
        Assert.Contains("after0", log);
    }

    [Fact]
    public void Waits_stand_still_while_the_time_scale_is_zero_and_go_on_after()
    {
        var (engine, host) = Fresh();
        var log = new List<string>();
        host.StartRoutine(Steps(log, Wait.Seconds(1)));
        engine.RunFor(0.5);
        engine.Time.TimeScale = 0;
        // Far more frames than the wait has left, so a wait counted in frames or in unscaled time
        // would end here.
        engine.RunFrames(600);
        Assert.DoesNotContain("after0", log);
        Assert.Equal(0, engine.Time.DeltaTime);
        engine.Time.TimeScale = 1;
        // Half a second of the wait is left. With frames of 1/60 s that is 30 frames: after 28
        // about 0.967 s have passed, and the next two reach the full second.
        engine.RunFrames(28);
        Assert.DoesNotContain("after0", log);
        engine.RunFrames(2);
        Assert.Contains("after0", log);
    }

    [Fact]
    public void End_of_frame_waits_resume_after_the_frame_ticks_of_the_same_frame()
    {
        var (engine, host) = Fresh();
        var log = new List<string>();
        var ticker = engine.CreateObject("ticker").AddComponent<Probe>();
        // Makes sure the probe's slot holds a list before frames run; the assertions read only the
        // log.
        var journal = Probe.JournalSlot.Value ??= new List<string>();
        ticker.onFrame = _ => log.Add("tick");
        host.StartRoutine(Steps(log, Wait.EndOfFrame, Wait.EndOfFrame));
        engine.RunFrame(1 / 60.0);
        // The second wait begins in the end-of-frame step of this frame and must not be met by
        // that same step, or "after1" would already stand here.
        Assert.Equal(["start", "tick", "after0"], log);
        engine.RunFrame(1 / 60.0);
        Assert.Equal(["start", "tick", "after0", "tick", "after1"], log);
        _ = journal;
    }

    [Fact]
    public void Zero_seconds_resumes_on_a_later_frame_not_the_same_one()
    {
        var (engine, host) = Fresh();
        var log = new List<string>();
        host.StartRoutine(Steps(log, Wait.Seconds(0)));
        // A wait of zero seconds is already due when it is yielded, yet StartRoutine must still
        // return without passing it.
        Assert.Equal(["start"], log);
        engine.RunFrame(1 / 60.0);
        Assert.Equal(["start", "after0"], log);
    }

    [Fact]
    public void Stop_by_handle_and_stop_all_end_routines()
    {
        var (engine, host) = Fresh();
        var a = new List<string>();
        var b = new List<string>();
        var r = host.StartRoutine(Steps(a, null, null));
        // A second routine on the same host shows that stopping by handle ends that one routine
        // and leaves its neighbour alone.
        host.StartRoutine(Steps(b, null, null));
        host.StopRoutine(r);
        // The handle reports the stop at once, before a frame has run.
        Assert.False(r.IsRunning);
        engine.RunFrame(1 / 60.0);
        Assert.Equal(["start"], a);
        Assert.Equal(["start", "after0"], b);
        host.StopAllRoutines();
        engine.RunFrame(1 / 60.0);
        // This routine still had a wait to finish, so without the stop the last frame would have
        // added "after1".
        Assert.Equal(["start", "after0"], b);
    }

    [Fact]
    public void A_disabled_behaviours_routines_go_on_but_deactivation_or_destruction_ends_them()
    {
        var (engine, host) = Fresh();
        var log = new List<string>();
        host.StartRoutine(Steps(log, null, null, null));
        host.Enabled = false;
        engine.RunFrame(1 / 60.0);
        Assert.Contains("after0", log);
        // Switching the object off and on again with no frame between shows that deactivation
        // itself ends the routine and that activation does not revive it. The frames that follow
        // would have been enough for the waits left.
        host.SceneObject.SetActive(false);
        host.SceneObject.SetActive(true);
        engine.RunFrames(3);
        Assert.DoesNotContain("after1", log);

        var other = engine.CreateObject("other").AddComponent<Host>();
        var log2 = new List<string>();
        var r = other.StartRoutine(Steps(log2, null, null));
        engine.Destroy(other.SceneObject);
        engine.RunFrame(1 / 60.0); // the routine still runs in the frame the object was marked
        // The second wait would be over in the first of these frames, so the missing "after1"
        // shows that the routine ended with its object.
        engine.RunFrames(2);
        Assert.False(r.IsRunning);
        Assert.DoesNotContain("after1", log2);
    }

    [Fact]
    public void Waiting_for_a_condition_or_an_outside_operation()
    {
        var (engine, host) = Fresh();
        var log = new List<string>();
        bool flag = false;
        var tcs = new TaskCompletionSource();
        // Both waits are built before the routine starts. The lambda captures the variable flag
        // and not its value, so setting it later is seen when the condition is next tested.
        host.StartRoutine(Steps(log, Wait.Until(() => flag), Wait.For(tcs.Task)));
        engine.RunFrames(3);
        Assert.Equal(["start"], log);
        flag = true;
        engine.RunFrame(1 / 60.0);
        Assert.Equal(["start", "after0"], log);
        engine.RunFrames(2);
        tcs.SetResult();
        engine.RunFrame(1 / 60.0);
        Assert.Equal(["start", "after0", "after1"], log);
    }

    [Fact]
    public void Nested_routines_run_inside_their_caller()
    {
        var (engine, host) = Fresh();
        var log = new List<string>();
        IEnumerator Outer()
        {
            log.Add("outer");
            // The array is written out because a lone null passed to a params parameter becomes
            // the array itself, and reading its length would then throw. Two nulls, as in the
            // other tests, do become two elements.
            yield return Steps(log, new object?[] { null });
            log.Add("outer-done");
        }
        host.StartRoutine(Outer());
        // The inner routine also runs to its first wait inside StartRoutine, without costing a
        // frame.
        Assert.Equal(["outer", "start"], log);
        engine.RunFrame(1 / 60.0);
        // The inner routine's end and the outer one's next step fall in the same frame; nesting
        // adds no frame of delay.
        Assert.Equal(["outer", "start", "after0", "outer-done"], log);
    }

    [Fact]
    public void Queued_outside_work_runs_on_the_main_loop_between_frames_one_at_a_time()
    {
        var (engine, _) = Fresh();
        var order = new List<int>();
        var threads = new HashSet<int>();
        // The list and the set are not made for concurrent use, so this relies on the posted
        // actions running one after another. Parallel.For returns only when its iterations are
        // done, so the twenty actions are queued by the next line. Their order is not fixed, which
        // is why only their number is checked.
        Parallel.For(0, 20, i => engine.MainLoop.Post(() => { order.Add(i); threads.Add(Environment.CurrentManagedThreadId); }));
        Assert.Empty(order);
        engine.RunFrame(1 / 60.0);
        Assert.Equal(20, order.Count);
        Assert.Single(threads);
        Assert.Equal(Environment.CurrentManagedThreadId, threads.Single());
    }
}
