/*
 * Writes a scene file into a temporary content folder, loads it by name and checks that the
 * behaviours hold the designed values. One second of game time then runs, and the results are
 * compared with numbers worked out from the design. References such as "#/Glow" must resolve to
 * the objects of the loaded scene, which the tests confirm by identity. The constructor prepares
 * folder and harness for each test, and Dispose releases them.
 */
using System.Numerics;
using ParkingGame.Engine;
using ParkingGame.Engine.Rendering;
using ParkingGame.Engine.Ui;
using ParkingGame.Testing;
using ParkingGame.Tests.Fakes;

namespace ParkingGame.Tests.Decor;

/// <summary>Decoration placed by a scene file: the design's values and references reach the behaviours.</summary>
public class DecorSceneTests : IDisposable
{
    readonly TempFolder content = new();
    readonly GameHarness h;

    public DecorSceneTests()
    {
        content.Write("scenes/decor.json", """
        { "objects": [
          { "name": "Main Camera", "tag": "MainCamera", "components": [ { "type": "Camera" } ] },
          { "name": "Tower Camera", "position": [0, 0, 100] },
          { "name": "Glow", "scale": [2, 1, 1] },
          { "name": "Sun Flare", "position": [0, 0, 50], "components": [
            { "type": "MeshRenderer", "mesh": { "shape": "Quad" } },
            { "type": "SimpleFlare", "flareType": "Positive", "multiplier": 2, "FadeDist": 300,
              "cam": "#/Tower Camera", "target": "#/Glow" } ] },
          { "name": "Lamp Flare", "position": [0, 0, 20], "components": [
            { "type": "MeshRenderer", "mesh": { "shape": "Quad" } },
            { "type": "FlareLookAt", "updateInterval": 0.5, "Raycast": false } ] },
          { "name": "Shaft", "position": [0, 0, 50], "components": [
            { "type": "MeshRenderer", "mesh": { "shape": "Box" },
              "sharedMaterial": { "shader": "Transparent", "colors": { "_TintColor": [1, 0.9, 0.6, 0.3] } } },
            { "type": "ShaftVolume", "multiplier": 25 } ] },
          { "name": "Sea", "components": [ { "type": "MeshRenderer", "mesh": { "shape": "Plane" } } ] },
          { "name": "Water", "components": [
            { "type": "WaterScroll", "scrollSpeed1": 0.1, "scrollSpeed2": -0.2, "rend": "#/Sea", "name1": "_MainTex", "name2": "_SpecTex" } ] },
          { "name": "Canvas", "children": [
            { "name": "Clouds", "components": [ { "type": "ImageElement" }, { "type": "Parallax", "speed": 0.1, "start": 0.5 } ] } ] },
          { "name": "Spark", "components": [ { "type": "TimedObjectDetroyer", "destroyTime": 0.5 } ] } ] }
        """);
        // The file is written before the harness is built on the folder, so the scene is there
        // however early the content is read.
        h = new GameHarness(contentRoot: content.Path);
    }

    public void Dispose()
    {
        // The harness goes first, since it works from the folder that is deleted next.
        h.Dispose();
        content.Dispose();
    }

    /// <summary>
    /// Splits off the first name to pick a root object and passes the rest on: "Canvas/Clouds"
    /// finds the root "Canvas", then "Clouds" below it.
    /// </summary>
    SceneObject Find(string path)
    {
        var parts = path.Split('/', 2);
        var root = h.Engine.ActiveScene.Roots.First(r => r.Name == parts[0]);
        return parts.Length == 1 ? root : root.Find(parts[1])!;
    }

    [Fact]
    public void A_scene_of_decoration_loads_with_its_design_and_runs()
    {
        h.Engine.LoadSceneNow("decor");
        var flare = Find("Sun Flare").GetComponent<SimpleFlare>()!;
        Assert.Equal(FlareType.Positive, flare.flareType);
        Assert.Same(Find("Tower Camera").Transform, flare.cam);
        Assert.Same(Find("Glow"), flare.target);
        var water = Find("Water").GetComponent<WaterScroll>()!;
        Assert.Same(Find("Sea").GetComponent<MeshRenderer>(), water.rend);
        Assert.Equal(0.5f, Find("Lamp Flare").GetComponent<FlareLookAt>()!.updateInterval);

        h.Engine.RunFor(1.0);
        // Checked before the results, so an exception inside a behaviour is not mistaken for a
        // wrong number.
        Assert.Equal(0, h.Engine.BehaviourErrorCount);
        // The flare stands at 50 and its camera at 100, so the distance is 50. Width is the
        // multiplier 2 times the target's own 2 times 50 / 100, giving 2. The divisor stays 100
        // although the fade distance is 300.
        Assert.Equal(new Vector3(2 * (2 * 50f / 100), 1, 1), Find("Glow").Transform.LocalScale);
        var shaft = Find("Shaft").GetComponent<ShaftVolume>()!;
        // The shaft is 50 from the main camera at the origin, so its alpha is 50 / 25 = 2, while
        // the tint's colour is kept.
        Assert.Equal(new Color(1, 0.9f, 0.6f, 2f), shaft.mat!.GetColor(ShaftVolume.TintColor));
        Assert.Equal(0.5f + h.Engine.Time.Time * 0.1f, Find("Canvas/Clouds").GetComponent<ImageElement>()!.material!.MainTextureOffset.X);
        // The second speed drives the second texture name, on the Sea renderer rather than on
        // Water itself.
        Assert.Equal(h.Engine.Time.Time * -0.2f, Find("Sea").GetComponent<MeshRenderer>()!.Material.GetTextureOffset("_SpecTex").X);
        // Its timer of 0.5 has run out within the one second played.
        Assert.DoesNotContain(h.Engine.ActiveScene.Roots, r => r.Name == "Spark");
    }
}
