/*
 * Follows content from JSON to a running scene: setting fields, resolving references, switching
 * scenes, copying templates, binding UI events and failing a load. Most tests share Folder, which
 * writes two scenes, a template and its material; the UI test writes its own scene. LoadSceneNow
 * takes effect at once, while LoadScene waits for the end of the next RunFrame, and both paths are
 * tested. Objects are compared by identity where a reference must reach one particular object and
 * not merely an equal one.
 */
using System.Numerics;
using ParkingGame.Engine;
using ParkingGame.Engine.Content;
using ParkingGame.Engine.Rendering;
using ParkingGame.Engine.Ui;

namespace ParkingGame.Engine.Tests.Content;

public class SceneLoadingTests
{
    /// <summary>
    /// A refers to B and C, which come later in the list, so references can only be resolved once
    /// the objects exist. C carries a Sample because peer is typed as the component: its path names
    /// an object and the loader has to find the component on it. Keeper is marked persistent for
    /// the scene change test.
    /// </summary>
    const string Rich = """
    {
      "objects": [
        { "name": "A", "tag": "Manager", "position": [1, 2, 3], "rotation": [0, 90, 0],
          "components": [ { "type": "Sample", "count": 7, "speed": 2.5, "title": "hi", "flag": true, "mood": "Angry",
                            "offset": [1, 0, -1], "tint": "#ff000080", "other": "#/B/C", "otherTransform": "#/B",
                            "peer": "#/B/C", "prefab": "template:cone", "ratios": [1, 2.5], "numbers": [4, 5],
                            "rect": { "anchor": "top-left", "size": [10, 20] } } ] },
        { "name": "B", "children": [ { "name": "C", "components": [ { "type": "Sample" } ] } ] },
        { "name": "Keeper", "persistent": true, "components": [ { "type": "Sample", "title": "kept" } ] }
      ]
    }
    """;

    /// <summary>
    /// The Sample on the root points at the child Tip by a path that starts at the template's own
    /// root, so each copy must resolve it to its own Tip.
    /// </summary>
    const string Cone = """
    { "object": { "name": "Cone", "tag": "Obstacle", "components": [ { "type": "Sample", "other": "#/Tip" },
        { "type": "MeshRenderer", "mesh": { "shape": "Cylinder", "size": [0.4, 0.8, 0.4] }, "sharedMaterial": "material:orange" } ],
      "children": [ { "name": "Tip", "position": [0, 0.8, 0] } ] } }
    """;

    static ContentFolder Folder()
    {
        var f = new ContentFolder();
        f.Scene("rich", Rich);
        f.Scene("second", """{ "objects": [ { "name": "Only" } ] }""");
        f.Template("cone", Cone);
        f.Material("orange", """{ "shader": "Lit", "color": [1, 0.5, 0, 1], "floats": { "_Intensity": 2 } }""");
        return f;
    }

    [Fact]
    public void Every_kind_of_field_is_set_from_data_and_references_resolve_forwards()
    {
        using var folder = Folder();
        using var engine = folder.Engine();
        engine.LoadSceneNow("rich");
        var a = engine.FindWithTag("Manager")!;
        var s = a.GetComponent<Sample>()!;
        Assert.Equal((7, 2.5f, "hi", true, Mood.Angry), (s.count, s.speed, s.title, s.flag, s.mood));
        Assert.Equal(new Vector3(1, 0, -1), s.offset);
        // The last pair of digits in "#ff000080" is the alpha: hexadecimal 80 is 128, and 128 /
        // 255 is about 0.502.
        Assert.Equal(new Color(1, 0, 0, 128 / 255f), s.tint);
        Assert.Equal("C", s.other!.Name);
        Assert.Same(s.other.Parent!.Transform, s.otherTransform);
        Assert.Same(s.other.GetComponent<Sample>(), s.peer);
        // A "template:" reference gives the template object itself, which is marked as a template
        // and is not active, rather than a copy placed in the scene.
        Assert.True(s.prefab!.IsTemplate);
        Assert.False(s.prefab.ActiveInHierarchy);
        Assert.Equal([1f, 2.5f], s.ratios);
        Assert.Equal([4, 5], s.numbers);
        Assert.Equal(("top-left", new Vector2(10, 20)), (s.rect.anchor, s.rect.size));
        Assert.Equal(new Vector3(1, 2, 3), a.Transform.Position);
        Assert.Equal(90f, a.Transform.EulerAngles.Y, 3);
        Assert.Equal("rich", engine.ActiveSceneName);
    }

    [Fact]
    public void Loading_a_scene_by_name_replaces_the_current_one_at_the_end_of_the_frame_and_keeps_persistent_objects()
    {
        using var folder = Folder();
        using var engine = folder.Engine();
        engine.LoadSceneNow("rich");
        var kept = engine.FindActive<Sample>()!;
        // The scene lists three top-level objects. Two remain in the active scene and the
        // persistent one has moved to PersistentScene during the load, before any scene change.
        var keeper = engine.ActiveScene.Roots.Count == 2 ? engine.PersistentScene.Roots.Single() : throw new Xunit.Sdk.XunitException("keeper not moved");
        var a = engine.FindWithTag("Manager")!;
        // This only queues the change. The old scene must still be the active one on the next
        // line, and the swap shows after one frame has run.
        engine.LoadScene("second");
        Assert.Equal("rich", engine.ActiveSceneName);
        engine.RunFrame(1 / 60.0);
        Assert.Equal("second", engine.ActiveSceneName);
        Assert.True(a.IsDestroyed);
        Assert.False(keeper.IsDestroyed);
        Assert.True(keeper.ActiveInHierarchy);
        Assert.Equal("kept", keeper.GetComponent<Sample>()!.title);
        Assert.Equal(["Only"], engine.ActiveScene.Roots.Select(r => r.Name));
        _ = kept;
    }

    [Fact]
    public void Copies_of_a_template_are_separate_and_point_inside_themselves()
    {
        using var folder = Folder();
        using var engine = folder.Engine();
        engine.LoadSceneNow("second");
        var template = engine.Content.GetTemplate("cone");
        var one = engine.Instantiate(template, new Vector3(5, 0, 0), Quaternion.Identity);
        var two = engine.Instantiate(template, new Vector3(-5, 0, 0), Quaternion.Identity);
        Assert.NotSame(one, two);
        Assert.Same(one.Find("Tip"), one.GetComponent<Sample>()!.other);
        Assert.Same(two.Find("Tip"), two.GetComponent<Sample>()!.other);
        // Tip sits 0.8 above the root in the template, and the copy was placed at x = 5, so its
        // world position is (5, 0.8, 0).
        Assert.Equal(new Vector3(5, 0.8f, 0), one.Find("Tip")!.Transform.Position);
        // A renderer's own material is a copy; the shared one (and the template's) stays.
        var r1 = one.GetComponent<MeshRenderer>()!;
        r1.Material.Color = Color.Green;
        Assert.Equal(new Color(1, 0.5f, 0, 1), two.GetComponent<MeshRenderer>()!.DrawnMaterial!.Color);
        Assert.Equal(new Color(1, 0.5f, 0, 1), template.GetComponent<MeshRenderer>()!.DrawnMaterial!.Color);
        Assert.Equal(2f, r1.Material.GetFloat("_Intensity"));
        // The template carries the same tag, yet only the two copies are found.
        Assert.Equal(2, engine.FindAllWithTag("Obstacle").Count);
    }

    [Fact]
    public void Copies_are_built_from_what_was_read_once_not_from_the_file_again()
    {
        using var folder = Folder();
        using var engine = folder.Engine();
        engine.LoadSceneNow("second");
        // The template has to be fetched before the files are deleted, as this is what reads them.
        // After that a copy can only come from what the engine holds in memory, its material
        // included.
        var template = engine.Content.GetTemplate("cone");
        File.Delete(Path.Combine(folder.Root, "templates", "cone.json"));
        File.Delete(Path.Combine(folder.Root, "materials", "orange.json"));
        var copy = engine.Instantiate(template, Vector3.Zero, Quaternion.Identity);
        Assert.Same(copy.Find("Tip"), copy.GetComponent<Sample>()!.other);
        Assert.Same(engine.Content.GetMaterial("orange"), copy.GetComponent<MeshRenderer>()!.SharedMaterial);
        // Copying a copy leads back to the same definition, so the new object does not depend on
        // the state of the one it was copied from.
        Assert.Same(copy.Definition, engine.Instantiate(copy, Vector3.One, Quaternion.Identity).Definition);
    }

    [Fact]
    public void Ui_events_bind_operations_by_name_with_constant_or_event_arguments_and_keep_design_listeners_apart()
    {
        using var folder = new ContentFolder();
        // The bindings cover the forms an argument can take: none, a constant string, a path that
        // becomes an object, and a boolean. SetActive names no component, so it is called on the
        // object itself. The toggle's binding gives no argument and its method takes a boolean, so
        // it receives the event's own value.
        folder.Scene("ui", """
        { "objects": [
          { "name": "Logic", "components": [ { "type": "Sample" } ] },
          { "name": "Panel", "active": false },
          { "name": "Go", "components": [ { "type": "Button", "onClick": [
              { "target": "#/Logic", "component": "Sample", "call": "Ping" },
              { "target": "#/Logic", "component": "Sample", "call": "Say", "arg": "hello" },
              { "target": "#/Logic", "component": "Sample", "call": "Show", "arg": "#/Panel" },
              { "target": "#/Panel", "call": "SetActive", "arg": true } ] } ] },
          { "name": "Switch", "components": [ { "type": "Toggle", "onValueChanged": [
              { "target": "#/Logic", "component": "Sample", "call": "Switch" } ] } ] }
        ] }
        """);
        using var engine = folder.Engine();
        engine.LoadSceneNow("ui");
        var logic = engine.FindActive<Sample>()!;
        var button = engine.FindActive<Button>()!;
        int runtime = 0;
        button.onClick.AddListener(() => runtime++);
        button.Click();
        Assert.Equal(["ping", "say:hello", "show:Panel"], logic.calls);
        Assert.True(engine.ActiveScene.Roots.Single(r => r.Name == "Panel").ActiveSelf);
        // Removes the listener added in code but not the four from the data. The second click
        // therefore leaves runtime at 1, while the three bindings on Logic run again and bring its
        // calls from 3 to 6.
        button.onClick.RemoveAllListeners();
        button.Click();
        Assert.Equal(1, runtime);
        Assert.Equal(6, logic.calls.Count);
        Assert.Equal(4, button.onClick.DesignListenerCount);
        engine.FindActive<Toggle>()!.Flip();
        // The toggle starts off, so one flip passes true, which C# writes as "True" when it is
        // joined to a string.
        Assert.Equal("switch:True", logic.calls[^1]);
    }

    [Fact]
    public void A_failed_load_leaves_the_running_scene_untouched()
    {
        using var folder = Folder();
        folder.Scene("broken", """{ "objects": [ { "name": "X", "components": [ { "type": "Nope" } ] } ] }""");
        using var engine = folder.Engine();
        engine.LoadSceneNow("rich");
        var a = engine.FindWithTag("Manager")!;
        // The unknown component type must be found before the old scene is taken down, or there
        // would be nothing left to keep running.
        Assert.Throws<ContentException>(() => engine.LoadSceneNow("broken"));
        Assert.False(a.IsDestroyed);
        Assert.Equal("rich", engine.ActiveSceneName);
        engine.LoadScene("broken");
        // The queued load fails inside RunFrame, not in LoadScene. With rethrowing turned off the
        // frame has to finish without an exception, and the old scene must still be the active one
        // afterwards.
        engine.RethrowBehaviourErrors = false;
        engine.RunFrame(1 / 60.0);
        Assert.Equal("rich", engine.ActiveSceneName);
    }
}
