using System.Numerics;
using ParkingGame.ContentTool.Levels;

namespace ParkingGame.Tests.Career;

/// <summary>One leg of a reference route as a polyline with distances along it.</summary>
public sealed class RoutePath
{
    readonly Vector2[] points;
    readonly float[] along;

    public RoutePath(RouteSegment leg)
    {
        points = leg.Waypoints.Select(w => new Vector2((float)w[0], (float)w[1])).ToArray();
        along = new float[points.Length];
        for (int i = 1; i < points.Length; i++) along[i] = along[i - 1] + Vector2.Distance(points[i - 1], points[i]);
        Reverse = leg.IsReverse;
        Speed = (float)leg.Speed;
    }

    public bool Reverse { get; }
    public float Speed { get; }
    public float Length => along[^1];
    public Vector2 End => points[^1];

    /// <summary>The distance along the path of the point nearest <paramref name="p"/>, searched from <paramref name="hint"/> on; past the end it runs on straight.</summary>
    public float Project(Vector2 p, ref int hint)
    {
        float bestDistance = float.MaxValue, bestAlong = 0;
        int bestIndex = hint;
        for (int i = Math.Max(0, hint - 4); i < Math.Min(points.Length - 1, hint + 60); i++)
        {
            var a = points[i];
            var d = points[i + 1] - a;
            float len2 = d.LengthSquared();
            float t = len2 > 0 ? Vector2.Dot(p - a, d) / len2 : 0;
            bool last = i == points.Length - 2;
            t = Math.Clamp(t, i == 0 ? float.NegativeInfinity : 0, last ? float.PositiveInfinity : 1);
            float dist = Vector2.Distance(a + d * t, p);
            if (dist < bestDistance)
            {
                bestDistance = dist;
                bestAlong = along[i] + t * MathF.Sqrt(len2);
                bestIndex = i;
            }
        }
        hint = bestIndex;
        return bestAlong;
    }

    /// <summary>The point at distance <paramref name="s"/> along the path, extended straight beyond either end.</summary>
    public Vector2 At(float s)
    {
        if (s <= 0) return points[0] + Vector2.Normalize(points[1] - points[0]) * s;
        int i = Array.BinarySearch(along, s);
        if (i < 0) i = ~i;
        if (i >= points.Length) return points[^1] + Vector2.Normalize(points[^1] - points[^2]) * (s - along[^1]);
        if (i == 0) return points[0];
        float t = (s - along[i - 1]) / (along[i] - along[i - 1]);
        return Vector2.Lerp(points[i - 1], points[i], t);
    }
}
