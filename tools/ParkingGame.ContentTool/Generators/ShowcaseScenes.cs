/*
 * Builds the whole showcase scene as a JSON tree of settings and objects, which GeneratedContent
 * asks for once by day and once by night and then writes out as text. Scene adds the pieces in a
 * fixed order, taking most of them from the CarParkScenery helpers and spelling out the one-off
 * ones itself. The night flag changes the sun, the car and lamp templates and the settings, but no
 * position. One seeded random sequence runs through the cars and then the trees, so the order of
 * those calls is part of the layout.
 */
using System.Text.Json.Nodes;
using static ParkingGame.ContentTool.Generators.CarParkScenery;
using static ParkingGame.ContentTool.Writing.Json;
using ParkingGame.Engine.Rendering;

namespace ParkingGame.ContentTool.Generators;

/// <summary>
/// The showcase scenes: a car park of about a hundred objects by the sea, by day and by night
/// (the same layout, other light), for looking at the renderer and measuring it.
/// </summary>
public static class ShowcaseScenes
{
    const int Bays = 10;
    /// <summary>
    /// Ten bays of 2.8 starting at -14 end at 14, so each row is centred on x = 0. BayLines places
    /// its closing line at x = 0, so changing one of these values alone would shift that line off
    /// its row.
    /// </summary>
    const double BayPitch = 2.8, FirstLineX = -14, RowZ = 7;

    public static JsonObject Scene(bool night)
    {
        // Both variants start from the same seed and draw equally often, which keeps their layouts
        // identical. An extra draw moves everything drawn after it.
        var random = new SeededRandom(20261223);
        var objects = new JsonArray();
        void Add(JsonObject o) => objects.Add(o);

        Add(new JsonObject
        {
            ["name"] = "Main Camera", ["tag"] = "MainCamera", ["position"] = Vec(0, 9, -21), ["rotation"] = Vec(24, 0, 0),
            ["components"] = Array(new JsonObject { ["type"] = nameof(Camera), ["fieldOfView"] = 55 }),
        });
        Add(new JsonObject
        {
            ["name"] = "Sun", ["rotation"] = Vec(50, -30, 0),
            ["components"] = Array(new JsonObject
            {
                ["type"] = nameof(Light), ["lightType"] = "Directional", ["intensity"] = night ? 0.15 : 1.1, ["shadows"] = true,
                ["color"] = night ? Vec(0.6, 0.7, 1, 1) : Vec(1, 0.97, 0.9, 1),
            }),
        });
        Add(Flat("Ground", [0, 0, 0], [160, 1, 160], [0.36, 0.42, 0.3, 1]));
        // Raised by 0.01 so that it does not coincide with the ground plane; the bay lines at 0.02
        // and the spot at 0.025 continue the stacking.
        Add(Flat("Lot", [0, 0.01, 0], [34, 1, 22], [0.27, 0.28, 0.3, 1]));
        Add(Entry("Barrier", [-19.5, 0.5, -3],
            Renderer("Box", [0.5, 1, 6], new JsonObject { ["color"] = Vec(1, 1, 1, 1), ["mainTexture"] = "texture:checker", ["textureScale"] = Vec(6, 1) })));
        Add(Entry("Sea", [0, -0.3, 95], Renderer("Plane", [260, 1, 60], new JsonObject { ["color"] = Vec(0.15, 0.35, 0.55, 1), ["shader"] = "Sea" }, castShadows: false)));
        Add(Kerb("Kerb0", [0, 0.1, 11.2], [34.4, 0.2, 0.4]));
        Add(Kerb("Kerb1", [0, 0.1, -11.2], [34.4, 0.2, 0.4]));
        Add(Kerb("Kerb2", [17.2, 0.1, 0], [0.4, 0.2, 22]));
        Add(Kerb("Kerb3", [-17.2, 0.1, 0], [0.4, 0.2, 22]));
        foreach (var line in BayLines("LineN", Bays + 1, FirstLineX, BayPitch, RowZ, RowZ - 2.5)) Add(line);
        foreach (var line in BayLines("LineS", Bays + 1, FirstLineX, BayPitch, -RowZ, -RowZ + 2.5)) Add(line);

        // The free bay, marked, with a shaft of light over it.
        double spotX = Bay(5);
        Add(Entry("Spot", [spotX, 0.025, -RowZ],
            Renderer("Box", [2.5, 0.01, 4.8], new JsonObject { ["color"] = Vec(0.95, 0.8, 0.1, 0.35), ["transparent"] = true }, castShadows: false)));

        // The name is evaluated before car++ in the same call, so name and paint share an index:
        // the ninth car is Car8 and wraps round to Paints[0].
        int car = 0;
        foreach (var bay in new[] { 0, 1, 3, 4, 5 })
            Add(ParkedCar($"Car{car}", Bay(bay), RowZ, 180, Paints[car++ % Paints.Length], night, random));
        foreach (var bay in new[] { 0, 1, 2, 3 })
            Add(ParkedCar($"Car{car}", Bay(bay), -RowZ, 0, Paints[car++ % Paints.Length], night, random));

        for (int i = 0; i < 8; i++) Add(Cone($"Cone{i}", [Round(-10 + 2.9 * i), 0, i % 2 == 0 ? -0.8 : 0.8]));
        foreach (var (x, zi) in new[] { (0, 0), (0, 1), (1, 0), (1, 1) })
            Add(Lamp($"Lamp{x}{zi}", [x == 0 ? -15 : 15, 0, zi == 0 ? -10.5 : 10.5], night));
        for (int i = 0; i < 7; i++)
            Add(Tree($"Tree{i}", -24 + 8 * i + random.Between(-1.5, 1.5), random.Between(15, 19), random.Between(2.8, 4.0)));

        Add(Entry("Shaft", [spotX, 2.5, -RowZ], Renderer("Quad", [2.6, 5, 1], new JsonObject
        {
            ["color"] = Vec(1, 0.95, 0.6, 0.25), ["shader"] = "Particles/Additive", ["transparent"] = true,
            ["colors"] = new JsonObject { ["_TintColor"] = Vec(0.5, 0.5, 0.5, 0.4) },
        }, castShadows: false)));

        var settings = night
            ? new JsonObject { ["skyColor"] = Vec(0.03, 0.04, 0.1, 1), ["ambientColor"] = Vec(0.08, 0.09, 0.14, 1), ["fogColor"] = Vec(0.05, 0.06, 0.12, 1), ["fogDensity"] = 0.012, ["night"] = true }
            : new JsonObject { ["skyColor"] = Vec(0.42, 0.62, 0.9, 1), ["ambientColor"] = Vec(0.38, 0.4, 0.45, 1), ["fogColor"] = Vec(0.75, 0.82, 0.9, 1), ["fogDensity"] = 0.006 };
        return new JsonObject { ["settings"] = settings, ["objects"] = objects };
    }

    /// <summary>The centre of bay <paramref name="i"/> between two lines.</summary>
    static double Bay(int i) => Round(FirstLineX + (i + 0.5) * BayPitch);
}
