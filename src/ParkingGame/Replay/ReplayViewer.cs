using System.Globalization;
using System.Numerics;
using Microsoft.Extensions.Logging;
using ParkingGame.Engine;
using ParkingGame.Engine.Input;
using ParkingGame.Engine.Rendering;
using ParkingGame.Engine.Ui;

/// <summary>
/// Watching a recorded run: the run re-simulated in an engine of its own and its world drawn in
/// the window in place of the scene's (<see cref="IShownWorld"/>), under a bar with pause, the
/// speeds 0.5× to 4×, the camera and a scrub bar. The scene's own UI is hidden meanwhile and comes
/// back as it was when the player leaves with Esc (or the Close button). Keys: Space pause, C the
/// next camera, 1 to 4 the speeds, Left and Right five seconds back and on; a gamepad's B leaves,
/// A pauses, Y the camera, the pad's left and right seek.
/// </summary>
public class ReplayViewer : Behaviour, IShownWorld
{
    public static readonly float[] Speeds = [0.5f, 1f, 2f, 4f];
    public const double SkipSeconds = 5;
    /// <summary>Recorded frames run at most in one frame of the game (catching up after a jump).</summary>
    public const int MaxStepsPerFrame = 240;
    public const string Title = "Replay";

    RunRecording? run;
    RunPlayback? playback;
    double target, total;
    int speedIndex = 1;
    int chosenCamera;
    CameraManager? cameras;
    bool leaving;
    readonly List<UiElement> hidden = new();
    Slider? scrub;
    TextLabel? clock;
    Button? pauseButton;
    TextLabel? pauseCaption;
    readonly char[] line = new char[64];
    readonly Button?[] speedButtons = new Button?[Speeds.Length];
    static readonly Color Accent = new(0.2f, 0.55f, 0.95f), Chosen = new(0.15f, 0.58f, 0.25f);

    /// <summary>The world drawn while watching: the replayed run's.</summary>
    public GameEngine? World => playback?.Engine;
    public RunPlayback? Playback => playback;
    public bool Paused { get; private set; }
    public float Speed => Speeds[speedIndex];
    /// <summary>Where the replay is, in seconds of the run's game time.</summary>
    public double Position => playback?.Elapsed ?? 0;
    public double Length => total;
    public Slider? ScrubBar => scrub;

    /// <summary>
    /// Plays <paramref name="recording"/> over the scene on show; null, with the reason logged,
    /// when it cannot be played on this build or content. A replay already on show is left first.
    /// </summary>
    public static ReplayViewer? Watch(GameEngine engine, RunRecording recording)
    {
        engine.FindActive<ReplayViewer>()?.Leave();
        var log = engine.LoggerFor(typeof(ReplayViewer));
        if (PlaybackSetup.Start(engine, recording, log) is not { } started) return null;
        var root = engine.CreateObject("Replay Viewer");
        var viewer = root.AddComponent<ReplayViewer>();
        viewer.Open(recording, started);
        return viewer;
    }

    void Open(RunRecording recording, RunPlayback started)
    {
        run = recording;
        playback = started;
        total = recording.Duration;
        HideSceneUi();
        BuildUi();
        Engine.Services.Set<IShownWorld>(this);
    }

    protected override void OnFrame()
    {
        if (playback == null || run == null) return;
        ReadKeys(Engine.DeviceInput);
        if (playback == null) return; // left
        if (!Paused) target = Math.Min(total, target + Time.UnscaledDeltaTime * Speed);
        if (target < playback.Elapsed - 1e-9) Restart();
        int steps = 0;
        while (playback != null && !playback.Ended && steps < MaxStepsPerFrame && playback.Elapsed + playback.NextDuration <= target + 1e-9)
        {
            try { playback.Step(); }
            catch (RunDivergedException ex)
            {
                Log.LogWarning("The replay left its run and stops: {Problem}", ex.Message);
                target = playback.Elapsed;
                Paused = true;
                break;
            }
            steps++;
        }
        if (playback is { Ended: true } && !Paused && target >= total) SetPaused(true);
        KeepCamera();
        ShowPosition();
    }

    void ReadKeys(IInput input)
    {
        if (input.GetKeyDown(Key.Escape) || input.GetGamepadButtonDown(GamepadButton.East))
        {
            Leave();
            return;
        }
        if (input.GetKeyDown(Key.Space) || input.GetGamepadButtonDown(GamepadButton.South)) TogglePause();
        if (input.GetKeyDown(Key.C) || input.GetGamepadButtonDown(GamepadButton.North)) NextCamera();
        if (input.GetKeyDown(Key.Left) || input.GetGamepadButtonDown(GamepadButton.DPadLeft)) Seek(Position - SkipSeconds);
        if (input.GetKeyDown(Key.Right) || input.GetGamepadButtonDown(GamepadButton.DPadRight)) Seek(Position + SkipSeconds);
        for (int i = 0; i < Speeds.Length; i++)
            if (input.GetKeyDown(Key.Digit1 + i)) SetSpeed(i);
    }

    public void TogglePause() => SetPaused(!Paused);

    void SetPaused(bool paused)
    {
        // Play at the end starts the run again.
        if (!paused && playback is { Ended: true }) Seek(0);
        Paused = paused;
        pauseCaption?.SetText(paused ? "Play" : "Pause");
    }

    /// <summary>One of <see cref="Speeds"/> by its index.</summary>
    public void SetSpeed(int index)
    {
        speedIndex = Math.Clamp(index, 0, Speeds.Length - 1);
        for (int i = 0; i < speedButtons.Length; i++)
            if (speedButtons[i] is { } b) b.color = i == speedIndex ? Chosen : Accent;
    }

    /// <summary>Goes to a point of the run (seconds of its game time); backwards the run starts again from its first frame.</summary>
    public void Seek(double seconds)
    {
        target = Math.Clamp(seconds, 0, total);
        if (playback != null && target < playback.Elapsed - 1e-9) Restart();
    }

    /// <summary>The next of the run's five cameras, as C steps through them while driving.</summary>
    public void NextCamera()
    {
        if (Cameras() is not { } cameras) return;
        cameras.NextCam();
        chosenCamera = cameras.CameraID;
    }

    /// <summary>The replayed level's cameras, looked up once per start of the run (a search of its scene every frame would allocate).</summary>
    CameraManager? Cameras()
    {
        if (cameras is { IsDestroyed: false } known && known.Engine == playback?.Engine) return known;
        return cameras = playback?.Engine.FindActive<CameraManager>();
    }

    /// <summary>The camera chosen stays chosen when the run starts again.</summary>
    void KeepCamera()
    {
        if (Cameras() is not { Selected: not null } cameras || cameras.CameraID == chosenCamera) return;
        for (int i = 0; i < CameraManager.SlotCount && cameras.CameraID != chosenCamera; i++) cameras.NextCam();
    }

    void Restart()
    {
        if (run == null) return;
        playback?.Dispose();
        playback = PlaybackSetup.Start(Engine, run, Log);
        if (playback == null) Leave();
    }

    /// <summary>
    /// Back to what was on show before: the scene's world drawn again and, at the end of this frame
    /// (so that the key or press that left is not taken by the scene's UI too), its UI as it was.
    /// </summary>
    public void Leave()
    {
        if (Engine.Services.TryGet<IShownWorld>() == this) Engine.Services.Remove<IShownWorld>();
        playback?.Dispose();
        playback = null;
        if (leaving) return;
        leaving = true;
        if (SceneObject.ActiveInHierarchy && !SceneObject.IsMarkedForDestruction) StartRoutine(CloseAtEndOfFrame());
        else Close();
    }

    System.Collections.IEnumerator CloseAtEndOfFrame()
    {
        yield return Wait.EndOfFrame;
        Close();
    }

    void Close()
    {
        foreach (var e in hidden)
            if (!e.IsDestroyed) e.Enabled = true;
        hidden.Clear();
        if (!SceneObject.IsMarkedForDestruction) Engine.Destroy(SceneObject);
    }

    protected override void OnDestroyed()
    {
        playback?.Dispose();
        playback = null;
        if (Engine.Services.TryGet<IShownWorld>() == this) Engine.Services.Remove<IShownWorld>();
        Close();
    }

    void HideSceneUi()
    {
        var order = Engine.Ui.Elements.DrawOrder;
        for (int i = 0; i < order.Count; i++)
            if (order[i] is { Enabled: true } e && e.SceneObject.Scene == Engine.ActiveScene && e.SceneObject != SceneObject) hidden.Add(e);
        foreach (var e in hidden) e.Enabled = false;
    }

    void ShowPosition()
    {
        if (total > 0) scrub?.SetValueWithoutNotify((float)(Position / total));
        if (clock == null) return;
        var span = line.AsSpan();
        int n = 0;
        n += Clock(span[n..], Position);
        " / ".AsSpan().CopyTo(span[n..]);
        n += 3;
        n += Clock(span[n..], total);
        "   ".AsSpan().CopyTo(span[n..]);
        n += 3;
        Speed.TryFormat(span[n..], out int w, "0.##", CultureInfo.InvariantCulture);
        n += w;
        span[n++] = '×';
        clock.SetText(span[..n]);
    }

    /// <summary>m:ss.s into the span; the characters written.</summary>
    static int Clock(Span<char> into, double seconds)
    {
        int tenths = (int)Math.Floor(Math.Max(0, seconds) * 10);
        int n = 0;
        (tenths / 600).TryFormat(into, out int w, default, CultureInfo.InvariantCulture);
        n += w;
        into[n++] = ':';
        (tenths / 10 % 60).TryFormat(into[n..], out w, "00", CultureInfo.InvariantCulture);
        n += w;
        into[n++] = '.';
        into[n++] = (char)('0' + tenths % 10);
        return n;
    }

    void BuildUi()
    {
        var root = SceneObject;
        var cover = root.AddComponent<Panel>();
        cover.rect.anchor = "stretch";
        cover.rect.size = Vector2.Zero;
        cover.color = Color.Clear;
        cover.modal = true; // the scene under it takes no presses or keys while the replay shows

        var h = run!.Header;
        Label(root, "Title", string.Create(CultureInfo.InvariantCulture, $"{Title}: {h.VehicleClass} level {h.Level + 1}"), "top", new(700, 50), new(0, 40), 32);
        var bar = Element<Panel>(root, "Bar", "bottom", new(1180, 130), new(0, -80));
        bar.color = new Color(0.05f, 0.06f, 0.08f, 0.8f);
        scrub = Element<Slider>(bar.SceneObject, "Scrub", "top", new(1100, 30), new(0, 22));
        scrub.color = new Color(0.2f, 0.55f, 0.95f);
        scrub.onValueChanged.AddListener(v => Seek(v * total));
        clock = Label(bar.SceneObject, "Clock", "", "bottom-left", new(250, 50), new(140, -30), 24);
        pauseButton = Button(bar.SceneObject, "Pause", "Pause", new(-80, -30), TogglePause);
        pauseCaption = pauseButton.SceneObject.Find("Caption")?.GetComponent<TextLabel>();
        for (int i = 0; i < Speeds.Length; i++)
        {
            int index = i;
            speedButtons[i] = Button(bar.SceneObject, "Speed" + i.ToString(CultureInfo.InvariantCulture),
                Speeds[i].ToString("0.##", CultureInfo.InvariantCulture) + "×", new(50 + i * 90, -30), () => SetSpeed(index), width: 80);
        }
        Button(bar.SceneObject, "Camera", "Camera (C)", new(470, -30), NextCamera, width: 150);
        Button(bar.SceneObject, "Close", "Close (Esc)", new(-240, -30), Leave, width: 150);
        SetSpeed(speedIndex);
    }

    T Element<T>(SceneObject parent, string name, string anchor, Vector2 size, Vector2 offset) where T : UiElement, new()
    {
        var e = Engine.CreateObject(name, parent).AddComponent<T>();
        e.rect.anchor = anchor;
        e.rect.size = size;
        e.rect.offset = offset;
        return e;
    }

    TextLabel Label(SceneObject parent, string name, string text, string anchor, Vector2 size, Vector2 offset, float fontSize)
    {
        var label = Element<TextLabel>(parent, name, anchor, size, offset);
        label.Text = text;
        label.fontSize = fontSize;
        label.color = Color.White;
        return label;
    }

    Button Button(SceneObject parent, string name, string caption, Vector2 offset, Action onClick, float width = 120)
    {
        var button = Element<Button>(parent, name, "bottom", new(width, 46), offset);
        button.color = Accent;
        button.onClick.AddListener(onClick);
        Label(button.SceneObject, "Caption", caption, "stretch", Vector2.Zero, Vector2.Zero, 22);
        return button;
    }
}
