using ParkingGame.Engine.Rendering;

namespace ParkingGame.Geometry;

/// <summary>A vehicle body's proportions as a value, so they can be part of a mesh key.</summary>
public readonly record struct MeshKeyBody(float Wheelbase, float FrontOverhang, float WheelRadius, float RideHeight, MeshShapeCabin Cabin)
{
    public static MeshKeyBody Of(MeshShapeBody b) => new(b.wheelbase, b.frontOverhang, b.wheelRadius, b.rideHeight, b.cabin);

    public static MeshKeyBody Default { get; } = Of(new MeshShapeBody());
}
