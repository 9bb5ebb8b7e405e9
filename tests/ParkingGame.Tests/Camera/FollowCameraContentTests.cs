using ParkingGame.Engine;
using ParkingGame.Tests.Fakes;

namespace ParkingGame.Tests.Cameras;

/// <summary>
/// The follow camera reloads its scene once per visit, so it belongs to the level scene, once:
/// never on a vehicle (every copy would add one) and never twice in a scene.
/// </summary>
public class FollowCameraContentTests
{
    public static TheoryData<string> Templates() => Names(c => c.TemplateNames);
    public static TheoryData<string> Scenes() => Names(c => c.SceneNames);

    static TheoryData<string> Names(Func<ParkingGame.Engine.Content.ContentLibrary, IEnumerable<string>> pick)
    {
        using var h = new GameHarness();
        return new TheoryData<string>(pick(h.Engine.Content).ToList());
    }

    static int Count(SceneObject o) => o.GetComponents<SmoothFollow>().Count + o.Children.Sum(Count);

    [Theory]
    [MemberData(nameof(Templates))]
    public void No_template_carries_a_follow_camera(string template)
    {
        using var h = new GameHarness();
        Assert.Equal(0, Count(h.Engine.Content.GetTemplate(template)));
    }

    [Theory]
    [MemberData(nameof(Scenes))]
    public void A_scene_holds_at_most_one_follow_camera(string scene)
    {
        using var h = new GameHarness();
        h.Engine.LoadSceneNow(scene);
        Assert.InRange(h.Engine.ActiveScene.Roots.Sum(Count), 0, 1);
    }
}
