namespace ParkingGame.Engine.Animation;

/// <summary>
/// A small state machine of named states and parameters; cross-fades move to a state over a
/// share of its length. What a state shows is up to the behaviours that read it.
/// </summary>
public sealed class Animator : Component
{
    readonly Dictionary<string, bool> bools = new();
    readonly Dictionary<string, float> floats = new();

    public string defaultState = "Idle";

    public string CurrentState { get; private set; } = "";
    public string? FadingTo { get; private set; }
    public float FadeDuration { get; private set; }

    protected internal override void OnCreate()
    {
        if (CurrentState == "") CurrentState = defaultState;
    }

    public void SetBool(string name, bool value) => bools[name] = value;
    public bool GetBool(string name) => bools.TryGetValue(name, out var v) && v;
    public void SetFloat(string name, float value) => floats[name] = value;
    public float GetFloat(string name) => floats.TryGetValue(name, out var v) ? v : 0f;

    /// <summary>Moves to a state over a normalised transition time.</summary>
    public void CrossFade(string state, float normalizedTransition)
    {
        FadingTo = state;
        FadeDuration = normalizedTransition;
        CurrentState = state;
    }

    public void Play(string state)
    {
        FadingTo = null;
        CurrentState = state;
    }
}
