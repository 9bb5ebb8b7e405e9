using ParkingGame.Engine;
using ParkingGame.Engine.Rendering;

/// <summary>
/// The look of a skid-mark copy: its renderer's own material fades out over <see cref="lifetime"/>
/// seconds of game time. The template removes the copy when it has faded (a timed remover).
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
        if (meshRenderer == null) return;
        age += Time.DeltaTime;
        var m = meshRenderer.Material;
        m.Color = m.Color.WithAlpha(startAlpha * MathF.Max(0f, 1f - age / lifetime));
    }
}
