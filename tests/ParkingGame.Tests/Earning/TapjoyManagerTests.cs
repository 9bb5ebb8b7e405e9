/*
 * Checks how TapJoyManager connects, requests content and shows its wall, with a recording SDK
 * whose events fire when a test raises them. A tap either shows ready content or leaves the
 * placement in lazyLoadPlacement, and a later ready event for that same placement shows it and
 * clears the field. Failed connections and failed content requests are retried after waits, which
 * the tests step through by running engine frames, not by sleeping. The constructor signs in
 * player 42 first, since a signed-out tap ends at the login message.
 */
using ParkingGame.Tests.Fakes;

namespace ParkingGame.Tests.Earning;

public class TapjoyManagerTests : IDisposable
{
    const string Wait = "Please Wait, Loading Offerwall";
    readonly EarningRig rig = new();
    RecordingTapjoySdk Sdk => rig.Tapjoy;
    TapJoyManager Manager => rig.Manager<TapJoyManager>();

    public TapjoyManagerTests() => rig.SignIn("42");

    public void Dispose() => rig.Dispose();

    /// <summary>
    /// Single throws unless exactly one placement exists, so each use also checks that the manager
    /// did not create a second one.
    /// </summary>
    RecordingTapjoyPlacement Placement => Sdk.Placements.Single();

    /// <summary>Connected, set up for the player, content requested: the state after a first opening's connection.</summary>
    RecordingTapjoyPlacement ConnectedAndSetUp()
    {
        // Must come before InitTapjoy, which does nothing while the SDK is unconnected. The set-up
        // already makes one content request, which the tests' request counts have to include.
        Sdk.IsConnected = true;
        Manager.InitTapjoy();
        return Placement;
    }

    [Fact]
    public void Set_up_makes_the_offerwall_placement_for_the_player_and_requests_it_only_when_connected()
    {
        Manager.InitTapjoy();
        Assert.Empty(Sdk.Calls);
        Sdk.IsConnected = true;
        Manager.InitTapjoy();
        // The list is compared in order: the player id has to be set before the content request
        // goes out.
        Assert.Equal(["create:offerwall", "user:42", "request:offerwall"], Sdk.Calls);
        Assert.Same(Placement, Manager.tapjoyPlacement);
    }

    [Fact]
    public void Connected_with_content_ready_the_button_shows_the_wall_and_no_alert()
    {
        var p = ConnectedAndSetUp();
        Sdk.Ready(p);
        rig.Press("Tapjoy");
        Assert.Equal(1, p.Shown);
        Assert.Empty(rig.Toasts);
    }

    [Fact]
    public void Content_not_ready_asks_to_wait_and_opens_the_wall_without_another_tap_once_ready()
    {
        var p = ConnectedAndSetUp();
        rig.Press("Tapjoy");
        Assert.Equal([Wait], rig.Toasts);
        // One request from the set-up and one from the tap that found no content.
        Assert.Equal(2, p.Requests);
        Assert.Same(p, Manager.lazyLoadPlacement);
        Sdk.Ready(p);
        Assert.Equal(1, p.Shown);
        Assert.Null(Manager.lazyLoadPlacement);
    }

    [Fact]
    public void Ready_content_of_another_placement_opens_nothing()
    {
        var p = ConnectedAndSetUp();
        rig.Press("Tapjoy");
        // Marked ready so that being a different placement from the awaited one is what keeps it
        // from showing.
        var other = new RecordingTapjoyPlacement(Sdk, "video") { IsContentReady = true };
        Sdk.Ready(other);
        Assert.Equal(0, p.Shown + other.Shown);
        Assert.Same(p, Manager.lazyLoadPlacement);
    }

    [Fact]
    public void Closing_the_wall_requests_the_same_placement_again()
    {
        var p = ConnectedAndSetUp();
        Sdk.Ready(p);
        rig.Press("Tapjoy");
        // Taken after the wall was shown, so the difference below is the request caused by the
        // dismissal.
        int before = p.Requests;
        Sdk.Dismiss(p);
        Assert.Equal(before + 1, p.Requests);
    }

    [Fact]
    public void Opened_before_any_connection_the_wall_waits_for_the_connection_and_then_shows_itself()
    {
        rig.Press("Tapjoy");
        // The tap starts a connection and no placement yet; that waits for the connected event.
        Assert.Equal(["connect"], Sdk.Calls);
        Assert.Equal([Wait], rig.Toasts);
        Sdk.Connected();
        // The placement is made on connection, for the player, and shown when its content arrives.
        Assert.Equal(["connect", "create:offerwall", "user:42", "request:offerwall"], Sdk.Calls);
        Sdk.Ready(Placement);
        Assert.Equal(1, Placement.Shown);
        Assert.Null(Manager.lazyLoadPlacement);
    }

    [Fact]
    public void Connected_but_never_set_up_the_opening_makes_the_placement_instead_of_using_a_missing_one()
    {
        // Connected, but InitTapjoy has not been called, so the tap finds no placement and has to
        // create one itself.
        Sdk.IsConnected = true;
        rig.Press("Tapjoy");
        Assert.Equal(["create:offerwall", "user:42", "request:offerwall"], Sdk.Calls);
        Assert.Equal([Wait], rig.Toasts);
        Sdk.Ready(Placement);
        Assert.Equal(1, Placement.Shown);
    }

    [Fact]
    public void A_connection_that_nobody_waits_for_sets_nothing_up()
    {
        // No tap came first, so nothing is waiting and the event must not create a placement.
        Sdk.Connected();
        Assert.Empty(Sdk.Calls);
    }

    /// <summary>Content events in every order after an opening that had to wait: the wall opens once, on the first ready.</summary>
    [Theory]
    [InlineData("ready,failed,dismissed")]
    [InlineData("ready,dismissed,failed")]
    [InlineData("failed,ready,dismissed")]
    [InlineData("failed,dismissed,ready")]
    [InlineData("dismissed,ready,failed")]
    [InlineData("dismissed,failed,ready")]
    [InlineData("failed,failed,ready,ready")]
    public void Content_events_in_any_order_open_the_waiting_wall_exactly_once(string order)
    {
        var p = ConnectedAndSetUp();
        rig.Press("Tapjoy");
        // Neither a failure nor a dismissal may cancel the wait: in "failed,dismissed,ready" the
        // last event still opens the wall. In "failed,failed,ready,ready" the first ready clears
        // the wait, so the second finds nothing to open.
        foreach (var e in order.Split(','))
        {
            switch (e)
            {
                case "ready": Sdk.Ready(p); break;
                case "failed": Sdk.FailRequest(p); break;
                case "dismissed": Sdk.Dismiss(p); break;
            }
        }
        rig.Frames(5);
        Assert.Equal(1, p.Shown);
        Assert.Null(Manager.lazyLoadPlacement);
        Assert.Equal([Wait], rig.Toasts);
    }

    [Fact]
    public void A_failed_connection_is_tried_again_after_1_2_4_up_to_60_seconds_a_bounded_number_of_times()
    {
        rig.Press("Tapjoy");
        // The fake fails every connection at once, as an unreachable network would.
        Sdk.ConnectFailed += () => { };
        var attempts = new List<float>();
        int seen = Sdk.ConnectCalls;
        attempts.Add(rig.Engine.Time.UnscaledTime);
        Sdk.FailConnect();
        // 3000 frames of 0.1 s make 300 s. The expected waits add up to 183 s, which leaves 117 s,
        // more than the 60 s cap, for one retry too many to show itself.
        for (int frame = 0; frame < 60 * 10 * 5; frame++)
        {
            rig.Engine.RunFrame(0.1);
            // A changed count means a retry ran in this frame. It is failed straight away, so the
            // time to the next attempt is the manager's wait alone.
            if (Sdk.ConnectCalls != seen)
            {
                seen = Sdk.ConnectCalls;
                attempts.Add(rig.Engine.Time.UnscaledTime);
                Sdk.FailConnect();
            }
        }
        // Pairs each attempt with the next, so nine attempts give eight gaps. Rounding to whole
        // seconds absorbs the overshoot of the 0.1 s frames.
        var gaps = attempts.Zip(attempts.Skip(1), (a, b) => MathF.Round(b - a)).ToArray();
        Assert.Equal([1f, 2f, 4f, 8f, 16f, 32f, 60f, 60f], gaps);
        Assert.Equal(1 + TapJoyManager.Retries.MaxRetries, Sdk.ConnectCalls);
        Assert.Contains(rig.H.Log.Messages, m => m.Contains("Tapjoy could not connect after"));
    }

    [Fact]
    public void A_failed_connection_is_not_tried_again_within_the_same_frames()
    {
        rig.Press("Tapjoy");
        // Twenty failures before a single frame runs must not turn into twenty connections; the
        // half second that follows is shorter than the first wait of 1 s.
        for (int i = 0; i < 20; i++) Sdk.FailConnect();
        rig.Frames(30); // half a second
        Assert.Equal(1, Sdk.ConnectCalls);
    }

    [Fact]
    public void A_new_opening_gives_the_retries_a_fresh_budget_and_a_success_resets_it()
    {
        rig.Press("Tapjoy");
        // Each 61 s run outlasts the longest wait of 60 s, so every retry that is due gets made.
        // Eight retries follow the first eight failures, and the ninth failure finds the budget
        // spent.
        for (int i = 0; i < 9; i++)
        {
            Sdk.FailConnect();
            rig.Engine.RunFor(61, 0.5);
        }
        int exhausted = Sdk.ConnectCalls;
        rig.Engine.RunFor(120, 0.5);
        Assert.Equal(exhausted, Sdk.ConnectCalls);
        rig.Press("Tapjoy");
        Assert.Equal(exhausted + 1, Sdk.ConnectCalls);
        Sdk.FailConnect();
        // Long enough for a first wait of 1 s but far short of the 60 s reached earlier, so the
        // tap must have restarted the delays as well as the count.
        rig.Engine.RunFor(1.5, 0.1);
        Assert.Equal(exhausted + 2, Sdk.ConnectCalls);
    }

    [Fact]
    public void A_failed_content_request_is_requested_again_after_a_wait_not_at_once()
    {
        var p = ConnectedAndSetUp();
        rig.Press("Tapjoy");
        int before = p.Requests;
        Sdk.FailRequest(p);
        Assert.Equal(before, p.Requests);
        // Just past the first wait of 1 s and too short for a second retry, hence exactly one more
        // request.
        rig.Engine.RunFor(1.2, 0.1);
        Assert.Equal(before + 1, p.Requests);
    }

    [Fact]
    public void Retries_go_on_while_the_game_is_paused()
    {
        rig.Press("Tapjoy");
        rig.Engine.Time.TimeScale = 0;
        Sdk.FailConnect();
        // Twenty frames of 0.1 s cover the 1 s wait in unscaled time. With the time scale at 0, a
        // wait measured in scaled time would not end.
        for (int i = 0; i < 20; i++) rig.Engine.RunFrame(0.1);
        Assert.Equal(2, Sdk.ConnectCalls);
    }

    [Fact]
    public void Disabled_it_hears_no_SDK_event()
    {
        // The count proves the manager was subscribed to begin with, so the zero after disabling
        // it means the handlers were removed.
        Assert.Equal(5, Sdk.ListenerCount);
        Manager.Enabled = false;
        Assert.Equal(0, Sdk.ListenerCount);
    }
}
