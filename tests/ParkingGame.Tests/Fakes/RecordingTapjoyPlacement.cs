using ParkingGame.Platform;

namespace ParkingGame.Tests.Fakes;

/// <summary>A placement that records requests and showings; its readiness is set by the test.</summary>
public sealed class RecordingTapjoyPlacement(RecordingTapjoySdk sdk, string name) : ITapjoyPlacement
{
    public string Name => name;
    public bool IsContentReady { get; set; }
    public int Requests { get; private set; }
    public int Shown { get; private set; }

    public void RequestContent()
    {
        Requests++;
        sdk.Calls.Add($"request:{name}");
    }

    public void ShowContent()
    {
        Shown++;
        IsContentReady = false;
        sdk.Calls.Add($"show:{name}");
    }
}
