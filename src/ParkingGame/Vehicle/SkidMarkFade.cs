using ParkingGame.Engine;
using ParkingGame.Engine.Rendering;

/// <summary>
/// The look and life of a skid-mark copy: its renderer's own material fades out over
/// <see cref="lifetime"/> seconds of game time, then the copy removes itself.
/// </summary>
public class SkidMarkFade : Behaviour
{
    public float lifetime = 6f;
    public float startAlpha = 0.85f;

    MeshRenderer? meshRenderer;
    float age;

    protected override void OnFirstFrame()
    {
        meshRenderer = GetComponentInChildren<MeshRenderer>();
        if (meshRenderer != null) meshRenderer.Material.Transparent = true;
    }

    protected override void OnFrame()
    {
        age += Time.DeltaTime;
        if (age >= lifetime)
        {
            Destroy(SceneObject);
            return;
        }
        if (meshRenderer != null)
        {
            var m = meshRenderer.Material;
            m.Color = m.Color.WithAlpha(startAlpha * (1f - age / lifetime));
        }
    }
}
