namespace ParkingGame.Engine.Ui;

/// <summary>Engine-wide UI state: the registered elements, the toasts on show, where the canvas sits in the window, pointer routing and keyboard focus.</summary>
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
        Elements = new UiRegistry(engine);
        Pointers = new UiPointerRouter(engine);
        Focus = new UiFocus(engine);
    }

    /// <summary>Every UI element enabled on an active object, in drawing order.</summary>
    public UiRegistry Elements { get; }

    public UiFocus Focus { get; }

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

    /// <summary>Canvas height kept free at the top and the bottom for a banner ad: no scene UI and no 3D picture lies there.</summary>
    public float ReservedTop { get; private set; }
    public float ReservedBottom { get; private set; }
    SceneObject? bandOwner;

    /// <summary>
    /// Keeps a band of the canvas for <paramref name="owner"/>'s own UI (a banner): every other root
    /// element is laid out in the rest, and the 3D picture is drawn there too.
    /// </summary>
    public void ReserveBand(SceneObject owner, float top, float bottom)
    {
        bandOwner = owner;
        ReservedTop = Math.Clamp(top, 0, UiElement.ReferenceHeight / 4);
        ReservedBottom = Math.Clamp(bottom, 0, UiElement.ReferenceHeight / 4);
    }

    public void ReleaseBand(SceneObject owner)
    {
        if (owner != bandOwner) return;
        bandOwner = null;
        ReservedTop = ReservedBottom = 0;
    }

    /// <summary>The rectangle a root element of <paramref name="obj"/> is laid out in: the canvas less any reserved band, whole for the band's owner.</summary>
    public CanvasRect RootArea(SceneObject obj)
    {
        if (bandOwner == null || obj.Root == bandOwner) return new CanvasRect(0, 0, UiElement.ReferenceWidth, UiElement.ReferenceHeight);
        return new CanvasRect(0, ReservedTop, UiElement.ReferenceWidth, UiElement.ReferenceHeight - ReservedTop - ReservedBottom);
    }

    /// <summary>Whether the UI sends touches to elements (off for tools that drive buttons directly).</summary>
    public bool RoutePointers { get; set; } = true;

    /// <summary>Corners of an element in window pixels: bottom-left, top-left, top-right, bottom-right.</summary>
    public System.Numerics.Vector2[] ScreenCorners(UiElement element) => UiCanvas.ScreenCorners(element, CurrentViewport);

    /// <summary>The mouse wheel scrolls the scroll view under the mouse (sideways when it only scrolls sideways).</summary>
    void ScrollWithWheel(Input.IInput input, CanvasViewport viewport)
    {
        float wheel = input.GetAxis("Mouse ScrollWheel");
        if (wheel == 0 || input.MousePosition is not { } mouse) return;
        var hit = UiCanvas.HitTest(Elements.DrawOrder, viewport.ToCanvas(mouse));
        for (var o = hit?.SceneObject; o != null; o = o.Parent)
        {
            if (o.GetComponent<ScrollView>() is not { } sv || !UiCanvas.IsShown(sv) || !sv.CanScroll) continue;
            float by = -wheel * sv.scrollSensitivity;
            try { sv.ScrollBy(sv.vertical ? new System.Numerics.Vector2(0, by) : new System.Numerics.Vector2(by, 0)); }
            catch (Exception ex) { engine.ReportBehaviourError(sv, "scroll", ex); }
            return;
        }
    }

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

    /// <summary>
    /// Puts the elements in drawing order and lays out grids and scroll views; returns the order
    /// (topmost last). The frame's UI step runs it, and the drawing backend again before it draws,
    /// so controls shown by a click in this frame are drawn where they belong. Allocates nothing.
    /// </summary>
    public IReadOnlyList<UiElement> Arrange()
    {
        var order = Elements.DrawOrder;
        for (int i = 0; i < order.Count; i++)
            if (order[i] is GridLayout g && UiCanvas.IsShown(g)) g.Arrange();
        for (int i = 0; i < order.Count; i++)
            if (order[i] is ScrollView sv && UiCanvas.IsShown(sv)) sv.Clamp();
        return order;
    }

    /// <summary>Whether a modal panel (a screen of its own over the game) is shown.</summary>
    public bool ModalShown()
    {
        var order = Elements.DrawOrder;
        for (int i = order.Count - 1; i >= 0; i--)
            if (order[i] is Panel { modal: true } p && UiCanvas.IsShown(p)) return true;
        return false;
    }

    internal void Update()
    {
        Arrange();
        var input = engine.DeviceInput;
        var viewport = CurrentViewport;
        if (RoutePointers && LoadingText == null)
        {
            Pointers.Route(input.Touches, viewport);
            Pointers.UpdateHover(input.MousePosition, viewport);
            ScrollWithWheel(input, viewport);
            Focus.Update(input);
        }
        else
        {
            Pointers.CancelAll();
            Pointers.ClearHover(overlayShown: LoadingText != null);
        }
        float now = engine.Time.UnscaledTime;
        for (int i = toasts.Count - 1; i >= 0; i--)
            if (now - toasts[i].ShownAt >= toasts[i].Duration) toasts.RemoveAt(i);
    }
}
