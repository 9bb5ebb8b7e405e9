/*
 * Builds the JSON for one class's garage scene: a single object copied from the garage template,
 * changed by overrides, with the class's level list as its child. Scene fills the overrides from
 * the class's own fields first, then adds those of the garage design, so a clash between the two
 * can be caught. Override keys start inside the copied template ("#/Canvas/VehiclePanel"), while
 * references held as values start at the scene and name the garage too
 * ("#/Garage/Canvas/VehiclePanel").
 */
using System.Text.Json.Nodes;
using ParkingGame.ContentTool.Classes;
using static ParkingGame.ContentTool.Writing.Json;

namespace ParkingGame.ContentTool.Levels;

/// <summary>
/// A class's garage scene, "Garage Car" and so on: the garage template with the class's
/// vehicles and prices on its vehicle panel, its level scenes, its camera stops, its level list
/// (whose Back button leads to the menu) and whatever else the class's garage design overrides.
/// </summary>
public static class GarageScene
{
    public static string SceneName(VehicleClass cls) => $"Garage {cls.Name}";

    /// <summary>
    /// The file is named after the scene, so changing a class's name also moves its file.
    /// </summary>
    public static string PathOf(VehicleClass cls) => $"scenes/{SceneName(cls)}.json";

    public static JsonObject Scene(VehicleClass cls)
    {
        var garage = cls.Garage;
        // Cars and prices are both drawn from cls.Vehicles in its order, so the same index in each
        // list means the same vehicle.
        var carSelect = new JsonObject
        {
            [nameof(CarSelect.vType)] = cls.TypeValue(),
            [nameof(CarSelect.cars)] = Array(cls.Vehicles.Select(v => (JsonNode?)("template:" + v.Template))),
            [nameof(CarSelect.Values)] = Array(cls.Vehicles.Select(v => (JsonNode?)v.Price)),
            [nameof(CarSelect.LevelNameDay)] = LevelScenes.SceneName(cls.SizeBand, night: false),
            [nameof(CarSelect.LevelNameNight)] = LevelScenes.SceneName(cls.SizeBand, night: true),
        };
        if (garage.RimShop) carSelect[nameof(CarSelect.ringSport)] = "#/Garage/Canvas/VehiclePanel/RimShop";
        // The camera begins at the first stop, so a class needs at least one: an empty list throws
        // here.
        var overrides = new JsonObject
        {
            ["#/Main Camera"] = new JsonObject
            {
                ["position"] = Vec(garage.CameraStops[0]),
                [nameof(GarageCamera)] = new JsonObject { [nameof(GarageCamera.camPosition)] = Array(garage.CameraStops.Select(s => (JsonNode?)Vec(s))) },
            },
            ["#/CamTarget"] = new JsonObject { ["position"] = Vec(garage.CameraTarget) },
            ["#/Canvas/VehiclePanel"] = new JsonObject
            {
                [nameof(CarSelect)] = carSelect,
                [nameof(ColorPicker)] = new JsonObject { [nameof(ColorPicker.vehicleType)] = cls.TypeValue() },
            },
            // Back from the vehicle panel is back to the level list.
            ["#/Canvas/VehiclePanel/Back"] = new JsonObject
            {
                ["Button"] = new JsonObject
                {
                    ["onClick"] = Array(
                        Call("#/Garage/Main", nameof(MainUtility), nameof(MainUtility.SetTrue), "#/Garage/LevelList"),
                        Call("#/Garage/Main", nameof(MainUtility), nameof(MainUtility.SetFalse), "#/Garage/Canvas/VehiclePanel")),
                },
            },
            ["#/Canvas/VehiclePanel/Title"] = new JsonObject { ["TextLabel"] = new JsonObject { ["text"] = $"{cls.Name} garage" } },
        };
        if (garage.RimShop) overrides["#/Canvas/VehiclePanel/RimShop"] = new JsonObject { ["active"] = true };
        foreach (var (path, value) in garage.Overrides ?? [])
        {
            // The test is on the whole path, even if the design would set a different component
            // there. The RimShop path is taken only when the class has a rim shop.
            if (overrides.ContainsKey(path))
                throw new ContentToolException($"{VehicleClass.Folder}/{cls.FileName}.json: the garage's overrides may not set \"{path}\": the class's own fields set it");
            // A JsonNode can have only one parent, so the value is cloned before it joins this
            // tree; a JSON null stays null.
            overrides[path] = value?.DeepClone();
        }
        // Here "#/" in a key is the list's own root, not the garage's.
        var levelList = new JsonObject
        {
            ["name"] = "LevelList", ["template"] = GarageLevelList.TemplateName(cls.SizeBand),
            ["overrides"] = new JsonObject
            {
                ["#/"] = new JsonObject { [nameof(LevelSelect)] = new JsonObject { [nameof(LevelSelect.CarSelectMenu)] = "#/Garage/Canvas/VehiclePanel" } },
                ["#/Back"] = new JsonObject { ["Button"] = new JsonObject { ["onClick"] = Array(Call("#/Garage/Menu", nameof(MainMenu), nameof(MainMenu.LoadLevel), "menu")) } },
            },
        };
        // The list must hang under "Garage" by the name "LevelList", because the vehicle panel's
        // Back button looks for "#/Garage/LevelList".
        return new JsonObject
        {
            ["settings"] = new JsonObject { ["skyColor"] = Vec(0.12, 0.13, 0.16, 1), ["ambientColor"] = Vec(0.42, 0.43, 0.48, 1) },
            ["objects"] = Array(new JsonObject
            {
                ["name"] = "Garage", ["template"] = "garage/garage", ["overrides"] = overrides, ["children"] = Array(levelList),
            }),
        };
    }

    static JsonObject Call(string target, string component, string call, string arg) =>
        new() { ["target"] = target, ["component"] = component, ["call"] = call, ["arg"] = arg };
}
