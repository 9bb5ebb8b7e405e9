using System.Collections;
using System.Globalization;
using System.Numerics;
using Microsoft.Extensions.Logging;
using ParkingGame.Engine;
using ParkingGame.Engine.Audio;
using ParkingGame.Engine.Input;
using ParkingGame.Engine.Rendering;
using ParkingGame.Engine.Ui;

/// <summary>
/// The driver's controls of a level: the pedals, the drive/reverse toggle, the arrow buttons, the
/// steering-wheel widget and tilt steering, read into input values that go to the vehicle's
/// <see cref="CarController.Move"/> once a frame. The on-screen controls and the desktop keys
/// press the same operations.
/// </summary>
public class CarInput : Behaviour
{
    public const float BrakeLightIntensity = 0.4343f;
    public const float IdleLightIntensity = 0.1f;
    public const string IntensityProperty = "_Intensity";
    /// <summary>Waits of the set-up: before the panels are set, and before the vehicle is looked up.</summary>
    public const float PanelDelay = 0.03f, VehicleDelay = 0.3f;

    public CarController? carController;
    public SteeringWheel? SW;
    public float SteerInput;
    public float ThrottleInput;
    public float BrakeInput;
    public float HandBrakeInput;
    public bool started;
    public Sprite? ReverseSprite_D;
    public Sprite? ReverseSprite_R;
    public ImageElement? ReverseTarget;
    public SceneObject? helperArrow;
    public AudioSource? reverseAlarm;
    public bool isReverseTemp;
    public SceneObject? arrowControlls;
    public SceneObject? steeringWheelControll;
    public int controllType;
    public Vector3 zeroAc;
    public Vector3 curAc;
    public float accelSensibility = 10f;
    public float accelSmooth = 0.5f;
    public float GetAxisH;
    public bool ReverseGear;

    /// <summary>
    /// Steering of held desktop keys or a gamepad stick, −1..1, or null when none is held. While set
    /// it wins over the widget and the tilt (and the arrow buttons) for the frame.
    /// </summary>
    public float? HeldSteer { get; set; }

    /// <summary>
    /// Raised in every frame tick once the vehicle is found, before the inputs go to it, so other
    /// controls (the desktop keys) press their operations in the same frame whatever their order.
    /// </summary>
    public event Action? ReadingInputs;

    protected override void OnFirstFrame() => StartRoutine(SetUp());

    IEnumerator SetUp()
    {
        yield return Wait.Seconds(PanelDelay);
        helperArrow = Engine.FindWithTag("Helper");
        if (helperArrow == null)
        {
            Log.LogWarning("Please add the guidance arrow (tagged Helper) to the level; the vehicle gets no input without it");
            yield break;
        }
        helperArrow.SetActive(false);

        controllType = 0;
        switch (Engine.Preferences.GetInt(PrefKeys.Controll))
        {
            case 0:
                arrowControlls?.SetActive(true);
                steeringWheelControll?.SetActive(false);
                controllType = 0;
                break;
            case 1:
                arrowControlls?.SetActive(false);
                steeringWheelControll?.SetActive(true);
                controllType = 1;
                break;
            case 2:
                arrowControlls?.SetActive(false);
                steeringWheelControll?.SetActive(false);
                controllType = 2;
                break;
        }

        yield return Wait.Seconds(VehicleDelay);
        carController = Engine.FindWithTag("Player")?.GetComponent<CarController>();
        if (carController == null)
        {
            Log.LogWarning("Please add the vehicle (tagged Player, with a CarController) to the level; it gets no input without it");
            yield break;
        }
        started = true;
        reverseAlarm = carController.reverseAlram;
    }

    protected override void OnFrame()
    {
        if (!started || carController is not { IsDestroyed: false } car) return;
        ReadingInputs?.Invoke();

        curAc = TiltFilter(curAc, Engine.Input.Acceleration - zeroAc, Time.DeltaTime, accelSmooth);
        GetAxisH = Math.Clamp(accelSensibility * curAc.X, -1f, 1f);
        if (float.IsNaN(GetAxisH)) GetAxisH = 0f;

        if (controllType == 1 && SW != null) SteerInput = SW.GetClampedValue();
        else if (controllType == 2) SteerInput = GetAxisH;
        if (HeldSteer is { } held) SteerInput = Math.Clamp(held, -1f, 1f);

        var input = new DriverInput(SteerInput, ThrottleInput, BrakeInput, HandBrakeInput, isReverseTemp);
        // A run recorder sees the input on its way to the vehicle; a re-simulation puts the recorded one in its place.
        Engine.Services.TryGet<IDriverInputTap>()?.Pass(ref input);
        car.Move(input.Steering, input.Throttle, input.Brake, input.HandBrake, input.Reverse);

        if (Engine.Input.GetKey(Key.E))
            Log.LogInformation("{Line}", "SteerInput: " + Number(SteerInput) + " ThrottleInput : " + Number(ThrottleInput) + "BrakeInput: " + Number(BrakeInput)
                + " HandBrakeInput : " + Number(HandBrakeInput) + " isReverseTemp : " + (isReverseTemp ? "True" : "False"));
    }

    static string Number(float v) => v.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// One frame of the tilt smoothing: <paramref name="current"/> moves towards <paramref name="target"/> by
    /// frame time over the time constant, at most all the way. No smoothing (0) follows at once; a frame
    /// of no time moves nothing; a reading that is not a number is ignored.
    /// </summary>
    public static Vector3 TiltFilter(Vector3 current, Vector3 target, float frameTime, float smoothing)
    {
        if (!float.IsFinite(target.X) || !float.IsFinite(target.Y) || !float.IsFinite(target.Z)) return current;
        float fraction = smoothing > 0f ? Math.Clamp(frameTime / smoothing, 0f, 1f) : 1f;
        if (!(fraction > 0f)) return current;
        var moved = Vector3.Lerp(current, target, fraction);
        // Blending in floats stops a few rounding steps short of the target for good; a filter that
        // has come this close has settled there (so a tenth of g is exactly full lock).
        return Vector3.DistanceSquared(moved, target) < SettledDistance * SettledDistance ? target : moved;
    }

    /// <summary>How close (in g) the smoothed tilt must come to the reading to count as settled on it.</summary>
    const float SettledDistance = 1e-5f;

    // ---- the on-screen controls ----

    /// <summary>Throttle pedal pressed: drives forwards, or in reverse gear backwards with the alarm.</summary>
    public void Throttle()
    {
        if (ReverseGear)
        {
            isReverseTemp = true;
            BrakeInput = -1f;
            if (reverseAlarm is { IsDestroyed: false } alarm && !alarm.IsPlaying) alarm.Play();
        }
        else
        {
            ThrottleInput = 1f;
            BrakeInput = 0f;
        }
    }

    public void ThrottleRalease()
    {
        ThrottleInput = 0f;
        BrakeInput = 0f;
        if (reverseAlarm is { IsDestroyed: false, IsPlaying: true } alarm) alarm.Stop();
        isReverseTemp = false;
    }

    /// <summary>The brake pedal: the handbrake of the drive model, with the brake lights.</summary>
    public void Brake(bool press)
    {
        HandBrakeInput = press ? 1f : 0f;
        if (carController is not { IsDestroyed: false } car) return;
        var lights = car.backLights;
        if (lights.Length >= 2)
        {
            if (lights[0] != null) lights[0].intensity = press ? 1f : 0f;
            if (lights[1] != null) lights[1].intensity = press ? 1f : 0f;
        }
        car.carBackLightMaterial?.SetFloat(IntensityProperty, press ? BrakeLightIntensity : IdleLightIntensity);
    }

    public void HandBrake(bool press) => HandBrakeInput = press ? 1f : 0f;

    /// <summary>Flips between drive and reverse; the inputs held now keep their values.</summary>
    public void ToggleReverse()
    {
        ReverseGear = !ReverseGear;
        if (ReverseTarget != null) ReverseTarget.sprite = ReverseGear ? ReverseSprite_R : ReverseSprite_D;
    }

    public void ToggleHelper()
    {
        if (helperArrow is { IsDestroyed: false } arrow) arrow.SetActive(!arrow.ActiveSelf);
    }

    public void Steer(bool left) => SteerInput = left ? -1f : 1f;

    public void SteerRelease() => SteerInput = 0f;

    /// <summary>Takes the current device acceleration as level.</summary>
    public void ResetAxes()
    {
        zeroAc = Engine.Input.Acceleration;
        curAc = Vector3.Zero;
    }
}
