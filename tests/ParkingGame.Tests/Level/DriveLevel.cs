using System.Text.Json.Nodes;
using ParkingGame.Engine;
using ParkingGame.Engine.Input;
using ParkingGame.Engine.Physics;
using ParkingGame.Engine.Rendering;
using ParkingGame.Engine.Ui;
using ParkingGame.Testing;
using ParkingGame.Tests.Fakes;
using ParkingGame.Tests.Vehicle;

namespace ParkingGame.Tests.Level;

/// <summary>
/// The test level with a level's full set of controls laid over it, as a scene file in a copy of
/// the repository's content: driver input with its pedals, arrows, wheel and toggles, the outcome
/// and pause panels and their buttons bound by name, the five cameras, the desktop controls, the
/// stopwatch. Loaded headless with the real physics; "empty" stands in for the garage.
/// </summary>
public sealed class DriveLevel : IDisposable
{
    public const string Scene = "levels/drive-test";
    public const string Garage = "empty";
    public const double Frame = 1.0 / 60;

    readonly TempFolder content = new();

    public DriveLevel(Action<GameHarness>? beforeLoad = null, Func<JsonObject, JsonObject>? edit = null)
    {
        CopyDirectory(TestEngines.RepositoryContent, content.Path);
        // The scene below brings the four vehicle cameras itself, so each test can take one away.
        content.Write(Path.Combine("templates", "vehicles", "parts", "cameras.json"), """{ "object": { "name": "Cameras" } }""");
        var scene = BuildScene(File.ReadAllText(Path.Combine(content.Path, "scenes", "levels", "test-level.json")), content.Path);
        if (edit != null) scene = edit(scene);
        content.Write(Path.Combine("scenes", "levels", "drive-test.json"), scene.ToJsonString());
        Harness = new GameHarness(contentRoot: content.Path);
        Harness.Engine.Services.Set(KeyBindings.Defaults);
        Pad = new ScriptedGamepad(Harness.Engine.Keys()) { IsConnected = true };
        beforeLoad?.Invoke(Harness);
        Engine.SceneLoadEnded += l => { if (l.State == SceneLoadState.Loaded) Loads.Add(l.SceneName); };
        Engine.LoadSceneNow(Scene);
        Step();
    }

    public GameHarness Harness { get; }
    public GameEngine Engine => Harness.Engine;
    public ScriptedInput Keys => Engine.Keys();
    public ScriptedGamepad Pad { get; }
    /// <summary>Every scene that finished loading, in order (the first load included).</summary>
    public List<string> Loads { get; } = new();

    public SceneObject Root(string name) => Engine.ActiveScene.Roots.First(r => r.Name == name);
    public SceneObject Ui(string path) => Root("DriveCanvas").Find(path) ?? throw new InvalidOperationException($"no DriveCanvas/{path}");
    public SceneObject Panel(string path) => Root("Canvas").Find(path) ?? throw new InvalidOperationException($"no Canvas/{path}");
    public T Level<T>() where T : Component => Root("LevelUI").GetComponent<T>()!;

    public ParkingManager Manager => Root("Manager").GetComponent<ParkingManager>()!;
    public CarInput Input => Level<CarInput>();
    public SceneObject Player => Engine.FindWithTag("Player")!;
    public RigidBody PlayerBody => Player.GetComponent<RigidBody>()!;
    public CarController Car => Player.GetComponent<CarController>()!;

    public void Step() => Engine.RunFrame(Frame);

    public void Steps(int frames)
    {
        for (int i = 0; i < frames; i++) Step();
    }

    /// <summary>Runs frames until the driver input has found the vehicle (about a third of a second).</summary>
    public void UntilStarted()
    {
        Assert.True(RunUntil(() => Input.started, 2), "the driver input found the vehicle");
    }

    public bool RunUntil(Func<bool> condition, double seconds)
    {
        double end = Engine.Time.UnscaledTime + seconds;
        while (Engine.Time.UnscaledTime < end)
        {
            Step();
            if (condition()) return true;
        }
        return false;
    }

    /// <summary>Presses a key for one frame and lets it up in the next.</summary>
    public void Tap(Key key)
    {
        Keys.Tap(key);
        Step();
        Step();
    }

    /// <summary>Where an element sits on the screen (the headless screen is the 1280 × 720 canvas).</summary>
    public System.Numerics.Vector2 Centre(SceneObject o) => Engine.Ui.CurrentViewport.ToWindow(o.GetComponent<UiElement>()!.CanvasRect.Center);

    /// <summary>A mouse click on an element: press in one frame, release in the next.</summary>
    public void Click(SceneObject o)
    {
        var p = Centre(o);
        Keys.SetTouches([new Touch(0, p, default, TouchPhase.Began)]);
        Step();
        Keys.SetTouches([new Touch(0, p, default, TouchPhase.Ended)]);
        Step();
        Keys.SetTouches([]);
    }

    public void Dispose()
    {
        Harness.Dispose();
        content.Dispose();
    }

    static void CopyDirectory(string from, string to)
    {
        foreach (var dir in Directory.EnumerateDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(file, Path.Combine(to, Path.GetRelativePath(from, file)));
    }

    static JsonObject BuildScene(string testLevel, string contentRoot)
    {
        var scene = JsonNode.Parse(testLevel, documentOptions: new() { CommentHandling = System.Text.Json.JsonCommentHandling.Skip })!.AsObject();
        var objects = scene["objects"]!.AsArray();
        var canvas = objects.First(o => (string?)o!["name"] == "Canvas")!;
        // The level's HUD is a template; written out here so the outcome panels can take their buttons.
        if ((string?)canvas["template"] is { } hud)
        {
            var written = JsonNode.Parse(File.ReadAllText(Path.Combine(contentRoot, "templates", hud + ".json")))!["object"]!.DeepClone().AsObject();
            written["name"] = "Canvas";
            objects[objects.IndexOf(canvas)] = written;
            canvas = written;
        }
        JsonObject Child(JsonNode parent, string name) =>
            parent["children"]!.AsArray().First(c => (string?)c!["name"] == name)!.AsObject();
        var arrow = objects.First(o => (string?)o!["name"] == "Helper")!.AsObject();
        arrow["components"]!.AsArray().Add(JsonNode.Parse("""{ "type": "Helper", "DistanceToHide": 4 }"""));
        Append(Child(canvas, "FinishMenu"), FinishButtons);
        Append(Child(canvas, "FailedMenu"), FailedButtons);
        foreach (var o in JsonNode.Parse(LevelObjects)!.AsArray()) objects.Add(o!.DeepClone());
        return scene;
    }

    static void Append(JsonObject parent, string childrenJson)
    {
        var kids = parent["children"]?.AsArray() ?? (JsonArray)(parent["children"] = new JsonArray());
        foreach (var c in JsonNode.Parse(childrenJson)!.AsArray()) kids.Add(c!.DeepClone());
    }

    static string Button(string name, string anchor, int x, int y, string events, string extra = "") => $$"""
        { "name": "{{name}}", {{extra}} "components": [ { "type": "Button", "rect": { "anchor": "{{anchor}}", "size": [120, 70], "offset": [{{x}}, {{y}}] }, {{events}} } ] }
        """;

    static string Call(string component, string call, string? arg = null) =>
        $$"""{ "target": "#/LevelUI", "component": "{{component}}", "call": "{{call}}"{{(arg == null ? "" : $", \"arg\": {arg}")}} }""";

    static readonly string FinishButtons = $"""
        [
          {Button("Continue", "bottom", 180, -50, $"\"onClick\": [{Call("Success", "Continue")}]")},
          {Button("Retry", "bottom", 0, -50, $"\"onClick\": [{Call("Success", "Retry")}]")},
          {Button("Exit", "bottom", -180, -50, $"\"onClick\": [{Call("Success", "Exit")}]")},
          {Button("Helper", "top-right", -70, 50, $"\"onClick\": [{Call("Success", "ActiveHelper")}]")}
        ]
        """;

    static readonly string FailedButtons = $"""
        [
          {Button("Retry", "bottom", 90, -50, $"\"onClick\": [{Call("Success", "Retry")}]")},
          {Button("Exit", "bottom", -90, -50, $"\"onClick\": [{Call("Success", "Exit")}]")}
        ]
        """;

    static string Cam(string name, string tag, string pos, string extra = "") => $$"""
        { "name": "{{name}}", "tag": "{{tag}}", "position": {{pos}}, "rotation": [20, 0, 0],
          "components": [ { "type": "Camera", "enabled": false, "fieldOfView": 60 } {{extra}} ] }
        """;

    static readonly string LevelObjects = $$"""
        [
          {
            "name": "LevelUI",
            "components": [
              {
                "type": "CarInput",
                "SW": "#/DriveCanvas/WheelPanel/Wheel",
                "ReverseTarget": "#/DriveCanvas/Controls/Reverse/Icon",
                "arrowControlls": "#/DriveCanvas/Controls/Arrows",
                "steeringWheelControll": "#/DriveCanvas/WheelPanel"
              },
              { "type": "Success", "LoadingTXT": "#/DriveCanvas/Loading", "garageName": "{{Garage}}", "vehicleType": "Car" },
              {
                "type": "PauseMen", "PauseMenu": "#/DriveCanvas/PauseMenu", "LoadingText": "#/DriveCanvas/Loading",
                "AllScore": "#/DriveCanvas/PauseMenu/AllScore", "garageName": "{{Garage}}"
              },
              { "type": "CameraManager", "CameraID": 0 },
              { "type": "DragCamera" },
              { "type": "Timer", "timerLabel": "#/DriveCanvas/Stopwatch" },
              {
                "type": "DesktopControls",
                "defaultButtons": ["#/Canvas/FinishMenu/Continue", "#/Canvas/FailedMenu/Retry", "#/DriveCanvas/PauseMenu/Resume"],
                "hintText": "#/DriveCanvas/Hint"
              }
            ]
          },
          {{Cam("DashCam", "Camera1", "[0, 1.2, 0.3]")}},
          {{Cam("TopCam", "Camera2", "[0, 12, 0]", ", { \"type\": \"SmoothFollow2\", \"distance\": 0.5, \"height\": 12 }")}},
          {{Cam("FrontCam", "Camera3", "[0, 1.5, 5]")}},
          {{Cam("OrbitCam", "Camera4", "[0, 2, -3]", ", { \"type\": \"CameraMove\", \"pinchSpeed\": 0.5 }")}},
          {
            "name": "DriveCanvas",
            "children": [
              {
                "name": "Controls",
                "components": [ { "type": "Panel", "rect": { "anchor": "stretch", "size": [0, 0] }, "color": [0, 0, 0, 0], "raycastTarget": false } ],
                "children": [
                  {{Button("Throttle", "bottom-right", -80, -80, $"\"onPointerDown\": [{Call("CarInput", "Throttle")}], \"onPointerUp\": [{Call("CarInput", "ThrottleRalease")}]")}},
                  {{Button("Brake", "bottom-right", -230, -80, $"\"onPointerDown\": [{Call("CarInput", "Brake", "true")}], \"onPointerUp\": [{Call("CarInput", "Brake", "false")}]")}},
                  {
                    "name": "Reverse",
                    "components": [ { "type": "Button", "rect": { "anchor": "bottom-right", "size": [90, 60], "offset": [-380, -80] }, "onClick": [{{Call("CarInput", "ToggleReverse")}}] } ],
                    "children": [ { "name": "Icon", "components": [ { "type": "ImageElement", "rect": { "anchor": "center", "size": [40, 40] } } ] } ]
                  },
                  {{Button("Camera", "top-right", -80, 60, $"\"onClick\": [{Call("CameraManager", "NextCam")}]")}},
                  {{Button("Guide", "top-right", -220, 60, $"\"onClick\": [{Call("CarInput", "ToggleHelper")}]")}},
                  {{Button("Pause", "top-left", 80, 60, $"\"onClick\": [{Call("PauseMen", "Pause")}]")}},
                  {{Button("Calibrate", "top-left", 220, 60, $"\"onClick\": [{Call("CarInput", "ResetAxes")}]")}},
                  {{Button("DragArea", "center", 0, -200, $"\"onPointerDown\": [{Call("DragCamera", "EnableDrag", "true")}], \"onPointerUp\": [{Call("DragCamera", "EnableDrag", "false")}]")}},
                  {
                    "name": "Arrows",
                    "components": [ { "type": "Panel", "rect": { "anchor": "bottom-left", "size": [300, 120], "offset": [170, -80] }, "color": [0, 0, 0, 0] } ],
                    "children": [
                      {{Button("Left", "left", 70, 0, $"\"onPointerDown\": [{Call("CarInput", "Steer", "true")}], \"onPointerUp\": [{Call("CarInput", "SteerRelease")}]")}},
                      {{Button("Right", "right", -70, 0, $"\"onPointerDown\": [{Call("CarInput", "Steer", "false")}], \"onPointerUp\": [{Call("CarInput", "SteerRelease")}]")}}
                    ]
                  }
                ]
              },
              {
                "name": "WheelPanel",
                "active": false,
                "components": [ { "type": "Panel", "rect": { "anchor": "bottom-left", "size": [260, 260], "offset": [170, -150] }, "color": [0, 0, 0, 0] } ],
                "children": [
                  {
                    "name": "Wheel",
                    "components": [
                      { "type": "ImageElement", "rect": { "anchor": "center", "size": [220, 220] } },
                      { "type": "SteeringWheel", "UI_Element": "#/DriveCanvas/WheelPanel/Wheel" }
                    ]
                  }
                ]
              },
              {
                "name": "PauseMenu",
                "active": false,
                "components": [ { "type": "Panel", "rect": { "anchor": "center", "size": [600, 400] } } ],
                "children": [
                  { "name": "AllScore", "components": [ { "type": "TextLabel", "rect": { "anchor": "top", "size": [560, 60], "offset": [0, 60] } } ] },
                  {{Button("Resume", "bottom", 180, -60, $"\"onClick\": [{Call("PauseMen", "Resume")}]")}},
                  {{Button("Retry", "bottom", 0, -60, $"\"onClick\": [{Call("PauseMen", "Retry")}]")}},
                  {{Button("Exit", "bottom", -180, -60, $"\"onClick\": [{Call("PauseMen", "Exit")}]")}}
                ]
              },
              { "name": "Hint", "components": [ { "type": "TextLabel", "fontSize": 18, "rect": { "anchor": "bottom", "size": [1200, 30], "offset": [0, -15] } } ] },
              { "name": "Stopwatch", "components": [ { "type": "TextLabel", "rect": { "anchor": "top-right", "size": [240, 50], "offset": [-400, 40] } } ] },
              { "name": "Loading", "components": [ { "type": "TextLabel", "rect": { "anchor": "center", "size": [400, 60] } } ] }
            ]
          }
        ]
        """;
}
