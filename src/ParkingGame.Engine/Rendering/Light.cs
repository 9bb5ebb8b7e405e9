namespace ParkingGame.Engine.Rendering;

public enum LightType { Directional, Point, Spot }

/// <summary>A light: the sun, headlights, brake lights, lamps.</summary>
public sealed class Light : Component
{
    public LightType lightType = LightType.Point;
    public Color color = Color.White;
    public float intensity = 1f;
    /// <summary>Reach of point and spot lights, metres.</summary>
    public float range = 10f;
    /// <summary>Full cone angle of a spot light, degrees.</summary>
    public float spotAngle = 45f;
    public bool shadows;
}
