using System.Text.Json.Nodes;
using ParkingGame.ContentTool.Classes;
using ParkingGame.ContentTool.Generators;
using static ParkingGame.ContentTool.Generators.PlacePieces;
using static ParkingGame.ContentTool.Writing.Json;

namespace ParkingGame.ContentTool.Levels;

/// <summary>
/// The place a level is set in (a car park, a street, a yard, a bus station, a depot: <see cref="PlaceStyles"/>),
/// drawn round the level's own spot, route and obstacles, wherever the level puts them: a lot
/// that covers what the level needs, paint, kerbs, walls, lamps, parked models and, beyond it,
/// trees and buildings. A piece goes in only where <see cref="PlaceClearance"/> finds it clear of
/// the swept route, the spot and the obstacles; at night the lamps are lit.
/// </summary>
public static class LevelPlaces
{
    /// <summary>Metres of lot round the ground the level needs.</summary>
    const double LotMargin = 4.5;

    public static string TemplateName(VehicleBand band, int index, bool night) => $"places/{band.FileName}/place-{index:00}" + (night ? "-night" : "");

    /// <summary>The place's template, built by the layout's <c>PlaceLoader</c> when the level is played.</summary>
    public static JsonObject Template(VehicleClass cls, CareerLevel level, bool night) => new() { ["object"] = Place(cls, level, night) };

    /// <summary>What a level scene puts under a layout: the loader of its place.</summary>
    public static JsonObject Loader(VehicleBand band, int index, bool night) => new()
    {
        ["name"] = "Place",
        ["components"] = Array(new JsonObject { ["type"] = nameof(PlaceLoader), [nameof(PlaceLoader.place)] = "template:" + TemplateName(band, index, night) }),
    };

    public static JsonObject Place(VehicleClass cls, CareerLevel level, bool night) => new Builder(cls, level, night).Build();

    sealed class Builder
    {
        readonly VehicleBand band;
        readonly CareerLevel level;
        readonly bool night;
        readonly PlaceStyle style;
        readonly PlaceClearance clear;
        readonly SeededRandom random;
        readonly Pose spot;
        readonly JsonArray children = [];
        readonly Dictionary<string, int> counts = [];
        // The lot in the spot's frame: x to the spot's right, z along its facing.
        double minX, maxX, minZ, maxZ;
        /// <summary>+1 when the vehicle parks nose first (its front end is the far end of the bay), −1 when it backs in.</summary>
        readonly int noseSide;
        int lamps;

        public Builder(VehicleClass cls, CareerLevel level, bool night)
        {
            band = cls.SizeBand;
            this.level = level;
            this.night = night;
            style = PlaceStyles.For(cls, level.Kind);
            clear = new PlaceClearance(band, level, cls.FollowCamera.Distance);
            random = new SeededRandom((ulong)(7919 * (level.Index + 1) + band.FileName.Length * 104729));
            spot = level.Spot.Pose;
            noseSide = level.Route.Length > 0 && level.Route[^1].IsReverse ? -1 : 1;
            (minX, maxX, minZ, maxZ) = (double.MaxValue, double.MinValue, double.MaxValue, double.MinValue);
            void Take(double wx, double wz, double pad)
            {
                var (x, z) = Local(wx, wz);
                (minX, maxX) = (Math.Min(minX, x - pad), Math.Max(maxX, x + pad));
                (minZ, maxZ) = (Math.Min(minZ, z - pad), Math.Max(maxZ, z + pad));
            }
            foreach (var (x, z) in clear.Path) Take(x, z, clear.SweptRadius + LotMargin);
            // Beyond the spot, room for a vehicle that overshoots it or backs on past it.
            foreach (var c in new Footprint(spot, level.Spot.Width, level.Spot.Length).Corners()) Take(c.X, c.Z, LotMargin + Overshoot);
            foreach (var o in level.Obstacles) Take(o.X, o.Z, LotMargin + 1);
        }

        double LotWidth => maxX - minX;
        double LotLength => maxZ - minZ;
        double MidX => (minX + maxX) / 2;
        double MidZ => (minZ + maxZ) / 2;

        (double X, double Z) World(double x, double z) => spot.At(z, x);

        (double X, double Z) Local(double wx, double wz)
        {
            var (hx, hz) = spot.Heading;
            var (rx, rz) = spot.Right;
            double dx = wx - spot.X, dz = wz - spot.Z;
            return (dx * rx + dz * rz, dx * hx + dz * hz);
        }

        string Name(string prefix)
        {
            counts.TryGetValue(prefix, out int n);
            counts[prefix] = n + 1;
            return $"{prefix}{n}";
        }

        /// <summary>Metres a solid piece keeps off the spot: the class's longest vehicle, room to overshoot the spot or back on past it.</summary>
        double Overshoot => band.MaxLength;

        /// <summary>
        /// Adds the piece made at local (x, z) with local yaw when its footprint there is at least
        /// <paramref name="margin"/> clear; a solid piece (<see cref="PlaceClearance.SolidMargin"/>) also keeps <see cref="Overshoot"/> off the spot.
        /// </summary>
        bool Try(double x, double z, double yaw, double width, double length, double margin, Func<double, double, double, JsonObject> make)
        {
            var (wx, wz) = World(x, z);
            double worldYaw = RouteBuilder.Normalise(spot.Yaw + yaw);
            var area = new Footprint(new Pose(wx, wz, worldYaw), width, length);
            if (!clear.Clear(area, margin)) return false;
            if (margin >= PlaceClearance.SolidMargin && !clear.ClearOfSpot(area, Overshoot)) return false;
            children.Add(make(wx, wz, worldYaw));
            return true;
        }

        /// <summary>Paint may lie where the vehicle drives, not under the middle of its path.</summary>
        double PaintMargin => band.MaxWidth / 2 + 0.2 - clear.SweptRadius;

        public JsonObject Build()
        {
            var (cx, cz) = World(MidX, MidZ);
            children.Add(Surface("Lot", cx, cz, spot.Yaw, LotWidth, LotLength, style is PlaceStyle.Yard or PlaceStyle.Depot ? Concrete : Asphalt));
            switch (style)
            {
                case PlaceStyle.CarPark: BayRows([0, level.Spot.Length, -(level.Spot.Length + Aisle)]); Arrows(); Edges(Kerbs); break;
                case PlaceStyle.BusStation: BayRows([0]); Platform(); Arrows(); Edges(Kerbs); break;
                case PlaceStyle.Depot: BayRows([0]); Docks(); Edges(Fences); break;
                case PlaceStyle.Yard: Edges(Walls); StackCrates(); break;
                case PlaceStyle.Street: Street(); break;
            }
            NearLamps();
            RouteLamps();
            EdgeLamps();
            Backdrop();
            return new JsonObject { ["name"] = "Place", ["children"] = children };
        }

        double Aisle => Math.Max(7, band.MaxLength * 0.9);

        /// <summary>
        /// Rows of bays like the spot, side by side with it: row z offsets in the spot's frame, the
        /// first the spot's own row. Nose-to-nose rows face the other way. Each bay is painted where
        /// paint may go and, in a car park or a depot, holds a parked model where it is clear.
        /// </summary>
        void BayRows(double[] rows)
        {
            double pitch = level.Spot.Width, length = level.Spot.Length;
            for (int r = 0; r < rows.Length; r++)
            {
                double z = rows[r];
                int facing = r % 2 == 0 ? 1 : -1;
                var painted = new HashSet<double>();
                if (r == 0) { painted.Add(R(-pitch / 2)); painted.Add(R(pitch / 2)); }
                int n = (int)Math.Floor((LotWidth / 2) / pitch);
                for (int k = -n; k <= n; k++)
                {
                    if (r == 0 && k == 0) continue;
                    double x = k * pitch;
                    if (x - pitch / 2 < minX + 1 || x + pitch / 2 > maxX - 1 || z - length / 2 < minZ + 1 || z + length / 2 > maxZ - 1) continue;
                    foreach (double side in new[] { x - pitch / 2, x + pitch / 2 })
                        if (painted.Add(R(side)))
                            Try(side, z, 0, 0.12, length, PaintMargin, (wx, wz, yaw) => Line(Name("BayLine"), wx, wz, yaw, 0.12, length));
                    double end = z + facing * noseSide * length / 2;
                    Try(x, end, 0, pitch, 0.12, PaintMargin, (wx, wz, yaw) => Line(Name("BayEnd"), wx, wz, yaw, pitch + 0.12, 0.12));
                    ParkInBay(x, z, facing, pitch, length);
                }
            }
        }

        void ParkInBay(double x, double z, int facing, double pitch, double length)
        {
            double roll = random.Between(0, 1);
            if (style == PlaceStyle.CarPark && roll < 0.75)
            {
                string model = CarModels[(int)(random.Between(0, CarModels.Length - 0.001))];
                double yaw = (facing * noseSide > 0 ? 0 : 180) + random.Between(-3, 3);
                Try(x + random.Between(-0.15, 0.15), z, yaw, 2.0, 4.6, PlaceClearance.PropMargin, (wx, wz, wy) => Model(Name("Parked"), model, wx, wz, wy));
            }
            else if (style == PlaceStyle.Depot && roll < 0.8)
            {
                // Backed up to the dock: the trailer's rear at the bay's dock end.
                double at = z + noseSide * (length / 2 - 5.6);
                Try(x, at, noseSide > 0 ? 180 : 0, 2.6, 10.6, PlaceClearance.PropMargin, (wx, wz, wy) => Model(Name("Trailer"), "scenery/place-trailer", wx, wz, wy));
            }
        }

        /// <summary>Arrows painted along the forward legs of the route, pointing the way.</summary>
        void Arrows()
        {
            double travelled = 0;
            foreach (var leg in level.Route)
            {
                var w = leg.Waypoints;
                for (int i = 1; i < w.Length; i++)
                {
                    travelled += Math.Sqrt(Math.Pow(w[i][0] - w[i - 1][0], 2) + Math.Pow(w[i][1] - w[i - 1][1], 2));
                    if (leg.IsReverse || travelled < 10) continue;
                    var (x, z) = Local(w[i][0], w[i][1]);
                    if (Math.Abs(x) < level.Spot.Width * 2 && Math.Abs(z) < level.Spot.Length * 1.5) continue;
                    double yaw = Math.Atan2(w[i][0] - w[i - 1][0], w[i][1] - w[i - 1][1]) * 180 / Math.PI - spot.Yaw;
                    if (Try(x, z, yaw, 1.2, 3.2, -clear.SweptRadius + 0.1, (wx, wz, wy) => Arrow(Name("Arrow"), wx, wz, wy))) travelled = 0;
                }
            }
        }

        /// <summary>The bus station's platform along the bays' nose end: a kerb, the raised slab and shelters.</summary>
        void Platform()
        {
            double z = noseSide * (level.Spot.Length / 2 + 0.4);
            double pitch = level.Spot.Width;
            for (double x = minX + pitch / 2 + 1; x + pitch / 2 < maxX - 1; x += pitch)
            {
                if (Try(x, z, 0, pitch, 0.35, PlaceClearance.PropMargin, (wx, wz, wy) => Kerb(Name("PlatformKerb"), wx, wz, wy + 90, pitch)))
                    Try(x, z + noseSide * 1.7, 0, pitch, 3, PlaceClearance.PropMargin, (wx, wz, wy) => Pavement(Name("Platform"), wx, wz, wy, pitch, 3));
            }
            for (double x = minX + 6; x < maxX - 6; x += 2 * pitch + 3)
                Try(x, z + noseSide * 2.4, noseSide > 0 ? 180 : 0, 4.2, 1.8, PlaceClearance.PropMargin, (wx, wz, wy) => Shelter(Name("Shelter"), wx, wz, wy));
        }

        /// <summary>The depot's warehouse along the docks' end of the bays, as far back as it has to stand.</summary>
        void Docks()
        {
            const double depth = 10, segment = 16;
            for (double x = minX + segment / 2; x - segment / 2 < maxX; x += segment)
            {
                for (double back = 1.5; back < Overshoot + 8; back += 2)
                {
                    double z = noseSide * (level.Spot.Length / 2 + back + depth / 2);
                    if (Try(x, z, 0, segment, depth, PlaceClearance.SolidMargin,
                        (wx, wz, wy) => Building(Name("Warehouse"), wx, wz, wy, segment, depth, 8, grey: true))) break;
                }
            }
        }

        /// <summary>Pieces along the four edges of the lot, in runs of about ten metres.</summary>
        void Edges(Func<double, double, double, double, JsonObject> piece)
        {
            foreach (var (ax, az, bx, bz) in new[] { (minX, minZ, maxX, minZ), (maxX, minZ, maxX, maxZ), (maxX, maxZ, minX, maxZ), (minX, maxZ, minX, minZ) })
            {
                double len = Math.Sqrt((bx - ax) * (bx - ax) + (bz - az) * (bz - az));
                int runs = Math.Max(1, (int)Math.Round(len / 10));
                double run = len / runs, yaw = Math.Atan2(bx - ax, bz - az) * 180 / Math.PI;
                for (int i = 0; i < runs; i++)
                {
                    double t = (i + 0.5) / runs;
                    Try(ax + (bx - ax) * t, az + (bz - az) * t, yaw, 0.4, run, PlaceClearance.SolidMargin, (wx, wz, wy) => piece(wx, wz, wy, run + 0.2));
                }
            }
        }

        JsonObject Kerbs(double x, double z, double yaw, double length) => Kerb(Name("Kerb"), x, z, yaw, length);

        JsonObject Fences(double x, double z, double yaw, double length) => Fence(Name("Fence"), x, z, yaw, length);

        JsonObject Walls(double x, double z, double yaw, double length) => Wall(Name("YardWall"), x, z, yaw, length);

        /// <summary>Crates stacked in the yard's corners where there is room.</summary>
        void StackCrates()
        {
            foreach (var (x, z) in new[] { (minX, minZ), (maxX, minZ), (minX, maxZ), (maxX, maxZ) })
            {
                double sx = Math.Sign(MidX - x), sz = Math.Sign(MidZ - z);
                for (int i = 0; i < 3; i++)
                {
                    double size = random.Between(1.1, 1.6);
                    Try(x + sx * (1.3 + 1.7 * i), z + sz * 1.3, random.Between(-8, 8), size, size, PlaceClearance.SolidMargin,
                        (wx, wz, wy) => PlacePieces.Crates(Name("Crates"), wx, wz, wy, size));
                }
            }
        }

        /// <summary>
        /// A street: the spot lies along the kerb on the side its wall (or the nearest side) stands;
        /// a pavement with lamps and trees and the house fronts behind it, cars parked along the kerb,
        /// dashes down the road's middle and a pavement and houses on the far side.
        /// </summary>
        void Street()
        {
            int side = KerbSide();
            double kerb = side * (level.Spot.Width / 2 + 0.75);
            double far = side > 0 ? minX : maxX;
            foreach (var (edge, s) in new[] { (kerb, side), (far, -side) })
            {
                for (double z = minZ + 5; z < maxZ - 4; z += 10)
                {
                    Try(edge, z, 0, 0.35, 10, PlaceClearance.PropMargin, (wx, wz, wy) => Kerb(Name("Kerb"), wx, wz, wy, 10.2));
                    Try(edge + s * 1.9, z, 0, 3.5, 10, PlaceClearance.PropMargin, (wx, wz, wy) => Pavement(Name("Pavement"), wx, wz, wy, 3.5, 10.2));
                }
                for (double z = minZ + 6; z < maxZ - 4; z += 16)
                    Try(edge + s * 0.6, z, s > 0 ? -90 : 90, 1.6, 0.6, PlaceClearance.PropMargin, (wx, wz, wy) => Lamp(Name("Lamp"), wx, wz, wy, night));
                for (double z = minZ + 14; z < maxZ - 4; z += 16)
                    Try(edge + s * 2.6, z, 0, 1.2, 1.2, PlaceClearance.PropMargin, (wx, wz, wy) => Tree(Name("Tree"), wx, wz, random.Between(2.6, 3.4), (int)wz));
                for (double z = minZ; z < maxZ; z += 12)
                {
                    double width = random.Between(9, 12), height = random.Between(7, 15), depth = 10;
                    Try(edge + s * (3.9 + depth / 2), z + width / 2, 0, depth, width, PlaceClearance.SolidMargin,
                        (wx, wz, wy) => Building(Name("House"), wx, wz, wy + 90, width, depth, height, grey: random.Between(0, 1) < 0.4));
                }
                // Cars along the kerb, in line with the spot.
                double line = edge - s * 1.3;
                for (double z = minZ + 3; z < maxZ - 3; z += 6.2)
                {
                    if (random.Between(0, 1) > 0.7) continue;
                    string model = CarModels[(int)random.Between(0, CarModels.Length - 0.001)];
                    Try(line, z, random.Between(-2, 2), 2.0, 4.6, PlaceClearance.PropMargin, (wx, wz, wy) => Model(Name("Parked"), model, wx, wz, wy));
                }
            }
            double middle = (kerb + far) / 2;
            for (double z = minZ + 2; z < maxZ - 2; z += 6)
                Try(middle, z, 0, 0.15, 3, PaintMargin, (wx, wz, wy) => Line(Name("Dash"), wx, wz, wy, 0.15, 3, YellowPaint));
        }

        /// <summary>The side of the spot its kerb wall stands on (a wall along the spot close beside it), else the right.</summary>
        int KerbSide()
        {
            foreach (var o in level.Obstacles)
            {
                if (o.Kind != ObstaclePlace.Wall) continue;
                var (x, z) = Local(o.X, o.Z);
                double turn = Math.Abs(RouteBuilder.Normalise(o.Yaw - spot.Yaw)) % 180;
                if ((turn < 10 || turn > 170) && Math.Abs(x) < level.Spot.Width * 1.5) return x < 0 ? -1 : 1;
            }
            return 1;
        }

        /// <summary>Up to two lamps close to the spot, so its bay is lit at night, beside the bays' nose ends.</summary>
        void NearLamps()
        {
            double pitch = level.Spot.Width;
            var spots = new List<(double X, double Z)>();
            for (int k = 1; k <= 4; k++)
                foreach (int s in new[] { -1, 1 })
                    foreach (int e in new[] { noseSide, -noseSide })
                        spots.Add((s * (pitch / 2 + (k - 0.5) * pitch), e * (level.Spot.Length / 2 + 0.8)));
            int placed = 0;
            foreach (var (x, z) in spots.OrderBy(p => p.X * p.X + p.Z * p.Z))
            {
                if (placed == 2) break;
                if (Try(x, z, z > 0 ? 180 : 0, 0.6, 0.6, PlaceClearance.PropMargin, (wx, wz, wy) => Lamp(Name("Lamp"), wx, wz, wy, night))) { placed++; lamps++; }
            }
        }

        /// <summary>Lamps beside the way, about every 20 m on alternate sides, their arms reaching over it, so the drive is lit at night.</summary>
        void RouteLamps()
        {
            if (style == PlaceStyle.Street) return;
            var path = clear.Path;
            double travelled = 0, off = clear.SweptRadius + PlaceClearance.PropMargin + 0.4;
            int side = 1;
            for (int i = 1; i < path.Count && lamps < 8; i++)
            {
                double dx = path[i].X - path[i - 1].X, dz = path[i].Z - path[i - 1].Z, len = Math.Sqrt(dx * dx + dz * dz);
                travelled += len;
                if (travelled < 20 || len < 1e-6) continue;
                var way = new Pose(path[i].X, path[i].Z, Math.Atan2(dx, dz) * 180 / Math.PI);
                foreach (int s in new[] { side, -side })
                {
                    var (wx, wz) = way.At(0, s * off);
                    var (x, z) = Local(wx, wz);
                    // The arm (the post's +Z) towards the way.
                    double yaw = RouteBuilder.Normalise(way.Yaw + (s > 0 ? -90 : 90) - spot.Yaw);
                    if (x < minX || x > maxX || z < minZ || z > maxZ) continue;
                    if (!Try(x, z, yaw, 0.6, 0.6, PlaceClearance.PropMargin, (px, pz, py) => Lamp(Name("Lamp"), px, pz, py, night))) continue;
                    lamps++;
                    travelled = 0;
                    side = -s;
                    break;
                }
            }
        }

        /// <summary>Lamps along the lot's long edges, their arms over the lot.</summary>
        void EdgeLamps()
        {
            if (style == PlaceStyle.Street) return;
            foreach (var (x, yaw) in new[] { (minX + 0.8, 90.0), (maxX - 0.8, -90.0) })
                for (double z = minZ + 6; z < maxZ - 3 && lamps < 10; z += 18)
                    if (Try(x, z, yaw, 0.6, 0.6, PlaceClearance.PropMargin, (wx, wz, wy) => Lamp(Name("Lamp"), wx, wz, wy, night))) lamps++;
        }

        /// <summary>Trees just beyond the lot and buildings further out on every side, so no level ends at a bare horizon.</summary>
        void Backdrop()
        {
            foreach (var (ax, az, bx, bz) in new[] { (minX, minZ, maxX, minZ), (maxX, minZ, maxX, maxZ), (maxX, maxZ, minX, maxZ), (minX, maxZ, minX, minZ) })
            {
                double len = Math.Sqrt((bx - ax) * (bx - ax) + (bz - az) * (bz - az));
                double ux = (bx - ax) / len, uz = (bz - az) / len;
                // Outward: the corners go round so that it lies to the right of the way round.
                double ox = uz, oz = -ux;
                double yaw = Math.Atan2(ux, uz) * 180 / Math.PI;
                for (double d = 4; d < len; d += 9)
                    Try(ax + ux * d + ox * 3.5, az + uz * d + oz * 3.5, 0, 1.2, 1.2, PlaceClearance.PropMargin,
                        (wx, wz, wy) => Tree(Name("Tree"), wx, wz, random.Between(2.5, 3.8), (int)d));
                for (double d = -6; d < len + 6; d += 22)
                {
                    double width = random.Between(14, 20), depth = random.Between(10, 14), height = random.Between(8, 20);
                    double off = 9 + depth / 2;
                    // Its long side along the edge.
                    Try(ax + ux * d + ox * off, az + uz * d + oz * off, yaw, depth, width, PlaceClearance.SolidMargin,
                        (wx, wz, wy) => Building(Name("Building"), wx, wz, wy, depth, width, height, grey: random.Between(0, 1) < 0.5));
                }
            }
        }
    }
}
