namespace ParkingGame.Engine;

/// <summary>
/// The synchronization context of the main loop: a continuation posted to it (an <c>await</c> that
/// resumes) goes through the main-loop queue. The engine installs its own while a frame runs and
/// a behaviour's own while that behaviour's steps, routines and queued work run, so an <c>await</c>
/// inside a behaviour resumes on the main loop and not at all once the behaviour is destroyed.
/// </summary>
public sealed class MainLoopContext : SynchronizationContext
{
    readonly GameEngine engine;

    internal MainLoopContext(GameEngine engine, object? owner)
    {
        this.engine = engine;
        Owner = owner;
    }

    /// <summary>The behaviour or scene whose life the posted work is bound to; null for the engine's own.</summary>
    public object? Owner { get; }

    public override void Post(SendOrPostCallback d, object? state) => engine.MainLoop.Post(Owner, d, state);

    /// <summary>
    /// On the main thread runs at once; from another thread waits until the main loop has run it
    /// (or has dropped it because the owner is gone, so the caller is never left waiting for ever).
    /// Once the engine is disposed the main loop runs nothing more: the call throws
    /// <see cref="ObjectDisposedException"/> instead of waiting.
    /// </summary>
    public override void Send(SendOrPostCallback d, object? state)
    {
        if (engine.IsMainThread)
        {
            d(state);
            return;
        }
        // Not disposed here: an item left in the queue of a disposed engine may still hold it.
        var done = new ManualResetEventSlim();
        Exception? error = null;
        var stopped = engine.Stopped;
        if (stopped.IsCancellationRequested) throw Disposed();
        engine.MainLoop.Post(null, _ =>
        {
            try
            {
                if (MainLoopQueue.IsAlive(Owner)) d(state);
            }
            catch (Exception ex) { error = ex; }
            finally { done.Set(); }
        }, null);
        try { done.Wait(stopped); }
        // The work may have run just before the engine stopped: that is a finished send.
        catch (OperationCanceledException) when (!done.IsSet) { throw Disposed(); }
        catch (OperationCanceledException) { }
        if (error != null) throw new AggregateException(error);
    }

    static ObjectDisposedException Disposed() =>
        new(nameof(GameEngine), "the engine is disposed and its main loop runs no more work");

    public override SynchronizationContext CreateCopy() => this;
}
