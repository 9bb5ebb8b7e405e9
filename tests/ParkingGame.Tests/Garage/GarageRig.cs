using ParkingGame.Engine;
using ParkingGame.Engine.Preferences;
using ParkingGame.Engine.Ui;
using ParkingGame.Tests.Fakes;

namespace ParkingGame.Tests.Garage;

/// <summary>The fixture content in a game harness, with the handles the garage tests press and read.</summary>
public sealed class GarageRig : IDisposable
{
    public const double Frame = 1.0 / 60;

    readonly GarageContent content = new();

    public GarageRig(IPreferenceStore? prefs = null)
    {
        Harness = new GameHarness(prefs, contentRoot: content.Root);
    }

    public GameHarness Harness { get; }
    public GameEngine Engine => Harness.Engine;
    public IPreferenceStore Prefs => Harness.Prefs;

    /// <summary>Loads a scene and runs its first frame.</summary>
    public void Open(string scene)
    {
        Engine.LoadSceneNow(scene);
        Step();
    }

    public void OpenGarage(VehicleType type) => Open(GarageContent.GarageScene(type));

    public void Step(int frames = 1) => Engine.RunFrames(frames, Frame);

    public SceneObject Find(string path)
    {
        var parts = path.Split('/', 2);
        var root = Engine.ActiveScene.Roots.First(r => r.Name == parts[0]);
        return parts.Length == 1 ? root : root.Find(parts[1]) ?? throw new InvalidOperationException($"no object at {path}");
    }

    /// <summary>Clicks a button as the player does and runs the frame that follows.</summary>
    public void Click(string path)
    {
        var button = Find(path).GetComponent<Button>()!;
        Assert.True(button.IsActiveAndEnabled, $"{path} is not on screen");
        button.Click();
        Step();
    }

    /// <summary>Flips a toggle as the player does (no frame runs).</summary>
    public void Flip(string path)
    {
        var toggle = Find(path).GetComponent<Toggle>()!;
        Assert.True(toggle.IsActiveAndEnabled, $"{path} is not on screen");
        toggle.Flip();
    }

    public string Text(string path) => Find(path).GetComponent<TextLabel>()!.Text;
    public bool Shown(string path) => Find(path).ActiveInHierarchy;

    public CarSelect Garage => Find("Canvas/VehiclePanel").GetComponent<CarSelect>()!;

    /// <summary>Opens a class's garage, picks a level on its list and arrives at the vehicle panel.</summary>
    public void OpenVehiclePanel(VehicleType type, int level = 0)
    {
        OpenGarage(type);
        Click($"Canvas/LevelList/Level{level}");
        Step();
        Assert.True(Shown("Canvas/VehiclePanel"));
    }

    /// <summary>The vehicle copies standing in the scene now (roots made from a vehicle template).</summary>
    public List<SceneObject> VehicleRoots() =>
        Engine.ActiveScene.Roots.Where(r => !r.IsDestroyed && (r.Name.StartsWith("Car", StringComparison.Ordinal) || r.Name.StartsWith("Bus", StringComparison.Ordinal) || r.Name.StartsWith("Truck", StringComparison.Ordinal))).ToList();

    public SceneObject Player => Engine.FindWithTag("Player") ?? throw new InvalidOperationException("no vehicle tagged Player");

    public Color PaintShown => Engine.Content.GetMaterial("paint").Color;

    public void Dispose()
    {
        Harness.Dispose();
        content.Dispose();
    }
}
