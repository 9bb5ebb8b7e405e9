using ParkingGame.Engine.Rendering;

namespace ParkingGame.Desktop;

/// <summary>Builds the named shapes beyond the plain solids, each from its key alone.</summary>
internal static class ShapeBuilders
{
    public static void Build(MeshGeometry g, MeshKey key)
    {
        switch (key.Kind)
        {
            case MeshShapeKind.CarBody: CarMeshes.Body(g, key); break;
            case MeshShapeKind.CarGlass: CarMeshes.Glass(g, key); break;
            case MeshShapeKind.BusBody: BusMeshes.Body(g, key); break;
            case MeshShapeKind.BusGlass: BusMeshes.Glass(g, key); break;
            case MeshShapeKind.TruckCab: TruckMeshes.Cab(g, key); break;
            case MeshShapeKind.TruckGlass: TruckMeshes.Glass(g, key); break;
            case MeshShapeKind.TrailerBox: TruckMeshes.Trailer(g, key); break;
            case MeshShapeKind.FuelTank: TruckMeshes.FuelTank(g, key); break;
            case MeshShapeKind.Tyre: WheelMeshes.Tyre(g, key); break;
            case MeshShapeKind.Rim: WheelMeshes.Rim(g, key); break;
            case MeshShapeKind.Lens: PartMeshes.Lens(g, key); break;
            case MeshShapeKind.Bumper: PartMeshes.Bumper(g, key); break;
            case MeshShapeKind.Mirror: PartMeshes.Mirror(g, key); break;
            case MeshShapeKind.Plate: PartMeshes.Plate(g, key); break;
            case MeshShapeKind.Cone: PlaceMeshes.Cone(g, key); break;
            case MeshShapeKind.LampPost: PlaceMeshes.LampPost(g, key); break;
            case MeshShapeKind.TreeTrunk: PlaceMeshes.TreeTrunk(g, key); break;
            case MeshShapeKind.TreeCrown: PlaceMeshes.TreeCrown(g, key); break;
            case MeshShapeKind.Building: PlaceMeshes.Building(g, key); break;
            case MeshShapeKind.Arrow: PlaceMeshes.Arrow(g, key); break;
            case MeshShapeKind.Kerb: PlaceMeshes.Kerb(g, key); break;
            case MeshShapeKind.Barrier: PlaceMeshes.Barrier(g, key); break;
            case MeshShapeKind.Wall: PlaceMeshes.Wall(g, key); break;
            case MeshShapeKind.Blob: PlaceMeshes.Blob(g, key); break;
            default: throw new ArgumentOutOfRangeException(nameof(key), key.Kind, "no builder for this shape");
        }
    }

    /// <summary>
    /// Whether a shape lies a finger's width off another (windows on a shell, lenses and plates on
    /// a body): drawn after the rest, it wins where the depth buffer cannot tell the two apart.
    /// </summary>
    public static bool LiesOnAnother(MeshShapeKind kind) =>
        kind is MeshShapeKind.CarGlass or MeshShapeKind.BusGlass or MeshShapeKind.TruckGlass or MeshShapeKind.Lens or MeshShapeKind.Plate;

    /// <summary>Whether a shape is a vehicle's shell, which gets a soft shade on the ground under it.</summary>
    public static bool CastsGroundShade(MeshShapeKind kind) =>
        kind is MeshShapeKind.CarBody or MeshShapeKind.BusBody or MeshShapeKind.TruckCab or MeshShapeKind.TrailerBox;
}
