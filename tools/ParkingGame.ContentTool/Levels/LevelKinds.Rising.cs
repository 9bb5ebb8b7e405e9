using ParkingGame.ContentTool.Classes;

namespace ParkingGame.ContentTool.Levels;

/// <summary>
/// Kinds that ask for more than the first career did: a hill start on a ramp, angled rows with
/// vehicles on both sides of the aisle, a bus stop pulled into at a kerb, a turn round in a narrow
/// street in several moves. Each keeps the level's design room (<see cref="Clearance"/>) by
/// measuring how close the swept vehicle comes (<see cref="SweptRoom"/>), not by guessing.
/// </summary>
public sealed partial class LevelKinds
{
    /// <summary>How far the follower of a route may stray in a bend at full lock: walls of a tight turn stand this much further off.</summary>
    double Stray => Big ? 1.2 : 0.7;

    /// <summary>
    /// Obstacles made at a distance <paramref name="offset"/> (growing away from the route) moved
    /// until the largest vehicle following <paramref name="r"/>'s route comes <paramref name="room"/> metres from them.
    /// </summary>
    IEnumerable<ObstaclePlace> KeptOff(RouteBuilder r, double room, Func<double, IEnumerable<ObstaclePlace>> make)
    {
        double offset = 0;
        for (int i = 0; i < 6; i++)
        {
            double d = SweptRoom.Of(band, r.Placed, make(offset));
            if (Math.Abs(d - room) < 0.01) break;
            // Overlapping obstacles measure 0: step out by a vehicle's width and measure again.
            offset += d == 0 ? W : room - d;
        }
        return make(offset).ToArray();
    }

    /// <summary>The obstacles that leave the route at least <paramref name="room"/> metres: spot cones a turn would sweep are left out.</summary>
    IEnumerable<ObstaclePlace> Clear(RouteBuilder r, double room, IEnumerable<ObstaclePlace> obstacles) =>
        obstacles.Where(o => SweptRoom.Of(band, r.Placed, [o]) >= room - 0.01);

    /// <summary>Up a ramp, stopped on the slope, and on again: over the top and down to the spot (<c>turn</c>: a bend after the ramp, degrees).</summary>
    [LevelKind("hill-start")]
    LevelPlan HillStart(CareerStep step)
    {
        double rise = step.Number("rise", Big ? 0.9 : 0.7), grade = step.Number("grade", Big ? 5 : 7), turn = step.Number("turn", 0);
        double slope = R2(rise / Math.Tan(grade * Math.PI / 180)), top = R2(step.Number("top", Big ? 4 : 3));
        var route = new RouteBuilder(Spacing).Forward(Speed).Straight(L + 2).Mark("foot").Straight(slope / 2 + L / 6)
            .Forward(Speed).Straight(slope / 2 - L / 6 + top + slope).Mark("off").Straight(L / 2 + 1);
        if (turn != 0) route.Arc(1.3 * R, turn).Mark("bent");
        // A bend leaves the vehicle to come square on the way in.
        route.Straight(L + 2 + (turn != 0 ? Settle : 0));
        string title = step.Title ?? (turn == 0 ? "Hill start on the ramp" : $"Hill start, then a turn {(turn > 0 ? "right" : "left")}");
        return Plan("hill-start", title, route, r =>
        {
            var foot = Find(r, "foot");
            double length = 2 * slope + top;
            var at = foot.At(length / 2, 0);
            var mid = new Pose(at.X, at.Z, foot.Yaw);
            var ramp = new ObstaclePlace(ObstaclePlace.Ramp, R2(mid.X), R2(mid.Z), foot.Yaw, [R2(W + 2 * Clearance + 0.6), rise, slope, top]);
            // Rails beside the ramp, the design room off the vehicle.
            double off = W / 2 + Clearance + 0.15;
            var rails = new[] { -1.0, 1.0 }.Select(s => { var c = mid.At(0, s * off); return Wall(R2(c.X), R2(c.Z), foot.Yaw, R2(length + 2)); });
            var after = turn == 0 ? Lane(Find(r, "off"), L / 2 + L + 3 - SpotLength / 2, L / 2) : Lane(Find(r, "bent"), L + 2 + Settle - SpotLength / 2, L / 2);
            return new[] { ramp }.Concat(rails).Concat(SpotCones()).Concat(after);
        });
    }

    /// <summary>
    /// Down an aisle between two rows of angled bays, vehicles parked on both sides, and into the
    /// free bay at <c>angle</c> degrees to the aisle (<c>left</c>: the row on the left).
    /// </summary>
    [LevelKind("angled-row")]
    LevelPlan AngledRow(CareerStep step)
    {
        double angle = step.Number("angle", 60), turn = step.Flag("left", false) ? -angle : angle;
        double approach = step.Number("approach", 2 * L);
        var route = new RouteBuilder(Spacing).Forward(Speed).Straight(approach).Mark("aisle").Arc(1.2 * R, turn).Straight(L + Settle);
        string title = step.Title ?? $"Into a {angle}° bay between parked rows";
        return Plan("angled-row", title, route, r =>
        {
            var aisle = Find(r, "aisle");
            var (dx, dz) = aisle.Heading;
            // Bays side by side, each the spot's width and a gap apart across their own axis.
            double gap = NeighbourGap;
            double pitch = (SpotWidth + 2 * gap + NeighbourWidth) / 2 / Math.Sin(angle * Math.PI / 180);
            var near = new[] { -2, -1, 1, 2 }.Select(k => new ObstaclePlace(Neighbour, R2(k * pitch * dx), R2(k * pitch * dz), 0));
            // The row across the aisle leans the other way, as far off as the design room allows.
            double farYaw = RouteBuilder.Normalise(aisle.Yaw - turn), side = turn > 0 ? -1 : 1;
            double reach = Big ? 10.0 : 4.3;
            var far = KeptOff(r, Clearance, o => Enumerable.Range(-3, 7).Select(k =>
            {
                var c = aisle.At(k * 2 * pitch, side * (W / 2 + reach / 2 + o));
                return new ObstaclePlace(Neighbour, R2(c.X), R2(c.Z), farYaw);
            }));
            return near.Concat(far).Append(new(ObstaclePlace.Cone, 0, R2(SpotLength / 2 + 0.6), 0));
        });
    }

    /// <summary>
    /// Along the road and pulled in to a stop at the kerb: the bay is set <c>offset</c> metres in from
    /// the lane, with a taper in and a vehicle waiting beyond the stop.
    /// </summary>
    [LevelKind("bus-stop")]
    LevelPlan BusStop(CareerStep step)
    {
        double lat = step.Number("offset", W + 1), r = step.Number("radius", 1.5) * R;
        double theta = Math.Acos(1 - lat / (2 * r)) * 180 / Math.PI;
        var route = new RouteBuilder(Spacing).Forward(Speed).Straight(step.Number("approach", 2 * L)).Mark("s0")
            .Arc(r, theta).Arc(r, -theta).Mark("s1").Straight(Settle + L / 2);
        string title = step.Title ?? "Pull in to the bus stop";
        return Plan("bus-stop", title, route, rb =>
        {
            var s0 = Find(rb, "s0");
            var s1 = Find(rb, "s1");
            double kerbX = SpotWidth / 2 + Clearance + 0.15;
            double end = SpotLength / 2 + 1;
            // The kerb beside the stop, the road's edge before it, and the taper between them kept the design room off the swept vehicle.
            double room = Math.Min(Clearance, Side + 0.15);
            var kerb = KeptOff(rb, room, o => [Wall(R2(kerbX + o), R2((s1.Z - 1 + end + 4) / 2), 0, R2(end + 4 - s1.Z + 1), 0.3)]).Single();
            var taper = KeptOff(rb, room, o =>
            {
                var (ax, az) = (kerbX - lat + o, s0.Z);
                var (bx, bz) = (kerbX + o, s1.Z);
                double yaw = Math.Atan2(bx - ax, bz - az) * 180 / Math.PI, len = Math.Sqrt((bx - ax) * (bx - ax) + (bz - az) * (bz - az));
                return [Wall(R2((ax + bx) / 2), R2((az + bz) / 2), RouteBuilder.Normalise(yaw), R2(len + 0.4), 0.3),
                        Wall(R2(kerbX - lat + o), R2(s0.Z - L), 0, R2(2 * L), 0.3)];
            }).ToArray();
            // The shelter behind the kerb and the vehicle waiting beyond the stop.
            var shelter = Wall(R2(kerb.X + 1.6), 0, 0, R2(Math.Min(SpotLength, 6)), 2.4, 0.2);
            double halfAhead = (Big ? 10.0 : 4.3) / 2;
            var ahead = new ObstaclePlace(Neighbour, 0, R2(end + 0.6 + halfAhead), 0);
            return new[] { kerb, shelter, ahead }.Concat(taper)
                .Concat(Clear(rb, Clearance, [new ObstaclePlace(ObstaclePlace.Cone, R2(-SpotWidth / 2 - 0.35), R2(SpotLength / 2), 0)]));
        });
    }

    /// <summary>
    /// Turned round in a street too narrow for a U-turn in <c>moves</c> moves (3, 5…), forward and
    /// back in turn, then along the street to the spot; <c>left</c> turns round to the left.
    /// </summary>
    [LevelKind("multi-point-turn")]
    LevelPlan MultiPointTurn(CareerStep step)
    {
        int moves = (int)step.Number("moves", 3);
        if (moves < 3 || moves % 2 == 0) throw new System.Text.Json.JsonException("a \"multi-point-turn\" level turns round in an odd number of moves, 3 or more");
        double sign = step.Flag("left", true) ? -1 : 1, each = 180.0 / moves, radius = step.Number("radius", 1.1) * R;
        var route = new RouteBuilder(Spacing).Forward(Speed).Straight(L + 2).Mark("in");
        for (int m = 0; m < moves; m++)
        {
            if (m > 0) { if (m % 2 == 1) route.Reverse(ReverseSpeed); else route.Forward(Speed); }
            route.Arc(radius, sign * each);
        }
        route.Straight(step.Number("out", 3 * L + 6));
        string title = step.Title ?? $"Turn round in {moves} moves";
        return Plan("multi-point-turn", title, route, r =>
        {
            var into = Find(r, "in");
            var (hx, hz) = into.Heading;
            var (rx, rz) = into.Right;
            double least = 0, most = 0, back = 0, far = 0;
            foreach (var leg in r.Placed)
                foreach (var w in leg.Waypoints)
                {
                    double dx = w[0] - into.X, dz = w[1] - into.Z;
                    double across = dx * rx + dz * rz, along = dx * hx + dz * hz;
                    least = Math.Min(least, across); most = Math.Max(most, across);
                    back = Math.Min(back, along); far = Math.Max(far, along);
                }
            // The street's walls, from the span of the centre's path out: kept the design room and the stray of a follower at full lock off the swept body.
            double length = far - back + 2 * L + 4, mid = (far + back) / 2;
            var walls = KeptOff(r, Clearance + Stray, o => new[] { least - o, most + o }.Select(across =>
            {
                var c = into.At(mid, across);
                return Wall(R2(c.X), R2(c.Z), into.Yaw, R2(length));
            })).ToArray();
            return walls.Concat(Clear(r, Clearance, SpotCones()));
        });
    }
}
