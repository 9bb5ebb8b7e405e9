/*
 * Calls `CollisionBegan` on the level's cones and parked car directly, so no test depends on the
 * physics producing a hit. An obstacle passes a counted bump to the shared `ParkingManager`, whose
 * `CollisionCount`, texts, menus and flags the tests then read. Tests about failure set the count
 * to 3 first, which makes the next counted bump the fourth. Game time has to be run between two
 * bumps on the same obstacle, or the second is ignored.
 */
using System.Numerics;
using ParkingGame.Engine;
using ParkingGame.Engine.Audio;
using ParkingGame.Engine.Physics;

namespace ParkingGame.Tests.Level;

/// <summary>The obstacles' counting rules, fed with collision reports made by hand on the real test level.</summary>
public class ObstacleRulesTests
{
    /// <summary>
    /// Only the collider differs between reports; the vectors are fixed values.
    /// </summary>
    static Collision HitBy(Collider collider) => new(collider, new Vector3(0, 0, 3), Vector3.Zero, Vector3.UnitZ);

    static Collision HitByPlayer(LevelRig rig) => HitBy(rig.Player.GetComponent<BoxCollider>()!);

    /// <summary>
    /// Cones are children of the root "Cones", numbered by name, so 1 gives "Cone1".
    /// </summary>
    static CollisionItem Cone(LevelRig rig, int n) =>
        rig.Engine.ActiveScene.Roots.First(r => r.Name == "Cones").Find("Cone" + n)!.GetComponent<CollisionItem>()!;

    static CollisionItemCar ParkedCar(LevelRig rig) =>
        rig.Engine.ActiveScene.Roots.First(r => r.Name == "Parked Car").GetComponent<CollisionItemCar>()!;

    [Fact]
    public void Obstacles_find_the_manager_by_its_tag()
    {
        using var rig = new LevelRig();
        Assert.Same(rig.Manager, Cone(rig, 1).triggerManager);
        Assert.Same(rig.Manager, ParkedCar(rig).triggerManager);
    }

    [Fact]
    public void A_cone_counts_a_bump_then_ignores_bumps_for_three_seconds()
    {
        using var rig = new LevelRig();
        var cone = Cone(rig, 1);
        cone.CollisionBegan(HitByPlayer(rig));
        Assert.Equal(1, rig.Manager.CollisionCount);
        Assert.Equal("1", rig.Text("CollistionCountText"));
        Assert.True(rig.Manager.AlarmSound!.IsPlaying);
        // `CanCollid` is true while the cone ignores bumps and false when it is ready to count,
        // the reverse of what the name suggests.
        Assert.True(cone.CanCollid);

        // The checks at 2.9 s and 3.1 s enclose the three seconds. As the bump at 3.1 s counts,
        // the ignored one at 2.9 s did not start the wait again.
        rig.Engine.RunFor(2.9);
        cone.CollisionBegan(HitByPlayer(rig));
        Assert.Equal(1, rig.Manager.CollisionCount);

        rig.Engine.RunFor(0.2);
        Assert.False(cone.CanCollid);
        cone.CollisionBegan(HitByPlayer(rig));
        Assert.Equal(2, rig.Manager.CollisionCount);
        Assert.Equal("2", rig.Text("CollistionCountText"));
    }

    [Fact]
    public void Two_different_obstacles_hit_within_a_second_both_count()
    {
        using var rig = new LevelRig();
        Cone(rig, 1).CollisionBegan(HitByPlayer(rig));
        // Half a second is well inside the cone's own wait, so this shows that the wait belongs to
        // each obstacle and is not shared through the manager.
        rig.Engine.RunFor(0.5);
        ParkedCar(rig).CollisionBegan(HitByPlayer(rig));
        Assert.Equal(2, rig.Manager.CollisionCount);
    }

    [Fact]
    public void Bumps_by_anything_but_the_player_are_ignored()
    {
        using var rig = new LevelRig();
        var truck = rig.Engine.Instantiate(rig.Engine.Content.GetTemplate("vehicles/truck"), new Vector3(-20, 0, 0), Quaternion.Identity);
        rig.Step();
        // The trailer is a child with its own collider, part of a vehicle that is not the
        // player's.
        var trailerCollider = truck.Find("Trailer")!.GetComponent<BoxCollider>()!;
        var ground = rig.Engine.ActiveScene.Roots.First(r => r.Name == "Ground").GetComponent<BoxCollider>()!;
        Cone(rig, 1).CollisionBegan(HitBy(trailerCollider));
        Cone(rig, 1).CollisionBegan(HitBy(ground));
        ParkedCar(rig).CollisionBegan(HitBy(trailerCollider));
        Assert.Equal(0, rig.Manager.CollisionCount);
        // An ignored bump must not start the wait either, or a real one by the player soon after
        // would be lost.
        Assert.False(Cone(rig, 1).CanCollid);
    }

    [Fact]
    public void The_fourth_collision_on_a_cone_fails_the_level_freezes_the_vehicle_and_retires_the_cone()
    {
        // The 10 coins are a marker: a finish pays out coins, so any other amount later would
        // reveal one.
        using var rig = new LevelRig(h => h.Prefs.SetInt("Coins", 10));
        rig.Manager.CollisionCount = 3;
        rig.SetAllFlags(true);
        rig.Step();
        // The flags start a finish check that is still waiting when the bump comes, so the failure
        // has to cancel it.
        Assert.True(rig.Manager.FinishCheckPending);
        var cone = Cone(rig, 2);
        cone.CollisionBegan(HitByPlayer(rig));
        Assert.Equal(4, rig.Manager.CollisionCount);
        Assert.True(rig.Ui("FailedMenu").ActiveSelf);
        Assert.False(rig.Ui("Controller").ActiveSelf);
        Assert.True(rig.PlayerBody.IsKinematic);
        Assert.True(rig.Manager.Stopped);
        Assert.False(rig.Manager.Enabled);
        Assert.False(rig.Manager.FinishCheckPending);
        // The component is gone after the next step, while the cone's object stays and can still
        // be asked for it.
        rig.Step();
        Assert.Null(cone.SceneObject.GetComponent<CollisionItem>());

        // Other tests allow at most 5 s for a finish with all flags set, so a check that had not
        // been cancelled would show by now.
        rig.Engine.RunFor(5);
        Assert.False(rig.Manager.FinisheD);
        Assert.Equal(10, rig.Harness.Prefs.GetInt("Coins"));
        float clock = rig.Manager.seconds;
        rig.Engine.RunFor(1);
        Assert.Equal(clock, rig.Manager.seconds); // the clock stopped with the manager
    }

    [Fact]
    public void The_fourth_collision_on_a_parked_car_fails_the_level_but_the_player_drives_on_and_it_keeps_counting()
    {
        using var rig = new LevelRig();
        rig.Manager.CollisionCount = 3;
        var car = ParkedCar(rig);
        car.CollisionBegan(HitByPlayer(rig));
        Assert.True(rig.Ui("FailedMenu").ActiveSelf);
        Assert.True(rig.Manager.Stopped);
        // The cone's failure hides the controls and freezes the body; the parked car's leaves both
        // alone.
        Assert.True(rig.Ui("Controller").ActiveSelf);
        Assert.False(rig.PlayerBody.IsKinematic);
        Assert.True(car.SceneObject.GetComponent<AudioSource>()!.IsPlaying);

        // After 3.1 s the car counts again, although the level has already failed.
        rig.Engine.RunFor(3.1);
        car.CollisionBegan(HitByPlayer(rig));
        Assert.Equal(5, rig.Manager.CollisionCount);
        Assert.Equal("5", rig.Text("CollistionCountText"));
        Assert.NotNull(car.SceneObject.GetComponent<CollisionItemCar>());
    }

    [Fact]
    public void Each_counted_bump_of_a_parked_car_starts_one_more_blinking_loop()
    {
        using var rig = new LevelRig();
        var car = ParkedCar(rig);
        var light = car.AlarmLights[0];
        Assert.False(light.Enabled);
        car.CollisionBegan(HitByPlayer(rig));
        Assert.All(car.AlarmLights, l => Assert.True(l.Enabled));

        // Looks at the light once a frame and counts changes from its state at the start. Two
        // flips within one frame would cancel out and go unseen.
        int Changes(double seconds)
        {
            int changes = 0;
            bool last = light.Enabled;
            double end = rig.Engine.Time.TimeAsDouble + seconds;
            while (rig.Engine.Time.TimeAsDouble < end)
            {
                rig.Step();
                if (light.Enabled != last) { changes++; last = light.Enabled; }
            }
            return changes;
        }

        Assert.Equal(4, Changes(4.0));      // one loop: a flip a second
        // The first loop has run about 4.5 s by the second bump, so the new loop flips half a
        // second apart from it.
        rig.Engine.RunFor(0.5);             // the second bump lands between two flips of the first loop
        car.CollisionBegan(HitByPlayer(rig));
        int changes = Changes(4.0);
        // Two loops with four flips each give 8; the range allows for one flip falling just inside
        // or outside the measured time.
        Assert.InRange(changes, 7, 9);      // two loops out of step: a flip every half second
    }

    [Fact]
    public void A_bump_after_the_finish_counts_but_does_not_overturn_the_finish()
    {
        using var rig = new LevelRig();
        // The count is 3 before the finish, so the later bump is the fourth, which would fail a
        // level still being played.
        rig.Manager.CollisionCount = 3;
        rig.SetAllFlags(true);
        Assert.True(rig.RunUntil(() => rig.Manager.FinisheD, 5));
        Cone(rig, 3).CollisionBegan(HitByPlayer(rig));
        Assert.Equal(4, rig.Manager.CollisionCount);
        Assert.False(rig.Ui("FailedMenu").ActiveSelf);
        Assert.True(rig.Ui("FinishMenu").ActiveSelf);
        Assert.False(rig.Manager.Failed);
    }
}
