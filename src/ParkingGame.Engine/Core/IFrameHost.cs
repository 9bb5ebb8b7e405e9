namespace ParkingGame.Engine;

/// <summary>
/// The window's part of each frame, each phase called at its place in the engine's frame; the
/// desktop backend implements it, headless runs have none.
/// </summary>
public interface IFrameHost
{
    /// <summary>Right after input is polled, before any behaviour runs: the window's own keys (full screen, say).</summary>
    void HandleWindowInput(GameEngine engine);

    /// <summary>After the audio models advanced: their state goes to the sound device.</summary>
    void SyncAudio(GameEngine engine);

    /// <summary>After visibility is known: draws the frame.</summary>
    void DrawFrame(GameEngine engine);
}
