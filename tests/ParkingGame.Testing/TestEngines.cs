using Microsoft.Extensions.Logging;
using ParkingGame.Engine;
using ParkingGame.Engine.Input;
using ParkingGame.Engine.Preferences;

namespace ParkingGame.Testing;

/// <summary>Engines for tests: in-memory preferences, scripted input, the repository's content, errors thrown.</summary>
public static class TestEngines
{
    public static GameEngine Create(out RecordingLoggerProvider log, IPreferenceStore? prefs = null, string? contentRoot = null, bool rethrow = true)
    {
        // A local as well as the out parameter, because a lambda cannot capture an out parameter.
        var recorder = new RecordingLoggerProvider();
        log = recorder;
        var factory = LoggerFactory.Create(b => b.AddProvider(recorder).SetMinimumLevel(LogLevel.Debug));
        return new GameEngine(new EngineOptions
        {
            ContentRoot = contentRoot ?? RepositoryContent,
            Preferences = prefs ?? new MemoryPreferenceStore(),
            LoggerFactory = factory,
            Input = new ScriptedInput(),
            RethrowBehaviourErrors = rethrow,
        });
    }

    public static GameEngine Create(IPreferenceStore? prefs = null, string? contentRoot = null) => Create(out _, prefs, contentRoot);

    public static ScriptedInput Keys(this GameEngine engine) => (ScriptedInput)engine.DeviceInput;

    /// <summary>The repository's top folder (ParkingGame.slnx and the content folder in it), found above the test's working folder.</summary>
    public static string RepositoryRoot
    {
        get
        {
            for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            {
                if (Directory.Exists(Path.Combine(dir.FullName, "content", "scenes")) && File.Exists(Path.Combine(dir.FullName, "ParkingGame.slnx")))
                    return dir.FullName;
            }
            throw new DirectoryNotFoundException("the repository's content folder was not found");
        }
    }

    /// <summary>The repository's content folder.</summary>
    public static string RepositoryContent => Path.Combine(RepositoryRoot, "content");

    /// <summary>Copies every folder and file of the repository's content into <paramref name="folder"/>, for a test that changes its own copy.</summary>
    public static void CopyRepositoryContent(string folder)
    {
        var from = RepositoryContent;
        Directory.CreateDirectory(folder);
        foreach (var dir in Directory.EnumerateDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(folder, Path.GetRelativePath(from, dir)));
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(file, Path.Combine(folder, Path.GetRelativePath(from, file)));
    }
}

/// <summary>A folder under the system's temporary folder, removed when disposed.</summary>
public sealed class TempFolder : IDisposable
{
    /// <summary>
    /// Path is already set, since property initializers run before the constructor's body.
    /// </summary>
    public TempFolder() => Directory.CreateDirectory(Path);
    public string Path { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "pg-test-" + Guid.NewGuid().ToString("N"));
    public string File(string name) => System.IO.Path.Combine(Path, name);
    public void Write(string relative, string text)
    {
        var p = File(relative);
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(p)!);
        System.IO.File.WriteAllText(p, text);
    }
    public void Dispose()
    {
        // A file still held open must not fail a test that has passed, so the folder may then stay
        // behind.
        try { Directory.Delete(Path, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
