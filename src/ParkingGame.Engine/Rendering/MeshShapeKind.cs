namespace ParkingGame.Engine.Rendering;

/// <summary>Named shapes that meshes are generated from (no mesh files are drawn by hand).</summary>
public enum MeshShapeKind { Box, Cylinder, Sphere, Plane, Wedge, RoundedBox, Capsule, Quad }
