namespace ParkingGame.ContentTool.Levels;

/// <summary>
/// The ground a tractor and its trailer cover when driven along a reference route the way the
/// route follower drives it: forward, the front axle is steered at the path; in reverse, the
/// trailer's axle is aimed down the path and the tractor's steering holds the hitch at the angle
/// that bends the trailer onto it. The hitch is integrated exactly (the trailer's axle only rolls
/// along the trailer, the hitch drags it), so the trailer cuts inside forward bends and the tractor
/// swings wide in reverse ones, as the real rig does. Obstacles along the way are placed beyond it.
/// </summary>
public sealed class RigSweep
{
    /// <summary>A rig, in metres from the tractor's rear axle and from the hitch (the defaults: the shipped one with the longest trailer).</summary>
    public sealed record Rig(
        double Wheelbase = 3.8, double HitchAhead = 0.4, double TractorFront = 4.9, double TractorBack = 1.1, double Width = 2.5,
        double HitchToAxle = 8.15, double TrailerFront = 1.2, double TrailerBack = 9.2, double FrontSensorAhead = 4.8,
        double BackSensorBehind = 9.1, double MaxSteerDegrees = 25, double HitchLimitDegrees = 28);

    const double Step = 0.05;
    const double HitchGain = 4;

    Rig rig = new();
    readonly List<Footprint> boxes = [];

    /// <param name="rigs">The rigs to drive (the ground swept is all of theirs); the shipped one with the longest trailer when none.</param>
    public RigSweep(RouteSegment[] route, IEnumerable<Rig>? rigs = null)
    {
        foreach (var each in rigs ?? [new Rig()])
        {
            rig = each;
            Drive(route);
        }
    }

    /// <summary>The tractors' and the trailers' footprints, every few centimetres of the way.</summary>
    public IReadOnlyList<Footprint> Boxes => boxes;

    /// <summary>
    /// How far the rig reaches to the <paramref name="side"/> (+1 right, −1 left) of the line through
    /// <paramref name="line"/> along its heading, counting only the part of it between
    /// <paramref name="from"/> and <paramref name="to"/> metres along the line; −∞ when none lies there.
    /// </summary>
    public double Reach(Pose line, double side, double from, double to)
    {
        var (hx, hz) = line.Heading;
        var (rx, rz) = line.Right;
        double reach = double.NegativeInfinity;
        foreach (var box in boxes)
            foreach (var (cx, cz) in Outline(box))
            {
                double dx = cx - line.X, dz = cz - line.Z;
                double along = dx * hx + dz * hz;
                if (along < from || along > to) continue;
                reach = Math.Max(reach, side * (dx * rx + dz * rz));
            }
        return reach;
    }

    /// <summary>The closest the rig comes to any of <paramref name="obstacles"/> (surfaces driven on are none).</summary>
    public double Room(IEnumerable<ObstaclePlace> obstacles) => obstacles.Where(o => o.Kind != ObstaclePlace.Ramp)
        .Select(o => { var (w, l) = o.Footprint; return Gap(new Footprint(new Pose(o.X, o.Z, o.Yaw), w, l)); })
        .DefaultIfEmpty(double.PositiveInfinity).Min();

    /// <summary>The smallest gap between the rig and a rectangle on the ground over the whole way.</summary>
    public double Gap(Footprint obstacle)
    {
        double gap = double.PositiveInfinity;
        double reach = Math.Sqrt(obstacle.Width * obstacle.Width + obstacle.Length * obstacle.Length) / 2;
        foreach (var box in boxes)
        {
            // Boxes whose circles lie further apart than the gap so far cannot come closer.
            double apart = Math.Sqrt(Math.Pow(box.Pose.X - obstacle.Pose.X, 2) + Math.Pow(box.Pose.Z - obstacle.Pose.Z, 2))
                - reach - Math.Sqrt(box.Width * box.Width + box.Length * box.Length) / 2;
            if (apart < gap) gap = Math.Min(gap, Between(box, obstacle));
        }
        return gap;
    }

    /// <summary>The gap between two rectangles, 0 when they overlap.</summary>
    public static double Between(Footprint a, Footprint b)
    {
        var (ca, cb) = (a.Corners(), b.Corners());
        if (Overlap(ca, cb) && Overlap(cb, ca)) return 0;
        double gap = double.PositiveInfinity;
        foreach (var (p, edges) in new[] { (ca, cb), (cb, ca) })
            foreach (var q in p)
                for (int i = 0; i < 4; i++) gap = Math.Min(gap, ToSegment(q, edges[i], edges[(i + 1) % 4]));
        return gap;
    }

    /// <summary>True when no side of <paramref name="a"/> separates the two (half of the separating-axis test).</summary>
    static bool Overlap((double X, double Z)[] a, (double X, double Z)[] b)
    {
        for (int i = 0; i < 4; i++)
        {
            var (p, q) = (a[i], a[(i + 1) % 4]);
            double nx = q.Z - p.Z, nz = p.X - q.X;
            double min = double.PositiveInfinity, max = double.NegativeInfinity, own = double.NegativeInfinity, ownMin = double.PositiveInfinity;
            foreach (var c in a) { double d = (c.X - p.X) * nx + (c.Z - p.Z) * nz; own = Math.Max(own, d); ownMin = Math.Min(ownMin, d); }
            foreach (var c in b) { double d = (c.X - p.X) * nx + (c.Z - p.Z) * nz; max = Math.Max(max, d); min = Math.Min(min, d); }
            if (min > own || max < ownMin) return false;
        }
        return true;
    }

    static double ToSegment((double X, double Z) p, (double X, double Z) a, (double X, double Z) b)
    {
        double dx = b.X - a.X, dz = b.Z - a.Z, len2 = dx * dx + dz * dz;
        double t = len2 > 0 ? Math.Clamp(((p.X - a.X) * dx + (p.Z - a.Z) * dz) / len2, 0, 1) : 0;
        double ex = a.X + dx * t - p.X, ez = a.Z + dz * t - p.Z;
        return Math.Sqrt(ex * ex + ez * ez);
    }

    /// <summary>The corners and the middles of the sides: walls ending beside a box are seen too.</summary>
    static IEnumerable<(double X, double Z)> Outline(Footprint box)
    {
        var c = box.Corners();
        for (int i = 0; i < 4; i++)
        {
            yield return c[i];
            var n = c[(i + 1) % 4];
            for (int k = 1; k < 4; k++) yield return (c[i].X + (n.X - c[i].X) * k / 4, c[i].Z + (n.Z - c[i].Z) * k / 4);
        }
    }

    static (double X, double Z) Dir(double yaw) => (Math.Sin(yaw), Math.Cos(yaw));
    static (double X, double Z) RightOf(double yaw) => (Math.Cos(yaw), -Math.Sin(yaw));

    double rearX, rearZ, tractorYaw, trailerYaw;

    (double X, double Z) Hitch => (rearX + rig.HitchAhead * Dir(tractorYaw).X, rearZ + rig.HitchAhead * Dir(tractorYaw).Z);
    (double X, double Z) TrailerAxle => (Hitch.X - rig.HitchToAxle * Dir(trailerYaw).X, Hitch.Z - rig.HitchToAxle * Dir(trailerYaw).Z);
    (double X, double Z) FrontAxle => (rearX + rig.Wheelbase * Dir(tractorYaw).X, rearZ + rig.Wheelbase * Dir(tractorYaw).Z);
    (double X, double Z) Centre
    {
        get
        {
            var (fx, fz) = Dir(tractorYaw);
            var (bx, bz) = Dir(trailerYaw);
            var h = Hitch;
            return ((rearX + rig.FrontSensorAhead * fx + h.X - rig.BackSensorBehind * bx) / 2,
                (rearZ + rig.FrontSensorAhead * fz + h.Z - rig.BackSensorBehind * bz) / 2);
        }
    }

    void Drive(RouteSegment[] route)
    {
        // Straight at the start, its centre on the first waypoint, facing along the first leg.
        var w = route[0].Waypoints;
        double sign = route[0].IsReverse ? -1 : 1;
        double yaw = Math.Atan2(sign * (w[1][0] - w[0][0]), sign * (w[1][1] - w[0][1]));
        tractorYaw = trailerYaw = yaw;
        // The centre lies half-way between the sensors; the rear axle is that far from it.
        double rearAhead = (rig.FrontSensorAhead - rig.HitchAhead - rig.BackSensorBehind) / 2;
        rearX = w[0][0] - rearAhead * Math.Sin(yaw);
        rearZ = w[0][1] - rearAhead * Math.Cos(yaw);
        Record();
        foreach (var leg in route) DriveLeg(new Path(leg.Waypoints), leg.IsReverse);
    }

    void DriveLeg(Path path, bool reverse)
    {
        double maxSteer = rig.MaxSteerDegrees * Math.PI / 180;
        double trailerLength = rig.HitchAhead + rig.HitchToAxle;
        // Stop when the centre is as far along as the follower stops it, or give up well past.
        for (int i = 0; i < 20000 && path.Project(Centre) < path.Length - 0.08; i++)
        {
            double steer;
            if (!reverse)
            {
                var f = FrontAxle;
                double look = Math.Max(2.5, 0.8 * rig.Wheelbase);
                var target = path.At(path.Project(f) + look);
                steer = Math.Clamp(SignedAngle(Dir(tractorYaw), (target.X - f.X, target.Z - f.Z)), -maxSteer, maxSteer);
            }
            else
            {
                var a = TrailerAxle;
                double look = Math.Max(6, 1.5 * trailerLength);
                var target = path.At(path.Project(a) + look);
                var back = Dir(trailerYaw);
                double alpha = -SignedAngle((-back.X, -back.Z), (target.X - a.X, target.Z - a.Z));
                double limit = rig.HitchLimitDegrees * Math.PI / 180;
                double wanted = Math.Clamp(Math.Atan(2 * Math.Sin(alpha) / look * trailerLength), -limit, limit);
                double hitch = Wrap(tractorYaw - trailerYaw);
                steer = Math.Clamp(Math.Atan(rig.Wheelbase * (Math.Sin(hitch) + HitchGain * (hitch - wanted)) / trailerLength), -maxSteer, maxSteer);
            }
            Move(reverse ? -Step : Step, steer);
            Record();
        }
    }

    void Move(double ds, double steer)
    {
        double dyaw = ds * Math.Tan(steer) / rig.Wheelbase;
        var d = Dir(tractorYaw);
        var r = RightOf(tractorYaw);
        // The hitch's motion: along the tractor, and sideways as the tractor turns about its rear axle.
        double hx = ds * d.X + rig.HitchAhead * dyaw * r.X, hz = ds * d.Z + rig.HitchAhead * dyaw * r.Z;
        var tr = RightOf(trailerYaw);
        trailerYaw += (hx * tr.X + hz * tr.Z) / rig.HitchToAxle;
        rearX += ds * d.X;
        rearZ += ds * d.Z;
        tractorYaw += dyaw;
    }

    void Record()
    {
        var d = Dir(tractorYaw);
        double tractorMid = (rig.TractorFront - rig.TractorBack) / 2;
        boxes.Add(new Footprint(new Pose(rearX + tractorMid * d.X, rearZ + tractorMid * d.Z, tractorYaw * 180 / Math.PI),
            rig.Width, rig.TractorFront + rig.TractorBack));
        var h = Hitch;
        var b = Dir(trailerYaw);
        double trailerMid = (rig.TrailerFront - rig.TrailerBack) / 2;
        boxes.Add(new Footprint(new Pose(h.X + trailerMid * b.X, h.Z + trailerMid * b.Z, trailerYaw * 180 / Math.PI),
            rig.Width, rig.TrailerFront + rig.TrailerBack));
    }

    static double Wrap(double a) => Math.Atan2(Math.Sin(a), Math.Cos(a));

    /// <summary>From <paramref name="from"/> to <paramref name="to"/>, positive turning right (towards +X from +Z).</summary>
    static double SignedAngle((double X, double Z) from, (double X, double Z) to) =>
        Math.Atan2(to.X * from.Z - to.Z * from.X, to.X * from.X + to.Z * from.Z);

    /// <summary>A leg's waypoints as a polyline with distances along it, extended straight past both ends.</summary>
    sealed class Path
    {
        readonly (double X, double Z)[] points;
        readonly double[] along;

        public Path(double[][] waypoints)
        {
            points = [.. waypoints.Select(w => (w[0], w[1]))];
            along = new double[points.Length];
            for (int i = 1; i < points.Length; i++) along[i] = along[i - 1] + Distance(points[i - 1], points[i]);
        }

        public double Length => along[^1];

        static double Distance((double X, double Z) a, (double X, double Z) b) => Math.Sqrt((a.X - b.X) * (a.X - b.X) + (a.Z - b.Z) * (a.Z - b.Z));

        public double Project((double X, double Z) p)
        {
            double best = double.MaxValue, at = 0;
            for (int i = 0; i + 1 < points.Length; i++)
            {
                var (a, b) = (points[i], points[i + 1]);
                double dx = b.X - a.X, dz = b.Z - a.Z, len2 = dx * dx + dz * dz;
                double t = len2 > 0 ? ((p.X - a.X) * dx + (p.Z - a.Z) * dz) / len2 : 0;
                t = Math.Clamp(t, i == 0 ? double.NegativeInfinity : 0, i == points.Length - 2 ? double.PositiveInfinity : 1);
                double d = Distance((a.X + dx * t, a.Z + dz * t), p);
                if (d < best) (best, at) = (d, along[i] + t * Math.Sqrt(len2));
            }
            return at;
        }

        public (double X, double Z) At(double s)
        {
            int i = 1;
            while (i < points.Length - 1 && along[i] < s) i++;
            var (a, b) = (points[i - 1], points[i]);
            double len = along[i] - along[i - 1];
            double t = len > 0 ? (s - along[i - 1]) / len : 0;
            return (a.X + (b.X - a.X) * t, a.Z + (b.Z - a.Z) * t);
        }
    }
}
