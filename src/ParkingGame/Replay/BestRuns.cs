using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.Extensions.Logging;
using ParkingGame.Engine;
using ParkingGame.Platform;

/// <summary>
/// Keeps the best finished run of each level and vehicle in the player's run store: fewest hits
/// first, then the shortest time. The run is kept as its run file ("car-03-1.run" for car level 3,
/// vehicle 1); an index beside them ("best-runs.json") holds what each was worth. A kept run of
/// another build or other content cannot be watched here and gives way to the next finish. A
/// damaged file is set aside and forgotten. Lives across scene loads beside the <see cref="RunRecorder"/>.
/// </summary>
public class BestRuns : Behaviour
{
    public const string IndexName = "best-runs.json";
    /// <summary>Far more than every level of every class takes (a hundred bytes a run).</summary>
    const int MaxIndexBytes = 256 * 1024;

    RunRecorder? recorder;
    IRunStore? store;
    Dictionary<string, Entry>? index;
    RunRecording? watched, handled;
    ParkingManager? manager;
    string? currentIdentity;

    /// <summary>What a kept run was worth, and the build and content it was recorded with.</summary>
    public readonly record struct Entry(int Hits, double Seconds, string Identity);

    /// <summary>The last attempt finished in this session, up to its finish, or null.</summary>
    public RunRecording? LastFinished { get; private set; }

    /// <summary>Raised when a finished attempt became the best of its level and vehicle.</summary>
    public event Action<RunRecording>? Kept;

    public static BestRuns Start(GameEngine engine, RunRecorder recorder)
    {
        var keeper = recorder.SceneObject.AddComponent<BestRuns>();
        keeper.recorder = recorder;
        return keeper;
    }

    /// <summary>The name of the kept run of a level and vehicle.</summary>
    public static string NameOf(VehicleType cls, int level, int vehicle) =>
        string.Create(CultureInfo.InvariantCulture, $"{ClassName(cls)}-{level:00}-{vehicle}.run");

    static string ClassName(VehicleType cls) => Enum.IsDefined(cls) ? cls.ToString().ToLowerInvariant() : "class" + ((int)cls).ToString(CultureInfo.InvariantCulture);

    protected override void OnFrame()
    {
        // Only the game's own attempts: a replayed run (its input comes from the recording) keeps nothing.
        if (recorder?.Current is not { } run || Engine.Services.TryGet<IDriverInputTap>() != recorder) return;
        if (run != watched)
        {
            watched = run;
            manager = LevelScene.Manager(Engine);
        }
        if (run == handled || manager is not { FinisheD: true } m) return;
        handled = run;
        Finished(run, m.CollisionCount);
    }

    void Finished(RunRecording run, int hits)
    {
        // Up to the last whole frame: the one under way may still have its input to come.
        var bytes = run.Prefix(recorder!.FrameUnderWay ? run.FrameCount - 1 : run.FrameCount).ToBytes();
        LastFinished = RunRecording.FromBytes(bytes);
        if (Store() is not { } s) return;
        var h = run.Header;
        var entry = new Entry(hits, LastFinished.Duration, Identity(h));
        string name = NameOf(h.VehicleClass, h.Level, h.Vehicle);
        var kept = Index();
        if (kept.TryGetValue(name, out var old) && old.Identity == entry.Identity && !Better(entry, old)) return;
        if (!s.Write(name, bytes)) return;
        kept[name] = entry;
        s.Write(IndexName, IndexBytes(kept));
        Log.LogInformation("The run of {Scene} level {Level} with {Hits} hits in {Seconds:0.00} s is the best of its vehicle and is kept as {Name}",
            h.Scene, h.Level, hits, entry.Seconds, name);
        Kept?.Invoke(LastFinished);
    }

    /// <summary>The board's order: fewer hits, then less time.</summary>
    public static bool Better(Entry a, Entry b) => a.Hits != b.Hits ? a.Hits < b.Hits : a.Seconds < b.Seconds;

    /// <summary>The kept best run of a level and vehicle that plays on this build, or null.</summary>
    public RunRecording? Best(VehicleType cls, int level, int vehicle) => Load(NameOf(cls, level, vehicle));

    /// <summary>The best kept run of a level over every vehicle of the class that plays on this build, or null.</summary>
    public RunRecording? BestOfLevel(VehicleType cls, int level)
    {
        string prefix = LevelPrefix(cls, level);
        foreach (var (name, _) in Index().Where(kv => kv.Key.StartsWith(prefix, StringComparison.Ordinal)).OrderBy(kv => kv.Value.Hits).ThenBy(kv => kv.Value.Seconds).ToList())
            if (Load(name) is { } run) return run;
        return null;
    }

    /// <summary>Whether the index holds a run of the level (of any vehicle) that plays on this build; nothing is read but the index.</summary>
    public bool HasBestOfLevel(VehicleType cls, int level)
    {
        string prefix = LevelPrefix(cls, level), identity = CurrentIdentity();
        foreach (var (name, entry) in Index())
            if (name.StartsWith(prefix, StringComparison.Ordinal) && entry.Identity == identity) return true;
        return false;
    }

    static string LevelPrefix(VehicleType cls, int level) => string.Create(CultureInfo.InvariantCulture, $"{ClassName(cls)}-{level:00}-");

    /// <summary>What is kept, by name.</summary>
    public IReadOnlyDictionary<string, Entry> Entries => Index();

    RunRecording? Load(string name)
    {
        if (Store() is not { } s || !Index().TryGetValue(name, out var entry)) return null;
        if (s.Read(name) is not { } bytes) return null;
        RunRecording run;
        try { run = RunRecording.FromBytes(bytes); }
        catch (RunRecordingFormatException ex)
        {
            s.SetAside(name, ex.Message);
            Forget(name);
            return null;
        }
        // Another build's or other content's run is not damage; it just cannot be played here.
        return Identity(run.Header) == entry.Identity && entry.Identity == CurrentIdentity() ? run : null;
    }

    void Forget(string name)
    {
        var kept = Index();
        if (kept.Remove(name)) store?.Write(IndexName, IndexBytes(kept));
    }

    IRunStore? Store() => store ??= Engine.Services.TryGet<IRunStore>();

    Dictionary<string, Entry> Index()
    {
        if (index != null) return index;
        index = new Dictionary<string, Entry>();
        if (Store() is not { } s || s.Read(IndexName) is not { } bytes) return index;
        try
        {
            if (bytes.Length > MaxIndexBytes) throw new JsonException($"it holds more than {MaxIndexBytes} bytes");
            var root = JsonNode.Parse(bytes)?.AsObject() ?? throw new JsonException("it is not an object");
            foreach (var (name, value) in root)
            {
                if (!IRunStore.IsValidName(name) || name == IndexName || value is not JsonObject o) throw new JsonException($"'{name}' is not a kept run");
                int hits = o["hits"]!.GetValue<int>();
                double seconds = o["seconds"]!.GetValue<double>();
                string identity = o["identity"]!.GetValue<string>();
                if (hits < 0 || !double.IsFinite(seconds) || seconds < 0) throw new JsonException($"the worth of '{name}' is not one");
                index[name] = new Entry(hits, seconds, identity);
            }
        }
        catch (Exception ex) when (ex is JsonException or InvalidOperationException or FormatException or NullReferenceException or ArgumentException)
        {
            index.Clear();
            s.SetAside(IndexName, ex.Message);
        }
        return index;
    }

    static byte[] IndexBytes(Dictionary<string, Entry> kept)
    {
        var root = new JsonObject();
        foreach (var (name, e) in kept.OrderBy(kv => kv.Key, StringComparer.Ordinal))
            root[name] = new JsonObject { ["hits"] = e.Hits, ["seconds"] = e.Seconds, ["identity"] = e.Identity };
        return JsonSerializer.SerializeToUtf8Bytes(root, new JsonSerializerOptions { WriteIndented = true });
    }

    static string Identity(RunHeader h) => Convert.ToHexStringLower(h.BuildIdentity) + "-" + Convert.ToHexStringLower(h.ContentIdentity.AsSpan(0, 8));

    string CurrentIdentity() => currentIdentity ??= Convert.ToHexStringLower(BuildIdentity.OfThisBuild) + "-" +
        Convert.ToHexStringLower(ParkingGame.Engine.Content.ContentIdentity.Of(Engine.Content.Root).AsSpan(0, 8));

    protected override void OnDestroyed() => store?.Flush();
}
