namespace ParkingGame.Engine.Rendering;

/// <summary>A view into the scene. The enabled camera with the highest depth draws (ties: the last enabled).</summary>
public sealed class Camera : Component
{
    static long enableCounter;

    public float depth;
    public float fieldOfView = 60f;
    /// <summary>Width over height of the picture this camera draws.</summary>
    public float aspect = 16f / 9f;
    public float nearClip = 0.1f;
    public float farClip = 1000f;
    public Color backgroundColor = new(0.55f, 0.72f, 0.92f, 1f);

    /// <summary>When this camera was last enabled, to break depth ties.</summary>
    public long EnabledOrder { get; private set; }

    protected internal override void OnEnabled()
    {
        EnabledOrder = Interlocked.Increment(ref enableCounter);
        Engine.Visibility.Add(this);
    }

    protected internal override void OnDisabled() => Engine.Visibility.Remove(this);
}
