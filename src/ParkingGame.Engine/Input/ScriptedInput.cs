/*
 * Holds wishes apart from the state a frame reads: setters and taps fill the wanted sets, and
 * BeginFrame turns them into held, down and up through ButtonStates. A key or button set between
 * frames therefore shows only after the next BeginFrame. Touches wait for it too, while axes,
 * acceleration, focus, mouse position and the gamepad connection take effect at once.
 */
using System.Numerics;

namespace ParkingGame.Engine.Input;

/// <summary>Input set by code: tests and headless runs script it frame by frame.</summary>
public sealed class ScriptedInput : IInput
{
    // Enum.GetValues makes a new array each call; a frame must allocate nothing.
    static readonly Key[] AllKeys = Enum.GetValues<Key>();
    static readonly GamepadButton[] AllPadButtons = Enum.GetValues<GamepadButton>();

    readonly ButtonStates<Key> keys = new();
    readonly HashSet<Key> wantedKeys = new(), tappedKeys = new();
    readonly ButtonStates<GamepadButton> pad = new();
    readonly HashSet<GamepadButton> wantedPad = new(), tappedPad = new();
    /// <summary>
    /// Indexed by the enum's number, so GamepadAxis values must run from 0 without gaps.
    /// </summary>
    readonly float[] padAxes = new float[Enum.GetValues<GamepadAxis>().Length];
    readonly Dictionary<string, float> axes = new();
    List<Touch> nextTouches = new();
    List<Touch> touches = new();

    public void SetKey(Key key, bool pressed)
    {
        if (pressed) wantedKeys.Add(key); else wantedKeys.Remove(key);
    }

    /// <summary>Presses a key for the next frame only.</summary>
    public void Tap(Key key)
    {
        // Tapped before frame 1, a key reads held and down in frame 1, then up in frame 2. The tap
        // also ends a hold begun with SetKey.
        wantedKeys.Add(key);
        tappedKeys.Add(key);
    }

    public void SetGamepadButton(GamepadButton button, bool pressed)
    {
        if (pressed) wantedPad.Add(button); else wantedPad.Remove(button);
    }

    /// <summary>Presses a gamepad button for the next frame only.</summary>
    public void Tap(GamepadButton button)
    {
        wantedPad.Add(button);
        tappedPad.Add(button);
    }

    /// <summary>Sets a stick (clamped to −1..1) or a trigger (clamped to 0..1).</summary>
    public void SetGamepadAxis(GamepadAxis axis, float value) =>
        padAxes[(int)axis] = axis is GamepadAxis.LeftTrigger or GamepadAxis.RightTrigger ? Math.Clamp(value, 0, 1) : Math.Clamp(value, -1, 1);

    public bool GamepadConnected { get; set; }

    public void SetAxis(string name, float value) => axes[name] = value;
    public void SetTouches(IEnumerable<Touch> list) => nextTouches = list.ToList();
    public Vector3 Acceleration { get; set; } = new(0, 0, -1);
    public bool HasFocus { get; set; } = true;
    public Vector2? MousePosition { get; set; }

    public void BeginFrame()
    {
        keys.BeginFrame();
        // Unwanted keys are passed too, since Set notes a release only when told false.
        foreach (var k in AllKeys) keys.Set(k, wantedKeys.Contains(k));
        // Taps are dropped only after Set has seen them; earlier, they would never register.
        foreach (var k in tappedKeys) wantedKeys.Remove(k);
        tappedKeys.Clear();

        pad.BeginFrame();
        foreach (var b in AllPadButtons) pad.Set(b, wantedPad.Contains(b));
        foreach (var b in tappedPad) wantedPad.Remove(b);
        tappedPad.Clear();

        // The same list, phases included, is served each frame until SetTouches replaces it.
        touches = nextTouches;
    }

    public bool GetKey(Key key) => keys.Held(key);
    public bool GetKeyDown(Key key) => keys.Down(key);
    public bool GetKeyUp(Key key) => keys.Up(key);
    public IReadOnlyList<Touch> Touches => touches;
    public float GetAxis(string name) => axes.TryGetValue(name, out var v) ? v : 0f;

    /// <summary>
    /// The pad's state advances even while disconnected, so a button held before connecting reads
    /// held but not down.
    /// </summary>
    public bool GetGamepadButton(GamepadButton button) => GamepadConnected && pad.Held(button);
    public bool GetGamepadButtonDown(GamepadButton button) => GamepadConnected && pad.Down(button);
    public bool GetGamepadButtonUp(GamepadButton button) => GamepadConnected && pad.Up(button);
    public float GetGamepadAxis(GamepadAxis axis) => GamepadConnected ? padAxes[(int)axis] : 0f;
}
