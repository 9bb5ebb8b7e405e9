/*
 * Stands in for the AdGem SDK by writing property changes, launches and shows into one list, so a
 * test can check that settings were made before the launch. Nothing is loaded or displayed, and
 * reading a property leaves no entry.
 */
using ParkingGame.Platform;

namespace ParkingGame.Tests.Fakes;

/// <summary>Records the AdGem manager's calls in order; readiness is set by the test.</summary>
public sealed class RecordingAdGemSdk : IAdGemSdk
{
    public List<string> Calls { get; } = new();
    public List<AdGemLaunchOptions> Launches { get; } = new();
    public bool IsOfferWallReady { get; set; }

    string playerId = "";
    public string PlayerId
    {
        get => playerId;
        set
        {
            playerId = value;
            Calls.Add($"player:{value}");
        }
    }

    bool loadBefore, verbose;
    public bool LoadOfferWallBeforeShowing { get => loadBefore; set { loadBefore = value; Calls.Add($"load-before:{value}"); } }
    public bool VerboseLogging { get => verbose; set { verbose = value; Calls.Add($"verbose:{value}"); } }

    public void Launch(AdGemLaunchOptions options)
    {
        // Keeps the whole options object, because the line in Calls carries just the app id.
        Launches.Add(options);
        Calls.Add($"launch:{options.AppId}");
    }

    public void ShowOfferWall() => Calls.Add("show");
}
