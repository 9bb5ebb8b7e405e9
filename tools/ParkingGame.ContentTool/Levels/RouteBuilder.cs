namespace ParkingGame.ContentTool.Levels;

/// <summary>
/// Draws a reference route as a turtle draws: legs forward or in reverse made of straights and
/// arcs (an arc's turn is the change of heading in degrees, positive to the right, whichever way
/// the vehicle rolls). The route is drawn from any pose and then moved as a whole so that it
/// ends on the spot, so levels are designed around their spot.
/// </summary>
public sealed class RouteBuilder
{
    const double Step = 0.01;
    readonly double spacing;
    readonly List<(string Direction, double Speed, List<(double X, double Z)> Points)> legs = [];
    readonly List<(string Name, double X, double Z, double Yaw)> marks = [];
    double x, z, yaw;

    /// <summary>The poses marked while drawing, placed as the route is (see <see cref="EndingAt"/>).</summary>
    public IReadOnlyList<(string Name, Pose Pose)> Marks { get; private set; } = [];

    /// <summary>The route as <see cref="EndingAt"/> placed it last.</summary>
    public RouteSegment[] Placed { get; private set; } = [];

    /// <summary>Remembers the current pose under a name, for placing obstacles along the way.</summary>
    public RouteBuilder Mark(string name)
    {
        marks.Add((name, x, z, yaw));
        return this;
    }

    /// <param name="spacing">Metres between waypoints.</param>
    public RouteBuilder(double spacing) => this.spacing = spacing;

    public RouteBuilder Forward(double speed) => Leg(RouteSegment.Forward, speed);

    public RouteBuilder Reverse(double speed) => Leg(RouteSegment.Reverse, speed);

    RouteBuilder Leg(string direction, double speed)
    {
        legs.Add((direction, speed, [(x, z)]));
        return this;
    }

    public RouteBuilder Straight(double length) => Move(length, 0);

    public RouteBuilder Arc(double radius, double turn) => Move(radius * Math.Abs(turn) * Math.PI / 180, turn);

    RouteBuilder Move(double length, double turn)
    {
        if (legs.Count == 0) throw new InvalidOperationException("start a leg (Forward or Reverse) before moving");
        var leg = legs[^1];
        double sign = leg.Direction == RouteSegment.Reverse ? -1 : 1;
        int steps = Math.Max(1, (int)Math.Round(length / Step));
        double ds = length / steps, dyaw = turn / steps;
        double sinceLast = Distance(leg.Points[^1], (x, z));
        for (int i = 0; i < steps; i++)
        {
            yaw += dyaw / 2;
            x += sign * Math.Sin(yaw * Math.PI / 180) * ds;
            z += sign * Math.Cos(yaw * Math.PI / 180) * ds;
            yaw += dyaw / 2;
            sinceLast += ds;
            if (sinceLast >= spacing - 1e-9)
            {
                leg.Points.Add((x, z));
                sinceLast = 0;
            }
        }
        return this;
    }

    static double Distance((double X, double Z) a, (double X, double Z) b) => Math.Sqrt((a.X - b.X) * (a.X - b.X) + (a.Z - b.Z) * (a.Z - b.Z));

    /// <summary>
    /// The route moved so that it ends with the vehicle's centre on <paramref name="end"/>, and
    /// the pose of the vehicle's centre at its start.
    /// </summary>
    public (Pose Start, RouteSegment[] Route) EndingAt(Pose end)
    {
        double turn = end.Yaw - yaw;
        double c = Math.Cos(turn * Math.PI / 180), s = Math.Sin(turn * Math.PI / 180);
        // A yaw turns +Z towards +X: (x, z) turns to (x cos + z sin, −x sin + z cos).
        (double X, double Z) Place((double X, double Z) p)
        {
            double px = p.X - x, pz = p.Z - z;
            return (end.X + px * c + pz * s, end.Z - px * s + pz * c);
        }
        var route = new List<RouteSegment>();
        for (int i = 0; i < legs.Count; i++)
        {
            var leg = legs[i];
            var points = leg.Points.Select(Place).ToList();
            // A leg ends where the next begins; the last waypoint is that end exactly.
            var last = Place(i + 1 < legs.Count ? legs[i + 1].Points[0] : (x, z));
            if (Distance(points[^1], last) < spacing / 2 && points.Count > 1) points[^1] = last;
            else points.Add(last);
            route.Add(new RouteSegment(leg.Direction, leg.Speed, points.Select(p => new[] { Math.Round(p.X, 2), Math.Round(p.Z, 2) }).ToArray()));
        }
        Marks = marks.Select(m =>
        {
            var p = Place((m.X, m.Z));
            return (m.Name, new Pose(p.X, p.Z, Normalise(m.Yaw + turn)));
        }).ToList();
        Placed = route.ToArray();
        var start = Place((0, 0));
        return (new Pose(Math.Round(start.X, 2), Math.Round(start.Z, 2), Normalise(turn)), route.ToArray());
    }

    /// <summary>Degrees into (−180, 180].</summary>
    public static double Normalise(double degrees)
    {
        degrees %= 360;
        if (degrees > 180) degrees -= 360;
        if (degrees <= -180) degrees += 360;
        return Math.Round(degrees, 2);
    }
}
