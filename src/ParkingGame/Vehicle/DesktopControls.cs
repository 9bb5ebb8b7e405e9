using ParkingGame.Engine;
using ParkingGame.Engine.Input;
using ParkingGame.Engine.Ui;

/// <summary>
/// The keyboard and a gamepad on top of a level's on-screen controls, pressing the same
/// <see cref="CarInput"/> operations: throttle, reverse (the gear flips below walking pace; above
/// it the brake slows the vehicle first), brake, steering that wins over the widget and the tilt
/// while held, the camera, the guidance arrow, the ghost, pause and the default button of the panel on show.
/// When the window loses the focus everything held is let go and a running level pauses.
/// </summary>
public class DesktopControls : Behaviour
{
    /// <summary>Below this speed (metres per second) the reverse gear may flip.</summary>
    public const float WalkingPace = 1.4f;
    public const float StickDeadZone = 0.15f;
    /// <summary>How far a trigger must be pulled to count as a pressed pedal.</summary>
    public const float TriggerPoint = 0.5f;

    public CarInput? carInput;
    public PauseMen? pauseMen;
    public CameraManager? cameraManager;
    public Success? success;
    /// <summary>Enter clicks the first of these that is on show (Continue of the finish panel, Retry of the failure panel, Resume of the pause panel).</summary>
    public Button[] defaultButtons = [];
    /// <summary>Receives a line with the keys, filled once at the start.</summary>
    public TextLabel? hintText;

    KeyBindings bindings = KeyBindings.Defaults;
    bool hadFocus;
    long readFrame = -1;
    Action? read;
    bool throttlePressed, brakePressed, slowingDown;
    int steerDirection;

    public KeyBindings Bindings => bindings;

    protected override void OnFirstFrame()
    {
        bindings = Engine.Services.Get<KeyBindings>();
        carInput ??= Engine.FindActive<CarInput>();
        pauseMen ??= Engine.FindActive<PauseMen>();
        cameraManager ??= Engine.FindActive<CameraManager>();
        success ??= Engine.FindActive<Success>();
        hadFocus = Engine.Input.HasFocus;
        if (hintText != null) hintText.Text = HintLine(bindings);
        // Read just before the driver input hands its values to the vehicle, so keys act in the frame they are held.
        if (carInput != null) carInput.ReadingInputs += read = Read;
    }

    protected override void OnDestroyed()
    {
        if (carInput != null && read != null) carInput.ReadingInputs -= read;
    }

    /// <summary>The keys in one line for the level's hint label.</summary>
    public static string HintLine(KeyBindings b) =>
        $"{b.Describe(DriverAction.Throttle)} drive   {b.Describe(DriverAction.Reverse)} reverse   {b.Describe(DriverAction.Brake)} brake   " +
        $"{b.Describe(DriverAction.SteerLeft)} {b.Describe(DriverAction.SteerRight)} steer   {b.Describe(DriverAction.Camera)} camera   " +
        $"{b.Describe(DriverAction.Helper)} arrow   {b.Describe(DriverAction.Ghost)} ghost   {b.Describe(DriverAction.Pause)} pause";

    protected override void OnFrame() => Read();

    /// <summary>This frame's keys and gamepad, once a frame: from the driver input's tick or, before it runs, from this one's.</summary>
    void Read()
    {
        if (readFrame == Time.FrameCount || !IsActiveAndEnabled) return;
        readFrame = Time.FrameCount;
        var input = Engine.Input;
        bool focused = input.HasFocus;
        if (hadFocus && !focused)
        {
            ReleaseEverything();
            pauseMen?.Pause();
        }
        hadFocus = focused;
        if (!focused) return;

        if (bindings.Pressed(input, DriverAction.Camera) || input.GetGamepadButtonDown(GamepadButton.North)) cameraManager?.NextCam();
        if (bindings.Pressed(input, DriverAction.Helper) || input.GetGamepadButtonDown(GamepadButton.West)) carInput?.ToggleHelper();
        if (bindings.Pressed(input, DriverAction.Pause) || input.GetGamepadButtonDown(GamepadButton.Start)) TogglePause();
        if (bindings.Pressed(input, DriverAction.Confirm) || input.GetGamepadButtonDown(GamepadButton.East)) PressDefault();
        if (bindings.Pressed(input, DriverAction.Ghost) || input.GetGamepadButtonDown(GamepadButton.RightShoulder)) success?.ToggleGhost();
        bool padBrake = input.GetGamepadButton(GamepadButton.South);

        if (carInput is not { IsDestroyed: false } car) return;
        // Nothing is driven while paused; keys still held afterwards are pressed again.
        if (pauseMen is { IsPaused: true })
        {
            ReleaseOwn(car);
            return;
        }

        bool forward = bindings.Held(input, DriverAction.Throttle) || input.GetGamepadAxis(GamepadAxis.RightTrigger) >= TriggerPoint;
        bool back = bindings.Held(input, DriverAction.Reverse) || input.GetGamepadAxis(GamepadAxis.LeftTrigger) >= TriggerPoint;
        UpdatePedal(car, forward == back ? 0 : forward ? 1 : -1);

        bool brake = bindings.Held(input, DriverAction.Brake) || padBrake || slowingDown;
        if (brake != brakePressed)
        {
            car.Brake(brake);
            brakePressed = brake;
        }

        bool left = bindings.Held(input, DriverAction.SteerLeft), right = bindings.Held(input, DriverAction.SteerRight);
        float? steer = null;
        if (left || right) steer = (right ? 1f : 0f) - (left ? 1f : 0f);
        else if (input.GetGamepadAxis(GamepadAxis.LeftStickX) is var x && MathF.Abs(x) >= StickDeadZone) steer = Math.Clamp(x, -1f, 1f);
        UpdateSteer(car, steer);
    }

    /// <summary>Drive (1), reverse (−1) or neither (0): the gear flips below walking pace, above it the brake slows the vehicle first.</summary>
    void UpdatePedal(CarInput car, int wanted)
    {
        slowingDown = false;
        if (wanted == 0)
        {
            ReleaseThrottle(car);
            return;
        }
        bool reverse = wanted < 0;
        if (car.ReverseGear != reverse)
        {
            ReleaseThrottle(car);
            if (Speed(car) >= WalkingPace)
            {
                slowingDown = true;
                return;
            }
            car.ToggleReverse();
        }
        if (!throttlePressed)
        {
            car.Throttle();
            throttlePressed = true;
        }
    }

    void UpdateSteer(CarInput car, float? steer)
    {
        car.HeldSteer = steer;
        int direction = steer is { } s ? MathF.Sign(s) : 0;
        if (direction == steerDirection) return;
        if (direction == 0) car.SteerRelease();
        else car.Steer(direction < 0);
        steerDirection = direction;
    }

    static float Speed(CarInput car) => car.carController is { IsDestroyed: false, Body: { } body } ? body.Velocity.Length() : 0f;

    void ReleaseThrottle(CarInput car)
    {
        if (!throttlePressed) return;
        car.ThrottleRalease();
        throttlePressed = false;
    }

    /// <summary>Lets go of what these controls hold.</summary>
    void ReleaseOwn(CarInput car)
    {
        ReleaseThrottle(car);
        slowingDown = false;
        if (brakePressed)
        {
            car.Brake(false);
            brakePressed = false;
        }
        UpdateSteer(car, null);
    }

    /// <summary>Lets go of everything, the on-screen pedals and buttons too (the window lost the focus).</summary>
    void ReleaseEverything()
    {
        if (carInput is not { IsDestroyed: false } car) return;
        ReleaseOwn(car);
        car.ThrottleRalease();
        car.Brake(false);
        car.SteerRelease();
        car.HeldSteer = null;
    }

    void TogglePause()
    {
        if (pauseMen is not { IsDestroyed: false } p) return;
        if (p.IsPaused) p.Resume();
        else p.Pause();
    }

    /// <summary>Clicks the default button of the panel on show; without buttons set, the panel's usual choice.</summary>
    void PressDefault()
    {
        // A control the player moved the keyboard's focus to takes Enter itself (the UI presses it).
        if (Engine.Ui.Focus.Focused is { IsInteractable: true }) return;
        foreach (var b in defaultButtons)
        {
            if (b is { IsDestroyed: false, interactable: true } && b.IsActiveAndEnabled)
            {
                b.Click();
                return;
            }
        }
        if (defaultButtons.Length > 0) return;
        if (pauseMen is { IsPaused: true } p)
        {
            p.Resume();
            return;
        }
        var manager = LevelScene.Manager(Engine);
        if (manager is { FinisheD: true }) success?.Continue();
        else if (manager is { OutcomeDecided: true }) success?.Retry();
    }

}
