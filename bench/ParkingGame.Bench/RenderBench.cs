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
/// target; then every career level against the same bare loop with its HUD. Needs a display (run under xvfb-run -a).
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
        LevelFigures(window);
    }

    /// <summary>The career levels' figures on their own.</summary>
    public static void RunLevels()
    {
        using var window = BenchWindow.Open("render");
        if (window == null) return;
        LevelFigures(window);
    }

    /// <summary>
    /// Every career level of every class at Medium, by day (and every fifth by night), against a
    /// bare raylib loop of the same meshes plus the same HUD drawn one call per element, with a
    /// summary per class: what a player drives, in the place it is set in.
    /// </summary>
    static void LevelFigures(BenchWindow window)
    {
        var (prefs, desktop, engine) = (window.Prefs, window.Desktop, window.Engine);
        const int levelFrames = 40, levelWarmup = 10;
        // Every level by day and every fifth by night unless PARKINGGAME_BENCH_LEVEL_STEP asks for fewer (a busy machine).
        int dayStep = int.TryParse(Environment.GetEnvironmentVariable("PARKINGGAME_BENCH_LEVEL_STEP"), out int step) && step > 0 ? step : 1;
        Console.WriteLine($"render: career levels at Medium, 1280x720, median of {levelFrames} frames each; bare = the same meshes and HUD, one call per element");
        foreach (var type in new[] { VehicleType.Car, VehicleType.Bus, VehicleType.Truck })
        {
            foreach (var night in new[] { false, true })
            {
                var ratios = new List<(int Level, double Engine, double Bare, double Ratio, int Draws, int Objects)>();
                for (int level = 0; ; level += night ? 5 * dayStep : dayStep)
                {
                    prefs.SetInt("Loaded", 3);
                    prefs.SetInt(PrefKeys.LevelId(type), level);
                    prefs.SetInt(PrefKeys.NightMode, night ? PrefKeys.Yes : 0);
                    engine.LoadSceneNow($"Level {type}" + (night ? " Night" : ""));
                    for (int i = 0; i < 3; i++) engine.RunFrame(1 / 60.0);
                    if (engine.FindActive<LevelLoader>()?.ActiveLevel == null) break;
                    desktop.Screen.SetQualityLevel(2);
                    int objects = engine.FindAllActive<MeshRenderer>().Count();
                    var (bareFrame, bareDispose) = BareLoop(engine, hud: true);
                    var (engineMs, bareMs, ratio) = Alternating(() => engine.RunFrame(1 / 60.0), bareFrame, levelFrames, levelWarmup);
                    bareDispose();
                    ratios.Add((level, engineMs, bareMs, ratio, desktop.ObjectsDrawn, objects));
                    Console.WriteLine($"  {type,-5} {(night ? "night" : "day"),-5} level {level,2}: {objects,4} renderers, {desktop.ObjectsDrawn,4} drawn after merging; "
                        + $"level frame {engineMs,6:F2} ms, bare loop {bareMs,6:F2} ms, ratio {ratio,5:F2}");
                }
                if (ratios.Count == 0) continue;
                // The first level again, for what a drawn frame of it allocates.
                prefs.SetInt(PrefKeys.LevelId(type), 0);
                engine.LoadSceneNow($"Level {type}" + (night ? " Night" : ""));
                desktop.Screen.SetQualityLevel(2);
                var bytes = FrameAllocation.PerFrame(engine, desktop, frames: 100);
                Console.WriteLine($"  {type,-5} {(night ? "night" : "day"),-5} level 0 allocation: scene renderer {bytes.SceneRenderer:F1} bytes/frame (aim: 0), "
                    + $"engine frame {bytes.EngineFrame:F1}, window frame {bytes.WindowFrame:F1}");
                var worst = ratios.MaxBy(r => r.Ratio);
                var sorted = ratios.Select(r => r.Ratio).Order().ToList();
                Console.WriteLine($"  {type,-5} {(night ? "night" : "day"),-5} summary: {ratios.Count} levels, median ratio {sorted[sorted.Count / 2]:F2}, "
                    + $"worst {worst.Ratio:F2} (level {worst.Level}: {worst.Engine:F2} vs {worst.Bare:F2} ms; aim: at most 1.0)");
            }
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
    static (double A, double B, double Ratio) Alternating(Action a, Action b, int frames = Frames, int warmup = Warmup)
    {
        for (int i = 0; i < warmup; i++) { a(); b(); }
        var ta = new double[frames];
        var tb = new double[frames];
        var ratios = new double[frames];
        var sw = new Stopwatch();
        for (int i = 0; i < frames; i++)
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
        return (ta[frames / 2], tb[frames / 2], ratios[frames / 2]);
    }

    /// <summary>
    /// A level's own light for the bare loop: its ambient, sun, fog and night, and the lamps the
    /// renderer lights at Medium (the nearest to the point in view), so both loops shade alike.
    /// </summary>
    static void Light(GameEngine engine, Shader shader, ParkingGame.Engine.Rendering.Camera camera)
    {
        int L(string n) => Raylib.GetShaderLocation(shader, n);
        var s = engine.ActiveScene.Settings;
        Raylib.SetShaderValue(shader, L("ambient"), new Vector3(s.ambientColor.R, s.ambientColor.G, s.ambientColor.B), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, L("night"), s.night ? 1f : 0f, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(shader, L("fog"), new Vector4(s.fogColor.R, s.fogColor.G, s.fogColor.B, s.fogDensity), ShaderUniformDataType.Vec4);
        var lights = engine.Rendering.Lights.Where(l => l.Enabled && !l.IsDestroyed).ToList();
        if (lights.Where(l => l.lightType == LightType.Directional).MaxBy(l => l.intensity) is { } sun)
        {
            var forward = Vector3.Transform(Vector3.UnitZ, CameraSelection.Pose(sun.Transform.InterpolatedLocalToWorld()).Rotation);
            Raylib.SetShaderValue(shader, L("sunDir"), -Vector3.Normalize(forward), ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(shader, L("sunColor"), new Vector3(sun.color.R, sun.color.G, sun.color.B) * sun.intensity, ShaderUniformDataType.Vec3);
        }
        var (camPos, camRot) = CameraSelection.Pose(camera.Transform.InterpolatedLocalToWorld());
        Raylib.SetShaderValue(shader, L("viewPos"), camPos, ShaderUniformDataType.Vec3);
        var focus = camPos + Vector3.Transform(Vector3.UnitZ, camRot) * SceneRenderer.LightFocus;
        var lit = lights.Where(l => l.lightType != LightType.Directional && l.intensity > 0)
            .OrderBy(l => Vector3.DistanceSquared(l.Transform.Position, focus)).Take(QualityPresets.For(2).MaxLights).Select(SceneRenderer.LampUniforms).ToArray();
        Raylib.SetShaderValue(shader, L("lightCount"), lit.Length, ShaderUniformDataType.Int);
        if (lit.Length == 0) return;
        Raylib.SetShaderValueV(shader, L("lightPos"), lit.Select(l => l.Position).ToArray(), ShaderUniformDataType.Vec4, lit.Length);
        Raylib.SetShaderValueV(shader, L("lightColor"), lit.Select(l => l.Color).ToArray(), ShaderUniformDataType.Vec4, lit.Length);
        Raylib.SetShaderValueV(shader, L("lightDir"), lit.Select(l => l.Direction).ToArray(), ShaderUniformDataType.Vec4, lit.Length);
    }

    /// <summary>
    /// The same meshes, matrices, looks (colour, mode, picture) and shader, drawn by raylib alone,
    /// one call per renderer, and with <paramref name="hud"/> (a level) in the level's own light and
    /// with the UI elements on show, one call each (a rectangle per panel or button, a line of text
    /// per label): one frame of it, and what frees it.
    /// </summary>
    static (Action Frame, Action Dispose) BareLoop(GameEngine engine, bool hud = false)
    {
        var boxes = new List<(Rectangle Rect, Raylib_cs.Color Color)>();
        var labels = new List<(string Text, int X, int Y, int Size, Raylib_cs.Color Color)>();
        if (hud)
        {
            foreach (var e in engine.Ui.Arrange())
            {
                if (!ParkingGame.Engine.Ui.UiCanvas.IsShown(e)) continue;
                var r = e.CanvasRect;
                switch (e)
                {
                    case ParkingGame.Engine.Ui.TextLabel l when l.Text.Length > 0:
                        labels.Add((l.Text, (int)r.X, (int)(r.Y + r.Height / 2 - l.fontSize / 2), (int)l.fontSize, SceneRenderer.ToRl(l.color)));
                        break;
                    case ParkingGame.Engine.Ui.Button b when b.CurrentColor.A > 0:
                        boxes.Add((new Rectangle(r.X, r.Y, r.Width, r.Height), SceneRenderer.ToRl(b.CurrentColor)));
                        break;
                    case ParkingGame.Engine.Ui.Panel when e.color.A > 0:
                        boxes.Add((new Rectangle(r.X, r.Y, r.Width, r.Height), SceneRenderer.ToRl(e.color)));
                        break;
                }
            }
        }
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
        if (hud) Light(engine, shader, camera);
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
            foreach (var (rect, color) in boxes) Raylib.DrawRectangleRounded(rect, 0.2f, 6, color);
            foreach (var (text, x, y, size, color) in labels) Raylib.DrawText(text, x, y, size, color);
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
