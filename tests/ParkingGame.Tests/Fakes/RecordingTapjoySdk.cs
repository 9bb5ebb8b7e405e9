/*
 * Plays the SDK's part without any network: calls made to it and to its placements land in one
 * shared list, so a test can check their order across both. Nothing completes by itself; Connect
 * only counts and logs, and the test then raises the outcome with Connected, FailConnect, Ready,
 * FailRequest or Dismiss.
 */
using ParkingGame.Platform;

namespace ParkingGame.Tests.Fakes;

/// <summary>Records the calls of the Tapjoy manager; the test raises the SDK's events.</summary>
public sealed class RecordingTapjoySdk : ITapjoySdk
{
    public List<string> Calls { get; } = new();
    public List<RecordingTapjoyPlacement> Placements { get; } = new();
    public bool IsConnected { get; set; }
    public int ConnectCalls { get; private set; }
    public string UserId { get; private set; } = "";

    public void Connect()
    {
        ConnectCalls++;
        Calls.Add("connect");
    }

    public void SetUserId(string userId)
    {
        UserId = userId;
        Calls.Add($"user:{userId}");
    }

    public ITapjoyPlacement CreatePlacement(string name)
    {
        var p = new RecordingTapjoyPlacement(this, name);
        Placements.Add(p);
        Calls.Add($"create:{name}");
        return p;
    }

    public event Action? ConnectSucceeded;
    public event Action? ConnectFailed;
    public event Action<ITapjoyPlacement>? ContentReady;
    public event Action<ITapjoyPlacement, string>? RequestFailed;
    public event Action<ITapjoyPlacement>? ContentDismissed;

    /// <summary>
    /// Adds up the handlers of the five events, an event without handlers counting 0. One
    /// subscriber to each event gives 5, and 0 again once it has let go of them.
    /// </summary>
    public int ListenerCount =>
        (ConnectSucceeded?.GetInvocationList().Length ?? 0) + (ConnectFailed?.GetInvocationList().Length ?? 0) + (ContentReady?.GetInvocationList().Length ?? 0)
        + (RequestFailed?.GetInvocationList().Length ?? 0) + (ContentDismissed?.GetInvocationList().Length ?? 0);

    public void Connected()
    {
        // Set before the event is raised, so a handler that reads IsConnected already sees true.
        IsConnected = true;
        ConnectSucceeded?.Invoke();
    }

    public void FailConnect() => ConnectFailed?.Invoke();

    public void Ready(ITapjoyPlacement p)
    {
        // The flag goes up before the event, so a handler may show the content at once.
        // ShowContent lowers it again.
        if (p is RecordingTapjoyPlacement r) r.IsContentReady = true;
        ContentReady?.Invoke(p);
    }

    public void FailRequest(ITapjoyPlacement p, string error = "no fill") => RequestFailed?.Invoke(p, error);
    public void Dismiss(ITapjoyPlacement p) => ContentDismissed?.Invoke(p);
}
