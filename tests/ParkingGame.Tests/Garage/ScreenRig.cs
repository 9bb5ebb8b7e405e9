using System.Numerics;
using ParkingGame.Engine;
using ParkingGame.Engine.Input;
using ParkingGame.Engine.Physics;
using ParkingGame.Engine.Preferences;
using ParkingGame.Engine.Ui;
using ParkingGame.Tests.Fakes;
using ParkingGame.Tests.Vehicle;

namespace ParkingGame.Tests.Garage;

/// <summary>
/// The game's own content in a headless harness, with the handles a player uses: buttons and
/// toggles by their path from a scene root ("Garage/Canvas/VehiclePanel/Next"), keys, frames.
/// </summary>
public sealed class ScreenRig : IDisposable
{
    public const double Frame = 1.0 / 60;
    public const string Panel = "Garage/Canvas/VehiclePanel/";
    public const string List = "Garage/LevelList/";

    public ScreenRig(IPreferenceStore? prefs = null, string? contentRoot = null) => Harness = new GameHarness(prefs, contentRoot: contentRoot);

    public GameHarness Harness { get; }
    public GameEngine Engine => Harness.Engine;
    public IPreferenceStore Prefs => Harness.Prefs;
    public ScriptedInput Keys => (ScriptedInput)Engine.DeviceInput;

    public static string GarageScene(VehicleType t) => "Garage " + t;
    public static string LevelScene(VehicleType t, bool night) => night ? $"Level {t} Night" : $"Level {t}";

    /// <summary>Loads a scene and runs its first frame.</summary>
    public void Open(string scene)
    {
        Engine.LoadSceneNow(scene);
        Step();
        UntilLoaded();
    }

    /// <summary>
    /// A level's follow camera loads its scene once more on the first frame of a visit, at that
    /// frame's end: one more frame gives the reloaded scene its first frames.
    /// </summary>
    public void UntilLoaded()
    {
        if (Engine.FindActive<SmoothFollow>() != null) Step();
    }

    public void Step(int frames = 1) => Engine.RunFrames(frames, Frame);

    public void RunFor(double seconds) => Step((int)Math.Ceiling(seconds / Frame));

    public SceneObject Find(string path)
    {
        var parts = path.Split('/', 2);
        var root = Engine.ActiveScene.Roots.FirstOrDefault(r => r.Name == parts[0] && !r.IsDestroyed)
            ?? throw new InvalidOperationException($"no root {parts[0]} in {Engine.ActiveSceneName}");
        return parts.Length == 1 ? root : root.Find(parts[1]) ?? throw new InvalidOperationException($"no object at {path}");
    }

    /// <summary>Clicks a shown button as the player does (the mouse goes down and up on it) and runs the next frame.</summary>
    public void Click(string path)
    {
        var button = Find(path).GetComponent<Button>() ?? throw new InvalidOperationException($"{path} is no button");
        Assert.True(button.IsInteractable && UiCanvas.IsShown(button), $"{path} is not on screen");
        button.Click();
        Step();
    }

    /// <summary>Flips a shown toggle as the player does (no frame runs).</summary>
    public void Flip(string path)
    {
        var toggle = Find(path).GetComponent<Toggle>()!;
        Assert.True(toggle.IsInteractable && UiCanvas.IsShown(toggle), $"{path} is not on screen");
        toggle.Flip();
    }

    /// <summary>Presses a key for one frame and lets it go on the next.</summary>
    public void Press(Key key)
    {
        Keys.SetKey(key, true);
        Step();
        Keys.SetKey(key, false);
        Step();
    }

    public string Text(string path) => Find(path).GetComponent<TextLabel>()!.Text;
    public bool Shown(string path) => Find(path).ActiveInHierarchy;
    public bool IsOn(string path) => Find(path).GetComponent<Toggle>()!.isOn;

    public CarSelect Garage => Find(Panel.TrimEnd('/')).GetComponent<CarSelect>()!;

    /// <summary>The vehicle the garage shows or the level drives: the root of the copy tagged "Player".</summary>
    public SceneObject Vehicle => (Engine.FindWithTag("Player") ?? throw new InvalidOperationException("no vehicle tagged Player")).Root;

    /// <summary>Roots of vehicle copies standing in the scene (not on their way out).</summary>
    public List<SceneObject> VehicleRoots() =>
        Engine.FindAllWithTag("Player").Where(p => !p.IsMarkedForDestruction).Select(p => p.Root).Distinct().ToList();

    /// <summary>The colour the vehicle's body is drawn in now (its renderer's own paint).</summary>
    public Color Paint(SceneObject vehicle) => GarageVehicle.Find<ColorLoader>(vehicle)!.mat!.Color;

    /// <summary>The rim style shown on every wheel of a car, or -1 when the wheels disagree.</summary>
    public static int RimStyle(SceneObject car)
    {
        var rings = car.GetComponent<CarRings>()!;
        var styles = new[] { rings.rings_0, rings.rings_1, rings.rings_2, rings.rings_3 };
        var shown = Enumerable.Range(0, 4).Where(s => styles[s].All(r => r.ActiveSelf)).ToList();
        bool othersHidden = shown.Count == 1 && Enumerable.Range(0, 4).Where(s => s != shown[0]).All(s => styles[s].All(r => !r.ActiveSelf));
        return othersHidden ? shown[0] : -1;
    }

    public ParkingManager Manager => Engine.FindWithTag("Manager")!.GetComponent<ParkingManager>()!;

    /// <summary>
    /// Drives the level's vehicle with the driver's Move calls into the active layout's spot (which
    /// lies straight ahead of the start) and holds it there until the manager finishes (or
    /// <paramref name="until"/> holds first); true when it did.
    /// </summary>
    public bool DriveIntoSpot(double seconds = 60, Func<bool>? until = null)
    {
        var player = Engine.FindWithTag("Player")!;
        var car = player.GetComponent<CarController>()!;
        var body = player.GetComponent<RigidBody>()!;
        var spot = Engine.FindWithTag("ParkPlace")!.Transform.Position;
        // The Player object is the tractor of a rig: it stops ahead of the rig's middle by the same distance it stands ahead of it now.
        var rigMiddle = RigMiddle(player.Root);
        var target = spot + (player.Transform.Position - rigMiddle) with { Y = 0 };
        double end = Engine.Time.TimeAsDouble + seconds;
        var manager = Manager;
        while (Engine.Time.TimeAsDouble < end && !manager.FinisheD)
        {
            if (until?.Invoke() == true) return true;
            Autopilot.Apply(car, Autopilot.Towards(player.Transform, body, target, reverse: false, out _, cruise: 2.5f));
            Step();
        }
        return manager.FinisheD;
    }

    /// <summary>The middle of a vehicle's solid colliders along its length, in the world.</summary>
    public static Vector3 RigMiddle(SceneObject vehicle)
    {
        var (front, back, _) = VehicleExtent(vehicle);
        return (front + back) / 2;
    }

    /// <summary>The front and back ends of a vehicle's solid colliders (world points on its axis) and its largest width.</summary>
    public static (Vector3 Front, Vector3 Back, float Width) VehicleExtent(SceneObject vehicle)
    {
        var player = vehicle.CompareTag("Player") ? vehicle : vehicle.GetComponentsInChildren<CarController>().First().SceneObject;
        var fwd = player.Transform.Forward;
        float max = float.MinValue, min = float.MaxValue, width = 0;
        var origin = player.Transform.Position;
        foreach (var box in vehicle.GetComponentsInChildren<BoxCollider>())
        {
            if (box.isTrigger || !(box.CompareTag("Player") || box.CompareTag("Trailer"))) continue;
            var c = box.Transform.TransformPoint(box.center);
            float along = Vector3.Dot(c - origin, fwd);
            max = MathF.Max(max, along + box.size.Z / 2);
            min = MathF.Min(min, along - box.size.Z / 2);
            width = MathF.Max(width, box.size.X);
        }
        return (origin + fwd * max, origin + fwd * min, width);
    }

    /// <summary>
    /// The desktop's test ads in place of the recording fake, started as the game starts them
    /// (<paramref name="beforeStart"/> sees them first: to listen to their events, say).
    /// </summary>
    public ParkingGame.Platform.DesktopMobileServices UseDesktopAds(Action<ParkingGame.Platform.DesktopMobileServices>? beforeStart = null)
    {
        var ads = new ParkingGame.Platform.DesktopMobileServices(Engine, Microsoft.Extensions.Logging.Abstractions.NullLogger.Instance);
        beforeStart?.Invoke(ads);
        Engine.Services.Set<ParkingGame.Platform.IMobileServices>(ads);
        ads.Initialize();
        return ads;
    }

    public void Dispose() => Harness.Dispose();
}
