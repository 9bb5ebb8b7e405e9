/*
 * Checks that content beyond what the physics or the loader can hold is refused while the scene
 * loads, and that content right at a bound still works. The bounds concern the size, position and
 * mass of physical objects, the depth of nested templates, and the number of objects a scene
 * builds. Chain and ManyCopies generate the JSON for the last two. Sizes are mostly computed from
 * ContentLimits and follow a changed constant, but expected names such as X1 and Copy90 are worked
 * out from its present value and would need recalculating.
 */
using System.Numerics;
using ParkingGame.Engine.Content;

namespace ParkingGame.Engine.Tests.Content;

/// <summary>Content the physics or the loader could not hold is a content error at load, never a crash later.</summary>
public class ContentLimitsTests
{
    /// <summary>
    /// Each row is one object entry with the path and field to be blamed. The field is the one on
    /// the collider even when a parent's scale causes the excess: a centre of 200 under a scale of
    /// 1000 lies 200,000 out, as far as the 2e5 of the position row, and is reported as
    /// BoxCollider.center on A/B.
    /// </summary>
    [Theory]
    // The physics broadphase throws while stepping for a shape with a bounding box this large.
    [InlineData("""{ "name": "A", "components": [ { "type": "BoxCollider", "size": [1e8, 1, 1e8] } ] }""", "A", "BoxCollider.size")]
    [InlineData("""{ "name": "A", "components": [ { "type": "RigidBody" }, { "type": "SphereCollider", "radius": 4e7 } ] }""", "A", "SphereCollider.radius")]
    [InlineData("""{ "name": "A", "components": [ { "type": "CapsuleCollider", "radius": 1, "height": 2e6 } ] }""", "A", "CapsuleCollider.height")]
    [InlineData("""{ "name": "A", "components": [ { "type": "MeshCollider", "mesh": { "shape": "Plane", "size": [5e5, 1, 5e5] } } ] }""", "A", "MeshCollider.mesh.size")]
    // Scales multiply down the hierarchy: each is allowed, together they are not.
    [InlineData("""{ "name": "A", "scale": [1000, 1, 1], "children": [ { "name": "B", "scale": [1, 1000, 1], "components": [ { "type": "BoxCollider" } ] } ] }""", "A/B", "BoxCollider.size")]
    [InlineData("""{ "name": "A", "scale": [1e10, 1, 1], "components": [ { "type": "BoxCollider" } ] }""", "A", "scale")]
    [InlineData("""{ "name": "A", "position": [0, 2e5, 0] }""", "A", "position")]
    // Numbers near the float range: the physics' sums become infinities.
    [InlineData("""{ "name": "A", "components": [ { "type": "RigidBody" }, { "type": "BoxCollider", "center": [3e38, 0, 0] } ] }""", "A", "BoxCollider.center")]
    [InlineData("""{ "name": "A", "components": [ { "type": "SphereCollider", "center": [0, -3e38, 0] } ] }""", "A", "SphereCollider.center")]
    [InlineData("""{ "name": "A", "scale": [1000, 1, 1], "children": [ { "name": "B", "components": [ { "type": "BoxCollider", "center": [200, 0, 0] } ] } ] }""", "A/B", "BoxCollider.center")]
    [InlineData("""{ "name": "A", "components": [ { "type": "RigidBody", "mass": 3e38 }, { "type": "SphereCollider" } ] }""", "A", "RigidBody.mass")]
    [InlineData("""{ "name": "A", "components": [ { "type": "RigidBody" }, { "type": "WheelCollider", "mass": -3e38 } ] }""", "A", "WheelCollider.mass")]
    public void Content_beyond_what_the_physics_holds_is_a_content_error_that_names_the_object_and_field(string entry, string objectPath, string field)
    {
        using var folder = new ContentFolder();
        // With $$ only doubled braces interpolate, so the single braces of the JSON stay literal.
        folder.Scene("huge", $$"""{ "objects": [ {{entry}}, { "name": "Ball", "position": [0, 3, 0], "components": [ { "type": "RigidBody" }, { "type": "SphereCollider" } ] } ] }""");
        using var engine = folder.Engine();
        var ex = Assert.Throws<ContentException>(() => engine.LoadSceneNow("huge"));
        Assert.StartsWith("scenes/huge.json", ex.Message);
        Assert.Equal((objectPath, field), (ex.ObjectPath, ex.Field));
    }

    [Fact]
    public void The_largest_collider_allowed_steps_in_the_physics()
    {
        using var folder = new ContentFolder();
        // The size is a tenth of the bound and the scale of 10 brings it back to exactly
        // MaxColliderExtent along x and z, so this also shows that the bound applies to the scaled
        // size.
        folder.Scene("wide", $$"""
            { "objects": [ { "name": "Ground", "scale": [10, 1, 10], "components": [ { "type": "BoxCollider", "size": [{{ContentLimits.MaxColliderExtent / 10}}, 1, {{ContentLimits.MaxColliderExtent / 10}}] } ] },
                           { "name": "Ball", "position": [0, 3, 0], "components": [ { "type": "RigidBody" }, { "type": "SphereCollider" } ] } ] }
            """);
        using var engine = folder.Engine();
        engine.LoadSceneNow("wide");
        // Loading alone would not prove the bound, as the physics fails while stepping. The ground
        // is 1 tall around y = 0, so its top is at 0.5 and the ball, starting at 3, should settle
        // with its centre near 1.
        engine.RunFor(1.0);
        // The ball rests on the ground: its centre a radius above the top face.
        Assert.InRange(engine.ActiveScene.Roots[1].Transform.Position.Y, 0.9f, 1.1f);
    }

    /// <summary>t0 copies t1, which copies t2 ... up to the last, which copies nothing.</summary>
    static void Chain(ContentFolder folder, int length, bool byField = false)
    {
        // Writes every template but the last, each referring to the next: by a component's prefab
        // field if byField is set, otherwise by a child entry. A length of 3 gives t0 → t1 → t2,
        // and a length of 1 skips the loop.
        for (int i = 0; i < length - 1; i++)
            folder.Template($"t{i}", byField
                ? $$"""{ "object": { "name": "T{{i}}", "components": [ { "type": "Sample", "prefab": "template:t{{i + 1}}" } ] } }"""
                : $$"""{ "object": { "name": "T{{i}}", "children": [ { "template": "t{{i + 1}}" } ] } }""");
        // The last template stores the chain's length in count, so a test can tell that the build
        // really reached the end.
        folder.Template($"t{length - 1}", $$"""{ "object": { "name": "T{{length - 1}}", "components": [ { "type": "Sample", "count": {{length}} } ] } }""");
        folder.Scene("chain", """{ "objects": [ { "name": "Top", "template": "t0" } ] }""");
    }

    /// <summary>
    /// MaxTemplateDepth + 1 is the shortest chain that must fail, and 4000 is one that unbounded
    /// recursion might not survive. A stack overflow cannot be caught in .NET and would end the
    /// whole test run. The byField row shows that prefab references count towards depth just as
    /// children do.
    /// </summary>
    [Theory]
    [InlineData(4000, false)]
    [InlineData(ContentLimits.MaxTemplateDepth + 1, false)]
    [InlineData(4000, true)]
    public void A_template_chain_deeper_than_the_bound_is_a_content_error_not_a_stack_overflow(int length, bool byField)
    {
        using var folder = new ContentFolder();
        Chain(folder, length, byField);
        using var engine = folder.Engine();
        var ex = Assert.Throws<ContentException>(() => engine.LoadSceneNow("chain"));
        Assert.Contains($"templates nest more than {ContentLimits.MaxTemplateDepth} deep", ex.Message);
        // The blame falls on a template, not on the scene. The exact field is left open because
        // the two kinds of chain nest through different keys.
        Assert.StartsWith("templates/", ex.File);
        Assert.NotEqual("", ex.Field);
    }

    [Fact]
    public void A_template_chain_as_deep_as_the_bound_builds_whole()
    {
        using var folder = new ContentFolder();
        Chain(folder, ContentLimits.MaxTemplateDepth);
        using var engine = folder.Engine();
        engine.LoadSceneNow("chain");
        var (depth, leaf) = Deepest(engine.ActiveScene.Roots.Single());
        // Top is itself the copy of t0, so a chain of n templates leaves n - 1 levels below the
        // root: three templates give Top, T1, T2 and a depth of 2.
        Assert.Equal(ContentLimits.MaxTemplateDepth - 1, depth);
        Assert.Equal(ContentLimits.MaxTemplateDepth, leaf.GetComponent<Sample>()!.count);
        // A copy of the top is built from the plans already read, just as deep.
        var copy = engine.Instantiate(engine.Content.GetTemplate("t0"), Vector3.Zero, Quaternion.Identity);
        Assert.Equal(ContentLimits.MaxTemplateDepth - 1, Deepest(copy).Depth);
    }

    /// <summary>
    /// Follows only children and stops at the first node that does not have exactly one, so the
    /// result is the true depth only for unbranched trees such as those Chain produces.
    /// </summary>
    static (int Depth, SceneObject Leaf) Deepest(SceneObject node)
    {
        int depth = 0;
        while (node.Children.Count == 1) { node = node.Children[0]; depth++; }
        return (depth, node);
    }

    [Fact]
    public void Templates_that_copy_a_template_many_times_over_are_a_content_error_before_anything_is_built()
    {
        // A template builds itself plus ten times the one below: x6 builds 1, x5 11, x4 111, x3
        // 1,111 and x2 11,111, which is still inside the bound.
        using var folder = new ContentFolder();
        // Each level copies the one below ten times: 10^6 objects from six small files.
        for (int i = 0; i < 6; i++)
            folder.Template($"x{i}", $$"""{ "object": { "name": "X{{i}}", "children": [ {{string.Join(", ", Enumerable.Repeat($$"""{ "template": "x{{i + 1}}" }""", 10))}} ] } }""");
        folder.Template("x6", """{ "object": { "name": "Leaf" } }""");
        folder.Scene("many", """{ "objects": [ { "name": "Top", "template": "x0" } ] }""");
        using var engine = folder.Engine();
        var ex = Assert.Throws<ContentException>(() => engine.LoadSceneNow("many"));
        Assert.Contains($"at most {ContentLimits.MaxObjects}", ex.Message);
        // The first file whose entry passes the bound: x1 builds 111,111 objects.
        Assert.Equal(("templates/x1.json", "X1", "children"), (ex.File, ex.ObjectPath, ex.Field));
    }

    /// <summary>A scene of <paramref name="entries"/> top-level objects, each a copy of a template that builds 1,111 objects.</summary>
    static void ManyCopies(ContentFolder folder, int entries)
    {
        // The same tenfold nesting with three levels above the leaf: y3 builds 1, y2 11, y1 111
        // and y0 1,111.
        for (int i = 0; i < 3; i++)
            folder.Template($"y{i}", $$"""{ "object": { "name": "Y{{i}}", "children": [ {{string.Join(", ", Enumerable.Repeat($$"""{ "template": "y{{i + 1}}" }""", 10))}} ] } }""");
        folder.Template("y3", """{ "object": { "name": "Leaf" } }""");
        folder.Scene("crowd", $$"""{ "objects": [ {{string.Join(", ", Enumerable.Range(0, entries).Select(i => $$"""{ "name": "Copy{{i}}", "template": "y0" }"""))}} ] }""");
    }

    [Fact]
    public void A_scene_whose_entries_together_build_too_many_objects_is_a_content_error_naming_the_file()
    {
        using var folder = new ContentFolder();
        ManyCopies(folder, 100); // each entry is well inside the bound, together they build 111,100
        using var engine = folder.Engine();
        // Here the field is the scene's objects list, since no single entry is too large. Names
        // count from zero, so the 91st entry is Copy90.
        var ex = Assert.Throws<ContentException>(() => engine.LoadSceneNow("crowd"));
        Assert.Contains($"at most {ContentLimits.MaxObjects}", ex.Message);
        // The 91st entry takes the scene past the bound: 91 × 1,111 = 101,101.
        Assert.Equal(("scenes/crowd.json", "Copy90", "objects"), (ex.File, ex.ObjectPath, ex.Field));
    }

    [Fact]
    public void A_scene_whose_entries_together_stay_inside_the_bound_builds_whole()
    {
        using var folder = new ContentFolder();
        // Integer division rounds down, giving the largest number of copies that fits; one more is
        // the failing case above.
        ManyCopies(folder, ContentLimits.MaxObjects / 1111); // 90 entries, 99,990 objects
        using var engine = folder.Engine();
        engine.LoadSceneNow("crowd");
        Assert.Equal(ContentLimits.MaxObjects / 1111, engine.ActiveScene.Roots.Count);
    }

    [Fact]
    public void A_template_used_deep_down_counts_the_templates_below_it_even_when_read_before()
    {
        using var folder = new ContentFolder();
        Chain(folder, ContentLimits.MaxTemplateDepth);
        // Adds one level above a chain that already has the full permitted depth.
        folder.Template("wrapper", """{ "object": { "name": "W", "children": [ { "template": "t0" } ] } }""");
        folder.Scene("wrapped", """{ "objects": [ { "template": "wrapper" } ] }""");
        using var engine = folder.Engine();
        // This load must succeed and come first. With t0 already read, a check that only counted
        // depth while reading files would let the wrapper through.
        engine.LoadSceneNow("chain"); // t0 and its chain are read and kept
        var ex = Assert.Throws<ContentException>(() => engine.LoadSceneNow("wrapped"));
        Assert.Contains("nest more than", ex.Message);
        // The wrapper is blamed because the chain is acceptable on its own. The path starts at the
        // template's own root, W, and the unnamed child goes by its template's name, t0.
        Assert.Equal(("templates/wrapper.json", "W/t0", "template"), (ex.File, ex.ObjectPath, ex.Field));
    }
}
