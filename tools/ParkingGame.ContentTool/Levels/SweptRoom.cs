namespace ParkingGame.ContentTool.Levels;

/// <summary>
/// The room a level really leaves along the way: the closest the class's largest vehicle comes to
/// any obstacle while its centre follows the reference route, the body's corners swinging out in
/// the bends as a rectangle of its width and length does. Surfaces driven on (a ramp) are no obstacles.
/// </summary>
public static class SweptRoom
{
    /// <summary>Metres between the poses looked at along the route.</summary>
    const double Step = 0.1;

    public static double Of(VehicleBand band, RouteSegment[] route, IEnumerable<ObstaclePlace> obstacles)
    {
        var blocks = obstacles.Where(o => o.Kind != ObstaclePlace.Ramp)
            .Select(o => { var (w, l) = o.Footprint; return new Footprint(new Pose(o.X, o.Z, o.Yaw), w, l).Corners(); }).ToList();
        if (blocks.Count == 0) return double.PositiveInfinity;
        double least = double.PositiveInfinity;
        foreach (var pose in Poses(route))
        {
            var body = new Footprint(pose, band.MaxWidth, band.MaxLength).Corners();
            foreach (var b in blocks) least = Math.Min(least, Distance(body, b));
        }
        return least;
    }

    /// <summary>The vehicle's centre and facing every <see cref="Step"/> metres along the route; in reverse it faces against its travel.</summary>
    static IEnumerable<Pose> Poses(RouteSegment[] route)
    {
        foreach (var leg in route)
        {
            var w = leg.Waypoints;
            double sign = leg.IsReverse ? -1 : 1;
            for (int i = 0; i + 1 < w.Length; i++)
            {
                double dx = w[i + 1][0] - w[i][0], dz = w[i + 1][1] - w[i][1], len = Math.Sqrt(dx * dx + dz * dz);
                if (len < 1e-6) continue;
                double yaw = Math.Atan2(sign * dx, sign * dz) * 180 / Math.PI;
                int n = Math.Max(1, (int)Math.Ceiling(len / Step));
                for (int k = 0; k <= n; k++)
                    yield return new Pose(w[i][0] + dx * k / n, w[i][1] + dz * k / n, yaw);
            }
        }
    }

    /// <summary>The gap between two convex quadrilaterals; 0 when they overlap.</summary>
    public static double Distance((double X, double Z)[] a, (double X, double Z)[] b)
    {
        if (Overlap(a, b)) return 0;
        double d = double.PositiveInfinity;
        foreach (var p in a) d = Math.Min(d, ToEdges(p, b));
        foreach (var p in b) d = Math.Min(d, ToEdges(p, a));
        return d;
    }

    static double ToEdges((double X, double Z) p, (double X, double Z)[] poly)
    {
        double d = double.PositiveInfinity;
        for (int i = 0; i < poly.Length; i++)
        {
            var (s, e) = (poly[i], poly[(i + 1) % poly.Length]);
            double ex = e.X - s.X, ez = e.Z - s.Z, len2 = ex * ex + ez * ez;
            double t = len2 == 0 ? 0 : Math.Clamp(((p.X - s.X) * ex + (p.Z - s.Z) * ez) / len2, 0, 1);
            double qx = s.X + ex * t - p.X, qz = s.Z + ez * t - p.Z;
            d = Math.Min(d, Math.Sqrt(qx * qx + qz * qz));
        }
        return d;
    }

    /// <summary>Separating axes: two convex shapes overlap unless the normal of some edge parts them.</summary>
    static bool Overlap((double X, double Z)[] a, (double X, double Z)[] b)
    {
        foreach (var poly in new[] { a, b })
            for (int i = 0; i < poly.Length; i++)
            {
                var (s, e) = (poly[i], poly[(i + 1) % poly.Length]);
                double nx = -(e.Z - s.Z), nz = e.X - s.X;
                var (amin, amax) = Project(a, nx, nz);
                var (bmin, bmax) = Project(b, nx, nz);
                if (amax < bmin || bmax < amin) return false;
            }
        return true;
    }

    static (double Min, double Max) Project((double X, double Z)[] poly, double nx, double nz)
    {
        double min = double.PositiveInfinity, max = double.NegativeInfinity;
        foreach (var p in poly) { double v = p.X * nx + p.Z * nz; min = Math.Min(min, v); max = Math.Max(max, v); }
        return (min, max);
    }
}
