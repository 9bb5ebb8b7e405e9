using System.Numerics;
using Raylib_cs;
using ParkingGame.Engine.Input;

namespace ParkingGame.Desktop;

/// <summary>
/// The player's input from raylib: keys, the mouse as the first touch (real touches after it),
/// the mouse axes, and a tilt source: a gamepad's left stick, or else the mouse's horizontal
/// position while Left Shift is held (the window's centre is level; its edges are full tilt).
/// </summary>
public sealed class RaylibInput : IInput
{
    /// <summary>Sideways acceleration (g) of full tilt: tilt steering reaches full lock at 0.1 g.</summary>
    public const float FullTiltG = 0.1f;
    /// <summary>Mouse axes per pixel, as in the usual "Mouse X" sensitivity.</summary>
    public const float MouseAxisPerPixel = 0.1f;
    /// <summary>"Mouse ScrollWheel" per notch of the wheel.</summary>
    public const float ScrollPerNotch = 0.1f;

    static readonly (Key Key, KeyboardKey Raylib)[] KeyMap = BuildKeyMap();

    readonly HashSet<Key> held = new(), down = new(), up = new();
    readonly List<Touch> touches = new();
    readonly Dictionary<int, Vector2> lastTouch = new();
    // Kept between frames so reading the touches allocates nothing.
    readonly HashSet<int> seen = new();
    readonly List<int> lifted = new();
    float scroll, mouseX, mouseY, horizontal, vertical;

    public IReadOnlyList<Touch> Touches => touches;
    public Vector3 Acceleration { get; private set; } = new(0, 0, -1);

    public void BeginFrame()
    {
        down.Clear();
        up.Clear();
        foreach (var (key, rl) in KeyMap)
        {
            bool now = Raylib.IsKeyDown(rl);
            bool was = held.Contains(key);
            if (now && !was) { down.Add(key); held.Add(key); }
            else if (!now && was) { up.Add(key); held.Remove(key); }
        }
        scroll = Raylib.GetMouseWheelMove() * ScrollPerNotch;
        var md = Raylib.GetMouseDelta();
        mouseX = md.X * MouseAxisPerPixel;
        mouseY = -md.Y * MouseAxisPerPixel; // up is positive
        horizontal = Axis(Key.Right, Key.D) - Axis(Key.Left, Key.A);
        vertical = Axis(Key.Up, Key.W) - Axis(Key.Down, Key.S);
        ReadTouches();
        Acceleration = ReadTilt();
    }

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

    static Vector3 ReadTilt()
    {
        if (Raylib.IsGamepadAvailable(0))
        {
            float x = Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftX);
            if (MathF.Abs(x) < 0.08f) x = 0; // dead zone
            return new Vector3(Math.Clamp(x, -1, 1) * FullTiltG, 0, -1);
        }
        if (Raylib.IsKeyDown(KeyboardKey.LeftShift))
        {
            float w = Math.Max(1, Raylib.GetScreenWidth());
            float x = (Raylib.GetMouseX() / w - 0.5f) * 2f;
            return new Vector3(Math.Clamp(x, -1, 1) * FullTiltG, 0, -1);
        }
        return new Vector3(0, 0, -1);
    }

    public bool HasFocus => Raylib.IsWindowFocused();

    public bool GetKey(Key key) => held.Contains(key);
    public bool GetKeyDown(Key key) => down.Contains(key);
    public bool GetKeyUp(Key key) => up.Contains(key);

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
