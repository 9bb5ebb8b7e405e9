/*
 * Steps routines on behalf of their owners: Start runs a body at once up to its first wait, and
 * RunDue and RunEndOfFrame later resume those whose wait is over. Advance does the stepping for
 * all three and records the next wait, which IsReady tests against the engine's frame count and
 * time. Stopped routines stay in the shared list until a pass ends, so indexes hold while routine
 * code starts or stops others.
 */
using System.Collections;
using Microsoft.Extensions.Logging;

namespace ParkingGame.Engine;

internal sealed class RoutineScheduler(GameEngine engine)
{
    readonly List<Routine> running = new();

    public Routine Start(Component owner, IEnumerator body)
    {
        var routine = new Routine(owner, body);
        if (!owner.SceneObject.ActiveInHierarchy || owner.IsDestroyed)
        {
            engine.LoggerFor(owner.GetType()).LogWarning("Routine of {Owner} not started: its object is inactive", owner);
            routine.Stop();
            return routine;
        }
        owner.routines.Add(routine);
        running.Add(routine);
        Advance(routine);
        return routine;
    }

    /// <summary>Resumes every routine whose wait (other than end of frame) is over.</summary>
    public void RunDue()
    {
        // Routines started during the pass land past this count; Start has already run their first
        // step.
        int count = running.Count;
        for (int i = 0; i < count && i < running.Count; i++)
        {
            var r = running[i];
            if (!r.IsRunning || r.endOfFrame) continue;
            if (IsReady(r)) Advance(r);
        }
        running.RemoveAll(r => !r.IsRunning);
    }

    public void RunEndOfFrame()
    {
        int count = running.Count;
        for (int i = 0; i < count && i < running.Count; i++)
        {
            var r = running[i];
            if (r.IsRunning && r.endOfFrame) Advance(r);
        }
        running.RemoveAll(r => !r.IsRunning);
    }

    /// <summary>
    /// A plain yield or WaitSeconds needs a later frame: null yielded in frame 10 is ready from
    /// frame 11, and so is a wait of 0 seconds. The 1e-9 tolerates tiny rounding in the times.
    /// </summary>
    bool IsReady(Routine r)
    {
        var frame = engine.Time.FrameCount;
        return r.waitingOn switch
        {
            null => frame > r.waitFrame,
            WaitSeconds => frame > r.waitFrame && engine.Time.TimeAsDouble >= r.waitUntilTime - 1e-9,
            WaitUntil u => u.Condition(),
            WaitForTask t => t.Operation.IsCompleted,
            Routine inner => !inner.IsRunning,
            _ => frame > r.waitFrame,
        };
    }

    /// <summary>
    /// Loops until a wait is left pending: a yielded enumerator is pushed and stepped at once, and
    /// when it ends its parent goes on in the same call.
    /// </summary>
    void Advance(Routine r)
    {
        using var scope = new OwnerScope(r.Owner); // an await inside the routine's code stays bound to its owner
        r.endOfFrame = false;
        while (r.IsRunning)
        {
            var top = r.stack.Peek();
            bool more;
            try
            {
                more = top.MoveNext();
            }
            catch (Exception ex)
            {
                engine.ReportBehaviourError(r.Owner, "routine", ex);
                r.Stop();
                return;
            }
            // Stop has emptied the stack, so the Pop below would throw.
            if (!r.IsRunning) return; // the routine stopped itself
            if (!more)
            {
                r.stack.Pop();
                if (r.stack.Count == 0) { r.Stop(); return; }
                continue;
            }
            var y = top.Current;
            if (y is IEnumerator nested)
            {
                r.stack.Push(nested);
                continue;
            }
            r.waitingOn = y;
            r.waitFrame = engine.Time.FrameCount;
            if (Wait.IsEndOfFrame(y))
            {
                r.waitingOn = null;
                r.endOfFrame = true;
            }
            else if (y is WaitSeconds s)
                r.waitUntilTime = engine.Time.TimeAsDouble + Math.Max(0, AsWritten(s.Seconds));
            else if (y is WaitUntil u && SafeCondition(r, u))
                continue; // already true: go on at once
            return;
        }
    }

    /// <summary>The decimal value a float was written as: 0.3f waits 0.3 s, not 0.3000000119 s.</summary>
    static double AsWritten(float seconds) =>
        float.IsFinite(seconds) && MathF.Abs(seconds) < 1e9f ? (double)(decimal)seconds : seconds;

    /// <summary>
    /// False means the condition is not yet true, or it threw and the routine was stopped; Advance
    /// returns in both cases.
    /// </summary>
    bool SafeCondition(Routine r, WaitUntil u)
    {
        try { return u.Condition(); }
        catch (Exception ex)
        {
            engine.ReportBehaviourError(r.Owner, "routine condition", ex);
            r.Stop();
            return false;
        }
    }
}
