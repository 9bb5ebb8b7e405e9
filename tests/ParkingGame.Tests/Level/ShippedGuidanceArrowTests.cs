/*
 * Drives the first level of a class to its finish by day or by night and watches the guidance
 * arrow after each frame. The callback given to CareerRun.Drive only collects counts and flags in
 * local variables, and the assertions read them once the drive is over. RidesOn and Descendants
 * walk the object tree upwards and downwards to place and find the arrow.
 */
using System.Numerics;
using ParkingGame.Engine;
using ParkingGame.Engine.Input;
using ParkingGame.Engine.Rendering;
using ParkingGame.Testing;
using ParkingGame.Tests.Career;

namespace ParkingGame.Tests.Level;

/// <summary>
/// The guidance arrow of every shipped level scene, as the player meets it on the first level of
/// each class: switched on with its key at the start, it rides above the vehicle pointing at the
/// spot while the vehicle drives there, and hides once the vehicle is within its hide distance.
/// </summary>
public class ShippedGuidanceArrowTests
{
    [Theory]
    [InlineData("Car", false)]
    [InlineData("Car", true)]
    [InlineData("Bus", false)]
    [InlineData("Bus", true)]
    [InlineData("Truck", false)]
    [InlineData("Truck", true)]
    public void The_arrow_rides_on_the_vehicle_points_at_the_spot_and_hides_there(string cls, bool night)
    {
        var level = CareerLevels.Of(cls)[0];
        int framesShown = 0, framesPointing = 0, framesOffVehicle = 0;
        bool switchedOn = false, hidBeforeArriving = false;
        float nearestWhileShown = float.MaxValue;
        SceneObject? arrow = null;
        Helper? helper = null;
        bool hiddenForGood = false;
        var outcome = CareerRun.Drive(CareerLevels.Band(cls), level, vehicle: 0, night, 1.0 / 60, afterFrame: engine =>
        {
            if (!switchedOn)
            {
                // The key is tapped once, in the first callback, and takes effect on a later
                // frame. A second tap would switch the arrow off again.
                engine.Keys().Tap(Key.G);
                switchedOn = true;
                return;
            }
            // The walk through the tree does not look at the active state, so it finds the arrow
            // even while it is switched off. The result is kept for later frames.
            arrow ??= engine.ActiveScene.Roots.SelectMany(Descendants).First(o => o.GetComponent<Helper>() != null);
            helper ??= arrow.GetComponent<Helper>()!;
            hiddenForGood = helper.HiddenForGood;
            var player = engine.FindWithTag("Player")!;
            var spot = engine.FindWithTag("ParkPlace")!.Transform.Position;
            // This is counted before the visibility check, so the arrow must hang on the vehicle
            // in hidden frames too.
            if (!RidesOn(arrow, player)) framesOffVehicle++;
            var mesh = arrow.GetComponentInChildren<MeshRenderer>(includeInactive: true)!;
            if (!arrow.ActiveInHierarchy || !mesh.Enabled)
            {
                float flat = Vector2.Distance(new(player.Transform.Position.X, player.Transform.Position.Z), new(spot.X, spot.Z));
                // Only a disabled mesh counts as hiding too early, and only beyond 12 metres
                // measured on the ground. An arrow object that is merely inactive is not held
                // against it.
                if (!mesh.Enabled && flat > 12) hidBeforeArriving = true;
                return;
            }
            framesShown++;
            var to = spot - arrow.Transform.Position;
            var forward = arrow.Transform.Forward;
            // The dot product of two unit vectors is the cosine of the angle between them, with
            // height left out. Above 0.99 means within about 8 degrees.
            float along = Vector2.Dot(Vector2.Normalize(new(forward.X, forward.Z)), Vector2.Normalize(new(to.X, to.Z)));
            if (along > 0.99f) framesPointing++;
            nearestWhileShown = MathF.Min(nearestWhileShown, to.Length());
        });

        Assert.True(outcome.Finished, $"the level finished: {outcome}");
        Assert.Equal(0, framesOffVehicle);
        Assert.False(hidBeforeArriving, "the arrow hid while the vehicle was still far from the spot");
        Assert.True(framesShown > 60, $"the arrow showed for {framesShown} frames of the drive");
        // Two shown frames may be off target, for instance while the arrow is still turning.
        Assert.True(framesPointing >= framesShown - 2, $"it pointed at the spot in {framesPointing} of {framesShown} frames");
        Assert.True(hiddenForGood, "the arrow hid once the vehicle reached the spot");
        Assert.True(nearestWhileShown > helper!.DistanceToHide - 0.5f, $"it showed {nearestWhileShown:0.0} m from the spot, inside its hide distance {helper!.DistanceToHide}");
    }

    /// <summary>
    /// Starts at the parent, so it is true at any depth below the vehicle but false for the vehicle
    /// itself.
    /// </summary>
    static bool RidesOn(SceneObject o, SceneObject vehicle)
    {
        for (var p = o.Parent; p != null; p = p.Parent)
            if (p == vehicle) return true;
        return false;
    }

    /// <summary>
    /// Yields an object before its children. The sequence is lazy, so First stops walking at the
    /// match.
    /// </summary>
    static IEnumerable<SceneObject> Descendants(SceneObject o) => o.Children.SelectMany(Descendants).Prepend(o);
}
