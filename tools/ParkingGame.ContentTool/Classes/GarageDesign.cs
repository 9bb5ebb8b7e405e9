using System.Text.Json.Nodes;

namespace ParkingGame.ContentTool.Classes;

/// <summary>
/// A class's garage: the camera's stops round the turntable (the first is where it starts), the
/// point it looks at, whether the rim shop is open, and any further overrides of the garage
/// template (a bigger turntable, a higher lamp), keyed as in a scene.
/// </summary>
public sealed record GarageDesign(double[][] CameraStops, double[] CameraTarget, bool RimShop, JsonObject? Overrides = null);
