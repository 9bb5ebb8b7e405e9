/*
 * Loads a scene whose entries copy a small wheel template and checks what a change listed under
 * "overrides" does to the copy. Each test writes templates and a scene as JSON into a
 * ContentFolder, gets an engine from it, loads scene "s", then reads the components of the
 * resulting objects or the ContentException that loading threw. The keys under "overrides" are
 * paths from the copy's root, "#/" being the root itself, and below them come component names and
 * fields. The Sample component, shared by the tests, holds plain values, references and event
 * bindings, so one template covers the different kinds of field.
 */
using System.Numerics;
using ParkingGame.Engine.Content;
using ParkingGame.Engine.Rendering;
using ParkingGame.Engine.Ui;

namespace ParkingGame.Engine.Tests.Content;

/// <summary>An entry that copies a template changes fields of the copy's components and its children's, by child path.</summary>
public class TemplateOverrideTests
{
    /// <summary>
    /// The tests rely on details here: two BoxColliders make an index necessary, "other" and the
    /// event target point inside the template, and Hub/Cap gives a path two levels deep. Changing a
    /// number means changing the assertions that expect the template's value to survive.
    /// </summary>
    const string Wheel = """
    { "object": { "name": "Wheel",
        "components": [ { "type": "Sample", "count": 1, "title": "wheel", "other": "#/Hub", "ratios": [1, 2],
                          "rect": { "anchor": "top-left", "size": [10, 20] },
                          "onDone": [ { "target": "#/", "component": "Sample", "call": "Say", "arg": "template" } ] },
                        { "type": "BoxCollider", "size": [1, 1, 1] }, { "type": "BoxCollider", "size": [2, 2, 2] } ],
        "children": [ { "name": "Hub", "position": [0, 1, 0],
                        "components": [ { "type": "MeshRenderer", "mesh": { "shape": "Cylinder", "size": [0.5, 0.2, 0.5], "segments": 12 },
                                          "sharedMaterial": { "color": [0.1, 0.1, 0.1, 1] } } ],
                        "children": [ { "name": "Cap", "components": [ { "type": "Sample", "count": 9 } ] } ] } ] } }
    """;

    /// <summary>
    /// The caller owns the folder and disposes it. Further templates can still be added before the
    /// scene is loaded, as the test with "big-wheel" does.
    /// </summary>
    static ContentFolder Folder(string scene)
    {
        var f = new ContentFolder();
        f.Template("wheel", Wheel);
        f.Scene("s", scene);
        return f;
    }

    [Fact]
    public void Overrides_change_only_what_they_name_and_the_rest_stays_the_templates()
    {
        using var folder = Folder("""
        { "objects": [
          { "name": "Target", "components": [ { "type": "Sample", "title": "scene" } ] },
          { "name": "FL", "template": "wheel", "position": [1, 0, 0] },
          { "name": "FR", "template": "wheel", "position": [-1, 0, 0], "overrides": {
              "#/": { "Sample": { "count": 5, "ratios": [3], "rect": { "size": [30, 40] }, "peer": "#/Target" },
                      "BoxCollider[1]": { "size": [4, 4, 4] } },
              "#/Hub": { "position": [0, 2, 0], "MeshRenderer": { "mesh": { "size": [0.8, 0.3, 0.8] }, "sharedMaterial": { "color": [1, 0, 0, 1] } } },
              "#/Hub/Cap": { "active": false, "Sample": { "enabled": false, "title": "cap" } } } }
        ] }
        """);
        using var engine = folder.Engine();
        engine.LoadSceneNow("s");
        // Roots follow the order of the scene's entries: 0 is Target, 1 is FL without overrides, 2
        // is FR with them.
        var fl = engine.ActiveScene.Roots[1];
        var fr = engine.ActiveScene.Roots[2];
        var s = fr.GetComponent<Sample>()!;
        Assert.Equal((5, "wheel"), (s.count, s.title));
        // An array is replaced whole: [3] over the template's [1, 2] gives [3], not [3, 2].
        Assert.Equal([3f], s.ratios);
        // A nested object merges: the anchor stays the template's.
        Assert.Equal(("top-left", new Vector2(30, 40)), (s.rect.anchor, s.rect.size));
        // An override's reference finds the object of the scene that uses the template.
        Assert.Same(engine.ActiveScene.Roots[0].GetComponent<Sample>(), s.peer);
        // This reference was not overridden, so "#/Hub" still means the Hub of this copy, while
        // the overridden "#/Target" above is looked up among the scene's objects.
        Assert.Same(fr.Find("Hub"), s.other);
        var boxes = fr.GetComponents<ParkingGame.Engine.Physics.BoxCollider>();
        // The index in "BoxCollider[1]" counts from zero among components of that type, so the
        // second box goes from 2 to 4 and the first keeps its 1.
        Assert.Equal((Vector3.One, new Vector3(4)), (boxes[0].size, boxes[1].size));
        var hub = fr.Find("Hub")!;
        // An overridden position is local to the parent: FR at (-1, 0, 0) plus Hub at (0, 2, 0)
        // gives (-1, 2, 0).
        Assert.Equal(new Vector3(-1, 2, 0), hub.Transform.Position);
        var mesh = hub.GetComponent<MeshRenderer>()!.mesh;
        Assert.Equal((MeshShapes.Cylinder, new Vector3(0.8f, 0.3f, 0.8f), 12), (mesh.shape, mesh.size, mesh.segments));
        Assert.Equal(new Color(1, 0, 0, 1), hub.GetComponent<MeshRenderer>()!.DrawnMaterial!.Color);
        var cap = fr.Find("Hub/Cap")!;
        Assert.False(cap.ActiveSelf);
        // The count of 9 comes from the template although two other settings of the same component
        // were overridden.
        Assert.Equal((false, "cap", 9), (cap.GetComponent<Sample>()!.Enabled, cap.GetComponent<Sample>()!.title, cap.GetComponent<Sample>()!.count));

        // The copy without overrides, and the template itself, are as written.
        var plain = fl.GetComponent<Sample>()!;
        Assert.Equal((1, new Vector2(10, 20), null), (plain.count, plain.rect.size, plain.peer));
        Assert.Equal(new Vector3(0.5f, 0.2f, 0.5f), fl.Find("Hub")!.GetComponent<MeshRenderer>()!.mesh.size);
        Assert.True(fl.Find("Hub/Cap")!.ActiveSelf);
        // Guards against overrides being written into the shared template, which would leak FR's
        // count of 5 into later copies.
        Assert.Equal(1, engine.Content.GetTemplate("wheel").GetComponent<Sample>()!.count);
        // Copying a scene's copy gives a fresh copy of the template, as a copy of a copy does.
        var again = engine.Instantiate(fr, Vector3.Zero, Quaternion.Identity);
        // Neither the scene's name "FR" nor its overrides carry over: the name is "Wheel" and the
        // count is 1 again, not 5.
        Assert.Equal(("Wheel", 1, new Vector3(0.5f, 0.2f, 0.5f)), (again.Name, again.GetComponent<Sample>()!.count, again.Find("Hub")!.GetComponent<MeshRenderer>()!.mesh.size));
    }

    [Fact]
    public void An_event_override_replaces_the_templates_bindings_with_ones_that_reach_the_scene()
    {
        using var folder = Folder("""
        { "objects": [
          { "name": "Manager", "components": [ { "type": "Sample" } ] },
          { "name": "Kept", "template": "wheel" },
          { "name": "Rebound", "template": "wheel", "overrides": {
              "#/": { "Sample": { "onDone": [ { "target": "#/Manager", "component": "Sample", "call": "Say", "arg": "scene" } ] } } } }
        ] }
        """);
        using var engine = folder.Engine();
        engine.LoadSceneNow("s");
        var roots = engine.ActiveScene.Roots;
        // Both copies fire the same event. Kept still has the template's binding, whose "#/"
        // target is the copy itself; Rebound's binding names the scene's Manager.
        roots[1].GetComponent<Sample>()!.onDone.Invoke();
        roots[2].GetComponent<Sample>()!.onDone.Invoke();
        Assert.Equal(["say:template"], roots[1].GetComponent<Sample>()!.calls);
        Assert.Empty(roots[2].GetComponent<Sample>()!.calls);
        Assert.Equal(["say:scene"], roots[0].GetComponent<Sample>()!.calls);
        // One listener, not two: the override's list takes the place of the template's list and is
        // not appended to it.
        Assert.Equal(1, roots[2].GetComponent<Sample>()!.onDone.DesignListenerCount);
    }

    [Fact]
    public void A_template_can_copy_another_and_override_it_and_a_scene_can_override_that_again()
    {
        using var folder = Folder("""{ "objects": [ { "name": "Big", "template": "big-wheel", "overrides": { "#/": { "Sample": { "title": "scene" } } } } ] }""");
        folder.Template("big-wheel", """
            { "object": { "template": "wheel", "overrides": { "#/": { "Sample": { "count": 2, "title": "big" } }, "#/Hub": { "scale": [2, 2, 2] } } } }
            """);
        using var engine = folder.Engine();
        engine.LoadSceneNow("s");
        var big = engine.ActiveScene.Roots.Single();
        // The outermost value wins, field by field: the title goes from "wheel" to "big" to
        // "scene", while the count stops at the 2 set by "big-wheel" because the scene leaves it
        // alone.
        Assert.Equal(("Big", 2, "scene"), (big.Name, big.GetComponent<Sample>()!.count, big.GetComponent<Sample>()!.title));
        Assert.Equal(new Vector3(2), big.Find("Hub")!.Transform.LocalScale);
        var template = engine.Content.GetTemplate("big-wheel");
        // The entry in "big-wheel" gives no name, so the one from "wheel" comes through. The title
        // is still "big", which shows that the scene's override stayed out of the template.
        Assert.Equal(("Wheel", "big"), (template.Name, template.GetComponent<Sample>()!.title));
        Assert.True(template.Find("Hub")!.IsTemplate);
    }

    /// <summary>
    /// Each row holds the overrides of one entry, the field path the exception must carry and a
    /// piece of its message. The field path grows with the depth at which the lookup fails: it
    /// stops at the object path when the object is missing, at the component when that is missing,
    /// and goes on to the field when the name or the value is wrong.
    /// </summary>
    [Theory]
    [InlineData("""{ "#/Spoke": { "Sample": { "count": 2 } } }""", "overrides[#/Spoke]", "has no object '#/Spoke'")]
    [InlineData("""{ "#/Hub/Nut": { "Sample": { "count": 2 } } }""", "overrides[#/Hub/Nut]", "'W/Hub' has no child 'Nut'")]
    [InlineData("""{ "Hub": { "Sample": { "count": 2 } } }""", "overrides[Hub]", "is not a path inside the copy")]
    [InlineData("""{ "#/Hub": { "Sample": { "count": 2 } } }""", "overrides[#/Hub].Sample", "the object has no Sample")]
    [InlineData("""{ "#/": { "BoxCollider[2]": { "size": [1, 1, 1] } } }""", "overrides[#/].BoxCollider[2]", "the object has 2 BoxCollider")]
    [InlineData("""{ "#/": { "Sample": { "cuont": 2 } } }""", "overrides[#/].Sample.cuont", "Sample has no public field 'cuont'")]
    [InlineData("""{ "#/": { "Sample": { "Title": "x" } } }""", "overrides[#/].Sample.Title", "did you mean 'title'?")]
    [InlineData("""{ "#/": { "Sample": { "count": "two" } } }""", "overrides[#/].Sample.count", "expected a number")]
    [InlineData("""{ "#/": { "Sample": { "peer": "#/Nowhere" } } }""", "overrides[#/].Sample.peer", "no object at '#/Nowhere'")]
    [InlineData("""{ "#/Hub": { "children": [] } }""", "overrides[#/Hub].children", "not the copy's structure")]
    [InlineData("""{ "#/": { "Missing": { "x": 1 } } }""", "overrides[#/].Missing", "unknown component type 'Missing'")]
    public void A_mistaken_override_names_the_file_the_entry_and_what_is_missing(string overrides, string field, string problem)
    {
        // With two dollar signs the single braces are plain JSON and only the doubled ones insert
        // the row's text.
        using var folder = Folder($$"""{ "objects": [ { "name": "W", "template": "wheel", "overrides": {{overrides}} } ] }""");
        using var engine = folder.Engine();
        var ex = Assert.Throws<ContentException>(() => engine.LoadSceneNow("s"));
        // The object path stays "W", the scene's entry, even when the mistake concerns a child
        // such as Hub; the child's path is part of the field.
        Assert.Equal(("scenes/s.json", "W", field), (ex.File, ex.ObjectPath, ex.Field));
        Assert.Contains(problem, ex.Message);
    }

    [Fact]
    public void Overrides_need_a_template_to_change()
    {
        // The override changes nothing, yet it is refused: the presence of "overrides" without a
        // "template" is enough.
        using var folder = Folder("""{ "objects": [ { "name": "W", "overrides": { "#/": {} } } ] }""");
        using var engine = folder.Engine();
        var ex = Assert.Throws<ContentException>(() => engine.LoadSceneNow("s"));
        Assert.Equal(("W", "overrides"), (ex.ObjectPath, ex.Field));
    }
}
