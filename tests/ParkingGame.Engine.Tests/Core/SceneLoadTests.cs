/*
 * Checks how scene loads end, both deferred ones asked for with LoadScene and immediate ones made
 * with LoadSceneNow. The constructor writes a small content folder, in which "broken" names a
 * component type that does not exist, and makes "menu" the running scene. Outcomes are read from
 * the load object, from its Completed handlers and from the engine-wide SceneLoadEnded event,
 * which fills the ended list. The engine made here throws a failed load out of RunFrame, so tests
 * that look at the state after a failure first turn RethrowBehaviourErrors off.
 */
using ParkingGame.Engine;
using ParkingGame.Engine.Content;
using ParkingGame.Engine.Tests.Content;

namespace ParkingGame.Engine.Tests.Core;

public class SceneLoadTests : IDisposable
{
    readonly ContentFolder content = new();
    readonly GameEngine engine;
    readonly List<string> ended = new();

    public SceneLoadTests()
    {
        content.Scene("menu", """{ "objects": [ { "name": "Menu", "tag": "Manager" } ] }""");
        content.Scene("level", """{ "objects": [ { "name": "Level", "tag": "Manager" } ] }""");
        content.Scene("broken", """{ "objects": [ { "name": "X", "components": [ { "type": "Nope" } ] } ] }""");
        engine = content.Engine();
        engine.SceneLoadEnded += l => ended.Add(l.ToString());
        engine.LoadSceneNow("menu");
        // The handler above has already heard the "menu" load, which must not count in the tests.
        ended.Clear();
    }

    public void Dispose()
    {
        // The engine takes its content from the folder, so it goes first.
        engine.Dispose();
        content.Dispose();
    }

    [Fact]
    public void A_deferred_load_is_pending_until_the_end_of_the_frame_then_loaded()
    {
        var load = engine.LoadScene("level");
        var heard = new List<SceneLoadState>();
        load.Completed += l => heard.Add(l.State);
        Assert.Equal(SceneLoadState.Pending, load.State);
        Assert.Same(load, engine.PendingSceneLoad);

        engine.RunFrame(1 / 60.0);

        // The cast gives the null a type, so that state and error can be compared as one tuple.
        Assert.Equal((SceneLoadState.Loaded, (Exception?)null), (load.State, load.Error));
        Assert.Equal([SceneLoadState.Loaded], heard);
        Assert.Equal(["level: Loaded"], ended);
        Assert.Equal("level", engine.ActiveSceneName);
        Assert.Null(engine.PendingSceneLoad);
    }

    /// <summary>
    /// One row fails while the scene's content is read and the other because its file is not there;
    /// both must surface as a ContentException.
    /// </summary>
    [Theory]
    [InlineData("broken", "unknown component type 'Nope'")]
    [InlineData("missing", "no such file")]
    public void A_deferred_load_that_fails_says_why_and_leaves_the_running_scene(string scene, string reason)
    {
        engine.RethrowBehaviourErrors = false;
        var load = engine.LoadScene(scene);
        engine.RunFrame(1 / 60.0);

        Assert.Equal(SceneLoadState.Failed, load.State);
        Assert.IsType<ContentException>(load.Error);
        Assert.Contains(reason, load.Error!.Message);
        Assert.Single(ended);
        // "menu" and "level" both hold an object tagged Manager, so the name tells which scene is
        // running and the tag lookup shows that its objects are still there.
        Assert.Equal("menu", engine.ActiveSceneName);
        Assert.NotNull(engine.FindWithTag("Manager"));
    }

    [Fact]
    public void A_load_that_fails_in_a_test_engine_is_reported_to_its_handlers_before_it_is_thrown()
    {
        var load = engine.LoadScene("broken");
        // A deferred failure leaves RunFrame as a BehaviourException, while the immediate load
        // below throws the ContentException directly. Both reach the ended list first, hence the
        // count of two.
        Assert.Throws<BehaviourException>(() => engine.RunFrame(1 / 60.0));
        Assert.Equal(SceneLoadState.Failed, load.State);
        Assert.Throws<ContentException>(() => engine.LoadSceneNow("broken"));
        Assert.Equal(2, ended.Count(e => e.StartsWith("broken: Failed")));
    }

    [Fact]
    public void A_second_request_in_one_frame_supersedes_the_first()
    {
        // The first request is for the broken scene on purpose: were it still attempted, RunFrame
        // would throw.
        var first = engine.LoadScene("broken");
        var second = engine.LoadScene("level");
        // The first load ends as soon as the second is asked for, before a frame runs.
        Assert.Equal(SceneLoadState.Superseded, first.State);
        engine.RunFrame(1 / 60.0);
        Assert.Equal(SceneLoadState.Loaded, second.State);
        Assert.Equal(["broken: Superseded", "level: Loaded"], ended);
        int calls = 0;
        second.Completed += _ => calls++; // added after the end: runs at once
        Assert.Equal(1, calls);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Every_load_starts_the_new_scene_with_game_time_running(bool deferred)
    {
        // Starting from a paused game also shows that a deferred load goes through while game time
        // stands still.
        engine.Time.TimeScale = 0f;
        if (deferred)
        {
            engine.LoadScene("level");
            engine.RunFrame(1 / 60.0);
        }
        else engine.LoadSceneNow("level");
        Assert.Equal(1f, engine.Time.TimeScale);
    }

    /// <summary>
    /// The text must go after a failure too, since the old scene then carries on and would stay
    /// behind it.
    /// </summary>
    [Theory]
    [InlineData("level")]
    [InlineData("broken")]
    public void The_loading_text_comes_down_after_every_load(string scene)
    {
        engine.RethrowBehaviourErrors = false;
        engine.Ui.LoadingText = "Loading...";
        engine.LoadScene(scene);
        engine.RunFrame(1 / 60.0);
        Assert.Null(engine.Ui.LoadingText);
    }

    [Fact]
    public void A_failed_load_leaves_a_paused_scene_paused()
    {
        engine.RethrowBehaviourErrors = false;
        engine.Time.TimeScale = 0f;
        engine.LoadScene("broken");
        engine.RunFrame(1 / 60.0);
        // Only a load that succeeds sets the time scale back to one; here the old scene goes on,
        // and its pause with it.
        Assert.Equal(0f, engine.Time.TimeScale);
    }
}
