/*
 * Records lifecycle steps as "name:step" in a journal that tests compare with an expected list.
 * The optional callbacks run after their own entry is written, so whatever they cause is journaled
 * later.
 */
using ParkingGame.Engine;

namespace ParkingGame.Engine.Tests.Core;

/// <summary>A behaviour that writes every lifecycle step it receives into a shared journal.</summary>
public class Probe : Behaviour
{
    /// <summary>
    /// The value belongs to the async flow, so tests running side by side keep separate journals.
    /// </summary>
    public static readonly AsyncLocal<List<string>?> JournalSlot = new();
    public Action<Probe>? onCreate, onFirstFrame, onFrame;

    List<string> Journal => JournalSlot.Value ??= new List<string>();
    void Note(string step) => Journal.Add($"{SceneObject.Name}:{step}");

    protected internal override void OnCreate() { Note("create"); onCreate?.Invoke(this); }
    protected internal override void OnEnabled() => Note("enable");
    protected internal override void OnDisabled() => Note("disable");
    protected internal override void OnFirstFrame() { Note("first"); onFirstFrame?.Invoke(this); }
    protected internal override void OnFrame() { Note("frame"); onFrame?.Invoke(this); }
    protected internal override void OnPhysicsTick() => Note("physics");
    protected internal override void OnDestroyed() => Note("destroyed");
}
