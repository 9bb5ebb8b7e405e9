using System.Numerics;
using ParkingGame.Engine;
using ParkingGame.Engine.Ui;

namespace ParkingGame.Platform.Desktop;

/// <summary>
/// UI made at run time for the desktop stand-ins (ads, offer walls, the store): panels, labels and
/// buttons on objects kept across scene loads, which the canvas draws above every scene's own UI.
/// </summary>
internal static class OverlayUi
{
    public static readonly Color Backdrop = new(0, 0, 0, 0.75f);
    public static readonly Color Card = new(0.13f, 0.15f, 0.2f, 0.97f);
    public static readonly Color Accent = new(0.2f, 0.55f, 0.95f);
    public static readonly Color Muted = new(0.35f, 0.38f, 0.45f);
    public static readonly Color Text = Color.White;

    /// <summary>A hidden root panel covering the canvas (a modal one takes every press and key from the game under it).</summary>
    public static Panel Root(GameEngine engine, string name, bool modal)
    {
        var obj = engine.CreateObject(name);
        engine.KeepAcrossLoads(obj);
        var panel = obj.AddComponent<Panel>();
        panel.rect.anchor = "stretch";
        panel.rect.size = Vector2.Zero;
        panel.color = modal ? Backdrop : Color.Clear;
        panel.raycastTarget = modal;
        panel.modal = modal;
        obj.SetActive(false);
        return panel;
    }

    public static Panel Panel(SceneObject parent, string name, string anchor, Vector2 size, Vector2 offset, Color color, bool takesPresses = true)
    {
        var panel = Child(parent, name).AddComponent<Panel>();
        Place(panel, anchor, size, offset);
        panel.color = color;
        panel.raycastTarget = takesPresses;
        return panel;
    }

    public static TextLabel Label(SceneObject parent, string name, string text, string anchor, Vector2 size, Vector2 offset, float fontSize = 26, TextAlignment alignment = TextAlignment.Center)
    {
        var label = Child(parent, name).AddComponent<TextLabel>();
        Place(label, anchor, size, offset);
        label.Text = text;
        label.fontSize = fontSize;
        label.alignment = alignment;
        label.color = Text;
        return label;
    }

    public static Button Button(SceneObject parent, string name, string caption, string anchor, Vector2 size, Vector2 offset, Action onClick, Color? color = null)
    {
        var button = Child(parent, name).AddComponent<Button>();
        Place(button, anchor, size, offset);
        button.color = color ?? Accent;
        button.onClick.AddListener(onClick);
        Label(button.SceneObject, "Caption", caption, "stretch", Vector2.Zero, Vector2.Zero, 24);
        return button;
    }

    /// <summary>The caption label of a button made by <see cref="Button"/>.</summary>
    public static TextLabel Caption(Button button) => button.SceneObject.Find("Caption")!.GetComponent<TextLabel>()!;

    /// <summary>Whether the root can still be used (a quit engine or a destroyed object cannot).</summary>
    public static bool IsUsable(Component? root) => root is { IsDestroyed: false, IsMarkedForDestruction: false };

    static SceneObject Child(SceneObject parent, string name) => parent.Engine!.CreateObject(name, parent);

    static void Place(UiElement e, string anchor, Vector2 size, Vector2 offset)
    {
        e.rect.anchor = anchor;
        e.rect.size = size;
        e.rect.offset = offset;
    }
}
