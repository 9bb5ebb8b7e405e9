using System.Text.Json.Nodes;
using ParkingGame.Engine.Physics;
using static ParkingGame.ContentTool.Writing.Json;

namespace ParkingGame.ContentTool.Generators;

/// <summary>
/// The pieces levels are set among, in the look toolkit's shapes and materials: ground, paint,
/// kerbs, walls, fences, buildings, trees, lamp posts and parked models. Everything is static
/// (merged into a few draws); only the solid pieces (walls, fences, buildings) carry a collider.
/// Positions are world metres, yaws degrees.
/// </summary>
public static class PlacePieces
{
    public const string Asphalt = "material:look-asphalt", Concrete = "material:look-concrete", Paint = "material:look-road-line",
        YellowPaint = "material:look-road-yellow", KerbStone = "material:look-kerb", WallLook = "material:look-wall",
        FenceLook = "material:look-barrier", Facade = "material:look-facade", FacadeGrey = "material:look-facade-grey";

    /// <summary>The parked car models, in the order places use them.</summary>
    public static readonly string[] CarModels = ["scenery/look-parked-hatch", "scenery/look-parked-saloon", "scenery/look-parked-estate", "scenery/look-parked-suv"];

    static JsonObject Static(string shape, double[] size, string material, double[]? center = null, bool castShadows = true)
    {
        var mesh = new JsonObject { ["shape"] = shape, ["size"] = Vec(size) };
        if (center != null) mesh["center"] = Vec(center);
        mesh["isStatic"] = true;
        var r = new JsonObject { ["type"] = "MeshRenderer", ["mesh"] = mesh, ["sharedMaterial"] = material };
        if (!castShadows) r["castShadows"] = false;
        return r;
    }

    static JsonObject Placed(string name, double x, double y, double z, double yaw, params JsonObject[] components)
    {
        var o = Entry(name, [R(x), R(y), R(z)], components);
        if (R1(yaw) != 0) o.Insert(2, "rotation", Vec(0, R1(yaw), 0));
        return o;
    }

    static JsonObject Collider(double[] size, double[] center) =>
        new() { ["type"] = nameof(BoxCollider), ["size"] = Vec(size), ["center"] = Vec(center), ["friction"] = 0.6 };

    /// <summary>A flat surface (the lot, a yard) <paramref name="width"/> across and <paramref name="length"/> along its yaw.</summary>
    public static JsonObject Surface(string name, double x, double z, double yaw, double width, double length, string material, double y = 0.008) =>
        Placed(name, x, y, z, yaw, Static("Plane", [R(width), 1, R(length)], material, castShadows: false));

    /// <summary>A painted strip on the ground, <paramref name="width"/> across and <paramref name="length"/> along its yaw.</summary>
    public static JsonObject Line(string name, double x, double z, double yaw, double width, double length, string material = Paint) =>
        Placed(name, x, 0.018, z, yaw, Static("Box", [R(width), 0.01, R(length)], material, castShadows: false));

    /// <summary>A painted arrow pointing along its yaw.</summary>
    public static JsonObject Arrow(string name, double x, double z, double yaw) =>
        Placed(name, x, 0.02, z, yaw, Static("Arrow", [1.2, 0.01, 3.2], Paint, castShadows: false));

    /// <summary>A kerb stone run along its yaw: low enough to cross, so no collider.</summary>
    public static JsonObject Kerb(string name, double x, double z, double yaw, double length) =>
        Placed(name, x, 0.08, z, yaw, Static("Kerb", [0.35, 0.16, R(length)], KerbStone));

    /// <summary>A raised pavement slab, <paramref name="width"/> across.</summary>
    public static JsonObject Pavement(string name, double x, double z, double yaw, double width, double length) =>
        Placed(name, x, 0.06, z, yaw, Static("Box", [R(width), 0.12, R(length)], KerbStone, castShadows: false));

    /// <summary>A solid wall along its yaw, with its collider.</summary>
    public static JsonObject Wall(string name, double x, double z, double yaw, double length, double height = 2.4) =>
        Placed(name, x, 0, z, yaw, Static("Wall", [0.3, height, R(length)], WallLook, [0, height / 2, 0]), Collider([0.3, height, R(length)], [0, height / 2, 0]));

    /// <summary>A fence of rails on posts along its yaw, with its collider.</summary>
    public static JsonObject Fence(string name, double x, double z, double yaw, double length) =>
        // The barrier shape runs along X: turned a quarter so it runs along the yaw.
        Placed(name, x, 0, z, yaw + 90, Static("Barrier", [R(length), 1.2, 0.3], FenceLook, [0, 0.6, 0]), Collider([R(length), 1.2, 0.3], [0, 0.6, 0]));

    /// <summary>A building <paramref name="width"/> across, <paramref name="depth"/> along its yaw and <paramref name="height"/> tall, with its collider.</summary>
    public static JsonObject Building(string name, double x, double z, double yaw, double width, double depth, double height, bool grey) =>
        Placed(name, x, 0, z, yaw, Static("Building", [R(width), R(height), R(depth)], grey ? FacadeGrey : Facade, [0, R(height / 2), 0]),
            Collider([R(width), R(height), R(depth)], [0, R(height / 2), 0]));

    /// <summary>A tree whose trunk is <paramref name="trunk"/> metres tall.</summary>
    public static JsonObject Tree(string name, double x, double z, double trunk, int style)
    {
        trunk = R(trunk);
        var o = Entry(name, [R(x), 0, R(z)]);
        o["children"] = Array(
            Entry("Trunk", null, Static("TreeTrunk", [0.5, trunk, 0.5], "material:look-bark", [0, R(trunk / 2), 0])),
            Entry("Crown", null, new JsonObject
            {
                ["type"] = "MeshRenderer",
                ["mesh"] = new JsonObject
                {
                    ["shape"] = "TreeCrown", ["size"] = Vec(R(trunk * 1.2), R(trunk * 1.3), R(trunk * 1.2)), ["center"] = Vec(0, R(trunk * 1.28), 0),
                    ["style"] = style % 4, ["isStatic"] = true,
                },
                ["sharedMaterial"] = "material:look-leaves",
            }));
        return o;
    }

    /// <summary>A lamp post whose arm reaches along its yaw; at night lit, with a light shining straight down.</summary>
    public static JsonObject Lamp(string name, double x, double z, double yaw, bool night)
    {
        var o = Copy(name, night ? "scenery/place-lamp-night" : "scenery/place-lamp", [R(x), 0, R(z)]);
        if (R1(yaw) != 0) o["rotation"] = Vec(0, R1(yaw), 0);
        return o;
    }

    /// <summary>A parked model (a car, a trailer): scenery only, no collider.</summary>
    public static JsonObject Model(string name, string template, double x, double z, double yaw)
    {
        var o = Copy(name, template, [R(x), 0, R(z)]);
        if (R1(yaw) != 0) o["rotation"] = Vec(0, R1(yaw), 0);
        return o;
    }

    /// <summary>A bus shelter: roof on two posts and a back pane, open to the kerb (its yaw faces the bays).</summary>
    public static JsonObject Shelter(string name, double x, double z, double yaw)
    {
        var o = Placed(name, x, 0, z, yaw);
        o["children"] = Array(
            Entry("Roof", [0, 2.5, 0], Static("Box", [4, 0.12, 1.6], "material:look-lamp-post")),
            Entry("Back", [0, 1.25, -0.7], Static("Box", [4, 2.4, 0.06], "material:look-glass")),
            Entry("PostL", [-1.9, 1.25, -0.7], Static("Box", [0.1, 2.5, 0.1], "material:look-lamp-post")),
            Entry("PostR", [1.9, 1.25, -0.7], Static("Box", [0.1, 2.5, 0.1], "material:look-lamp-post")));
        return o;
    }

    /// <summary>A stack of crates in a yard, with its collider.</summary>
    public static JsonObject Crates(string name, double x, double z, double yaw, double size) =>
        Placed(name, x, 0, z, yaw, Static("Box", [R(size), R(size * 0.8), R(size)], "material:look-bark", [0, R(size * 0.4), 0]),
            Collider([R(size), R(size * 0.8), R(size)], [0, R(size * 0.4), 0]));

    /// <summary>Centimetres are as fine as scenery needs.</summary>
    public static double R(double v) => Math.Round(v, 2);

    static double R1(double v) => Math.Round(v, 1);
}
