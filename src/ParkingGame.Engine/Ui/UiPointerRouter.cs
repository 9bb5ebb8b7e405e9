using System.Numerics;
using ParkingGame.Engine.Input;

namespace ParkingGame.Engine.Ui;

/// <summary>
/// Sends the frame's touches (the mouse is the first) to the topmost UI element under them:
/// pointer down, drag and up to behaviours of the element's object (or its nearest parent that
/// handles them), press and release to controls (a release over the pressed button clicks it, over
/// a toggle flips it), and drags inside a scroll view to the view once they pass its threshold.
/// It also keeps which control the mouse hovers over. Routing a frame allocates nothing.
/// </summary>
public sealed class UiPointerRouter(GameEngine engine)
{
    sealed class Press
    {
        public int FingerId;
        public SceneObject? Target;
        public SceneObject? DragTarget;
        public ScrollView? Scroll;
        public bool Scrolling;
        public Vector2 PressPosition, LastPosition;
    }

    // Room for ten fingers from the start, so the first release does not grow the pool.
    readonly List<Press> presses = new(10);
    readonly Stack<Press> spare = new(10);

    /// <summary>Pointers currently pressed on an element, by finger id.</summary>
    public int ActivePressCount => presses.Count;

    /// <summary>The control under the mouse, or null.</summary>
    public Selectable? Hovered { get; private set; }

    /// <summary>
    /// Whether the mouse is over an element that takes presses (a control, a panel, a list), so
    /// a camera or other behaviour reading the mouse can leave it to the UI.
    /// </summary>
    public bool MouseOverUi { get; private set; }

    /// <summary>Whether a finger (0: the mouse) is holding a press that began on the UI.</summary>
    public bool Holds(int fingerId) => Find(fingerId) != null;

    public void Route(IReadOnlyList<Touch> touches, CanvasViewport viewport)
    {
        if (touches.Count == 0 && presses.Count == 0) return;
        var order = engine.Ui.Elements.DrawOrder;
        for (int i = 0; i < touches.Count; i++)
        {
            var t = touches[i];
            switch (t.Phase)
            {
                case TouchPhase.Began: Begin(t, viewport, order); break;
                case TouchPhase.Moved: Move(t, viewport); break;
                case TouchPhase.Ended or TouchPhase.Canceled: End(t, viewport, order); break;
            }
        }
        // A pointer that vanished without an end (a lost window, a dropped device) is released.
        for (int i = presses.Count - 1; i >= 0; i--)
        {
            if (i >= presses.Count) continue;
            var p = presses[i];
            if (!Listed(touches, p.FingerId)) Release(p, p.LastPosition, overTarget: false);
        }
    }

    /// <summary>Releases every press without a click (the UI stops taking pointers: a loading overlay, a tool).</summary>
    public void CancelAll()
    {
        for (int i = presses.Count - 1; i >= 0; i--)
            if (i < presses.Count) Release(presses[i], presses[i].LastPosition, overTarget: false);
    }

    static bool Listed(IReadOnlyList<Touch> touches, int id)
    {
        for (int i = 0; i < touches.Count; i++)
            if (touches[i].FingerId == id) return true;
        return false;
    }

    Press? Find(int id)
    {
        for (int i = 0; i < presses.Count; i++)
            if (presses[i].FingerId == id) return presses[i];
        return null;
    }

    void Begin(Touch t, CanvasViewport viewport, IReadOnlyList<UiElement> order)
    {
        if (Find(t.FingerId) is { } stale) Release(stale, stale.LastPosition, false);
        var hit = UiCanvas.HitTest(order, viewport.ToCanvas(t.Position));
        if (hit == null) return;
        SceneObject? target = null, drag = null;
        ScrollView? scroll = null;
        bool dragBelowScroll = false;
        for (var o = hit.SceneObject; o != null; o = o.Parent)
        {
            if (target == null && IsPressTarget(o)) target = o;
            if (drag == null && scroll == null && Has<IDragHandler>(o)) { drag = o; dragBelowScroll = true; }
            // A control that takes drags inside a list (a slider) keeps them; the list does not scroll.
            if (scroll == null && !dragBelowScroll && o.GetComponent<ScrollView>() is { } sv && UiCanvas.IsShown(sv) && (sv.vertical || sv.horizontal)) scroll = sv;
        }
        if (target == null && scroll == null) return;
        engine.Ui.Focus.Clear();
        var press = spare.Count > 0 ? spare.Pop() : new Press();
        press.FingerId = t.FingerId;
        press.Target = target;
        press.DragTarget = drag;
        press.Scroll = scroll;
        press.Scrolling = false;
        press.PressPosition = press.LastPosition = t.Position;
        presses.Add(press);
        if (target == null) return;
        var e = new PointerEvent(t.FingerId, t.Position, Vector2.Zero, t.Position);
        var comps = target.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.IsDestroyed || !c.Enabled) continue;
            try
            {
                if (c is Button b) b.PointerDown();
                else
                {
                    if (c is Selectable s && s.IsInteractable) s.IsPressed = true;
                    if (c is IPointerDownHandler h && c.IsActiveAndEnabled) h.OnPointerDown(e);
                }
            }
            catch (Exception ex) { engine.ReportBehaviourError(c, "pointer down", ex); }
        }
    }

    void Move(Touch t, CanvasViewport viewport)
    {
        if (Find(t.FingerId) is not { } press) return;
        var delta = t.Position - press.LastPosition;
        press.LastPosition = t.Position;
        if (press.Scroll is { } scroll)
        {
            if (!press.Scrolling)
            {
                var total = viewport.ToCanvasDelta(t.Position - press.PressPosition);
                float along = MathF.Max(scroll.horizontal ? MathF.Abs(total.X) : 0, scroll.vertical ? MathF.Abs(total.Y) : 0);
                if (along <= ScrollView.DragThreshold || !scroll.CanScroll) return;
                // From here the press is a scroll: the control under it lets go without a click.
                press.Scrolling = true;
                if (press.Target is { } held) ReleaseTarget(held, press, t.Position, overTarget: false);
                press.Target = null;
                Scroll(scroll, -total);
                return;
            }
            Scroll(scroll, -viewport.ToCanvasDelta(delta));
            return;
        }
        if (press.DragTarget == null || delta == Vector2.Zero) return;
        var e = new PointerEvent(t.FingerId, t.Position, delta, press.PressPosition);
        var comps = press.DragTarget.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c is not IDragHandler h || !c.IsActiveAndEnabled) continue;
            try { h.OnDrag(e); }
            catch (Exception ex) { engine.ReportBehaviourError(c, "drag", ex); }
        }
    }

    void Scroll(ScrollView view, Vector2 by)
    {
        try { view.ScrollBy(by); }
        catch (Exception ex) { engine.ReportBehaviourError(view, "scroll", ex); }
    }

    void End(Touch t, CanvasViewport viewport, IReadOnlyList<UiElement> order)
    {
        if (Find(t.FingerId) is not { } press) return;
        if (t.Position != press.LastPosition) Move(t with { Phase = TouchPhase.Moved }, viewport);
        bool over = false;
        if (t.Phase == TouchPhase.Ended && press.Target != null)
        {
            var hit = UiCanvas.HitTest(order, viewport.ToCanvas(t.Position));
            for (var o = hit?.SceneObject; o != null; o = o.Parent)
                if (o == press.Target) { over = true; break; }
        }
        Release(press, t.Position, over);
    }

    /// <summary>Ends a press; any motion up to here went out as a drag, so the release moves nothing.</summary>
    void Release(Press press, Vector2 position, bool overTarget)
    {
        presses.Remove(press);
        var target = press.Target;
        press.Target = press.DragTarget = null;
        press.Scroll = null;
        spare.Push(press);
        if (target != null) ReleaseTarget(target, press, position, overTarget);
    }

    void ReleaseTarget(SceneObject target, Press press, Vector2 position, bool overTarget)
    {
        var e = new PointerEvent(press.FingerId, position, Vector2.Zero, press.PressPosition);
        var comps = target.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.IsDestroyed) continue;
            try
            {
                if (c is Button b)
                {
                    b.PointerUp();
                    if (overTarget) b.Click();
                }
                else if (c is Selectable s)
                {
                    s.IsPressed = false;
                    if (overTarget && c is Toggle tg) tg.Flip();
                }
                if (c is IPointerUpHandler h && c.IsActiveAndEnabled) h.OnPointerUp(e);
            }
            catch (Exception ex) { engine.ReportBehaviourError(c, "pointer up", ex); }
        }
    }

    /// <summary>Marks the control under the mouse as hovered (none without a mouse over the canvas).</summary>
    internal void UpdateHover(Vector2? mouse, CanvasViewport viewport)
    {
        Selectable? now = null;
        var hit = mouse is { } m ? UiCanvas.HitTest(engine.Ui.Elements.DrawOrder, viewport.ToCanvas(m)) : null;
        MouseOverUi = hit != null;
        if (hit != null)
            for (var o = hit.SceneObject; o != null && now == null; o = o.Parent)
            {
                if (o.GetComponent<Selectable>() is { } s && s.Enabled) now = s;
                else if (IsPressTarget(o)) break; // a handler of its own takes the pointer first
            }
        SetHovered(now);
    }

    /// <summary>No control is hovered while the UI takes no pointers; the loading overlay still covers everything.</summary>
    internal void ClearHover(bool overlayShown)
    {
        MouseOverUi = overlayShown;
        SetHovered(null);
    }

    void SetHovered(Selectable? now)
    {
        if (now != Hovered && Hovered != null) Hovered.IsHovered = false;
        Hovered = now;
        if (now != null) now.IsHovered = now.IsInteractable;
    }

    static bool IsPressTarget(SceneObject o) =>
        Has<Selectable>(o) || Has<IPointerDownHandler>(o) || Has<IPointerUpHandler>(o) || Has<IDragHandler>(o);

    static bool Has<T>(SceneObject o) where T : class
    {
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c is T && !c.IsDestroyed && c.Enabled) return true;
        }
        return false;
    }
}
