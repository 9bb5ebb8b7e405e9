using System.Numerics;
using ParkingGame.Engine.Input;

namespace ParkingGame.Engine.Ui;

/// <summary>
/// Keyboard (and gamepad) focus. Focus moves among the controls of the topmost panel that is a
/// screen of its own (<see cref="Panel.IsFocusScope"/>; without one, among every control shown):
/// Tab and Shift+Tab in scene order, the arrows (or the pad's d-pad) to the nearest control that
/// way. Left and Right change a focused slider. Enter (pad South) presses the focused control or
/// else the panel's default button; Esc (pad East) takes the panel's back action. A press with the
/// pointer takes the focus away; a control scrolled out of a list scrolls back in when focused.
/// </summary>
public sealed class UiFocus(GameEngine engine)
{
    public Selectable? Focused { get; private set; }

    /// <summary>The panel whose controls the keyboard works now, or null for the whole canvas.</summary>
    public Panel? Scope => FindScope(engine.Ui.Elements.DrawOrder);

    /// <summary>Puts the focus on a control (null: nowhere), scrolling it into view inside its lists.</summary>
    public void Focus(Selectable? control)
    {
        if (control == Focused) return;
        if (Focused != null) Focused.IsFocused = false;
        Focused = control;
        if (control == null) return;
        control.IsFocused = true;
        for (var e = control.ParentElement; e != null; e = e.ParentElement)
            if (e is ScrollView sv) sv.ScrollIntoView(control);
    }

    public void Clear() => Focus(null);

    internal void Update(IInput input)
    {
        var order = engine.Ui.Elements.DrawOrder;
        bool tab = input.GetKeyDown(Key.Tab);
        bool left = input.GetKeyDown(Key.Left) || input.GetGamepadButtonDown(GamepadButton.DPadLeft);
        bool right = input.GetKeyDown(Key.Right) || input.GetGamepadButtonDown(GamepadButton.DPadRight);
        bool up = input.GetKeyDown(Key.Up) || input.GetGamepadButtonDown(GamepadButton.DPadUp);
        bool down = input.GetKeyDown(Key.Down) || input.GetGamepadButtonDown(GamepadButton.DPadDown);
        bool submit = input.GetKeyDown(Key.Enter) || input.GetGamepadButtonDown(GamepadButton.South);
        bool back = input.GetKeyDown(Key.Escape) || input.GetGamepadButtonDown(GamepadButton.East);
        bool any = tab || left || right || up || down || submit || back;
        if (!any && Focused == null) return;

        var scope = FindScope(order);
        if (Focused != null && !IsCandidate(Focused, scope)) Focus(null);
        if (!any) return;

        if (tab)
        {
            bool backwards = input.GetKey(Key.LeftShift) || input.GetKey(Key.RightShift);
            Focus(Focused == null ? Initial(order, scope) : Sequential(order, scope, backwards ? -1 : 1));
        }
        else if (left || right || up || down)
        {
            if (Focused is Slider slider && (left || right)) StepSlider(slider, right ? 1 : -1);
            else if (Focused == null) Focus(Initial(order, scope));
            else
            {
                var dir = left ? new Vector2(-1, 0) : right ? new Vector2(1, 0) : up ? new Vector2(0, -1) : new Vector2(0, 1);
                if (Nearest(order, scope, dir) is { } next) Focus(next);
            }
        }
        if (submit) Submit(scope);
        if (back && scope != null) Back(scope);
    }

    void Submit(Panel? scope)
    {
        switch (Focused)
        {
            case Button b: Run(b, "click", b.Click); return;
            case Toggle t: Run(t, "toggle", t.Flip); return;
            case Slider: return;
        }
        if (scope?.defaultButton is { } d && d.IsInteractable) Run(d, "click", d.Click);
    }

    void Back(Panel scope)
    {
        if (scope.backButton is { } b && b.IsInteractable) Run(b, "click", b.Click);
        Run(scope, "back", scope.onBack.Invoke);
    }

    // Apart from Update, whose locals a lambda would capture (allocating on every call).
    void StepSlider(Slider slider, int steps)
    {
        try { slider.Step(steps); }
        catch (Exception ex) { engine.ReportBehaviourError(slider, "key step", ex); }
    }

    void Run(Component c, string step, Action action)
    {
        try { action(); }
        catch (Exception ex) { engine.ReportBehaviourError(c, step, ex); }
    }

    static Panel? FindScope(IReadOnlyList<UiElement> order)
    {
        for (int i = order.Count - 1; i >= 0; i--)
            if (order[i] is Panel p && UiCanvas.IsShown(p) && p.IsFocusScope) return p;
        return null;
    }

    static bool IsCandidate(Selectable s, Panel? scope)
    {
        if (!s.IsInteractable || s.registryIndex < 0) return false;
        if (scope == null) return true;
        for (var o = s.SceneObject; o != null; o = o.Parent)
            if (o == scope.SceneObject) return true;
        return false;
    }

    static Selectable? Initial(IReadOnlyList<UiElement> order, Panel? scope)
    {
        if (scope?.defaultButton is { } d && IsCandidate(d, scope)) return d;
        for (int i = 0; i < order.Count; i++)
            if (order[i] is Selectable s && IsCandidate(s, scope)) return s;
        return null;
    }

    /// <summary>The next (or previous) control in scene order, wrapping round.</summary>
    Selectable? Sequential(IReadOnlyList<UiElement> order, Panel? scope, int step)
    {
        int n = order.Count, start = Focused!.registryIndex;
        for (int k = 1; k <= n; k++)
        {
            int i = ((start + step * k) % n + n) % n;
            if (order[i] is Selectable s && IsCandidate(s, scope)) return s;
        }
        return Focused;
    }

    /// <summary>The control nearest the focused one in a direction, preferring ones straight ahead.</summary>
    Selectable? Nearest(IReadOnlyList<UiElement> order, Panel? scope, Vector2 dir)
    {
        var from = Focused!.CanvasRect.Center;
        Selectable? best = null;
        float bestScore = float.MaxValue;
        for (int i = 0; i < order.Count; i++)
        {
            if (order[i] is not Selectable s || s == Focused || !IsCandidate(s, scope)) continue;
            var d = s.CanvasRect.Center - from;
            float along = Vector2.Dot(d, dir);
            if (along <= 0.5f) continue;
            float aside = MathF.Abs(d.X * dir.Y - d.Y * dir.X);
            float score = along + 2 * aside;
            if (score < bestScore) { bestScore = score; best = s; }
        }
        return best;
    }
}
