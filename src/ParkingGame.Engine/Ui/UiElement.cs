using System.Numerics;

namespace ParkingGame.Engine.Ui;

/// <summary>
/// Base of the elements the UI canvas draws and clicks. An element joins the engine's UI registry
/// while it is enabled on an active object, so drawing and pointer routing never walk the scene.
/// </summary>
public abstract class UiElement : Component
{
    public const float ReferenceWidth = 1280, ReferenceHeight = 720;

    public UiRect rect = new();
    public Color color = Color.White;
    /// <summary>Whether pointer presses stop at this element.</summary>
    public bool raycastTarget = true;

    /// <summary>Slot in the registry's ordered list; -1 while not registered.</summary>
    internal int registryIndex = -1;
    /// <summary>Where this element's objects sat in the hierarchy at the registry's last sort.</summary>
    internal UiRegistry.ChainLink[]? orderChain;

    protected internal sealed override void OnEnabled()
    {
        Engine.Ui.Elements.Add(this);
        OnElementEnabled();
    }

    protected internal sealed override void OnDisabled()
    {
        Engine.Ui.Elements.Remove(this);
        OnElementDisabled();
    }

    /// <summary>Enable step of an element type (after it joined the registry).</summary>
    protected virtual void OnElementEnabled() { }
    /// <summary>Disable step of an element type (after it left the registry).</summary>
    protected virtual void OnElementDisabled() { }

    /// <summary>The nearest UI element above this one, whose rectangle this one is laid out in.</summary>
    public UiElement? ParentElement => SceneObject.Parent?.GetComponentInParent<UiElement>();

    /// <summary>This element's rectangle on the reference canvas, inside its nearest UI parent (moved by a scroll view parent; a root inside the canvas less a banner's band).</summary>
    public CanvasRect CanvasRect
    {
        get
        {
            var parentEl = ParentElement;
            var p = parentEl?.CanvasRect ?? SceneObject.Engine?.Ui.RootArea(SceneObject) ?? new CanvasRect(0, 0, ReferenceWidth, ReferenceHeight);
            var scroll = parentEl is ScrollView sv ? -sv.scrollPosition : Vector2.Zero;
            if (rect.anchor == "stretch")
                return new CanvasRect(p.X + rect.offset.X + scroll.X, p.Y + rect.offset.Y + scroll.Y, p.Width + rect.size.X, p.Height + rect.size.Y);
            var (ax, ay) = AnchorPoint(rect.anchor);
            float cx = p.X + p.Width * ax + rect.offset.X + scroll.X;
            float cy = p.Y + p.Height * ay + rect.offset.Y + scroll.Y;
            return new CanvasRect(cx - rect.size.X / 2, cy - rect.size.Y / 2, rect.size.X, rect.size.Y);
        }
    }

    /// <summary>Total rotation of this element including its UI parents, degrees clockwise.</summary>
    public float CanvasRotation => rect.rotation + (ParentElement?.CanvasRotation ?? 0);

    static (float, float) AnchorPoint(string anchor) => anchor switch
    {
        "top-left" => (0, 0),
        "top" => (0.5f, 0),
        "top-right" => (1, 0),
        "left" => (0, 0.5f),
        "right" => (1, 0.5f),
        "bottom-left" => (0, 1),
        "bottom" => (0.5f, 1),
        "bottom-right" => (1, 1),
        _ => (0.5f, 0.5f),
    };

    internal static bool IsKnownAnchor(string a) =>
        a is "center" or "top-left" or "top" or "top-right" or "left" or "right" or "bottom-left" or "bottom" or "bottom-right" or "stretch";
}
