/*
 * Maps driver actions to keyboard keys and answers, from the input passed in, whether an action is
 * held or has just been pressed. The table has one row of keys per action, indexed by the action's
 * numeric value. Parse takes the bindings text from its caller, starts from a copy of the default
 * table and swaps in a row for each entry that TryAction, ReadKeys and TryKey accept. Rejected
 * input is logged, so the result still has a full table.
 */
using System.Text.Json;
using Microsoft.Extensions.Logging;
using ParkingGame.Engine.Input;

/// <summary>
/// The desktop keys of each <see cref="DriverAction"/>: the defaults, replaced entry by entry from
/// the player's bindings file ($XDG_CONFIG_HOME/ParkingGame/bindings.json), for example
/// <c>{ "Throttle": ["W", "Up"], "Brake": "Space" }</c>. A bad entry is one log line and its default stays.
/// </summary>
public sealed class KeyBindings
{
    /// <summary>
    /// Counted before duplicates are merged, so "W" listed five times is refused although it names
    /// one key.
    /// </summary>
    public const int MaxKeysPerAction = 4;

    static readonly Key[][] defaults = BuildDefaults();

    /// <summary>
    /// Relies on DriverAction values running from 0 without gaps. A new action also needs a row in
    /// BuildDefaults; a missing row is null and makes Copy throw.
    /// </summary>
    readonly Key[][] keys;

    KeyBindings(Key[][] keys) => this.keys = keys;

    public static KeyBindings Defaults => new(Copy(defaults));

    public IReadOnlyList<Key> KeysFor(DriverAction action) => keys[(int)action];

    /// <summary>True while any key of the action is held.</summary>
    public bool Held(IInput input, DriverAction action)
    {
        var list = keys[(int)action];
        for (int i = 0; i < list.Length; i++)
            if (input.GetKey(list[i])) return true;
        return false;
    }

    /// <summary>True in the frame in which a key of the action went down.</summary>
    public bool Pressed(IInput input, DriverAction action)
    {
        // Keys are asked one by one, so pressing Up while W is already held counts as a new press
        // of Throttle.
        var list = keys[(int)action];
        for (int i = 0; i < list.Length; i++)
            if (input.GetKeyDown(list[i])) return true;
        return false;
    }

    /// <summary>The action's keys as a hint shows them: "W/Up".</summary>
    public string Describe(DriverAction action) => string.Join("/", keys[(int)action].Select(KeyName));

    /// <summary>
    /// Digit names come from the distance to Digit0, so Digit7 gives "7". TryKey reads "7" and
    /// "Esc" back, so names shown in a hint also work in the bindings file.
    /// </summary>
    public static string KeyName(Key key) => key switch
    {
        Key.Escape => "Esc",
        >= Key.Digit0 and <= Key.Digit9 => ((int)(key - Key.Digit0)).ToString(System.Globalization.CultureInfo.InvariantCulture),
        _ => key.ToString(),
    };

    /// <summary>The defaults with the valid entries of a bindings file's text (<paramref name="path"/> names it in the log) laid over them.</summary>
    public static KeyBindings Parse(string text, string path, ILogger log)
    {
        var result = Copy(defaults);
        JsonDocument doc;
        // Empty text throws JsonException too and so ends with the defaults.
        try { doc = JsonDocument.Parse(text, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip }); }
        catch (JsonException ex)
        {
            log.LogWarning("Key bindings file {Path} is not valid JSON ({Reason}); the default keys are used", path, ex.Message);
            return new(result);
        }
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                log.LogWarning("Key bindings file {Path} must hold an object of action names; the default keys are used", path);
                return new(result);
            }
            // Repeated names are visited in file order, so the last valid entry for an action
            // wins.
            foreach (var entry in doc.RootElement.EnumerateObject())
            {
                if (!TryAction(entry.Name, out var action))
                {
                    log.LogWarning("Key bindings file {Path}: unknown action '{Action}' is ignored (known: {Known})",
                        path, entry.Name, string.Join(", ", Enum.GetNames<DriverAction>()));
                    continue;
                }
                // The row is replaced whole, not merged: "Throttle": "W" drops Up. Rows are not
                // compared with each other, so one key may serve two actions.
                if (ReadKeys(entry.Value, out var bound, out var problem)) result[(int)action] = bound;
                else log.LogWarning("Key bindings file {Path}: {Action} {Problem}; its default keys {Keys} stay",
                    path, action, problem, string.Join("/", result[(int)action].Select(KeyName)));
            }
        }
        return new(result);
    }

    static bool TryAction(string name, out DriverAction action)
    {
        // Matching on names keeps out numeric text such as "3", which Enum.TryParse would accept.
        foreach (var a in Enum.GetValues<DriverAction>())
            if (string.Equals(a.ToString(), name, StringComparison.OrdinalIgnoreCase)) { action = a; return true; }
        action = default;
        return false;
    }

    static bool ReadKeys(JsonElement value, out Key[] bound, out string problem)
    {
        bound = [];
        var names = new List<string>();
        if (value.ValueKind == JsonValueKind.String) names.Add(value.GetString()!);
        else if (value.ValueKind == JsonValueKind.Array)
        {
            foreach (var item in value.EnumerateArray())
            {
                if (item.ValueKind != JsonValueKind.String) { problem = "lists something that is not a key name"; return false; }
                names.Add(item.GetString()!);
            }
        }
        else { problem = "must be a key name or a list of key names"; return false; }

        // An empty list is refused, so the file cannot leave an action without a key.
        if (names.Count == 0) { problem = "lists no key"; return false; }
        if (names.Count > MaxKeysPerAction) { problem = $"lists more than {MaxKeysPerAction} keys"; return false; }
        var keys = new List<Key>();
        foreach (var n in names)
        {
            // One unknown name rejects the entire entry, even if the names before it were valid.
            if (!TryKey(n, out var key)) { problem = $"names an unknown key '{Shorten(n)}'"; return false; }
            if (!keys.Contains(key)) keys.Add(key);
        }
        bound = keys.ToArray();
        problem = "";
        return true;
    }

    /// <summary>A key by its name ("W", "Space", "Up", "Digit1"; "Esc" and a lone digit too), never by number.</summary>
    static bool TryKey(string name, out Key key)
    {
        var n = name.Trim();
        if (n.Equals("Esc", StringComparison.OrdinalIgnoreCase)) n = nameof(Key.Escape);
        else if (n.Length == 1 && char.IsAsciiDigit(n[0])) n = "Digit" + n;
        // None is skipped, so the text "None" counts as an unknown key.
        foreach (var k in Enum.GetValues<Key>())
            if (k != Key.None && string.Equals(k.ToString(), n, StringComparison.OrdinalIgnoreCase)) { key = k; return true; }
        key = Key.None;
        return false;
    }

    static string Shorten(string s) => s.Length <= 24 ? s : s[..24] + "…";

    static Key[][] BuildDefaults()
    {
        var d = new Key[Enum.GetValues<DriverAction>().Length][];
        d[(int)DriverAction.Throttle] = [Key.W, Key.Up];
        d[(int)DriverAction.Reverse] = [Key.S, Key.Down];
        d[(int)DriverAction.Brake] = [Key.Space];
        d[(int)DriverAction.SteerLeft] = [Key.A, Key.Left];
        d[(int)DriverAction.SteerRight] = [Key.D, Key.Right];
        d[(int)DriverAction.Camera] = [Key.C];
        d[(int)DriverAction.Helper] = [Key.G];
        d[(int)DriverAction.Pause] = [Key.Escape];
        d[(int)DriverAction.Confirm] = [Key.Enter];
        d[(int)DriverAction.Ghost] = [Key.B];
        return d;
    }

    /// <summary>
    /// Each row is cloned as well, since copying just the outer array would share the rows of the
    /// static defaults with every instance.
    /// </summary>
    static Key[][] Copy(Key[][] source) => source.Select(a => (Key[])a.Clone()).ToArray();
}
