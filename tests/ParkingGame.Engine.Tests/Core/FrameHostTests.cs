/*
 * Runs one frame with a recording host and a probe object that write to the same journal, then
 * compares the order of the entries. The host notes its three calls, the probe notes its own steps
 * under the object's name, and a routine started in the probe's first frame notes when its wait
 * ends.
 */
using System.Collections;
using ParkingGame.Testing;

namespace ParkingGame.Engine.Tests.Core;

/// <summary>The window's phases run at their places in the frame, around the game's own steps.</summary>
public class FrameHostTests
{
    sealed class RecordingHost(List<string> journal) : IFrameHost
    {
        public void HandleWindowInput(GameEngine engine) => journal.Add("host:input");
        public void SyncAudio(GameEngine engine) => journal.Add("host:audio");
        public void DrawFrame(GameEngine engine) => journal.Add("host:draw");
    }

    static IEnumerator NoteEndOfFrame(List<string> journal)
    {
        yield return Wait.EndOfFrame;
        journal.Add("routine:end-of-frame");
    }

    [Fact]
    public void Window_input_comes_before_the_behaviours_audio_after_them_and_drawing_before_the_end_of_frame()
    {
        var journal = new List<string>();
        Probe.JournalSlot.Value = journal;
        using var engine = TestEngines.Create();
        engine.Host = new RecordingHost(journal);
        var probe = engine.CreateObject("car").AddComponent<Probe>();
        probe.onFirstFrame = p => p.StartRoutine(NoteEndOfFrame(journal));
        // Drops whatever was noted during setup, so the journal holds one frame.
        journal.Clear();

        engine.RunFrame(1 / 60.0);

        Assert.Equal(["host:input", "car:first", "car:frame", "host:audio", "host:draw", "routine:end-of-frame"],
            journal.Where(step => !step.EndsWith(":physics", StringComparison.Ordinal)));
    }

}
