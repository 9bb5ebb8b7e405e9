namespace ParkingGame.Engine.Rendering;

/// <summary>One graphics quality level: what the renderer may spend on a frame.</summary>
/// <param name="ShadowMapSize">Side of the sun's shadow map in texels; 0 draws no shadows.</param>
/// <param name="MaxLights">Point and spot lights lit per frame, nearest the camera first.</param>
/// <param name="DrawDistance">Metres beyond which nothing is drawn.</param>
/// <param name="RenderScale">Share of the render resolution the 3D picture is drawn at; above 1 it is drawn larger and scaled down (smoothed edges).</param>
public sealed record QualityPreset(string Name, int ShadowMapSize, int MaxLights, float DrawDistance, float RenderScale, QualityEffects Effects)
{
    public bool Has(QualityEffects e) => (Effects & e) == e;
}
