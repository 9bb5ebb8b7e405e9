using ParkingGame.ContentTool.Classes;

namespace ParkingGame.ContentTool.Levels;

/// <summary>
/// Kinds of level made for a rig: docks reached in reverse round a corner, angled rows of parked
/// trailers, turning round in a yard or a street in several moves. Walls and parked trailers along
/// the way stand <see cref="Clearance"/> beyond the ground the rig sweeps (<see cref="RigSweep"/>:
/// the tractor and the trailer as the hitch moves them), so the trailer, which the collision count
/// does not see, is kept clear as well as the tractor.
/// </summary>
public sealed partial class LevelKinds
{
    const double WallHalf = 0.15;

    /// <summary>
    /// Past the dock along the road (or, with "approach" 0, straight from the road), then back
    /// round the building's corner through "turn" degrees into a dock walled on three sides.
    /// "right" turns the rear to the right; "radius" is the bend's in turn radii; "sideRoad" turns
    /// the approach in from a side road first. A road's far kerb stands across from the dock.
    /// </summary>
    [LevelKind("corner-dock")]
    LevelPlan CornerDock(CareerStep step)
    {
        double turn = step.Turn ?? 90, radius = (step.Radius ?? 1.25) * R, approach = step.Number("approach", L + 2);
        double sideRoad = step.Number("sideRoad", 0);
        bool right = step.Right ?? false;
        var route = new RouteBuilder(Spacing);
        if (approach > 0)
        {
            route.Forward(Speed);
            if (sideRoad != 0) route.Straight(L).Arc(1.2 * R, sideRoad);
            route.Straight(approach).Mark("road").Reverse(ReverseSpeed).Straight(1);
        }
        else route.Reverse(ReverseSpeed).Straight(L / 2);
        route.Arc(radius, right ? -turn : turn).Straight(L + 2);
        return Plan("corner-dock", step.Title ?? "Back round the corner into the dock", route, r =>
        {
            var sweep = new RigSweep(r.Placed, band.Rigs);
            double back = -SpotLength / 2 - 0.5, mouth = SpotLength / 2 + 1;
            var walls = new List<ObstaclePlace>();
            double widest = 0;
            foreach (var s in new[] { -1.0, 1.0 })
            {
                double dock = sweep.Reach(Origin, s, back, mouth);
                double face = sweep.Reach(new Pose(0, mouth - Clearance, 0), s, 0, 2 * Clearance + 2 * WallHalf);
                double x = Math.Max(SpotWidth / 2 + 0.3, Math.Max(dock, face) + Clearance) + WallHalf;
                widest = Math.Max(widest, x);
                walls.Add(Wall(R2(s * x), R2((back + mouth) / 2), 0, R2(mouth - back)));
                walls.Add(Wall(R2(s * (x + 8)), R2(mouth + WallHalf), 90, 16.3));
            }
            walls.Add(Wall(0, R2(back), 90, R2(2 * widest + 2 * WallHalf)));
            if (approach > 0 && sideRoad == 0)
            {
                // The far kerb of the road, across from the dock, over the length the rig uses.
                var road = Find(r, "road");
                var (rx, rz) = road.Right;
                double away = rx * road.X + rz * road.Z > 0 ? 1 : -1;
                double far = sweep.Reach(road, away, -60, 60) + Clearance + WallHalf;
                var (lo, hi) = Along(sweep, road);
                var at = road.At((lo + hi) / 2, away * far);
                walls.Add(Wall(R2(at.X), R2(at.Z), road.Yaw, R2(hi - lo + 4)));
            }
            return walls;
        });
    }

    /// <summary>
    /// Into a bay of an angled row, "angle" degrees off the aisle, parked trailers beside it and a
    /// row of them angled the same way across the aisle. With "back" the rig passes the bay and
    /// reverses into it; "right" turns the other way.
    /// </summary>
    [LevelKind("trailer-row")]
    LevelPlan TrailerRow(CareerStep step)
    {
        double angle = step.Number("angle", 60);
        bool back = step.Flag("back", false), right = step.Right ?? false;
        double turn = right ? -angle : angle;
        var route = new RouteBuilder(Spacing).Forward(Speed);
        if (back) route.Straight(L + 4).Mark("aisle").Reverse(ReverseSpeed).Straight(1).Arc(1.3 * R, -turn).Straight(L + 2);
        else route.Straight(L + 2).Mark("aisle").Arc(1.2 * R, turn).Straight(L + SpotLength / 2);
        string title = step.Title ?? (back ? $"Back into a {angle:0}° bay between trailers" : $"Into a {angle:0}° bay between trailers");
        return Plan("trailer-row", title, route, r =>
        {
            var sweep = new RigSweep(r.Placed, band.Rigs);
            var aisle = Find(r, "aisle");
            var (ax, az) = aisle.Heading;
            // Bays one width apart across, so one pitch apart along the aisle.
            double across = SpotWidth + 0.5, pitch = across / Math.Max(0.3, Math.Abs(ax));
            var row = new List<ObstaclePlace>();
            foreach (var k in new[] { -1, 1 })
            {
                var n = new ObstaclePlace(Neighbour, R2(k * pitch * ax), R2(k * pitch * az), 0);
                row.Add(Pushed(sweep, n, (Math.Sign(k * ax), 0)));
            }
            // Across the aisle: away from the spot, a row of the same bays.
            var (nx, nz) = aisle.Right;
            if (nx * aisle.X + nz * aisle.Z < 0) (nx, nz) = (-nx, -nz);
            var opposite = Enumerable.Range(-1, 4).Select(k =>
            {
                var p = (X: aisle.X + k * pitch * ax, Z: aisle.Z + k * pitch * az);
                return new ObstaclePlace(Neighbour, p.X, p.Z, 0);
            }).ToArray();
            double shift = Shift(d => opposite.All(o => sweep.Gap(Shape(o with { X = o.X + nx * d, Z = o.Z + nz * d })) >= Clearance));
            row.AddRange(opposite.Select(o => o with { X = R2(o.X + nx * shift), Z = R2(o.Z + nz * shift) }));
            return back ? row : row.Append(new(ObstaclePlace.Cone, 0, R2(SpotLength / 2 + 0.6), 0));
        });
    }

    /// <summary>
    /// Turning round: in through the gate of a walled yard (or down a walled street, "street"),
    /// then forward and back through the bends of "turns" (degrees, alternately forward and in
    /// reverse, adding up to the turn round; 0 is a straight move), each move ending straight, and
    /// on to the spot; "dock" backs into it at the end.
    /// </summary>
    [LevelKind("turn-round")]
    LevelPlan TurnRound(CareerStep step)
    {
        var turns = (step.Extra != null && step.Extra.TryGetValue("turns", out var t) ? t.EnumerateArray().Select(e => e.GetDouble()).ToArray() : null)
            ?? throw new System.Text.Json.JsonException("a \"turn-round\" level gives \"turns\"");
        double radius = (step.Radius ?? 1.1) * R;
        bool street = step.Flag("street", false), dock = step.Flag("dock", false);
        var route = new RouteBuilder(Spacing).Forward(Speed).Straight(L + 4).Mark("in");
        for (int i = 0; i < turns.Length; i++)
        {
            bool reverse = i % 2 == 1;
            if (i > 0) { if (reverse) route.Reverse(ReverseSpeed); else route.Forward(Speed); }
            if (turns[i] != 0) route.Arc(radius, turns[i]);
            // Each move ends straight, so the next begins with the trailer in line: a rig that
            // changes direction bent jackknifes. Forward a trailer needs more of its length to come square.
            if (i + 1 < turns.Length || reverse) route.Straight(reverse ? Settle + 2 : L / 2);
        }
        if (turns.Length % 2 == 0) route.Forward(Speed);
        // Forward, a trailer comes square only over a few of its lengths.
        if (dock) route.Straight(2 * L + 4).Reverse(ReverseSpeed).Straight(L + 4);
        else route.Straight(2 * L + 4);
        string title = step.Title ?? throw new System.Text.Json.JsonException("a \"turn-round\" level gives \"title\"");
        return Plan("turn-round", title, route, r =>
        {
            var sweep = new RigSweep(r.Placed, band.Rigs);
            var into = Find(r, "in");
            // Walls begin at the gate; the rig is measured from a little before it, so a wall's end cannot touch it.
            double before = -(Clearance + 2 * WallHalf);
            double left = sweep.Reach(into, -1, before, 200) + Clearance + WallHalf;
            double rightWall = sweep.Reach(into, 1, before, 200) + Clearance + WallHalf;
            var (lo, hi) = Along(sweep, into);
            lo = Math.Max(lo, 0);
            var walls = new List<ObstaclePlace>();
            foreach (var (side, off) in new[] { (-1.0, left), (1.0, rightWall) })
            {
                double far = hi + (street ? 1 : Clearance + 2 * WallHalf);
                var mid = into.At((lo + far) / 2, side * off);
                walls.Add(Wall(R2(mid.X), R2(mid.Z), into.Yaw, R2(far - lo)));
            }
            if (!street)
            {
                var end = into.At(hi + Clearance + WallHalf, (rightWall - left) / 2);
                walls.Add(Wall(R2(end.X), R2(end.Z), RouteBuilder.Normalise(into.Yaw + 90), R2(rightWall + left + 2 * WallHalf)));
            }
            // No cones at the spot: the way in passes over it.
            return walls;
        });
    }

    /// <summary>How far along <paramref name="line"/> the rig reaches, back and front, beyond the line's origin.</summary>
    static (double Low, double High) Along(RigSweep sweep, Pose line)
    {
        var ahead = new Pose(line.X, line.Z, RouteBuilder.Normalise(line.Yaw - 90));
        return (-sweep.Reach(ahead, -1, -200, 200), sweep.Reach(ahead, 1, -200, 200));
    }

    static Footprint Shape(ObstaclePlace o)
    {
        var (w, l) = o.Footprint;
        return new Footprint(new Pose(o.X, o.Z, o.Yaw), w, l);
    }

    /// <summary>The obstacle moved along <paramref name="away"/> until the rig passes it with the level's clearance.</summary>
    ObstaclePlace Pushed(RigSweep sweep, ObstaclePlace o, (double X, double Z) away)
    {
        double len = Math.Sqrt(away.X * away.X + away.Z * away.Z);
        var (ux, uz) = (away.X / len, away.Z / len);
        double shift = Shift(d => sweep.Gap(Shape(o with { X = o.X + ux * d, Z = o.Z + uz * d })) >= Clearance);
        return o with { X = R2(o.X + ux * shift), Z = R2(o.Z + uz * shift) };
    }

    /// <summary>The least shift, to 0.1 m, from 0 up to 40 m at which <paramref name="clear"/> holds (found by metres, then tenths).</summary>
    static double Shift(Func<double, bool> clear)
    {
        double d = 0;
        while (d < 40 && !clear(d)) d += 1;
        if (d == 0) return 0;
        while (d > 0.05 && clear(d - 0.1)) d -= 0.1;
        return Math.Round(d, 2);
    }
}
