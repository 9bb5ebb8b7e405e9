namespace ParkingGame.Engine.Rendering;

/// <summary>
/// Proportions of a vehicle's body, in metres, read with the size box of its mesh (length along
/// Z, width X, height Y, the front at +Z). The template writes the same numbers as its colliders
/// and wheels, so what is drawn is what the physics drives.
/// </summary>
public sealed class MeshShapeBody
{
    /// <summary>Distance between the front and rear axles.</summary>
    public float wheelbase = 2.6f;
    /// <summary>From the front axle to the front of the body; the rear overhang is what is left.</summary>
    public float frontOverhang = 0.85f;
    /// <summary>Radius of the wheels: sizes the wheel arches.</summary>
    public float wheelRadius = 0.34f;
    /// <summary>Gap between the ground and the bottom of the body: places the shade underneath.</summary>
    public float rideHeight = 0.16f;
    public MeshShapeCabin cabin = MeshShapeCabin.Hatch;
}
