/*
 * Checks how GarageCamera glides between the points of camPosition, which index it reports in
 * targetPosition, and where it looks meanwhile. Each test builds a Rig, calls the camera's methods
 * or taps a key, runs the engine for a while and compares index and position. Most waits are 1.1
 * s, just longer than the one-second glide at speed 1, so arrival can be compared exactly. The
 * remaining cases cover missing positions, unusable speeds and an absent target.
 */
using System.Numerics;
using ParkingGame.Engine;
using ParkingGame.Engine.Input;
using ParkingGame.Testing;

namespace ParkingGame.Tests.Garage;

public class GarageCameraTests
{
    /// <summary>
    /// Index 0 is home, where the Rig also places the camera. The three points differ, so an exact
    /// position match identifies the index reached.
    /// </summary>
    static readonly Vector3[] ThreePositions = [new(0, 2, -6), new(5, 2, 0), new(0, 6, 1)];

    /// <summary>
    /// Owns an engine with one garage camera in an empty scene; disposing it disposes the engine.
    /// </summary>
    sealed class Rig : IDisposable
    {
        public Rig(Vector3[] positions, float speed = 1f, bool withTarget = true)
        {
            Engine = TestEngines.Create();
            Engine.NewEmptyScene("garage");
            if (withTarget) Target = Engine.CreateObject("Point").Transform;
            if (Target != null) Target.Position = new Vector3(0, 0.5f, 0);
            var cam = Engine.CreateObject("Main Camera");
            // Kept inactive until positions, speed and target are set, so the component does not
            // become active with its fields half filled.
            cam.SetActive(false);
            // With no positions the camera stands at (1, 1, 1), a known place for it to stay.
            cam.Transform.Position = positions.Length > 0 ? positions[0] : new Vector3(1, 1, 1);
            Camera = cam.AddComponent<GarageCamera>();
            Camera.camPosition = positions;
            Camera.cameraMoveSpeed = speed;
            Camera.target = Target;
            cam.SetActive(true);
            // Leaves the engine with a last frame of 1/60 s, which the glide timing test allows
            // for.
            Engine.RunFrame(1 / 60.0);
        }

        public GameEngine Engine { get; }
        public Transform? Target { get; }
        public GarageCamera Camera { get; }
        public Vector3 Position => Camera.Transform.Position;

        public void Dispose() => Engine.Dispose();
    }

    [Fact]
    public void Next_visits_every_position_and_wraps_home()
    {
        using var rig = new Rig(ThreePositions);
        var visited = new List<int>();
        // Starting at index 0, three presses give 1, 2 and then 0 again, each glide finishing
        // before the next press.
        for (int i = 0; i < 3; i++)
        {
            rig.Camera.NextTarget();
            rig.Engine.RunFor(1.1);
            visited.Add(rig.Camera.targetPosition);
            Assert.Equal(ThreePositions[rig.Camera.targetPosition], rig.Position);
        }
        Assert.Equal([1, 2, 0], visited);
    }

    [Fact]
    public void The_N_key_moves_on_to_the_next_position()
    {
        using var rig = new Rig(ThreePositions);
        ((ScriptedInput)rig.Engine.DeviceInput).Tap(Key.N);
        rig.Engine.RunFor(1.1);
        Assert.Equal(1, rig.Camera.targetPosition);
        Assert.Equal(ThreePositions[1], rig.Position);
    }

    [Theory]
    [InlineData(30)]
    [InlineData(60)]
    [InlineData(144)]
    public void A_glide_at_speed_1_lasts_about_a_second_at_any_frame_rate_and_ends_exactly_there(int fps)
    {
        using var rig = new Rig(ThreePositions);
        double frame = 1.0 / fps;
        rig.Camera.NextTarget();
        double start = rig.Engine.Time.TimeAsDouble;
        int frames = 0;
        // The three-second cap ends the loop if the camera never lands exactly on the position.
        while (rig.Position != ThreePositions[1] && frames < fps * 3)
        {
            rig.Engine.RunFrame(frame);
            frames++;
        }
        // The accepted range narrows with the frame length: 0.95 to 1.067 s at 30 frames per
        // second, about 0.976 to 1.014 s at 144.
        double took = rig.Engine.Time.TimeAsDouble - start;
        // The first step counts the frame before the press (1/60 s here).
        Assert.InRange(took, 1.0 - 1.0 / 60 - frame, 1.0 + 2 * frame);
        // Further frames must neither overshoot nor drift from the point reached.
        rig.Engine.RunFrames(5, frame);
        Assert.Equal(ThreePositions[1], rig.Position);
    }

    [Fact]
    public void Halfway_through_a_glide_the_camera_is_halfway_and_still_looks_at_its_target()
    {
        using var rig = new Rig(ThreePositions, speed: 2f);
        rig.Camera.NextTarget();
        // Speed 2 makes the glide last half a second, so a quarter of a second is its midpoint.
        rig.Engine.RunFor(0.25 - 1.0 / 60); // the press made the first step
        // The midpoint is (2.5, 2, -3). The ends lie about 7.81 apart, so one frame of this glide
        // covers about 0.26 and the 0.15 tolerance is tighter than a single frame.
        var expected = Vector3.Lerp(ThreePositions[0], ThreePositions[1], 0.5f);
        Assert.True(Vector3.Distance(expected, rig.Position) < 0.15f, $"at {rig.Position}");
        // Turned at the frame's tick, before the glide's step of the same frame.
        var toTarget = Vector3.Normalize(rig.Target!.Position - rig.Position);
        Assert.True(Vector3.Dot(toTarget, rig.Camera.Transform.Forward) > 0.995f, $"dot {Vector3.Dot(toTarget, rig.Camera.Transform.Forward)} fwd {rig.Camera.Transform.Forward} to {toTarget}");
    }

    [Fact]
    public void Back_glides_home_only_from_position_1()
    {
        using var rig = new Rig(ThreePositions);
        rig.Camera.NextTarget();
        // The second press comes before any frame has run, so the index goes on to 2 and the glide
        // must end there, not at position 1.
        rig.Camera.NextTarget();
        rig.Engine.RunFor(1.1);
        // From position 2 this must change neither index nor place; the same call after
        // GoTarget(1) below leads home.
        rig.Camera.DeActivateTarget();
        rig.Engine.RunFor(1.1);
        Assert.Equal((2, ThreePositions[2]), (rig.Camera.targetPosition, rig.Position));

        rig.Camera.GoTarget(1);
        rig.Engine.RunFor(1.1);
        Assert.Equal((1, ThreePositions[1]), (rig.Camera.targetPosition, rig.Position));
        rig.Camera.DeActivateTarget();
        rig.Engine.RunFor(1.1);
        Assert.Equal((0, ThreePositions[0]), (rig.Camera.targetPosition, rig.Position));
    }

    [Theory]
    [InlineData(7)]
    [InlineData(-1)]
    public void Go_to_a_position_that_does_not_exist_glides_to_the_current_one(int number)
    {
        using var rig = new Rig(ThreePositions);
        rig.Camera.NextTarget();
        // Stops partway to position 1, so the invalid number arrives during a glide, which must
        // still end at 1.
        rig.Engine.RunFor(0.3);
        rig.Camera.GoTarget(number);
        rig.Engine.RunFor(1.1);
        Assert.Equal((1, ThreePositions[1]), (rig.Camera.targetPosition, rig.Position));
    }

    [Fact]
    public void With_one_position_next_stays_home()
    {
        Vector3[] one = [new(3, 3, 3)];
        using var rig = new Rig(one);
        // Moved off its only position, so the final check proves that the camera was brought back,
        // not merely left alone.
        rig.Camera.Transform.Position = new Vector3(0, 9, 0);
        rig.Camera.NextTarget();
        rig.Engine.RunFor(1.1);
        Assert.Equal((0, one[0]), (rig.Camera.targetPosition, rig.Position));
    }

    [Fact]
    public void With_no_positions_every_operation_leaves_the_camera_where_it_is()
    {
        using var rig = new Rig([]);
        var at = rig.Position;
        rig.Camera.NextTarget();
        rig.Camera.GoTarget(0);
        rig.Camera.DeActivateTarget();
        // Repeats the calls with a null array, which must be tolerated just like the empty one.
        rig.Camera.camPosition = null!;
        rig.Camera.NextTarget();
        rig.Camera.GoTarget(2);
        rig.Engine.RunFor(0.5);
        Assert.Equal((0, at), (rig.Camera.targetPosition, rig.Position));
        // An unchanged position alone would not reveal an error raised by a behaviour while the
        // frames ran.
        Assert.Equal(0, rig.Engine.BehaviourErrorCount);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-2f)]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    public void A_speed_that_cannot_glide_puts_the_camera_straight_on_its_position(float speed)
    {
        using var rig = new Rig(ThreePositions, speed);
        rig.Camera.NextTarget();
        // No frame has run since the press, so NextTarget itself must have placed the camera.
        Assert.Equal(ThreePositions[1], rig.Position);
        rig.Engine.RunFrames(3);
        Assert.Equal(ThreePositions[1], rig.Position);
    }

    [Fact]
    public void Without_a_target_the_camera_keeps_its_orientation_while_it_glides()
    {
        using var rig = new Rig(ThreePositions, withTarget: false);
        // A rotation that does not come from looking at anything, so any turn made during the
        // glide would show.
        var turned = Quaternion.CreateFromYawPitchRoll(0.4f, 0.1f, 0f);
        rig.Camera.Transform.Rotation = turned;
        rig.Camera.NextTarget();
        rig.Engine.RunFor(1.1);
        Assert.Equal(ThreePositions[1], rig.Position);
        Assert.True(Quaternion.Dot(turned, rig.Camera.Transform.Rotation) > 0.99999f);

        var point = rig.Engine.CreateObject("Later").Transform;
        point.Position = new Vector3(0, 0, 10);
        // A target given later takes effect within one frame, even though the camera has finished
        // gliding and stands at position 1.
        rig.Camera.SetTarget(point);
        rig.Engine.RunFrame(1 / 60.0);
        Assert.True(Vector3.Dot(Vector3.Normalize(point.Position - rig.Position), rig.Camera.Transform.Forward) > 0.999f);
    }
}
