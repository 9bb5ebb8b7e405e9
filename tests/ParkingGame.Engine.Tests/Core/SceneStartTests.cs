/*
 * Checks what a behaviour can see of its surroundings while its creation step runs. Looker notes
 * the results of its lookups and its own position in a list that the test class hands over through
 * an async-local slot, and Beacon is one of the things it looks for. The tests create Looker from
 * a scene file and from a template copied under a parent. In both, the objects it seeks are listed
 * after it or below it, so the lookups succeed only if the whole tree is built and active before
 * creation steps run.
 */
using System.Numerics;
using ParkingGame.Engine;
using ParkingGame.Engine.Tests.Content;

namespace ParkingGame.Engine.Tests.Core;

/// <summary>Marks an object that others look for while the scene starts.</summary>
public class Beacon : Behaviour
{
    public string label = "";
}

/// <summary>Writes down, in its creation step, what of the scene it can already see.</summary>
public class Looker : Behaviour
{
    /// <summary>
    /// The engine creates the Looker, so the test has no instance to give its list to. An
    /// async-local value follows the test's own flow, which keeps tests running in parallel out of
    /// each other's lists.
    /// </summary>
    public static readonly AsyncLocal<List<string>?> Seen = new();

    protected internal override void OnCreate()
    {
        var seen = Seen.Value ??= new List<string>();
        seen.Add($"tag:{Engine.FindWithTag("Later")?.Name ?? "-"}");
        seen.Add($"beacon:{Engine.FindActive<Beacon>()?.label ?? "-"}");
        seen.Add($"active:{Engine.ActiveScene.Roots.Count(r => r.ActiveInHierarchy)}");
        seen.Add($"pose:{Transform.Position.X:F1},{Transform.Position.Y:F1},{Transform.Position.Z:F1}");
    }
}

public class SceneStartTests : IDisposable
{
    readonly ContentFolder content = new();
    readonly List<string> seen = new();

    public SceneStartTests()
    {
        Looker.Seen.Value = seen;
        content.Scene("start", """
        { "objects": [
          { "name": "Early", "components": [ { "type": "Looker" } ] },
          { "name": "Middle", "children": [ { "name": "Deep", "tag": "Later", "components": [ { "type": "Beacon", "label": "designed" } ] } ] },
          { "name": "Off", "active": false, "components": [ { "type": "Beacon", "label": "inactive" } ] },
          { "name": "Last" } ] }
        """);
        content.Template("kit", """
        { "object": { "name": "Kit", "components": [ { "type": "Looker" } ],
          "children": [ { "name": "Part", "tag": "Later", "components": [ { "type": "Beacon", "label": "part" } ] } ] } }
        """);
    }

    public void Dispose() => content.Dispose();

    [Fact]
    public void A_creation_step_of_an_object_listed_first_sees_the_whole_scene_active()
    {
        using var engine = content.Engine();
        engine.LoadSceneNow("start");
        // Four roots are listed and "Off" is inactive, hence active:3.
        Assert.Equal(["tag:Deep", "beacon:designed", "active:3", "pose:0.0,0.0,0.0"], seen);
    }

    [Fact]
    public void A_copy_made_under_a_parent_runs_its_creation_step_with_its_parts_active_and_at_the_pose_asked_for()
    {
        using var engine = content.Engine();
        engine.NewEmptyScene("copies");
        var holder = engine.CreateObject("Holder");
        holder.Transform.Position = new Vector3(10, 0, 0);
        var copy = engine.Instantiate(engine.Content.GetTemplate("kit"), new Vector3(1, 2, 3), Quaternion.Identity, holder);
        // The holder is the only root, hence active:1. The pose asked for is a world pose: taken
        // as local to the holder at x = 10 it would read 11.0,2.0,3.0.
        Assert.Equal(["tag:Part", "beacon:part", "active:1", "pose:1.0,2.0,3.0"], seen);
        Assert.Same(holder, copy.Parent);
        Assert.Equal(new Vector3(1, 2, 3), copy.Transform.Position);
    }
}
