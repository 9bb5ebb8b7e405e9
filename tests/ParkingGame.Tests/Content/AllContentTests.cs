/*
 * Lists the scenes, templates and materials in the content library and turns each name into a test
 * case of its own. The cases then load, build or read that one item in a fresh harness, so a
 * broken item fails alone and under its name.
 */
using ParkingGame.Tests.Fakes;

namespace ParkingGame.Tests.Content;

/// <summary>Every content file of the game builds: a mistake in any of them fails here with its file, object and field.</summary>
public class AllContentTests
{
    public static TheoryData<string> Scenes() => Names(c => c.SceneNames);
    public static TheoryData<string> Templates() => Names(c => c.TemplateNames);
    public static TheoryData<string> Materials() => Names(c => c.MaterialNames);

    /// <summary>
    /// The names are copied to a list before the harness that owns the library is disposed.
    /// </summary>
    static TheoryData<string> Names(Func<ParkingGame.Engine.Content.ContentLibrary, IEnumerable<string>> pick)
    {
        using var h = new GameHarness();
        return new TheoryData<string>(pick(h.Engine.Content).ToList());
    }

    [Theory]
    [MemberData(nameof(Scenes))]
    public void Every_scene_loads_and_runs_a_second(string scene)
    {
        using var h = new GameHarness();
        h.Engine.LoadSceneNow(scene);
        h.Engine.RunFor(1.0);
        Assert.Equal(scene, h.Engine.ActiveSceneName);
    }

    [Theory]
    [MemberData(nameof(Templates))]
    public void Every_template_builds_and_can_be_copied(string template)
    {
        using var h = new GameHarness();
        h.Engine.LoadSceneNow("empty");
        var t = h.Engine.Content.GetTemplate(template);
        var copy = h.Engine.Instantiate(t, System.Numerics.Vector3.Zero, System.Numerics.Quaternion.Identity);
        h.Engine.RunFrames(5);
        // A copy that is switched on must also be active in the scene; a template that is itself
        // switched off passes.
        Assert.True(copy.ActiveInHierarchy || !copy.ActiveSelf);
    }

    [Theory]
    [MemberData(nameof(Materials))]
    public void Every_material_reads(string material)
    {
        using var h = new GameHarness();
        Assert.NotNull(h.Engine.Content.GetMaterial(material));
    }

    [Fact]
    public void The_opening_scene_exists()
    {
        using var h = new GameHarness();
        Assert.Contains("menu", h.Engine.Content.SceneNames);
    }
}
