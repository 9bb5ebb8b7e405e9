using System.Numerics;
using ParkingGame.Engine.Input;

namespace ParkingGame.Engine.Ui;

/// <summary>
/// Sends the frame's touches (the mouse is the first) to the topmost UI element under them:
/// pointer down, drag and up to behaviours of the element's object (or its nearest parent that
/// handles them), press and release to buttons (a release over the pressed button clicks it),
/// and a release over a toggle flips it.
/// </summary>
public sealed class UiPointerRouter(GameEngine engine)
{
    sealed class Press
    {
        public SceneObject? Target;
        public SceneObject? DragTarget;
        public Vector2 PressPosition, LastPosition;
    }

    readonly Dictionary<int, Press> presses = new();
    /// <summary>The elements under the pointers, topmost last; refreshed at most once a frame.</summary>
    readonly List<UiElement> order = new();

    /// <summary>Pointers currently pressed on an element, by finger id.</summary>
    public int ActivePressCount => presses.Count;

    public void Route(IReadOnlyList<Touch> touches, CanvasViewport viewport)
    {
        if (touches.Count == 0 && presses.Count == 0) return;
        bool ordered = false;
        foreach (var t in touches)
        {
            switch (t.Phase)
            {
                case TouchPhase.Began:
                    if (!ordered) { UiCanvas.DrawOrder(engine, order); ordered = true; }
                    Begin(t, viewport, order);
                    break;
                case TouchPhase.Moved:
                    Move(t);
                    break;
                case TouchPhase.Ended or TouchPhase.Canceled:
                    if (!ordered) { UiCanvas.DrawOrder(engine, order); ordered = true; }
                    End(t, viewport, order);
                    break;
            }
        }
        // A pointer that vanished without an end (a lost window, a dropped device) is released.
        if (presses.Count > 0)
            foreach (var id in presses.Keys.ToArray())
                if (!touches.Any(t => t.FingerId == id))
                    Release(id, presses[id], presses[id].LastPosition, overTarget: false);
    }

    void Begin(Touch t, CanvasViewport viewport, List<UiElement> order)
    {
        if (presses.TryGetValue(t.FingerId, out var stale)) Release(t.FingerId, stale, stale.LastPosition, false);
        var hit = UiCanvas.HitTest(order, viewport.ToCanvas(t.Position));
        if (hit == null) return;
        var press = new Press
        {
            Target = FindUp(hit.SceneObject, o => HasAny<Button>(o) || HasAny<Toggle>(o) || HasAny<IPointerDownHandler>(o) || HasAny<IPointerUpHandler>(o) || HasAny<IDragHandler>(o)),
            DragTarget = FindUp(hit.SceneObject, HasAny<IDragHandler>),
            PressPosition = t.Position,
            LastPosition = t.Position,
        };
        if (press.Target == null) return;
        presses[t.FingerId] = press;
        var e = new PointerEvent(t.FingerId, t.Position, Vector2.Zero, t.Position);
        foreach (var c in press.Target.Components.ToArray())
        {
            if (c is Button b) engine.Guard(b, "pointer down", b.PointerDown);
            else if (c is IPointerDownHandler h && c.IsActiveAndEnabled) engine.Guard(c, "pointer down", () => h.OnPointerDown(e));
        }
    }

    void Move(Touch t)
    {
        if (!presses.TryGetValue(t.FingerId, out var press)) return;
        var delta = t.Position - press.LastPosition;
        press.LastPosition = t.Position;
        if (press.DragTarget == null || delta == Vector2.Zero) return;
        var e = new PointerEvent(t.FingerId, t.Position, delta, press.PressPosition);
        foreach (var c in press.DragTarget.Components.ToArray())
            if (c is IDragHandler h && c.IsActiveAndEnabled) engine.Guard(c, "drag", () => h.OnDrag(e));
    }

    void End(Touch t, CanvasViewport viewport, List<UiElement> order)
    {
        if (!presses.TryGetValue(t.FingerId, out var press)) return;
        if (t.Position != press.LastPosition) Move(t with { Phase = TouchPhase.Moved });
        bool over = false;
        if (t.Phase == TouchPhase.Ended && press.Target != null)
        {
            var hit = UiCanvas.HitTest(order, viewport.ToCanvas(t.Position));
            for (var o = hit?.SceneObject; o != null; o = o.Parent)
                if (o == press.Target) { over = true; break; }
        }
        Release(t.FingerId, press, t.Position, over);
    }

    /// <summary>Ends a press; any motion up to here went out as a drag, so the release moves nothing.</summary>
    void Release(int id, Press press, Vector2 position, bool overTarget)
    {
        presses.Remove(id);
        if (press.Target is not { } target) return;
        var e = new PointerEvent(id, position, Vector2.Zero, press.PressPosition);
        foreach (var c in target.Components.ToArray())
        {
            if (c.IsDestroyed) continue;
            switch (c)
            {
                case Button b:
                    engine.Guard(b, "pointer up", b.PointerUp);
                    if (overTarget) engine.Guard(b, "click", b.Click);
                    break;
                case Toggle tg when overTarget:
                    engine.Guard(tg, "toggle", tg.Flip);
                    break;
                case IPointerUpHandler h when c.IsActiveAndEnabled:
                    engine.Guard(c, "pointer up", () => h.OnPointerUp(e));
                    break;
            }
        }
    }

    static bool HasAny<T>(SceneObject o) where T : class
    {
        foreach (var c in o.Components)
            if (c is T && !c.IsDestroyed && c.Enabled) return true;
        return false;
    }

    static SceneObject? FindUp(SceneObject start, Func<SceneObject, bool> test)
    {
        for (var o = start; o != null; o = o.Parent)
            if (test(o)) return o;
        return null;
    }
}
