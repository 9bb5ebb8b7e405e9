/*
 * Estimates the cost of the visibility pass by subtraction: the same scene is timed with its mesh
 * renderers enabled, then disabled, and the difference is printed. Run builds one scene and
 * measures it twice, first with a camera turning, then with that camera stopped and some renderers
 * drifting. Measure leaves the renderers disabled, so Run has to enable them again before the
 * second measurement.
 */
using System.Numerics;
using ParkingGame.Engine;
using ParkingGame.Engine.Rendering;

namespace ParkingGame.Bench;

/// <summary>
/// What the per-frame visibility pass costs: renderers spread around two cameras, one camera
/// turning (every renderer tested each frame); then with both cameras still and 20 of the
/// renderers moving (only what moved is tested again).
/// </summary>
public static class VisibilityBench
{
    /// <summary>
    /// Sits on each renderer's object so that a visibility change has callbacks to run, which puts
    /// their cost into the timed frames.
    /// </summary>
    sealed class Listener : Behaviour
    {
        public int changes;
        protected override void OnBecameVisible() => changes++;
        protected override void OnBecameInvisible() => changes++;
    }

    sealed class Orbiter : Behaviour
    {
        protected override void OnFrame() => Transform.Rotate(Vector3.UnitY, 90 * Time.DeltaTime);
    }

    sealed class Drifter : Behaviour
    {
        protected override void OnFrame() => Transform.Position += new Vector3(MathF.Sin(Time.Time) * 0.5f, 0, 0);
    }

    static double MicrosPerFrame(GameEngine engine, int frames) => FrameTiming.MicrosPerFrame(engine, frames).Median;

    public static void Run(int renderers = 2000, int frames = 3000)
    {
        // The fixed seed gives the same layout each time, so figures from two runs describe the
        // same scene.
        var rng = new Random(7);
        var engine = new GameEngine();
        engine.NewEmptyScene("bench");
        var main = engine.CreateObject("Main Camera");
        main.AddComponent<Camera>();
        main.AddComponent<Orbiter>(); // sweeps its view round, so renderers keep entering and leaving it
        var mirror = engine.CreateObject("Mirror");
        mirror.Transform.Position = new Vector3(0, 30, 0);
        mirror.Transform.EulerAngles = new Vector3(60, 0, 0);
        mirror.AddComponent<Camera>();
        for (int i = 0; i < renderers; i++)
        {
            var o = engine.CreateObject("r" + i);
            o.Transform.Position = new Vector3(rng.NextSingle() * 400 - 200, rng.NextSingle() * 10, rng.NextSingle() * 400 - 200);
            o.AddComponent<MeshRenderer>();
            o.AddComponent<Listener>();
        }
        Measure(engine, frames, $"{renderers} renderers, 2 cameras (one turning)");
        foreach (var r in engine.FindAllActive<MeshRenderer>()) r.Enabled = true;
        main.GetComponent<Orbiter>()!.Enabled = false;
        int moving = 0;
        foreach (var r in engine.FindAllActive<MeshRenderer>())
            if (moving++ < 20) r.SceneObject.AddComponent<Drifter>();
        Measure(engine, frames, $"{renderers} renderers, 2 still cameras, 20 renderers moving");
        engine.Dispose();
    }

    static void Measure(GameEngine engine, int frames, string label)
    {
        double withRenderers = MicrosPerFrame(engine, frames);
        // Allocation and the visible count have to be taken before the renderers are disabled
        // below.
        double bytesPerFrame = FrameTiming.BytesPerFrame(engine);
        int visible = 0;
        foreach (var r in engine.FindAllActive<MeshRenderer>()) if (r.IsVisible) visible++;
        foreach (var r in engine.FindAllActive<MeshRenderer>()) r.Enabled = false;
        // The cameras and the turning or drifting behaviours still run here, so their cost drops
        // out of the difference: 900 µs with and 300 µs without gives a pass of about 600 µs.
        double withoutRenderers = MicrosPerFrame(engine, frames);
        Console.WriteLine($"visibility: {label}: frame {withRenderers:F1} µs with them enabled, {withoutRenderers:F1} µs with them disabled (pass ≈ {withRenderers - withoutRenderers:F1} µs), {visible} visible at the end, {bytesPerFrame:F0} bytes allocated/frame");
    }
}
