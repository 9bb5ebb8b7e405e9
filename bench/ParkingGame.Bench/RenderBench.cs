using System.Diagnostics;
using System.Numerics;
using Microsoft.Extensions.Logging.Abstractions;
using NullLogger = Microsoft.Extensions.Logging.Abstractions.NullLogger;
using Raylib_cs;
using ParkingGame.Desktop;
using ParkingGame.Engine;
using ParkingGame.Engine.Content;
using ParkingGame.Engine.Preferences;
using ParkingGame.Engine.Rendering;
using ParkingGame.Geometry;

namespace ParkingGame.Bench;

/// <summary>
/// Frame cost of drawing the showcase scene (about 100 objects) and a car park of several hundred
/// at 1280 × 720 through the engine and the desktop renderer, side by side with a bare raylib loop
/// that draws the same meshes, one call per renderer, with the same shader into the same kind of
/// target. Needs a display (run under xvfb-run -a).
/// </summary>
public static class RenderBench
{
    const int Warmup = 60, Frames = 400;

    public static void Run()
    {
        using var window = BenchWindow.Open("render");
        if (window == null) return;
        var (prefs, desktop, engine) = (window.Prefs, window.Desktop, window.Engine);
        // The showcase as it is, then a car park of several hundred objects whose scenery is static.
        Measure(engine, desktop, "showcase");
        Measure(engine, desktop, "look-lot");
        // A level as the player sees it, with its HUD, pedals, clock and labels (the bare loop draws
        // its meshes only); on the second load of a visit, so the follow camera keeps the level.
        prefs.SetInt("Loaded", 3);
        Measure(engine, desktop, "levels/test-level");
        // Allocation of the scene renderer alone (merged scenery, shades under vehicles, beams at
        // night) and of the whole window frame, which also walks the scene for the UI.
        foreach (var scene in new[] { "look-lot", "look-preview-night", "levels/test-level" })
        {
            engine.LoadSceneNow(scene);
            desktop.Screen.SetQualityLevel(5);
            var bytes = FrameAllocation.PerFrame(engine, desktop, frames: 200);
            Console.WriteLine($"render: {scene} at Ultra, {bytes.Drawn} draws; scene renderer allocation {bytes.SceneRenderer,7:F1} bytes/frame (aim: 0), "
                + $"window frame {bytes.WindowFrame,7:F1} bytes/frame");
        }
        engine.Host = desktop;
    }

    static void Measure(GameEngine engine, DesktopBackend desktop, string scene)
    {
        engine.LoadSceneNow(scene);
        engine.RunFrame(1 / 60.0);
        int objects = engine.FindAllActive<MeshRenderer>().Count();
        // Medium has no shadow map: the bare loop below draws one pass, so both do the same work.
        desktop.Screen.SetQualityLevel(2);
        // The two loops take turns frame by frame, so a machine busy with other work slows both alike.
        var (bareFrame, bareDispose) = BareLoop(engine);
        var (engineMs, bareMs, ratio) = Alternating(() => engine.RunFrame(1 / 60.0), bareFrame);
        bareDispose();
        int drawn = desktop.ObjectsDrawn;
        desktop.Screen.SetQualityLevel(3);
        double highMs = Median(() => engine.RunFrame(1 / 60.0));
        desktop.Screen.SetQualityLevel(5);
        double ultraMs = Median(() => engine.RunFrame(1 / 60.0));

        Console.WriteLine($"render: {scene} scene, {objects} mesh renderers ({drawn} draws after merging static scenery), 1280x720, median of {Frames} frames");
        Console.WriteLine($"  engine + renderer (Medium)   {engineMs,7:F2} ms/frame");
        Console.WriteLine($"  bare raylib loop             {bareMs,7:F2} ms/frame (every renderer drawn on its own)");
        Console.WriteLine($"  ratio                        {ratio,7:F2} (median of frame-by-frame ratios; aim: at most 1.0)");
        Console.WriteLine($"  engine + renderer (High, 1024 shadow map)          {highMs,7:F2} ms/frame");
        Console.WriteLine($"  engine + renderer (Ultra, 4096 soft shadow map, drawn at 2x) {ultraMs,7:F2} ms/frame");
    }

    static double Median(Action frame)
    {
        for (int i = 0; i < Warmup; i++) frame();
        var times = new double[Frames];
        var sw = new Stopwatch();
        for (int i = 0; i < Frames; i++)
        {
            sw.Restart();
            frame();
            times[i] = sw.Elapsed.TotalMilliseconds;
        }
        Array.Sort(times);
        return times[Frames / 2];
    }

    /// <summary>Medians of two frames run in turn, and the median of their ratios.</summary>
    static (double A, double B, double Ratio) Alternating(Action a, Action b)
    {
        for (int i = 0; i < Warmup; i++) { a(); b(); }
        var ta = new double[Frames];
        var tb = new double[Frames];
        var ratios = new double[Frames];
        var sw = new Stopwatch();
        for (int i = 0; i < Frames; i++)
        {
            sw.Restart();
            a();
            ta[i] = sw.Elapsed.TotalMilliseconds;
            sw.Restart();
            b();
            tb[i] = sw.Elapsed.TotalMilliseconds;
            ratios[i] = ta[i] / tb[i];
        }
        Array.Sort(ta);
        Array.Sort(tb);
        Array.Sort(ratios);
        return (ta[Frames / 2], tb[Frames / 2], ratios[Frames / 2]);
    }

    /// <summary>The same meshes, matrices, looks (colour, mode, picture) and shader, drawn by raylib alone, one call per renderer: one frame of it, and what frees it.</summary>
    static (Action Frame, Action Dispose) BareLoop(GameEngine engine)
    {
        var draws = new List<(Mesh Mesh, Matrix4x4 Model, Vector4 Color, int Mode, Texture2D Texture, Vector4 Uv)>();
        var textures = new Dictionary<ParkingGame.Engine.Rendering.Texture, Texture2D>();
        var white = GpuResources.UploadTexture(new ParkingGame.Engine.Rendering.Texture("white", 1, 1, [255, 255, 255, 255]), filtered: false);
        foreach (var r in engine.FindAllActive<MeshRenderer>())
        {
            var s = r.mesh;
            var mesh = GpuResources.Upload(MeshGeometry.For(s));
            // The same look the renderer asks for: colour, mode, picture and its repeat.
            var look = SurfaceLook.Of(r.DrawnMaterial);
            var texture = white;
            if (look.Texture is { } t && !textures.TryGetValue(t, out texture)) texture = textures[t] = GpuResources.UploadTexture(t);
            draws.Add((mesh, Matrix4x4.Transpose(r.Transform.InterpolatedLocalToWorld()), look.Color, look.Mode, texture, look.UvTransform));
        }
        var shader = Raylib.LoadShaderFromMemory(Shaders.SurfaceVertex, Shaders.SurfaceFragment);
        int L(string n) => Raylib.GetShaderLocation(shader, n);
        int locBase = L("baseColor"), locMode = L("mode"), locUv = L("uvTransform");
        Raylib.SetShaderValue(shader, L("ambient"), new Vector3(0.38f, 0.4f, 0.45f), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, L("sunDir"), Vector3.Normalize(new Vector3(0.4f, 0.77f, -0.5f)), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, L("sunColor"), new Vector3(1.1f, 1.07f, 1f), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, L("viewPos"), new Vector3(0, 9, -21), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, L("fog"), new Vector4(0.75f, 0.82f, 0.9f, 0.006f), ShaderUniformDataType.Vec4);
        var material = Raylib.LoadMaterialDefault();
        material.Shader = shader;
        var target = Raylib.LoadRenderTexture(1280, 720);
        // The scene camera's view and lens (the same matrices the renderer computes).
        var camera = CameraSelection.DrawingCamera(engine)!;
        var view = Matrix4x4.Transpose(CameraSelection.ViewMatrix(camera));
        var proj = Matrix4x4.Transpose(CameraSelection.Projection(camera, QualityPresets.For(2).DrawDistance));
        var cam = new Camera3D(Vector3.Zero, Vector3.UnitZ, Vector3.UnitY, 55, CameraProjection.Perspective);
        void Frame()
        {
            Raylib.BeginTextureMode(target);
            Raylib.ClearBackground(Raylib_cs.Color.SkyBlue);
            Raylib.BeginMode3D(cam);
            Rlgl.SetMatrixProjection(proj);
            Rlgl.SetMatrixModelView(view);
            foreach (var (mesh, model, color, mode, texture, uv) in draws)
            {
                Raylib.SetShaderValue(shader, locBase, color, ShaderUniformDataType.Vec4);
                Raylib.SetShaderValue(shader, locMode, mode, ShaderUniformDataType.Int);
                Raylib.SetShaderValue(shader, locUv, uv, ShaderUniformDataType.Vec4);
                Raylib.SetMaterialTexture(ref material, MaterialMapIndex.Albedo, texture);
                Raylib.DrawMesh(mesh, material, model);
            }
            Raylib.EndMode3D();
            Raylib.EndTextureMode();
            Raylib.BeginDrawing();
            Raylib.DrawTexturePro(target.Texture, new Rectangle(0, 0, 1280, -720), new Rectangle(0, 0, Raylib.GetScreenWidth(), Raylib.GetScreenHeight()), Vector2.Zero, 0, Raylib_cs.Color.White);
            Raylib.EndDrawing();
        }
        void Dispose()
        {
            Raylib.UnloadRenderTexture(target);
            foreach (var d in draws) Raylib.UnloadMesh(d.Mesh);
            foreach (var t in textures.Values) Raylib.UnloadTexture(t);
            Raylib.UnloadTexture(white);
            Raylib.UnloadShader(shader);
        }
        return (Frame, Dispose);
    }
}
