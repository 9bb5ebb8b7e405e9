using System.Numerics;
using Microsoft.Extensions.Logging;
using Raylib_cs;
using ParkingGame.Engine;
using ParkingGame.Engine.Rendering;
using ParkingGame.Engine.Ui;
using EngineColor = ParkingGame.Engine.Color;
using EngineCamera = ParkingGame.Engine.Rendering.Camera;
using EngineMaterial = ParkingGame.Engine.Rendering.Material;
using RlMaterial = Raylib_cs.Material;

namespace ParkingGame.Desktop;

/// <summary>
/// Draws the active scene through the drawing camera: sky, the sun's shadow map, opaque
/// surfaces, trails, then see-through surfaces back to front, all with one surface program.
/// </summary>
internal sealed unsafe partial class SceneRenderer : IDisposable
{
    /// <summary>
    /// One draw of this frame. The same item can sit in casters and also in opaque or transparent,
    /// because a thing out of view may still throw its shadow into it.
    /// </summary>
    struct Item
    {
        public Mesh Mesh;
        public Matrix4x4 Model; // transposed for raylib
        public EngineMaterial? Material;
        /// <summary>
        /// From the camera to the centre of the bounding sphere; the sort key for both draw lists,
        /// with Radius added for opaque things.
        /// </summary>
        public float Distance;
        /// <summary>
        /// World position that the shadow pass culls by. Ground shades and beams leave it at zero,
        /// which does no harm because they are never added to casters.
        /// </summary>
        public Vector3 Center;
        public float Radius;
        public bool CastShadows;
        /// <summary>Lies on another surface (windows, lenses, plates): drawn after the rest.</summary>
        public bool Overlay;
        /// <summary>The lamp whose beam this is (its colour and strength tint the glow).</summary>
        public Light? Beam;
    }

    readonly GpuResources gpu;
    readonly ILogger log;
    readonly Shader surface, depth;
    /// <summary>
    /// Each is shared by all draws of its pass; DrawItem swaps the albedo texture of
    /// surfaceMaterial before each mesh.
    /// </summary>
    readonly RlMaterial surfaceMaterial, depthMaterial;
    /// <summary>
    /// Shader names already logged, so an unknown one is reported once and not on every frame.
    /// </summary>
    readonly HashSet<string> warnedShaders = new();
    readonly List<Item> opaque = new(), transparent = new(), casters = new();
    readonly List<Light> pointLights = new();
    readonly List<TrailRenderer> trails = new();
    /// <summary>
    /// Filled from the front by SetFrameUniforms; entries past the current light count are left
    /// over from earlier frames and are not uploaded.
    /// </summary>
    readonly Vector4[] lightPos = new Vector4[Shaders.MaxLights], lightColor = new Vector4[Shaders.MaxLights], lightDir = new Vector4[Shaders.MaxLights];

    // Uniform locations.
    readonly int locBase, locEmission, locMode, locUv, locWaves, locAmbient, locSunDir, locSunColor, locViewPos,
        locSpecular, locLightCount, locLightPos, locLightColor, locLightDir, locFog, locShadowOn, locLightVP, locShadowTexel, locShadowMap,
        locGlow, locSkyTop, locSkyHorizon, locNight;

    readonly StaticBatches statics;
    readonly Mesh beamMesh;
    /// <summary>The soft shade laid under every vehicle body, and the glow of headlight beams at night.</summary>
    static readonly EngineMaterial GroundShade = new("ground shade", "Blob") { Color = new EngineColor(0.015f, 0.015f, 0.02f, 0.62f), Transparent = true };
    readonly EngineMaterial beamMaterial = new("headlight beam", "Beam/Additive") { Transparent = true };
    /// <summary>
    /// Copied from the scene settings by Collect before it walks the lights, which need it to
    /// decide on beams.
    /// </summary>
    bool night;

    readonly Comparison<Light> nearerLight;
    /// <summary>How much of its lamp's light a beam's glow adds, per unit of intensity.</summary>
    const float BeamGlow = 0.08f;
    Vector3 lightSortOrigin;

    RenderTexture2D shadowTarget;
    /// <summary>
    /// Side of the shadow map in texels, and also the sign that a target exists: zero means there
    /// is nothing to unload.
    /// </summary>
    int shadowSize;

    public SceneRenderer(GpuResources gpu, ILogger log)
    {
        this.gpu = gpu;
        this.log = log;
        nearerLight = (a, b) =>
            Vector3.DistanceSquared(a.Transform.Position, lightSortOrigin).CompareTo(Vector3.DistanceSquared(b.Transform.Position, lightSortOrigin));
        surface = Raylib.LoadShaderFromMemory(Shaders.SurfaceVertex, Shaders.SurfaceFragment);
        depth = Raylib.LoadShaderFromMemory(Shaders.DepthVertex, Shaders.DepthFragment);
        if (!Raylib.IsShaderValid(surface)) throw new InvalidOperationException("the surface shader did not compile (OpenGL 3.3 is needed)");
        // DrawMesh uploads each matrix to the location stored here and skips those that are -1, so
        // the names must match the uniforms in the vertex source.
        surface.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocation(surface, "matModel");
        surface.Locs[(int)ShaderLocationIndex.MatrixView] = Raylib.GetShaderLocation(surface, "matView");
        surface.Locs[(int)ShaderLocationIndex.MatrixProjection] = Raylib.GetShaderLocation(surface, "matProjection");
        surface.Locs[(int)ShaderLocationIndex.MatrixNormal] = Raylib.GetShaderLocation(surface, "matNormal");
        // Gives -1 for a uniform the driver dropped or does not know; setting a value there is
        // ignored by OpenGL, so a renamed uniform fails silently.
        int L(string n) => Raylib.GetShaderLocation(surface, n);
        locBase = L("baseColor"); locEmission = L("emission"); locMode = L("mode"); locUv = L("uvTransform"); locWaves = L("waves");
        locAmbient = L("ambient"); locSunDir = L("sunDir"); locSunColor = L("sunColor"); locViewPos = L("viewPos");
        locSpecular = L("specular"); locLightCount = L("lightCount"); locLightPos = L("lightPos"); locLightColor = L("lightColor");
        locLightDir = L("lightDir"); locFog = L("fog"); locShadowOn = L("shadowOn"); locLightVP = L("lightVP");
        locShadowTexel = L("shadowTexel"); locShadowMap = L("shadowMap");
        locGlow = L("glow"); locSkyTop = L("skyTop"); locSkyHorizon = L("skyHorizon"); locNight = L("night");
        statics = new StaticBatches(gpu);
        beamMesh = GpuResources.Upload(BeamMesh.Build());
        surfaceMaterial = Raylib.LoadMaterialDefault();
        surfaceMaterial.Shader = surface;
        depthMaterial = Raylib.LoadMaterialDefault();
        depthMaterial.Shader = depth;
    }

    public Shader SurfaceShader => surface;
    /// <summary>
    /// Opaque and see-through items of the last frame, ground shades and beams included. Trails and
    /// the shadow pass are not counted.
    /// </summary>
    public int ObjectsDrawn { get; private set; }
    /// <summary>Draw calls of the last frame's view (merged static surfaces count once per merge).</summary>
    public int DrawCalls { get; private set; }
    public int StaticRebuilds => statics.Rebuilds;

    /// <summary>Draws the scene into a render target; the sun's shadow map goes first, into its own.</summary>
    public void Draw(GameEngine engine, RenderTexture2D target, int width, int height, QualityPreset preset, UiModel? ui = null)
    {
        ui ??= engine.Ui;
        var settings = engine.ActiveScene.Settings;
        var camera = CameraSelection.DrawingCamera(engine);
        if (camera == null)
        {
            Raylib.BeginTextureMode(target);
            DrawSky(settings, null, width, height);
            Raylib.EndTextureMode();
            ObjectsDrawn = 0;
            return;
        }

        var (camPos, camRot) = CameraSelection.Pose(camera.Transform.InterpolatedLocalToWorld());
        var view = CameraSelection.ViewMatrix(camPos, camRot);
        var proj = CameraSelection.Projection(camera, preset.DrawDistance, ui.ReservedTop / UiElement.ReferenceHeight, ui.ReservedBottom / UiElement.ReferenceHeight);
        var frustum = new ViewFrustum(view * proj);
        var camForward = Vector3.Transform(Vector3.UnitZ, camRot);

        var sun = Collect(engine, frustum, camPos, preset.DrawDistance);
        int lit = SetFrameUniforms(engine, settings, sun, camPos, camPos + camForward * LightFocus, preset);
        // Only a lamp that is lit shows its beam.
        if (night)
            for (int i = 0; i < lit; i++)
                if (pointLights[i].lightType == LightType.Spot) AddBeam(pointLights[i], frustum, camPos, preset.DrawDistance);

        bool shadows = sun != null && sun.shadows && preset.ShadowMapSize > 0 && casters.Count > 0;
        int shadowMode = 0;
        if (shadows)
        {
            var lightVP = DrawShadowMap(sun!, camPos, camForward, preset);
            Raylib.SetShaderValueMatrix(surface, locLightVP, Tr(lightVP));
            Raylib.SetShaderValue(surface, locShadowTexel, 1f / shadowSize, ShaderUniformDataType.Float);
            shadowMode = preset.Has(QualityEffects.SoftShadows) ? 2 : 1;
        }
        Raylib.SetShaderValue(surface, locShadowOn, shadowMode, ShaderUniformDataType.Int);

        Raylib.BeginTextureMode(target);
        try
        {
            DrawSky(settings, camera, width, height);
            DrawView(engine, view, proj, camPos, shadowMode, preset);
        }
        finally { Raylib.EndTextureMode(); }
        ObjectsDrawn = opaque.Count + transparent.Count;
    }

    void DrawView(GameEngine engine, Matrix4x4 view, Matrix4x4 proj, Vector3 camPos, int shadowMode, QualityPreset preset)
    {
        BeginView(view, proj);
        try
        {
            if (shadowMode > 0)
            {
                Rlgl.ActiveTextureSlot(10);
                Rlgl.EnableTexture(shadowTarget.Depth.Id);
                Raylib.SetShaderValue(surface, locShadowMap, 10, ShaderUniformDataType.Int);
                Rlgl.ActiveTextureSlot(0);
            }
            DrawCalls = 0;
            float time = (float)engine.Time.TimeAsDouble;
            bool waves = preset.Has(QualityEffects.AnimatedSea);
            // Front to back, large things (ground, merged scenery) late: less overdraw.
            // Shapes lying on others go after them: the depth test lets the later of two equal depths through.
            opaque.Sort((a, b) => a.Overlay != b.Overlay ? a.Overlay.CompareTo(b.Overlay) : (a.Distance + a.Radius).CompareTo(b.Distance + b.Radius));
            foreach (var item in opaque) DrawItem(item, time, waves);
            if (preset.Has(QualityEffects.Trails)) TrailDrawing.Draw(trails, engine.Time.Time, camPos);
            if (transparent.Count > 0)
            {
                transparent.Sort((a, b) => b.Distance.CompareTo(a.Distance));
                Rlgl.DrawRenderBatchActive();
                Rlgl.DisableDepthMask();
                Rlgl.DisableBackfaceCulling();
                foreach (var item in transparent)
                {
                    Raylib.BeginBlendMode(Shaders.IsAdditive(item.Material?.Shader) ? BlendMode.Additive : BlendMode.Alpha);
                    // A beam is seen from outside only (from inside it is left out): its far side would fill the same pixels twice.
                    if (item.Beam != null) Rlgl.EnableBackfaceCulling();
                    DrawItem(item, time, waves);
                    if (item.Beam != null) Rlgl.DisableBackfaceCulling();
                    Raylib.EndBlendMode();
                }
                Rlgl.EnableBackfaceCulling();
                Rlgl.EnableDepthMask();
            }
        }
        finally { EndView(); }
    }

    /// <summary>
    /// The horizon colour leans towards the fog by 0.35 at night and 0.6 by day. SetFrameUniforms
    /// repeats this mix for reflections, so change both together or mirrored skies will not match
    /// the drawn one.
    /// </summary>
    static void DrawSky(SceneSettings s, EngineCamera? camera, int width, int height)
    {
        var top = s.skyColor;
        var horizon = EngineColor.Lerp(s.skyColor, s.fogColor, s.night ? 0.35f : 0.6f);
        if (camera == null) top = horizon = EngineColor.Black;
        // This also clears the depth buffer, which is why it is needed although the gradient
        // covers the whole picture.
        Raylib.ClearBackground(ToRl(horizon));
        Raylib.DrawRectangleGradientV(0, 0, width, height, ToRl(top), ToRl(horizon));
    }

    /// <summary>
    /// One pass over the engine's registries of enabled renderers, lights and trails (no walk of the
    /// scene): what to draw, the lamps, the trails; returns the sun (the brightest directional light).
    /// </summary>
    Light? Collect(GameEngine engine, ViewFrustum frustum, Vector3 camPos, float drawDistance)
    {
        opaque.Clear();
        transparent.Clear();
        casters.Clear();
        pointLights.Clear();
        trails.Clear();
        var registry = engine.Rendering;
        var renderers = registry.Renderers;
        night = engine.ActiveScene.Settings.night;
        statics.Begin();
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (!r.Enabled || r.IsDestroyed) continue;
            if (r.mesh.isStatic)
            {
                statics.Note(r);
                if (ShapeBuilders.CastsGroundShade(r.mesh.shape)) AddGroundShade(r, r.Transform.InterpolatedLocalToWorld(), frustum, camPos, drawDistance);
            }
            else Add(r, frustum, camPos, drawDistance);
        }
        statics.End();
        var merged = statics.Batches;
        for (int i = 0; i < merged.Count; i++) AddBatch(merged[i], frustum, camPos, drawDistance);
        var registeredTrails = registry.Trails;
        for (int i = 0; i < registeredTrails.Count; i++)
        {
            var t = registeredTrails[i];
            if (t.Enabled && !t.IsDestroyed && t.Points.Count > 0) trails.Add(t);
        }
        Light? sun = null;
        var lights = registry.Lights;
        for (int i = 0; i < lights.Count; i++)
        {
            var l = lights[i];
            if (!l.Enabled || l.IsDestroyed) continue;
            if (l.lightType == LightType.Directional)
            {
                // The registry's order is not the scene's: equal suns go to the one made first.
                if (sun == null || l.intensity > sun.intensity || (l.intensity == sun.intensity && l.SceneObject.Serial < sun.SceneObject.Serial)) sun = l;
            }
            else if (l.intensity > 0)
            {
                pointLights.Add(l);
            }
        }
        return sun;
    }

    void AddBatch(in StaticBatches.Batch b, ViewFrustum frustum, Vector3 camPos, float drawDistance)
    {
        float dist = Vector3.Distance(b.Center, camPos);
        // The identity matrix is used because a batch's geometry and centre are already in world
        // space.
        var item = new Item { Mesh = b.Mesh, Model = Matrix4x4.Identity, Material = b.Material, Distance = dist, Center = b.Center, Radius = b.Radius, CastShadows = b.CastShadows, Overlay = b.Overlay };
        // Casters are tested by distance only, not against the view, so a building behind the
        // camera keeps its shadow. With a draw distance of 300, one at 320 with radius 30 still
        // counts, as its near side is at 290.
        if (b.CastShadows && !b.Material.Transparent && dist - b.Radius < drawDistance) casters.Add(item);
        if (dist - b.Radius > drawDistance || !frustum.Intersects(b.Center, b.Radius)) return;
        if (b.Material.Transparent) transparent.Add(item); else opaque.Add(item);
    }

    /// <summary>A dark soft disc on the ground under a vehicle body: the light it keeps off the ground.</summary>
    void AddGroundShade(MeshRenderer r, Matrix4x4 world, ViewFrustum frustum, Vector3 camPos, float drawDistance)
    {
        var s = r.mesh;
        float ride = s.body?.rideHeight ?? MeshKeyBody.Default.RideHeight;
        var size = new Vector3(s.size.X * 1.35f, 0, s.size.Z * 1.12f);
        var local = Matrix4x4.CreateTranslation(s.center.X, s.center.Y - s.size.Y / 2 - ride + 0.03f, s.center.Z);
        var model = local * world;
        var center = model.Translation;
        float radius = size.Length() * 0.5f * MathF.Max(world.M11, 1f);
        float dist = Vector3.Distance(center, camPos);
        if (dist - radius > drawDistance || !frustum.Intersects(center, radius)) return;
        var key = new MeshKey(StockShapes.Blob, size, Vector3.Zero, 4, 0, 0, MeshKeyBody.Default);
        transparent.Add(new Item { Mesh = gpu.MeshFor(key), Model = Tr(model), Material = GroundShade, Distance = dist + 0.5f, Radius = radius });
    }

    /// <summary>The visible glow of a spot light's beam, for night scenes.</summary>
    void AddBeam(Light l, ViewFrustum frustum, Vector3 camPos, float drawDistance)
    {
        var world = l.Transform.InterpolatedLocalToWorld();
        var (pos, rot) = CameraSelection.Pose(world);
        float length = MathF.Min(l.range, 16f) * 0.85f;
        // A beam pointing down ends on the ground, where its glow has faded out: one reaching past
        // it would be cut off by the ground along the cone's many-sided rim.
        float down = -Vector3.Transform(Vector3.UnitZ, rot).Y;
        if (down > 0.05f && pos.Y > 0f) length = MathF.Min(length, pos.Y / down);
        float spread = MathF.Tan(Math.Clamp(l.spotAngle, 1, 120) * 0.5f * MathUtil.Deg2Rad) * length * 0.8f;
        var model = Matrix4x4.CreateScale(spread, spread, length) * Matrix4x4.CreateFromQuaternion(rot) * Matrix4x4.CreateTranslation(pos);
        var center = pos + Vector3.Transform(new Vector3(0, 0, length * 0.5f), rot);
        float radius = MathF.Max(spread, length * 0.5f) * 1.2f;
        float dist = Vector3.Distance(center, camPos);
        // From inside a beam its glow would wash over the whole view: it is left out there.
        if (dist < radius || dist - radius > drawDistance || !frustum.Intersects(center, radius)) return;
        transparent.Add(new Item { Mesh = beamMesh, Model = Tr(model), Material = beamMaterial, Distance = dist, Radius = radius, Beam = l });
    }

    void Add(MeshRenderer r, ViewFrustum frustum, Vector3 camPos, float drawDistance)
    {
        var world = r.Transform.InterpolatedLocalToWorld();
        var scale = new Vector3(new Vector3(world.M11, world.M12, world.M13).Length(), new Vector3(world.M21, world.M22, world.M23).Length(), new Vector3(world.M31, world.M32, world.M33).Length());
        var center = Vector3.Transform(r.mesh.center, world);
        float radius = r.mesh.BoundingRadius * MathF.Max(scale.X, MathF.Max(scale.Y, scale.Z));
        float dist = Vector3.Distance(center, camPos);
        var mat = r.DrawnMaterial;
        var item = new Item
        {
            Mesh = gpu.MeshFor(r.mesh), Model = Tr(world), Material = mat, Distance = dist, Center = center, Radius = radius, CastShadows = r.castShadows,
            Overlay = ShapeBuilders.LiesOnAnother(r.mesh.shape),
        };
        if (r.castShadows && !(mat?.Transparent ?? false) && dist - radius < drawDistance) casters.Add(item);
        // Something see-through (a ghost's vehicle) lays no shade on the ground either.
        if (ShapeBuilders.CastsGroundShade(r.mesh.shape) && !(mat?.Transparent ?? false)) AddGroundShade(r, world, frustum, camPos, drawDistance);
        if (dist - radius > drawDistance || !frustum.Intersects(center, radius)) return;
        if (mat?.Transparent == true) transparent.Add(item); else opaque.Add(item);
    }

    /// <summary>
    /// Metres ahead of the camera of the point the lit lamps are chosen round: what is in view
    /// (a follow camera's vehicle and its headlights, the lamps over it), not the lamps behind.
    /// </summary>
    internal const float LightFocus = 18f;

    /// <summary>Sets the frame's uniforms; returns how many of the lamps (nearest the point in view first) are lit.</summary>
    int SetFrameUniforms(GameEngine engine, SceneSettings s, Light? sun, Vector3 camPos, Vector3 lightFocus, QualityPreset preset)
    {
        SetVec3(locAmbient, new Vector3(s.ambientColor.R, s.ambientColor.G, s.ambientColor.B));
        if (sun != null)
        {
            var fwd = Vector3.Transform(Vector3.UnitZ, CameraSelection.Pose(sun.Transform.InterpolatedLocalToWorld()).Rotation);
            SetVec3(locSunDir, -Vector3.Normalize(fwd));
            SetVec3(locSunColor, new Vector3(sun.color.R, sun.color.G, sun.color.B) * sun.intensity);
        }
        else SetVec3(locSunColor, Vector3.Zero);
        SetVec3(locViewPos, camPos);
        var horizon = EngineColor.Lerp(s.skyColor, s.fogColor, s.night ? 0.35f : 0.6f);
        SetVec3(locSkyTop, new Vector3(s.skyColor.R, s.skyColor.G, s.skyColor.B));
        SetVec3(locSkyHorizon, new Vector3(horizon.R, horizon.G, horizon.B));
        Raylib.SetShaderValue(surface, locNight, s.night ? 1f : 0f, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(surface, locSpecular, preset.Has(QualityEffects.Specular) ? 0.35f : 0f, ShaderUniformDataType.Float);
        var fog = preset.Has(QualityEffects.Fog) ? s.fogDensity : 0f;
        Raylib.SetShaderValue(surface, locFog, new Vector4(s.fogColor.R, s.fogColor.G, s.fogColor.B, fog), ShaderUniformDataType.Vec4);

        // The lights nearest the point in view, as many as the preset allows (the comparison is made once: no closure a frame).
        lightSortOrigin = lightFocus;
        pointLights.Sort(nearerLight);
        int n = Math.Min(Math.Min(pointLights.Count, preset.MaxLights), Shaders.MaxLights);
        for (int i = 0; i < n; i++) (lightPos[i], lightColor[i], lightDir[i]) = LampUniforms(pointLights[i]);
        Raylib.SetShaderValue(surface, locLightCount, n, ShaderUniformDataType.Int);
        if (n > 0)
        {
            Raylib.SetShaderValueV(surface, locLightPos, lightPos, ShaderUniformDataType.Vec4, n);
            Raylib.SetShaderValueV(surface, locLightColor, lightColor, ShaderUniformDataType.Vec4, n);
            Raylib.SetShaderValueV(surface, locLightDir, lightDir, ShaderUniformDataType.Vec4, n);
        }
        return n;
    }

    /// <summary>A lamp as the surface program takes it: position and range, colour times intensity and the cone's cosine, direction.</summary>
    internal static (Vector4 Position, Vector4 Color, Vector4 Direction) LampUniforms(Light l)
    {
        var (pos, rot) = CameraSelection.Pose(l.Transform.InterpolatedLocalToWorld());
        float cutoff = l.lightType == LightType.Spot ? MathF.Cos(Math.Clamp(l.spotAngle, 1, 179) * 0.5f * MathUtil.Deg2Rad) : -2f;
        return (new Vector4(pos, MathF.Max(l.range, 0.01f)), new Vector4(l.color.R * l.intensity, l.color.G * l.intensity, l.color.B * l.intensity, cutoff),
            new Vector4(Vector3.Transform(Vector3.UnitZ, rot), 0));
    }

    void SetVec3(int loc, Vector3 v) => Raylib.SetShaderValue(surface, loc, v, ShaderUniformDataType.Vec3);

    /// <summary>
    /// Replaces raylib's 2D matrices with the given view and turns the depth test on. Each call
    /// needs a matching EndView, which pops the projection pushed here.
    /// </summary>
    static void BeginView(Matrix4x4 view, Matrix4x4 proj)
    {
        // Drawing still queued belongs to the old matrices and must go out before they change.
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.SetMatrixProjection(Tr(proj));
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.SetMatrixModelView(Tr(view));
        Rlgl.EnableDepthTest();
    }

    /// <summary>Raylib's matrices are the transpose of System.Numerics' row-vector ones.</summary>
    static Matrix4x4 Tr(Matrix4x4 m) => Matrix4x4.Transpose(m);

    static void EndView()
    {
        // Flushes what was queued inside the view, while its matrices and depth test are still in
        // force.
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PopMatrix();
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.DisableDepthTest();
    }

    void DrawItem(in Item item, float time, bool waves)
    {
        var m = item.Material;
        var look = SurfaceLook.Of(m);
        if (!look.KnownShader && warnedShaders.Add(m!.Shader)) log.LogWarning("Unknown shader '{Shader}' of material '{Material}'; drawing it lit", m.Shader, m.Name);
        var color = look.Color;
        // A faint glow: a beam hints at the light in the air, it must never hide what lies behind it.
        if (item.Beam is { } lamp) color = new Vector4(lamp.color.R, lamp.color.G, lamp.color.B, 1) * (BeamGlow * MathF.Min(lamp.intensity, 3f));
        Raylib.SetShaderValue(surface, locBase, color, ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(surface, locGlow, look.Glow, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(surface, locEmission, look.Emission, ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(surface, locMode, look.Mode, ShaderUniformDataType.Int);
        Raylib.SetShaderValue(surface, locUv, look.UvTransform, ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(surface, locWaves, new Vector2(time, waves ? look.WaveHeight : 0f), ShaderUniformDataType.Vec2);
        surfaceMaterial.Maps[(int)MaterialMapIndex.Albedo].Texture = gpu.TextureFor(look.Texture);
        Raylib.DrawMesh(item.Mesh, surfaceMaterial, item.Model);
        DrawCalls++;
    }

    /// <summary>
    /// Channels are rounded and then held to a byte, so overbright colours saturate and do not
    /// wrap: 0.5 gives 128, 1.2 gives 255 and -0.1 gives 0.
    /// </summary>
    public static Raylib_cs.Color ToRl(EngineColor c) => new(
        (byte)Math.Clamp((int)MathF.Round(c.R * 255), 0, 255), (byte)Math.Clamp((int)MathF.Round(c.G * 255), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.B * 255), 0, 255), (byte)Math.Clamp((int)MathF.Round(c.A * 255), 0, 255));

    public void Dispose()
    {
        // The shadow target is made on first use, so there may be none to unload.
        if (shadowSize > 0) UnloadShadowTarget();
        statics.Dispose();
        Raylib.UnloadMesh(beamMesh);
        // Only the map arrays are the materials' own: UnloadMaterial would also unload the shader
        // and whatever texture the albedo map last pointed at, which the GPU cache owns.
        Raylib.MemFree(surfaceMaterial.Maps);
        Raylib.MemFree(depthMaterial.Maps);
        Raylib.UnloadShader(surface);
        Raylib.UnloadShader(depth);
    }
}
