using System.Numerics;
using Raylib_cs;
using ParkingGame.Engine.Input;
using PadButton = ParkingGame.Engine.Input.GamepadButton;
using PadAxis = ParkingGame.Engine.Input.GamepadAxis;
using RlPadButton = Raylib_cs.GamepadButton;
using RlPadAxis = Raylib_cs.GamepadAxis;

namespace ParkingGame.Desktop;

/// <summary>
/// The player's input from raylib: keys, the mouse as the first touch (real touches after it),
/// the mouse axes, the first gamepad (buttons, sticks and triggers), and a tilt source: the
/// gamepad's left stick, or else the mouse's horizontal position while Left Shift is held (the
/// window's centre is level; its edges are full tilt).
/// </summary>
public sealed class RaylibInput : IInput, IDisposable
{
    /// <summary>Sideways acceleration (g) of full tilt: tilt steering reaches full lock at 0.1 g.</summary>
    public const float FullTiltG = 0.1f;
    /// <summary>Mouse axes per pixel, as in the usual "Mouse X" sensitivity.</summary>
    public const float MouseAxisPerPixel = 0.1f;
    /// <summary>"Mouse ScrollWheel" per notch of the wheel.</summary>
    public const float ScrollPerNotch = 0.1f;

    /// <summary>Stick movement below this reads as 0; the rest of the travel is spread over 0..1.</summary>
    public const float StickDeadZone = 0.15f;
    /// <summary>A trigger pulled beyond this reads as its button held.</summary>
    public const float TriggerButtonThreshold = 0.5f;
    const int Pad = 0;

    static readonly (Key Key, KeyboardKey Raylib)[] KeyMap = BuildKeyMap();
    static readonly (PadButton Button, RlPadButton Raylib)[] PadMap =
    [
        (PadButton.South, RlPadButton.RightFaceDown), (PadButton.East, RlPadButton.RightFaceRight),
        (PadButton.West, RlPadButton.RightFaceLeft), (PadButton.North, RlPadButton.RightFaceUp),
        (PadButton.DPadUp, RlPadButton.LeftFaceUp), (PadButton.DPadDown, RlPadButton.LeftFaceDown),
        (PadButton.DPadLeft, RlPadButton.LeftFaceLeft), (PadButton.DPadRight, RlPadButton.LeftFaceRight),
        (PadButton.LeftShoulder, RlPadButton.LeftTrigger1), (PadButton.RightShoulder, RlPadButton.RightTrigger1),
        (PadButton.LeftStick, RlPadButton.LeftThumb), (PadButton.RightStick, RlPadButton.RightThumb),
        (PadButton.Select, RlPadButton.MiddleLeft), (PadButton.Guide, RlPadButton.Middle), (PadButton.Start, RlPadButton.MiddleRight),
    ];

    readonly HashSet<Key> held = new(), down = new(), up = new();
    // Keys raylib queued as pressed since the last frame: one pressed and let go again within a
    // frame reads as up by the time it is polled, and would be lost without the queue.
    readonly HashSet<int> queued = new();
    readonly ButtonStates<PadButton> pad = new();
    readonly float[] padAxes = new float[6];
    readonly List<Touch> touches = new();
    readonly Dictionary<int, Vector2> lastTouch = new();
    // Kept between frames so reading the touches allocates nothing.
    readonly HashSet<int> seen = new();
    readonly List<int> lifted = new();
    float scroll, mouseX, mouseY, horizontal, vertical;
    // A click pressed and let go between two frames, which raylib cannot see: shown as a press now and a release next frame.
    readonly X11ButtonTaps? taps = X11ButtonTaps.TryOpen();
    bool tapEnding;

    public IReadOnlyList<Touch> Touches => touches;
    public Vector3 Acceleration { get; private set; } = new(0, 0, -1);
    public Vector2? MousePosition { get; private set; }
    public bool GamepadConnected { get; private set; }

    public void BeginFrame()
    {
        down.Clear();
        up.Clear();
        queued.Clear();
        for (int k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed()) queued.Add(k);
        foreach (var (key, rl) in KeyMap)
        {
            bool was = held.Contains(key);
            // A tap shorter than a frame is down for this frame and up in the next.
            bool now = Raylib.IsKeyDown(rl) || (!was && queued.Contains((int)rl));
            if (now && !was) { down.Add(key); held.Add(key); }
            else if (!now && was) { up.Add(key); held.Remove(key); }
        }
        scroll = Raylib.GetMouseWheelMove() * ScrollPerNotch;
        var md = Raylib.GetMouseDelta();
        mouseX = md.X * MouseAxisPerPixel;
        mouseY = -md.Y * MouseAxisPerPixel; // up is positive
        MousePosition = Raylib.IsCursorOnScreen() ? Raylib.GetMousePosition() : null;
        ReadGamepad();
        horizontal = Math.Clamp(Axis(Key.Right, Key.D) - Axis(Key.Left, Key.A) + padAxes[(int)PadAxis.LeftStickX], -1f, 1f);
        vertical = Math.Clamp(Axis(Key.Up, Key.W) - Axis(Key.Down, Key.S) + padAxes[(int)PadAxis.LeftStickY], -1f, 1f);
        ReadTouches();
        Acceleration = ReadTilt();
    }

    void ReadGamepad()
    {
        pad.BeginFrame();
        bool connected = Raylib.IsGamepadAvailable(Pad);
        if (!connected)
        {
            // A pad pulled out mid-press lets go of its buttons.
            if (GamepadConnected) pad.ReleaseAll();
            GamepadConnected = false;
            Array.Clear(padAxes);
            return;
        }
        GamepadConnected = true;
        padAxes[(int)PadAxis.LeftStickX] = Stick(Raylib.GetGamepadAxisMovement(Pad, RlPadAxis.LeftX));
        padAxes[(int)PadAxis.LeftStickY] = -Stick(Raylib.GetGamepadAxisMovement(Pad, RlPadAxis.LeftY)); // raylib's y points down
        padAxes[(int)PadAxis.RightStickX] = Stick(Raylib.GetGamepadAxisMovement(Pad, RlPadAxis.RightX));
        padAxes[(int)PadAxis.RightStickY] = -Stick(Raylib.GetGamepadAxisMovement(Pad, RlPadAxis.RightY));
        padAxes[(int)PadAxis.LeftTrigger] = Trigger(Raylib.GetGamepadAxisMovement(Pad, RlPadAxis.LeftTrigger));
        padAxes[(int)PadAxis.RightTrigger] = Trigger(Raylib.GetGamepadAxisMovement(Pad, RlPadAxis.RightTrigger));
        foreach (var (button, rl) in PadMap) pad.Set(button, Raylib.IsGamepadButtonDown(Pad, rl));
        pad.Set(PadButton.LeftTrigger, Raylib.IsGamepadButtonDown(Pad, RlPadButton.LeftTrigger2) || padAxes[(int)PadAxis.LeftTrigger] > TriggerButtonThreshold);
        pad.Set(PadButton.RightTrigger, Raylib.IsGamepadButtonDown(Pad, RlPadButton.RightTrigger2) || padAxes[(int)PadAxis.RightTrigger] > TriggerButtonThreshold);
    }

    /// <summary>A stick axis with its dead zone taken out, so a resting stick reads exactly 0.</summary>
    internal static float Stick(float raw)
    {
        if (float.IsNaN(raw)) return 0;
        float m = MathF.Abs(raw);
        if (m <= StickDeadZone) return 0;
        return MathF.Sign(raw) * MathF.Min(1f, (m - StickDeadZone) / (1f - StickDeadZone));
    }

    /// <summary>raylib reports a trigger from −1 (released) to 1 (pulled); the engine's triggers run 0..1.</summary>
    internal static float Trigger(float raw) => float.IsNaN(raw) ? 0 : Math.Clamp((raw + 1f) / 2f, 0f, 1f);

    float Axis(Key a, Key b) => held.Contains(a) || held.Contains(b) ? 1f : 0f;

    void ReadTouches()
    {
        touches.Clear();
        seen.Clear();
        // The mouse is finger 0.
        var mouse = Raylib.GetMousePosition();
        bool pressed = Raylib.IsMouseButtonPressed(MouseButton.Left);
        bool released = Raylib.IsMouseButtonReleased(MouseButton.Left);
        bool isDown = Raylib.IsMouseButtonDown(MouseButton.Left);
        var (tapPresses, tapReleases) = taps?.Poll() ?? (0, 0);
        if (tapEnding)
        {
            tapEnding = false;
            if (!pressed && !isDown) released = true;
        }
        else if (!pressed && !released && !isDown && !lastTouch.ContainsKey(0) && tapPresses > 0 && tapReleases >= tapPresses
            && Raylib.IsCursorOnScreen() && Raylib.IsWindowFocused())
        {
            pressed = true;
            tapEnding = true;
        }
        if (pressed || released || isDown)
        {
            var phase = pressed ? TouchPhase.Began : released && !isDown ? TouchPhase.Ended : PhaseFor(0, mouse);
            Add(0, mouse, phase);
        }
        // Real touches beyond the first (raylib reports the first touch as the mouse on desktops).
        int count = Raylib.GetTouchPointCount();
        for (int i = 1; i < count; i++)
        {
            int id = Raylib.GetTouchPointId(i) + 1;
            var p = Raylib.GetTouchPosition(i);
            Add(id, p, lastTouch.ContainsKey(id) ? PhaseFor(id, p) : TouchPhase.Began);
        }
        lifted.Clear();
        foreach (var (id, last) in lastTouch)
            if (!seen.Contains(id))
            {
                touches.Add(new Touch(id, last, Vector2.Zero, TouchPhase.Ended));
                lifted.Add(id);
            }
        foreach (var id in lifted) lastTouch.Remove(id);
    }

    TouchPhase PhaseFor(int id, Vector2 p) =>
        lastTouch.TryGetValue(id, out var last) && last != p ? TouchPhase.Moved : TouchPhase.Stationary;

    void Add(int id, Vector2 p, TouchPhase phase)
    {
        var delta = lastTouch.TryGetValue(id, out var last) && phase != TouchPhase.Began ? p - last : Vector2.Zero;
        touches.Add(new Touch(id, p, delta, phase));
        seen.Add(id);
        if (phase is TouchPhase.Ended or TouchPhase.Canceled) lastTouch.Remove(id);
        else lastTouch[id] = p;
    }

    Vector3 ReadTilt()
    {
        if (GamepadConnected) return new Vector3(padAxes[(int)PadAxis.LeftStickX] * FullTiltG, 0, -1);
        if (Raylib.IsKeyDown(KeyboardKey.LeftShift))
        {
            float w = Math.Max(1, Raylib.GetScreenWidth());
            float x = (Raylib.GetMouseX() / w - 0.5f) * 2f;
            return new Vector3(Math.Clamp(x, -1, 1) * FullTiltG, 0, -1);
        }
        return new Vector3(0, 0, -1);
    }

    public bool HasFocus => Raylib.IsWindowFocused();

    public void Dispose() => taps?.Dispose();

    public bool GetKey(Key key) => held.Contains(key);
    public bool GetKeyDown(Key key) => down.Contains(key);
    public bool GetKeyUp(Key key) => up.Contains(key);
    public bool GetGamepadButton(PadButton button) => pad.Held(button);
    public bool GetGamepadButtonDown(PadButton button) => pad.Down(button);
    public bool GetGamepadButtonUp(PadButton button) => pad.Up(button);
    public float GetGamepadAxis(PadAxis axis) => (uint)axis < (uint)padAxes.Length ? padAxes[(int)axis] : 0f;

    public float GetAxis(string name) => name switch
    {
        "Mouse ScrollWheel" => scroll,
        "Mouse X" => mouseX,
        "Mouse Y" => mouseY,
        "Horizontal" => horizontal,
        "Vertical" => vertical,
        _ => 0f,
    };

    static (Key, KeyboardKey)[] BuildKeyMap()
    {
        var list = new List<(Key, KeyboardKey)>();
        for (var k = Key.A; k <= Key.Z; k++) list.Add((k, KeyboardKey.A + (k - Key.A)));
        for (var k = Key.Digit0; k <= Key.Digit9; k++) list.Add((k, KeyboardKey.Zero + (k - Key.Digit0)));
        for (var k = Key.F1; k <= Key.F12; k++) list.Add((k, KeyboardKey.F1 + (k - Key.F1)));
        list.AddRange([
            (Key.Space, KeyboardKey.Space), (Key.Enter, KeyboardKey.Enter), (Key.Escape, KeyboardKey.Escape),
            (Key.Tab, KeyboardKey.Tab), (Key.Backspace, KeyboardKey.Backspace),
            (Key.Left, KeyboardKey.Left), (Key.Right, KeyboardKey.Right), (Key.Up, KeyboardKey.Up), (Key.Down, KeyboardKey.Down),
            (Key.LeftShift, KeyboardKey.LeftShift), (Key.RightShift, KeyboardKey.RightShift),
            (Key.LeftControl, KeyboardKey.LeftControl), (Key.RightControl, KeyboardKey.RightControl),
            (Key.LeftAlt, KeyboardKey.LeftAlt), (Key.RightAlt, KeyboardKey.RightAlt),
        ]);
        return list.ToArray();
    }
}
