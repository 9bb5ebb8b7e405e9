namespace ParkingGame.Engine.Ui;

/// <summary>
/// The UI elements enabled on active objects, kept in drawing order (scene order: the active
/// scene before the kept-across-loads one, parents before children, siblings in order, an
/// object's components in order). Elements join and leave in their enable and disable steps;
/// the order is mended when that happened and checked once a frame against moves in the
/// hierarchy, so a frame of drawing and pointer routing allocates nothing.
/// </summary>
public sealed class UiRegistry
{
    readonly GameEngine engine;
    readonly List<UiElement> ordered = new();
    bool unsorted;
    long checkedFrame = -1;

    internal UiRegistry(GameEngine engine) => this.engine = engine;

    public int Count => ordered.Count;

    /// <summary>The registered elements, topmost last. Includes ones marked for destruction this frame (see <see cref="UiCanvas.IsShown"/>).</summary>
    public IReadOnlyList<UiElement> DrawOrder
    {
        get
        {
            EnsureOrdered();
            return ordered;
        }
    }

    internal void Add(UiElement e)
    {
        if (e.registryIndex >= 0) return;
        e.registryIndex = ordered.Count;
        ordered.Add(e);
        unsorted = true;
    }

    internal void Remove(UiElement e)
    {
        int i = e.registryIndex;
        if (i < 0) return;
        // Removing keeps the others in order.
        ordered.RemoveAt(i);
        for (int k = i; k < ordered.Count; k++) ordered[k].registryIndex = k;
        e.registryIndex = -1;
    }

    /// <summary>Sorts after joins, and once a frame checks that nothing moved in the hierarchy since.</summary>
    internal void EnsureOrdered()
    {
        long frame = engine.Time.FrameCount;
        if (!unsorted && checkedFrame == frame) return;
        checkedFrame = frame;
        if (!unsorted && IsOrdered()) return;
        unsorted = false;
        InsertionSort();
    }

    bool IsOrdered()
    {
        for (int i = 1; i < ordered.Count; i++)
            if (Compare(ordered[i - 1], ordered[i]) > 0) return false;
        return true;
    }

    /// <summary>Joins come in nearly in scene order (activation runs parents first), so an insertion sort is short work and allocates nothing.</summary>
    void InsertionSort()
    {
        for (int i = 1; i < ordered.Count; i++)
        {
            var e = ordered[i];
            int j = i - 1;
            while (j >= 0 && Compare(ordered[j], e) > 0)
            {
                ordered[j + 1] = ordered[j];
                j--;
            }
            ordered[j + 1] = e;
        }
        for (int k = 0; k < ordered.Count; k++) ordered[k].registryIndex = k;
    }

    int Compare(UiElement a, UiElement b)
    {
        if (a == b) return 0;
        if (a.SceneObject == b.SceneObject)
            return IndexIn(a.SceneObject.Components, a) - IndexIn(a.SceneObject.Components, b);
        return CompareObjects(a.SceneObject, b.SceneObject);
    }

    int CompareObjects(SceneObject a, SceneObject b)
    {
        int da = Depth(a), db = Depth(b);
        SceneObject x = a, y = b;
        for (int d = da; d > db; d--) x = x.Parent!;
        for (int d = db; d > da; d--) y = y.Parent!;
        if (x == y) return da - db; // one lies inside the other: the parent first
        while (x.Parent != y.Parent)
        {
            x = x.Parent!;
            y = y.Parent!;
        }
        if (x.Parent is { } parent) return IndexIn(parent.Children, x) - IndexIn(parent.Children, y);
        int sx = SceneRank(x.Scene), sy = SceneRank(y.Scene);
        if (sx != sy) return sx - sy;
        if (x.Scene == null) return x.Serial.CompareTo(y.Serial);
        return IndexIn(x.Scene.Roots, x) - IndexIn(x.Scene.Roots, y);
    }

    int SceneRank(Scene? s) => s == engine.ActiveScene ? 0 : s == engine.PersistentScene ? 1 : 2;

    static int Depth(SceneObject o)
    {
        int d = 0;
        for (var p = o.Parent; p != null; p = p.Parent) d++;
        return d;
    }

    static int IndexIn<T>(IReadOnlyList<T> list, T item) where T : class
    {
        for (int i = 0; i < list.Count; i++)
            if (list[i] == item) return i;
        return int.MaxValue / 2;
    }
}
