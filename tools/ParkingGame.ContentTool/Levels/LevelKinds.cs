namespace ParkingGame.ContentTool.Levels;

/// <summary>
/// The kinds of level, each drawn for a class and a step of the career: the spot at the origin
/// facing +Z, <see cref="Side"/> and <see cref="End"/> metres of slack around the class's largest
/// vehicle, <see cref="Clearance"/> metres between it and the obstacles along the way. A large
/// class drives its routes slower, with longer settling straights, and parks between trailers.
/// </summary>
public sealed partial class LevelKinds(VehicleBand band, bool large, double side, double end, double clearance)
{
    public double Side { get; } = side;
    public double End { get; } = end;
    public double Clearance { get; } = clearance;

    double L => band.MaxLength;
    double W => band.MaxWidth;
    double R => band.TurnRadius;
    double SpotWidth => R2(W + 2 * Side);
    double SpotLength => R2(L + 2 * End);
    bool Big => large;
    double Speed => Big ? 2.6 : 3.0;
    double ReverseSpeed => Big ? 1.3 : 1.6;
    double Spacing => Big ? 1.0 : 0.5;
    /// <summary>A straight at the end of a reverse bend, for the vehicle to come square.</summary>
    double Settle => Big ? 4.0 : 1.5;
    /// <summary>A parked neighbour beside the spot: a car for cars, a trailer for the big vehicles.</summary>
    string Neighbour => Big ? ObstaclePlace.Trailer : ObstaclePlace.ParkedCar;
    double NeighbourWidth => Big ? 2.5 : 1.8;

    static readonly Pose Origin = new(0, 0, 0);

    LevelPlan Plan(string kind, string title, RouteBuilder route, Func<RouteBuilder, IEnumerable<ObstaclePlace>> obstacles)
    {
        var (start, legs) = route.EndingAt(Origin);
        var spot = new SpotPlace(0, 0, 0, SpotWidth, SpotLength);
        // The template's origin lies behind the vehicle's centre by the class's offset.
        var origin = start.At(-band.CentreAhead, 0);
        return new LevelPlan(kind, title, spot, new Pose(Math.Round(origin.X, 2), Math.Round(origin.Z, 2), start.Yaw), legs,
            obstacles(route).ToArray());
    }

    IEnumerable<ObstaclePlace> SpotCones(bool ahead = true)
    {
        double x = R2(SpotWidth / 2 + 0.35), z = R2(SpotLength / 2);
        yield return new(ObstaclePlace.Cone, -x, z, 0);
        yield return new(ObstaclePlace.Cone, x, z, 0);
        yield return new(ObstaclePlace.Cone, -x, -z, 0);
        yield return new(ObstaclePlace.Cone, x, -z, 0);
        if (ahead) yield return new(ObstaclePlace.Cone, 0, R2(z + 0.6), 0);
    }

    /// <summary>Cones lining both sides of the centre path of a straight, <see cref="Clearance"/> off the vehicle.</summary>
    IEnumerable<ObstaclePlace> Lane(Pose from, double length, double pitch)
    {
        double off = W / 2 + Clearance + 0.19;
        for (double d = pitch; d < length - 0.5; d += pitch)
        {
            var l = from.At(d, -off);
            var r = from.At(d, off);
            yield return new(ObstaclePlace.Cone, R2(l.X), R2(l.Z), 0);
            yield return new(ObstaclePlace.Cone, R2(r.X), R2(r.Z), 0);
        }
    }

    double NeighbourGap => Math.Min(0.25, Clearance / 4);

    IEnumerable<ObstaclePlace> Neighbours(double z = 0)
    {
        // The gap to the neighbours closes in as the career tightens.
        double x = SpotWidth / 2 + NeighbourGap + NeighbourWidth / 2;
        yield return new(Neighbour, -x, z, 0);
        yield return new(Neighbour, x, z, 0);
    }

    static Pose Find(RouteBuilder r, string name) => r.Marks.First(m => m.Name == name).Pose;

    static double R2(double v) => Math.Round(v, 2);

    public LevelPlan StraightIn() => Plan("straight-in", "Straight in",
        new RouteBuilder(Spacing).Forward(Speed).Mark("a").Straight(3 * L),
        r => SpotCones().Concat(Lane(Find(r, "a"), 3 * L - SpotLength / 2, L)));

    /// <summary>A turn of <paramref name="turn"/> degrees, then straight into the spot.</summary>
    public LevelPlan TurnFirst(bool right, double turn = 90, string? title = null) => Plan("turn-first",
        title ?? (turn == 90 ? (right ? "Turn right, then in" : "Turn left, then in") : $"Turn {turn}° {(right ? "right" : "left")}, then in"),
        new RouteBuilder(Spacing).Forward(Speed).Straight(L).Arc(1.2 * R, right ? turn : -turn).Mark("a").Straight(L + 3),
        r => SpotCones().Concat(Lane(Find(r, "a"), L + 3 - SpotLength / 2, L / 2)));

    public LevelPlan BetweenParked() => Plan("between-parked", "Between parked vehicles",
        new RouteBuilder(Spacing).Forward(Speed).Straight(L).Arc(1.3 * R, 30).Arc(1.3 * R, -30).Straight(2 * L),
        r => Neighbours().Append(new(ObstaclePlace.Cone, 0, SpotLength / 2 + 0.6, 0)));

    public LevelPlan StraightReverse() => Plan("straight-reverse", "Straight back in",
        new RouteBuilder(Spacing).Reverse(ReverseSpeed).Mark("a").Straight(3 * L),
        r => SpotCones(ahead: false).Append(new(ObstaclePlace.Cone, 0, -SpotLength / 2 - 0.6, 0)));

    /// <summary>Back between two neighbours up to a wall (for the truck: a loading dock between trailers).</summary>
    public LevelPlan ReverseBetween(string title, double reach = 3) => Plan("reverse-between", title,
        new RouteBuilder(Spacing).Reverse(ReverseSpeed).Straight(reach * L),
        _ => Neighbours().Append(Wall(0, -SpotLength / 2 - 0.5, 90, SpotWidth + 2 * NeighbourWidth + 1.5)));

    /// <summary>Past the bay, then back into it through a quarter turn; <paramref name="right"/> turns the rear to the right.</summary>
    public LevelPlan Reverse90(bool right, string title) => Plan("reverse-90", title,
        new RouteBuilder(Spacing).Forward(Speed).Straight(L + 2).Reverse(ReverseSpeed).Straight(1).Arc(1.25 * R, right ? -90 : 90).Straight(L + 2),
        _ => Neighbours().Concat(SpotCones(ahead: false)).Append(new(ObstaclePlace.Cone, 0, -SpotLength / 2 - 0.6, 0)));

    /// <summary>Into a bay whose aisle meets it at 45°: a parked neighbour on the far side, the near side open to the aisle.</summary>
    public LevelPlan Bay45(bool fromLeft) => Plan("bay-45", fromLeft ? "Into a 45° bay from the left" : "Into a 45° bay",
        new RouteBuilder(Spacing).Forward(Speed).Straight(L + 2).Arc(1.2 * R, fromLeft ? -45 : 45).Straight(L + SpotLength / 2),
        _ => Neighbours().Skip(fromLeft ? 1 : 0).Take(1).Concat(
        [
            new(ObstaclePlace.Cone, 0, R2(SpotLength / 2 + 0.6), 0),
            new(ObstaclePlace.Cone, R2((fromLeft ? -1 : 1) * (SpotWidth / 2 + 0.35)), R2(SpotLength / 2), 0),
        ]));

    public LevelPlan Slalom(int gates) => Plan("slalom", $"Slalom through {gates} gates",
        SlalomRoute(gates), r => SpotCones().Concat(r.Marks.Where(m => m.Name.StartsWith('g')).Select(m =>
        {
            // A cone on the inside of each bend, just clear of the vehicle.
            // The body's middle cuts inside the bend by the sagitta of half its length.
            double side = m.Name.EndsWith('r') ? 1 : -1, inside = L * L / (8 * SlalomRadius);
            var p = m.Pose.At(0, side * (W / 2 + Clearance + 0.19 + inside));
            return new ObstaclePlace(ObstaclePlace.Cone, R2(p.X), R2(p.Z), 0);
        })));

    double SlalomRadius => 1.6 * R;

    RouteBuilder SlalomRoute(int gates)
    {
        var r = new RouteBuilder(Spacing).Forward(Speed).Straight(L);
        double turn = 25, radius = SlalomRadius;
        r.Arc(radius, turn);
        for (int i = 0; i < gates; i++)
        {
            bool right = i % 2 == 0;
            r.Arc(radius, right ? -turn : turn).Mark(right ? $"g{i}l" : $"g{i}r").Arc(radius, right ? -turn : turn);
        }
        r.Arc(radius, gates % 2 == 0 ? -turn : turn);
        return r.Straight(L + 2);
    }

    /// <summary>Walls both sides of an S-shaped corridor, then into the spot.</summary>
    public LevelPlan SCorridor(double turn) => Plan("s-corridor", $"Through the S-corridor ({turn}°)",
        new RouteBuilder(Spacing).Forward(Speed).Mark("w0").Straight(L).Arc(CorridorRadius, turn).Arc(CorridorRadius, -turn).Straight(L).Mark("w1").Straight(L),
        r => CorridorWalls(r).Concat(SpotCones()));

    double CorridorRadius => 1.4 * R;

    /// <summary>Wall pieces along both sides of the route between the marks w0 and w1.</summary>
    IEnumerable<ObstaclePlace> CorridorWalls(RouteBuilder r, string from = "w0", string to = "w1")
    {
        var a = Find(r, from);
        var b = Find(r, to);
        var points = Sample(r, a, b);
        // Room for the body's middle cutting inside the bends, as in the slalom.
        double off = W / 2 + Clearance + 0.15 + L * L / (8 * CorridorRadius);
        for (int i = 0; i + 1 < points.Count; i++)
        {
            var (p, q) = (points[i], points[i + 1]);
            double yaw = Math.Atan2(q.X - p.X, q.Z - p.Z) * 180 / Math.PI;
            var mid = new Pose((p.X + q.X) / 2, (p.Z + q.Z) / 2, yaw);
            double len = Math.Sqrt((q.X - p.X) * (q.X - p.X) + (q.Z - p.Z) * (q.Z - p.Z));
            foreach (var s in new[] { -1.0, 1.0 })
            {
                var c = mid.At(0, s * off);
                yield return Wall(R2(c.X), R2(c.Z), RouteBuilder.Normalise(yaw), R2(len + 0.3));
            }
        }
    }

    /// <summary>
    /// A walled box around the spot, <see cref="Clearance"/> off the largest vehicle at the sides,
    /// open at the back (or, for backing in, at the front) and <paramref name="depth"/> deeper than the spot on the open side.
    /// </summary>
    IEnumerable<ObstaclePlace> Box(double depth, bool openFront = false)
    {
        double x = SpotWidth / 2 + 0.3 + Clearance, closed = SpotLength / 2 + 0.5 + Clearance, open = -SpotLength / 2 - depth;
        double sign = openFront ? -1 : 1;
        yield return Wall(-x, R2(sign * (closed + open) / 2), 0, R2(closed - open));
        yield return Wall(x, R2(sign * (closed + open) / 2), 0, R2(closed - open));
        yield return Wall(0, R2(sign * closed), 90, R2(2 * x + 0.3));
    }

    public LevelPlan WalledBox() => Plan("walled-box", "Into the walled box",
        new RouteBuilder(Spacing).Forward(Speed).Straight(L).Arc(1.2 * R, -90).Straight(2 * L + SpotLength / 2),
        _ => Box(L + 1));

    public LevelPlan WalledBoxBack() => Plan("walled-box-back", "Back into the walled box",
        new RouteBuilder(Spacing).Forward(Speed).Straight(L + 2).Reverse(ReverseSpeed).Straight(1).Arc(1.25 * R, 90).Straight(2 * L),
        _ => Box(L + 1, openFront: true));

    /// <summary>
    /// Parallel parking: along the row, then back into the gap between two parked vehicles with
    /// an S of <paramref name="radius"/> turn radii. The vehicle ahead begins where the reversing
    /// vehicle's rear stands as the S begins, so the swinging rear clears it; the one behind
    /// stands just behind the painted spot.
    /// </summary>
    public LevelPlan Parallel(double radius, string title)
    {
        double lat = W + 1.4 + Clearance, r = radius * R;
        double theta = Math.Acos(1 - lat / (2 * r)) * 180 / Math.PI;
        double stretch = 2 * r * Math.Sin(theta * Math.PI / 180);
        double half = (Big ? 10.0 : 4.3) / 2;
        double ahead = Settle + stretch - L / 2 + 0.3 + half, behind = -SpotLength / 2 - 0.3 - half;
        return Plan("parallel", title,
            new RouteBuilder(Spacing).Forward(Speed).Straight(2 * L + stretch).Reverse(ReverseSpeed).Arc(r, -theta).Arc(r, theta).Straight(Settle),
            // The kerb beyond the spot, kept off the swept body: a long vehicle's end swings wide in the S.
            r => new ObstaclePlace[] { new(Neighbour, 0, R2(ahead), 0), new(Neighbour, 0, R2(behind), 0) }.Concat(
                KeptOff(r, Side + 0.15, o => [Wall(R2(SpotWidth / 2 + 0.4 + o), R2((ahead + behind) / 2), 0, R2(ahead - behind + 2 * half + 4))])));
    }

    /// <summary>Into a dead end, turn round in three moves, and out to the spot.</summary>
    public LevelPlan DeadEnd(bool left)
    {
        double turn = left ? -90 : 90;
        var route = new RouteBuilder(Spacing).Forward(Speed).Straight(2 * L + 6).Mark("in").Arc(R * 1.1, turn)
            .Reverse(ReverseSpeed).Arc(R * 1.1, turn).Forward(Speed).Straight(2 * L + 2);
        return Plan("dead-end", left ? "Turn round in the dead end, to the left" : "Turn round in the dead end", route, r =>
        {
            // The court: the room the largest vehicle's body sweeps from the mark on, and the clearance around it.
            var into = Find(r, "in");
            var (hx, hz) = into.Heading;
            var (rx, rz) = into.Right;
            double maxAlong = 0, maxRight = 0, minRight = 0;
            foreach (var leg in r.Placed)
            {
                var w = leg.Waypoints;
                for (int i = 0; i + 1 < w.Length; i++)
                {
                    double yaw = Math.Atan2(w[i + 1][0] - w[i][0], w[i + 1][1] - w[i][1]) * 180 / Math.PI;
                    foreach (var (cx, cz) in new Footprint(new Pose(w[i][0], w[i][1], yaw), W, L).Corners())
                    {
                        double dx = cx - into.X, dz = cz - into.Z;
                        double along = dx * hx + dz * hz, right = dx * rx + dz * rz;
                        if (along < 0) continue;
                        maxAlong = Math.Max(maxAlong, along);
                        maxRight = Math.Max(maxRight, right);
                        minRight = Math.Min(minRight, right);
                    }
                }
            }
            // The court's walls kept the design room and the stray of a follower at full lock off the swept body.
            // Reversing out of the court the long vehicles swing wider still.
            return KeptOff(r, Clearance + Stray + 0.6, room =>
            {
                double far = maxAlong + room + 0.15, left = minRight - room - 0.15, rightWall = maxRight + room + 0.15;
                var mid = into.At(far / 2, left);
                var midR = into.At(far / 2, rightWall);
                var end = into.At(far, (left + rightWall) / 2);
                return new[]
                {
                    Wall(R2(mid.X), R2(mid.Z), into.Yaw, R2(far)),
                    Wall(R2(midR.X), R2(midR.Z), into.Yaw, R2(far)),
                    Wall(R2(end.X), R2(end.Z), RouteBuilder.Normalise(into.Yaw + 90), R2(rightWall - left + 0.3)),
                };
            });
        });
    }

    /// <summary>Back into a dock that lies to one side of the line the vehicle stands on.</summary>
    public LevelPlan OffsetDock(double offset, string title)
    {
        double radius = 1.6 * R;
        double theta = Math.Acos(1 - Math.Abs(offset) / (2 * radius)) * 180 / Math.PI;
        return Plan("offset-dock", title,
            new RouteBuilder(Spacing).Reverse(ReverseSpeed).Straight(L / 2).Arc(radius, offset > 0 ? -theta : theta)
                .Arc(radius, offset > 0 ? theta : -theta).Straight(L + 2),
            _ => Neighbours().Append(Wall(0, R2(-SpotLength / 2 - 0.5), 90, R2(SpotWidth + 2 * NeighbourWidth + 1.5))));
    }

    /// <summary>Waypoints of the whole route between two marked poses, about 2 m apart.</summary>
    static List<(double X, double Z)> Sample(RouteBuilder r, Pose a, Pose b)
    {
        var all = r.Placed.SelectMany(s => s.Waypoints).Select(w => (X: w[0], Z: w[1])).ToList();
        int Nearest(Pose p) => Enumerable.Range(0, all.Count).MinBy(i => Math.Pow(all[i].X - p.X, 2) + Math.Pow(all[i].Z - p.Z, 2));
        int i0 = Nearest(a), i1 = Nearest(b);
        double spacing = r.Placed[0].Length / Math.Max(1, r.Placed[0].Waypoints.Length - 1);
        int every = Math.Max(1, (int)Math.Round(2.0 / spacing));
        var points = new List<(double X, double Z)>();
        for (int i = i0; i < i1; i += every) points.Add(all[i]);
        points.Add(all[i1]);
        return points;
    }

    public static ObstaclePlace Wall(double x, double z, double yaw, double length, double height = 1.0, double thickness = 0.3) =>
        new(ObstaclePlace.Wall, x, z, yaw, [thickness, height, length]);
}
