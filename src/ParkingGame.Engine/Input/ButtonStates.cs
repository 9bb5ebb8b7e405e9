namespace ParkingGame.Engine.Input;

/// <summary>
/// Held, went-down and went-up sets of a kind of button, advanced once a frame from the set of
/// buttons held now. Kept between frames, so advancing allocates nothing.
/// </summary>
public sealed class ButtonStates<T> where T : struct, Enum
{
    readonly HashSet<T> held = new(), down = new(), up = new();

    /// <summary>Starts a frame: clears this frame's edges.</summary>
    public void BeginFrame()
    {
        down.Clear();
        up.Clear();
    }

    /// <summary>Records whether a button is held now, noting the edge when it changed.</summary>
    public void Set(T button, bool isHeld)
    {
        if (isHeld) { if (held.Add(button)) down.Add(button); }
        else if (held.Remove(button)) up.Add(button);
    }

    /// <summary>Releases every held button (a lost device), reporting each going up.</summary>
    public void ReleaseAll()
    {
        foreach (var b in held) up.Add(b);
        held.Clear();
    }

    public bool Held(T button) => held.Contains(button);
    public bool Down(T button) => down.Contains(button);
    public bool Up(T button) => up.Contains(button);
}
