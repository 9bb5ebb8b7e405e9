/*
 * Checks the messages a player sees when preferences cannot be saved or read. A real store is
 * driven into failure through the file system, PreferenceNotices.Attach links it to a test engine,
 * and running frames brings up the toasts that are then counted.
 */
using ParkingGame.App;
using ParkingGame.Engine.Preferences;
using ParkingGame.Testing;

namespace ParkingGame.App.Tests;

public class PreferenceNoticesTests
{
    [Fact]
    public void The_player_is_told_once_when_saving_fails_and_once_when_it_works_again()
    {
        using var dir = new TempFolder();
        var blocker = dir.File("blocker");
        File.WriteAllText(blocker, "a file where the data folder should be");
        var prefs = new FilePreferenceStore(Path.Combine(blocker, "data", FilePreferenceStore.FileName));
        using var engine = TestEngines.Create(prefs);
        PreferenceNotices.Attach(prefs, engine);

        // A new value every frame keeps something unsaved, so thirty frames of failure must still
        // give a single toast.
        for (int frame = 0; frame < 30; frame++)
        {
            prefs.SetInt("Coins", frame);
            engine.RunFrame(1 / 60.0);
        }
        var failing = Assert.Single(engine.Ui.Toasts);
        Assert.Contains("cannot be saved", failing.Text);

        // With the blocking file gone the folder can be made. No value is set again, so the one
        // left unsaved must be written on the next frame.
        File.Delete(blocker);
        engine.RunFrame(1 / 60.0);
        Assert.Equal(2, engine.Ui.Toasts.Count);
        Assert.Contains("saved again", engine.Ui.Toasts[1].Text);
        engine.RunFrames(30);
        Assert.Equal(2, engine.Ui.Toasts.Count); // nothing more while saving works
    }

    [Fact]
    public void The_player_is_told_at_start_when_the_saved_progress_cannot_be_read()
    {
        using var dir = new TempFolder();
        var file = dir.File(FilePreferenceStore.FileName);
        File.WriteAllText(file, """{ "version": 1, "values": { "Coins": { "int": 90000 } } }""");
        FilePreferenceStore prefs;
        // The content is valid; only the exclusive handle makes it unreadable while the
        // constructor runs. The handle is closed before the engine exists, so the store has to
        // remember the failure for the later notice.
        using (new FileStream(file, FileMode.Open, FileAccess.ReadWrite, FileShare.None)) prefs = new FilePreferenceStore(file);
        using var engine = TestEngines.Create(prefs);
        PreferenceNotices.Attach(prefs, engine);
        engine.RunFrames(10);
        var notice = Assert.Single(engine.Ui.Toasts);
        Assert.Contains("could not be read", notice.Text);
    }
}
