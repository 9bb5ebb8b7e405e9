namespace ParkingGame.Engine;

/// <summary>The look of a scene as its data sets it.</summary>
public sealed class SceneSettings
{
    public Color skyColor = new(0.55f, 0.72f, 0.92f, 1f);
    public Color ambientColor = new(0.35f, 0.35f, 0.38f, 1f);
    public Color fogColor = new(0.7f, 0.78f, 0.86f, 1f);
    public float fogDensity;
    public bool night;
}
