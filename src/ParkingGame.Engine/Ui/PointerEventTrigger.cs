namespace ParkingGame.Engine.Ui;

/// <summary>
/// Hands the pointer down, drag and up events of its UI element to listeners added at run time,
/// each entry for one kind of event (a widget binds its own reactions to the picture it turns).
/// </summary>
public sealed class PointerEventTrigger : Component, IPointerDownHandler, IDragHandler, IPointerUpHandler
{
    public sealed record Entry(PointerEventType EventId, Action<PointerEvent> Callback);

    /// <summary>The entries, in the order they were added; null until someone gives it a list.</summary>
    public List<Entry>? Triggers { get; set; }

    public void OnPointerDown(PointerEvent e) => Run(PointerEventType.PointerDown, e);
    public void OnDrag(PointerEvent e) => Run(PointerEventType.Drag, e);
    public void OnPointerUp(PointerEvent e) => Run(PointerEventType.PointerUp, e);

    void Run(PointerEventType type, PointerEvent e)
    {
        var list = Triggers;
        if (list == null) return;
        for (int i = 0; i < list.Count; i++)
            if (list[i].EventId == type) list[i].Callback(e);
    }
}
