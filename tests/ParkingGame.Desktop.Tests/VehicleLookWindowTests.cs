using System.Numerics;
using ParkingGame.Engine;
using ParkingGame.Engine.Rendering;
using ParkingGame.Testing;

namespace ParkingGame.Desktop.Tests;

/// <summary>
/// The close-up of the preview car, drawn by the game twice with only its paint material
/// changed: the paint shows on the body, and the glass and tyres look the same both times.
/// </summary>
public class VehicleLookWindowTests
{
    const string Scene = "look-car";
    const int Width = 1280, Height = 720;

    /// <summary>Where a point of the car, given in one of its parts' own space, lands in the picture.</summary>
    static Dictionary<string, Vector2> ProbePoints(string content)
    {
        using var engine = TestEngines.Create(contentRoot: content);
        engine.LoadSceneNow(Scene);
        engine.RunFrame(1 / 60.0);
        var car = engine.ActiveScene.Roots.Single(o => o.Name == "Preview").Find("Car")!;
        var body = car.Find("Body")!;
        var shape = body.GetComponent<MeshRenderer>()!.mesh;
        var b = shape.body!;
        var (w, h, l) = (shape.size.X, shape.size.Y, shape.size.Z);
        float frontAxle = l / 2 - b.frontOverhang, between = frontAxle - b.wheelbase / 2;
        var wheel = car.Find("WheelFR/Tyre")!;
        var tyre = wheel.GetComponent<MeshRenderer>()!.mesh;
        var camera = engine.FindActive<Camera>()!;
        var view = CameraSelection.ViewMatrix(camera);
        var proj = CameraSelection.Projection(camera.fieldOfView, 16f / 9f, camera.nearClip, camera.farClip);
        Vector2 At(SceneObject part, Vector3 local) =>
            CameraSelection.WorldToPicture(part.Transform.TransformPoint(local), view, proj, Width, Height) ?? throw new InvalidOperationException("behind the camera");
        return new()
        {
            // The door, half way between the wheels and low on the side facing the camera.
            ["paint"] = At(body, new Vector3(w / 2 - 0.05f, -h / 2 + h * 0.22f, between)),
            // The front side window, half way up the glasshouse.
            ["glass"] = At(body, new Vector3(w / 2 - 0.15f, h * 0.16f, between + 0.35f)),
            // The tyre's sidewall below the rim.
            ["tyre"] = At(wheel, new Vector3(tyre.size.X / 2, -tyre.size.Y * 0.41f, 0)),
        };
    }

    static Vector3 Average(PngImage img, Vector2 at)
    {
        var sum = Vector3.Zero;
        int n = 0;
        for (int dy = -2; dy <= 2; dy++)
            for (int dx = -2; dx <= 2; dx++)
            {
                uint p = img.Pixel((int)at.X + dx, (int)at.Y + dy);
                sum += new Vector3(p >> 24 & 0xFF, p >> 16 & 0xFF, p >> 8 & 0xFF);
                n++;
            }
        return sum / n;
    }

    static async Task<PngImage> Picture(string content, string shot)
    {
        var (code, log) = await GameRun.Run("--content", content, "--scene", Scene, "--frames", "20", "--screenshot", shot);
        Assert.True(code == 0, $"the game ended with {code}:\n{log}");
        Assert.True(File.Exists(shot), "no picture was saved:\n" + log);
        var img = PngImage.Read(shot);
        Assert.Equal((Width, Height), (img.Width, img.Height));
        return img;
    }

    [WindowFact]
    public async Task Repainting_the_car_changes_its_body_and_leaves_its_glass_and_tyres_alone()
    {
        using var dir = new TempFolder();
        var content = Path.Combine(dir.Path, "content");
        TestEngines.CopyRepositoryContent(content);
        var points = ProbePoints(content);
        foreach (var (name, p) in points)
            Assert.True(p.X >= 3 && p.Y >= 3 && p.X < Width - 3 && p.Y < Height - 3, $"the {name} probe at {p} is off the picture");

        var red = await Picture(content, dir.File("red.png"));
        File.WriteAllText(Path.Combine(content, "materials", "look-paint-red.json"), """{ "shader": "Paint", "color": [0.05, 0.2, 0.75, 1] }""");
        var blue = await Picture(content, dir.File("blue.png"));

        var paintRed = Average(red, points["paint"]);
        var paintBlue = Average(blue, points["paint"]);
        Assert.True(paintRed.X > 1.8f * paintRed.Y && paintRed.X > 1.8f * paintRed.Z, $"the door is not red in the first picture: {paintRed}");
        Assert.True(paintBlue.Z > 1.5f * paintBlue.X, $"the door did not turn blue: {paintBlue}");
        foreach (var part in new[] { "glass", "tyre" })
        {
            var a = Average(red, points[part]);
            var b = Average(blue, points[part]);
            Assert.True(Vector3.Distance(a, b) < 8, $"the {part} changed with the paint: {a} then {b}");
        }
        // The glass is not painted and not the tyres' black: the probes hit what they name.
        var glass = Average(red, points["glass"]);
        Assert.True(glass.Z >= glass.X, $"the side window looks painted: {glass}");
    }
}
