/*
 * Checks the order and timing of the engine's lifecycle steps, from creation and enabling through
 * first frame and ticks to disabling and destruction, including steps that change the scene while
 * it is being torn down. Most tests take an engine and a journal from Fresh, put Probe behaviours
 * on objects with Add, run frames by hand and compare the journal with an expected list. The
 * journal reaches the probes through Probe.JournalSlot, so the slot has to be set before a probe
 * runs its first step. The small behaviours nested here re-enter the engine from their disable or
 * destruction step.
 */
using ParkingGame.Engine;
using ParkingGame.Testing;

namespace ParkingGame.Engine.Tests.Core;

public class LifecycleTests
{
    static (GameEngine Engine, List<string> Journal) Fresh()
    {
        var journal = new List<string>();
        // The slot is set before any probe exists, so entries go to this list and not to one that
        // a probe would create on demand.
        Probe.JournalSlot.Value = journal;
        var engine = TestEngines.Create();
        engine.NewEmptyScene("test");
        return (engine, journal);
    }

    static Probe Add(GameEngine engine, string label, SceneObject? parent = null, bool active = true)
    {
        var obj = engine.CreateObject(label, parent);
        // Activity is set before the probe is added. An inactive object then journals nothing,
        // whereas adding the probe first would run its creation and enable steps at once.
        obj.SetActive(active);
        return obj.AddComponent<Probe>();
    }

    [Fact]
    public void Objects_created_in_one_frame_run_creation_then_first_frames_then_ticks_in_creation_order()
    {
        var (engine, journal) = Fresh();
        Add(engine, "a");
        Add(engine, "b");
        // A frame of 0.02 s brings one physics tick for each probe. Every phase goes through both
        // objects before the next phase starts, so b:first comes before a:physics.
        engine.RunFrame(0.02);
        Assert.Equal(["a:create", "a:enable", "b:create", "b:enable", "a:first", "b:first", "a:physics", "b:physics", "a:frame", "b:frame"], journal);
    }

    [Fact]
    public void An_object_created_during_a_frame_tick_starts_on_the_next_frame()
    {
        var (engine, journal) = Fresh();
        var a = Add(engine, "a");
        bool made = false;
        a.onFrame = p =>
        {
            if (made) return;
            made = true;
            Add(engine, "late");
        };
        engine.RunFrame(1 / 60.0);
        // The probe notes its frame before it calls onFrame, so late:create follows a:frame.
        // Creation and enabling run inside that call, while the first frame has to wait.
        Assert.Equal(["a:create", "a:enable", "a:first", "a:frame", "late:create", "late:enable"], journal);
        journal.Clear();
        engine.RunFrame(1 / 60.0);
        // Physics ticks do not come with each 1/60 s frame (the one above brought none), so their
        // entries are filtered out of the comparison.
        Assert.Equal(["late:first", "a:frame", "late:frame"], journal.Where(l => !l.EndsWith(":physics")));
    }

    [Fact]
    public void Inactive_objects_get_their_creation_step_when_first_activated_and_a_disabled_behaviour_its_first_frame_when_enabled()
    {
        var (engine, journal) = Fresh();
        var sleeper = Add(engine, "sleeper", active: false);
        engine.RunFrames(2);
        Assert.Empty(journal);
        sleeper.SceneObject.SetActive(true);
        Assert.Equal(["sleeper:create", "sleeper:enable"], journal);
        // Disabling the behaviour before a frame has run holds back its first-frame step, which
        // stays owed until it is enabled again.
        sleeper.Enabled = false;
        engine.RunFrames(2);
        Assert.Equal(["sleeper:create", "sleeper:enable", "sleeper:disable"], journal);
        sleeper.Enabled = true;
        engine.RunFrame(1 / 60.0);
        // Skip(3) passes over the create, enable and disable entries already checked.
        Assert.Equal(["sleeper:enable", "sleeper:first", "sleeper:frame"], journal.Skip(3).Where(l => !l.EndsWith(":physics")));
    }

    [Fact]
    public void An_object_marked_for_destruction_gets_no_first_frame_nor_ticks_and_goes_at_the_end_of_the_frame()
    {
        var (engine, journal) = Fresh();
        var doomed = Add(engine, "doomed");
        engine.Destroy(doomed.SceneObject);
        Assert.False(doomed.SceneObject.IsDestroyed);
        // A frame of 0.02 s would otherwise bring a first frame, a physics tick and a frame tick,
        // so their absence shows that the mark alone holds them back.
        engine.RunFrame(0.02);
        Assert.Equal(["doomed:create", "doomed:enable", "doomed:disable", "doomed:destroyed"], journal);
        Assert.True(doomed.SceneObject.IsDestroyed);
        Assert.True(doomed.IsDestroyed);
        Assert.Empty(engine.ActiveScene.Roots);
    }

    [Fact]
    public void Deactivating_a_parent_disables_the_children_and_find_by_tag_skips_them()
    {
        var (engine, journal) = Fresh();
        var parent = Add(engine, "parent");
        var child = Add(engine, "child", parent.SceneObject);
        child.SceneObject.Tag = "Player";
        engine.RunFrame(1 / 60.0);
        Assert.Same(child.SceneObject, engine.FindWithTag("Player"));
        parent.SceneObject.SetActive(false);
        Assert.False(child.SceneObject.ActiveInHierarchy);
        Assert.Null(engine.FindWithTag("Player"));
        Assert.Contains("child:disable", journal);
        // Clearing drops the disable entries, so the empty journal after the next frame covers the
        // parent's steps as well as the child's.
        journal.Clear();
        engine.RunFrame(1 / 60.0);
        Assert.Empty(journal);
    }

    [Fact]
    public void Find_by_tag_returns_parents_before_children_then_creation_order()
    {
        var (engine, _) = Fresh();
        var first = Add(engine, "first");
        var second = Add(engine, "second");
        var childOfFirst = Add(engine, "childOfFirst", first.SceneObject);
        // Tags are given in the reverse of the expected order, so the order of tagging cannot
        // explain the result. childOfFirst was created last and still comes before second, because
        // the search finishes one root's children before it goes to the next root.
        foreach (var p in new[] { childOfFirst, second, first }) p.SceneObject.Tag = "Player";
        Assert.Equal(["first", "childOfFirst", "second"], engine.FindAllWithTag("Player").Select(o => o.Name));
        Assert.Same(first.SceneObject, engine.FindWithTag("Player"));
    }

    [Fact]
    public void A_behaviour_added_at_run_time_runs_its_creation_step_at_once()
    {
        var (engine, journal) = Fresh();
        var host = engine.CreateObject("host");
        var p = host.AddComponent<Probe>();
        // No frame has run yet, so both entries were written inside AddComponent.
        Assert.Equal(["host:create", "host:enable"], journal);
        Assert.Same(p, engine.FindActive<Probe>());
        p.Enabled = false;
        Assert.Null(engine.FindActive<Probe>());
    }

    [Fact]
    public void Destroying_a_component_alone_keeps_the_object()
    {
        var (engine, journal) = Fresh();
        var p = Add(engine, "solo");
        engine.Destroy(p);
        engine.RunFrame(1 / 60.0);
        Assert.True(p.IsDestroyed);
        Assert.False(p.SceneObject.IsDestroyed);
        Assert.Empty(p.SceneObject.Components);
        Assert.DoesNotContain("solo:frame", journal);
    }

    [Fact]
    public void Destroyed_components_are_not_kept_by_the_engine()
    {
        var (engine, _) = Fresh();
        // Five rounds of spawning and destroying, then an object lost to a scene change, cover
        // both ways out. A leftover from either would show up beside "fresh" in AllCreated.
        for (int round = 0; round < 5; round++)
        {
            var p = Add(engine, "spawned");
            engine.RunFrame(0.02);
            p.Destroy(p.SceneObject);
            engine.RunFrame(0.02);
        }
        Add(engine, "kept");
        engine.NewEmptyScene("next");
        Add(engine, "fresh");
        engine.RunFrame(0.02);
        Assert.Equal(["fresh"], engine.Lifecycle.AllCreated.Select(c => c.SceneObject.Name));
    }

    /// <summary>Turns its object back on from its own disable step.</summary>
    sealed class Reviver : Behaviour
    {
        public bool revive = true;
        protected internal override void OnDisabled()
        {
            if (!revive) return;
            // The flag is cleared so that the revival happens once, and a later SetActive(false)
            // takes effect.
            revive = false;
            SceneObject.SetActive(true);
        }
    }

    [Fact]
    public void An_object_turned_back_on_while_it_is_being_turned_off_keeps_its_later_components_enabled()
    {
        var (engine, journal) = Fresh();
        var obj = engine.CreateObject("obj");
        // The reviver is added ahead of the probe so that its disable step comes first.
        obj.AddComponent<Reviver>();
        obj.AddComponent<Probe>();
        engine.RunFrame(0.02);
        journal.Clear();

        obj.SetActive(false); // the reviver turns it back on before the probe's turn to go off comes
        Assert.True(obj.ActiveInHierarchy);
        // The probe gets neither a disable nor a second enable, so its enable and disable steps
        // stay paired.
        Assert.Empty(journal);

        obj.SetActive(false);
        Assert.Equal(["obj:disable"], journal);
    }

    /// <summary>Leaves a successor behind when it is destroyed, as a manager reached during teardown would be made afresh.</summary>
    sealed class Heir : Behaviour
    {
        public bool endless;

        protected internal override void OnDestroyed()
        {
            // An endless heir hands the flag to its successor, so the chain has no end of its own.
            // Otherwise the successor carries a Probe, which makes nothing, and the chain stops
            // after one.
            if (endless) Engine.CreateObject("heir").AddComponent<Heir>().endless = true;
            else if (SceneObject.Name != "heir") Engine.CreateObject("heir").AddComponent<Probe>();
        }
    }

    [Fact]
    public void An_object_made_while_a_scene_is_torn_down_goes_with_that_scene()
    {
        var (engine, journal) = Fresh();
        engine.CreateObject("founder").AddComponent<Heir>();
        engine.RunFrame(0.02);

        engine.NewEmptyScene("next");
        // The successor's probe journals its own creation during the teardown. Clearing that
        // leaves the list to whatever the next frame runs.
        journal.Clear();
        engine.RunFrame(0.02);

        Assert.Empty(journal); // the heir of the old scene runs no frame
        Assert.Null(engine.FindActive<Probe>());
        Assert.Empty(engine.ActiveScene.Roots);
    }

    [Fact]
    public void A_scene_that_makes_objects_without_end_while_torn_down_is_left_with_an_error_not_a_hang()
    {
        var engine = TestEngines.Create(out var log);
        engine.NewEmptyScene("test");
        engine.CreateObject("founder").AddComponent<Heir>().endless = true;

        // The teardown runs inside this call, so this is where an endless chain would hang. The
        // engine has to give up, log an error and still leave the new scene empty.
        engine.NewEmptyScene("next");

        Assert.True(log.Contains("kept making objects while it was torn down"));
        Assert.Empty(engine.ActiveScene.Roots);
    }

    /// <summary>Empties the scene from its own destruction step, as a "back to the menu" handler might.</summary>
    sealed class SceneLeaver : Behaviour
    {
        /// <summary>
        /// This runs while the engine is still destroying the object, so the scene change re-enters
        /// a destruction already in progress.
        /// </summary>
        protected internal override void OnDestroyed() => Engine.NewEmptyScene("left");
    }

    [Fact]
    public void A_destruction_step_that_empties_the_scene_does_not_break_the_destruction_under_way()
    {
        var (engine, journal) = Fresh();
        var parent = engine.CreateObject("parent");
        parent.AddComponent<SceneLeaver>();
        var child = Add(engine, "child", parent);
        Add(engine, "bystander");
        engine.RunFrame(0.02);

        // Just the parent is marked. The child falls with it, and the bystander is destroyed by
        // the scene change made from the parent's destruction step.
        engine.Destroy(parent);
        engine.RunFrame(0.02);

        Assert.Equal("left", engine.ActiveSceneName);
        Assert.True(parent.IsDestroyed && child.SceneObject.IsDestroyed);
        Assert.Contains("bystander:destroyed", journal);
    }
}
