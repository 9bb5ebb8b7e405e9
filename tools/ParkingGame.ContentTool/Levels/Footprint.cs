namespace ParkingGame.ContentTool.Levels;

/// <summary>A rectangle on the ground (centre, yaw, width across, length along), and the gap between two of them.</summary>
public readonly record struct Footprint(Pose Pose, double Width, double Length)
{
    public (double X, double Z)[] Corners()
    {
        double w = Width / 2, l = Length / 2;
        return [Pose.At(l, -w), Pose.At(l, w), Pose.At(-l, w), Pose.At(-l, -w)];
    }

    /// <summary>The shortest distance between the two rectangles; 0 when they touch or overlap.</summary>
    public static double Gap(Footprint a, Footprint b)
    {
        var pa = a.Corners();
        var pb = b.Corners();
        if (Overlap(pa, pb)) return 0;
        double best = double.MaxValue;
        for (int i = 0; i < 4; i++)
            for (int j = 0; j < 4; j++)
            {
                best = Math.Min(best, PointToSegment(pa[i], pb[j], pb[(j + 1) % 4]));
                best = Math.Min(best, PointToSegment(pb[j], pa[i], pa[(i + 1) % 4]));
            }
        return best;
    }

    static bool Overlap((double X, double Z)[] a, (double X, double Z)[] b)
    {
        foreach (var poly in new[] { a, b })
            for (int i = 0; i < 4; i++)
            {
                var (x1, z1) = poly[i];
                var (x2, z2) = poly[(i + 1) % 4];
                double nx = z2 - z1, nz = -(x2 - x1);
                double minA = double.MaxValue, maxA = double.MinValue, minB = double.MaxValue, maxB = double.MinValue;
                foreach (var p in a) { double d = p.X * nx + p.Z * nz; minA = Math.Min(minA, d); maxA = Math.Max(maxA, d); }
                foreach (var p in b) { double d = p.X * nx + p.Z * nz; minB = Math.Min(minB, d); maxB = Math.Max(maxB, d); }
                if (maxA < minB || maxB < minA) return false;
            }
        return true;
    }

    static double PointToSegment((double X, double Z) p, (double X, double Z) a, (double X, double Z) b)
    {
        double dx = b.X - a.X, dz = b.Z - a.Z;
        double t = Math.Clamp(((p.X - a.X) * dx + (p.Z - a.Z) * dz) / (dx * dx + dz * dz), 0, 1);
        double ex = a.X + t * dx - p.X, ez = a.Z + t * dz - p.Z;
        return Math.Sqrt(ex * ex + ez * ez);
    }
}
