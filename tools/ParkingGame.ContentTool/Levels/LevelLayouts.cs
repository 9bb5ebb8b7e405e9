/*
 * Turns one career level and its vehicle class into the JSON tree of a layout template. Template
 * is the way in: it joins the nodes built by Manager, Spot and Sensors, one node per obstacle, and
 * the start under a single root. The helpers share no state, but the nodes refer to each other by
 * path, such as "#/Manager", "#/Manager/AlarmSound" and "#/ParkPlace", so a node renamed in one
 * helper must be renamed in the references that another writes. Props are copies of other
 * templates, changed through "overrides" in which "#/" addresses the copy's own root.
 */
using System.Text.Json.Nodes;
using ParkingGame.ContentTool.Classes;
using static ParkingGame.ContentTool.Writing.Json;
using ParkingGame.Engine.Audio;
using ParkingGame.Engine.Physics;

namespace ParkingGame.ContentTool.Levels;

/// <summary>
/// One layout template per level, templates/levels/&lt;class&gt;/level-NN.json: the level's
/// parking manager (clock and payments), the painted spot with its six sensors, the obstacles,
/// the start (a <c>CarLoader</c> with the class's vehicles); the scene's follow camera finds the vehicle. The scene that
/// lists the layouts points the manager at its HUD.
/// </summary>
public static class LevelLayouts
{
    /// <summary>
    /// The index is padded to two digits, so 7 gives level-07 and 100 gives level-100; Template
    /// pads the root object's name the same way.
    /// </summary>
    public static string TemplateName(VehicleBand band, int index) => $"levels/{band.FileName}/level-{index:00}";

    public static JsonObject Template(VehicleClass cls, CareerLevel level)
    {
        var band = cls.SizeBand;
        var children = new JsonArray
        {
            Manager(cls, level),
            Spot(level),
            Sensors(band, level.Spot),
            new JsonObject { ["name"] = "Obstacles", ["children"] = Array(level.Obstacles.Select((o, i) => (JsonNode?)Obstacle(o, i))) },
            new JsonObject
            {
                ["name"] = "Start", ["position"] = Vec(level.Start.X, 0, level.Start.Z), ["rotation"] = Vec(0, level.Start.Yaw, 0),
                ["components"] = Array(new JsonObject
                {
                    ["type"] = nameof(CarLoader), [nameof(CarLoader.vehicleType)] = cls.TypeValue(),
                    [nameof(CarLoader.Car)] = Array(band.Vehicles.Select(v => (JsonNode?)("template:" + v))),
                }),
            },
        };
        return new JsonObject { ["object"] = new JsonObject { ["name"] = $"Level{level.Index:00}", ["children"] = children } };
    }

    /// <summary>
    /// Payments are read by position, 0 to 3, so a level with fewer than four throws here.
    /// </summary>
    static JsonObject Manager(VehicleClass cls, CareerLevel level)
    {
        var manager = new JsonObject
        {
            ["type"] = nameof(ParkingManager),
            [nameof(ParkingManager.CollisionScore0)] = level.Payments[0], [nameof(ParkingManager.CollisionScore1)] = level.Payments[1],
            [nameof(ParkingManager.CollisionScore2)] = level.Payments[2], [nameof(ParkingManager.CollisionScore3)] = level.Payments[3],
            [nameof(ParkingManager.ParkRenderer)] = "#/ParkPlace", [nameof(ParkingManager.AlarmSound)] = "#/Manager/AlarmSound",
            [nameof(ParkingManager.clipSucces)] = "clip:success", [nameof(ParkingManager.clipLost)] = "clip:lost",
            [nameof(ParkingManager.timeLimit)] = level.Clock != null, [nameof(ParkingManager.vType)] = cls.TypeValue(),
        };
        // A level without a clock has timeLimit false and leaves minutes and seconds out
        // altogether, rather than writing zeros.
        if (level.Clock is { } clock)
        {
            manager[nameof(ParkingManager.minutes)] = clock.Minutes;
            manager[nameof(ParkingManager.seconds)] = clock.Seconds;
        }
        return new JsonObject
        {
            ["name"] = "Manager", ["tag"] = "Manager", ["components"] = Array(manager),
            ["children"] = Array(new JsonObject
            {
                ["name"] = "AlarmSound",
                ["components"] = Array(new JsonObject { ["type"] = nameof(AudioSource), ["clip"] = "clip:bump", ["spatialBlend"] = 0 }),
            }),
        };
    }

    /// <summary>The painted bay: lines on both sides and across its closed end (where the vehicle's leading end goes), a faint tint between them.</summary>
    static JsonObject Spot(CareerLevel level)
    {
        var spot = level.Spot;
        double w = spot.Width, l = spot.Length;
        // The spot faces +Z, so a vehicle that drives in leads with its front towards +l/2, and
        // one whose last leg is a reverse leads with its rear towards -l/2. For a 5 m spot the
        // line lies at 2.5 or -2.5. An empty route counts as driving in.
        double closed = level.Route.Length > 0 && level.Route[^1].IsReverse ? -l / 2 : l / 2;
        // The side lines are centred on the spot's edges and 0.12 wide, so they reach 0.06 beyond
        // it on each side; the end line is w + 0.12 long to cover both corners.
        var overrides = new JsonObject
        {
            ["#/"] = new JsonObject { ["MeshRenderer"] = new JsonObject { ["mesh"] = new JsonObject { ["size"] = Vec(w, 1, l) } } },
            ["#/LineLeft"] = Line([-w / 2, 0.002, 0], [0.12, 1, l]),
            ["#/LineRight"] = Line([w / 2, 0.002, 0], [0.12, 1, l]),
            ["#/LineEnd"] = Line([0, 0.002, closed], [w + 0.12, 1, 0.12]),
        };
        var o = Copy("ParkPlace", "level/parking-spot", [spot.X, 0.012, spot.Z], [0, spot.Yaw, 0]);
        o["overrides"] = overrides;
        return o;
    }

    static JsonObject Line(double[] position, double[] size) => new()
    {
        ["position"] = Vec(position),
        ["MeshRenderer"] = new JsonObject { ["mesh"] = new JsonObject { ["size"] = Vec(size) } },
    };

    static JsonObject Sensors(VehicleBand band, SpotPlace spot)
    {
        var s = SpotSensors.For(band, spot);
        // The centre height that puts the sensors' lower edge 0.1 above the ground: a post 1 m
        // high is centred at 0.6 and spans 0.1 to 1.1.
        double y = 0.1 + s.PostHeight / 2;
        var children = new JsonArray();
        int n = 1;
        // The order fixes each post's name and tNum: 1 front left, 2 front right, 3 back left, 4
        // back right, in the spot's own axes.
        foreach (var (x, z) in new[] { (-s.PostX, s.PostZ), (s.PostX, s.PostZ), (-s.PostX, -s.PostZ), (s.PostX, -s.PostZ) })
        {
            var post = Copy($"Spot{n}", "level/spot-sensor", [x, y, z]);
            post["overrides"] = new JsonObject
            {
                ["#/"] = new JsonObject
                {
                    ["BoxCollider"] = new JsonObject { ["size"] = Vec(0.06, s.PostHeight, 0.06) },
                    ["ParkingTrigger"] = new JsonObject { ["tNum"] = n, ["tManager"] = "#/Manager" },
                },
            };
            children.Add(post);
            n++;
        }
        // The two end triggers differ only in the sign of their offset and in the type they
        // report; both use the posts' height.
        foreach (var (name, sign, type) in new[] { ("FrontEnd", 1, "Front"), ("BackEnd", -1, "Back") })
            children.Add(Entry(name, [0, y, sign * s.EndZ],
                new JsonObject { ["type"] = nameof(BoxCollider), ["isTrigger"] = true, ["size"] = Vec(s.EndWidth, s.PostHeight, s.EndLength) },
                new JsonObject { ["type"] = nameof(TriggerFrontBack), ["manager"] = "#/Manager", ["triggerType"] = type }));
        // The parent carries the spot's position and yaw, so the sensors above are placed as if
        // the spot lay at the origin, unturned.
        return new JsonObject
        {
            ["name"] = "Sensors", ["position"] = Vec(spot.X, 0, spot.Z), ["rotation"] = Vec(0, spot.Yaw, 0), ["children"] = children,
        };
    }

    /// <summary>
    /// A ramp: the slope up, the flat top and the slope down, each a piece of the ramp template.
    /// A slope's top face meets the ground at its foot and the top's edge at its head; the rest of
    /// the slab lies under them.
    /// </summary>
    static JsonObject Ramp(string name, ObstaclePlace o)
    {
        // The order HillStart writes: width, rise, horizontal length of one slope, length of the
        // flat top.
        double width = o.Size![0], rise = o.Size[1], slope = o.Size[2], top = o.Size[3];
        const double Slab = 0.3;
        // The slab must be as long as the slope's face, not its ground length: a rise of 0.7 over
        // 5.7 gives about 7° and a face of about 5.74.
        double angle = Math.Atan2(rise, slope), face = Math.Sqrt(rise * rise + slope * slope);
        // Collider and mesh take the same size, so the surface driven on matches the one seen.
        JsonObject Piece(string piece, double along, double y, double pitch, double[] size)
        {
            var p = Copy(piece, "levels/props/ramp", [0, y, along], [pitch, 0, 0]);
            p["overrides"] = new JsonObject
            {
                ["#/"] = new JsonObject
                {
                    ["BoxCollider"] = new JsonObject { ["size"] = Vec(size) },
                    ["MeshRenderer"] = new JsonObject { ["mesh"] = new JsonObject { ["size"] = Vec(size) } },
                },
            };
            return p;
        }
        // The slab's centre lies half its thickness under the middle of its top face.
        double mid = top / 2 + slope / 2, sink = Slab / 2;
        // The sink runs at right angles to the face, so it shifts the centre both down and back
        // towards the top. With rise 0.7, slope 5.7 and top 3, the face's middle is at 4.35 along
        // and 0.35 up, and the slab's centre at about 4.33 and 0.20. The way up mirrors this with
        // -along.
        double along = mid - Math.Sin(angle) * sink, y = rise / 2 - Math.Cos(angle) * sink, degrees = angle * 180 / Math.PI;
        return new JsonObject
        {
            ["name"] = name, ["position"] = Vec(o.X, 0, o.Z), ["rotation"] = Vec(0, o.Yaw, 0),
            ["children"] = Array(
                // A positive pitch tips the front down: the way up is pitched up.
                Piece("Up", -along, y, -degrees, [width, Slab, face]),
                Piece("Top", 0, rise / 2, 0, [width, rise, top]),
                Piece("Down", along, y, degrees, [width, Slab, face])),
        };
    }

    /// <summary>
    /// The index keeps names apart when a level has several obstacles of one kind.
    /// </summary>
    static JsonObject Obstacle(ObstaclePlace o, int i)
    {
        string name = $"{o.Kind}-{i:00}";
        double[] at = [o.X, 0, o.Z], yaw = [0, o.Yaw, 0];
        switch (o.Kind)
        {
            // A cone is placed without its yaw; the other kinds are turned by it.
            case ObstaclePlace.Cone: return Copy(name, "props/cone", at);
            case ObstaclePlace.ParkedCar: return Copy(name, "props/parked-car", at, yaw);
            case ObstaclePlace.Trailer: return Copy(name, "levels/props/parked-trailer", at, yaw);
            case ObstaclePlace.Wall:
                var wall = Copy(name, "levels/props/wall", at, yaw);
                var size = o.Size!;
                // Size is thickness, height, length, as LevelKinds.Wall writes it. The wall's
                // position is on the ground, so collider and mesh are both raised by half the
                // height: a wall 1 m high is centred at 0.5.
                wall["overrides"] = new JsonObject
                {
                    ["#/"] = new JsonObject
                    {
                        ["BoxCollider"] = new JsonObject { ["size"] = Vec(size), ["center"] = Vec(0, size[1] / 2, 0) },
                        ["MeshRenderer"] = new JsonObject { ["mesh"] = new JsonObject { ["size"] = Vec(size), ["center"] = Vec(0, size[1] / 2, 0) } },
                    },
                };
                return wall;
            case ObstaclePlace.Ramp: return Ramp(name, o);
            // An unknown kind stops the template from being built instead of dropping the obstacle
            // from the level.
            default: throw new ArgumentException($"unknown obstacle kind '{o.Kind}'");
        }
    }
}
