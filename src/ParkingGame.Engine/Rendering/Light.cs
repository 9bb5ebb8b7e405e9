namespace ParkingGame.Engine.Rendering;

/// <summary>A light: the sun, headlights, brake lights, lamps.</summary>
public sealed class Light : Component, IRegistrySlot
{
    internal int registrySlot = -1;
    int IRegistrySlot.RegistrySlot { get => registrySlot; set => registrySlot = value; }

    public LightType lightType = LightType.Point;
    public Color color = Color.White;
    public float intensity = 1f;
    /// <summary>Reach of point and spot lights, metres.</summary>
    public float range = 10f;
    /// <summary>Full cone angle of a spot light, degrees.</summary>
    public float spotAngle = 45f;
    public bool shadows;

    protected internal override void OnEnabled() => Engine.Rendering.Add(this);

    protected internal override void OnDisabled() => Engine.Rendering.Remove(this);
}
