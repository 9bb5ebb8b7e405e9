namespace ParkingGame.Engine.Ui;

/// <summary>A short message that appears over the game and fades.</summary>
public sealed record Toast(string Text, float ShownAt, float Duration);

/// <summary>Engine-wide UI state: the toasts on show, where the canvas sits in the window, pointer routing.</summary>
public sealed class UiModel
{
    public const float ShortToastSeconds = 2.0f;
    public const int MaxToasts = 4;
    /// <summary>Seconds over which a toast fades in and out.</summary>
    public const float ToastFadeSeconds = 0.3f;

    readonly GameEngine engine;
    readonly List<Toast> toasts = new();

    public UiModel(GameEngine engine)
    {
        this.engine = engine;
        Pointers = new UiPointerRouter(engine);
    }

    public IReadOnlyList<Toast> Toasts => toasts;

    public UiPointerRouter Pointers { get; }

    /// <summary>
    /// Where the canvas is shown in the window (window pixels). The desktop backend sets it every
    /// frame; without one the canvas fills a window of the screen's size.
    /// </summary>
    public CanvasViewport? Viewport { get; set; }

    public CanvasViewport CurrentViewport => Viewport ?? new CanvasViewport(0, 0, engine.Screen.Width, engine.Screen.Height);

    /// <summary>
    /// Text of the loading overlay drawn over everything (and taking every press) while set;
    /// null hides it. Set it in the frame that asks for a scene load, since the load itself
    /// blocks until it is done.
    /// </summary>
    public string? LoadingText { get; set; }

    /// <summary>Whether the UI sends touches to elements (off for tools that drive buttons directly).</summary>
    public bool RoutePointers { get; set; } = true;

    /// <summary>Corners of an element in window pixels: bottom-left, top-left, top-right, bottom-right.</summary>
    public System.Numerics.Vector2[] ScreenCorners(UiElement element) => UiCanvas.ScreenCorners(element, CurrentViewport);

    /// <summary>Shows a short toast; the oldest goes when too many stack up.</summary>
    public void ShowToast(string text, float seconds = ShortToastSeconds)
    {
        toasts.Add(new Toast(text, engine.Time.UnscaledTime, seconds));
        while (toasts.Count > MaxToasts) toasts.RemoveAt(0);
    }

    /// <summary>How opaque a toast is now: fading in, full, fading out.</summary>
    public float ToastOpacity(Toast t)
    {
        float age = engine.Time.UnscaledTime - t.ShownAt;
        float fade = MathF.Min(ToastFadeSeconds, t.Duration / 2);
        if (fade <= 0) return 1;
        return Math.Clamp(MathF.Min(age / fade, (t.Duration - age) / fade), 0f, 1f);
    }

    internal void Update()
    {
        if (RoutePointers && LoadingText == null) Pointers.Route(engine.Input.Touches, CurrentViewport);
        float now = engine.Time.UnscaledTime;
        for (int i = toasts.Count - 1; i >= 0; i--)
            if (now - toasts[i].ShownAt >= toasts[i].Duration) toasts.RemoveAt(i);
    }
}
