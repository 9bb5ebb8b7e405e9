using Microsoft.Extensions.Logging;
using ParkingGame.Engine.Input;
using ParkingGame.Engine.Preferences;
using ParkingGame.Engine.Rendering;

namespace ParkingGame.Engine;

/// <summary>How an engine is put together: where content lives and which backends it talks to.</summary>
public sealed class EngineOptions
{
    /// <summary>Folder holding scenes/, templates/ and materials/.</summary>
    public string? ContentRoot { get; init; }
    public IPreferenceStore? Preferences { get; init; }
    public ILoggerFactory? LoggerFactory { get; init; }
    public IInput? Input { get; init; }
    public IScreen? Screen { get; init; }
    /// <summary>Throw errors of behaviours out of the frame instead of logging them (tests).</summary>
    public bool RethrowBehaviourErrors { get; init; }
    /// <summary>
    /// Nothing is ever drawn (a run without a window): the per-frame visibility pass is skipped,
    /// so renderers stay invisible and no component hears that it became visible.
    /// </summary>
    public bool Headless { get; init; }
    /// <summary>Clock of the error log's "threw again" summaries; the system clock when not set.</summary>
    public TimeProvider? Clock { get; init; }
}
