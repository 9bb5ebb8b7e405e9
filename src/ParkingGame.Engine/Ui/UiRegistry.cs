namespace ParkingGame.Engine.Ui;

/// <summary>
/// The UI elements enabled on active objects, kept in drawing order (scene order: the active
/// scene before the kept-across-loads one, parents before children, siblings in order, an
/// object's components in order). Elements join and leave in their enable and disable steps;
/// the order is mended when that happened and checked once a frame against moves in the
/// hierarchy, so a frame of drawing and pointer routing allocates nothing.
/// </summary>
/// <remarks>
/// The check walks, for every element, the chain of objects from its own up to its scene's root
/// as it was when last sorted (each object's parent and place among its siblings) and compares it
/// with the hierarchy now: a few steps per element, with no sibling lists searched.
/// </remarks>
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
        if (!unsorted && ChainsUnchanged()) return;
        unsorted = false;
        InsertionSort();
        RecordChains();
    }

    /// <summary>One step of an element's way up the hierarchy: an object, its parent (or scene) and its place there.</summary>
    internal struct ChainLink
    {
        public SceneObject Object;
        public SceneObject? Parent;
        public Scene? Scene;
        public int Index;
    }

    void RecordChains()
    {
        for (int i = 0; i < ordered.Count; i++)
        {
            var e = ordered[i];
            int depth = Depth(e.SceneObject) + 1;
            if (e.orderChain == null || e.orderChain.Length != depth) e.orderChain = new ChainLink[depth];
            int k = 0;
            for (var o = e.SceneObject; o != null; o = o.Parent, k++)
            {
                var siblings = o.Parent?.Children ?? o.Scene?.Roots;
                e.orderChain[k] = new ChainLink { Object = o, Parent = o.Parent, Scene = o.Scene, Index = siblings == null ? -1 : IndexIn(siblings, o) };
            }
        }
    }

    /// <summary>Whether every element's objects still sit where they sat at the last sort (a move, or a sibling gone before one, says no).</summary>
    bool ChainsUnchanged()
    {
        ChainLink[]? previous = null;
        for (int i = 0; i < ordered.Count; i++)
        {
            var chain = ordered[i].orderChain;
            if (chain == null) return false;
            for (int k = 0; k < chain.Length; k++)
            {
                ref var link = ref chain[k];
                var o = link.Object;
                // Neighbours in drawing order share their upper chain: what the previous element
                // checked from here up need not be checked again.
                int same = previous == null ? -1 : previous.Length - (chain.Length - k);
                if (same >= 0 && previous![same].Object == o) break;
                if (o.Parent != link.Parent || o.Scene != link.Scene) return false;
                var siblings = o.Parent?.Children ?? o.Scene?.Roots;
                if (siblings == null) { if (link.Index != -1) return false; continue; }
                if ((uint)link.Index >= (uint)siblings.Count || siblings[link.Index] != o) return false;
            }
            previous = chain;
        }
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
