/*
 * Builds the menu's backdrop as a template with one root object, from the pieces of
 * CarParkScenery. The fixed seed makes the cars' small turns the same on every run, so the written
 * file stays the same too.
 */
using System.Text.Json.Nodes;
using static ParkingGame.ContentTool.Generators.CarParkScenery;

namespace ParkingGame.ContentTool.Generators;

/// <summary>The car park behind the opening scene's menu: one row of bays, five cars, lamps, trees and cones.</summary>
public static class MenuBackdrop
{
    /// <summary>
    /// BayLines centres the closing line on x = 0, so FirstLineX has to be minus half the row's
    /// width: 7 bays × 2.8 = 19.6, hence -9.8.
    /// </summary>
    const double BayPitch = 2.8, FirstLineX = -9.8, RowZ = 12;

    public static JsonObject Template()
    {
        var random = new SeededRandom(1280720);
        var children = new JsonArray
        {
            Flat("Field", [0, -0.02, 0], [400, 1, 400], [0.36, 0.42, 0.3, 1]),
            Flat("Lot", [0, 0.01, 10], [26, 1, 14], [0.27, 0.28, 0.3, 1]),
        };
        foreach (var line in BayLines("Line", 8, FirstLineX, BayPitch, RowZ, RowZ - 2.5)) children.Add(line);
        int car = 0;
        // Each pair is a bay and an index into Paints; bays 2 and 4 stay empty. Bay 0 has its
        // centre at -9.8 + 0.5 × 2.8 = -8.4.
        foreach (var (bay, paint) in new[] { (0, 1), (1, 0), (3, 4), (5, 2), (6, 5) })
            children.Add(Car($"Car{car++}", Round(FirstLineX + (bay + 0.5) * BayPitch), RowZ + 0.2, 180 + random.Between(-2, 2), Paints[paint], night: false));
        children.Add(Kerb("Kerb", [0, 0.1, 17.2], [26.4, 0.2, 0.4]));
        children.Add(Lamp("Lamp0", [-12, 0, 16.5], night: false));
        children.Add(Lamp("Lamp1", [12, 0, 16.5], night: false));
        for (int i = 0; i < 4; i++) children.Add(Tree($"Tree{i}", -15 + 10 * i, 21, 3.2));
        for (int i = 0; i < 3; i++) children.Add(Cone($"Cone{i}", [-3 + 3 * i, 0, 5]));
        return new JsonObject { ["object"] = new JsonObject { ["name"] = "Backdrop", ["children"] = children } };
    }
}
