using System.Globalization;
using System.Runtime.CompilerServices;
using System.Text.Json;
using Microsoft.Extensions.Logging;
using ParkingGame.Engine;
using ParkingGame.Engine.Content;
using ParkingGame.Engine.Preferences;

/// <summary>
/// Keeps a player's progress with its levels when a career is reordered or grows in the middle.
/// Progress is stored by level index (best times, the unlocked count, the level chosen); each
/// class's career carries a version, and the version the stored progress was written for is kept
/// per class ("CarCareerVersion", missing: the first). When the content's career is newer, every
/// per-level key moves from the level's former index to its index, once, and the version is
/// recorded. A class with no progress stored yet is left unmarked (a fresh install writes only its
/// fixed defaults); the version is recorded when the game first stores that class's progress
/// (<see cref="NoteProgress"/>), so progress without a version is always the first career's.
/// </summary>
public static class CareerMigration
{
    const string LevelFolder = "levels", ClassFolder = "classes";

    /// <summary>Each engine's careers as its content gives them, read at the first start that asks (the content does not change under a running game).</summary>
    static readonly ConditionalWeakTable<GameEngine, IReadOnlyList<(VehicleType Type, CareerOrder Order)>> Careers = new();

    /// <summary>Moves the stored progress of every class of the content whose career is newer than the progress.</summary>
    public static void Run(GameEngine engine, ILogger log)
    {
        foreach (var (type, order) in CareersOf(engine, log))
            Migrate(engine.Preferences, type, order, log);
    }

    /// <summary>
    /// Called just before the game stores a class's progress (a level chosen, a level finished):
    /// the store says from then on which career the progress belongs to. Progress stored before
    /// was moved at the start (<see cref="Run"/>), which marks what it moves. Does nothing once the
    /// class is marked.
    /// </summary>
    public static void NoteProgress(GameEngine engine, VehicleType type, ILogger log)
    {
        var prefs = engine.Preferences;
        string versionKey = PrefKeys.CareerVersion(type);
        if (prefs.HasKey(versionKey)) return;
        foreach (var (t, order) in CareersOf(engine, log))
            if (t == type) prefs.SetInt(versionKey, order.Version);
    }

    static IReadOnlyList<(VehicleType Type, CareerOrder Order)> CareersOf(GameEngine engine, ILogger log) =>
        Careers.GetValue(engine, e => ReadCareers(e, log));

    /// <summary>Whether anything of a class's career was stored: a level chosen, one opened past the first, or a best time.</summary>
    static bool HasProgress(IPreferenceStore prefs, VehicleType type)
    {
        if (prefs.HasKey(PrefKeys.LevelId(type)) || prefs.GetInt(PrefKeys.LevelNum(type)) > 1) return true;
        string minutes = PrefKeys.BestMinutes(type, 0)[..^1], seconds = PrefKeys.BestSeconds(type, 0)[..^1];
        return prefs.Keys.Any(k => k.StartsWith(minutes, StringComparison.Ordinal) || k.StartsWith(seconds, StringComparison.Ordinal));
    }

    static IReadOnlyList<(VehicleType, CareerOrder)> ReadCareers(GameEngine engine, ILogger log)
    {
        var careers = new List<(VehicleType, CareerOrder)>();
        foreach (var name in engine.Content.DataNames(LevelFolder))
        {
            try
            {
                VehicleType type;
                using (var cls = engine.Content.ReadData(ClassFolder, name)) type = ClassType(cls.RootElement);
                using var levels = engine.Content.ReadData(LevelFolder, name);
                careers.Add((type, CareerOrder.Read(levels.RootElement)));
            }
            catch (Exception ex) when (ex is ContentException or JsonException or InvalidOperationException)
            {
                log.LogWarning("The career of {Class} cannot be read ({Reason}); its stored progress is left as it is", name, ex.Message);
            }
        }
        return careers;
    }

    /// <summary>The <c>vehicleType</c> of a class file: a name of the enumeration or a whole number from 3.</summary>
    static VehicleType ClassType(JsonElement cls)
    {
        if (!cls.TryGetProperty("vehicleType", out var t)) throw new InvalidOperationException("the class file names no vehicleType");
        if (t.ValueKind == JsonValueKind.String && Enum.TryParse<VehicleType>(t.GetString(), ignoreCase: false, out var named) && Enum.IsDefined(named)) return named;
        if (t.ValueKind == JsonValueKind.Number && t.TryGetInt32(out int number) && number >= 0) return (VehicleType)number;
        throw new InvalidOperationException($"vehicleType {t.GetRawText()} is not a class");
    }

    /// <summary>
    /// Brings one class's stored progress to the career <paramref name="order"/> describes; true
    /// when anything moved. Nothing happens when the progress is as new as the career or newer.
    /// </summary>
    public static bool Migrate(IPreferenceStore prefs, VehicleType type, CareerOrder order, ILogger log)
    {
        string versionKey = PrefKeys.CareerVersion(type);
        int stored = prefs.GetInt(versionKey);
        if (stored < CareerOrder.FirstVersion) stored = CareerOrder.FirstVersion;
        if (stored >= order.Version) return false;
        // Nothing was played yet: the version is recorded with the first progress stored.
        if (prefs.GetInt(PrefKeys.FirstRun) != PrefKeys.Yes || !HasProgress(prefs, type)) return false;

        // Each former index to the first level that claims it; a later claim is a new level.
        var from = new int?[order.FormerIndexes.Count];
        var claimed = new HashSet<int>();
        for (int i = 0; i < from.Length; i++)
        {
            if (order.FormerIndexes[i] is not { } former) continue;
            if (claimed.Add(former)) from[i] = former;
            else log.LogWarning("Levels of the {Class} career claim former level {Former} twice; level {Level} starts afresh", type, former, i);
        }

        var minutes = ReadFamily(prefs, type, PrefKeys.BestMinutes);
        var seconds = ReadFamily(prefs, type, PrefKeys.BestSeconds);
        // Every index that held a time or will hold one: a level new at an index must not inherit the time of the one before.
        var indexes = minutes.Keys.Concat(seconds.Keys).Concat(Enumerable.Range(0, from.Length)).ToHashSet();
        foreach (int i in indexes)
        {
            int? source = i < from.Length ? from[i] : null;
            Move(prefs, PrefKeys.BestMinutes(type, i), source is { } a && minutes.TryGetValue(a, out var m) ? m : null);
            Move(prefs, PrefKeys.BestSeconds(type, i), source is { } b && seconds.TryGetValue(b, out var sec) ? sec : null);
        }

        // Unlocked: levels 0 to n − 1 were open (n − 1 may be the one past the last); each keeps open, and so does every level before it.
        string numKey = PrefKeys.LevelNum(type), idKey = PrefKeys.LevelId(type);
        int unlocked = prefs.GetInt(numKey), chosen = prefs.GetInt(idKey);
        int formerCount = claimed.Count == 0 ? 0 : claimed.Max() + 1;
        int newUnlocked = 0, newChosen = -1, lastMoved = -1;
        for (int i = 0; i < from.Length; i++)
        {
            if (from[i] is not { } f) continue;
            lastMoved = i;
            if (f < unlocked) newUnlocked = i + 1;
            if (f == chosen) newChosen = i;
        }
        // The whole former career done: the level after its last is open too.
        if (unlocked > formerCount && lastMoved >= 0) newUnlocked = Math.Max(newUnlocked, lastMoved + 2);
        if (prefs.HasKey(numKey)) prefs.SetInt(numKey, Math.Max(newUnlocked, Math.Min(unlocked, 1)));
        if (prefs.HasKey(idKey)) prefs.SetInt(idKey, newChosen >= 0 ? newChosen : Math.Clamp(Math.Max(newUnlocked, 1) - 1, 0, Math.Max(0, from.Length - 1)));

        prefs.SetInt(versionKey, order.Version);
        log.LogInformation("The {Class} career went from version {From} to {To}: the progress of {Moved} levels moved with them", type, stored, order.Version,
            from.Count(f => f is { } x && (minutes.ContainsKey(x) || seconds.ContainsKey(x))));
        return true;
    }

    /// <summary>The stored values of a per-level key family, by level index.</summary>
    static Dictionary<int, float> ReadFamily(IPreferenceStore prefs, VehicleType type, Func<VehicleType, int, string> key)
    {
        string prefix = key(type, 0)[..^1];
        var found = new Dictionary<int, float>();
        foreach (var k in prefs.Keys.ToArray())
        {
            if (!k.StartsWith(prefix, StringComparison.Ordinal)) continue;
            var digits = k.AsSpan(prefix.Length);
            if (digits.Length == 0 || digits.Length > 9 || (digits.Length > 1 && digits[0] == '0')) continue;
            if (!int.TryParse(digits, NumberStyles.None, CultureInfo.InvariantCulture, out int index)) continue;
            found[index] = prefs.GetFloat(k); // a best time is a float; one of another type reads as the game reads it
        }
        return found;
    }

    /// <summary>Writes the moved value; with nothing to move, a key that exists reads as never finished.</summary>
    static void Move(IPreferenceStore prefs, string key, float? value)
    {
        if (value is { } v) prefs.SetFloat(key, v);
        else if (prefs.HasKey(key)) prefs.SetFloat(key, 0f);
    }
}
