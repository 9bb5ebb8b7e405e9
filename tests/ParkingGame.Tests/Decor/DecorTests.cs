/*
 * Runs the scenery behaviours in real engine frames and then reads their public fields,
 * transforms, materials and log lines. Each test starts from a fresh harness with an empty scene
 * and one camera tagged MainCamera, which a flare or shaft uses when its design names no other.
 * Place builds most subjects: it sets the design while the object is inactive and then activates
 * it, so a test has to run frames before it checks anything. Scroll offsets depend on game time,
 * so those tests read the engine clock after the last frame and work out the expected value from
 * it.
 */
using System.Numerics;
using Microsoft.Extensions.Logging;
using ParkingGame.Engine;
using ParkingGame.Engine.Rendering;
using ParkingGame.Engine.Ui;
using ParkingGame.Testing;
using ParkingGame.Tests.Fakes;

namespace ParkingGame.Tests.Decor;

/// <summary>Scenery behaviours in a scene with the main camera at the origin looking along +Z.</summary>
public class DecorTests : IDisposable
{
    const double Frame = 1 / 60.0;
    readonly GameHarness h = new();
    /// <summary>
    /// Kept so that tests can turn the view away from a subject or switch the camera off.
    /// </summary>
    readonly Camera camera;

    public DecorTests()
    {
        h.Engine.NewEmptyScene("decor");
        var cam = h.Engine.CreateObject("Main Camera");
        cam.Tag = "MainCamera";
        camera = cam.AddComponent<Camera>();
    }

    public void Dispose() => h.Dispose();

    GameEngine Engine => h.Engine;

    /// <summary>An object with a mesh renderer and a behaviour, built inactive so the design values are set before it starts.</summary>
    T Place<T>(Vector3 position, Action<T>? design = null, Vector3? scale = null, Material? material = null) where T : Behaviour, new()
    {
        // The object takes the type's name, so a flare is called SimpleFlare, the name the log
        // assertions look for in the message.
        var obj = Engine.CreateObject(typeof(T).Name);
        obj.SetActive(false);
        obj.Transform.Position = position;
        obj.Transform.LocalScale = scale ?? Vector3.One;
        var renderer = obj.AddComponent<MeshRenderer>();
        renderer.mesh.shape = MeshShapes.Quad;
        // Without a material the shared one is null; the water tests still get one to read through
        // the renderer's Material property.
        renderer.sharedMaterial = material;
        var b = obj.AddComponent<T>();
        // The design has to run before SetActive(true), or the behaviour could start with its
        // default values.
        design?.Invoke(b);
        obj.SetActive(true);
        return b;
    }

    /// <summary>
    /// Compares to four decimals, because widths and alphas come out of float arithmetic and need
    /// not match to the last bit.
    /// </summary>
    static void Near(float expected, float actual) => Assert.Equal(expected, actual, 4);

    // ---- SimpleFlare ----

    [Theory]
    [InlineData(FlareType.Negative, 50f, 2.5f)]  // 1 + 0.5 × 3
    [InlineData(FlareType.Positive, 50f, 1.5f)]  // 3 × (1 × 50 / 100)
    [InlineData(FlareType.Negative, 100f, 4f)]   // the fade distance itself still counts
    [InlineData(FlareType.Positive, 20f, 0.6f)]
    public void A_flare_within_the_fade_distance_takes_its_width_from_the_distance_and_keeps_height_and_depth(FlareType type, float distance, float width)
    {
        // The start width is 1, so a negative flare at 100 gets 1 + 100 / 100 × 3 = 4 and a
        // positive one at 20 gets 3 × (1 × 20 / 100) = 0.6. Height 2 and depth 0.5 differ from
        // each other and from 1, so a swapped or reset axis would show.
        var flare = Place<SimpleFlare>(new Vector3(0, 0, distance), f => f.flareType = type, scale: new Vector3(1, 2, 0.5f));
        Engine.RunFrame(Frame);
        Assert.Equal(type == FlareType.Positive, flare.positive);
        // temp still holds the start scale after the frame has changed the width; later widths are
        // computed from it.
        Assert.Equal(new Vector3(1, 2, 0.5f), flare.temp);
        Near(distance, flare.Dist);
        Assert.True(flare.canFade);
        var scale = flare.Transform.LocalScale;
        Near(width, scale.X);
        Assert.Equal((2f, 0.5f), (scale.Y, scale.Z));
    }

    [Fact]
    public void Beyond_the_fade_distance_a_flare_keeps_the_width_it_had_last_and_stops_logging()
    {
        // No type is designed here, and the expected 2.5 = 1 + 0.5 × 3 is the negative formula, so
        // that is the default the test relies on.
        var flare = Place<SimpleFlare>(new Vector3(0, 0, 50));
        Engine.RunFrames(3);
        Near(2.5f, flare.Transform.LocalScale.X);
        int linesNear = h.Log.Lines.Count(l => l.Category == nameof(SimpleFlare) && l.Message.StartsWith("Flare SimpleFlare scale"));
        Assert.Equal(3, linesNear); // one a frame

        // At 150 the distance is still measured, but canFade drops and both the width and the
        // logging stop.
        flare.Transform.Position = new Vector3(0, 0, 150);
        Engine.RunFrames(3);
        Near(150, flare.Dist);
        Assert.False(flare.canFade);
        Near(2.5f, flare.Transform.LocalScale.X);
        Assert.Equal(linesNear, h.Log.Lines.Count(l => l.Category == nameof(SimpleFlare) && l.Message.StartsWith("Flare SimpleFlare scale")));

        flare.Transform.Position = new Vector3(0, 0, 80);
        Engine.RunFrame(Frame);
        // 1 + 0.8 × 3 = 3.4; starting from the kept width of 2.5 would give 4.9.
        Near(1 + 0.8f * 3, flare.Transform.LocalScale.X); // back within reach: computed from the start scale again
    }

    [Fact]
    public void A_flare_faces_the_camera_only_while_it_is_seen()
    {
        var flare = Place<SimpleFlare>(new Vector3(10, 0, 20));
        Engine.RunFrames(2);
        Assert.True(flare.canCompute);
        var toCamera = Vector3.Normalize(-flare.Transform.Position);
        // Both vectors have length 1, so a dot product above 0.9999 means they are less than one
        // degree apart.
        Assert.True(Vector3.Dot(flare.Transform.Forward, toCamera) > 0.9999f);

        camera.Transform.EulerAngles = new Vector3(0, 180, 0); // look away
        Engine.RunFrame(Frame);
        Assert.False(flare.canCompute);
        // The rotation is noted only after the frame that found the flare out of view. The move to
        // the other side would call for a different rotation, so an unchanged one proves that the
        // turning has stopped.
        var turned = flare.Transform.Rotation;
        flare.Transform.Position = new Vector3(-10, 0, 20);
        Engine.RunFrames(2);
        Assert.Equal(turned, flare.Transform.Rotation);
        // The distance is √(10² + 20²) ≈ 22.36, which makes the width about 1.67.
        Near(1 + MathF.Sqrt(500) / 100 * 3, flare.Transform.LocalScale.X); // unseen, it still widens
    }

    [Fact]
    public void A_flare_with_a_designed_camera_and_target_turns_and_scales_the_target_by_its_own_distance_to_that_camera()
    {
        // This object has no Camera component: the flare's cam is a plain Transform, and its
        // position is enough.
        var other = Engine.CreateObject("Other camera");
        other.Transform.Position = new Vector3(0, 0, 100);
        var glow = Engine.CreateObject("Glow");
        glow.Transform.LocalScale = new Vector3(2, 1, 1);
        // From here to the other camera is √(50² + 100²) ≈ 112, past the fade distance, while the
        // flare itself is 100 − 20 = 80 away. Measuring from the wrong object would therefore
        // leave the glow unscaled.
        glow.Transform.Position = new Vector3(0, 50, 0); // its own place does not count
        var flare = Place<SimpleFlare>(new Vector3(0, 0, 20), f => { f.cam = other.Transform; f.target = glow; f.flareType = FlareType.Positive; });
        var ownScale = flare.Transform.LocalScale;
        Engine.RunFrames(2);
        Near(80, flare.Dist);
        // The start width comes from the target: 3 × (2 × 0.8) = 4.8, where the flare's own width
        // of 1 would give 2.4.
        Near(3 * (2 * 80f / 100), glow.Transform.LocalScale.X);
        Assert.Equal(ownScale, flare.Transform.LocalScale);
        // The facing direction runs from the glow's own place, although the distance was taken
        // from the flare's.
        var toCamera = Vector3.Normalize(other.Transform.Position - glow.Transform.Position);
        Assert.True(Vector3.Dot(glow.Transform.Forward, toCamera) > 0.9999f);
    }

    [Fact]
    public void A_flare_without_any_camera_says_so_once_and_carries_on()
    {
        // The camera goes off before the flare is placed, so there is no main camera to find when
        // it starts.
        camera.SceneObject.SetActive(false);
        var flare = Place<SimpleFlare>(new Vector3(0, 0, 50));
        Engine.RunFrames(3);
        Assert.Null(flare.cam);
        // Three frames ran, so a warning repeated each frame would fail the Single check.
        Assert.Single(h.Log.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("main camera"));
        Assert.Equal(Vector3.One, flare.Transform.LocalScale);
        Assert.Equal(0, Engine.BehaviourErrorCount);
    }

    // ---- ShaftVolume ----

    [Theory]
    [InlineData(50f, 100f, 0.5f)]
    [InlineData(200f, 100f, 2f)] // not limited to 1
    [InlineData(30f, 60f, 0.5f)]
    public void A_shafts_alpha_is_its_distance_over_the_multiplier_with_the_tint_colour_kept(float distance, float multiplier, float alpha)
    {
        var shared = new Material("shaft", "Transparent");
        shared.SetColor(ShaftVolume.TintColor, new Color(0.2f, 0.4f, 0.6f, 1f));
        var shaft = Place<ShaftVolume>(new Vector3(0, 0, distance), s => s.multiplier = multiplier, material: shared);
        Engine.RunFrames(2);
        Assert.True(shaft.canCompute);
        Near(distance, shaft.distance);
        // Material gives the renderer's own instance, the same one the shaft keeps in mat. Writing
        // the alpha there leaves other users of the shared material unchanged.
        var tint = shaft.GetComponent<MeshRenderer>()!.Material.GetColor(ShaftVolume.TintColor);
        Assert.Equal((0.2f, 0.4f, 0.6f), (tint.R, tint.G, tint.B));
        Near(alpha, tint.A);
        Assert.Same(shaft.mat, shaft.GetComponent<MeshRenderer>()!.Material);
        Assert.Equal(new Color(0.2f, 0.4f, 0.6f, 1f), shared.GetColor(ShaftVolume.TintColor)); // the shared material is untouched
    }

    [Fact]
    public void A_shaft_out_of_view_keeps_its_last_alpha()
    {
        var shared = new Material("shaft");
        shared.SetColor(ShaftVolume.TintColor, new Color(1, 1, 1, 1));
        // The multiplier is left at its default; alphas of 0.5 at distance 50 and 0.8 at 80 follow
        // from a value of 100.
        var shaft = Place<ShaftVolume>(new Vector3(0, 0, 50), material: shared);
        Engine.RunFrames(2);
        camera.Transform.EulerAngles = new Vector3(0, 180, 0);
        // This frame lets the shaft notice that it is out of view before it moves; moved earlier,
        // it might still take the alpha for 80.
        Engine.RunFrame(Frame);
        shaft.Transform.Position = new Vector3(0, 0, 80);
        Engine.RunFrames(2);
        Assert.False(shaft.canCompute);
        Near(0.5f, shaft.mat!.GetColor(ShaftVolume.TintColor).A);
        camera.Transform.EulerAngles = Vector3.Zero;
        Engine.RunFrames(2);
        Near(0.8f, shaft.mat.GetColor(ShaftVolume.TintColor).A);
    }

    // ---- WaterScroll and Parallax ----

    [Fact]
    public void Water_scrolls_both_textures_with_the_time_since_the_game_started()
    {
        var water = Place<WaterScroll>(new Vector3(0, -2, 10), w => w.scrollSpeed2 = 0.25f);
        Engine.RunFor(2.0);
        // Read after the run, this is the time the last frame used, so the offsets can be compared
        // exactly.
        float t = Engine.Time.Time;
        var m = water.GetComponent<MeshRenderer>()!.Material;
        Assert.Equal(new Vector2(t * -0.07f, 0), m.GetTextureOffset("_MainTex"));
        Assert.Equal(new Vector2(t * 0.25f, 0), m.GetTextureOffset("_SpecTex"));
        // Two seconds at the default first speed: 2 × −0.07 = −0.14.
        Near(-0.14f, m.GetTextureOffset("_MainTex").X);
    }

    [Fact]
    public void Water_scrolls_a_designed_renderer_by_its_designed_property_names()
    {
        var sea = Engine.CreateObject("Sea").AddComponent<MeshRenderer>();
        var water = Place<WaterScroll>(Vector3.Zero, w => { w.rend = sea; w.name1 = "_WaveTex"; w.name2 = "_FoamTex"; w.scrollSpeed1 = 1; });
        Engine.RunFor(0.5);
        float t = Engine.Time.Time;
        Assert.Equal(new Vector2(t, 0), sea.Material.GetTextureOffset("_WaveTex"));
        Assert.Equal(new Vector2(t * -0.07f, 0), sea.Material.GetTextureOffset("_FoamTex"));
        // The water object has a renderer too, but once rend is designed that one is left alone
        // and gets no material of its own.
        Assert.False(water.GetComponent<MeshRenderer>()!.HasOwnMaterial);
    }

    [Fact]
    public void Time_stands_still_for_the_water_while_the_game_is_paused()
    {
        var water = Place<WaterScroll>(Vector3.Zero);
        Engine.RunFor(1.0);
        var m = water.GetComponent<MeshRenderer>()!.Material;
        var before = m.GetTextureOffset("_MainTex");
        // Frames go on running but game time does not advance, so an offset that grew by a fixed
        // step each frame would fail here.
        Engine.Time.TimeScale = 0;
        Engine.RunFrames(30);
        Assert.Equal(before, m.GetTextureOffset("_MainTex"));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_parallax_layer_moves_its_images_main_texture_offset_from_its_start_with_time(bool withMaterial)
    {
        var obj = Engine.CreateObject("Clouds");
        var image = obj.AddComponent<ImageElement>();
        // Both cases must end with a material on the image: a designed one is kept as the same
        // instance, and a missing one is supplied by the layer.
        var designed = withMaterial ? new Material("clouds", "Unlit") : null;
        image.material = designed;
        var layer = obj.AddComponent<Parallax>();
        // The object is already active here, unlike in Place, but no frame has run yet, so these
        // values still count as the start.
        layer.start = 0.25f;
        layer.offset = new Vector2(0, 0.1f);
        Engine.RunFor(3.0);
        float t = Engine.Time.Time;
        Assert.NotNull(image.material);
        if (designed != null) Assert.Same(designed, image.material);
        // After three seconds X is 0.25 + 3 × 0.5 = 1.75, while Y keeps the designed 0.1.
        Assert.Equal(new Vector2(0.25f + t * 0.5f, 0.1f), image.material!.MainTextureOffset);
        Assert.Equal(layer.offset, image.material.MainTextureOffset);
        Near(1.75f, layer.offset.X);
    }

    [Fact]
    public void A_parallax_layer_without_an_image_says_so_once()
    {
        Engine.CreateObject("Layer").AddComponent<Parallax>();
        Engine.RunFrames(5);
        Assert.Single(h.Log.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("image"));
    }

    // ---- TimedObjectDetroyer ----

    [Fact]
    public void An_object_with_the_default_timer_is_gone_with_its_children_three_seconds_after_it_was_created()
    {
        // With this head start, a timer that compared the game clock itself with 3 would fire 2.5
        // seconds after creation and fail the check at 2.95.
        Engine.RunFor(0.5); // not at time zero
        var obj = Engine.CreateObject("Smoke");
        var child = Engine.CreateObject("Puff", obj);
        obj.AddComponent<TimedObjectDetroyer>();
        Engine.RunFor(2.95);
        Assert.False(obj.IsDestroyed);
        Engine.RunFor(0.05);
        Assert.True(obj.IsDestroyed);
        Assert.True(child.IsDestroyed);
        // Destruction also has to take the object out of the scene's root list, not only set its
        // flag.
        Assert.DoesNotContain(obj, Engine.ActiveScene.Roots);
    }

    [Fact]
    public void A_designed_timer_counts_game_time()
    {
        var obj = Engine.CreateObject("Skid");
        obj.SetActive(false);
        // Set while the object is inactive, so the timer starts with 1 and not with its default.
        obj.AddComponent<TimedObjectDetroyer>().destroyTime = 1;
        obj.SetActive(true);
        Engine.RunFor(0.5);
        Engine.Time.TimeScale = 0;
        // These frames add no game time; the half seconds before and after them make up the
        // designed second.
        Engine.RunFrames(120);
        Assert.False(obj.IsDestroyed);
        Engine.Time.TimeScale = 1;
        Engine.RunFor(0.5);
        Assert.True(obj.IsDestroyed);
    }
}
