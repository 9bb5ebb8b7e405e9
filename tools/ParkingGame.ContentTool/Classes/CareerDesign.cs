using System.Text.Json;

namespace ParkingGame.ContentTool.Classes;

/// <summary>
/// A class's career: how it tightens from the first level to the last (each pair is the first
/// level's value and the last's: metres of slack beside and beyond the largest vehicle in the
/// spot, and of clearance to the obstacles along the way) and its levels in order, by kind.
/// </summary>
public sealed record CareerDesign(double[] Side, double[] End, double[] Clearance, CareerStep[] Levels)
{
    internal void Check()
    {
        foreach (var (name, pair) in new[] { ("side", Side), ("end", End), ("clearance", Clearance) })
            if (pair.Length != 2) throw new JsonException($"the career's \"{name}\" is two numbers: the first level's and the last's");
        if (Levels.Length < 2) throw new JsonException("a career has two levels or more");
    }
}
