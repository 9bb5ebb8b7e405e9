using System.Text.Json.Nodes;
using ParkingGame.ContentTool.Writing;

namespace ParkingGame.ContentTool.Levels;

/// <summary>
/// Turns a route driven by hand (as the game's --record-route writes it) into a level's route:
/// each leg's wobble is averaged out over a few metres, its ends kept where they were, and its
/// waypoints set evenly <see cref="Spacing"/> apart; legs shorter than <see cref="ShortestLeg"/>
/// (a shuffle at a standstill) are dropped.
/// </summary>
public static class RouteSmoother
{
    public const double Spacing = 0.5;
    public const double ShortestLeg = 0.5;
    /// <summary>Waypoints averaged on each side of a point.</summary>
    const int Reach = 3;

    public static RouteSegment[] Smooth(IEnumerable<RouteSegment> legs) => legs
        .Where(l => l.Waypoints.Length >= 2 && l.Length >= ShortestLeg)
        .Select(l => l with { Waypoints = Resample(Average(l.Waypoints)), Speed = Math.Round(l.Speed, 1) })
        .ToArray();

    static double[][] Average(double[][] w)
    {
        var smooth = new double[w.Length][];
        for (int i = 0; i < w.Length; i++)
        {
            // The window narrows towards the ends, so the ends stay put.
            int reach = Math.Min(Reach, Math.Min(i, w.Length - 1 - i));
            double x = 0, z = 0;
            for (int j = i - reach; j <= i + reach; j++) { x += w[j][0]; z += w[j][1]; }
            smooth[i] = [x / (2 * reach + 1), z / (2 * reach + 1)];
        }
        return smooth;
    }

    static double[][] Resample(double[][] w)
    {
        var points = new List<double[]> { Round(w[0]) };
        double carried = 0;
        for (int i = 1; i < w.Length; i++)
        {
            double dx = w[i][0] - w[i - 1][0], dz = w[i][1] - w[i - 1][1], len = Math.Sqrt(dx * dx + dz * dz);
            double at = Spacing - carried;
            while (at <= len)
            {
                points.Add(Round([w[i - 1][0] + dx * at / len, w[i - 1][1] + dz * at / len]));
                at += Spacing;
            }
            carried = len - (at - Spacing);
        }
        var end = Round(w[^1]);
        if (Math.Abs(points[^1][0] - end[0]) + Math.Abs(points[^1][1] - end[1]) < Spacing / 2 && points.Count > 1) points[^1] = end;
        else points.Add(end);
        return points.ToArray();
    }

    static double[] Round(double[] p) => [Math.Round(p[0], 2), Math.Round(p[1], 2)];

    /// <summary>Reads a recorded route file, smooths it and writes the level-file "route" to <paramref name="output"/>.</summary>
    public static void Run(string input, string output)
    {
        var root = JsonNode.Parse(File.ReadAllText(input)) ?? throw new System.Text.Json.JsonException($"{input} holds no JSON");
        var recorded = LevelFile.Read(new JsonObject { ["levels"] = new JsonArray(new JsonObject { ["route"] = root["route"]?.DeepClone() }) }.ToJsonString())[0].Route;
        var smoothed = Smooth(recorded ?? []);
        var node = new JsonObject { ["route"] = System.Text.Json.JsonSerializer.SerializeToNode(smoothed, LevelFile.Options) };
        File.WriteAllText(output, new ContentWriter().Write(node));
    }
}
