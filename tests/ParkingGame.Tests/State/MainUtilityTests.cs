/*
 * Starts the menu component MainUtility in a headless game harness and checks what it does to the
 * preferences, screen, camera, overlay, scenes, log, opened addresses and quit calls. Tests that
 * need a bare menu get one from StartMenu, then call the returned component directly or tap keys.
 * A key tap or a level load takes effect in a later engine frame, so those tests step a frame
 * before checking. The write order of the defaults is checked without a harness, through a
 * preference store that notes each key as it is set.
 */
using ParkingGame.Engine;
using ParkingGame.Engine.Input;
using ParkingGame.Engine.Rendering;
using ParkingGame.Testing;
using ParkingGame.Tests.Fakes;

namespace ParkingGame.Tests.State;

public class MainUtilityTests
{
    /// <summary>
    /// Builds a bare scene named "menu" with a camera and the component under test. Calling it
    /// again on the same harness starts the menu a second time over the preferences the first start
    /// left.
    /// </summary>
    static MainUtility StartMenu(GameHarness h, int startingScore = 1400)
    {
        h.Engine.NewEmptyScene("menu");
        var cam = h.Engine.CreateObject("Main Camera");
        cam.Tag = "MainCamera";
        var camera = cam.AddComponent<Camera>();
        // Differs from 16:9 (about 1.78), so a test can tell that the menu changed it.
        camera.aspect = 1.2f;
        var host = h.Engine.CreateObject("Main");
        // The component's start-up work runs as soon as it is added to an active object. Keeping
        // the host inactive leaves time to set startingScore before the defaults are written from
        // it.
        host.SetActive(false);
        var mu = host.AddComponent<MainUtility>();
        mu.startingScore = startingScore;
        host.SetActive(true);
        return mu;
    }

    [Fact]
    public void The_first_start_writes_the_fresh_install_defaults_in_order_and_fixes_the_screen()
    {
        using var h = new GameHarness();
        StartMenu(h, startingScore: 2500);
        var p = h.Prefs;
        Assert.Equal(2500, p.GetInt("Coins"));
        foreach (var c in new[] { "Car", "Bus", "Truck" })
        {
            Assert.Equal(1, p.GetInt(c + "LevelNum"));
            Assert.Equal(3, p.GetInt(c + "0"));
            // This key, the minutes and seconds, NightMode and Controll are missing from the key
            // list checked below, so their zeros are what the store returns for a key that was
            // never written.
            Assert.Equal(0, p.GetInt(c + "1"));
            Assert.Equal(0f, p.GetFloat(c + "Minutes0"));
            Assert.Equal(0f, p.GetFloat(c + "Seconds0"));
        }
        Assert.Equal((3, 3, 3), (p.GetInt("FirstRun"), p.GetInt("AmbientSound"), p.GetInt("Sea")));
        Assert.Equal((0, 0), (p.GetInt("NightMode"), p.GetInt("Controll")));
        // The whole key set is compared, so a default that is added or dropped fails here. Sorting
        // ordinally keeps the result free of the store's own order and of the culture.
        Assert.Equal(["AmbientSound", "Bus0", "BusLevelNum", "Car0", "CarLevelNum", "Coins", "FirstRun", "Sea", "Truck0", "TruckLevelNum"],
            p.Keys.OrderBy(k => k, StringComparer.Ordinal));
        var screen = (HeadlessScreen)h.Engine.Screen;
        Assert.Equal((1280, 720, true), screen.Requests.Last());
        Assert.Equal(16f / 9f, h.Engine.MainCamera!.aspect, 6);
    }

    [Fact]
    public void The_main_camera_listed_after_the_menu_gets_the_menu_aspect()
    {
        using var content = new TempFolder();
        // The menu object comes before the camera here, the reverse of StartMenu, so the camera
        // must be found even though it is listed later in the scene.
        content.Write("scenes/menu.json", """
        { "objects": [
          { "name": "Main", "components": [ { "type": "MainUtility" } ] },
          { "name": "Main Camera", "tag": "MainCamera", "components": [ { "type": "Camera", "aspect": 1.2 } ] } ] }
        """);
        using var h = new GameHarness(contentRoot: content.Path);
        h.Engine.LoadSceneNow("menu");
        Assert.Equal(16f / 9f, h.Engine.MainCamera!.aspect, 6);
        Assert.False(h.Log.Contains("Please add a main camera"));
    }

    [Fact]
    public void The_defaults_are_written_in_the_stated_order()
    {
        var store = new OrderRecordingStore();
        MainUtility.WriteFirstRunDefaults(store, 1400);
        // The recorder keeps repeats, so this equality also shows that each key is set exactly
        // once.
        Assert.Equal(["FirstRun", "CarLevelNum", "BusLevelNum", "TruckLevelNum", "AmbientSound", "Sea", "Car0", "Bus0", "Truck0", "Coins"], store.Order);
    }

    [Fact]
    public void A_second_start_rewrites_nothing()
    {
        using var h = new GameHarness();
        StartMenu(h);
        // The values set from here differ from the first-run defaults (1400, 1 and 3), so a second
        // write of the defaults would show.
        h.Prefs.SetInt("Coins", 99);
        h.Prefs.SetInt("CarLevelNum", 4);
        // Progress stored without this mark can be taken for an earlier career's and have its
        // level numbers moved, which would disturb the 4 set above.
        h.Prefs.SetInt("CarCareerVersion", ParkingGame.Tests.Career.CareerLevels.Version("Car")); // as the game marks the progress it stores
        h.Prefs.SetInt("Sea", 0);
        StartMenu(h);
        Assert.Equal((99, 4, 0), (h.Prefs.GetInt("Coins"), h.Prefs.GetInt("CarLevelNum"), h.Prefs.GetInt("Sea")));
    }

    /// <summary>
    /// From the starting 1400 coins, E brings 15400 in developer mode, 14000 more, and changes
    /// nothing otherwise. The last number is 1 if the string stored before H is pressed survives
    /// and 0 if it is gone.
    /// </summary>
    [Theory]
    [InlineData(false, 1400, 1)]
    [InlineData(true, 15400, 0)]
    public void Developer_keys_act_only_in_developer_mode(bool developerMode, int coinsAfterE, int keysAfterH)
    {
        using var h = new GameHarness(developerMode: developerMode);
        StartMenu(h);
        h.Engine.RunFrame(1 / 60.0);
        h.Engine.Keys().Tap(Key.E);
        h.Engine.RunFrame(1 / 60.0);
        Assert.Equal(coinsAfterE, h.Prefs.GetInt("Coins"));
        h.Engine.RunFrames(3); // a tap is one press
        Assert.Equal(coinsAfterE, h.Prefs.GetInt("Coins"));

        h.Prefs.SetString("LAST_USED_PROVIDER", "google");
        h.Engine.Keys().Tap(Key.H);
        h.Engine.RunFrame(1 / 60.0);
        Assert.Equal(keysAfterH, h.Prefs.HasKey("LAST_USED_PROVIDER") ? 1 : 0);
        if (developerMode)
        {
            // The first-run marker is cleared with everything else, which is why the next
            // StartMenu counts as a first start.
            Assert.Empty(h.Prefs.Keys);
            Assert.True(h.Log.Contains("every preference was cleared"));
            StartMenu(h); // the next menu load writes the defaults again
            Assert.Equal(1400, h.Prefs.GetInt("Coins"));
        }
    }

    [Fact]
    public void Developer_mode_can_also_come_from_the_preferences()
    {
        using var h = new GameHarness();
        h.Prefs.SetInt(PrefKeys.DeveloperMode, 3);
        // The argument is false, so only the stored preference can switch the mode on; it has to
        // be stored before this call.
        GameSettings.Apply(h.Engine, developerMode: false);
        StartMenu(h);
        h.Engine.RunFrame(1 / 60.0);
        h.Engine.Keys().Tap(Key.E);
        h.Engine.RunFrame(1 / 60.0);
        Assert.Equal(15400, h.Prefs.GetInt("Coins"));
    }

    [Fact]
    public void Menu_operations_toggle_objects_load_scenes_open_only_web_addresses_and_quit()
    {
        using var h = new GameHarness();
        var mu = StartMenu(h);
        var loading = h.Engine.CreateObject("Loading");
        loading.SetActive(false);
        mu.Loading = loading;
        var target = h.Engine.CreateObject("Target");
        mu.SetFalse(target);
        Assert.False(target.ActiveSelf);
        mu.SetTrue(target);
        Assert.True(target.ActiveSelf);
        mu.ToggleObject(target);
        Assert.False(target.ActiveSelf);

        mu.OpenURL("https://example.org/privacy");
        mu.OpenURL("file:///etc/passwd");
        mu.OpenURL("javascript:alert(1)");
        // Only the https address reaches the opener; the file and javascript ones are dropped
        // without an exception.
        Assert.Equal(["https://example.org/privacy"], h.Urls.Opened);

        mu.Exit();
        Assert.Equal(1, h.App.QuitCalls);

        mu.LoadLevel("menu");
        Assert.True(loading.ActiveSelf);
        // The overlay shows at once, but the scene changes in the next frame. Both scenes are
        // called "menu", so the name proves nothing about the swap; the destroyed overlay does.
        Assert.Equal("menu", h.Engine.ActiveSceneName);
        h.Engine.RunFrame(1 / 60.0);
        Assert.True(loading.IsDestroyed); // the real menu scene replaced the test one
    }

    [Theory]
    [InlineData("SetTrue", "Please add a target object to the SetTrue button")]
    [InlineData("SetFalse", "Please add a target object to the SetFalse button")]
    [InlineData("ToggleObject", "Please add a target object to the ToggleObject button")]
    [InlineData("LoadLevel", "Please add the loading overlay")]
    public void A_missing_part_of_the_menu_gives_one_diagnostic_line_and_the_operation_carries_on(string operation, string line)
    {
        using var h = new GameHarness();
        // StartMenu assigns no Loading object, which is the missing part in the LoadLevel case.
        var mu = StartMenu(h);
        int before = h.Log.Messages.Count(m => m.Contains("Please add"));
        switch (operation)
        {
            case "SetTrue": mu.SetTrue(null!); break;
            case "SetFalse": mu.SetFalse(null!); break;
            case "ToggleObject": mu.ToggleObject(null!); break;
            case "LoadLevel":
                mu.LoadLevel("menu");
                h.Engine.RunFrame(1 / 60.0);
                Assert.Equal("menu", h.Engine.ActiveSceneName); // the real menu replaced the test one
                Assert.True(mu.IsDestroyed);
                break;
        }
        Assert.Single(h.Log.Messages.Skip(before), m => m.Contains("Please add"));
        Assert.Contains(h.Log.Messages, m => m.Contains(line));
    }

    [Fact]
    public void A_menu_without_a_main_camera_says_so_once_and_still_writes_the_defaults()
    {
        using var h = new GameHarness();
        h.Engine.NewEmptyScene("menu");
        // The host is active, so the start-up work is over when AddComponent returns and no frame
        // is needed.
        h.Engine.CreateObject("Main").AddComponent<MainUtility>();
        Assert.Single(h.Log.Messages, m => m.Contains("Please add a main camera"));
        Assert.Equal(1400, h.Prefs.GetInt("Coins"));
    }

    [Fact]
    public void The_loading_overlay_comes_down_when_the_level_cannot_be_loaded_and_the_menu_stays()
    {
        using var h = new GameHarness();
        var mu = StartMenu(h);
        var loading = h.Engine.CreateObject("Loading");
        loading.SetActive(false);
        mu.Loading = loading;
        // RunFrame has to return after the failed load, so that the log line and the state of the
        // menu can be checked.
        h.Engine.RethrowBehaviourErrors = false;

        mu.LoadLevel("no-such-level");
        Assert.True(loading.ActiveSelf);
        h.Engine.RunFrame(1 / 60.0);

        Assert.Equal("menu", h.Engine.ActiveSceneName);
        Assert.False(mu.IsDestroyed);
        // The menu survives a failed load, so an overlay left active would stay over it.
        Assert.False(loading.ActiveSelf);
        Assert.True(h.Log.Contains("loading scene 'no-such-level' failed"));
    }

    [Fact]
    public void An_overlay_kept_across_loads_comes_down_once_the_level_has_loaded()
    {
        using var h = new GameHarness();
        var mu = StartMenu(h);
        var loading = h.Engine.CreateObject("Loading");
        // An ordinary overlay is destroyed with its scene. This one outlives the load, so it must
        // be hidden explicitly.
        h.Engine.KeepAcrossLoads(loading);
        loading.SetActive(false);
        mu.Loading = loading;

        mu.LoadLevel("menu");
        h.Engine.RunFrame(1 / 60.0);

        Assert.Equal("menu", h.Engine.ActiveSceneName);
        Assert.False(loading.IsDestroyed);
        Assert.False(loading.ActiveSelf);
    }

    [Fact]
    public void A_level_left_while_paused_starts_the_next_scene_running()
    {
        using var h = new GameHarness();
        var mu = StartMenu(h);
        // A scale of 0 stops game time. The load must set it back to 1, and the clock is then
        // checked to advance over three frames.
        h.Engine.Time.TimeScale = 0f;
        mu.LoadLevel("menu");
        h.Engine.RunFrame(1 / 60.0);
        Assert.Equal(1f, h.Engine.Time.TimeScale);
        double before = h.Engine.Time.TimeAsDouble;
        h.Engine.RunFrames(3);
        Assert.True(h.Engine.Time.TimeAsDouble > before);
    }

    /// <summary>Remembers the order in which keys were written.</summary>
    sealed class OrderRecordingStore : ParkingGame.Engine.Preferences.IPreferenceStore
    {
        /// <summary>
        /// Holds the values, so code that reads back what it has just written gets real answers.
        /// </summary>
        readonly ParkingGame.Engine.Preferences.MemoryPreferenceStore inner = new();
        public List<string> Order { get; } = new();
        public int GetInt(string key) => inner.GetInt(key);
        public float GetFloat(string key) => inner.GetFloat(key);
        public string GetString(string key) => inner.GetString(key);
        /// <summary>
        /// Each setter notes the key before storing it, whatever the type, so Order is one sequence
        /// across all three.
        /// </summary>
        public void SetInt(string key, int value) { Order.Add(key); inner.SetInt(key, value); }
        public void SetFloat(string key, float value) { Order.Add(key); inner.SetFloat(key, value); }
        public void SetString(string key, string value) { Order.Add(key); inner.SetString(key, value); }
        public bool HasKey(string key) => inner.HasKey(key);
        public void DeleteAll() => inner.DeleteAll();
        public IReadOnlyCollection<string> Keys => inner.Keys;
        /// <summary>
        /// The values live only in memory, so there is nothing to save here or in Flush.
        /// </summary>
        public void EndOfFrame() { }
        public void Flush() { }
    }
}
