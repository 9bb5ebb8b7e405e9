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
    /// </summary>
    public override void Send(SendOrPostCallback d, object? state)
    {
        if (engine.IsMainThread)
        {
            d(state);
            return;
        }
        using var done = new ManualResetEventSlim();
        Exception? error = null;
        engine.MainLoop.Post(null, _ =>
        {
            try
            {
                if (MainLoopQueue.IsAlive(Owner)) d(state);
            }
            catch (Exception ex) { error = ex; }
            finally { done.Set(); }
        }, null);
        done.Wait();
        if (error != null) throw new AggregateException(error);
    }

    public override SynchronizationContext CreateCopy() => this;
}
