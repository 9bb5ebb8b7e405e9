using System.Text.Json;
using ParkingGame.Engine.Rendering;

namespace ParkingGame.Engine.Content;

/// <summary>
/// The content folder: scenes under scenes/, templates under templates/, materials under materials/,
/// all JSON. Every file is read once into a plan (see <see cref="ObjectPlan"/>); scenes, templates
/// and every copy of a template are built from the plans. Templates and materials are shared.
/// </summary>
public sealed class ContentLibrary
{
    internal static readonly JsonDocumentOptions JsonOptions = new() { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip };

    readonly Dictionary<string, ScenePlan> scenePlans = new();
    readonly Dictionary<string, TemplatePlan> templatePlans = new();
    readonly HashSet<string> templatesBeingRead = new();
    readonly Dictionary<string, SceneObject> templates = new();
    readonly HashSet<string> templatesBeingBuilt = new();
    readonly Dictionary<string, Material> materials = new();

    public ContentLibrary(GameEngine engine, string? root)
    {
        Engine = engine;
        Root = root ?? FindDefaultRoot();
    }

    public string Root { get; }

    internal GameEngine Engine { get; }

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

    /// <summary>The data files (JSON) of a folder that holds neither scenes, templates nor materials ("levels", "classes"), by name.</summary>
    public IEnumerable<string> DataNames(string folder) => IsSafeName(folder) ? ListNames(folder) : [];

    /// <summary>
    /// A data file of such a folder, parsed; throws <see cref="ContentException"/> naming the file
    /// when it is missing, unreadable or not a JSON object. The caller disposes of it.
    /// </summary>
    public JsonDocument ReadData(string folder, string name)
    {
        if (!IsSafeName(folder) || folder is "scenes" or "templates" or "materials")
            throw new ContentException($"{folder}/{name}.json", "", "", $"'{folder}' is not a data folder");
        return ReadDocument(folder, name, null);
    }

    public bool HasScene(string name) => IsSafeName(name) && File.Exists(PathOf("scenes", name));

    string PathOf(string folder, string name) => Path.Combine(Root, folder, name + ".json");

    /// <summary>Content names are relative paths of letters, digits, '-', '_', '.' and '/'; nothing may climb out of the folder.</summary>
    static bool IsSafeName(string name) =>
        name.Length > 0 && !name.Contains("..") && !name.StartsWith('/') &&
        name.All(ch => char.IsAsciiLetterOrDigit(ch) || ch is '-' or '_' or '/' or '.' or ' ');

    /// <summary>
    /// Reads a file of the folder. <paramref name="referrer"/> is where another file names it: a
    /// missing or badly named file is reported there, so the message says who asked for it.
    /// </summary>
    JsonDocument ReadDocument(string folder, string name, Where? referrer)
    {
        var rel = $"{folder}/{name}.json";
        if (!IsSafeName(name)) throw Missing(rel, $"'{name}' is not a valid content name", referrer);
        var path = PathOf(folder, name);
        if (!File.Exists(path)) throw Missing(rel, $"no such file in {Root}", referrer);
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
            return doc;
        }
        catch (JsonException ex)
        {
            throw new ContentException(rel, "", "", $"malformed JSON at line {ex.LineNumber + 1}: {ex.Message}", ex);
        }
    }

    static ContentException Missing(string rel, string problem, Where? referrer) =>
        referrer is { } w ? w.Error($"{rel}: {problem}") : new ContentException(rel, "", "", problem);

    /// <summary>Reads and builds a scene without touching the running one; throws <see cref="ContentException"/>.</summary>
    public PreparedScene PrepareScene(string name)
    {
        var plan = GetScenePlan(name);
        var builder = new SceneBuilder(buildingTemplate: false);
        var scope = new BuildScope(builder, inTemplate: false);
        var settings = new SceneSettings();
        foreach (var f in plan.Settings) builder.Assign(settings, f, scope);
        var roots = new List<(SceneObject, bool)>(plan.Roots.Count);
        foreach (var r in plan.Roots) roots.Add((builder.Build(r, scope, null), r.Persistent));
        builder.Finish();
        PhysicsBounds.Check(scope.Roots, plan.File);
        ShapeNames.Check(scope.Roots, plan.File);
        return new PreparedScene(name, settings, roots);
    }

    ScenePlan GetScenePlan(string name)
    {
        if (scenePlans.TryGetValue(name, out var cached)) return cached;
        var file = $"scenes/{name}.json";
        using var doc = ReadDocument("scenes", name, null);
        var reader = new ObjectReader(this, file, inTemplate: false, depth: 0);
        var settings = new List<FieldPlan>();
        var roots = new List<ObjectPlan>();
        long objectCount = 0;
        foreach (var prop in doc.RootElement.EnumerateObject())
        {
            switch (prop.Name)
            {
                case "settings":
                    if (prop.Value.ValueKind != JsonValueKind.Object) throw new ContentException(file, "", "settings", "expected an object for SceneSettings");
                    foreach (var s in prop.Value.EnumerateObject())
                        settings.Add(reader.Values.ReadField(TypePlan.Of(typeof(SceneSettings)), s, new Where(file, "", "settings." + s.Name), merge: false));
                    break;
                case "objects":
                    if (prop.Value.ValueKind != JsonValueKind.Array) throw new ContentException(file, "", "objects", "must be an array");
                    foreach (var entry in prop.Value.EnumerateArray())
                    {
                        var root = reader.Read(entry, null);
                        roots.Add(root);
                        // Each entry is bounded on its own; many entries copying large templates are bounded together.
                        objectCount += root.ObjectCount;
                        if (objectCount > ContentLimits.MaxObjects)
                            throw new ContentException(file, root.BuiltName, "objects",
                                $"the scene builds {objectCount} objects with the templates it copies by its entry {roots.Count}; at most {ContentLimits.MaxObjects} are allowed in one file");
                    }
                    break;
                default: throw new ContentException(file, "", prop.Name, "unknown key of a scene file (expected 'settings' or 'objects')");
            }
        }
        return scenePlans[name] = new ScenePlan(file, settings, roots);
    }

    /// <summary>A template by name (e.g. "vehicles/car"): a detached, never active object to copy.</summary>
    public SceneObject GetTemplate(string name)
    {
        if (templates.TryGetValue(name, out var t)) return t;
        var plan = GetTemplatePlan(name, 0, null);
        if (!templatesBeingBuilt.Add(name)) throw new ContentException(plan.File, "", "", "the template refers to itself");
        try
        {
            var builder = new SceneBuilder(buildingTemplate: true);
            var scope = new BuildScope(builder, inTemplate: true);
            var obj = builder.Build(plan.Root, scope, null);
            builder.Finish();
            PhysicsBounds.Check(scope.Roots, plan.File);
            ShapeNames.Check(scope.Roots, plan.File);
            obj.Definition = plan.Definition;
            return templates[name] = obj;
        }
        finally
        {
            templatesBeingBuilt.Remove(name);
        }
    }

    /// <summary>
    /// The plan of a template, read once. <paramref name="depth"/> counts the templates that
    /// nest above this use of it; <paramref name="referrer"/> is the entry or field that names it.
    /// </summary>
    internal TemplatePlan GetTemplatePlan(string name, int depth, Where? referrer)
    {
        var file = $"templates/{name}.json";
        if (templatePlans.TryGetValue(name, out var cached))
        {
            if (depth + cached.Height > ContentLimits.MaxTemplateDepth) throw TooDeep(file, referrer);
            return cached;
        }
        if (depth > ContentLimits.MaxTemplateDepth) throw TooDeep(file, referrer);
        if (!templatesBeingRead.Add(name))
            throw referrer is { } w ? w.Error($"{file}: the template refers to itself") : new ContentException(file, "", "", "the template refers to itself");
        try
        {
            using var doc = ReadDocument("templates", name, referrer);
            if (!doc.RootElement.TryGetProperty("object", out var entry) || doc.RootElement.EnumerateObject().Count() != 1)
                throw new ContentException(file, "", "", "a template file holds exactly one key, 'object'");
            var reader = new ObjectReader(this, file, inTemplate: true, depth);
            var root = reader.Read(entry, null);
            return templatePlans[name] = new TemplatePlan(file, root, reader.Values.Height);
        }
        finally
        {
            templatesBeingRead.Remove(name);
        }
    }

    static ContentException TooDeep(string file, Where? referrer)
    {
        var problem = $"{file}: templates nest more than {ContentLimits.MaxTemplateDepth} deep here";
        return referrer is { } w ? w.Error(problem) : new ContentException(file, "", "", problem);
    }

    /// <summary>A fresh copy of a template (or of a copy): built from the template's plan, never from its file again.</summary>
    internal SceneObject BuildFromDefinition(ObjectDefinition def)
    {
        var builder = new SceneBuilder(buildingTemplate: false);
        var obj = builder.Build(def.Plan.Root, new BuildScope(builder, inTemplate: true), null);
        builder.Finish();
        obj.Definition = def;
        return obj;
    }

    /// <summary>A shared material by name (materials/NAME.json).</summary>
    public Material GetMaterial(string name) => GetMaterial(name, null);

    internal Material GetMaterial(string name, Where? referrer)
    {
        if (materials.TryGetValue(name, out var m)) return m;
        var file = $"materials/{name}.json";
        using var doc = ReadDocument("materials", name, referrer);
        var values = new ValueReader(this, Engine, inTemplate: false, depth: 0);
        return materials[name] = MaterialPlan.Read(values, doc.RootElement, name, new Where(file, "", "")).Make();
    }
}
