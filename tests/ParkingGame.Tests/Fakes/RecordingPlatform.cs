using ParkingGame.Engine;
using ParkingGame.Engine.Preferences;
using ParkingGame.Platform;
using ParkingGame.Testing;

namespace ParkingGame.Tests.Fakes;

public sealed class RecordingToasts : IToastService
{
    public List<string> Shown { get; } = new();
    public void ShowShort(string text) => Shown.Add(text);
}

public sealed class RecordingUrlOpener : IUrlOpener
{
    public List<string> Opened { get; } = new();
    public bool Open(string url)
    {
        if (!WebAddress.IsWebAddress(url)) return false;
        Opened.Add(url);
        return true;
    }
}

public sealed class RecordingApplicationControl : IApplicationControl
{
    public int QuitCalls { get; private set; }
    public int RestartCalls { get; private set; }
    public void Quit() => QuitCalls++;
    public void Restart() => RestartCalls++;
}

/// <summary>A game engine for tests with recording fakes for every platform service.</summary>
public sealed class GameHarness : IDisposable
{
    public GameHarness(IPreferenceStore? prefs = null, bool developerMode = false, string? contentRoot = null)
    {
        Engine = TestEngines.Create(out var log, prefs, contentRoot);
        Log = log;
        Engine.Services.Set<IToastService>(Toasts);
        Engine.Services.Set<IUrlOpener>(Urls);
        Engine.Services.Set<IApplicationControl>(App);
        Engine.Services.Set<IMobileServices>(Ads);
        GameSetup.Configure(Engine);
        GameSettings.Apply(Engine, developerMode);
    }

    public GameEngine Engine { get; }
    public RecordingLoggerProvider Log { get; }
    public RecordingToasts Toasts { get; } = new();
    public RecordingUrlOpener Urls { get; } = new();
    public RecordingApplicationControl App { get; } = new();
    public RecordingMobileServices Ads { get; } = new();
    public IPreferenceStore Prefs => Engine.Preferences;

    public void Dispose() => Engine.Dispose();
}
