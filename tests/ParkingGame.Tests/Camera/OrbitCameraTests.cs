/*
 * Feeds scripted touches and axis values to `CameraMove` and reads back its yaw `x`, pitch `y` and
 * `distance` after whole frames have run. The drag test plays in a full `DriveLevel`, because it
 * needs the on-screen drag area to switch `canDrag` on and off. The pitch, zoom and two-finger
 * tests use the nested `Orbit`, which settles a bare scene, sets `canDrag` itself and then
 * advances one frame per `Frame` call. The body test builds a scene of its own, and the
 * `ClampAngle` test calls the method with no engine at all.
 */
using System.Numerics;
using ParkingGame.Engine;
using ParkingGame.Engine.Input;
using ParkingGame.Engine.Physics;
using ParkingGame.Tests.Fakes;
using ParkingGame.Tests.Level;
using Cam = ParkingGame.Engine.Rendering.Camera;

namespace ParkingGame.Tests.Cameras;

/// <summary>The orbit camera: dragged round the vehicle through the level's drag area, or with touches in a bare scene.</summary>
public class OrbitCameraTests
{
    /// <summary>A bare scene: a vehicle at the origin and an orbit camera placed at a pitch.</summary>
    sealed class Orbit : IDisposable
    {
        /// <summary>
        /// `design` runs after the component is added but before any frame, so its settings are in
        /// place when the camera first runs. `canDrag` comes last, after the 0.4 s of settling: the
        /// pitch test relies on `y` still holding the placed angle here, unclamped until the first
        /// `Frame`.
        /// </summary>
        public Orbit(float pitch, Action<CameraMove>? design = null)
        {
            Harness = new GameHarness();
            Engine.NewEmptyScene("Orbit");
            var car = Engine.CreateObject("Car");
            car.Tag = "Player";
            var cam = Engine.CreateObject("Orbit");
            cam.Tag = "Camera4";
            cam.Transform.EulerAngles = new Vector3(pitch, 30, 0);
            cam.AddComponent<Cam>();
            Move = cam.AddComponent<CameraMove>();
            design?.Invoke(Move);
            Engine.RunFor(0.4);
            Move.canDrag = true;
        }

        public GameHarness Harness { get; }
        public GameEngine Engine => Harness.Engine;
        public CameraMove Move { get; }
        public ScriptedInput Input => (ScriptedInput)Engine.DeviceInput;

        /// <summary>
        /// One call is one frame at 60 a second; called without arguments it runs the frame with no
        /// finger down.
        /// </summary>
        public void Frame(params Touch[] touches)
        {
            Input.SetTouches(touches);
            Engine.RunFrame(1.0 / 60);
        }

        public void Dispose() => Harness.Dispose();
    }

    /// <summary>
    /// The movement is passed in, not worked out from an earlier position, so callers must keep it
    /// in step with the positions they give.
    /// </summary>
    static Touch Moved(int id, float x, float y, float dx, float dy) => new(id, new Vector2(x, y), new Vector2(dx, dy), TouchPhase.Moved);

    [Fact]
    public void Dragging_in_the_drag_area_orbits_the_car_and_letting_go_stops_it()
    {
        using var level = new DriveLevel();
        level.UntilStarted();
        var orbit = level.Engine.FindWithTag("Camera4")!.GetComponent<CameraMove>()!;
        Assert.Same(level.Player.Transform, orbit.target);
        Assert.Equal(20f, orbit.y, 0.01f);
        float x0 = orbit.x;

        var p = level.Centre(level.Ui("Controls/DragArea"));
        // Pressing inside the area is what arms `canDrag`; the touch carries no movement, so the
        // yaw saved in `x0` still holds.
        level.Keys.SetTouches([new Touch(0, p, default, TouchPhase.Began)]);
        level.Step();
        Assert.True(orbit.canDrag);
        // From 20° the pitch goes 20 + 15 = 35, 35 − 15 = 20, 20 − 15 = 5 held at 10, then 10 +
        // 300 = 310 held at 80. Only the first step moves sideways, so the yaw changes once.
        var steps = new (float Dx, float Dy)[] { (10, 0), (0, 10), (0, -10), (0, -10), (0, 200) };
        var pitches = new List<float>();
        foreach (var (dx, dy) in steps)
        {
            var next = p + new Vector2(dx, dy);
            level.Keys.SetTouches([new Touch(0, next, next - p, TouchPhase.Moved)]);
            level.Step();
            p = next;
            pitches.Add(orbit.y);
        }
        // 10 pixels right add 35° of yaw; 10 down add 15° of pitch, 10 up take 15° off; the pitch stays within 10..80.
        Assert.Equal(x0 + 35f, orbit.x, 0.01f);
        Assert.Equal([20f, 35f, 20f, 10f, 80f], pitches.Select(v => MathF.Round(v, 2)));
        // The camera sits on the orbit, looking at the car.
        var cam = orbit.Transform;
        var toCar = level.Player.Transform.Position - cam.Position;
        Assert.Equal(orbit.distance, toCar.Length(), 0.01f);
        // A dot product above 0.999 allows the view direction to miss the car by about 2.5° at
        // most.
        Assert.True(Vector3.Dot(Vector3.Normalize(toCar), cam.Forward) > 0.999f);

        level.Keys.SetTouches([new Touch(0, p, default, TouchPhase.Ended)]);
        level.Step();
        Assert.False(orbit.canDrag);
        // With the drag still on, these 10 pixels would add another 35° of yaw.
        level.Keys.SetTouches([Moved(0, p.X + 10, p.Y, 10, 0)]);
        level.Step();
        Assert.Equal(x0 + 35f, orbit.x, 0.01f);
    }

    [Theory]
    [InlineData(-5f, 10f)]   // placed at 355°: read as −5°, so it clamps to the bottom limit, not the top
    [InlineData(30f, 30f)]
    [InlineData(85f, 80f)]
    public void The_placed_pitch_is_signed_and_kept_within_the_limits(float placed, float expected)
    {
        using var orbit = new Orbit(placed);
        // Before the first frame the pitch is signed but not yet limited, so −5 and 85 are read
        // back as placed; the empty frame after it applies the limits.
        Assert.Equal(placed, orbit.Move.y, 0.01f);
        orbit.Frame();
        Assert.Equal(expected, orbit.Move.y, 0.01f);
    }

    [Theory]
    [InlineData(1.0f, 1.5f, 1f, 1.5f)]  // +1 doubles, then the clamp
    [InlineData(1.0f, 5f, 1f, 2f)]
    [InlineData(1.0f, 5f, -0.75f, 0.5f)]
    public void The_scroll_wheel_zooms_by_its_share_of_the_distance(float start, float max, float scroll, float expected)
    {
        // The lower limit keeps its default. Starting from 1, the scroll value is itself the
        // change: 1 + 1 = 2 fits under 5, while 1 − 0.75 = 0.25 ends at 0.5.
        using var orbit = new Orbit(30, m => { m.distance = start; m.maxDistance = max; });
        orbit.Input.SetAxis("Mouse ScrollWheel", scroll);
        orbit.Frame();
        Assert.Equal(expected, orbit.Move.distance, 1e-4f);
    }

    [Fact]
    public void A_pinch_moves_the_camera_away_as_the_fingers_part_and_nearer_as_they_close()
    {
        using var orbit = new Orbit(30, m => { m.pinchSpeed = 0.5f; m.maxDistance = 10f; m.distance = 3f; });
        // The first pinch frame compares with a finger distance of 0: it counts as parting.
        orbit.Frame(Moved(0, 100, 100, -10, 0), Moved(1, 300, 100, 10, 0));
        // The fingers part by 20 pixels in total, which gives 20 × 0.5 / 10 = 1, so the distance
        // becomes 4, well inside the limit of 10.
        Assert.Equal(3f + 20f * 0.5f / 10f, orbit.Move.distance, 1e-4f);
        Assert.Equal(200f, orbit.Move.lastDist);
        // The gap shrinks from the remembered 200 to 180, so the same step of 1 is taken off: 4 −
        // 1 = 3.
        orbit.Frame(Moved(0, 110, 100, 10, 0), Moved(1, 290, 100, -10, 0));
        Assert.Equal(3f, orbit.Move.distance, 1e-4f);
        // Fingers that move alike change nothing.
        orbit.Frame(Moved(0, 120, 100, 10, 0), Moved(1, 300, 100, 10, 0));
        Assert.Equal(3f, orbit.Move.distance, 1e-4f);
    }

    [Fact]
    public void Two_fingers_orbit_by_the_mouse_axes()
    {
        using var orbit = new Orbit(30);
        float x0 = orbit.Move.x;
        orbit.Input.SetAxis("Mouse X", 2f);
        orbit.Input.SetAxis("Mouse Y", 1f);
        // Resting fingers add no movement of their own, so the change comes from the axes: yaw
        // gains 2 × 3.5 = 7°, and pitch loses 1.5° because a positive Mouse Y lowers it.
        orbit.Frame(new Touch(0, new(100, 100), default, TouchPhase.Stationary), new Touch(1, new(300, 100), default, TouchPhase.Stationary));
        Assert.Equal(x0 + 2f * 175f * 0.02f, orbit.Move.x, 1e-3f);
        Assert.Equal(30f - 75f * 0.02f, orbit.Move.y, 1e-3f);
    }

    [Fact]
    public void Only_a_body_on_the_cameras_own_object_is_frozen()
    {
        using var h = new GameHarness();
        h.Engine.NewEmptyScene("Orbit");
        var car = h.Engine.CreateObject("Car");
        car.Tag = "Player";
        var carBody = car.AddComponent<RigidBody>();
        // The camera is a child of the car, so a lookup that climbed to the parent's body would
        // freeze the car's rotation and fail the test.
        var onCar = h.Engine.CreateObject("On car", car);
        onCar.AddComponent<Cam>();
        onCar.AddComponent<CameraMove>();
        var free = h.Engine.CreateObject("Free");
        var freeBody = free.AddComponent<RigidBody>();
        freeBody.useGravity = false;
        free.AddComponent<Cam>();
        free.AddComponent<CameraMove>();
        h.Engine.RunFrames(2);
        Assert.False(carBody.freezeRotation);
        Assert.True(freeBody.freezeRotation);
    }

    [Theory]
    [InlineData(-400f, -360f, 360f, -40f)]
    [InlineData(400f, -360f, 360f, 40f)]
    [InlineData(720f, -360f, 360f, 360f)]  // only one turn comes off
    [InlineData(-200f, 10f, 80f, 10f)]
    [InlineData(95f, 10f, 80f, 80f)]
    [InlineData(30f, 80f, 10f, 80f)]       // limits the wrong way round: the lower limit's value wins, no failure
    public void ClampAngle_brings_one_turn_back_before_clamping(float angle, float min, float max, float expected)
    {
        // −400 + 360 = −40 and 720 − 360 = 360 show the single turn; −200 lies within one turn, so
        // it goes straight to the clamp and becomes 10.
        Assert.Equal(expected, new CameraMove().ClampAngle(angle, min, max), 1e-3f);
    }
}
