/*
 * Prepares a temporary content folder in which the level layouts offer vehicles at the limits of
 * their class's size band. The constructor copies the repository's content, writes two templates
 * per band as overrides on the class's own vehicle, and appends them to the `CarLoader` list of
 * each layout. Tests then point the engine at `ContentRoot` and pick a vehicle by its place in
 * that list, which `Indexes` gives. The order in `Extremes`, the order of appending and `Indexes`
 * therefore have to agree.
 */
using System.Text.Json.Nodes;
using ParkingGame.ContentTool.Levels;
using ParkingGame.Testing;

namespace ParkingGame.Tests.Career;

/// <summary>
/// A copy of the content with two more vehicles per class, the shortest and narrowest and the
/// longest and widest of the class's size band (the class's own vehicle with its body, end
/// colliders and axles moved), listed after the class's vehicles in every layout's loader.
/// </summary>
public sealed class BandVehicles : IDisposable
{
    readonly TempFolder folder = new();

    public BandVehicles()
    {
        // The copy comes first, so that the writes below land in the temporary folder and leave
        // the repository's files alone.
        TestEngines.CopyRepositoryContent(folder.Path);
        foreach (var band in CareerLevels.Bands)
        {
            var extremes = Extremes(band);
            foreach (var (name, text) in extremes) folder.Write($"templates/vehicles/band/{name}.json", text);
            // The class's own vehicles keep their places and the extremes follow: with three own
            // vehicles, the smaller is index 3 and the larger index 4.
            var listed = band.Vehicles.Concat(extremes.Select(e => "vehicles/band/" + e.Name)).Select(v => "template:" + v).ToArray();
            foreach (var file in Directory.EnumerateFiles(Path.Combine(folder.Path, "templates", "levels", band.FileName), "*.json"))
            {
                var layout = JsonNode.Parse(File.ReadAllText(file))!;
                var loader = StartLoader(layout, file);
                // `Indexes` counts from the band's list, so a layout listing anything else would
                // make the tests drive the wrong vehicle; a mismatch stops the fixture here.
                Assert.Equal(band.Vehicles.Select(v => "template:" + v), loader["Car"]!.AsArray().Select(n => n!.GetValue<string>()));
                loader["Car"] = new JsonArray([.. listed.Select(v => (JsonNode?)JsonValue.Create(v))]);
                File.WriteAllText(file, layout.ToJsonString());
            }
        }
    }

    /// <summary>The <c>CarLoader</c> component of a layout's "Start" object.</summary>
    static JsonObject StartLoader(JsonNode layout, string file)
    {
        // Only direct children of the layout's root object are searched, and a second "Start"
        // throws just as a missing one does.
        var start = layout["object"]?["children"]?.AsArray().SingleOrDefault(c => (string?)c?["name"] == "Start")
            ?? throw new InvalidOperationException($"{file} has no Start object");
        return start["components"]?.AsArray().OfType<JsonObject>().SingleOrDefault(c => (string?)c["type"] == "CarLoader")
            ?? throw new InvalidOperationException($"{file}: Start has no CarLoader");
    }

    public string ContentRoot => folder.Path;

    /// <summary>The garage indexes of the two band vehicles of a class.</summary>
    public static IEnumerable<int> Indexes(VehicleBand band) => [band.Vehicles.Length, band.Vehicles.Length + 1];

    /// <summary>
    /// The smaller vehicle stands first in each pair. Any class other than Car and Bus gets the
    /// truck pair.
    /// </summary>
    static (string Name, string Text)[] Extremes(VehicleBand band) => band.Class switch
    {
        "Car" => [("car-small", Car(1.75, 4.0, 0.75, 1.22)), ("car-large", Car(1.9, 4.4, 0.82, 1.38))],
        "Bus" => [("bus-small", Bus(10.6, 3.0, -2.7)), ("bus-large", Bus(11.6, 3.4, -3.0))],
        _ => [("truck-short", Truck(9.6, 0.2, -2.9, -4.2)), ("truck-long", Truck(10.4, -0.2, -3.5, -4.8))],
    };

    /// <summary>
    /// Returns override entries joined by commas with none at the end, so it has to stand last in
    /// its object. Wheel, model and skid share x and z and differ in height; wheels under
    /// "Trailer/" get no skid entry.
    /// </summary>
    static string Wheels(string prefix, (string Name, double X, double Z)[] wheels, double y, double modelY) => string.Join(",\n", wheels.Select(w =>
        $"\"#/{prefix}Wheels/{w.Name}\": {{ \"position\": [{w.X}, {y}, {w.Z}] }}, \"#/{prefix}WheelModels/{w.Name}\": {{ \"position\": [{w.X}, {modelY}, {w.Z}] }}" +
        (prefix.Length == 0 || prefix == "Tractor/" ? $", \"#/{prefix}Skids/{w.Name}\": {{ \"position\": [{w.X}, 0.02, {w.Z}] }}" : "")));

    /// <summary>
    /// `track` and `axle` are half distances, mirrored about the centre. The end colliders sit 0.1
    /// inside the body: a length of 4.0 puts them at ±1.9.
    /// </summary>
    static string Car(double width, double length, double track, double axle) => $$"""
        { "object": { "name": "Band Car", "template": "vehicles/car", "overrides": {
          "#/": { "BoxCollider": { "size": [{{width}}, 0.9, {{length}}] } },
          "#/Body": { "MeshRenderer": { "mesh": { "size": [{{width}}, 0.62, {{length}}] } } },
          "#/Front": { "position": [0, 0.8, {{length / 2 - 0.1}}] }, "#/Back": { "position": [0, 0.8, {{-(length / 2 - 0.1)}}] },
          {{Wheels("", [("FL", -track, axle), ("FR", track, axle), ("RL", -track, -axle), ("RR", track, -axle)], 0.44, 0.34)}}
        } } }
        """;

    /// <summary>
    /// The width stays 2.5 for both buses. The axles are passed separately because they are not
    /// symmetric, as with 3.0 and −2.7.
    /// </summary>
    static string Bus(double length, double front, double rear) => $$"""
        { "object": { "name": "Band Bus", "template": "vehicles/bus", "overrides": {
          "#/": { "BoxCollider": { "size": [2.5, 2.9, {{length}}] } },
          "#/Body": { "MeshRenderer": { "mesh": { "size": [2.5, 2.9, {{length}}] } } },
          "#/Front": { "position": [0, 1.9, {{length / 2 - 0.1}}] }, "#/Back": { "position": [0, 1.9, {{-(length / 2 - 0.1)}}] },
          {{Wheels("", [("FL", -1.05, front), ("FR", 1.05, front), ("RL", -1.05, rear), ("RR", 1.05, rear)], 0.6, 0.5)}}
        } } }
        """;

    /// <summary>
    /// Only the trailer changes. `centre` shifts with the length so that the box's front stays at
    /// 5.0: 0.2 + 4.8 for the short one, −0.2 + 5.2 for the long one. The back collider lands 0.1
    /// inside the rear face, at −4.5 and −5.3.
    /// </summary>
    static string Truck(double box, double centre, double axle1, double axle2) => $$"""
        { "object": { "name": "Band Rig", "template": "vehicles/truck", "overrides": {
          "#/Trailer": { "BoxCollider": { "size": [2.5, 2.6, {{box}}], "center": [0, 2.45, {{centre}}] } },
          "#/Trailer/Box": { "position": [0, 2.45, {{centre}}], "MeshRenderer": { "mesh": { "size": [2.5, 2.6, {{box}}] } } },
          "#/Trailer/Chassis": { "BoxCollider": { "size": [2.2, 0.8, {{box - 0.4}}] } },
          "#/Trailer/Back": { "position": [0, 2.45, {{centre - box / 2 + 0.1}}] },
          {{Wheels("Trailer/", [("L1", -1.0, axle1), ("R1", 1.0, axle1), ("L2", -1.0, axle2), ("R2", 1.0, axle2)], 0.6, 0.5)}}
        } } }
        """;

    /// <summary>
    /// As a class fixture this is disposed by xUnit after the last test of its class, so
    /// `ContentRoot` must not be used beyond that.
    /// </summary>
    public void Dispose() => folder.Dispose();
}
