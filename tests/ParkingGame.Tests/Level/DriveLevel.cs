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
/// The shipped test level, loaded headless with the real physics from a copy of the repository's
/// content. Its HUD (the canvas with the level's logic on it) is written out into the scene file,
/// so a test can change a component of the level logic as a plain root "LevelUI"; the four vehicle
/// cameras are added, since the vehicle templates do not carry them yet. "empty" stands in for
/// the garage. <c>asShipped</c> loads the scene file exactly as it is instead.
/// </summary>
public sealed class DriveLevel : IDisposable
{
    public const string Scene = "levels/drive-test";
    public const string ShippedScene = "levels/test-level";
    public const string Garage = "empty";
    public const double Frame = 1.0 / 60;

    readonly TempFolder content = new();
    readonly string sceneName;

    public DriveLevel(Action<GameHarness>? beforeLoad = null, Func<JsonObject, JsonObject>? edit = null, bool asShipped = false)
    {
        if (asShipped && edit != null) throw new ArgumentException("the shipped scene is loaded as it is", nameof(edit));
        TestEngines.CopyRepositoryContent(content.Path);
        // The scene below brings the four vehicle cameras itself, so each test can take one away.
        if (!asShipped) content.Write(Path.Combine("templates", "vehicles", "parts", "cameras.json"), """{ "object": { "name": "Cameras" } }""");
        sceneName = asShipped ? ShippedScene : Scene;
        if (!asShipped)
        {
            var scene = BuildScene(File.ReadAllText(Path.Combine(content.Path, "scenes", "levels", "test-level.json")), content.Path);
            if (edit != null) scene = edit(scene);
            content.Write(Path.Combine("scenes", "levels", "drive-test.json"), scene.ToJsonString());
        }
        Harness = new GameHarness(contentRoot: content.Path);
        Harness.Engine.Services.Set(KeyBindings.Defaults);
        Pad = new ScriptedGamepad(Harness.Engine.Keys()) { IsConnected = true };
        // Every load here stands for the second load of its visit, so the follow camera keeps the
        // level instead of loading it once more (that reload has tests of its own).
        Harness.Prefs.SetInt("Loaded", 3);
        beforeLoad?.Invoke(Harness);
        Engine.SceneLoadEnded += l =>
        {
            if (l.State != SceneLoadState.Loaded) return;
            Loads.Add(l.SceneName);
            Harness.Prefs.SetInt("Loaded", 3);
        };
        Engine.LoadSceneNow(sceneName);
        Step();
    }

    public GameHarness Harness { get; }
    public GameEngine Engine => Harness.Engine;
    public ScriptedInput Keys => Engine.Keys();
    public ScriptedGamepad Pad { get; }
    /// <summary>Every scene that finished loading, in order (the first load included).</summary>
    public List<string> Loads { get; } = new();

    public SceneObject Root(string name) => Engine.ActiveScene.Roots.First(r => r.Name == name);
    public SceneObject Canvas => Root("Canvas");

    /// <summary>A part of the HUD by the names the tests use: "Controls/…" are the driving controls, "Loading" the loading label.</summary>
    public SceneObject Ui(string path)
    {
        if (path == "Loading") path = "LoadingOverlay";
        var inHud = path.StartsWith("Controls/", StringComparison.Ordinal) ? "Controller/" + path["Controls/".Length..] : path;
        return Canvas.Find(inHud) ?? Canvas.Find("Controller/" + inHud) ?? throw new InvalidOperationException($"no HUD control {path}");
    }

    public SceneObject Panel(string path) => Canvas.Find(path) ?? throw new InvalidOperationException($"no Canvas/{path}");
    public SceneObject Logic => Engine.ActiveScene.Roots.FirstOrDefault(r => r.Name == "LevelUI") ?? Canvas.Find("LevelUI")!;
    public T Level<T>() where T : Component => Logic.GetComponent<T>()!;

    public ParkingManager Manager => Root("Manager").GetComponent<ParkingManager>()!;
    public CarInput Input => Level<CarInput>();
    public SceneObject Player => Engine.FindWithTag("Player")!;
    /// <summary>The guidance arrow, riding on the vehicle.</summary>
    public SceneObject Arrow => Player.Find("Helper") ?? throw new InvalidOperationException("the vehicle carries no guidance arrow");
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

    /// <summary>Holds the keys a player would for the autopilot's wish this frame: W to drive, Space to stop, A and D to steer.</summary>
    public void HoldKeysFor(Vehicle.Autopilot.Inputs plan)
    {
        Keys.SetKey(Key.W, plan.Accel > 0);
        Keys.SetKey(Key.Space, plan.Handbrake > 0);
        Keys.SetKey(Key.D, plan.Steer > 0.25f);
        Keys.SetKey(Key.A, plan.Steer < -0.25f);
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

    /// <summary>
    /// Drives with the mouse alone, one pointer on the on-screen pedals as <paramref name="plan"/>
    /// asks (brake before throttle), until the level finishes or the time is up.
    /// </summary>
    public void PressPedalsUntilFinished(Func<Autopilot.Inputs> plan, double seconds)
    {
        string? held = null;
        System.Numerics.Vector2 at = default;
        double end = Engine.Time.TimeAsDouble + seconds;
        while (!Manager.FinisheD && Engine.Time.TimeAsDouble < end)
        {
            var inputs = plan();
            string? want = inputs.Handbrake > 0 ? "Controls/Brake" : inputs.Accel > 0 ? "Controls/Throttle" : null;
            if (want != held)
            {
                // One pointer: let go of the pedal under it before pressing the other.
                if (held != null)
                {
                    Keys.SetTouches([new Touch(0, at, default, TouchPhase.Ended)]);
                    Step();
                }
                held = want;
                if (held != null)
                {
                    at = Centre(Ui(held));
                    Keys.SetTouches([new Touch(0, at, default, TouchPhase.Began)]);
                    Step();
                    Keys.SetTouches([new Touch(0, at, default, TouchPhase.Stationary)]);
                    continue;
                }
                Keys.SetTouches([]);
            }
            Step();
        }
    }

    public void Dispose()
    {
        Harness.Dispose();
        content.Dispose();
    }

    static JsonObject BuildScene(string testLevel, string contentRoot)
    {
        var scene = Parse(testLevel);
        var objects = scene["objects"]!.AsArray();
        var entry = objects.First(o => (string?)o!["name"] == "Canvas")!.AsObject();
        var canvas = Template(contentRoot, (string)entry["template"]!);
        canvas["name"] = "Canvas";
        ToScene(canvas, "Canvas");
        objects[objects.IndexOf(entry)] = canvas;

        // The level logic becomes a root of its own, its template's fields merged with the HUD's settings.
        var kids = canvas["children"]!.AsArray();
        var logicEntry = kids.First(c => (string?)c!["name"] == "LevelUI")!.AsObject();
        kids.Remove(logicEntry);
        var logic = Template(contentRoot, (string)logicEntry["template"]!);
        logic["name"] = "LevelUI";
        ToScene(logic, "LevelUI");
        if (logicEntry["overrides"]?["#/"] is JsonObject settings) Merge(logic, settings);
        Merge(logic, JsonNode.Parse($$"""
            { "Success": { "garageName": "{{Garage}}" }, "PauseMen": { "garageName": "{{Garage}}" } }
            """)!.AsObject());
        objects.Add(logic);
        foreach (var o in JsonNode.Parse(VehicleCameras)!.AsArray()) objects.Add(o!.DeepClone());
        return scene;
    }

    static JsonObject Parse(string json) =>
        JsonNode.Parse(json, documentOptions: new() { CommentHandling = System.Text.Json.JsonCommentHandling.Skip })!.AsObject();

    static JsonObject Template(string contentRoot, string name) =>
        Parse(File.ReadAllText(Path.Combine(contentRoot, "templates", name + ".json")))["object"]!.DeepClone().AsObject();

    /// <summary>
    /// Turns the references of a template written out as the root <paramref name="root"/> into the
    /// scene's ("#/X" becomes "#/root/X"); the level logic, a root of its own here, is "#/LevelUI".
    /// Override keys are paths inside a copy and stay as they are.
    /// </summary>
    static void ToScene(JsonNode node, string root)
    {
        switch (node)
        {
            case JsonObject o:
                foreach (var (key, value) in o.ToList())
                {
                    if (value is JsonValue v && v.TryGetValue<string>(out var text) && text.StartsWith("#/", StringComparison.Ordinal))
                        o[key] = SceneReference(text, root);
                    else if (value != null) ToScene(value, root);
                }
                break;
            case JsonArray a:
                for (int i = 0; i < a.Count; i++)
                {
                    if (a[i] is JsonValue v && v.TryGetValue<string>(out var text) && text.StartsWith("#/", StringComparison.Ordinal))
                        a[i] = SceneReference(text, root);
                    else if (a[i] != null) ToScene(a[i]!, root);
                }
                break;
        }
    }

    static string SceneReference(string text, string root)
    {
        var path = text == "#/" ? "#/" + root : "#/" + root + "/" + text[2..];
        return path == "#/Canvas/LevelUI" || path.StartsWith("#/Canvas/LevelUI/", StringComparison.Ordinal) ? "#/" + path["#/Canvas/".Length..] : path;
    }

    /// <summary>Sets fields of the object's components by type, as a template entry's overrides do.</summary>
    static void Merge(JsonObject obj, JsonObject byType)
    {
        var components = obj["components"]!.AsArray();
        foreach (var (type, fields) in byType)
        {
            var c = components.First(x => (string?)x!["type"] == type)!.AsObject();
            foreach (var (field, value) in fields!.AsObject()) c[field] = value!.DeepClone();
        }
    }

    static string Cam(string name, string tag, string pos, string extra = "") => $$"""
        { "name": "{{name}}", "tag": "{{tag}}", "position": {{pos}}, "rotation": [20, 0, 0],
          "components": [ { "type": "Camera", "enabled": false, "fieldOfView": 60 } {{extra}} ] }
        """;

    static readonly string VehicleCameras = $$"""
        [
          {{Cam("DashCam", "Camera1", "[0, 1.2, 0.3]")}},
          {{Cam("TopCam", "Camera2", "[0, 12, 0]", ", { \"type\": \"SmoothFollow2\", \"distance\": 0.5, \"height\": 12 }")}},
          {{Cam("FrontCam", "Camera3", "[0, 1.5, 5]")}},
          {{Cam("OrbitCam", "Camera4", "[0, 2, -3]", ", { \"type\": \"CameraMove\", \"pinchSpeed\": 0.5 }")}}
        ]
        """;
}
