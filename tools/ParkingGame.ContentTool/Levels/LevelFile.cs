using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.Json.Serialization;

namespace ParkingGame.ContentTool.Levels;

/// <summary>
/// A class's career as data, content/levels/&lt;class&gt;.json: the class, its vehicles and
/// size band, the career's version, and every level with its layout, clock, payments, reference route and difficulty.
/// </summary>
public static class LevelFile
{
    public static readonly JsonSerializerOptions Options = new()
    {
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull,
        PropertyNameCaseInsensitive = true,
    };

    /// <summary>
    /// The career's version: 2 since levels were renumbered (each level that continues one of the
    /// first career names its index there, "formerIndex", so stored progress can follow it).
    /// </summary>
    public const int CareerVersion = 2;

    public static string PathOf(VehicleBand band) => $"levels/{band.FileName}.json";

    public static JsonObject Write(VehicleBand band, IReadOnlyList<CareerLevel> levels) => new()
    {
        ["class"] = band.Class,
        ["careerVersion"] = CareerVersion,
        ["band"] = JsonSerializer.SerializeToNode(band, Options),
        ["levels"] = JsonSerializer.SerializeToNode(levels, Options),
    };

    /// <summary>The levels of a level file's text; a file that does not read throws with what was wrong.</summary>
    public static IReadOnlyList<CareerLevel> Read(string text)
    {
        var root = JsonNode.Parse(text) ?? throw new JsonException("a level file holds an object");
        return root["levels"].Deserialize<List<CareerLevel>>(Options) ?? throw new JsonException("a level file lists its levels under \"levels\"");
    }
}
