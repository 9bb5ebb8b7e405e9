using System.Globalization;
using System.Text;
using ParkingGame.Engine;
using ParkingGame.Engine.Physics;

/// <summary>
/// The end of a run as the simulation left it: the pose of every rigid body of the level, the
/// counted collisions, the level's clock, the outcome, the game clock and the physics ticks run.
/// <see cref="Fingerprint"/> writes it with every float's bits, so two results compare bit for bit.
/// </summary>
public sealed record RunResult(IReadOnlyList<BodyPose> Poses, int HitCount, float ClockMinutes, float ClockSeconds, RunOutcome Outcome,
    double GameTime, long PhysicsTicks)
{
    /// <summary>Game seconds from the start of the attempt to its finish (0 when it did not finish).</summary>
    public float ElapsedSeconds { get; init; }

    /// <summary>The state of the level an engine runs now.</summary>
    public static RunResult Capture(GameEngine engine)
    {
        var poses = new List<BodyPose>();
        foreach (var body in engine.FindAllActive<RigidBody>())
        {
            if (body.SceneObject.Scene != engine.ActiveScene) continue;
            var t = body.Transform;
            poses.Add(new BodyPose(Path(body.SceneObject), t.Position, t.Rotation, body.Velocity, body.AngularVelocity));
        }
        var manager = engine.FindWithTag("Manager")?.GetComponent<ParkingManager>();
        var outcome = manager == null ? RunOutcome.Open : manager.FinisheD ? RunOutcome.Finished : manager.Failed ? RunOutcome.Failed : RunOutcome.Open;
        return new RunResult(poses, manager?.CollisionCount ?? 0, manager?.minutes ?? 0, manager?.seconds ?? 0, outcome,
            engine.Time.TimeAsDouble, engine.Time.PhysicsTickCount) { ElapsedSeconds = manager is { FinisheD: true } ? manager.ElapsedSeconds : 0f };
    }

    static string Path(SceneObject o) => o.Parent == null ? o.Name : Path(o.Parent) + "/" + o.Name;

    /// <summary>One line per fact; floats as their bits in hex beside their value, for a reader.</summary>
    public string Fingerprint()
    {
        var c = CultureInfo.InvariantCulture;
        var sb = new StringBuilder();
        sb.Append("outcome ").Append(Outcome).Append('\n');
        sb.Append("hits ").Append(HitCount.ToString(c)).Append('\n');
        sb.Append("clock ").Append(Bits(ClockMinutes)).Append(' ').Append(Bits(ClockSeconds)).Append('\n');
        sb.Append("time ").Append(BitConverter.DoubleToInt64Bits(GameTime).ToString("x16", c)).Append(" (")
            .Append(GameTime.ToString("R", c)).Append(") ticks ").Append(PhysicsTicks.ToString(c)).Append('\n');
        foreach (var p in Poses)
        {
            sb.Append("body ").Append(p.Name)
                .Append(" at ").Append(Bits(p.Position.X)).Append(' ').Append(Bits(p.Position.Y)).Append(' ').Append(Bits(p.Position.Z))
                .Append(" turned ").Append(Bits(p.Rotation.X)).Append(' ').Append(Bits(p.Rotation.Y)).Append(' ').Append(Bits(p.Rotation.Z)).Append(' ').Append(Bits(p.Rotation.W))
                .Append(" moving ").Append(Bits(p.Velocity.X)).Append(' ').Append(Bits(p.Velocity.Y)).Append(' ').Append(Bits(p.Velocity.Z))
                .Append(" spinning ").Append(Bits(p.AngularVelocity.X)).Append(' ').Append(Bits(p.AngularVelocity.Y)).Append(' ').Append(Bits(p.AngularVelocity.Z))
                .Append('\n');
        }
        return sb.ToString();
    }

    static string Bits(float v) => BitConverter.SingleToUInt32Bits(v).ToString("x8", CultureInfo.InvariantCulture) + "(" + v.ToString("R", CultureInfo.InvariantCulture) + ")";
}
