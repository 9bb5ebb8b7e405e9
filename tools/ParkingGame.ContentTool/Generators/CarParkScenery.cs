using System.Text.Json.Nodes;
using static ParkingGame.ContentTool.Writing.Json;

namespace ParkingGame.ContentTool.Generators;

/// <summary>
/// Pieces of a car park as scenery: bay lines, parked car models, lamp posts, trees and marker
/// cones, by day or by night. Models are copies of the scenery templates with their paint,
/// size or lights overridden.
/// </summary>
public static class CarParkScenery
{
    static readonly double[] KerbStone = [0.7, 0.7, 0.68, 1];

    /// <summary>Car paints, in the order the car parks use them.</summary>
    public static readonly double[][] Paints =
    [
        [0.75, 0.1, 0.1, 1], [0.1, 0.3, 0.7, 1], [0.9, 0.9, 0.92, 1], [0.15, 0.15, 0.17, 1],
        [0.95, 0.75, 0.1, 1], [0.2, 0.55, 0.3, 1], [0.55, 0.55, 0.6, 1], [0.5, 0.1, 0.45, 1],
    ];

    public static JsonObject Flat(string name, double[] position, double[] size, double[] colour) =>
        Entry(name, position, Renderer("Plane", size, Colour(colour), castShadows: false));

    public static JsonObject Kerb(string name, double[] position, double[] size) =>
        Entry(name, position, Renderer("Box", size, Colour(KerbStone)));

    /// <summary>A row of bay separators (<paramref name="count"/> lines, <paramref name="pitch"/> apart) and the line closing the bays.</summary>
    public static IEnumerable<JsonObject> BayLines(string prefix, int count, double firstX, double pitch, double z, double endZ)
    {
        for (int i = 0; i < count; i++) yield return Copy($"{prefix}{i}", "scenery/bay-line", [Round(firstX + i * pitch), 0.02, z]);
        var end = Copy($"{prefix}End", "scenery/bay-line", [0, 0.02, endZ]);
        end["overrides"] = Override(new JsonObject(), "#/", "MeshRenderer",
            new JsonObject { ["mesh"] = new JsonObject { ["size"] = Vec(Round((count - 1) * pitch + 0.12), 0.02, 0.12) } });
        yield return end;
    }

    /// <summary>A parked car model, a little off the bay's centre and angle as people park; at night with its headlight on.</summary>
    public static JsonObject Car(string name, double x, double z, double yaw, double[] paint, bool night)
    {
        var car = Copy(name, night ? "scenery/car-model-night" : "scenery/car-model", [Round(x), 0, Round(z)], [0, Math.Round(yaw, 1), 0]);
        if (!paint.SequenceEqual(Paints[0]))
            car["overrides"] = Override(new JsonObject(), "#/Body", "MeshRenderer",
                new JsonObject { ["sharedMaterial"] = new JsonObject { ["shader"] = "Paint", ["color"] = Vec(paint), ["floats"] = new JsonObject { ["_Glossiness"] = 0.6 } } });
        return car;
    }

    /// <summary>A car parked in bay <paramref name="bayX"/> of a row facing <paramref name="facing"/> degrees, with a random skew.</summary>
    public static JsonObject ParkedCar(string name, double bayX, double rowZ, double facing, double[] paint, bool night, SeededRandom random) =>
        Car(name, bayX, rowZ + random.Between(-0.2, 0.2), facing + random.Between(-3, 3), paint, night);

    public static JsonObject Lamp(string name, double[] position, bool night) => Copy(name, night ? "scenery/lamp-post-night" : "scenery/lamp-post", position);

    /// <summary>A tree whose trunk is <paramref name="trunk"/> metres tall (the template's is 3.2).</summary>
    public static JsonObject Tree(string name, double x, double z, double trunk)
    {
        var tree = Copy(name, "scenery/tree", [Round(x), 0, Round(z)]);
        trunk = Round(trunk);
        if (trunk == 3.2) return tree;
        var overrides = Override(new JsonObject(), "#/Trunk", "MeshRenderer",
            new JsonObject { ["mesh"] = new JsonObject { ["size"] = Vec(0.4, trunk, 0.4), ["center"] = Vec(0, trunk / 2, 0) } });
        overrides["#/Crown"] = new JsonObject { ["position"] = Vec(0, trunk + 1.2, 0) };
        tree["overrides"] = overrides;
        return tree;
    }

    public static JsonObject Cone(string name, double[] position) => Copy(name, "scenery/marker-cone", position);

    /// <summary>Centimetres are as fine as scenery needs.</summary>
    public static double Round(double v) => Math.Round(v, 2);
}
