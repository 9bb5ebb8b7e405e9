using System.Text.Json;
using ParkingGame.Engine.Rendering;

namespace ParkingGame.Engine.Content;

/// <summary>An object entry of a content file, kept so templates can be built again for every copy.</summary>
internal sealed record ObjectDefinition(string File, JsonElement Entry, bool IsTemplateFile);

/// <summary>A scene read and built, not yet placed: nothing of the running scene has changed.</summary>
public sealed class PreparedScene
{
    internal PreparedScene(string name, SceneSettings settings, List<(SceneObject Root, bool Persistent)> roots)
    {
        Name = name;
        Settings = settings;
        Roots = roots;
    }

    public string Name { get; }
    public SceneSettings Settings { get; }
    internal List<(SceneObject Root, bool Persistent)> Roots { get; }
}

/// <summary>
/// The content folder: scenes under scenes/, templates under templates/, materials under materials/,
/// all JSON. Templates and materials are read once and shared.
/// </summary>
public sealed class ContentLibrary
{
    internal static readonly JsonDocumentOptions JsonOptions = new() { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip };

    readonly GameEngine engine;
    readonly Dictionary<string, SceneObject> templates = new();
    readonly Dictionary<string, Material> materials = new();
    readonly HashSet<string> templatesBeingBuilt = new();
    readonly Dictionary<string, JsonDocument> documents = new();

    public ContentLibrary(GameEngine engine, string? root)
    {
        this.engine = engine;
        Root = root ?? FindDefaultRoot();
    }

    public string Root { get; }

    /// <summary>The content folder beside the program, or the nearest one above the working folder.</summary>
    public static string FindDefaultRoot()
    {
        var beside = Path.Combine(AppContext.BaseDirectory, "content");
        if (Directory.Exists(Path.Combine(beside, "scenes"))) return beside;
        for (var dir = new DirectoryInfo(Directory.GetCurrentDirectory()); dir != null; dir = dir.Parent)
        {
            var c = Path.Combine(dir.FullName, "content");
            if (Directory.Exists(Path.Combine(c, "scenes"))) return c;
        }
        return beside;
    }

    public IEnumerable<string> SceneNames => ListNames("scenes");
    public IEnumerable<string> TemplateNames => ListNames("templates");
    public IEnumerable<string> MaterialNames => ListNames("materials");

    IEnumerable<string> ListNames(string folder)
    {
        var dir = Path.Combine(Root, folder);
        if (!Directory.Exists(dir)) return [];
        return Directory.EnumerateFiles(dir, "*.json", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(dir, f)[..^5].Replace('\\', '/'))
            .OrderBy(n => n, StringComparer.Ordinal);
    }

    public bool HasScene(string name) => IsSafeName(name) && File.Exists(PathOf("scenes", name));

    string PathOf(string folder, string name) => Path.Combine(Root, folder, name + ".json");

    /// <summary>Content names are relative paths of letters, digits, '-', '_', '.' and '/'; nothing may climb out of the folder.</summary>
    static bool IsSafeName(string name) =>
        name.Length > 0 && !name.Contains("..") && !name.StartsWith('/') &&
        name.All(ch => char.IsAsciiLetterOrDigit(ch) || ch is '-' or '_' or '/' or '.' or ' ');

    JsonDocument ReadDocument(string folder, string name)
    {
        var rel = $"{folder}/{name}.json";
        if (documents.TryGetValue(rel, out var cached)) return cached;
        if (!IsSafeName(name)) throw new ContentException(rel, "", "", $"'{name}' is not a valid content name");
        var path = PathOf(folder, name);
        if (!File.Exists(path)) throw new ContentException(rel, "", "", $"no such file in {Root}");
        string text;
        try { text = File.ReadAllText(path); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new ContentException(rel, "", "", $"the file cannot be read: {ex.Message}", ex);
        }
        try
        {
            var doc = JsonDocument.Parse(text, JsonOptions);
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new ContentException(rel, "", "", "the file must hold a JSON object");
            return documents[rel] = doc;
        }
        catch (JsonException ex)
        {
            throw new ContentException(rel, "", "", $"malformed JSON at line {ex.LineNumber + 1}: {ex.Message}", ex);
        }
    }

    /// <summary>Reads and builds a scene without touching the running one; throws <see cref="ContentException"/>.</summary>
    public PreparedScene PrepareScene(string name)
    {
        var file = $"scenes/{name}.json";
        var doc = ReadDocument("scenes", name);
        var builder = new SceneBuilder(engine, this, file, isTemplateFile: false);
        var settings = new SceneSettings();
        var roots = new List<(SceneObject, bool)>();
        foreach (var prop in doc.RootElement.EnumerateObject())
        {
            switch (prop.Name)
            {
                case "settings": builder.FillObject(settings, prop.Value, "", "settings"); break;
                case "objects":
                    if (prop.Value.ValueKind != JsonValueKind.Array) throw new ContentException(file, "", "objects", "must be an array");
                    foreach (var entry in prop.Value.EnumerateArray()) roots.Add((builder.BuildObject(entry, null), builder.IsPersistent(entry)));
                    break;
                default: throw new ContentException(file, "", prop.Name, "unknown key of a scene file (expected 'settings' or 'objects')");
            }
        }
        builder.Finish();
        return new PreparedScene(name, settings, roots);
    }

    /// <summary>A template by name (e.g. "vehicles/car"): a detached, never active object to copy.</summary>
    public SceneObject GetTemplate(string name)
    {
        if (templates.TryGetValue(name, out var t)) return t;
        var file = $"templates/{name}.json";
        if (!templatesBeingBuilt.Add(name)) throw new ContentException(file, "", "", "the template refers to itself");
        try
        {
            var doc = ReadDocument("templates", name);
            if (!doc.RootElement.TryGetProperty("object", out var entry) || doc.RootElement.EnumerateObject().Count() != 1)
                throw new ContentException(file, "", "", "a template file holds exactly one key, 'object'");
            var def = new ObjectDefinition(file, entry, true);
            var obj = BuildFromDefinition(def, asTemplate: true);
            obj.Definition = def;
            return templates[name] = obj;
        }
        finally
        {
            templatesBeingBuilt.Remove(name);
        }
    }

    internal SceneObject BuildFromDefinition(ObjectDefinition def, bool asTemplate = false)
    {
        var builder = new SceneBuilder(engine, this, def.File, def.IsTemplateFile) { BuildingTemplate = asTemplate };
        var obj = builder.BuildObject(def.Entry, null);
        builder.Finish();
        if (!asTemplate) obj.Definition = def;
        return obj;
    }

    /// <summary>A shared material by name (materials/NAME.json).</summary>
    public Material GetMaterial(string name)
    {
        if (materials.TryGetValue(name, out var m)) return m;
        var file = $"materials/{name}.json";
        var doc = ReadDocument("materials", name);
        var builder = new SceneBuilder(engine, this, file, false);
        m = builder.ReadMaterial(doc.RootElement, name, "", "");
        return materials[name] = m;
    }
}
