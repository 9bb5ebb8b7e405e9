using System.Numerics;
using ParkingGame.ContentTool.Levels;
using ParkingGame.Engine.Physics;
using ParkingGame.Tests.Fakes;

namespace ParkingGame.Tests.Career;

/// <summary>
/// The places levels are set in never stand in the way: in every shipped level scene, by day and
/// by night, every collider of a level's scenery lies at least a margin outside the path its
/// class's largest vehicle sweeps along the reference route (a circle round the vehicle's centre
/// that holds all of it), outside the painted spot and outside every obstacle.
/// </summary>
public class PlaceClearanceTests
{
    const float Margin = 1.5f;

    public static TheoryData<string, bool> Scenes()
    {
        var data = new TheoryData<string, bool>();
        foreach (var band in CareerLevels.Bands)
            foreach (var night in new[] { false, true })
                data.Add(band.Class, night);
        return data;
    }

    [Theory]
    [MemberData(nameof(Scenes))]
    public void No_scenery_collider_lies_near_the_route_the_spot_or_an_obstacle(string cls, bool night)
    {
        var band = CareerLevels.Band(cls);
        var levels = CareerLevels.Of(cls);
        using var h = new GameHarness();
        h.Engine.LoadSceneNow(LevelScenes.SceneName(band, night));
        var layouts = h.Engine.ActiveScene.Roots.First(r => r.Name == "Levels").Children.ToList();
        Assert.Equal(levels.Count, layouts.Count);
        float swept = MathF.Sqrt((float)(band.MaxLength * band.MaxLength + band.MaxWidth * band.MaxWidth)) / 2;
        int checkedColliders = 0;
        var faults = new List<string>();
        for (int i = 0; i < levels.Count; i++)
        {
            var level = levels[i];
            // The place as its loader builds it when the level is played.
            var loader = layouts[i].Find("Place")?.GetComponent<PlaceLoader>();
            Assert.True(loader?.place != null, $"level {i} of the {cls} class has its place");
            var place = h.Engine.Instantiate(loader!.place!, loader.Transform.Position, loader.Transform.Rotation);
            var centre = Flat(level.Start.At(band.CentreAhead, 0));
            var path = new List<Vector2> { centre };
            path.AddRange(level.Route.SelectMany(leg => leg.Waypoints).Select(w => new Vector2((float)w[0], (float)w[1])));
            var areas = new List<Vector2[]> { Outline(level.Spot.Pose, level.Spot.Width, level.Spot.Length) };
            foreach (var o in level.Obstacles)
            {
                var (width, length) = Size(o);
                areas.Add(Outline(new Pose(o.X, o.Z, o.Yaw), width, length));
            }
            foreach (var box in place.GetComponentsInChildren<BoxCollider>(includeInactive: true))
            {
                checkedColliders++;
                var toLocal = Invert(box.SceneObject.Transform.LocalToWorld);
                float Gap(Vector2 p) => BoxGap(box, toLocal, p);
                float nearest = path.Min(Gap) - swept;
                if (nearest < Margin) faults.Add($"level {i}: {box.SceneObject.Path} is {nearest:F2} m from the swept route");
                foreach (var area in areas)
                {
                    float gap = area.Min(Gap);
                    if (gap < Margin) faults.Add($"level {i}: {box.SceneObject.Path} is {gap:F2} m from the spot or an obstacle");
                }
            }
        }
        Assert.True(checkedColliders > 0, "the places have solid scenery to check");
        Assert.Empty(faults);
    }

    /// <summary>An obstacle's footprint; kinds added later count by their size, or as a metre square.</summary>
    static (double Width, double Length) Size(ObstaclePlace o) => o.Kind switch
    {
        ObstaclePlace.Cone or ObstaclePlace.ParkedCar or ObstaclePlace.Trailer or ObstaclePlace.Wall => o.Footprint,
        _ => o.Size is { Length: 3 } s ? (s[0], s[2]) : (1, 1),
    };

    static Vector2 Flat((double X, double Z) p) => new((float)p.X, (float)p.Z);

    /// <summary>Points round a rectangle on the ground, a quarter of a metre apart, and its middle.</summary>
    static Vector2[] Outline(Pose pose, double width, double length)
    {
        var points = new List<Vector2> { Flat((pose.X, pose.Z)) };
        for (double a = -length / 2; a <= length / 2 + 1e-6; a += 0.25)
            foreach (double s in new[] { -width / 2, width / 2 }) points.Add(Flat(pose.At(a, s)));
        for (double a = -width / 2; a <= width / 2 + 1e-6; a += 0.25)
            foreach (double s in new[] { -length / 2, length / 2 }) points.Add(Flat(pose.At(s, a)));
        return [.. points];
    }

    static Matrix4x4 Invert(Matrix4x4 m) => Matrix4x4.Invert(m, out var inverse) ? inverse : throw new InvalidOperationException("a scenery transform that cannot be inverted");

    /// <summary>The distance on the ground from a point to the collider's box (0 inside it).</summary>
    static float BoxGap(BoxCollider box, Matrix4x4 toLocal, Vector2 p)
    {
        // Ground points taken at the box's middle height, so only the across distances count.
        var local = Vector3.Transform(new Vector3(p.X, 0, p.Y), toLocal) - box.center;
        var half = box.size / 2;
        float dx = MathF.Max(MathF.Abs(local.X) - half.X, 0), dz = MathF.Max(MathF.Abs(local.Z) - half.Z, 0);
        return MathF.Sqrt(dx * dx + dz * dz);
    }
}
