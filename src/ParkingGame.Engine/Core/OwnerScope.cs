namespace ParkingGame.Engine;

/// <summary>
/// Makes a component's main-loop context the current one while one of its steps runs, so an
/// <c>await</c> in the step resumes bound to it; restores the context before it on disposal.
/// </summary>
internal readonly ref struct OwnerScope
{
    readonly SynchronizationContext? previous;

    public OwnerScope(Component owner)
    {
        previous = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(owner.MainLoopContext);
    }

    public void Dispose() => SynchronizationContext.SetSynchronizationContext(previous);
}
