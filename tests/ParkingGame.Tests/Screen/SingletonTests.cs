/*
 * Checks how scene-wide and persistent singletons are found, created, replaced and destroyed, and
 * how the notification singleton shows alerts. The constructor writes small scene files to a
 * temporary folder and registers this assembly, so that the test components can be named in them.
 * Tests load scenes with LoadSceneNow and run a frame when a pending destruction has to complete.
 * Instance answers for whichever engine is current, so the order in which engines are created or
 * made current matters.
 */
using ParkingGame.Engine;
using ParkingGame.Engine.Ui;
using ParkingGame.Testing;
using ParkingGame.Tests.Fakes;
using Quillmore;

namespace ParkingGame.Tests.Screen;

/// <summary>
/// Carries a value and a counter, so a test can tell the surviving copy from a fresh one and see
/// which creation steps ran.
/// </summary>
public class KeeperManager : PersistentSingleton<KeeperManager>
{
    public int state;
    public int ownWork;
    protected override void OnCreate()
    {
        base.OnCreate();
        ownWork++; // runs in a duplicate too: its destruction waits for the end of the frame
    }
}

public class RoomManager : Singleton<RoomManager>
{
    /// <summary>
    /// Set from the scene file. An instance made on demand keeps the initial text, which is how
    /// tests tell the two apart.
    /// </summary>
    public string label = "";
}

/// <summary>Asks for the room's manager in its creation step, before the manager's own has run.</summary>
public class EarlyRoomUser : Behaviour
{
    public RoomManager? found;
    protected override void OnCreate() => found = RoomManager.Instance;
}

public class SingletonTests : IDisposable
{
    readonly TempFolder content = new();
    readonly GameHarness h;

    public SingletonTests()
    {
        // Has two persistent copies on purpose, listed A before B, so that the order of
        // registration can be checked.
        content.Write("scenes/first.json", """
        { "objects": [
          { "name": "KeeperA", "components": [ { "type": "KeeperManager" } ] },
          { "name": "KeeperB", "components": [ { "type": "KeeperManager" } ] },
          { "name": "Room", "components": [ { "type": "RoomManager", "label": "first" } ] } ] }
        """);
        content.Write("scenes/second.json", """
        { "objects": [ { "name": "Room", "components": [ { "type": "RoomManager", "label": "second" } ] } ] }
        """);
        content.Write("scenes/bare.json", """{ "objects": [] }""");
        content.Write("scenes/early.json", """
        { "objects": [
          { "name": "User", "components": [ { "type": "EarlyRoomUser" } ] },
          { "name": "Room", "components": [ { "type": "RoomManager", "label": "designed" } ] } ] }
        """);
        h = new GameHarness(contentRoot: content.Path);
        // The scene files name component types defined here, so this assembly has to be registered
        // before any of them is loaded.
        h.Engine.Types.AddAssembly(typeof(SingletonTests).Assembly);
    }

    public void Dispose()
    {
        // The engine goes first, while the content folder it reads from still exists.
        h.Dispose();
        content.Dispose();
    }

    [Fact]
    public void Of_two_persistent_copies_in_the_first_scene_the_first_registers_and_the_other_goes_in_the_same_frame()
    {
        h.Engine.LoadSceneNow("first");
        // The registered copy has moved to the persistent scene, while the duplicate is still
        // looked up in the active one.
        var a = h.Engine.PersistentScene.Roots.Single(r => r.Name == "KeeperA").GetComponent<KeeperManager>()!;
        var b = h.Engine.ActiveScene.Roots.Single(r => r.Name == "KeeperB");
        Assert.Same(a, KeeperManager.Instance);
        // The duplicate is only marked at this point; the frame below completes its destruction.
        Assert.True(b.IsMarkedForDestruction);
        Assert.Equal(1, b.GetComponent<KeeperManager>()!.ownWork);
        h.Engine.RunFrame(1 / 60.0);
        Assert.True(b.IsDestroyed);
        Assert.Same(a, KeeperManager.Instance);
    }

    [Fact]
    public void Loading_the_first_scene_again_keeps_the_surviving_persistent_instance_with_its_state()
    {
        h.Engine.LoadSceneNow("first");
        var keeper = KeeperManager.Instance;
        keeper.state = 42;
        h.Engine.LoadSceneNow("second");
        // This load brings in KeeperA and KeeperB again, and both are duplicates of the survivor.
        // The frame that follows removes them, leaving a single instance.
        h.Engine.LoadSceneNow("first");
        h.Engine.RunFrame(1 / 60.0);
        Assert.Same(keeper, KeeperManager.Instance);
        Assert.Equal(42, KeeperManager.Instance.state);
        Assert.Single(h.Engine.FindAllActive<KeeperManager>());
    }

    [Fact]
    public void Asking_a_scene_without_one_makes_a_bare_instance_on_an_object_named_after_the_class()
    {
        h.Engine.LoadSceneNow("bare");
        var made = RoomManager.Instance;
        Assert.Equal("RoomManager", made.SceneObject.Name);
        Assert.Equal("", made.label);
        // Asking again must return the instance already made, not add a second object.
        Assert.Same(made, RoomManager.Instance);
        Assert.Single(h.Engine.FindAllActive<RoomManager>());
    }

    [Fact]
    public void After_a_scene_change_a_scene_singleton_is_the_new_scenes_copy()
    {
        h.Engine.LoadSceneNow("first");
        var old = RoomManager.Instance;
        Assert.Equal("first", old.label);
        h.Engine.LoadSceneNow("second");
        Assert.True(old.IsDestroyed);
        Assert.Equal("second", RoomManager.Instance.label);
    }

    [Fact]
    public void Asked_in_a_creation_step_the_instance_is_the_designed_one_listed_later()
    {
        h.Engine.LoadSceneNow("early");
        var user = h.Engine.FindActive<EarlyRoomUser>()!;
        Assert.Equal("designed", user.found!.label);
        h.Engine.RunFrame(1 / 60.0);
        Assert.Same(user.found, RoomManager.Instance);
        Assert.False(user.found.IsDestroyed);
        // A manager made on demand would add a third root, named RoomManager.
        Assert.Equal(["Room", "User"], h.Engine.ActiveScene.Roots.Select(r => r.Name).Order());
    }

    [Fact]
    public void Engines_keep_their_instances_apart()
    {
        h.Engine.LoadSceneNow("bare");
        var mine = RoomManager.Instance;
        using var other = TestEngines.Create();
        other.NewEmptyScene("other");
        var theirs = RoomManager.Instance; // the other engine is current now
        Assert.NotSame(mine, theirs);
        // Switching back must bring back the first engine's instance, so instances are kept per
        // engine and not in one shared static.
        h.Engine.MakeCurrent();
        Assert.Same(mine, RoomManager.Instance);
    }

    [Fact]
    public void An_alert_is_the_message_alone_as_a_short_toast()
    {
        h.Engine.LoadSceneNow("bare");
        NotificationsManager.Instance.ShowAlert("Login Failed, Try Again Later", "Alert", "Ok");
        // The title and the button caption are dropped; only the message reaches the toast.
        Assert.Equal(["Login Failed, Try Again Later"], h.Toasts.Shown);
    }

    [Fact]
    public void The_alert_panel_replaces_only_run_time_actions_and_shows_itself()
    {
        h.Engine.LoadSceneNow("bare");
        var panel = h.Engine.CreateObject("Panel");
        var button = h.Engine.CreateObject("Ok", panel).AddComponent<Button>();
        var text = h.Engine.CreateObject("Text", panel).AddComponent<TextLabel>();
        var caption = h.Engine.CreateObject("Caption", button.SceneObject).AddComponent<TextLabel>();
        // Starts hidden, so the assert on ActiveSelf shows that ShowAlertPanel opened it.
        panel.SetActive(false);
        var nm = NotificationsManager.Instance;
        (nm.alertPanel, nm.alertPanelButton, nm.alertPanelText, nm.alertPanelButtonText) = (panel, button, text, caption);
        int stale = 0;
        // Stands for an action left over from an earlier alert. It has to be removed, leaving one
        // listener, the panel's own; otherwise the click below would raise stale to 1.
        button.onClick.AddListener(() => stale++);

        nm.ShowAlertPanel("Update available", "update", "Later");

        Assert.True(panel.ActiveSelf);
        Assert.Equal(("Update available", "Later"), (text.Text, caption.Text));
        Assert.Equal(1, button.onClick.RuntimeListenerCount);
        button.Click();
        Assert.Equal(0, stale);
    }

    [Fact]
    public void An_alert_panel_without_its_parts_logs_and_carries_on()
    {
        h.Engine.LoadSceneNow("bare");
        // None of the panel's parts has been assigned, so the call must log a line and return
        // without throwing.
        NotificationsManager.Instance.ShowAlertPanel("x", "y", "z");
        Assert.True(h.Log.Contains("Please add the alert panel"));
    }
}
