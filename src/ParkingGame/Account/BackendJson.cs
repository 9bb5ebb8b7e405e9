using System.Globalization;
using System.Text.Json;

/// <summary>How the account layer reads a backend answer: a JSON object, and the text of its fields.</summary>
public static class BackendJson
{
    /// <summary>The body as a JSON object; false for anything else (empty, HTML, an array, broken JSON).</summary>
    public static bool TryParseObject(string? body, out JsonElement root)
    {
        root = default;
        if (string.IsNullOrEmpty(body)) return false;
        try
        {
            using var doc = JsonDocument.Parse(body);
            if (doc.RootElement.ValueKind != JsonValueKind.Object) return false;
            root = doc.RootElement.Clone();
            return true;
        }
        catch (JsonException) { return false; }
    }

    /// <summary>
    /// The text of a field: a string's value, a number's own digits, "" for null, "true"/"false",
    /// the raw JSON of an object or array. False when the field is missing.
    /// </summary>
    public static bool TryGetText(JsonElement obj, string name, out string text)
    {
        text = "";
        if (obj.ValueKind != JsonValueKind.Object || !obj.TryGetProperty(name, out var value)) return false;
        text = value.ValueKind switch
        {
            JsonValueKind.String => value.GetString() ?? "",
            JsonValueKind.Null => "",
            JsonValueKind.True => "true",
            JsonValueKind.False => "false",
            _ => value.GetRawText(),
        };
        return true;
    }

    /// <summary>The text of a field, or <see cref="FormatException"/> naming the missing field.</summary>
    public static string Text(JsonElement obj, string name) =>
        TryGetText(obj, name, out var text) ? text : throw new FormatException($"the answer has no \"{name}\"");

    /// <summary>A 32-bit decimal integer in invariant form (white space and a sign allowed).</summary>
    public static int ParseInt(string text, string what) =>
        int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : throw new FormatException($"{what} is not a whole number");

    /// <summary>A JSON number field that fits 32 bits; a string or a fraction is refused.</summary>
    public static int Int32(JsonElement obj, string name)
    {
        if (!obj.TryGetProperty(name, out var value)) throw new FormatException($"the answer has no \"{name}\"");
        if (value.ValueKind != JsonValueKind.Number || !value.TryGetInt32(out var n)) throw new FormatException($"\"{name}\" is not a 32-bit integer");
        return n;
    }
}
