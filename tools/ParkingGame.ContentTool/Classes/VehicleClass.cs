using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.Json.Serialization;
using ParkingGame.ContentTool.Levels;

namespace ParkingGame.ContentTool.Classes;

/// <summary>
/// A vehicle class as its one content file describes it, content/classes/&lt;class&gt;.json: its
/// name (the "Car" of "Garage Car" and "Level Car"), the <c>VehicleType</c> value its behaviours
/// carry (a name the game's enumeration holds, or a number for a class the enumeration does not
/// name), its vehicles in garage order with their prices and designs, its size band, its cameras,
/// its garage, its career and the design of its base template (without one, the class's templates
/// are written by hand and the tool leaves them be). Everything the tool writes per class is drawn from it.
/// </summary>
public sealed record VehicleClass(
    string Name,
    JsonNode VehicleType,
    ClassVehicle[] Vehicles,
    JsonObject Band,
    bool Large,
    FollowCamera FollowCamera,
    GarageDesign Garage,
    CareerDesign Career,
    VehicleDesign? Design = null)
{
    public const string Folder = "classes";

    static readonly JsonSerializerOptions Options = new(LevelFile.Options)
    {
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
        RespectNullableAnnotations = true,
        RespectRequiredConstructorParameters = true,
        PropertyNameCaseInsensitive = false,
        AllowTrailingCommas = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
    };

    /// <summary>The class's <c>VehicleType</c> as the behaviours of its scenes are given it.</summary>
    public JsonNode TypeValue() => VehicleType.DeepClone();

    /// <summary>"car", "bus", "truck": the class's name in file names.</summary>
    [JsonIgnore]
    public string FileName => Name.ToLowerInvariant();

    /// <summary>"vehicles/car": the template every vehicle of the class copies.</summary>
    [JsonIgnore]
    public string BaseTemplate => $"vehicles/{FileName}";

    /// <summary>The whole design of one of the class's vehicles: the class's, with the numbers the vehicle changes.</summary>
    public VehicleDesign DesignOf(ClassVehicle vehicle) => (Design ?? throw new InvalidOperationException($"the {Name} class gives no design")).With(vehicle.Design);

    /// <summary>What every vehicle of the class has in common, for placing spots and sensors (see <see cref="VehicleBand"/>).</summary>
    [JsonIgnore]
    public VehicleBand SizeBand => sizeBand ??= ReadBand();

    VehicleBand? sizeBand;

    VehicleBand ReadBand()
    {
        var band = (JsonObject)Band.DeepClone();
        foreach (var own in new[] { "class", "vehicles" })
            if (band.ContainsKey(own)) throw new JsonException($"the band takes its {own} from the class; \"band\" may not set \"{own}\"");
        band["class"] = Name;
        band["vehicles"] = new JsonArray(Vehicles.Select(v => (JsonNode?)v.Template).ToArray());
        return band.Deserialize<VehicleBand>(Options) ?? throw new JsonException("\"band\" is empty");
    }

    /// <summary>Every class described under <paramref name="content"/>/classes, in the order of their <see cref="Order"/>.</summary>
    public static IReadOnlyList<VehicleClass> ReadAll(string content)
    {
        var dir = Path.Combine(content, Folder);
        if (!Directory.Exists(dir)) throw new ContentToolException($"{dir}: no vehicle classes are described (no such folder)");
        var classes = Directory.EnumerateFiles(dir, "*.json").Order(StringComparer.Ordinal).Select(Read).ToList();
        var sameName = classes.GroupBy(c => c.Name, StringComparer.OrdinalIgnoreCase).FirstOrDefault(g => g.Count() > 1);
        if (sameName != null) throw new ContentToolException($"{dir}: more than one class is named {sameName.Key}");
        return classes.OrderBy(c => c.Order).ThenBy(c => c.Name, StringComparer.Ordinal).ToList();
    }

    /// <summary>The class's place among the classes: its <c>VehicleType</c> number, a named value's place in the enumeration.</summary>
    [JsonIgnore]
    public int Order => VehicleType.GetValueKind() == JsonValueKind.Number ? VehicleType.GetValue<int>() : Array.IndexOf(NamedTypes, VehicleType.GetValue<string>());

    /// <summary>The values the game's <c>VehicleType</c> names, in their order.</summary>
    static readonly string[] NamedTypes = Enum.GetNames<global::VehicleType>();

    /// <summary>Reads one class file; a file that does not describe a class throws with the file and what is wrong.</summary>
    public static VehicleClass Read(string path)
    {
        var file = $"{Folder}/{Path.GetFileName(path)}";
        try
        {
            var cls = JsonSerializer.Deserialize<VehicleClass>(File.ReadAllText(path), Options) ?? throw new JsonException("the file is empty");
            cls.Check();
            if (cls.FileName + ".json" != Path.GetFileName(path))
                throw new JsonException($"a class named {cls.Name} is described in {cls.FileName}.json");
            return cls;
        }
        catch (Exception ex) when (ex is JsonException or IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            throw new ContentToolException($"{file}: {ex.Message}", ex);
        }
    }

    void Check()
    {
        if (Name.Length == 0 || !Name.All(char.IsAsciiLetter) || !char.IsAsciiLetterUpper(Name[0]))
            throw new JsonException($"\"name\" is {Name}; a class's name is a word of letters starting with a capital (it names its scenes)");
        switch (VehicleType.GetValueKind())
        {
            case JsonValueKind.String when VehicleType.GetValue<string>() == Name && NamedTypes.Contains(Name): break;
            case JsonValueKind.String:
                throw new JsonException($"\"vehicleType\" is {VehicleType}; a class the enumeration names ({string.Join(", ", NamedTypes)}) gives its own name");
            case JsonValueKind.Number when VehicleType.AsValue().TryGetValue(out int n) && n >= NamedTypes.Length: break;
            default:
                throw new JsonException($"\"vehicleType\" is {VehicleType.ToJsonString()}; a class the enumeration does not name gives a whole number from {NamedTypes.Length}");
        }
        if (Vehicles.Length == 0) throw new JsonException("\"vehicles\" lists no vehicle");
        if (Vehicles[0].Price != 0) throw new JsonException("the first vehicle is the one every player owns: its price is 0");
        if (Vehicles.Any(v => v.Price < 0)) throw new JsonException("a vehicle's price is 0 or more");
        _ = SizeBand;
        Career.Check();
        if (Design == null)
        {
            if (Vehicles.FirstOrDefault(v => v.Design != null) is { } designed)
                throw new JsonException($"{designed.Template} changes the class's design, but the class gives none (\"design\")");
            return;
        }
        Design.Check($"the design of {BaseTemplate}");
        foreach (var v in Vehicles) DesignOf(v).Check($"the design of {v.Template}");
    }
}
