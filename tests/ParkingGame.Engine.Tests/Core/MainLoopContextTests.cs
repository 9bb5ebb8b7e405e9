/*
 * Checks how the engine brings awaits and work from other threads back onto its main loop, and how
 * it drops that work once the owning behaviour or scene is gone. An await inside a behaviour's
 * step captures a MainLoopContext bound to that behaviour; completing the operation puts the
 * continuation in the queue of engine.MainLoop, and a later RunFrame runs it. The helper
 * behaviours supply operations that the tests complete by hand through CompleteElsewhere. The
 * thread that calls RunFrame acts as the main thread, so queued work waits until the test runs a
 * frame.
 */
using ParkingGame.Engine;
using ParkingGame.Testing;

namespace ParkingGame.Engine.Tests.Core;

/// <summary>Starts an outside operation in its first frame and awaits it, as an account request would.</summary>
public class Awaiter : Behaviour
{
    public TaskCompletionSource<int> operation = new();
    public readonly List<string> notes = new();
    /// <summary>
    /// Stays -1 until the await resumes, which lets a test tell no resumption at all from one on
    /// the wrong thread.
    /// </summary>
    public int resumedOnThread = -1;
    public bool resumedInsideFrame;

    /// <summary>
    /// As an async void method it returns to the engine at the first await. The rest arrives as
    /// queued work on the context that was current at that point.
    /// </summary>
    protected internal override async void OnFirstFrame()
    {
        int value = await operation.Task;
        resumedOnThread = Environment.CurrentManagedThreadId;
        resumedInsideFrame = SynchronizationContext.Current is MainLoopContext;
        notes.Add($"got {value}");
        await Task.Yield(); // one more pass of the queue: the next frame
        notes.Add("after yield");
    }
}

/// <summary>Fails after its await, as a handler of a broken response would.</summary>
public class FailingAwaiter : Behaviour
{
    public TaskCompletionSource operation = new();

    /// <summary>
    /// The exception of an async void method is not held in a task. It is posted to the
    /// synchronization context that was current when the method began, so the loop receives it as a
    /// separate piece of work.
    /// </summary>
    protected internal override async void OnFirstFrame()
    {
        await operation.Task;
        throw new InvalidOperationException("bad response");
    }
}

/// <summary>A screen whose button starts a sign-in and awaits the answer in the click handler.</summary>
public class SignInScreen : Behaviour
{
    public TaskCompletionSource<int> answer = new();
    public readonly List<string> notes = new();

    /// <summary>
    /// Being async void, it fits a plain click listener. The await captures the context that is
    /// current during the click, so the way the click is dispatched decides who owns the
    /// continuation.
    /// </summary>
    public async void SignIn()
    {
        int value = await answer.Task;
        notes.Add($"signed in {value}");
    }
}

public class MainLoopContextTests
{
    /// <summary>
    /// Limit for waits that should end quickly, so that a lost wake-up fails the test and does not
    /// hang it.
    /// </summary>
    static readonly TimeSpan Bound = TimeSpan.FromSeconds(10);

    /// <summary>Completes an operation on another thread and waits (bounded) until its continuation has been queued.</summary>
    static void CompleteElsewhere(GameEngine engine, Action complete)
    {
        // The count is read before the worker starts. Read later, it might already include the new
        // item, and the wait below would run to its limit.
        int before = engine.MainLoop.PendingCount;
        var worker = new Thread(() => complete());
        worker.Start();
        Assert.True(worker.Join(Bound));
        // The outcome is not asserted: if the count does not rise within two seconds the method
        // returns, and the caller's own checks decide.
        SpinWait.SpinUntil(() => engine.MainLoop.PendingCount > before, TimeSpan.FromSeconds(2));
    }

    static (GameEngine Engine, Awaiter Awaiter) Started()
    {
        var engine = TestEngines.Create();
        engine.NewEmptyScene("async");
        var a = engine.CreateObject("client").AddComponent<Awaiter>();
        // This frame runs OnFirstFrame up to its await, so the operation is already being awaited
        // when a test completes it. Disposing of the engine is left to the caller.
        engine.RunFrame(1 / 60.0);
        return (engine, a);
    }

    [Fact]
    public void An_await_in_a_behaviour_resumes_on_the_main_loop_during_a_frame()
    {
        var (engine, a) = Started();
        using var _ = engine;
        CompleteElsewhere(engine, () => a.operation.SetResult(7));
        Assert.Empty(a.notes); // nothing runs on the other thread

        engine.RunFrame(1 / 60.0);
        Assert.Equal(["got 7"], a.notes);
        Assert.Equal(Environment.CurrentManagedThreadId, a.resumedOnThread);
        Assert.True(a.resumedInsideFrame);

        engine.RunFrame(1 / 60.0);
        Assert.Equal(["got 7", "after yield"], a.notes);
    }

    [Theory]
    [InlineData("destroy the object")]
    [InlineData("destroy the behaviour")]
    [InlineData("unload the scene")]
    public void A_completion_whose_owner_is_gone_does_not_run(string how)
    {
        var (engine, a) = Started();
        using var _ = engine;
        switch (how)
        {
            case "destroy the object": engine.Destroy(a.SceneObject); break;
            case "destroy the behaviour": engine.Destroy(a); break;
            case "unload the scene": engine.NewEmptyScene("next"); break;
        }
        // A destroyed object or behaviour goes at the end of a frame, so one is run before the
        // operation completes. Without it the owner would still be alive.
        engine.RunFrame(1 / 60.0);
        Assert.True(a.IsDestroyed);

        CompleteElsewhere(engine, () => a.operation.SetResult(7));
        engine.RunFrames(3);

        Assert.Empty(a.notes);
        Assert.Equal(-1, a.resumedOnThread);
        // The queue ends up empty: the continuation was taken off and dropped, not kept for an
        // owner that cannot come back.
        Assert.Equal(0, engine.MainLoop.PendingCount);
    }

    [Fact]
    public void A_behaviour_kept_across_loads_still_hears_of_its_operation()
    {
        var (engine, a) = Started();
        using var _ = engine;
        // This has to come before the scene change, which would otherwise destroy the object along
        // with its scene.
        engine.KeepAcrossLoads(a.SceneObject);
        engine.NewEmptyScene("next");
        CompleteElsewhere(engine, () => a.operation.SetResult(3));
        engine.RunFrame(1 / 60.0);
        Assert.Equal(["got 3"], a.notes);
    }

    [Fact]
    public void Work_posted_for_a_behaviour_or_a_scene_from_other_threads_runs_in_order_only_while_its_owner_lives()
    {
        using var engine = TestEngines.Create();
        var scene = engine.NewEmptyScene("first");
        var keeper = engine.CreateObject("keeper").AddComponent<Probe>();
        var leaver = engine.CreateObject("leaver").AddComponent<Probe>();
        var ran = new List<string>();
        var threads = new List<int>();
        void Note(string what)
        {
            ran.Add(what);
            threads.Add(Environment.CurrentManagedThreadId);
        }
        // One worker posts all four items, so their order is defined. They belong to three
        // different owners, which shows that the order holds across owners and not just within
        // one.
        CompleteElsewhere(engine, () =>
        {
            keeper.RunOnMainLoop(() => Note("keeper 1"));
            engine.MainLoop.Post(scene, () => Note("scene 1"));
            leaver.RunOnMainLoop(() => Note("leaver 1"));
            keeper.RunOnMainLoop(() => Note("keeper 2"));
        });
        engine.RunFrame(1 / 60.0);
        Assert.Equal(["keeper 1", "scene 1", "leaver 1", "keeper 2"], ran);
        Assert.All(threads, t => Assert.Equal(Environment.CurrentManagedThreadId, t));

        engine.KeepAcrossLoads(keeper.SceneObject);
        // The scene variable still refers to the first scene, now unloaded, and leaver went with
        // it. Of the three owners posted to below, keeper alone lives on.
        engine.NewEmptyScene("second");
        ran.Clear();
        CompleteElsewhere(engine, () =>
        {
            keeper.RunOnMainLoop(() => Note("keeper 3"));
            engine.MainLoop.Post(scene, () => Note("scene 2"));
            leaver.RunOnMainLoop(() => Note("leaver 2"));
        });
        engine.RunFrame(1 / 60.0);
        Assert.Equal(["keeper 3"], ran);
    }

    [Fact]
    public void The_lifetime_token_is_cancelled_when_the_behaviour_is_destroyed_and_the_awaiting_code_does_not_go_on()
    {
        using var engine = TestEngines.Create();
        engine.NewEmptyScene("async");
        var owner = engine.CreateObject("owner").AddComponent<Probe>();
        var token = owner.DestroyCancellationToken;
        bool wentOn = false;
        // An infinite delay can end through the token alone, so its cancellation shows that the
        // token fired.
        var delay = Task.Delay(Timeout.Infinite, token);
        // The posted work starts in the next frame and stops at the await, where it captures the
        // owner's context.
        engine.MainLoop.Post(owner, async () =>
        {
            try { await delay; }
            finally { wentOn = true; }
        });
        engine.RunFrame(1 / 60.0);
        Assert.False(token.IsCancellationRequested);

        engine.Destroy(owner.SceneObject);
        engine.RunFrame(1 / 60.0);
        Assert.True(token.IsCancellationRequested);
        Assert.True(delay.IsCanceled);
        engine.RunFrames(3);
        // Cancelling the token ends the delay, but the continuation belongs to a destroyed owner
        // and is dropped, so even the finally block does not run. Clean-up placed after an await
        // in owned work has to allow for this.
        Assert.False(wentOn);
        Assert.True(owner.DestroyCancellationToken.IsCancellationRequested);
    }

    [Fact]
    public void Switching_back_from_a_worker_thread_resumes_on_the_main_loop_for_the_owner()
    {
        using var engine = TestEngines.Create();
        engine.NewEmptyScene("async");
        var owner = engine.CreateObject("owner").AddComponent<Probe>();
        int mainThread = Environment.CurrentManagedThreadId;
        int resumedOn = -1;
        // The work starts on a pool thread, where no loop context is current, so the return to the
        // main thread comes from ResumeOnMainLoop itself.
        _ = Task.Run(async () =>
        {
            await owner.ResumeOnMainLoop();
            resumedOn = Environment.CurrentManagedThreadId;
        });
        // Waits until the continuation is queued, since a frame run too early could find the queue
        // empty.
        Assert.True(SpinWait.SpinUntil(() => engine.MainLoop.PendingCount > 0, Bound));
        Assert.Equal(-1, resumedOn);
        engine.RunFrame(1 / 60.0);
        Assert.Equal(mainThread, resumedOn);
    }

    [Fact]
    public void A_frame_installs_the_loop_context_bound_to_each_behaviour_in_its_steps_and_puts_the_callers_back()
    {
        using var engine = TestEngines.Create();
        engine.NewEmptyScene("async");
        var probe = engine.CreateObject("p").AddComponent<Probe>();
        // The starting text tells a tick that did not run from one that found no loop context,
        // which would leave null.
        object? ownerInTick = "unset";
        probe.onFrame = p => ownerInTick = (SynchronizationContext.Current as MainLoopContext)?.Owner;
        var callers = new SynchronizationContext();
        var before = SynchronizationContext.Current;
        // A context of the test's own gives the later check something recognisable to compare. The
        // previous one is put back in the finally block, so the test runner's thread is not left
        // changed.
        SynchronizationContext.SetSynchronizationContext(callers);
        try
        {
            engine.RunFrame(1 / 60.0);
            Assert.Same(callers, SynchronizationContext.Current);
        }
        finally { SynchronizationContext.SetSynchronizationContext(before); }
        Assert.Same(probe, ownerInTick);
    }

    [Fact]
    public void Sending_from_another_thread_waits_for_the_main_loop_and_is_not_left_hanging_by_a_destroyed_owner()
    {
        using var engine = TestEngines.Create();
        engine.NewEmptyScene("async");
        var owner = engine.CreateObject("owner").AddComponent<Probe>();
        var context = owner.MainLoopContext;
        int ranOn = -1;
        // Send blocks its caller until the main loop has dealt with the callback, hence the
        // separate thread. Joining it before running a frame would wait in vain, because the
        // frames run on this thread.
        var sender = new Thread(() => context.Send(_ => ranOn = Environment.CurrentManagedThreadId, null));
        sender.Start();
        Assert.True(SpinWait.SpinUntil(() => engine.MainLoop.PendingCount > 0, Bound));
        engine.RunFrame(1 / 60.0);
        Assert.True(sender.Join(Bound));
        Assert.Equal(Environment.CurrentManagedThreadId, ranOn);

        engine.Destroy(owner.SceneObject);
        engine.RunFrame(1 / 60.0);
        ranOn = -1;
        // This Send goes through a context whose owner is already destroyed. The item is still
        // queued, but the frame skips the callback and releases the sender, so the join succeeds
        // while ranOn stays -1.
        var late = new Thread(() => context.Send(_ => ranOn = 1, null));
        late.Start();
        Assert.True(SpinWait.SpinUntil(() => engine.MainLoop.PendingCount > 0, Bound));
        engine.RunFrame(1 / 60.0);
        Assert.True(late.Join(Bound));
        Assert.Equal(-1, ranOn);
    }

    [Theory]
    [InlineData(true)]  // the sender is already waiting when the engine goes
    [InlineData(false)] // the sender comes after the engine has gone
    public void Sending_from_another_thread_fails_once_the_engine_is_disposed(bool waitingFirst)
    {
        var engine = TestEngines.Create();
        engine.NewEmptyScene("async");
        var context = engine.MainLoopContext;
        bool ran = false;
        Exception? failure = null;
        // The exception is kept for the test thread, because one that escapes a thread ends the
        // process. As a background thread, a stuck sender cannot keep the test process alive.
        var sender = new Thread(() =>
        {
            try { context.Send(_ => ran = true, null); }
            catch (Exception ex) { failure = ex; }
        }) { IsBackground = true };
        if (waitingFirst)
        {
            sender.Start();
            // A pending item shows that the sender has queued its call before the engine is
            // disposed.
            Assert.True(SpinWait.SpinUntil(() => engine.MainLoop.PendingCount > 0, Bound));
            engine.Dispose();
        }
        else
        {
            engine.Dispose();
            sender.Start();
        }
        Assert.True(sender.Join(Bound), "Send kept waiting on a disposed engine");
        Assert.IsType<ObjectDisposedException>(failure);
        Assert.False(ran);
    }

    [Fact]
    public void An_error_after_an_await_is_reported_as_the_behaviours_and_the_frame_goes_on()
    {
        // With rethrow off, the failure goes to the log and the error count, and RunFrame returns
        // normally.
        using var engine = TestEngines.Create(out var log, rethrow: false);
        engine.NewEmptyScene("async");
        var f = engine.CreateObject("broken").AddComponent<FailingAwaiter>();
        engine.RunFrame(1 / 60.0);
        CompleteElsewhere(engine, () => f.operation.SetResult());
        engine.RunFrames(2); // the continuation, then the error it hands back to the loop
        Assert.Equal(1, engine.BehaviourErrorCount);
        Assert.True(log.Contains("FailingAwaiter on 'broken' failed in its queued work"));
        engine.RunFrame(1 / 60.0);
    }

    [Theory]
    [InlineData("added at run time")]
    [InlineData("bound in the scene file")]
    public void An_await_in_a_click_handler_does_not_resume_once_its_screen_is_gone(string how)
    {
        // Declared before the engine and so disposed after it, which keeps the folder in place for
        // as long as the engine lives.
        using var folder = new ParkingGame.Engine.Tests.Content.ContentFolder();
        folder.Scene("signin", """
        { "objects": [
          { "name": "Screen", "components": [ { "type": "SignInScreen" } ] },
          { "name": "Go", "components": [ { "type": "Button", "rect": { "anchor": "center", "size": [200, 100] } } ] } ] }
        """);
        // The same objects as in the other scene, but here the scene data binds the listener. Both
        // ways of attaching a handler must give its await the same owner.
        folder.Scene("bound", """
        { "objects": [
          { "name": "Screen", "components": [ { "type": "SignInScreen" } ] },
          { "name": "Go", "components": [ { "type": "Button", "rect": { "anchor": "center", "size": [200, 100] },
            "onClick": [ { "target": "#/Screen", "component": "SignInScreen", "call": "SignIn" } ] } ] } ] }
        """);
        using var engine = folder.Engine();
        engine.LoadSceneNow(how == "added at run time" ? "signin" : "bound");
        // A fixed viewport puts the middle at 1280 / 2 = 640 and 720 / 2 = 360, which is where the
        // centred button lies and where the touch lands.
        engine.Ui.Viewport = new ParkingGame.Engine.Ui.CanvasViewport(0, 0, 1280, 720);
        var screen = engine.FindActive<SignInScreen>()!;
        if (how == "added at run time") engine.FindActive<ParkingGame.Engine.Ui.Button>()!.onClick.AddListener(screen.SignIn);
        engine.RunFrame(1 / 60.0);

        // The player clicks, then leaves the screen before the answer comes.
        foreach (var phase in new[] { ParkingGame.Engine.Input.TouchPhase.Began, ParkingGame.Engine.Input.TouchPhase.Ended })
        {
            // The press and the release each get a frame of their own, so the button sees both
            // halves of the click.
            engine.Keys().SetTouches([new ParkingGame.Engine.Input.Touch(0, new System.Numerics.Vector2(640, 360), System.Numerics.Vector2.Zero, phase)]);
            engine.RunFrame(1 / 60.0);
        }
        engine.Keys().SetTouches([]);
        // The screen goes but the button stays, so the continuation has to belong to the behaviour
        // whose handler was called and not to the button that called it.
        engine.Destroy(screen.SceneObject);
        engine.RunFrame(1 / 60.0);

        CompleteElsewhere(engine, () => screen.answer.SetResult(7));
        engine.RunFrames(3);
        Assert.Empty(screen.notes);
        Assert.Equal(0, engine.MainLoop.PendingCount);
    }

    [Fact]
    public void An_await_in_a_click_handler_resumes_on_the_main_loop_while_its_screen_lives()
    {
        using var engine = TestEngines.Create();
        engine.NewEmptyScene("signin");
        var screen = engine.CreateObject("Screen").AddComponent<SignInScreen>();
        var button = engine.CreateObject("Go").AddComponent<ParkingGame.Engine.Ui.Button>();
        button.onClick.AddListener(screen.SignIn);
        engine.RunFrame(1 / 60.0);
        // The click is made outside a frame, so the loop context cannot come from RunFrame. The
        // click's own call path has to supply it.
        button.Click();
        CompleteElsewhere(engine, () => screen.answer.SetResult(7));
        engine.RunFrame(1 / 60.0);
        Assert.Equal(["signed in 7"], screen.notes);
    }
}
