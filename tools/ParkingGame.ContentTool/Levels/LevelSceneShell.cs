/*
 * Builds, as JSON nodes, the scene settings and top-level objects that the levels of one vehicle
 * class share. Settings gives the sky, ambient light and fog, while Objects yields the objects one
 * by one and ends with the hidden panel from ClassComplete. Both take a night flag separately, so
 * a caller has to pass the same value to each or the sun will not match the sky. The parts find
 * one another through "#/Name" paths written as plain strings, which the C# compiler cannot check.
 * Renaming an object therefore means changing each path that leads to it, including those in
 * HudReferences.
 */
using System.Text.Json.Nodes;
using ParkingGame.ContentTool.Classes;
using static ParkingGame.ContentTool.Writing.Json;
using ParkingGame.Engine.Audio;
using ParkingGame.Engine.Physics;
using ParkingGame.Engine.Rendering;
using ParkingGame.Engine.Ui;

namespace ParkingGame.ContentTool.Levels;

/// <summary>
/// What a level scene holds besides its layouts: the sun, the ground, the HUD,
/// the class-complete panel (the guidance arrow rides on the vehicle; each level brings its own
/// place, lamps included: <see cref="LevelPlaces"/>). The one place that builds the scenes' shell, so a
/// finished shell can replace it; <see cref="HudReferences"/> are what each layout's manager is
/// pointed at in it.
/// </summary>
public static class LevelSceneShell
{
    /// <summary>The manager's fields that name parts of the HUD, and the scene paths they take.</summary>
    public static readonly (string Field, string Path)[] HudReferences =
    [
        (nameof(ParkingManager.FinishMenu), "#/Canvas/FinishMenu"),
        (nameof(ParkingManager.TimerCountMen), "#/Canvas/TimerCountMen"),
        (nameof(ParkingManager.Controller), "#/Canvas/Controller"),
        (nameof(ParkingManager.FailedMenu), "#/Canvas/FailedMenu"),
        (nameof(ParkingManager.FailedReasonText), "#/Canvas/FailedMenu/Reason"),
        (nameof(ParkingManager.CountDownText), "#/Canvas/TimerCountMen/CountDownText"),
        (nameof(ParkingManager.CollistionCountText), "#/Canvas/CollistionCountText"),
        (nameof(ParkingManager.FinishScoreText), "#/Canvas/FinishMenu/FinishScoreText"),
        (nameof(ParkingManager.star1), "#/Canvas/FinishMenu/Star1"),
        (nameof(ParkingManager.star2), "#/Canvas/FinishMenu/Star2"),
        (nameof(ParkingManager.star3), "#/Canvas/FinishMenu/Star3"),
        (nameof(ParkingManager.TimeDownMenu), "#/Canvas/TimeDownMenu"),
        (nameof(ParkingManager.bestTime), "#/Canvas/FinishMenu/BestTime"),
        (nameof(ParkingManager.currentTime), "#/Canvas/FinishMenu/CurrentTime"),
        (nameof(ParkingManager._text), "#/Canvas/TimeDownMenu/Clock"),
    ];

    /// <summary>
    /// Night swaps in darker colours and raises the fog density from 0.004 to 0.01, two and a half
    /// times the day value. The "night" key is written only for night scenes, so a reader has to
    /// take its absence as day. In both sets the fog colour stays close to the sky colour, so
    /// distant ground fades towards the sky.
    /// </summary>
    public static JsonObject Settings(bool night) => night
        ? new JsonObject { ["skyColor"] = Vec(0.03, 0.04, 0.1, 1), ["ambientColor"] = Vec(0.1, 0.11, 0.16, 1), ["fogColor"] = Vec(0.05, 0.06, 0.12, 1), ["fogDensity"] = 0.01, ["night"] = true }
        : new JsonObject { ["skyColor"] = Vec(0.55, 0.72, 0.92, 1), ["ambientColor"] = Vec(0.38, 0.4, 0.45, 1), ["fogColor"] = Vec(0.75, 0.82, 0.9, 1), ["fogDensity"] = 0.004 };

    /// <summary>
    /// This is an iterator: nothing is built until the caller enumerates it, and a second
    /// enumeration builds new nodes. That matters because a JsonNode can have only one parent, so
    /// the same node cannot be put into two scenes. Here the night flag changes only the sun.
    /// </summary>
    public static IEnumerable<JsonObject> Objects(VehicleClass cls, bool night)
    {
        // At night the sun stays as a faint bluish light, 0.12 against 1.1 by day, and still casts
        // shadows.
        yield return new JsonObject
        {
            ["name"] = "Sun", ["rotation"] = Vec(50, -30, 0),
            ["components"] = Array(new JsonObject
            {
                ["type"] = nameof(Light), ["lightType"] = "Directional", ["intensity"] = night ? 0.12 : 1.1, ["shadows"] = true,
                ["color"] = night ? Vec(0.6, 0.7, 1, 1) : Vec(1, 0.97, 0.9, 1),
            }),
        };
        // Grass to the horizon; each level lays its own lot on it.
        var ground = Entry("Ground", [0, -0.5, 0],
            new JsonObject { ["type"] = nameof(BoxCollider), ["size"] = Vec(400, 1, 400), ["friction"] = 1.0 },
            new JsonObject
            {
                ["type"] = nameof(MeshRenderer), ["castShadows"] = false,
                ["mesh"] = new JsonObject { ["shape"] = "Box", ["size"] = Vec(400, 1, 400), ["isStatic"] = true }, ["sharedMaterial"] = "material:look-grass",
            });
        // Puts the tag in as the second property of the finished object. The ground box is centred
        // at y = -0.5 and is 1 high, so its top lies at y = 0. Its collider and mesh repeat the
        // same size and have to change together, or the drawn ground and the solid ground part.
        ground.Insert(1, "tag", "Road");
        yield return ground;
        // The one follow camera of the scene (a template may not carry it: copying one would reload the level).
        var (distance, height) = cls.FollowCamera;
        // The class's follow distance and height set both the starting position and the
        // SmoothFollow fields, so the two agree. The offset is moved along z by the size band's
        // CentreAhead.
        yield return new JsonObject
        {
            ["name"] = "Main Camera", ["template"] = "level/main-camera", ["position"] = Vec(0, height, -distance), ["rotation"] = Vec(20, 0, 0),
            ["components"] = Array(new JsonObject
            {
                ["type"] = nameof(SmoothFollow), [nameof(SmoothFollow.distance)] = distance, [nameof(SmoothFollow.height)] = height,
                [nameof(SmoothFollow.offset)] = Vec(0, 0.8, cls.SizeBand.CentreAhead), [nameof(SmoothFollow.startBehind)] = true,
            }),
        };
        // SettingsLoader refers to this object as "#/Sea", so the name has to stay in step with
        // that path.
        yield return Entry("Sea", [0, -0.3, 170],
            Renderer("Plane", [400, 1, 100], new JsonObject { ["color"] = Vec(0.15, 0.35, 0.55, 1), ["shader"] = "Sea" }, castShadows: false));
        // The sound gets no position and a spatial blend of 0, so it belongs to no spot in the
        // level. SettingsLoader reaches it as "#/Ambience".
        yield return Entry("Ambience", null, new JsonObject
        {
            ["type"] = nameof(AudioSource), ["clip"] = "clip:ambience", ["loop"] = true, ["playOnCreate"] = true, ["spatialBlend"] = 0, ["volume"] = 0.6,
        });
        // The name "Menu" is also the click target of the button in ClassComplete.
        yield return Entry("Menu", null,
            new JsonObject { ["type"] = nameof(MainMenu), [nameof(MainMenu.Loading)] = "#/Canvas/Loading" },
            new JsonObject { ["type"] = nameof(SettingsLoader), [nameof(SettingsLoader.AmbiantSound)] = "#/Ambience", [nameof(SettingsLoader.Sea)] = "#/Sea" });
        // Loading is the only child added here, and MainMenu.Loading points to it. The other
        // Canvas paths in HudReferences have to be met by the "ui/level-hud" template. Success and
        // PauseMen get the same garage scene name, so both lead back to this class's garage.
        yield return new JsonObject
        {
            ["name"] = "Canvas", ["template"] = "ui/level-hud",
            ["overrides"] = new JsonObject
            {
                ["#/LevelUI"] = new JsonObject
                {
                    [nameof(Success)] = new JsonObject { [nameof(Success.garageName)] = GarageScene.SceneName(cls), [nameof(Success.vehicleType)] = cls.TypeValue() },
                    [nameof(PauseMen)] = new JsonObject { [nameof(PauseMen.garageName)] = GarageScene.SceneName(cls) },
                },
            },
            ["children"] = Array(new JsonObject { ["name"] = "Loading", ["template"] = "ui/loading" }),
        };
        // The panel stands beside Canvas, not inside it, so its paths start at "#/ClassComplete".
        yield return ClassComplete(cls);
    }

    /// <summary>Shown by the level loader when the chosen level is past the last: the class is done; Esc or the button goes back.</summary>
    static JsonObject ClassComplete(VehicleClass cls)
    {
        // The click calls LoadLevel on the scene's Menu object with the garage's scene name as its
        // argument. Override keys count from the template's own root, "#/" being the button
        // itself, whereas the click target is a scene path.
        var back = new JsonObject
        {
            ["name"] = "Back", ["template"] = "ui/button",
            ["overrides"] = new JsonObject
            {
                ["#/"] = new JsonObject
                {
                    ["Button"] = new JsonObject
                    {
                        ["rect"] = new JsonObject { ["anchor"] = "bottom", ["size"] = Vec(380, 64), ["offset"] = Vec(0, -60) },
                        ["onClick"] = Array(new JsonObject
                        {
                            ["target"] = "#/Menu", ["component"] = nameof(MainMenu), ["call"] = nameof(MainMenu.LoadLevel), ["arg"] = GarageScene.SceneName(cls),
                        }),
                    },
                },
                ["#/Caption"] = new JsonObject { ["TextLabel"] = new JsonObject { ["text"] = "Back to the garage (Esc)" } },
            },
        };
        // The class's FileName goes into the sentence unchanged, so a change to that name also
        // changes what the player reads.
        var text = new JsonObject
        {
            ["name"] = "Text", ["template"] = "ui/label",
            ["overrides"] = new JsonObject
            {
                ["#/"] = new JsonObject
                {
                    ["TextLabel"] = new JsonObject
                    {
                        ["text"] = $"Every {cls.FileName} level is done. More are on the way!", ["fontSize"] = 34,
                        ["rect"] = new JsonObject { ["anchor"] = "top", ["size"] = Vec(600, 120), ["offset"] = Vec(0, 110) },
                    },
                },
            },
        };
        // Starts inactive, so it stays hidden until something activates it. The default button and
        // the back button are the same object, and the "(Esc)" in its caption relies on the
        // backButton entry. Renaming the panel or the button breaks both paths.
        return new JsonObject
        {
            ["name"] = "ClassComplete", ["active"] = false,
            ["components"] = Array(new JsonObject
            {
                ["type"] = nameof(Panel), ["rect"] = new JsonObject { ["anchor"] = "center", ["size"] = Vec(680, 320) }, ["color"] = Vec(0.08, 0.1, 0.12, 0.94),
                ["defaultButton"] = "#/ClassComplete/Back", ["backButton"] = "#/ClassComplete/Back",
            }),
            ["children"] = Array(text, back),
        };
    }
}
