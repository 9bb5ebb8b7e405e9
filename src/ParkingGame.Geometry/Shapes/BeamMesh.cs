using System.Numerics;

namespace ParkingGame.Geometry;

/// <summary>An open cone along +Z from its tip at the origin to a rim of radius 1 at z = 1: the glow of a headlight's beam, scaled to its spot.</summary>
internal static class BeamMesh
{
    public static MeshGeometry Build()
    {
        var g = new MeshGeometry();
        // Enough sides that the cone's outline reads as round from any side.
        const int around = 48, along = 6;
        g.Grid(around, along, (u, v) =>
        {
            float a = u * MathF.Tau, z = v;
            var dir = new Vector3(MathF.Cos(a), MathF.Sin(a), 0);
            return (new Vector3(dir.X * z, dir.Y * z, z), Vector3.Normalize(dir - new Vector3(0, 0, 1)));
        });
        // Texture v runs along the beam from the lamp (0) to its far end (1).
        for (int i = 0; i < g.VertexCount; i++) g.Uvs[i] = new Vector2(g.Uvs[i].X, g.Positions[i].Z);
        return g;
    }
}
