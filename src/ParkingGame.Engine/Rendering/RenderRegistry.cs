namespace ParkingGame.Engine.Rendering;

/// <summary>
/// What there is to draw: the enabled cameras, mesh renderers, lights and trails on active objects.
/// Each registers itself in its enable step and leaves in its disable step, so the renderer reads
/// these lists instead of walking the scene, and a frame allocates nothing. The order of a list is
/// not scene order (a leaver's place is taken by the last entry).
/// </summary>
public sealed class RenderRegistry
{
    readonly VisibilitySystem visibility;
    readonly SlotList<Light> lights = new();
    readonly SlotList<TrailRenderer> trails = new();

    internal RenderRegistry(VisibilitySystem visibility) => this.visibility = visibility;

    public IReadOnlyList<Camera> Cameras => visibility.Cameras;
    public IReadOnlyList<MeshRenderer> Renderers => visibility.Renderers;
    public IReadOnlyList<Light> Lights => lights;
    public IReadOnlyList<TrailRenderer> Trails => trails;

    internal void Add(Light l) => lights.Add(l, ref l.registrySlot);
    internal void Remove(Light l) => lights.Remove(l, ref l.registrySlot);
    internal void Add(TrailRenderer t) => trails.Add(t, ref t.registrySlot);
    internal void Remove(TrailRenderer t) => trails.Remove(t, ref t.registrySlot);
}
