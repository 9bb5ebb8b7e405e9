using System.Numerics;
using Microsoft.Extensions.Logging;
using Raylib_cs;
using ParkingGame.Engine;
using ParkingGame.Engine.Preferences;
using ParkingGame.Engine.Rendering;
using ParkingGame.Engine.Ui;

namespace ParkingGame.Desktop;

public sealed class DesktopOptions
{
    public string Title { get; init; } = "ParkingGame";
    public int WindowWidth { get; init; } = 1280;
    public int WindowHeight { get; init; } = 720;
    /// <summary>Open the window hidden (smoke runs under a virtual display).</summary>
    public bool Hidden { get; init; }
    /// <summary>Frames a second to wait for; 0 runs as fast as it can.</summary>
    public int TargetFps { get; init; } = 60;
    public bool Sound { get; init; } = true;
    public int QualityLevel { get; init; } = 3;
}

/// <summary>
/// The desktop: the window (its part of each frame through IFrameHost), drawing, input, screen and sound, on raylib.
/// One per process, made and used on one thread.
/// </summary>
public sealed class DesktopBackend : IFrameHost, IDisposable
{
    /// <summary>Preference key of the player's full-screen choice: 3 full screen, 0 windowed.</summary>
    public const string FullScreenKey = "FullScreen";

    readonly ILogger log;
    IPreferenceStore? prefs;
    readonly GpuResources gpu;
    readonly SceneRenderer scene;
    readonly UiRenderer ui;
    readonly RaylibAudio? audio;
    RenderTexture2D target;
    int targetW, targetH;
    bool disposed;
    /// <summary>A failure that repeats every frame is written once in full, then counted.</summary>
    readonly RepeatedErrorLog errors = new();

    readonly bool hidden;

    DesktopBackend(DesktopOptions options, ILoggerFactory logs, Task<UiFontAtlas?> uiFont)
    {
        log = logs.CreateLogger("Desktop");
        hidden = options.Hidden;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var flags = ConfigFlags.ResizableWindow;
        if (options.Hidden) flags |= ConfigFlags.HiddenWindow;
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(options.WindowWidth, options.WindowHeight, options.Title);
        if (!Raylib.IsWindowReady()) throw new InvalidOperationException("the window could not be opened");
        DisplayProbe.ReleaseHeld(); // the window's own connection keeps the X server from resetting now
        Raylib.SetWindowMinSize(320, 180);
        Raylib.SetExitKey(KeyboardKey.Null); // Escape belongs to the game
        if (options.TargetFps > 0) Raylib.SetTargetFPS(options.TargetFps);
        Screen = new DesktopScreen(options.QualityLevel);
        Input = new RaylibInput();
        try
        {
            gpu = new GpuResources();
            scene = new SceneRenderer(gpu, log);
            ui = new UiRenderer(gpu, log, uiFont.GetAwaiter().GetResult());
        }
        catch
        {
            // A shader that does not compile: the caller reports it, and no window stays behind.
            Raylib.CloseWindow();
            throw;
        }
        if (options.Sound) audio = new RaylibAudio(log);
    }

    /// <summary>
    /// Opens the window after checking that a display can be reached; throws with the reason when
    /// none can. The player's preferences come after (<see cref="UsePreferences"/>), so they can be
    /// read while the window opens.
    /// </summary>
    public static DesktopBackend Open(DesktopOptions options, ILoggerFactory logs)
    {
        // The font needs no window: found and drawn on another core while the window opens.
        var uiFont = UiFontAtlas.Prepare();
        if (!DisplayProbe.CanOpenWindow(out var reason)) throw new InvalidOperationException("Cannot open a window: " + reason);
        return new DesktopBackend(options, logs, uiFont);
    }

    /// <summary>The preferences the full-screen choice is kept in: a kept choice is followed now, and F11 keeps the next.</summary>
    public void UsePreferences(IPreferenceStore preferences)
    {
        prefs = preferences;
        if (prefs.GetInt(FullScreenKey) == 3 && !hidden) SetFullScreen(true);
    }

    public DesktopScreen Screen { get; }
    public RaylibInput Input { get; }
    public bool AudioReady => audio?.Ready ?? false;

    /// <summary>When set, the next frame drawn is saved there as a PNG, then this clears.</summary>
    public string? ScreenshotPath { get; set; }
    public event Action<string, bool>? ScreenshotTaken;

    public bool CloseRequested => Raylib.WindowShouldClose();

    /// <summary>Where the picture sits in the window, letterboxed to 16:9.</summary>
    public CanvasViewport Viewport => CanvasViewport.Letterbox(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());

    public int ObjectsDrawn => scene.ObjectsDrawn;

    public void SetFullScreen(bool on)
    {
        if (on == Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode)) return;
        Raylib.ToggleBorderlessWindowed();
    }

    /// <summary>F11 switches full screen, and the choice is kept in the preferences.</summary>
    public void HandleWindowInput(GameEngine engine)
    {
        if (!Raylib.IsKeyPressed(KeyboardKey.F11)) return;
        bool on = !Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);
        SetFullScreen(on);
        prefs?.SetInt(FullScreenKey, on ? 3 : 0);
    }

    public void SyncAudio(GameEngine engine) => audio?.Sync(engine);

    public void DrawFrame(GameEngine engine)
    {
        var preset = Screen.Preset;
        int w = Math.Max(16, (int)MathF.Round(Screen.Width * preset.RenderScale));
        int h = Math.Max(9, (int)MathF.Round(Screen.Height * preset.RenderScale));
        EnsureTarget(w, h);

        try
        {
            // A replay's world is drawn from its own engine, under this engine's UI.
            var world = engine.Services.TryGet<IShownWorld>()?.World ?? engine;
            scene.Draw(world, target, w, h, preset, engine.Ui);
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            Report("drawing the scene", ex);
        }

        var vp = Viewport;
        engine.Ui.Viewport = vp;
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Raylib_cs.Color.Black);
        Raylib.DrawTexturePro(target.Texture, new Rectangle(0, 0, w, -h), new Rectangle(vp.X, vp.Y, vp.Width, vp.Height), Vector2.Zero, 0, Raylib_cs.Color.White);
        try { ui.Draw(engine, vp); }
        catch (Exception ex) when (ex is not OutOfMemoryException) { Report("drawing the UI", ex); }
        if (ScreenshotPath is { } path)
        {
            ScreenshotPath = null;
            SaveScreenshot(path);
        }
        Raylib.EndDrawing();
        gpu.EndFrame();
    }

    void Report(string what, Exception ex) => errors.Report(log, this, "Failed " + what, ex);

    void SaveScreenshot(string path)
    {
        Rlgl.DrawRenderBatchActive(); // the overlay is still batched until the frame ends
        string full;
        try
        {
            full = Path.GetFullPath(path);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        }
        // A folder that cannot be made (a file in its place, no permission, a bad name): the picture is not saved, and why is said.
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            log.LogError("Could not save the picture to {Path}: {Reason}", path, ex.Message);
            ScreenshotTaken?.Invoke(path, false);
            return;
        }
        var image = Raylib.LoadImageFromScreen();
        string? problem;
        try { problem = WritePng(image, full); }
        finally { Raylib.UnloadImage(image); }
        if (problem == null) log.LogInformation("Saved the picture to {Path}", full);
        else log.LogError("Could not save the picture to {Path}: {Reason}", full, problem);
        ScreenshotTaken?.Invoke(full, problem == null);
    }

    /// <summary>
    /// Encodes the picture as PNG in memory and writes it with .NET, which says when the disk is
    /// full; raylib's own export reports such a write as done and leaves an empty file. Null when saved.
    /// </summary>
    static unsafe string? WritePng(Image image, string path)
    {
        int size = 0;
        byte* data;
        fixed (byte* type = ".png\0"u8) data = Raylib.ExportImageToMemory(image, (sbyte*)type, &size);
        if (data == null || size <= 0) return "the picture could not be encoded";
        try
        {
            File.WriteAllBytes(path, new ReadOnlySpan<byte>(data, size));
            return null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            try { File.Delete(path); } catch (Exception again) when (again is IOException or UnauthorizedAccessException) { }
            return ex.Message;
        }
        finally { Raylib.MemFree(data); }
    }

    void EnsureTarget(int w, int h)
    {
        if (w == targetW && h == targetH) return;
        if (targetW > 0) Raylib.UnloadRenderTexture(target);
        target = Raylib.LoadRenderTexture(w, h);
        Raylib.SetTextureFilter(target.Texture, TextureFilter.Bilinear);
        targetW = w;
        targetH = h;
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        errors.Flush();
        audio?.Dispose();
        Input.Dispose();
        ui.Dispose();
        scene.Dispose();
        gpu.Dispose();
        if (targetW > 0) Raylib.UnloadRenderTexture(target);
        Raylib.CloseWindow();
    }
}
