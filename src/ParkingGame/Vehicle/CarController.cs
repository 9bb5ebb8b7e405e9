using System.Collections;
using System.Numerics;
using Microsoft.Extensions.Logging;
using ParkingGame.Engine;
using ParkingGame.Engine.Animation;
using ParkingGame.Engine.Audio;
using ParkingGame.Engine.Physics;
using ParkingGame.Engine.Rendering;

/// <summary>
/// Drives a vehicle on four wheel colliders: steering that narrows with speed, drive and reverse
/// torque, the handbrake, a speed cap, down-force, steer help, traction control and a five-gear
/// automatic gearbox whose gear and speed give the engine revs. Wheels 0 and 1 are the front
/// (steered) wheels, 2 and 3 the rear (handbrake) wheels. In a garage scene it only displays.
/// </summary>
public class CarController : Behaviour
{
    public const float MphPerMetrePerSecond = 2.23693629f;
    public const float KphPerMetrePerSecond = 3.6f;
    /// <summary>Brake torque that holds every wheel while the vehicle cannot be driven.</summary>
    public const float HoldBrakeTorque = 10000f;

    public bool canControll = true;
    public CarDriveType m_CarDriveType = CarDriveType.FourWheelDrive;
    public WheelCollider[] Wheel_Colliders = new WheelCollider[4];
    public SceneObject[] Wheel_Transforms = new SceneObject[4];
    public Transform? CentreOfMass;
    public float MaximumSteerAngle;
    public float MaxSteerInput = 25f;
    public float m_SteerHelper;
    public float EngineTorque = 1400f;
    public float ReverseTorque = 140f;
    public float HandbrakeTorque = 140f;
    /// <summary>Brake torque per front wheel at full brake (the handbrake input), N·m: the rear wheels lock, these grip.</summary>
    public float BrakeTorque;
    public float m_Downforce = 100f;
    public SpeedType m_SpeedType = SpeedType.MPH;
    public float m_Topspeed = 200f;
    /// <summary>Fastest reverse, in the unit of <see cref="m_SpeedType"/>: the reverse torque fades out towards it (0: only the top speed caps it).</summary>
    public float ReverseTopspeed;
    /// <summary>
    /// Static, so a change alters the gear count of every vehicle at once.
    /// </summary>
    public static int NoOfGears = 5;
    public float GearShiftDelay = 0.3f;
    public float m_RevRangeBoundary = 1f;
    public float m_SlipLimit = 0.3f;
    public float m_SteerAngle;
    public int m_GearNum;
    public float m_GearFactor;
    public float m_OldRotation;
    public float m_CurrentTorque;
    /// <summary>
    /// Set in OnFirstFrame; reading CurrentSpeed before then throws.
    /// </summary>
    RigidBody m_Rigidbody = null!;

    public float BrakeInput { get; private set; }
    public float Revs { get; private set; }
    public float AccelInput { get; private set; }

    public Light[] backLights = [];
    public Material? carBackLightMaterial;
    public Transform? SteeringWheelTransform;
    /// <summary>
    /// Torque multiplier for each gear, indexed by m_GearNum; with five gears it needs entries 0 to
    /// 4, or ApplyDrive throws once that gear is reached.
    /// </summary>
    public float[] gearRatio = [];
    public Animator? anim;
    public SceneObject? helper;
    public SceneObject? nightLights;
    public AudioSource? reverseAlram;
    /// <summary>
    /// While true the gearbox starts no new shift, but a shift already waiting still completes.
    /// </summary>
    public bool Reversng;
    public CarAudio? audioCar;

    /// <summary>Speed in miles per hour, whatever unit the top speed is given in.</summary>
    public float CurrentSpeed => m_Rigidbody.Velocity.Length() * MphPerMetrePerSecond;
    public float MaxSpeed => m_Topspeed;
    public float CurrentSteerAngle => m_SteerAngle;

    /// <summary>The vehicle's own rigid body (taken at set-up).</summary>
    public RigidBody Body => m_Rigidbody;

    /// <summary>True in a scene whose name marks it as a garage.</summary>
    public static bool IsGarageScene(GameEngine engine) => engine.ActiveSceneName.Contains("Garage", StringComparison.Ordinal);

    protected override void OnFirstFrame()
    {
        var engine = Engine;
        nightLights?.SetActive(engine.Preferences.GetInt(PrefKeys.NightMode) == PrefKeys.Yes);

        audioCar = GetComponent<CarAudio>();
        if (audioCar?.reverseAlarm != null) reverseAlram = audioCar.reverseAlarm;
        else if (engine.ActiveSceneName.Contains("Bus", StringComparison.Ordinal))
            Log.LogInformation("Please add reverse alarm audio source on CarAudio component");

        if (IsGarageScene(engine))
        {
            // Makes Move hold the brakes instead of driving. The night lights go off below even
            // when night mode switched them on above.
            canControll = false;
            if (audioCar != null) audioCar.Enabled = false;
            anim?.CrossFade("Null", 0.0003f);
            helper?.SetActive(false);
            nightLights?.SetActive(false);
        }

        // When the wheels belong to the same body as this object, the centre set from CentreOfMass
        // just below replaces this zero, so the order matters. CentreOfMass must be assigned.
        var wheelBody = Wheel_Colliders[0].AttachedRigidBody;
        if (wheelBody != null) wheelBody.CenterOfMass = Vector3.Zero;
        m_Rigidbody = GetComponent<RigidBody>() ?? throw new InvalidOperationException($"{SceneObject.Path} has no rigid body for its car controller");
        m_Rigidbody.CenterOfMass = CentreOfMass!.LocalPosition;

        // Replaces whatever value was configured, so even a light handbrake input gives an
        // enormous brake torque.
        HandbrakeTorque = float.MaxValue;
        m_CurrentTorque = EngineTorque;
        // Started last because its passes read CurrentSpeed, which needs the rigid body.
        StartRoutine(GearChanging());
    }

    protected override void OnFrame()
    {
        if (SteeringWheelTransform != null)
        {
            // The steering wheel turns six times as far as the road wheels, the opposite way round
            // its Z axis: 25 degrees of steer gives -150. Multiplying by the vehicle's rotation
            // keeps that roll in the vehicle's own frame.
            var roll = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -6f * Wheel_Colliders[0].SteerAngle * MathUtil.Deg2Rad);
            SteeringWheelTransform.Rotation = Transform.Rotation * roll;
        }
        WheelAlign();
    }

    /// <summary>Puts each wheel model at its wheel collider's simulated pose.</summary>
    void WheelAlign()
    {
        for (int i = 0; i < 4; i++)
        {
            Wheel_Colliders[i].GetWorldPose(out var position, out var rotation);
            var t = Wheel_Transforms[i].Transform;
            t.Position = position;
            t.Rotation = rotation;
        }
    }

    /// <summary>
    /// The driver's inputs for this frame: steering −1..1 (right positive), accel 0..1, footbrake
    /// 0..−1 (the reverse throttle), handbrake 0..1. <paramref name="isReverse"/> has no effect.
    /// </summary>
    public void Move(float steering, float accel, float footbrake, float handbrake, bool isReverse)
    {
        if (!canControll)
        {
            for (int i = 0; i < 4; i++)
            {
                Wheel_Colliders[i].MotorTorque = 0f;
                Wheel_Colliders[i].BrakeTorque = HoldBrakeTorque;
            }
            return;
        }

        steering = Math.Clamp(steering, -1f, 1f);
        AccelInput = accel = Math.Clamp(accel, 0f, 1f);
        float reverse = -Math.Clamp(footbrake, -1f, 0f);
        BrakeInput = reverse;
        handbrake = Math.Clamp(handbrake, 0f, 1f);

        MaximumSteerAngle = MaxSteerInput - CurrentSpeed / 3f;
        m_SteerAngle = steering * MaximumSteerAngle;
        Wheel_Colliders[0].SteerAngle = m_SteerAngle;
        Wheel_Colliders[1].SteerAngle = m_SteerAngle;

        SteerHelper();
        ApplyDrive(accel, reverse, isReverse);
        CapSpeed();

        if (handbrake > 0f)
        {
            float hbTorque = handbrake * HandbrakeTorque;
            Wheel_Colliders[2].BrakeTorque = hbTorque;
            Wheel_Colliders[3].BrakeTorque = hbTorque;
            // The front wheels carry most of the load under braking: without their brakes a stop takes twice as far.
            float frontTorque = handbrake * MathF.Max(0f, BrakeTorque);
            Wheel_Colliders[0].BrakeTorque = frontTorque;
            Wheel_Colliders[1].BrakeTorque = frontTorque;
        }

        CalculateRevs();
        AddDownForce();
        TractionControl();
    }

    void ApplyDrive(float accel, float reverse, bool isReverse)
    {
        _ = isReverse; // reverse is taken from the footbrake alone
        float g = gearRatio[m_GearNum];
        switch (m_CarDriveType)
        {
            case CarDriveType.FourWheelDrive:
                float quarter = m_CurrentTorque * 0.25f * accel * g;
                for (int i = 0; i < 4; i++) Wheel_Colliders[i].MotorTorque = quarter;
                break;
            case CarDriveType.FrontWheelDrive:
                Wheel_Colliders[0].MotorTorque = Wheel_Colliders[1].MotorTorque = m_CurrentTorque * 0.5f * accel * g;
                break;
            case CarDriveType.RearWheelDrive:
                Wheel_Colliders[2].MotorTorque = Wheel_Colliders[3].MotorTorque = m_CurrentTorque * 0.5f * accel * g;
                break;
        }

        float reverseTorque = ReverseTorque * reverse * ReverseGovernor();
        for (int i = 0; i < 4; i++)
        {
            var wheel = Wheel_Colliders[i];
            if (reverse > 0f)
            {
                wheel.BrakeTorque = 0f;
                wheel.MotorTorque = -reverseTorque;
            }
            else
            {
                if (accel == 0f) wheel.MotorTorque = 0f;
                wheel.BrakeTorque = 0f;
            }
        }
    }

    /// <summary>
    /// The share of the reverse torque left at the present backward speed: all of it up to half a
    /// metre a second below <see cref="ReverseTopspeed"/>, none at it, so reversing settles at a
    /// parking pace instead of racing up to the top speed.
    /// </summary>
    float ReverseGovernor()
    {
        if (!(ReverseTopspeed > 0f)) return 1f;
        float factor = m_SpeedType == SpeedType.MPH ? MphPerMetrePerSecond : KphPerMetrePerSecond;
        float backwards = -Vector3.Dot(m_Rigidbody.Velocity, Transform.Forward);
        return Math.Clamp((ReverseTopspeed / factor - backwards) / GovernorBand, 0f, 1f);
    }

    /// <summary>Speed band, m/s, over which the reverse torque fades out below the reverse top speed.</summary>
    const float GovernorBand = 0.5f;

    void CapSpeed()
    {
        var velocity = m_Rigidbody.Velocity;
        float speed = velocity.Length();
        float factor = m_SpeedType == SpeedType.MPH ? MphPerMetrePerSecond : KphPerMetrePerSecond;
        // Scales the velocity back to the limit and keeps its direction. The limit is converted to
        // metres per second first: 200 is about 89.4 in MPH and 55.6 in KPH.
        if (speed * factor > m_Topspeed)
            m_Rigidbody.Velocity = velocity / speed * (m_Topspeed / factor);
    }

    /// <summary>Turns the velocity along with the heading by the share <see cref="m_SteerHelper"/>.</summary>
    void SteerHelper()
    {
        // Needs all four wheels on the ground; a zero normal counts as no contact. Returning here
        // also leaves m_OldRotation untouched, so the first grounded pass compares with the
        // heading from before the jump.
        for (int i = 0; i < 4; i++)
        {
            Wheel_Colliders[i].GetGroundHit(out var hit);
            if (hit.normal == Vector3.Zero) return; // a wheel in the air: keep the old heading
        }

        float yaw = Transform.EulerAngles.Y;
        // A change of 10 degrees or more only records the new heading, so a sudden jump does not
        // swing the velocity. Otherwise, going from 90 to 92 with a share of 0.5 turns it by 1
        // degree.
        if (MathF.Abs(m_OldRotation - yaw) < 10f)
        {
            float turn = (yaw - m_OldRotation) * m_SteerHelper;
            var q = Quaternion.CreateFromAxisAngle(Vector3.UnitY, turn * MathUtil.Deg2Rad);
            m_Rigidbody.Velocity = Vector3.Transform(m_Rigidbody.Velocity, q);
        }
        m_OldRotation = yaw;
    }

    /// <summary>
    /// Pushes along the vehicle's own downward axis, in proportion to speed: with the default 100,
    /// 20 m/s gives a force of 2000.
    /// </summary>
    void AddDownForce()
    {
        var body = Wheel_Colliders[0].AttachedRigidBody;
        if (body == null) return;
        body.AddForce(-Transform.Up * m_Downforce * body.Velocity.Length());
    }

    /// <summary>
    /// Adjusts once per driven wheel, so a four-wheel drive changes the shared torque by up to 40
    /// per Move and a two-wheel drive by up to 20. The result is first used by the next ApplyDrive.
    /// </summary>
    void TractionControl()
    {
        switch (m_CarDriveType)
        {
            case CarDriveType.FourWheelDrive:
                for (int i = 0; i < 4; i++) AdjustFromGround(i);
                break;
            case CarDriveType.FrontWheelDrive:
                AdjustFromGround(0);
                AdjustFromGround(1);
                break;
            case CarDriveType.RearWheelDrive:
                AdjustFromGround(2);
                AdjustFromGround(3);
                break;
        }
    }

    void AdjustFromGround(int wheel)
    {
        Wheel_Colliders[wheel].GetGroundHit(out var hit);
        AdjustTorque(hit.forwardSlip);
    }

    /// <summary>
    /// Takes 10 off when slip reaches the limit and otherwise gives 10 back, up to EngineTorque.
    /// All driven wheels share one torque, so a single slipping wheel weakens the others too.
    /// </summary>
    void AdjustTorque(float forwardSlip)
    {
        if (forwardSlip >= m_SlipLimit && m_CurrentTorque >= 0f)
            m_CurrentTorque -= 10f;
        else
        {
            m_CurrentTorque += 10f;
            if (m_CurrentTorque > EngineTorque) m_CurrentTorque = EngineTorque;
        }
    }

    /// <summary>
    /// Finds how far the speed has moved through the current gear's band. With five gears, gear 1
    /// covers 0.2 to 0.4 of top speed, so 60 out of 200 gives a target of 0.5. The factor then
    /// closes only part of the gap, a tenth in a 0.02 s step, so revs glide after a shift.
    /// </summary>
    void CalculateGearFactor()
    {
        float f = 1f / NoOfGears;
        float target = MathUtil.InverseLerp(f * m_GearNum, f * (m_GearNum + 1), MathF.Abs(CurrentSpeed / MaxSpeed));
        m_GearFactor = MathUtil.Lerp(m_GearFactor, target, Time.DeltaTime * 5f);
    }

    /// <summary>
    /// The gear sets a floor and a ceiling, and the gear factor picks a point between them. With
    /// five gears and a boundary of 1, gear 1 runs from 0.36 to 1, so a factor of 0.5 gives revs of
    /// 0.68.
    /// </summary>
    void CalculateRevs()
    {
        CalculateGearFactor();
        float n = m_GearNum / (float)NoOfGears;
        float low = ULerp(0f, m_RevRangeBoundary, CurveFactor(n));
        float high = ULerp(m_RevRangeBoundary, 1f, n);
        Revs = ULerp(low, high, m_GearFactor);
    }

    /// <summary>A curve that rises fast and flattens towards 1.</summary>
    public static float CurveFactor(float x) => 1f - (1f - x) * (1f - x);

    /// <summary>Interpolation without clamping.</summary>
    public static float ULerp(float from, float to, float value) => (1f - value) * from + value * to;

    /// <summary>The automatic gearbox: one gear at most per pass, a pass every 0.3 s at least.</summary>
    IEnumerator GearChanging()
    {
        // The waits are made once: a new one every pass would be garbage three times a second while driving.
        var pass = Wait.Seconds(0.3f);
        var nextFrame = Wait.Seconds(0f);
        var shift = Wait.Seconds(GearShiftDelay);
        while (true)
        {
            yield return pass;
            if (Reversng) continue;

            float f = MathF.Abs(CurrentSpeed / MaxSpeed);
            float up = (m_GearNum + 1) / (float)NoOfGears;
            float down = m_GearNum / (float)NoOfGears;

            if (m_GearNum >= 1 && f < down)
            {
                SetEngineVolume(0.7f);
                yield return nextFrame;
                SetEngineVolume(1f);
                m_GearNum--;
                continue;
            }

            if (f > up && m_GearNum < NoOfGears - 1)
            {
                SetEngineVolume(0.3f);
                anim?.SetBool("Gear", true);
                if (shift.Seconds != GearShiftDelay) shift = Wait.Seconds(GearShiftDelay);
                yield return shift;
                SetEngineVolume(1f);
                anim?.SetBool("Gear", false);
                m_GearNum++;
            }
        }
    }

    void SetEngineVolume(float volume)
    {
        // The source is missing without a CarAudio, or until that component's first frame creates
        // it; the volume change is then skipped.
        if (audioCar?.audioSource is { } source) source.volume = volume;
    }
}
