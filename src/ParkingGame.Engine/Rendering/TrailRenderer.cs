using System.Numerics;

namespace ParkingGame.Engine.Rendering;

/// <summary>
/// A ribbon laid behind a moving object that fades over <see cref="time"/> seconds (skid marks).
/// It records the object's drawn position every frame; the renderer draws the ribbon flat on
/// the ground (across the object's up axis) unless <see cref="faceCamera"/> is set.
/// </summary>
public sealed class TrailRenderer : Component, IRegistrySlot
{
    public const int MaxPoints = 512;

    internal int registrySlot = -1;
    int IRegistrySlot.RegistrySlot { get => registrySlot; set => registrySlot = value; }

    readonly List<TrailPoint> points = new();

    public float width = 0.25f;
    /// <summary>Seconds a point stays before it has faded away.</summary>
    public float time = 5f;
    public Color color = new(0.08f, 0.08f, 0.08f, 0.85f);
    /// <summary>Colour at the old end of the trail (faded).</summary>
    public Color endColor = new(0.08f, 0.08f, 0.08f, 0f);
    /// <summary>Metres the object must move before a new point is recorded.</summary>
    public float minVertexDistance = 0.1f;
    public bool emitting = true;
    public bool faceCamera;
    /// <summary>Lift above the recorded position so a flat ribbon does not flicker into the ground.</summary>
    public float lift = 0.02f;

    public IReadOnlyList<TrailPoint> Points => points;

    public void Clear() => points.Clear();

    protected internal override void OnEnabled() => Engine.Rendering.Add(this);

    protected internal override void OnDisabled() => Engine.Rendering.Remove(this);

    protected internal override void OnFrame() => Record(Position(), Time.Time);

    Vector3 Position() => Transform.InterpolatedLocalToWorld().Translation;

    /// <summary>Drops faded points and adds the current position when it has moved far enough.</summary>
    public void Record(Vector3 position, float now)
    {
        int old = 0;
        while (old < points.Count && now - points[old].Time >= time) old++;
        if (old > 0) points.RemoveRange(0, old);
        if (!emitting) return;
        if (points.Count == 0 || Vector3.DistanceSquared(points[^1].Position, position) >= minVertexDistance * minVertexDistance)
        {
            points.Add(new TrailPoint(position, now));
            if (points.Count > MaxPoints) points.RemoveAt(0);
        }
    }

    /// <summary>The colour at a point of a given age: <see cref="color"/> when new, <see cref="endColor"/> when <see cref="time"/> old.</summary>
    public Color ColorAt(float age) => Color.Lerp(color, endColor, time > 0 ? MathUtil.Clamp01(age / time) : 1f);
}
