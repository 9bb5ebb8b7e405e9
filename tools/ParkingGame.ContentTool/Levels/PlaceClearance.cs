namespace ParkingGame.ContentTool.Levels;

/// <summary>
/// The ground a level needs free of scenery: the path the class's largest vehicle sweeps along
/// the reference route (a circle round its centre that holds the whole vehicle, a rig's trailer
/// included, whatever its angle), the painted spot and every obstacle. Scenery is placed only
/// where <see cref="Clear"/> says so; the level's own data decides, never an assumed pose.
/// </summary>
public sealed class PlaceClearance
{
    /// <summary>Metres kept between anything solid of the scenery and the swept path, the spot or an obstacle.</summary>
    public const double SolidMargin = 1.5;
    /// <summary>Metres kept for scenery one can drive through (models, trees, lamp posts).</summary>
    public const double PropMargin = 1.0;

    readonly List<(double X, double Z)> path = [];
    /// <summary>Where the follow camera rides along the route: nothing tall may stand in front of it.</summary>
    readonly List<(double X, double Z)> views = [];

    /// <summary>Metres round the follow camera kept free.</summary>
    public const double ViewRadius = 3.0;
    readonly List<Footprint> rectangles = [];

    /// <summary>Radius of the circle round the vehicle's centre that holds all of it.</summary>
    public double SweptRadius { get; }

    /// <param name="followDistance">How far behind the vehicle the follow camera rides (0: no camera to keep clear).</param>
    public PlaceClearance(VehicleBand band, CareerLevel level, double followDistance = 0)
    {
        SweptRadius = Math.Sqrt(band.MaxLength * band.MaxLength + band.MaxWidth * band.MaxWidth) / 2;
        path.Add(level.Start.At(band.CentreAhead, 0));
        foreach (var leg in level.Route)
            foreach (var w in leg.Waypoints) path.Add((w[0], w[1]));
        if (followDistance > 0) AddViews(level, followDistance);
        rectangles.Add(new Footprint(level.Spot.Pose, level.Spot.Width, level.Spot.Length));
        foreach (var o in level.Obstacles)
        {
            var (width, length) = SizeOf(o);
            rectangles.Add(new Footprint(new Pose(o.X, o.Z, o.Yaw), width, length));
        }
    }

    void AddViews(CareerLevel level, double distance)
    {
        foreach (var leg in level.Route)
        {
            var w = leg.Waypoints;
            for (int i = 1; i < w.Length; i += 3)
            {
                double dx = w[i][0] - w[i - 1][0], dz = w[i][1] - w[i - 1][1], len = Math.Sqrt(dx * dx + dz * dz);
                if (len < 1e-6) continue;
                // The vehicle faces its way on a forward leg and away from it in reverse; the camera is behind it.
                double sign = leg.IsReverse ? -1 : 1;
                views.Add((w[i][0] - sign * dx / len * distance, w[i][1] - sign * dz / len * distance));
            }
        }
    }

    /// <summary>The footprint of an obstacle; a kind this code does not know counts by its size, or as a metre square.</summary>
    static (double Width, double Length) SizeOf(ObstaclePlace o) => o.Kind switch
    {
        ObstaclePlace.Cone or ObstaclePlace.ParkedCar or ObstaclePlace.Trailer or ObstaclePlace.Wall => o.Footprint,
        _ when o.Size is { Length: 3 } s => (s[0], s[2]),
        _ => (1.0, 1.0),
    };

    /// <summary>Every point the level's vehicle centre passes (start and waypoints).</summary>
    public IReadOnlyList<(double X, double Z)> Path => path;

    /// <summary>How far the point lies outside the swept path, the spot and the obstacles (negative inside).</summary>
    public double Distance(double x, double z)
    {
        double best = double.MaxValue;
        for (int i = 0; i < path.Count; i++)
        {
            var (ax, az) = path[i];
            var (bx, bz) = i + 1 < path.Count ? path[i + 1] : path[i];
            best = Math.Min(best, SegmentDistance(x, z, ax, az, bx, bz) - SweptRadius);
        }
        foreach (var r in rectangles) best = Math.Min(best, RectangleDistance(r, x, z));
        foreach (var (vx, vz) in views) best = Math.Min(best, Math.Sqrt((x - vx) * (x - vx) + (z - vz) * (z - vz)) - ViewRadius);
        return best;
    }

    /// <summary>True when every part of the rectangle lies at least <paramref name="margin"/> outside what the level needs.</summary>
    public bool Clear(Footprint area, double margin) => Outside(area, margin, Distance);

    /// <summary>
    /// True when every part of the rectangle lies at least <paramref name="margin"/> off the spot: room
    /// for a vehicle that overshoots it or backs on past it.
    /// </summary>
    public bool ClearOfSpot(Footprint area, double margin) => Outside(area, margin, (x, z) => RectangleDistance(rectangles[0], x, z));

    static bool Outside(Footprint area, double margin, Func<double, double, double> Distance)
    {
        // The rectangle's outline and middle, half a metre apart: finer than anything it is tested against.
        var c = area.Corners();
        if (Distance(area.Pose.X, area.Pose.Z) < margin) return false;
        for (int k = 0; k < 4; k++)
        {
            var (ax, az) = c[k];
            var (bx, bz) = c[(k + 1) % 4];
            double len = Math.Sqrt((bx - ax) * (bx - ax) + (bz - az) * (bz - az));
            int steps = Math.Max(1, (int)Math.Ceiling(len / 0.5));
            for (int s = 0; s < steps; s++)
            {
                double t = s / (double)steps;
                if (Distance(ax + (bx - ax) * t, az + (bz - az) * t) < margin) return false;
            }
        }
        // A rectangle wider than the things round it could hold one whole: test points inside it too.
        double w = area.Width / 2, l = area.Length / 2;
        for (double u = -w; u <= w; u += 1.0)
            for (double v = -l; v <= l; v += 1.0)
            {
                var (px, pz) = area.Pose.At(v, u);
                if (Distance(px, pz) < margin) return false;
            }
        return true;
    }

    static double SegmentDistance(double x, double z, double ax, double az, double bx, double bz)
    {
        double dx = bx - ax, dz = bz - az, len2 = dx * dx + dz * dz;
        double t = len2 == 0 ? 0 : Math.Clamp(((x - ax) * dx + (z - az) * dz) / len2, 0, 1);
        double px = ax + t * dx - x, pz = az + t * dz - z;
        return Math.Sqrt(px * px + pz * pz);
    }

    static double RectangleDistance(Footprint r, double x, double z)
    {
        var (hx, hz) = r.Pose.Heading;
        var (rx, rz) = r.Pose.Right;
        double dx = x - r.Pose.X, dz = z - r.Pose.Z;
        double along = Math.Abs(dx * hx + dz * hz) - r.Length / 2, across = Math.Abs(dx * rx + dz * rz) - r.Width / 2;
        if (along <= 0 && across <= 0) return Math.Max(along, across);
        return Math.Sqrt(Math.Pow(Math.Max(along, 0), 2) + Math.Pow(Math.Max(across, 0), 2));
    }
}
