/*
 * Holds a plain UiEvent and a UiEvent<bool> to the same counting of duplicates, by running the
 * same steps on both and comparing their call counts. An action added twice is called twice per
 * Invoke.
 */
using ParkingGame.Engine.Ui;

namespace ParkingGame.Engine.Tests.Ui;

public class UiEventTests
{
    [Fact]
    public void An_action_added_twice_is_gone_after_two_removals_like_a_valued_listener()
    {
        int plain = 0, valued = 0;
        Action onPlain = () => plain++;
        Action<bool> onValued = _ => valued++;
        var plainEvent = new UiEvent();
        var valuedEvent = new UiEvent<bool>();
        plainEvent.AddListener(onPlain);
        plainEvent.AddListener(onPlain);
        valuedEvent.AddListener(onValued);
        valuedEvent.AddListener(onValued);

        plainEvent.Invoke();
        valuedEvent.Invoke(true);
        Assert.Equal((2, 2), (plain, valued));

        // One removal takes out one of the two entries, so the next Invoke adds one call: 2
        // becomes 3.
        plainEvent.RemoveListener(onPlain);
        valuedEvent.RemoveListener(onValued);
        plainEvent.Invoke();
        valuedEvent.Invoke(true);
        Assert.Equal((3, 3), (plain, valued));

        plainEvent.RemoveListener(onPlain);
        valuedEvent.RemoveListener(onValued);
        plainEvent.Invoke();
        valuedEvent.Invoke(true);
        Assert.Equal((3, 3), (plain, valued));
        Assert.Equal(0, plainEvent.RuntimeListenerCount);
    }
}
