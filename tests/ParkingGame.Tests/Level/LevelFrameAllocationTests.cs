using ParkingGame.ContentTool.Levels;
using ParkingGame.Engine.Input;
using ParkingGame.Testing;
using ParkingGame.Tests.Fakes;

namespace ParkingGame.Tests.Level;

/// <summary>
/// Every shipped level scene, loaded headless from the repository's content and driven by a
/// player's keys at parking speed (throttle, coasting, brake, reverse), allocates nothing per
/// frame once warm: the running clocks, the HUD, the gearbox and the physics included.
/// </summary>
public class LevelFrameAllocationTests
{
    public static TheoryData<string> LevelScenes()
    {
        var scenes = new TheoryData<string> { DriveLevel.ShippedScene, DriveLevel.ShippedScene + "-night" };
        foreach (var band in ParkingGame.Tests.Career.CareerLevels.Bands)
            foreach (var night in new[] { false, true })
                scenes.Add(ContentTool.Levels.LevelScenes.SceneName(band, night));
        return scenes;
    }

    /// <summary>
    /// Keys held in each stretch of the script, and for how many frames: 108 in all, six of the
    /// gearbox's 0.3 s passes, so what a pass allocates falls on the same frames in every run of it.
    /// </summary>
    static readonly (Key[] Keys, int Frames)[] Script =
    [
        ([Key.W], 12),
        ([], 30),
        ([Key.Space], 30),
        ([Key.S], 10),
        ([], 26),
    ];

    static readonly Key[] Used = [Key.W, Key.A, Key.S, Key.D, Key.Space];

    [Theory]
    [MemberData(nameof(LevelScenes))]
    public void A_driven_level_frame_allocates_nothing(string scene)
    {
        using var h = new GameHarness();
        h.Engine.Services.Set(KeyBindings.Defaults);
        // The second load of a visit: the follow camera keeps the level instead of loading it again.
        h.Prefs.SetInt(PrefKeys.Loaded, 3);
        h.Engine.LoadSceneNow(scene);
        var keys = h.Engine.Keys();
        void Frame() => h.Engine.RunFrame(DriveLevel.Frame);

        // Warm-up: the driver input finds the vehicle, and one pass of the script reaches every branch once.
        for (int i = 0; i < 60; i++) Frame();
        var manager = h.Engine.FindWithTag("Manager")!.GetComponent<ParkingManager>()!;
        var body = h.Engine.FindWithTag("Player")!.GetComponent<Engine.Physics.RigidBody>()!;
        float fastest = 0;
        RunScript(keys, null, Frame, body, ref fastest);
        int frames = Script.Sum(s => s.Frames);
        var meter = new AllocationMeter(frames);
        for (int pass = 0; pass < 3; pass++) RunScript(keys, meter, Frame, body, ref fastest);

        Assert.False(manager.FinisheD || manager.Failed, "the level was still being played");
        Assert.True(fastest > 0.2, $"the keys drove the vehicle (fastest {fastest:0.0} m/s)");
        Assert.Equal(0, meter.Bytes);
    }

    static void RunScript(ScriptedInput keys, AllocationMeter? meter, Action frame, Engine.Physics.RigidBody body, ref float fastest)
    {
        int n = 0;
        foreach (var (held, count) in Script)
        {
            foreach (var k in Used) keys.SetKey(k, held.Contains(k));
            for (int i = 0; i < count; i++, n++)
            {
                if (meter == null) frame();
                else meter.Measure(n, frame);
                fastest = MathF.Max(fastest, body.Velocity.Length());
            }
        }
    }
}
