/*
 * Puts something other than a regular file where the key bindings or the sign-in tokens are
 * expected, and checks that loading falls back as if the file were absent. Opening or reading such
 * a path could block or never end, so each read runs through NonRegularFiles.ReadWithin, where
 * null means that it did not return.
 */
using Microsoft.Extensions.Logging;
using ParkingGame.Engine.Input;
using ParkingGame.Platform.Desktop;
using ParkingGame.Testing;

namespace ParkingGame.Tests.Platform;

/// <summary>A FIFO, a link to /dev/zero or a folder where the key bindings or the sign-in tokens belong: read at once as absent, never waited on.</summary>
public class NonRegularFileInPlaceTests
{
    /// <summary>
    /// Pairs both file names with every enum value, so a new kind of file is tested for each
    /// without a change here.
    /// </summary>
    public static TheoryData<string, NonRegularFile> Cases()
    {
        var cases = new TheoryData<string, NonRegularFile>();
        foreach (var file in new[] { "bindings.json", ProviderCredentialStore.FileName })
            foreach (var kind in Enum.GetValues<NonRegularFile>()) cases.Add(file, kind);
        return cases;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public async Task The_file_reads_as_absent_without_waiting(string file, NonRegularFile kind)
    {
        if (!OperatingSystem.IsLinux()) return;
        using var folder = new TempFolder();
        var path = folder.File(file);
        NonRegularFiles.Place(path, kind);
        var logs = new RecordingLoggerProvider();
        using var factory = LoggerFactory.Create(b => b.AddProvider(logs));

        if (file == "bindings.json")
        {
            var bindings = await NonRegularFiles.ReadWithin(path, () => KeyBindingsFile.Load(path, factory.CreateLogger("Bindings")));
            Assert.True(bindings != null, "reading the bindings did not return");
            // These are the default keys for the throttle, which shows that usable bindings came
            // back.
            Assert.Equal([Key.W, Key.Up], bindings.KeysFor(DriverAction.Throttle));
            Assert.Contains(logs.Messages, m => m.Contains("cannot be read") && m.Contains("the default keys are used"));
        }
        else
        {
            var store = new ProviderCredentialStore(path);
            // A missing token is turned into an empty string, leaving null to mean only that the
            // read did not return.
            var token = await NonRegularFiles.ReadWithin(path, () => store.Get("google", "refresh_token") ?? "");
            Assert.True(token != null, "reading the sign-in tokens did not return");
            Assert.Equal("", token);
        }
    }
}
