using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.Extensions.Logging;
using ParkingGame.Engine.IO;

namespace ParkingGame.Engine.Preferences;

/// <summary>
/// The store backed by one JSON file. Changes are written at the end of every frame that made
/// them, atomically: a temporary file of this store's own is written and flushed, then renamed
/// over the old one, so the file always holds either the old or the new state.
/// Only content that cannot be parsed is damage: such a file is kept aside under a name of its
/// own, logged, and the store starts empty. A file that is there but cannot be read (held by
/// another program, a folder, a FIFO, no permission) is left as it is and never saved over in
/// this session: the progress in it is worth more than what this session would write.
/// </summary>
public sealed class FilePreferenceStore : MemoryPreferenceStore
{
    const int FormatVersion = 1;
    /// <summary>The most that is read; a file of the game's own keys is a few kilobytes.</summary>
    public const int MaxFileBytes = 1 << 20;
    public const string FileName = "preferences.json";
    static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);
    static readonly JsonSerializerOptions Indented = new() { WriteIndented = true };

    readonly ILogger log;
    readonly string tempPath;

    /// <summary>Called before each step of a write with the step's name; tests throw from it to interrupt the write.</summary>
    internal Action<string>? FaultInjector { get; set; }

    public FilePreferenceStore(string path, ILogger? logger = null)
    {
        FilePath = Path.GetFullPath(path);
        log = logger ?? Microsoft.Extensions.Logging.Abstractions.NullLogger.Instance;
        // Two writers on one folder must never rename each other's half-written file.
        tempPath = $"{FilePath}.tmp.{Environment.ProcessId.ToString(CultureInfo.InvariantCulture)}.{Random.Shared.Next():x8}";
        RemoveLeftoverTemps();
        Load();
    }

    public string FilePath { get; }

    /// <summary>Why the file could not be read at start, or null. While set, nothing is saved over it.</summary>
    public string? ReadProblem { get; private set; }

    /// <summary>Why the last save failed, or null while saving works.</summary>
    public string? SaveProblem { get; private set; }

    /// <summary>Raised on the saving thread (the main loop) when saves start failing and when they work again.</summary>
    public event Action? SaveProblemChanged;

    /// <summary>True while values are written that the file does not hold yet.</summary>
    public bool HasUnsavedChanges => Dirty;

    /// <summary>
    /// The default folder: $XDG_DATA_HOME/ParkingGame, or ~/.local/share/ParkingGame when the
    /// variable is unset, empty or relative (relative XDG paths are ignored, as the XDG rules say).
    /// Null when there is no absolute home folder either: a relative one would put the player's
    /// data wherever the game happened to be started.
    /// </summary>
    public static string? DefaultDataDirectory() =>
        // DoNotVerify: a home that is not made yet (a fresh account) is still the player's; the folder is made on the first save.
        DefaultDataDirectory(Environment.GetEnvironmentVariable("XDG_DATA_HOME"), Environment.GetFolderPath(Environment.SpecialFolder.UserProfile, Environment.SpecialFolderOption.DoNotVerify));

    public static string? DefaultDataDirectory(string? xdgDataHome, string? home)
    {
        if (!string.IsNullOrWhiteSpace(xdgDataHome) && Path.IsPathFullyQualified(xdgDataHome)) return Path.Combine(xdgDataHome, "ParkingGame");
        if (string.IsNullOrWhiteSpace(home) || !Path.IsPathFullyQualified(home)) return null;
        return Path.Combine(home, ".local", "share", "ParkingGame");
    }

    void Load()
    {
        string text;
        try
        {
            var bytes = RegularFile.ReadAll(FilePath, MaxFileBytes);
            if (bytes == null) return;
            text = StrictUtf8.GetString(bytes);
        }
        catch (FileTooLargeException ex)
        {
            MoveAside(ex.Message);
            return;
        }
        catch (DecoderFallbackException)
        {
            MoveAside("it is not UTF-8 text");
            return;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            ReadProblem = ex.Message;
            log.LogError("The preference file {File} could not be read ({Reason}); it is left as it is and this session's progress is not saved over it", FilePath, ex.Message);
            return;
        }
        try
        {
            foreach (var (key, value) in Parse(text)) values[key] = value;
        }
        // ArgumentException: a key written twice in the file.
        catch (Exception ex) when (ex is JsonException or FormatException or InvalidOperationException or ArgumentException)
        {
            values.Clear();
            MoveAside(ex.Message);
        }
    }

    /// <summary>
    /// Removes the temporary files of writers that were killed in the middle of a save: those named
    /// after this store's file whose process no longer runs. A running copy's file is its write in
    /// progress and is left alone, and so is anything that is not a plain file.
    /// </summary>
    void RemoveLeftoverTemps()
    {
        var dir = Path.GetDirectoryName(FilePath)!;
        var prefix = Path.GetFileName(FilePath) + ".tmp.";
        string[] candidates;
        try { candidates = Directory.GetFiles(dir, prefix + "*"); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { return; }
        foreach (var path in candidates)
        {
            // <pid>.<random>, as the constructor names them.
            var parts = Path.GetFileName(path)[prefix.Length..].Split('.');
            if (parts.Length != 2 || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int pid)
                || parts[1].Length != 8 || !parts[1].All(char.IsAsciiHexDigitLower)) continue;
            if (IsRunning(pid)) continue;
            try
            {
                if ((File.GetAttributes(path) & (FileAttributes.Directory | FileAttributes.ReparsePoint)) != 0) continue;
                File.Delete(path);
                log.LogInformation("Removed {File}, left by a save that was cut off", path);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                log.LogWarning("Could not remove {File}, left by a save that was cut off: {Reason}", path, ex.Message);
            }
        }
    }

    static bool IsRunning(int pid)
    {
        if (pid == Environment.ProcessId) return true;
        try
        {
            using var process = System.Diagnostics.Process.GetProcessById(pid);
            return !process.HasExited;
        }
        catch (ArgumentException) { return false; } // no such process
        catch (Exception ex) when (ex is InvalidOperationException or System.ComponentModel.Win32Exception or NotSupportedException)
        {
            return true; // cannot tell: keep the file
        }
    }

    /// <summary>Moves damaged content aside under a name no earlier copy has, so no kept copy is ever lost.</summary>
    void MoveAside(string reason)
    {
        var stem = FilePath + ".damaged-" + DateTime.UtcNow.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture);
        Exception? last = null;
        for (int n = 1; n <= 100; n++)
        {
            var aside = n == 1 ? stem : $"{stem}-{n.ToString(CultureInfo.InvariantCulture)}";
            if (File.Exists(aside) || Directory.Exists(aside)) continue;
            try
            {
                File.Move(FilePath, aside, overwrite: false);
                log.LogError("The preference file {File} could not be read ({Reason}); it was moved to {Aside} and the game starts with empty preferences", FilePath, reason, aside);
                return;
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                last = ex;
                if (!File.Exists(aside)) break; // not a name taken meanwhile: moving fails for another reason
            }
        }
        // Not moved: saving over it would lose it, so it is treated as unreadable.
        ReadProblem = $"it is damaged ({reason}) and could not be moved aside ({last?.Message ?? "no free name"})";
        log.LogError("The preference file {File} is damaged ({Reason}) and could not be moved aside ({MoveReason}); it is left as it is and this session's progress is not saved over it", FilePath, reason, last?.Message ?? "no free name");
    }

    static IEnumerable<(string, PreferenceValue)> Parse(string text)
    {
        var root = JsonNode.Parse(text) as JsonObject ?? throw new FormatException("the file does not hold a JSON object");
        if (root["version"]?.GetValue<int>() is not FormatVersion) throw new FormatException("unknown preference file version");
        if (root["values"] is not JsonObject map) throw new FormatException("no values");
        foreach (var (key, node) in map)
        {
            if (node is not JsonObject entry || entry.Count != 1) throw new FormatException($"bad entry '{key}'");
            var (type, v) = entry.First();
            if (v is null) throw new FormatException($"no value of '{key}'");
            yield return type switch
            {
                "int" => (key, PreferenceValue.Of(v.GetValue<int>())),
                "float" => (key, PreferenceValue.Of(ReadFloat(key, v))),
                "string" => (key, PreferenceValue.Of(v.GetValue<string>())),
                _ => throw new FormatException($"bad type '{type}' of '{key}'"),
            };
        }
    }

    // JSON numbers have no NaN or infinities: those are written as the names .NET gives them.
    const string NaNName = "NaN", InfinityName = "Infinity", NegativeInfinityName = "-Infinity";

    static float ReadFloat(string key, JsonNode v)
    {
        if (v.GetValueKind() == JsonValueKind.String)
        {
            return v.GetValue<string>() switch
            {
                NaNName => float.NaN,
                InfinityName => float.PositiveInfinity,
                NegativeInfinityName => float.NegativeInfinity,
                var s => throw new FormatException($"'{s}' of '{key}' is not a float"),
            };
        }
        // A number beyond the float range would read as an infinity the game never wrote.
        float f = (float)v.GetValue<double>();
        return float.IsFinite(f) ? f : throw new FormatException($"the float of '{key}' is beyond the range of a float");
    }

    static JsonNode WriteFloat(float f) =>
        float.IsFinite(f) ? JsonValue.Create(f)
        : JsonValue.Create(float.IsNaN(f) ? NaNName : f > 0 ? InfinityName : NegativeInfinityName);

    string Serialize()
    {
        var map = new JsonObject();
        foreach (var (key, v) in values.OrderBy(kv => kv.Key, StringComparer.Ordinal))
        {
            map[key] = v.Type switch
            {
                PreferenceType.Int => new JsonObject { ["int"] = v.Int },
                PreferenceType.Float => new JsonObject { ["float"] = WriteFloat(v.Float) },
                _ => new JsonObject { ["string"] = v.String },
            };
        }
        var root = new JsonObject { ["version"] = FormatVersion, ["values"] = map };
        return root.ToJsonString(Indented);
    }

    public override void EndOfFrame()
    {
        if (Dirty) Flush();
    }

    public override void Flush()
    {
        // Kept dirty: the caller sees at exit that this session's changes were not saved.
        if (!Dirty || ReadProblem != null) return;
        try
        {
            Write(Serialize());
            Dirty = false;
            if (SaveProblem != null)
            {
                SaveProblem = null;
                log.LogInformation("Preferences saved to {File} again", FilePath);
                SaveProblemChanged?.Invoke();
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Kept dirty: the next frame tries again. The old file is untouched.
            if (SaveProblem != null) return;
            SaveProblem = ex.Message;
            log.LogError("Could not save preferences to {File}: {Reason}; trying again every frame", FilePath, ex.Message);
            SaveProblemChanged?.Invoke();
        }
    }

    void Write(string text)
    {
        var bytes = Encoding.UTF8.GetBytes(text);
        // A file larger than a start reads would be taken for damage and set aside with the progress in it.
        if (bytes.Length > MaxFileBytes)
            throw new IOException($"the preferences would take {bytes.Length} bytes, more than the {MaxFileBytes} a start reads back");
        var dir = Path.GetDirectoryName(FilePath)!;
        CreateUserFolder(dir);
        try
        {
            Step("create");
            using (var stream = new FileStream(tempPath, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                Step("write");
                stream.Write(bytes, 0, bytes.Length / 2);
                Step("write-half");
                stream.Write(bytes, bytes.Length / 2, bytes.Length - bytes.Length / 2);
                Step("flush");
                stream.Flush(flushToDisk: true);
            }
            Step("rename");
            File.Move(tempPath, FilePath, overwrite: true);
        }
        catch
        {
            TryDelete(tempPath);
            throw;
        }
        Step("done");
    }

    /// <summary>Makes the folder when it is missing, for its user alone where the system has modes (the player's data is theirs); an existing one is left as it is.</summary>
    public static void CreateUserFolder(string path)
    {
        if (OperatingSystem.IsWindows()) Directory.CreateDirectory(path);
        else Directory.CreateDirectory(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
    }

    static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
    }

    void Step(string name) => FaultInjector?.Invoke(name);

    /// <summary>The names of the write steps, in order, for fault injection.</summary>
    internal static readonly string[] WriteSteps = ["create", "write", "write-half", "flush", "rename", "done"];
}
