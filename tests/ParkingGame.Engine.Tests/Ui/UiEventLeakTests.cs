/*
 * Checks what RemoveAllListeners does to listeners added at run time: what they held can be
 * collected, design listeners stay, and an action can be added again. The first test fills an
 * event through AddHolder, clears it, forces a collection and looks at weak references; the second
 * counts calls.
 */
using System.Runtime.CompilerServices;
using ParkingGame.Engine.Ui;

namespace ParkingGame.Engine.Tests.Ui;

public class UiEventLeakTests
{
    sealed class Payload
    {
        public int calls;
    }

    /// <summary>Adds a listener that holds a payload, as an alert panel's one-off action does; returns a weak handle on the payload.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    static WeakReference AddHolder(UiEvent e)
    {
        // Made in a method that is never inlined, so no local of the test's own frame keeps the
        // payload alive.
        var payload = new Payload();
        e.AddListener(() => payload.calls++);
        return new WeakReference(payload);
    }

    [Fact]
    public void Removing_every_run_time_listener_lets_go_of_what_they_held_and_keeps_the_designs()
    {
        var e = new UiEvent();
        int design = 0;
        e.AddDesignListener(_ => design++);
        var held = Enumerable.Range(0, 20).Select(_ => AddHolder(e)).ToList();

        e.RemoveAllListeners();
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();

        // The event is used again below and so is still reachable here: a dead payload means the
        // event dropped its listener.
        Assert.All(held, w => Assert.False(w.IsAlive));
        Assert.Equal(0, e.RuntimeListenerCount);
        e.Invoke();
        Assert.Equal(1, design);
    }

    [Fact]
    public void An_action_added_again_after_all_were_removed_runs_once_and_can_be_removed()
    {
        var e = new UiEvent();
        int calls = 0;
        Action count = () => calls++;
        e.AddListener(count);
        e.RemoveAllListeners();
        e.AddListener(count);
        e.Invoke();
        e.RemoveListener(count);
        e.Invoke();
        Assert.Equal(1, calls);
    }
}
