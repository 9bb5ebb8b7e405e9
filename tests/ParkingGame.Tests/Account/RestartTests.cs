/*
 * Checks the delayed restart of the game by starting it directly on the client component and
 * counting engine frames. Which way it restarts depends on the registered platform bridge: with
 * the absent one the application control is called, with a recording one a series of Android calls
 * is made. The bridge must therefore be registered before the restart is started. The harness
 * records the restart calls and the log, and the bridge its calls and handles.
 */
using ParkingGame.Platform;
using ParkingGame.Tests.Fakes;

namespace ParkingGame.Tests.Account;

/// <summary>The restart five seconds of game time after an interactive sign-in: through the phone's bridge where there is one, the application control on the desktop.</summary>
public sealed class RestartTests : IDisposable
{
    readonly GameHarness h = new();
    readonly ClientManager client;

    public RestartTests()
    {
        h.Engine.Services.Set(new AccountOptions());
        // No first frame: the version check stays out of these tests.
        client = h.Engine.CreateObject("Client").AddComponent<ClientManager>();
        // The countdown still advances with the component disabled, as the tests below rely on.
        client.Enabled = false;
    }

    public void Dispose() => h.Dispose();

    [Fact]
    public void On_the_desktop_the_application_control_restarts_after_five_seconds()
    {
        h.Engine.Services.Set<IPlatformBridge>(new ParkingGame.Platform.Desktop.AbsentPlatformBridge());
        client.StartRestartingAppliation();
        // Five seconds are 300 frames at sixty a second, so nothing may happen by frame 290 and
        // the restart must have come by frame 310.
        h.Engine.RunFrames(290);
        Assert.Equal(0, h.App.RestartCalls);
        h.Engine.RunFrames(20);
        Assert.Equal(1, h.App.RestartCalls);
        Assert.True(h.Log.Contains(ClientManager.RestartWarning));
    }

    [Fact]
    public void A_paused_game_holds_the_restart()
    {
        h.Engine.Services.Set<IPlatformBridge>(new ParkingGame.Platform.Desktop.AbsentPlatformBridge());
        client.StartRestartingAppliation();
        // Paused before any frame has run, so the 600 frames add nothing to the countdown and the
        // whole five seconds are still to come.
        h.Engine.Time.TimeScale = 0;
        h.Engine.RunFrames(600);
        Assert.Equal(0, h.App.RestartCalls);
        h.Engine.Time.TimeScale = 1;
        h.Engine.RunFrames(310);
        Assert.Equal(1, h.App.RestartCalls);
    }

    [Fact]
    public void On_a_phone_an_alarm_relaunches_the_app_and_the_process_ends()
    {
        var bridge = new RecordingPlatformBridge();
        h.Engine.Services.Set<IPlatformBridge>(bridge);
        client.StartRestartingAppliation();
        h.Engine.RunFrames(310);
        // The order matters: the alarm that relaunches the app has to be set before the activity
        // finishes and the process is killed. Its time, 1700000001000, is the bridge's clock of
        // 1700000000000 plus 1000 milliseconds.
        Assert.Equal(
        [
            // The same player class the OfferToro wall takes its activity from.
            "com.quillmore.parkinggame.GamePlayer.currentActivity",
            "currentActivity.getPackageManager()",
            "currentActivity.getPackageName()",
            "getPackageManager.getLaunchIntentForPackage(com.example.parking)",
            "getLaunchIntentForPackage.setFlags(536870912)",
            "android.app.PendingIntent.getActivity(currentActivity, 0, getLaunchIntentForPackage, 134217728)",
            "currentActivity.getSystemService(alarm)",
            "java.lang.System.currentTimeMillis()",
            "getSystemService.set(1, 1700000001000, getActivity)",
            "currentActivity.finish()",
            "android.os.Process.myPid()",
            "android.os.Process.killProcess(4242)",
        ], bridge.Calls);
        Assert.All(bridge.Handles, handle => Assert.True(handle.Disposed, handle.Name + " was not released"));
        Assert.True(h.Log.Contains("alarm_manager set time 1700000000000"));
        Assert.Equal(0, h.App.RestartCalls);
    }

    [Fact]
    public void A_bridge_call_that_fails_ends_the_restart_and_the_game_runs_on()
    {
        // The refusal falls after the launch intent is built and before the alarm is set. Ending
        // the process now would leave nothing to start the game again, so finish and killProcess
        // must not follow, and the handles taken so far must still be released.
        var bridge = new RecordingPlatformBridge { Refuse = "getSystemService" };
        h.Engine.Services.Set<IPlatformBridge>(bridge);
        client.StartRestartingAppliation();
        h.Engine.RunFrames(310);
        Assert.DoesNotContain(bridge.Calls, c => c.Contains("finish") || c.Contains("killProcess"));
        Assert.True(h.Log.Contains("Restart failed: getSystemService refused"));
        Assert.All(bridge.Handles, handle => Assert.True(handle.Disposed));
        h.Engine.RunFrames(10);
    }
}
