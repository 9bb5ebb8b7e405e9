using System.Text.Json.Nodes;
using ParkingGame.ContentTool.Classes;
using static ParkingGame.ContentTool.Writing.Json;

namespace ParkingGame.ContentTool.Levels;

/// <summary>
/// The level scenes, "Level Car", "Level Car Night" and so on: the shell, a <c>LevelLoader</c>
/// listing the class's layouts in level order, and the layouts, inactive, each with its manager
/// pointed at the HUD. Day and night list the same layouts.
/// </summary>
public static class LevelScenes
{
    public static string SceneName(VehicleBand band, bool night) => $"Level {band.Class}" + (night ? " Night" : "");

    public static string PathOf(VehicleBand band, bool night) => $"scenes/{SceneName(band, night)}.json";

    public static JsonObject Scene(VehicleClass cls, IReadOnlyList<CareerLevel> levels, bool night)
    {
        var band = cls.SizeBand;
        var objects = new JsonArray();
        foreach (var o in LevelSceneShell.Objects(cls, night)) objects.Add(o);
        objects.Add(new JsonObject
        {
            ["name"] = "Level Loader",
            ["components"] = Array(new JsonObject
            {
                ["type"] = nameof(LevelLoader), [nameof(LevelLoader.vehicleType)] = cls.TypeValue(),
                [nameof(LevelLoader.Levels)] = Array(levels.Select(l => (JsonNode?)$"#/Levels/Level{l.Index:00}")),
                [nameof(LevelLoader.classComplete)] = "#/ClassComplete",
            }),
        });
        var hud = new JsonObject();
        foreach (var (field, path) in LevelSceneShell.HudReferences) hud[field] = path;
        objects.Add(new JsonObject
        {
            ["name"] = "Levels",
            ["children"] = Array(levels.Select(l => (JsonNode?)new JsonObject
            {
                ["name"] = $"Level{l.Index:00}", ["template"] = LevelLayouts.TemplateName(band, l.Index), ["active"] = false,
                ["overrides"] = new JsonObject { ["#/Manager"] = new JsonObject { [nameof(ParkingManager)] = hud.DeepClone() } },
                // The place round the level, built when the level is switched on.
                ["children"] = Array(LevelPlaces.Loader(band, l.Index, night)),
            })),
        });
        return new JsonObject { ["settings"] = LevelSceneShell.Settings(night), ["objects"] = objects };
    }
}
