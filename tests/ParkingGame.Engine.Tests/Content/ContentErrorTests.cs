/*
 * Pins down how a mistake in scene content is reported: a single ContentException that names the
 * file, the object and the field. Each test writes JSON into a temporary ContentFolder, creates an
 * engine on that folder, and calls LoadSceneNow, then inspects the exception or the built scene.
 * The large theory holds one mistake per row. The smaller tests add neighbouring cases that must
 * load, so tightening a check too far also shows up. The Sample component and its enumerations,
 * from the fixtures, supply most of the fields the JSON sets.
 */
using ParkingGame.Engine.Content;
using ParkingGame.Engine.Rendering;

namespace ParkingGame.Engine.Tests.Content;

public class ContentErrorTests
{
    /// <summary>
    /// A row is the scene JSON, the expected object path, the expected field and a fragment of the
    /// message. Paths join object names from the root with a slash, as in Root/Kid. A field of a
    /// component is prefixed with its type and may go deeper, as in Button.onClick[0].call, while a
    /// key of the object entry itself, such as position, stands alone.
    /// </summary>
    [Theory]
    [InlineData("""{ "objects": [ { "name": "Root", "children": [ { "name": "Kid", "components": [ { "type": "Missing" } ] } ] } ] }""", "Root/Kid", "type", "unknown component type 'Missing'")]
    [InlineData("""{ "objects": [ { "name": "A", "components": [ { "type": "Sample", "cuont": 1 } ] } ] }""", "A", "Sample.cuont", "no public field 'cuont'")]
    [InlineData("""{ "objects": [ { "name": "A", "components": [ { "type": "Sample", "count": "three" } ] } ] }""", "A", "Sample.count", "expected a number")]
    [InlineData("""{ "objects": [ { "name": "A", "components": [ { "type": "Sample", "count": 1.5 } ] } ] }""", "A", "Sample.count", "expected a whole number")]
    [InlineData("""{ "objects": [ { "name": "A", "components": [ { "type": "Sample", "mood": "Sad" } ] } ] }""", "A", "Sample.mood", "expected one of Calm, Angry")]
    [InlineData("""{ "objects": [ { "name": "A", "components": [ { "type": "Sample", "other": "#/Nowhere" } ] } ] }""", "A", "Sample.other", "no object at '#/Nowhere'")]
    [InlineData("""{ "objects": [ { "name": "A", "components": [ { "type": "Sample", "peer": "#/B" } ] }, { "name": "B" } ] }""", "A", "Sample.peer", "'B' has no Sample")]
    [InlineData("""{ "objects": [ { "name": "A", "components": [ { "type": "Sample", "prefab": "template:ghost" } ] } ] }""", "A", "Sample.prefab", "templates/ghost.json: no such file")]
    [InlineData("""{ "objects": [ { "name": "A", "template": "ghost" } ] }""", "A", "template", "templates/ghost.json: no such file")]
    [InlineData("""{ "objects": [ { "name": "A", "components": [ { "type": "MeshRenderer", "sharedMaterial": "material:ghost" } ] } ] }""", "A", "MeshRenderer.sharedMaterial", "materials/ghost.json: no such file")]
    [InlineData("""{ "objects": [ { "name": "A", "components": [ { "type": "Sample", "Count": 1 } ] } ] }""", "A", "Sample.Count", "names are exact: did you mean 'count'?")]
    [InlineData("""{ "objects": [ { "name": "A", "components": [ { "type": "Sample", "rect": { "Anchor": "top" } } ] } ] }""", "A", "Sample.rect.Anchor", "names are exact: did you mean 'anchor'?")]
    [InlineData("""{ "objects": [ { "name": "A", "components": [ { "type": "sample" } ] } ] }""", "A", "type", "unknown component type 'sample'")]
    [InlineData("""{ "objects": [ { "name": "A", "components": [ { "type": "Sample", "mood": "angry" } ] } ] }""", "A", "Sample.mood", "expected one of Calm, Angry")]
    [InlineData("""{ "objects": [ { "name": "A", "components": [ { "type": "Sample", "mood": 7 } ] } ] }""", "A", "Sample.mood", "expected one of Calm, Angry")]
    [InlineData("""{ "objects": [ { "name": "A", "components": [ { "type": "Sample", "grade": -1 } ] } ] }""", "A", "Sample.grade", "expected one of Low, High or a whole number from 0")]
    [InlineData("""{ "objects": [ { "name": "A", "components": [ { "type": "Sample", "grade": "Middle" } ] } ] }""", "A", "Sample.grade", "expected one of Low, High or a whole number from 0")]
    [InlineData("""{ "objects": [ { "name": "A", "components": [ { "type": "Sample", "paint": "#/B" } ] }, { "name": "B" } ] }""", "A", "Sample.paint", "'B' has no MeshRenderer")]
    [InlineData("""{ "objects": [ { "name": "A", "components": [ { "type": "MeshRenderer", "sharedMaterial": "#/A" } ] } ] }""", "A", "MeshRenderer.sharedMaterial", "the material of 'A' refers to itself")]
    [InlineData("""{ "objects": [ { "name": "A", "components": [ { "type": "Button", "onClick": [ { "target": "#/A", "component": "Sample", "call": "Ping" } ] } ] } ] }""", "A", "Button.onClick[0].component", "'A' has no Sample")]
    [InlineData("""{ "objects": [ { "name": "A", "components": [ { "type": "Sample" }, { "type": "Button", "onClick": [ { "target": "#/A", "component": "Sample", "call": "Pong" } ] } ] } ] }""", "A", "Button.onClick[0].call", "unknown operation 'Pong' on Sample")]
    [InlineData("""{ "objects": [ { "name": "A", "colour": 1 } ] }""", "A", "colour", "unknown key of an object entry")]
    [InlineData("""{ "objects": [ { "name": "A", "position": [1, 2] } ] }""", "A", "position", "expected 3 numbers")]
    [InlineData("""{ "objects": [ { "name": "A", "position": [1, 1e39, 2] } ] }""", "A", "position", "1e39 is too large for a float")]
    [InlineData("""{ "objects": [ { "name": "A", "components": [ { "type": "Sample", "speed": -4e40 } ] } ] }""", "A", "Sample.speed", "-4e40 is too large for a float")]
    [InlineData("""{ "objects": [ { "name": "A", "components": [ { "type": "Sample", "offset": [1, 2, 3] ] } ] }""", "", "", "malformed JSON at line 1")]
    [InlineData("""{ "objects": [ { "name": "A", "components": [ { "type": "MeshRenderer", "mesh": { "shape": "Blobb" } } ] } ] }""", "A", "MeshRenderer.mesh.shape", "no shape is registered as 'Blobb'")]
    [InlineData("""{ "objects": [ { "name": "A", "components": [ { "type": "MeshCollider", "mesh": { "shape": "CarBody" } } ] } ] }""", "A", "MeshCollider.mesh.shape", "a mesh collider takes Box, Cylinder")]
    public void A_mistake_stops_the_load_with_one_message_naming_the_file_the_object_and_the_field(string json, string objectPath, string field, string problem)
    {
        // Declared before the engine and so disposed after it: the directory outlives the engine
        // that reads from it.
        using var folder = new ContentFolder();
        folder.Scene("faulty", json);
        using var engine = folder.Engine();
        // Assert.Throws accepts exactly ContentException, so a parser or file exception that
        // escapes unwrapped fails the row, as does a load that succeeds.
        var ex = Assert.Throws<ContentException>(() => engine.LoadSceneNow("faulty"));
        Assert.Contains(problem, ex.Message);
        // Holds also for the rows where a template or material file is missing: the message opens
        // with the scene that made the reference, and the missing file's path comes later in the
        // text.
        Assert.StartsWith("scenes/faulty.json", ex.Message);
        // Path and field are compared whole, unlike the message. The malformed JSON row expects
        // both to be empty, since text that does not parse gives no object to name.
        Assert.Equal(objectPath, ex.ObjectPath);
        Assert.Equal(field, ex.Field);
    }

    /// <summary>
    /// Grade names only 0 and 1, yet 3 loads because the type carries OpenEnum. The theory above
    /// holds the other side: Mood, without the attribute, refuses 7, and Grade still refuses -1 and
    /// unknown names.
    /// </summary>
    [Fact]
    public void An_open_enumeration_takes_a_number_it_does_not_name()
    {
        using var folder = new ContentFolder();
        folder.Scene("graded", """{ "objects": [ { "name": "A", "components": [ { "type": "Sample", "grade": 3 } ] } ] }""");
        using var engine = folder.Engine();
        engine.LoadSceneNow("graded");
        Assert.Equal((Grade)3, engine.ActiveScene.Roots[0].GetComponent<Sample>()!.grade);
    }

    [Fact]
    public void A_shape_registered_by_name_loads_and_a_template_naming_an_unknown_one_does_not()
    {
        using var folder = new ContentFolder();
        // Registration goes through a static class and is not undone here, so the name must differ
        // from those that tests expect to be unknown, such as Blobb and Unregistered.
        MeshShapes.Register("Registered-for-a-test");
        folder.Scene("known", """{ "objects": [ { "name": "A", "components": [ { "type": "MeshRenderer", "mesh": { "shape": "Registered-for-a-test" } } ] } ] }""");
        folder.Template("odd", """{ "object": { "name": "Odd", "components": [ { "type": "MeshRenderer", "mesh": { "shape": "Unregistered" } } ] } }""");
        folder.Scene("copies", """{ "objects": [ { "name": "A", "template": "odd" } ] }""");
        using var engine = folder.Engine();
        // The faulty template already lies in the folder, yet this load succeeds: a template's
        // mistakes surface when a scene that copies it is loaded, not when the engine is created.
        engine.LoadSceneNow("known");
        Assert.Equal("Registered-for-a-test", engine.ActiveScene.Roots[0].GetComponent<MeshRenderer>()!.mesh.shape);
        var ex = Assert.Throws<ContentException>(() => engine.LoadSceneNow("copies"));
        Assert.Contains("no shape is registered as 'Unregistered'", ex.Message);
    }

    /// <summary>
    /// The reference resolves to the very component whose field is being set. Contrast the theory
    /// row where a MeshRenderer takes its sharedMaterial from its own object: that is an error,
    /// because the material would have to come from itself.
    /// </summary>
    [Fact]
    public void A_component_reference_to_its_own_object_is_no_mistake()
    {
        using var folder = new ContentFolder();
        folder.Scene("self", """{ "objects": [ { "name": "A", "components": [ { "type": "Sample", "peer": "#/A" } ] }, { "name": "B" } ] }""");
        using var engine = folder.Engine();
        engine.LoadSceneNow("self");
        var sample = engine.ActiveScene.Roots[0].GetComponent<Sample>()!;
        Assert.Same(sample, sample.peer);
    }

    /// <summary>
    /// One relative and one rooted name. The expected message concerns the form of the name rather
    /// than a missing file, so the outcome does not depend on what exists on the machine.
    /// </summary>
    [Theory]
    [InlineData("../outside")]
    [InlineData("/etc/passwd")]
    public void Scene_names_cannot_climb_out_of_the_content_folder(string name)
    {
        using var folder = new ContentFolder();
        using var engine = folder.Engine();
        var ex = Assert.Throws<ContentException>(() => engine.LoadSceneNow(name));
        Assert.Contains("not a valid content name", ex.Message);
    }

    /// <summary>Runs where /proc/self/mem exists: a file that is there and fails when read.</summary>
    public sealed class UnreadableFileFactAttribute : FactAttribute
    {
        public UnreadableFileFactAttribute()
        {
            // xunit skips a fact whose Skip is set and shows the text as the reason. Left null,
            // the test runs.
            if (!File.Exists("/proc/self/mem")) Skip = "needs /proc/self/mem (Linux) to stand for a file that cannot be read";
        }
    }

    [UnreadableFileFact]
    public void A_scene_file_that_cannot_be_read_is_a_content_error_naming_the_file()
    {
        using var folder = new ContentFolder();
        folder.Scene("menu", """{ "objects": [] }""");
        // The link passes an existence check, but reading it from the start fails, which sets this
        // case apart from "no such file". CreateSymbolicLink makes no parent folders, so the menu
        // scene must be written first to bring the scenes folder into being.
        File.CreateSymbolicLink(Path.Combine(folder.Root, "scenes", "broken.json"), "/proc/self/mem");
        using var engine = folder.Engine();
        // Loads a good scene first, so that there is an active one for the failed load to leave in
        // place.
        engine.LoadSceneNow("menu");

        var ex = Assert.Throws<ContentException>(() => engine.LoadSceneNow("broken"));
        Assert.StartsWith("scenes/broken.json: the file cannot be read", ex.Message);
        // A load that fails must not replace or clear the scene that was running.
        Assert.Equal("menu", engine.ActiveSceneName);
    }
}
