namespace ParkingGame.Engine.Rendering;

/// <summary>
/// Named shapes that meshes are generated from (no mesh files are drawn by hand). Every shape
/// fits the box of its size around its centre, so culling, colliders and the picture agree.
/// </summary>
public enum MeshShapeKind
{
    Box, Cylinder, Sphere, Plane, Wedge, RoundedBox, Capsule, Quad,

    // Vehicles: sized by the size box and the mesh's body proportions; wheels roll about local X.
    /// <summary>A car's painted shell (lower body and roof) in the cabin style of its proportions.</summary>
    CarBody,
    /// <summary>A car's glasshouse: windscreen, side windows and rear window, fitting its body of the same size.</summary>
    CarGlass,
    /// <summary>A bus's painted shell.</summary>
    BusBody,
    /// <summary>A bus's window band, windscreen, rear window and doors, fitting its body of the same size.</summary>
    BusGlass,
    /// <summary>A cab-over truck cab's painted shell.</summary>
    TruckCab,
    /// <summary>A truck cab's windscreen and side windows.</summary>
    TruckGlass,
    /// <summary>A trailer's box body with corner posts and a floor rail.</summary>
    TrailerBox,
    /// <summary>A fuel tank lying along local X (a rounded cylinder with straps).</summary>
    FuelTank,
    /// <summary>A tyre with rounded sidewalls and tread, rolling about local X, open in the middle for the rim.</summary>
    Tyre,
    /// <summary>A rim (style 0 to 3: spokes, multi-spoke, dish with holes, split spokes) rolling about local X.</summary>
    Rim,
    /// <summary>A head or tail light lens: a rounded pad that faces local +Z.</summary>
    Lens,
    /// <summary>A bumper bar that wraps round the corners of the body's end.</summary>
    Bumper,
    /// <summary>A wing mirror: stalk and housing, the glass facing −Z.</summary>
    Mirror,
    /// <summary>A number plate facing +Z (and −Z); its whole picture maps onto the front face.</summary>
    Plate,

    // Places.
    /// <summary>A traffic cone on a square foot; the material's stripes follow its height.</summary>
    Cone,
    /// <summary>A lamp post: pole with its arm and head; the lamp's lens is its own renderer.</summary>
    LampPost,
    /// <summary>A tree's trunk.</summary>
    TreeTrunk,
    /// <summary>A tree's crown: lumpy, made of overlapping blobs.</summary>
    TreeCrown,
    /// <summary>A building block with a parapet; texture coordinates in metres, for facades.</summary>
    Building,
    /// <summary>A painted arrow on the ground pointing along +Z.</summary>
    Arrow,
    /// <summary>A kerb stone run with a rounded top edge.</summary>
    Kerb,
    /// <summary>A crash barrier: a W-profile rail on posts.</summary>
    Barrier,
    /// <summary>A wall with a coping on top; texture coordinates in metres.</summary>
    Wall,
    /// <summary>A soft dark disc on the ground (shade under a vehicle); drawn see-through.</summary>
    Blob,
}
