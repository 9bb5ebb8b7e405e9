namespace ParkingGame.ContentTool.Levels;

/// <summary>A level as a kind draws it, before the career numbers it and scores it.</summary>
public sealed record LevelPlan(string Kind, string Title, SpotPlace Spot, Pose Start, RouteSegment[] Route, ObstaclePlace[] Obstacles)
{
    /// <summary>
    /// The whole plan (start, route, spot, obstacles) turned by <paramref name="at"/>'s yaw about the
    /// origin and moved to <paramref name="at"/>: a kind draws its spot at the origin facing +Z, the
    /// career sets levels anywhere on the ground.
    /// </summary>
    public LevelPlan PlacedAt(Pose at)
    {
        double c = Math.Cos(at.Yaw * Math.PI / 180), s = Math.Sin(at.Yaw * Math.PI / 180);
        // A yaw turns +Z towards +X: (x, z) turns to (x cos + z sin, −x sin + z cos).
        (double X, double Z) Place(double x, double z) => (R(at.X + x * c + z * s), R(at.Z - x * s + z * c));
        double Turn(double yaw) => RouteBuilder.Normalise(yaw + at.Yaw);
        var (sx, sz) = Place(Spot.X, Spot.Z);
        var (px, pz) = Place(Start.X, Start.Z);
        return this with
        {
            Spot = Spot with { X = sx, Z = sz, Yaw = Turn(Spot.Yaw) },
            Start = new Pose(px, pz, Turn(Start.Yaw)),
            Route = [.. Route.Select(leg => leg with { Waypoints = [.. leg.Waypoints.Select(w => { var (x, z) = Place(w[0], w[1]); return new[] { x, z }; })] })],
            Obstacles = [.. Obstacles.Select(o => { var (x, z) = Place(o.X, o.Z); return o with { X = x, Z = z, Yaw = Turn(o.Yaw) }; })],
        };
    }

    static double R(double v) => Math.Round(v, 2);
}
