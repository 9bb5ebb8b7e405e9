/*
 * Checks that a trail gathers points as its object moves, drops them by age, and blends its colour
 * by age. Points are recorded and expired while the engine runs frames, so the first test moves
 * the object before each frame; the colour test calls a bare renderer directly.
 */
using System.Numerics;
using ParkingGame.Engine.Rendering;
using ParkingGame.Testing;

namespace ParkingGame.Engine.Tests.Rendering;

public class TrailRendererTests
{
    [Fact]
    public void A_trail_records_the_path_each_frame_and_forgets_points_older_than_its_time()
    {
        using var engine = TestEngines.Create();
        engine.NewEmptyScene("trail");
        var o = engine.CreateObject("wheel");
        var trail = o.AddComponent<TrailRenderer>();
        trail.time = 0.5f;
        trail.minVertexDistance = 0.1f;
        for (int i = 0; i < 30; i++)
        {
            // Each step of 0.2 exceeds minVertexDistance, so no frame is skipped.
            o.Transform.Position = new Vector3(i * 0.2f, 0, 0);
            engine.RunFrame(0.05);
        }
        // 0.5 s at 0.05 s a frame keeps the last 10 points, newest last.
        Assert.Equal(10, trail.Points.Count);
        Assert.Equal(29 * 0.2f, trail.Points[^1].Position.X, 3);
        Assert.All(trail.Points, p => Assert.True(engine.Time.Time - p.Time < 0.5f));

        // Standing still adds nothing; not emitting lets it fade away completely.
        int before = trail.Points.Count;
        // The short 0.01 s step takes the oldest point only from 0.45 to 0.46 s, so none expires
        // and the count stays comparable.
        engine.RunFrame(0.01);
        Assert.Equal(before, trail.Points.Count);
        trail.emitting = false;
        engine.RunFor(0.6, 0.05);
        Assert.Empty(trail.Points);
    }

    [Fact]
    public void Colour_fades_from_start_to_end_over_the_trail_time()
    {
        var t = new TrailRenderer { time = 2, color = new Color(1, 0, 0, 1), endColor = new Color(1, 0, 0, 0) };
        Assert.Equal(1f, t.ColorAt(0).A);
        // Age 1 of 2 s is halfway, giving alpha 0.5; age 5 is held at the end colour.
        Assert.Equal(0.5f, t.ColorAt(1).A, 3);
        Assert.Equal(0f, t.ColorAt(5).A);
    }
}
