using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.Extensions.Logging;

namespace ParkingGame.Engine.Preferences;

/// <summary>
/// The store backed by one JSON file. Changes are written at the end of every frame that made
/// them, atomically: a temporary file is written and flushed, then renamed over the old one, so
/// the file always holds either the old or the new state. A damaged file is moved aside, logged,
/// and the store starts empty.
/// </summary>
public sealed class FilePreferenceStore : MemoryPreferenceStore
{
    const int FormatVersion = 1;
    readonly ILogger log;
    /// <summary>Set while saving fails, so a lasting fault is logged once rather than every frame.</summary>
    bool saveFailing;

    /// <summary>Called before each step of a write with the step's name; tests throw from it to interrupt the write.</summary>
    internal Action<string>? FaultInjector { get; set; }

    public FilePreferenceStore(string path, ILogger? logger = null)
    {
        FilePath = Path.GetFullPath(path);
        log = logger ?? Microsoft.Extensions.Logging.Abstractions.NullLogger.Instance;
        Load();
    }

    public string FilePath { get; }

    /// <summary>The default file: $XDG_DATA_HOME/ParkingGame/preferences.json (or ~/.local/share/...).</summary>
    public static string DefaultDataDirectory()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        var root = !string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg)
            ? xdg
            : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(root, "ParkingGame");
    }

    public const string FileName = "preferences.json";

    void Load()
    {
        if (!File.Exists(FilePath)) return;
        try
        {
            var text = File.ReadAllText(FilePath);
            foreach (var (key, value) in Parse(text)) values[key] = value;
        }
        // ArgumentException: a key written twice in the file.
        catch (Exception ex) when (ex is JsonException or FormatException or IOException or UnauthorizedAccessException or InvalidOperationException or ArgumentException)
        {
            values.Clear();
            var aside = FilePath + ".damaged-" + DateTime.UtcNow.ToString("yyyyMMddHHmmss");
            try
            {
                File.Move(FilePath, aside, overwrite: true);
                log.LogError("The preference file {File} could not be read ({Reason}); it was moved to {Aside} and the game starts with empty preferences", FilePath, ex.Message, aside);
            }
            catch (Exception moveEx) when (moveEx is IOException or UnauthorizedAccessException)
            {
                log.LogError("The preference file {File} could not be read ({Reason}) nor moved aside ({MoveReason}); the game starts with empty preferences", FilePath, ex.Message, moveEx.Message);
            }
        }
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
                "float" => (key, PreferenceValue.Of(v.GetValue<float>())),
                "string" => (key, PreferenceValue.Of(v.GetValue<string>())),
                _ => throw new FormatException($"bad type '{type}' of '{key}'"),
            };
        }
    }

    string Serialize()
    {
        var map = new JsonObject();
        foreach (var (key, v) in values.OrderBy(kv => kv.Key, StringComparer.Ordinal))
        {
            map[key] = v.Type switch
            {
                PreferenceType.Int => new JsonObject { ["int"] = v.Int },
                PreferenceType.Float => new JsonObject { ["float"] = v.Float },
                _ => new JsonObject { ["string"] = v.String },
            };
        }
        var root = new JsonObject { ["version"] = FormatVersion, ["values"] = map };
        return root.ToJsonString(new JsonSerializerOptions { WriteIndented = true });
    }

    public override void EndOfFrame()
    {
        if (Dirty) Flush();
    }

    public override void Flush()
    {
        if (!Dirty) return;
        try
        {
            Write(Serialize());
            Dirty = false;
            if (saveFailing) log.LogInformation("Preferences saved to {File} again", FilePath);
            saveFailing = false;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Kept dirty: the next frame tries again. The old file is untouched.
            if (!saveFailing) log.LogError("Could not save preferences to {File}: {Reason}; trying again every frame", FilePath, ex.Message);
            saveFailing = true;
        }
    }

    void Write(string text)
    {
        var dir = Path.GetDirectoryName(FilePath)!;
        Directory.CreateDirectory(dir);
        var temp = FilePath + ".tmp";
        Step("create");
        using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            var bytes = System.Text.Encoding.UTF8.GetBytes(text);
            Step("write");
            stream.Write(bytes, 0, bytes.Length / 2);
            Step("write-half");
            stream.Write(bytes, bytes.Length / 2, bytes.Length - bytes.Length / 2);
            Step("flush");
            stream.Flush(flushToDisk: true);
        }
        Step("rename");
        File.Move(temp, FilePath, overwrite: true);
        Step("done");
    }

    void Step(string name) => FaultInjector?.Invoke(name);

    /// <summary>The names of the write steps, in order, for fault injection.</summary>
    internal static readonly string[] WriteSteps = ["create", "write", "write-half", "flush", "rename", "done"];
}
