/*
 * Builds the scene JSON that the lamp tests write into a content folder and have the game draw, so
 * that only the lamp template, its z position and the camera differ between them.
 */
namespace ParkingGame.Desktop.Tests;

/// <summary>A night ground with one lamp template on it and a camera, as the lamp tests look at it.</summary>
static class NightLampScene
{
    /// <summary>
    /// The camera array needs at least three numbers: x, y, z. The ground is 1 thick and centred at
    /// y = -0.5, so its top lies at 0, where the lamp stands.
    /// </summary>
    public static string Json(string lampTemplate, double lampZ, double[] camera, double pitch) => $$"""
        { "settings": { "skyColor": [0.03, 0.04, 0.1, 1], "ambientColor": [0.1, 0.11, 0.16, 1], "fogColor": [0.05, 0.06, 0.12, 1], "fogDensity": 0.01, "night": true },
          "objects": [
            { "name": "Sun", "rotation": [50, -30, 0],
              "components": [ { "type": "Light", "lightType": "Directional", "intensity": 0.12, "color": [0.6, 0.7, 1, 1] } ] },
            { "name": "Ground", "position": [0, -0.5, 0],
              "components": [ { "type": "MeshRenderer", "mesh": { "shape": "Box", "size": [80, 1, 80] },
                                "sharedMaterial": { "color": [0.3, 0.31, 0.33, 1] } } ] },
            { "name": "Lamp", "template": "{{lampTemplate}}", "position": [0, 0, {{lampZ}}] },
            { "name": "Main Camera", "tag": "MainCamera", "position": [{{camera[0]}}, {{camera[1]}}, {{camera[2]}}], "rotation": [{{pitch}}, 0, 0],
              "components": [ { "type": "Camera", "fieldOfView": 50 } ] }
          ] }
        """;
}
