using Microsoft.Extensions.Logging.Abstractions;
using ParkingGame.Desktop;
using ParkingGame.Engine;
using ParkingGame.Engine.Content;
using ParkingGame.Engine.Preferences;

namespace ParkingGame.Bench;

/// <summary>A hidden 1280 × 720 game window and an engine with the game registered on it, as the drawing benchmarks use them.</summary>
public sealed class BenchWindow : IDisposable
{
    BenchWindow(MemoryPreferenceStore prefs, DesktopBackend desktop, GameEngine engine)
    {
        Prefs = prefs;
        Desktop = desktop;
        Engine = engine;
    }

    public MemoryPreferenceStore Prefs { get; }
    public DesktopBackend Desktop { get; }
    public GameEngine Engine { get; }

    /// <summary>The window, or null (with the reason printed under <paramref name="label"/>) when no display can be reached.</summary>
    public static BenchWindow? Open(string label)
    {
        if (!DisplayProbe.CanOpenWindow(out var reason))
        {
            Console.WriteLine($"{label}: skipped, no display ({reason}); run under xvfb-run -a");
            return null;
        }
        var prefs = new MemoryPreferenceStore();
        var desktop = DesktopBackend.Open(new DesktopOptions { Hidden = true, TargetFps = 0, Sound = false }, NullLoggerFactory.Instance);
        desktop.UsePreferences(prefs);
        var engine = new GameEngine(new EngineOptions
        {
            ContentRoot = ContentLibrary.FindDefaultRoot(),
            Preferences = prefs,
            Input = desktop.Input,
            Screen = desktop.Screen,
        });
        engine.Host = desktop;
        GameSetup.Configure(engine, BenchPlatform.For(engine));
        desktop.Screen.SetResolution(1280, 720, false);
        return new BenchWindow(prefs, desktop, engine);
    }

    public void Dispose()
    {
        Engine.Dispose();
        Desktop.Dispose();
    }
}
