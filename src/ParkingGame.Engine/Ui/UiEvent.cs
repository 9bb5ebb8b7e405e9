namespace ParkingGame.Engine.Ui;

/// <summary>
/// An event of a UI element. Listeners bound in the scene design stay apart from listeners
/// added at run time, which can be removed without touching the design's.
/// </summary>
public class UiEvent<T>
{
    readonly List<Action<T>> design = new();
    readonly List<Action<T>> runtime = new();

    public int DesignListenerCount => design.Count;
    public int RuntimeListenerCount => runtime.Count;

    internal void AddDesignListener(Action<T> listener) => design.Add(listener);
    /// <summary>For content that overrides a template's bindings of this event.</summary>
    internal void ClearDesignListeners() => design.Clear();

    public void AddListener(Action<T> listener) => runtime.Add(listener);
    public void RemoveListener(Action<T> listener) => runtime.Remove(listener);
    /// <summary>Removes every listener added at run time; the design's stay.</summary>
    public virtual void RemoveAllListeners() => runtime.Clear();

    protected bool HasRuntimeListener(Action<T> listener) => runtime.Contains(listener);

    public void Invoke(T value)
    {
        foreach (var l in design.ToArray()) l(value);
        foreach (var l in runtime.ToArray()) l(value);
    }
}

/// <summary>An event without a value (button click, pointer down and up).</summary>
public sealed class UiEvent : UiEvent<Unit>
{
    public void AddListener(Action listener) => AddListener(Wrap(listener));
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
