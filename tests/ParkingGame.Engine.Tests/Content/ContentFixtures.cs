/*
 * Gives the content tests a component to load and a folder to load it from. A test writes JSON
 * through ContentFolder, then asks it for an engine, which reads that same directory and knows the
 * component types of this assembly.
 */
using ParkingGame.Engine;
using ParkingGame.Engine.Ui;
using ParkingGame.Testing;

namespace ParkingGame.Engine.Tests.Content;

/// <summary>
/// Not an OpenEnum, so content must use these exact names: the error tests expect both 'angry' and
/// 7 to be refused.
/// </summary>
public enum Mood { Calm, Angry }

/// <summary>An enumeration content may extend with numbers of its own.</summary>
[ParkingGame.Engine.Content.OpenEnum]
public enum Grade { Low, High }

/// <summary>A behaviour with one field of every kind the loader sets.</summary>
public class Sample : Behaviour
{
    public int count;
    public float speed;
    public string title = "";
    public bool flag;
    public Mood mood;
    public Grade grade;
    public System.Numerics.Vector3 offset;
    public Color tint;
    public SceneObject? other;
    public Transform? otherTransform;
    public Sample? peer;
    public SceneObject? prefab;
    public List<float> ratios = new();
    public int[] numbers = [];
    public UiRect rect = new();
    public ParkingGame.Engine.Rendering.Material? paint;
    public UiEvent onDone = new();
    /// <summary>
    /// Log of the methods below in call order, with any argument after a colon: Switch(true) adds
    /// "switch:True", capital included.
    /// </summary>
    public readonly List<string> calls = new();

    public void Ping() => calls.Add("ping");
    public void Say(string word) => calls.Add("say:" + word);
    public void Switch(bool on) => calls.Add("switch:" + on);
    public void Show(SceneObject target) => calls.Add("show:" + target.Name);
}

/// <summary>A content folder in a temporary directory with files written by the test.</summary>
public sealed class ContentFolder : IDisposable
{
    readonly TempFolder temp = new();
    public string Root => temp.Path;
    public void Scene(string name, string json) => temp.Write($"scenes/{name}.json", json);
    public void Template(string name, string json) => temp.Write($"templates/{name}.json", json);
    public void Material(string name, string json) => temp.Write($"materials/{name}.json", json);

    /// <summary>
    /// Each call creates a new engine that the caller must dispose; Dispose here covers only the
    /// directory.
    /// </summary>
    public GameEngine Engine()
    {
        var e = TestEngines.Create(contentRoot: Root);
        e.Types.AddAssembly(typeof(Sample).Assembly);
        return e;
    }

    public void Dispose() => temp.Dispose();
}
