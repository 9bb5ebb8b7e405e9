using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace ParkingGame.ContentTool.Writing;

/// <summary>
/// Writes content JSON the way a person would: a value that fits on its line stays on it
/// (<c>{ "name": "Kerb", "position": [0, 0.1, 17.2] }</c>), a longer one opens with one member
/// or element per line, two spaces deeper. Numbers are written as the shortest text that reads
/// back as the same float (the engine reads floats), after rounding to
/// <see cref="Decimals"/> places, so 2.8 * 3 is written 8.4 and not 8.399999999999999.
/// </summary>
public sealed class ContentWriter
{
    static readonly JsonSerializerOptions StringOptions = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    /// <summary>The longest line a value is kept on, indentation included.</summary>
    public int MaxLineLength { get; init; } = 140;

    /// <summary>Decimal places numbers are rounded to: 4 is a tenth of a millimetre, a hundredth of a degree.</summary>
    public int Decimals { get; init; } = 4;

    /// <summary>The file's text: the value, then one newline.</summary>
    public string Write(JsonNode node)
    {
        var sb = new StringBuilder();
        WriteValue(sb, node, 0, 0);
        return sb.Append('\n').ToString();
    }

    /// <summary>A number as content writes it.</summary>
    public string Number(double value)
    {
        if (!double.IsFinite(value)) throw new ArgumentException($"{value} cannot be written to content", nameof(value));
        double rounded = Math.Round(value, Decimals, MidpointRounding.AwayFromZero);
        if (rounded == 0) return "0"; // no "-0"
        if (Math.Abs(rounded) < 1e15 && rounded == Math.Floor(rounded)) return ((long)rounded).ToString(CultureInfo.InvariantCulture);
        return ((float)rounded).ToString("R", CultureInfo.InvariantCulture);
    }

    /// <param name="column">Where the value starts on its line (after indentation and key).</param>
    void WriteValue(StringBuilder sb, JsonNode? node, int indent, int column)
    {
        var inline = Inline(node);
        if (column + inline.Length <= MaxLineLength || node is not (JsonObject or JsonArray) || IsEmpty(node))
        {
            sb.Append(inline);
            return;
        }
        var pad = new string(' ', (indent + 1) * 2);
        if (node is JsonObject obj)
        {
            sb.Append("{\n");
            int i = 0;
            foreach (var (key, value) in obj)
            {
                sb.Append(pad);
                var prefix = Quote(key) + ": ";
                sb.Append(prefix);
                WriteValue(sb, value, indent + 1, pad.Length + prefix.Length);
                sb.Append(++i < obj.Count ? ",\n" : "\n");
            }
            sb.Append(' ', indent * 2).Append('}');
        }
        else
        {
            var arr = (JsonArray)node;
            sb.Append("[\n");
            for (int i = 0; i < arr.Count; i++)
            {
                sb.Append(pad);
                WriteValue(sb, arr[i], indent + 1, pad.Length);
                sb.Append(i + 1 < arr.Count ? ",\n" : "\n");
            }
            sb.Append(' ', indent * 2).Append(']');
        }
    }

    static bool IsEmpty(JsonNode node) => node is JsonObject { Count: 0 } or JsonArray { Count: 0 };

    /// <summary>The one-line form: <c>{ "a": 1, "b": [1, 2] }</c>.</summary>
    string Inline(JsonNode? node) => node switch
    {
        null => "null",
        JsonObject { Count: 0 } => "{}",
        JsonArray { Count: 0 } => "[]",
        JsonObject o => "{ " + string.Join(", ", o.Select(kv => Quote(kv.Key) + ": " + Inline(kv.Value))) + " }",
        // Objects in an array get room to breathe, as in hand-written files: [ { ... }, { ... } ].
        JsonArray a when a.Any(x => x is JsonObject or JsonArray) => "[ " + string.Join(", ", a.Select(Inline)) + " ]",
        JsonArray a => "[" + string.Join(", ", a.Select(Inline)) + "]",
        JsonValue v => Scalar(v),
        _ => throw new ArgumentException($"unexpected JSON node {node.GetType().Name}"),
    };

    string Scalar(JsonValue v) => v.GetValueKind() switch
    {
        JsonValueKind.String => Quote(v.GetValue<string>()),
        JsonValueKind.Number => Number(double.Parse(v.ToJsonString(), NumberStyles.Float, CultureInfo.InvariantCulture)),
        JsonValueKind.True => "true",
        JsonValueKind.False => "false",
        var kind => throw new ArgumentException($"unexpected JSON value {kind}"),
    };

    static string Quote(string s) => JsonSerializer.Serialize(s, StringOptions);
}
