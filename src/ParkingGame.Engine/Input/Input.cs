using System.Numerics;

namespace ParkingGame.Engine.Input;

public enum Key
{
    None,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Digit0, Digit1, Digit2, Digit3, Digit4, Digit5, Digit6, Digit7, Digit8, Digit9,
    Space, Enter, Escape, Tab, Backspace,
    Left, Right, Up, Down,
    LeftShift, RightShift, LeftControl, RightControl, LeftAlt, RightAlt,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
}

public enum TouchPhase { Began, Moved, Stationary, Ended, Canceled }

/// <summary>One finger (or the mouse, as the first touch), in window pixels.</summary>
public readonly record struct Touch(int FingerId, Vector2 Position, Vector2 DeltaPosition, TouchPhase Phase);

/// <summary>What the player does this frame: keys, touches, axes and device acceleration.</summary>
public interface IInput
{
    /// <summary>Called by the engine at the start of every frame to take this frame's state.</summary>
    void BeginFrame();
    bool GetKey(Key key);
    /// <summary>True on the frame in which the key went down.</summary>
    bool GetKeyDown(Key key);
    bool GetKeyUp(Key key);
    IReadOnlyList<Touch> Touches { get; }
    /// <summary>"Mouse ScrollWheel", "Mouse X", "Mouse Y", "Horizontal", "Vertical".</summary>
    float GetAxis(string name);
    /// <summary>Device acceleration in g (x right, y up, z out of the screen), for tilt steering.</summary>
    Vector3 Acceleration { get; }
    /// <summary>Whether the game's window has the input focus (always, where there is no window).</summary>
    bool HasFocus => true;
}

/// <summary>Input set by code: tests and headless runs script it frame by frame.</summary>
public sealed class ScriptedInput : IInput
{
    readonly HashSet<Key> wanted = new();
    readonly HashSet<Key> held = new();
    readonly HashSet<Key> down = new();
    readonly HashSet<Key> up = new();
    readonly Dictionary<string, float> axes = new();
    List<Touch> nextTouches = new();
    List<Touch> touches = new();

    public void SetKey(Key key, bool pressed)
    {
        if (pressed) wanted.Add(key); else wanted.Remove(key);
    }

    /// <summary>Presses a key for the next frame only.</summary>
    public void Tap(Key key)
    {
        wanted.Add(key);
        tapped.Add(key);
    }

    readonly HashSet<Key> tapped = new();

    public void SetAxis(string name, float value) => axes[name] = value;
    public void SetTouches(IEnumerable<Touch> list) => nextTouches = list.ToList();
    public Vector3 Acceleration { get; set; } = new(0, 0, -1);
    public bool HasFocus { get; set; } = true;

    public void BeginFrame()
    {
        down.Clear();
        up.Clear();
        foreach (var k in wanted) if (!held.Contains(k)) down.Add(k);
        foreach (var k in held) if (!wanted.Contains(k)) up.Add(k);
        held.Clear();
        held.UnionWith(wanted);
        foreach (var k in tapped) wanted.Remove(k);
        tapped.Clear();
        touches = nextTouches;
    }

    public bool GetKey(Key key) => held.Contains(key);
    public bool GetKeyDown(Key key) => down.Contains(key);
    public bool GetKeyUp(Key key) => up.Contains(key);
    public IReadOnlyList<Touch> Touches => touches;
    public float GetAxis(string name) => axes.TryGetValue(name, out var v) ? v : 0f;
}
