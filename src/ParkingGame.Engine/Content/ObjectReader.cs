using System.Numerics;
using System.Text.Json;

namespace ParkingGame.Engine.Content;

/// <summary>
/// Reads the object entries of one content file into plans: the object's keys, the template it
/// copies, its components with their fields, its children and its overrides of the copied
/// template. Every mistake is reported here, naming the file, the object and the field.
/// </summary>
/// <remarks>
/// An entry: <c>{ "name", "tag", "active", "position", "rotation" (Euler degrees or a quaternion),
/// "scale", "persistent" (top level only), "template", "components": [ { "type", "enabled",
/// fields... } ], "children": [ entries ], "overrides" }</c>. With "template" the entry is a copy
/// of that template: its own components and children are added to the copy's, and "overrides"
/// changes the copy, keyed by paths inside it ("#/" the copy, "#/Wheels/FL" a child):
/// <c>"overrides": { "#/Hub": { "position": [0, 2, 0], "MeshRenderer": { "mesh": { "size": [1, 1, 1] } },
/// "BoxCollider[1]": { "enabled": false } } }</c>. Values of overrides are read in this file, so
/// their references find this file's objects (a template's links to the scene that uses it).
/// </remarks>
internal sealed class ObjectReader
{
    static readonly HashSet<string> ObjectKeys = ["name", "tag", "active", "position", "rotation", "scale", "persistent", "template", "components", "children", "overrides"];

    readonly ContentLibrary library;
    readonly string file;
    readonly int depth;

    public ObjectReader(ContentLibrary library, string file, bool inTemplate, int depth)
    {
        this.library = library;
        this.file = file;
        this.depth = depth;
        Values = new ValueReader(library, library.Engine, inTemplate, depth);
    }

    public ValueReader Values { get; }

    public ObjectPlan Read(JsonElement entry, string? parentPath)
    {
        if (entry.ValueKind != JsonValueKind.Object) throw At(parentPath ?? "", "").Error("an object entry must be a JSON object");
        string? name = entry.TryGetProperty("name", out var n) ? Values.ReadString(n, At(parentPath ?? "", "name")) : null;

        TemplatePlan? template = null;
        if (entry.TryGetProperty("template", out var tpl))
        {
            var templateName = Values.ReadString(tpl, At(PathOf(parentPath, name ?? "Object"), "template"));
            var at = At(PathOf(parentPath, name ?? templateName), "template");
            template = library.GetTemplatePlan(templateName, depth + 1, at);
            Values.NoteTemplate(template);
        }
        var path = PathOf(parentPath, name ?? template?.Root.BuiltName ?? "Object");

        foreach (var prop in entry.EnumerateObject())
            if (!ObjectKeys.Contains(prop.Name)) throw At(path, prop.Name).Error("unknown key of an object entry");

        if (entry.TryGetProperty("persistent", out var persistent) && (parentPath != null || persistent.ValueKind is not (JsonValueKind.True or JsonValueKind.False)))
            throw At(path, "persistent").Error("only top-level objects can be kept across loads, with true or false");

        var plan = new ObjectPlan
        {
            Name = name,
            Template = template,
            Tag = entry.TryGetProperty("tag", out var tag) ? Values.ReadString(tag, At(path, "tag")) : null,
            Active = entry.TryGetProperty("active", out var active) ? Flag(active, At(path, "active")) : null,
            Position = entry.TryGetProperty("position", out var pos) ? Position(pos, At(path, "position")) : null,
            Rotation = entry.TryGetProperty("rotation", out var rot) ? Values.Constant<Quaternion>(rot, At(path, "rotation")) : null,
            Scale = entry.TryGetProperty("scale", out var scale) ? Scale(scale, At(path, "scale")) : null,
            Persistent = persistent.ValueKind == JsonValueKind.True,
        };

        if (entry.TryGetProperty("components", out var comps))
        {
            if (comps.ValueKind != JsonValueKind.Array) throw At(path, "components").Error("must be an array");
            foreach (var c in comps.EnumerateArray()) plan.Components.Add(ReadComponent(c, path));
        }
        if (entry.TryGetProperty("children", out var kids))
        {
            if (kids.ValueKind != JsonValueKind.Array) throw At(path, "children").Error("must be an array");
            foreach (var k in kids.EnumerateArray()) plan.Children.Add(Read(k, path));
        }
        plan.ObjectCount = (template?.Root.ObjectCount ?? 1) + plan.Children.Sum(c => c.ObjectCount);
        if (plan.ObjectCount > ContentLimits.MaxObjects)
            throw At(path, template != null ? "template" : "children").Error($"the entry builds {plan.ObjectCount} objects with the templates it copies; at most {ContentLimits.MaxObjects} are allowed");
        if (entry.TryGetProperty("overrides", out var overrides))
        {
            if (template == null) throw At(path, "overrides").Error("overrides change the objects of a copied template; this entry copies none");
            if (overrides.ValueKind != JsonValueKind.Object) throw At(path, "overrides").Error("must be an object of child paths (\"#/\", \"#/Wheels/FL\")");
            foreach (var o in overrides.EnumerateObject()) plan.Overrides.Add(ReadOverride(plan, o, At(path, $"overrides[{o.Name}]")));
        }
        return plan;
    }

    ComponentPlan ReadComponent(JsonElement data, string path)
    {
        if (data.ValueKind != JsonValueKind.Object || !data.TryGetProperty("type", out var typeEl) || typeEl.ValueKind != JsonValueKind.String)
            throw At(path, "type").Error("a component entry needs a \"type\" string");
        var type = ResolveComponentType(typeEl.GetString()!, At(path, "type"));
        var plan = new ComponentPlan { Type = TypePlan.Of(type), Enabled = data.TryGetProperty("enabled", out var e) ? Flag(e, At(path, $"{type.Name}.enabled")) : null };
        foreach (var prop in data.EnumerateObject())
            if (prop.Name is not ("type" or "enabled")) plan.Fields.Add(Values.ReadField(plan.Type, prop, At(path, $"{type.Name}.{prop.Name}"), merge: false));
        return plan;
    }

    /// <summary>
    /// One key of "overrides": a path inside the copy ("#/" is its root) and what changes there:
    /// object keys (tag, active, position, rotation, scale) and components by type name, the n-th
    /// of a type as "Type[n]", each with the fields it sets. A nested object's fields merge into
    /// the template's; every other value replaces the template's.
    /// </summary>
    OverridePlan ReadOverride(ObjectPlan copy, JsonProperty entry, Where where)
    {
        if (!ReferenceResolver.IsReference(entry.Name)) throw where.Error($"'{entry.Name}' is not a path inside the copy (\"#/\" for its root, \"#/Wheels/FL\" for a child)");
        var parts = ReferenceResolver.Parse(entry.Name, inTemplate: true, where).Parts;
        var indices = new int[parts.Length];
        var node = copy;
        for (int i = 0; i < parts.Length; i++)
        {
            var children = node.BuiltChildren.ToList();
            indices[i] = children.FindIndex(c => c.BuiltName == parts[i]);
            if (indices[i] < 0) throw where.Error($"the copied template has no object '{entry.Name}' ('{string.Join('/', parts[..i].Prepend(copy.BuiltName))}' has no child '{parts[i]}')");
            node = children[indices[i]];
        }
        if (entry.Value.ValueKind != JsonValueKind.Object) throw where.Error("expected an object of object keys and component types");

        var v = entry.Value;
        var plan = new OverridePlan
        {
            ChildIndices = indices,
            Tag = v.TryGetProperty("tag", out var tag) ? Values.ReadString(tag, where.Member("tag")) : null,
            Active = v.TryGetProperty("active", out var active) ? Flag(active, where.Member("active")) : null,
            Position = v.TryGetProperty("position", out var pos) ? Position(pos, where.Member("position")) : null,
            Rotation = v.TryGetProperty("rotation", out var rot) ? Values.Constant<Quaternion>(rot, where.Member("rotation")) : null,
            Scale = v.TryGetProperty("scale", out var scale) ? Scale(scale, where.Member("scale")) : null,
        };
        var components = node.BuiltComponents.ToList();
        foreach (var p in v.EnumerateObject())
        {
            if (p.Name is "tag" or "active" or "position" or "rotation" or "scale") continue;
            if (p.Name is "name" or "template" or "components" or "children" or "persistent" or "overrides")
                throw where.Member(p.Name).Error("an override changes object keys (tag, active, position, rotation, scale) and components, not the copy's structure");
            var (index, type) = FindComponent(components, p.Name, where.Member(p.Name));
            if (p.Value.ValueKind != JsonValueKind.Object) throw where.Member(p.Name).Error($"expected an object of {type.Name} fields");
            bool? enabled = null;
            var fields = new List<FieldPlan>();
            var typePlan = TypePlan.Of(type);
            foreach (var f in p.Value.EnumerateObject())
            {
                var at = where.Member(p.Name).Member(f.Name);
                if (f.Name == "enabled") enabled = Flag(f.Value, at);
                else fields.Add(Values.ReadField(typePlan, f, at, merge: true));
            }
            plan.Components.Add((index, enabled, fields));
        }
        return plan;
    }

    /// <summary>"Type" (the first of that type) or "Type[n]" (the n-th, from 0) among an object's components.</summary>
    (int Index, Type Type) FindComponent(List<Type> components, string key, Where where)
    {
        int nth = 0;
        var typeName = key;
        int open = key.IndexOf('[');
        if (open >= 0)
        {
            if (!key.EndsWith(']') || !int.TryParse(key.AsSpan(open + 1, key.Length - open - 2), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out nth))
                throw where.Error($"'{key}' is neither a component type nor \"Type[n]\"");
            typeName = key[..open];
        }
        var wanted = ResolveComponentType(typeName, where);
        int seen = 0;
        for (int i = 0; i < components.Count; i++)
            if (wanted.IsAssignableFrom(components[i]) && seen++ == nth) return (i, components[i]);
        throw where.Error(seen == 0 ? $"the object has no {wanted.Name}" : $"the object has {seen} {wanted.Name} component(s); '{key}' is not one of them");
    }

    Type ResolveComponentType(string name, Where where)
    {
        try { return library.Engine.Types.Resolve(name); }
        catch (KeyNotFoundException ex) { throw where.Error(ex.Message); }
    }

    bool Flag(JsonElement v, Where where) => v.ValueKind is JsonValueKind.True or JsonValueKind.False ? v.GetBoolean() : throw where.Error("must be true or false");

    Vector3 Position(JsonElement v, Where where)
    {
        var p = Values.Constant<Vector3>(v, where);
        if (MaxAbs(p) > ContentLimits.MaxCoordinate) throw where.Error($"a position lies at most {ContentLimits.MaxCoordinate:0} m from its parent along each axis");
        return p;
    }

    Vector3 Scale(JsonElement v, Where where)
    {
        var s = Values.Constant<Vector3>(v, where);
        if (MaxAbs(s) > ContentLimits.MaxScale) throw where.Error($"a scale is at most {ContentLimits.MaxScale:0} along each axis");
        return s;
    }

    static float MaxAbs(Vector3 v) => MathF.Max(MathF.Abs(v.X), MathF.Max(MathF.Abs(v.Y), MathF.Abs(v.Z)));

    static string PathOf(string? parentPath, string name) => parentPath is null ? name : parentPath + "/" + name;

    Where At(string path, string field) => new(file, path, field);
}
