/*
 * Builds the JSON of a level scene for one entry of Classes. Scene lists the fixed shell, adds
 * lamps if it is night, then the layouts and the canvas, and returns them with the sky and fog
 * settings; Complete makes the panel for a finished class. The objects refer to one another by
 * name, through paths such as "#/Canvas/Complete", so renaming one means changing the paths that
 * lead to it. Nothing is kept between calls: the static tables are only read.
 */
using System.Text.Json.Nodes;
using static ParkingGame.ContentTool.Writing.Json;

namespace ParkingGame.ContentTool.Generators;

/// <summary>
/// The level scenes of the three classes, by day and by night. Each is a shell (camera, light,
/// ground, the vehicle loader and level loader, the HUD) around the class's layouts, which are
/// templates of their own (level/layouts/car-0 …), all inactive until the loader picks one.
/// </summary>
public static class LevelScenes
{
    /// <summary>
    /// Vehicles and Layouts are counts, and Scene numbers templates from 0: the car class gives
    /// vehicles/cars/car-0 to car-4 and level/layouts/car-0 to car-2. Name is more than a label: it
    /// goes into vehicleType and the garage's scene name, and the lamp spacing compares it with
    /// "Car".
    /// </summary>
    public sealed record VehicleClass(string Name, int Vehicles, string Folder, string TemplatePrefix, int Layouts, double[] Camera, double CameraPitch);

    /// <summary>
    /// Raising a count here makes Scene refer to one more template, which must exist under that
    /// number. The cameras stand higher and further behind the start at the origin from class to
    /// class: 9 up and 10 back for cars, 17 up and 22 back for trucks.
    /// </summary>
    public static readonly VehicleClass[] Classes =
    [
        new("Car", 5, "cars", "car", 3, [0, 9, -10], 32),
        new("Bus", 3, "buses", "bus", 3, [0, 15, -16], 34),
        new("Truck", 3, "trucks", "truck", 3, [0, 17, -22], 32),
    ];

    /// <summary>The scene the class's garage loads: "Level Car", "Level Car Night" …</summary>
    public static string SceneName(VehicleClass c, bool night) => night ? $"Level {c.Name} Night" : $"Level {c.Name}";

    /// <summary>The HUD objects each layout's parking manager shows, by its field names.</summary>
    static readonly (string Field, string Path)[] HudFields =
    [
        ("FinishMenu", "#/Canvas/FinishMenu"), ("TimerCountMen", "#/Canvas/TimerCountMen"), ("Controller", "#/Canvas/Controller"),
        ("FailedMenu", "#/Canvas/FailedMenu"), ("CountDownText", "#/Canvas/TimerCountMen/CountDownText"),
        ("CollistionCountText", "#/Canvas/CollistionCountText"), ("FinishScoreText", "#/Canvas/FinishMenu/FinishScoreText"),
        ("star1", "#/Canvas/FinishMenu/Star1"), ("star2", "#/Canvas/FinishMenu/Star2"), ("star3", "#/Canvas/FinishMenu/Star3"),
        ("TimeDownMenu", "#/Canvas/TimeDownMenu"), ("bestTime", "#/Canvas/FinishMenu/BestTime"),
        ("currentTime", "#/Canvas/FinishMenu/CurrentTime"), ("_text", "#/Canvas/TimeDownMenu/Clock"),
    ];

    public static JsonObject Scene(VehicleClass c, bool night)
    {
        // The ground box is 1 high and centred at y = -0.5, so its top is at y = 0, the height of
        // Start. It reaches z = 20 + 120 = 140, while the sea begins at 170 - 50 = 120 and lies at
        // y = -0.3, so it runs on under the ground's edge and leaves no gap.
        var objects = new JsonArray
        {
            new JsonObject
            {
                ["name"] = "Main Camera", ["tag"] = "MainCamera", ["position"] = Vec(c.Camera), ["rotation"] = Vec(c.CameraPitch, 0, 0),
                ["components"] = Array(new JsonObject { ["type"] = "Camera", ["fieldOfView"] = 55 }),
            },
            new JsonObject
            {
                ["name"] = "Sun", ["rotation"] = Vec(50, -30, 0),
                ["components"] = Array(new JsonObject
                {
                    ["type"] = "Light", ["lightType"] = "Directional", ["intensity"] = night ? 0.15 : 1.1, ["shadows"] = true,
                    ["color"] = night ? Vec(0.6, 0.7, 1, 1) : Vec(1, 0.97, 0.9, 1),
                }),
            },
            new JsonObject
            {
                ["name"] = "Ground", ["tag"] = "Road", ["position"] = Vec(0, -0.5, 20),
                ["components"] = Array(
                    new JsonObject { ["type"] = "BoxCollider", ["size"] = Vec(240, 1, 240), ["friction"] = 1 },
                    new JsonObject
                    {
                        ["type"] = "MeshRenderer", ["mesh"] = new JsonObject { ["shape"] = "Box", ["size"] = Vec(240, 1, 240) },
                        ["sharedMaterial"] = "material:asphalt",
                    }),
            },
            Entry("Sea", [0, -0.3, 170], Renderer("Plane", [400, 1, 100], new JsonObject { ["color"] = Vec(0.15, 0.35, 0.55, 1), ["shader"] = "Sea" }, castShadows: false)),
            Entry("Ambience", null, new JsonObject
            {
                ["type"] = "AudioSource", ["clip"] = "clip:ambience", ["loop"] = true, ["playOnCreate"] = true, ["spatialBlend"] = 0, ["volume"] = 0.6,
            }),
            Entry("Start", [0, 0, 0], new JsonObject
            {
                ["type"] = "CarLoader",
                ["Car"] = Array(Enumerable.Range(0, c.Vehicles).Select(i => (JsonNode?)$"template:vehicles/{c.Folder}/{c.TemplatePrefix}-{i}")),
                ["vehicleType"] = c.Name,
            }),
            Entry("Level", null,
                new JsonObject
                {
                    ["type"] = "LevelLoader", ["vehicleType"] = c.Name,
                    ["Levels"] = Array(Enumerable.Range(0, c.Layouts).Select(i => (JsonNode?)$"#/Layouts/L{i}")),
                    ["classComplete"] = "#/Canvas/Complete",
                },
                new JsonObject { ["type"] = "SettingsLoader", ["AmbiantSound"] = "#/Ambience", ["Sea"] = "#/Sea" }),
            Entry("Menu", null, new JsonObject { ["type"] = "MainMenu", ["Loading"] = "#/Canvas/Loading" }),
        };
        if (night)
        {
            // Lamps along the drive, further apart for the big vehicles' larger layouts.
            double spread = c.Name == "Car" ? 1 : 1.6;
            int lamp = 0;
            // The outer loop takes z, so Lamp0 and Lamp1 are the near pair. A spread of 1 puts
            // them at x = -10 and 10, z = 8; a spread of 1.6 at x = -16 and 16, z = 12.8.
            foreach (var z in new[] { 8.0, 30.0 })
                foreach (var x in new[] { -10.0, 10.0 })
                    objects.Add(Copy($"Lamp{lamp++}", "scenery/lamp-post-night", [x * spread, 0, z * spread]));
        }
        var layouts = new JsonArray();
        for (int i = 0; i < c.Layouts; i++)
        {
            // A JsonNode can have only one parent, so each layout gets its own object of HUD
            // references.
            var hud = new JsonObject();
            foreach (var (field, path) in HudFields) hud[field] = path;
            // The name must match the LevelLoader's "#/Layouts/L{i}" entries. The override's key,
            // "#/Spot/Manager", is a path inside the layout template, but the values under it,
            // such as "#/Canvas/FinishMenu", lead to objects of this scene.
            var layout = new JsonObject
            {
                ["name"] = $"L{i}", ["template"] = $"level/layouts/{c.TemplatePrefix}-{i}", ["active"] = false,
                ["overrides"] = Override(new JsonObject(), "#/Spot/Manager", "ParkingManager", hud),
            };
            layouts.Add(layout);
        }
        objects.Add(new JsonObject { ["name"] = "Layouts", ["children"] = layouts });
        // Complete and Loading are added to the HUD template as children, which is where the
        // LevelLoader and the MainMenu look for them; the paths in HudFields need objects that
        // ui/level-hud itself supplies.
        objects.Add(new JsonObject { ["name"] = "Canvas", ["template"] = "ui/level-hud", ["children"] = Array(Complete(c), Use("Loading", "ui/loading")) });

        // The "night" key is written only by night; by day it is absent, not false.
        var settings = night
            ? new JsonObject { ["skyColor"] = Vec(0.03, 0.04, 0.1, 1), ["ambientColor"] = Vec(0.08, 0.09, 0.14, 1), ["fogColor"] = Vec(0.05, 0.06, 0.12, 1), ["fogDensity"] = 0.01, ["night"] = true }
            : new JsonObject { ["skyColor"] = Vec(0.42, 0.62, 0.9, 1), ["ambientColor"] = Vec(0.38, 0.4, 0.45, 1), ["fogColor"] = Vec(0.75, 0.82, 0.9, 1), ["fogDensity"] = 0.004 };
        return new JsonObject { ["settings"] = settings, ["objects"] = objects };
    }

    static JsonObject Use(string name, string template) => new() { ["name"] = name, ["template"] = template };

    /// <summary>Shown when the chosen level is past the class's list: every level is done; Esc or the button goes back.</summary>
    static JsonObject Complete(VehicleClass c)
    {
        // "#/" and "#/Caption" as keys mean the button's own root and caption, while the target
        // "#/Menu" is the scene's Menu object.
        var back = Use("Back", "ui/button");
        back["overrides"] = new JsonObject
        {
            ["#/"] = new JsonObject
            {
                ["Button"] = new JsonObject
                {
                    ["rect"] = new JsonObject { ["anchor"] = "bottom", ["size"] = Vec(380, 64), ["offset"] = Vec(0, -60) },
                    ["onClick"] = Array(new JsonObject { ["target"] = "#/Menu", ["component"] = "MainMenu", ["call"] = "LoadLevel", ["arg"] = $"Garage {c.Name}" }),
                },
            },
            ["#/Caption"] = new JsonObject { ["TextLabel"] = new JsonObject { ["text"] = "Back to the garage (Esc)" } },
        };
        var text = Use("Text", "ui/label");
        text["overrides"] = Override(new JsonObject(), "#/", "TextLabel", new JsonObject
        {
            ["text"] = $"Every {c.Name.ToLowerInvariant()} level is done. More are on the way!", ["fontSize"] = 34,
            ["rect"] = new JsonObject { ["anchor"] = "top", ["size"] = Vec(600, 120), ["offset"] = Vec(0, 110) },
        });
        // The panel starts inactive and is reached through the LevelLoader's classComplete. Its
        // button paths are written from the scene's root, so they break if Complete moves out of
        // Canvas or Back is renamed.
        return new JsonObject
        {
            ["name"] = "Complete", ["active"] = false,
            ["components"] = Array(new JsonObject
            {
                ["type"] = "Panel", ["rect"] = new JsonObject { ["anchor"] = "center", ["size"] = Vec(680, 320) }, ["color"] = Vec(0.08, 0.1, 0.12, 0.94),
                ["defaultButton"] = "#/Canvas/Complete/Back", ["backButton"] = "#/Canvas/Complete/Back",
            }),
            ["children"] = Array(text, back),
        };
    }
}
