/*
 * Pairs each stock shape name with the method that draws it and the flags that govern fitting,
 * draw order and ground shade. ShapeBuilders runs the registration through a lazy value on the
 * first lookup or UseStock call, then finds a builder by a key's Kind whenever it builds geometry.
 * Plain solids go through an adapter that unpacks the key, while the other builders receive the
 * whole key.
 */
using ParkingGame.Engine.Rendering;

namespace ParkingGame.Geometry;

/// <summary>
/// The shapes this game's content draws: the plain solids, the vehicles' bodies, glass and parts,
/// and the places' props. Each is a builder registered by its name; another shape is one more
/// <see cref="ShapeBuilders.Register"/>.
/// </summary>
public static class StockShapes
{
    /// <summary>
    /// These strings are matched by ordinal comparison with a key's Kind, so "carbody" would not
    /// find CarBody.
    /// </summary>
    public const string CarBody = "CarBody", CarGlass = "CarGlass", BusBody = "BusBody", BusGlass = "BusGlass",
        TruckCab = "TruckCab", TruckGlass = "TruckGlass", TrailerBox = "TrailerBox", FuelTank = "FuelTank",
        Tyre = "Tyre", Rim = "Rim", Lens = "Lens", Bumper = "Bumper", Mirror = "Mirror", Plate = "Plate",
        Cone = "Cone", LampPost = "LampPost", TreeTrunk = "TreeTrunk", TreeCrown = "TreeCrown", Building = "Building",
        Arrow = "Arrow", Kerb = "Kerb", Barrier = "Barrier", Wall = "Wall", Blob = "Blob";

    /// <summary>
    /// Runs inside the lazy value's factory, so nothing here may call Get, Names or UseStock: that
    /// would re-enter the factory and throw. Registration replaces entries, so a stock name
    /// registered before this runs is overwritten.
    /// </summary>
    internal static void RegisterAll()
    {
        Solid(MeshShapes.Box, (g, h, _, _) => g.Box(h));
        Solid(MeshShapes.Plane, (g, h, segments, _) => g.Plane(h, segments));
        Solid(MeshShapes.Quad, (g, h, _, _) => g.TwoSidedQuad(h));
        Solid(MeshShapes.Cylinder, (g, h, segments, _) => g.Cylinder(h, segments));
        Solid(MeshShapes.Sphere, (g, h, segments, _) => g.Sphere(h, segments));
        Solid(MeshShapes.Capsule, (g, h, segments, _) => g.Capsule(h, segments));
        Solid(MeshShapes.Wedge, (g, h, _, _) => g.Wedge(h));
        Solid(MeshShapes.RoundedBox, (g, h, segments, rounding) => g.RoundedBox(h, segments, rounding));

        // FitsItsSize keeps its default of true from here down, so geometry outside the size box
        // is pulled in after building.
        ShapeBuilders.Register(CarBody, new(CarMeshes.Body, CastsGroundShade: true));
        ShapeBuilders.Register(CarGlass, new(CarMeshes.Glass, LiesOnAnother: true));
        ShapeBuilders.Register(BusBody, new(BusMeshes.Body, CastsGroundShade: true));
        ShapeBuilders.Register(BusGlass, new(BusMeshes.Glass, LiesOnAnother: true));
        ShapeBuilders.Register(TruckCab, new(TruckMeshes.Cab, CastsGroundShade: true));
        ShapeBuilders.Register(TruckGlass, new(TruckMeshes.Glass, LiesOnAnother: true));
        ShapeBuilders.Register(TrailerBox, new(TruckMeshes.Trailer, CastsGroundShade: true));
        ShapeBuilders.Register(FuelTank, new(TruckMeshes.FuelTank));
        ShapeBuilders.Register(Tyre, new(WheelMeshes.Tyre));
        ShapeBuilders.Register(Rim, new(WheelMeshes.Rim));
        ShapeBuilders.Register(Lens, new(PartMeshes.Lens, LiesOnAnother: true));
        ShapeBuilders.Register(Bumper, new(PartMeshes.Bumper));
        ShapeBuilders.Register(Mirror, new(PartMeshes.Mirror));
        ShapeBuilders.Register(Plate, new(PartMeshes.Plate, LiesOnAnother: true));
        ShapeBuilders.Register(Cone, new(PlaceMeshes.Cone));
        ShapeBuilders.Register(LampPost, new(PlaceMeshes.LampPost));
        ShapeBuilders.Register(TreeTrunk, new(PlaceMeshes.TreeTrunk));
        // The crown's random numbers are seeded from the key's Style, so equal keys give equal
        // trees and can share a mesh.
        ShapeBuilders.Register(TreeCrown, new(PlaceMeshes.TreeCrown));
        ShapeBuilders.Register(Building, new(PlaceMeshes.Building));
        ShapeBuilders.Register(Arrow, new(PlaceMeshes.Arrow));
        ShapeBuilders.Register(Kerb, new(PlaceMeshes.Kerb));
        ShapeBuilders.Register(Barrier, new(PlaceMeshes.Barrier));
        ShapeBuilders.Register(Wall, new(PlaceMeshes.Wall));
        ShapeBuilders.Register(Blob, new(PlaceMeshes.Blob));
    }

    /// <summary>A plain solid, drawn at its size from its half extents, segments and rounding.</summary>
    static void Solid(string name, Action<MeshGeometry, System.Numerics.Vector3, int, float> draw) =>
        ShapeBuilders.Register(name, new((g, key) =>
        {
            // Size (2, 1, 4) gives half extents (1, 0.5, 2); 0 segments become 3 and 200 become
            // 64.
            var (half, segments) = ShapeBuilders.Solid(key);
            draw(g, half, segments, key.Rounding);
        }, FitsItsSize: false));
}
