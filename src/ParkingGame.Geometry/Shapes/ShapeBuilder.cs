namespace ParkingGame.Geometry;

/// <summary>
/// How one named shape is built from its mesh key. <see cref="FitsItsSize"/>: whatever the
/// builder draws past the key's size box is pulled back inside it, axis by axis (the plain solids
/// are drawn at their size already). <see cref="LiesOnAnother"/>: the shape lies a
/// finger's width off another (windows on a shell, lenses and plates on a body), so it is drawn
/// after the rest and wins where the depth buffer cannot tell the two apart.
/// <see cref="CastsGroundShade"/>: a vehicle's shell, which gets a soft shade on the ground under it.
/// </summary>
public sealed record ShapeBuilder(Action<MeshGeometry, MeshKey> Build, bool FitsItsSize = true, bool LiesOnAnother = false, bool CastsGroundShade = false);
