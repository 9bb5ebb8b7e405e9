namespace ParkingGame.Engine.Ui;

/// <summary>
/// An event of a UI element. Listeners bound in the scene design stay apart from listeners
/// added at run time, which can be removed without touching the design's. A listener that is a
/// behaviour's runs as that behaviour's step: an <c>await</c> in it resumes on the main loop
/// only while the behaviour lives (a sign-in button's screen left before the answer comes).
/// </summary>
public class UiEvent<T>
{
    readonly record struct Listener(Action<T> Call, Component? Owner);

    readonly List<Listener> design = new();
    readonly List<Listener> runtime = new();

    public int DesignListenerCount => design.Count;
    public int RuntimeListenerCount => runtime.Count;

    internal void AddDesignListener(Action<T> listener) => AddDesignListener(listener, listener.Target as Component);
    internal void AddDesignListener(Action<T> listener, Component? owner) => design.Add(new Listener(listener, owner));
    /// <summary>For content that overrides a template's bindings of this event.</summary>
    internal void ClearDesignListeners() => design.Clear();

    public void AddListener(Action<T> listener) => AddListener(listener, listener.Target as Component);
    private protected void AddListener(Action<T> listener, Component? owner) => runtime.Add(new Listener(listener, owner));
    public void RemoveListener(Action<T> listener)
    {
        int i = runtime.FindIndex(l => l.Call == listener);
        if (i >= 0) runtime.RemoveAt(i);
    }
    /// <summary>Removes every listener added at run time; the design's stay.</summary>
    public virtual void RemoveAllListeners() => runtime.Clear();

    protected bool HasRuntimeListener(Action<T> listener) => runtime.Exists(l => l.Call == listener);

    public void Invoke(T value)
    {
        foreach (var l in design.ToArray()) Run(l, value);
        foreach (var l in runtime.ToArray()) Run(l, value);
    }

    static void Run(Listener l, T value)
    {
        if (l.Owner == null)
        {
            l.Call(value);
            return;
        }
        using var scope = new OwnerScope(l.Owner);
        l.Call(value);
    }
}

/// <summary>An event without a value (button click, pointer down and up).</summary>
public sealed class UiEvent : UiEvent<Unit>
{
    public void AddListener(Action listener) => AddListener(Wrap(listener), listener.Target as Component);
    public void RemoveListener(Action listener)
    {
        if (!wrappers.TryGetValue(listener, out var w)) return;
        RemoveListener(w);
        // An action added twice keeps its wrapper until its last copy is removed.
        if (!HasRuntimeListener(w)) wrappers.Remove(listener);
    }
    public void Invoke() => Invoke(Unit.Value);

    /// <summary>Removes every listener added at run time with the wrappers made for them; the design's stay.</summary>
    public override void RemoveAllListeners()
    {
        base.RemoveAllListeners();
        wrappers.Clear();
    }

    readonly Dictionary<Action, Action<Unit>> wrappers = new();
    Action<Unit> Wrap(Action a)
    {
        if (!wrappers.TryGetValue(a, out var w)) wrappers[a] = w = _ => a();
        return w;
    }
}

public readonly record struct Unit
{
    public static readonly Unit Value = default;
}
