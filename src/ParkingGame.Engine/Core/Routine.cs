/*
 * Holds one routine's state: a stack of enumerators with the innermost on top, plus the wait that
 * the scheduler records after each step and checks before resuming it.
 */
using System.Collections;

namespace ParkingGame.Engine;

/// <summary>A running waiting routine; it dies with its behaviour or when stopped.</summary>
public sealed class Routine
{
    internal readonly Stack<IEnumerator> stack = new();
    internal object? waitingOn;
    internal long waitFrame;
    internal double waitUntilTime;
    internal bool endOfFrame;

    internal Routine(Component owner, IEnumerator body)
    {
        Owner = owner;
        stack.Push(body);
    }

    public Component Owner { get; }
    public bool IsRunning { get; private set; } = true;

    /// <summary>
    /// Repeated calls do nothing; the scheduler's own list drops the routine when a pass ends.
    /// </summary>
    public void Stop()
    {
        if (!IsRunning) return;
        IsRunning = false;
        stack.Clear();
        Owner.routines.Remove(this);
    }
}
