using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Text.Json;
using ParkingGame.Engine.Audio;
using ParkingGame.Engine.Rendering;
using ParkingGame.Engine.Ui;

namespace ParkingGame.Engine.Content;

/// <summary>
/// Builds objects and components from one content file. Objects and components are made first;
/// field values are set once every object of the file exists, so references may point forwards.
/// </summary>
internal sealed class SceneBuilder(GameEngine engine, ContentLibrary library, string file, bool isTemplateFile)
{
    static readonly HashSet<string> ObjectKeys = ["name", "tag", "active", "position", "rotation", "scale", "persistent", "template", "components", "children"];

    readonly List<(Component Component, JsonElement Data, string Path)> pendingFields = new();
    readonly List<SceneObject> roots = new();

    public bool BuildingTemplate { get; init; }

    public bool IsPersistent(JsonElement entry) =>
        entry.TryGetProperty("persistent", out var p) && p.ValueKind == JsonValueKind.True;

    public SceneObject BuildObject(JsonElement entry, SceneObject? parent)
    {
        var parentPath = parent?.Path;
        if (entry.ValueKind != JsonValueKind.Object) throw Error(parentPath ?? "", "", "an object entry must be a JSON object");
        string name = entry.TryGetProperty("name", out var n) ? ReadString(n, parentPath ?? "", "name") : "Object";
        string path = parentPath is null ? name : parentPath + "/" + name;

        foreach (var prop in entry.EnumerateObject())
            if (!ObjectKeys.Contains(prop.Name)) throw Error(path, prop.Name, "unknown key of an object entry");

        SceneObject obj;
        if (entry.TryGetProperty("template", out var tpl))
        {
            var tname = ReadString(tpl, path, "template");
            var template = library.GetTemplate(tname);
            obj = library.BuildFromDefinition(template.Definition!);
            obj.Name = entry.TryGetProperty("name", out _) ? name : obj.Name;
        }
        else obj = new SceneObject(name);

        if (BuildingTemplate) obj.IsTemplate = true;
        if (entry.TryGetProperty("tag", out var tag)) obj.Tag = ReadString(tag, path, "tag");
        if (entry.TryGetProperty("active", out var active))
        {
            if (active.ValueKind is not (JsonValueKind.True or JsonValueKind.False)) throw Error(path, "active", "must be true or false");
            obj.SetActive(active.GetBoolean());
        }
        if (entry.TryGetProperty("position", out var pos)) obj.Transform.LocalPosition = (Vector3)Convert(pos, typeof(Vector3), path, "position")!;
        if (entry.TryGetProperty("rotation", out var rot)) obj.Transform.LocalRotation = (Quaternion)Convert(rot, typeof(Quaternion), path, "rotation")!;
        if (entry.TryGetProperty("scale", out var scale)) obj.Transform.LocalScale = (Vector3)Convert(scale, typeof(Vector3), path, "scale")!;
        if (entry.TryGetProperty("persistent", out var persistent) && (parent != null || persistent.ValueKind is not (JsonValueKind.True or JsonValueKind.False)))
            throw Error(path, "persistent", "only top-level objects can be kept across loads, with true or false");

        if (parent != null) parent.AttachChildDirect(obj);
        else roots.Add(obj);

        if (entry.TryGetProperty("components", out var comps))
        {
            if (comps.ValueKind != JsonValueKind.Array) throw Error(path, "components", "must be an array");
            foreach (var c in comps.EnumerateArray()) BuildComponent(obj, c, path);
        }
        if (entry.TryGetProperty("children", out var kids))
        {
            if (kids.ValueKind != JsonValueKind.Array) throw Error(path, "children", "must be an array");
            foreach (var k in kids.EnumerateArray()) BuildObject(k, obj);
        }
        return obj;
    }

    void BuildComponent(SceneObject obj, JsonElement data, string path)
    {
        if (data.ValueKind != JsonValueKind.Object || !data.TryGetProperty("type", out var typeEl) || typeEl.ValueKind != JsonValueKind.String)
            throw Error(path, "type", "a component entry needs a \"type\" string");
        Type type;
        try { type = engine.Types.Resolve(typeEl.GetString()!); }
        catch (KeyNotFoundException ex) { throw Error(path, "type", ex.Message); }
        var component = (Component)Activator.CreateInstance(type)!;
        obj.AttachComponent(component);
        pendingFields.Add((component, data, path));
    }

    /// <summary>Sets the fields of every component built by this builder; call once all objects exist.</summary>
    public void Finish()
    {
        foreach (var (component, data, path) in pendingFields)
        {
            foreach (var prop in data.EnumerateObject())
            {
                if (prop.Name == "type") continue;
                var field = $"{component.GetType().Name}.{prop.Name}";
                if (prop.Name == "enabled")
                {
                    if (prop.Value.ValueKind is not (JsonValueKind.True or JsonValueKind.False)) throw Error(path, field, "must be true or false");
                    component.Enabled = prop.Value.GetBoolean();
                    continue;
                }
                SetMember(component, prop.Name, prop.Value, path, field);
            }
        }
        pendingFields.Clear();
    }

    // ---- members ----

    void SetMember(object target, string name, JsonElement value, string path, string field)
    {
        var (memberType, setter, getter) = FindMember(target.GetType(), name) ?? throw Error(path, field, $"{target.GetType().Name} has no public field '{name}'");
        if (IsUiEvent(memberType))
        {
            var ev = getter(target) ?? throw Error(path, field, "the event is not initialised");
            BindEvent(ev, memberType, value, path, field);
            return;
        }
        setter(target, Convert(value, memberType, path, field));
    }

    static (Type, Action<object, object?>, Func<object, object?>)? FindMember(Type t, string name)
    {
        const BindingFlags flags = BindingFlags.Public | BindingFlags.Instance;
        var f = t.GetField(name, flags) ?? t.GetFields(flags).FirstOrDefault(x => string.Equals(x.Name, name, StringComparison.OrdinalIgnoreCase));
        if (f != null && !f.IsInitOnly) return (f.FieldType, f.SetValue, f.GetValue);
        var p = t.GetProperty(name, flags) ?? t.GetProperties(flags).FirstOrDefault(x => string.Equals(x.Name, name, StringComparison.OrdinalIgnoreCase));
        if (p != null && p.GetIndexParameters().Length == 0 && (p.SetMethod?.IsPublic == true || IsUiEvent(p.PropertyType)))
            return (p.PropertyType, (o, v) => p.SetValue(o, v), p.GetValue);
        return null;
    }

    /// <summary>Fills the public members of a plain object (settings, a rectangle, a friction curve) from a JSON object.</summary>
    public void FillObject(object target, JsonElement data, string path, string field)
    {
        if (data.ValueKind != JsonValueKind.Object) throw Error(path, field, $"expected an object for {target.GetType().Name}");
        foreach (var prop in data.EnumerateObject()) SetMember(target, prop.Name, prop.Value, path, field + "." + prop.Name);
    }

    // ---- values ----

    public object? Convert(JsonElement v, Type type, string path, string field)
    {
        try
        {
            return ConvertCore(v, type, path, field);
        }
        catch (ContentException) { throw; }
        catch (Exception ex) when (ex is FormatException or InvalidOperationException or OverflowException or KeyNotFoundException or ArgumentException)
        {
            throw Error(path, field, ex.Message);
        }
    }

    object? ConvertCore(JsonElement v, Type type, string path, string field)
    {
        var nullable = Nullable.GetUnderlyingType(type);
        if (nullable != null) return v.ValueKind == JsonValueKind.Null ? null : ConvertCore(v, nullable, path, field);
        if (v.ValueKind == JsonValueKind.Null)
        {
            if (type.IsValueType) throw Error(path, field, $"null is not a {type.Name}");
            return null;
        }

        if (type == typeof(string)) return ReadString(v, path, field);
        if (type == typeof(bool))
            return v.ValueKind is JsonValueKind.True or JsonValueKind.False ? v.GetBoolean() : throw Error(path, field, "expected true or false");
        if (type == typeof(int)) return Number(v, path, field, e => e.TryGetInt32(out var i) ? i : throw Error(path, field, "expected a whole number"));
        if (type == typeof(long)) return Number(v, path, field, e => e.TryGetInt64(out var i) ? i : throw Error(path, field, "expected a whole number"));
        if (type == typeof(float)) return Number(v, path, field, e => ReadFloat(e, path, field));
        if (type == typeof(double)) return Number(v, path, field, e => e.GetDouble());
        if (type.IsEnum) return ReadEnum(v, type, path, field);
        if (type == typeof(Vector2)) { var a = Floats(v, path, field, 2, 2); return new Vector2(a[0], a[1]); }
        if (type == typeof(Vector3)) { var a = Floats(v, path, field, 3, 3); return new Vector3(a[0], a[1], a[2]); }
        if (type == typeof(Vector4)) { var a = Floats(v, path, field, 4, 4); return new Vector4(a[0], a[1], a[2], a[3]); }
        if (type == typeof(Quaternion))
        {
            var a = Floats(v, path, field, 3, 4);
            return a.Length == 3 ? MathUtil.FromEulerDegrees(new Vector3(a[0], a[1], a[2])) : Quaternion.Normalize(new Quaternion(a[0], a[1], a[2], a[3]));
        }
        if (type == typeof(Color))
        {
            if (v.ValueKind == JsonValueKind.String) return Color.FromHex(v.GetString()!);
            var a = Floats(v, path, field, 3, 4);
            return new Color(a[0], a[1], a[2], a.Length == 4 ? a[3] : 1f);
        }
        if (type == typeof(SceneObject)) return ReadObjectRef(v, path, field);
        if (type == typeof(Transform)) return ReadObjectRef(v, path, field)?.Transform;
        if (typeof(Component).IsAssignableFrom(type))
        {
            var obj = ReadObjectRef(v, path, field);
            if (obj == null) return null;
            return obj.GetComponent(type) ?? throw Error(path, field, $"'{obj.Path}' has no {type.Name}");
        }
        if (type == typeof(Material))
        {
            if (v.ValueKind == JsonValueKind.Object) return ReadMaterial(v, "Material", path, field);
            var s = ReadString(v, path, field);
            return s.StartsWith("material:", StringComparison.Ordinal) ? library.GetMaterial(s[9..]) : throw Error(path, field, "expected \"material:NAME\" or an inline material");
        }
        if (type == typeof(AudioClip)) return engine.Clips.Get(Prefixed(v, "clip:", path, field));
        if (type == typeof(Texture)) return engine.Textures.Get(Prefixed(v, "texture:", path, field));
        if (type == typeof(Sprite)) { var name = Prefixed(v, "sprite:", path, field); return new Sprite(engine.Textures.Get(name), name); }
        if (type.IsArray)
        {
            var list = ReadList(v, type.GetElementType()!, path, field);
            var arr = Array.CreateInstance(type.GetElementType()!, list.Count);
            list.CopyTo(arr, 0);
            return arr;
        }
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>)) return ReadList(v, type.GetGenericArguments()[0], path, field);
        if (v.ValueKind == JsonValueKind.Object && (type.IsClass || type.IsValueType) && !type.IsAbstract && (type.IsValueType || type.GetConstructor(Type.EmptyTypes) != null))
        {
            object target = Activator.CreateInstance(type)!;
            FillObject(target, v, path, field);
            return target;
        }
        throw Error(path, field, $"values of type {type.Name} cannot be set from data");
    }

    IList ReadList(JsonElement v, Type element, string path, string field)
    {
        if (v.ValueKind != JsonValueKind.Array) throw Error(path, field, "expected an array");
        var list = (IList)Activator.CreateInstance(typeof(List<>).MakeGenericType(element))!;
        int i = 0;
        foreach (var item in v.EnumerateArray()) list.Add(Convert(item, element, path, $"{field}[{i++}]"));
        return list;
    }

    T Number<T>(JsonElement v, string path, string field, Func<JsonElement, T> read) =>
        v.ValueKind == JsonValueKind.Number ? read(v) : throw Error(path, field, "expected a number");

    float[] Floats(JsonElement v, string path, string field, int min, int max)
    {
        if (v.ValueKind != JsonValueKind.Array) throw Error(path, field, $"expected an array of {min} numbers");
        var items = v.EnumerateArray().ToList();
        if (items.Count < min || items.Count > max) throw Error(path, field, min == max ? $"expected {min} numbers" : $"expected {min} to {max} numbers");
        return items.Select(e => e.ValueKind == JsonValueKind.Number ? ReadFloat(e, path, field) : throw Error(path, field, "expected numbers")).ToArray();
    }

    /// <summary>A number that fits a float: a larger one would silently become infinity and poison poses and physics.</summary>
    float ReadFloat(JsonElement e, string path, string field)
    {
        float f = (float)e.GetDouble();
        return float.IsFinite(f) ? f : throw Error(path, field, $"{e.GetRawText()} is too large for a float");
    }

    object ReadEnum(JsonElement v, Type type, string path, string field)
    {
        if (v.ValueKind == JsonValueKind.String && Enum.TryParse(type, v.GetString(), ignoreCase: false, out var e) && Enum.IsDefined(type, e!)) return e!;
        if (v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var i) && Enum.IsDefined(type, i)) return Enum.ToObject(type, i);
        throw Error(path, field, $"expected one of {string.Join(", ", Enum.GetNames(type))}");
    }

    string ReadString(JsonElement v, string path, string field) =>
        v.ValueKind == JsonValueKind.String ? v.GetString()! : throw Error(path, field, "expected a string");

    string Prefixed(JsonElement v, string prefix, string path, string field)
    {
        var s = ReadString(v, path, field);
        return s.StartsWith(prefix, StringComparison.Ordinal) ? s[prefix.Length..] : throw Error(path, field, $"expected \"{prefix}NAME\"");
    }

    // ---- references ----

    SceneObject? ReadObjectRef(JsonElement v, string path, string field)
    {
        var s = ReadString(v, path, field);
        if (s.StartsWith("template:", StringComparison.Ordinal)) return library.GetTemplate(s[9..]);
        if (!s.StartsWith("#/", StringComparison.Ordinal) && s != "#") throw Error(path, field, $"'{s}' is not a reference (\"#/path/in/file\" or \"template:NAME\")");
        var parts = s.Length <= 2 ? [] : s[2..].Split('/');
        SceneObject? node;
        int start;
        if (isTemplateFile)
        {
            node = roots.FirstOrDefault();
            start = 0;
        }
        else
        {
            if (parts.Length == 0) throw Error(path, field, "'#/' names no object of a scene");
            node = roots.FirstOrDefault(r => r.Name == parts[0]);
            start = 1;
        }
        for (int i = start; node != null && i < parts.Length; i++) node = node.Find(parts[i]);
        return node ?? throw Error(path, field, $"no object at '{s}'");
    }

    // ---- UI events ----

    static bool IsUiEvent(Type t)
    {
        for (var b = t; b != null; b = b.BaseType)
            if (b.IsGenericType && b.GetGenericTypeDefinition() == typeof(UiEvent<>)) return true;
        return false;
    }

    static Type EventValueType(Type t)
    {
        for (var b = t; b != null; b = b.BaseType)
            if (b.IsGenericType && b.GetGenericTypeDefinition() == typeof(UiEvent<>)) return b.GetGenericArguments()[0];
        throw new InvalidOperationException();
    }

    void BindEvent(object ev, Type evType, JsonElement bindings, string path, string field)
    {
        if (bindings.ValueKind != JsonValueKind.Array) throw Error(path, field, "an event takes an array of {target, component, call, arg} bindings");
        var valueType = EventValueType(evType);
        var add = typeof(UiEvent<>).MakeGenericType(valueType).GetMethod("AddDesignListener", BindingFlags.Instance | BindingFlags.NonPublic)!;
        int i = 0;
        foreach (var b in bindings.EnumerateArray())
        {
            var f = $"{field}[{i++}]";
            var call = MakeCall(b, valueType, path, f);
            var listener = typeof(SceneBuilder).GetMethod(nameof(MakeListener), BindingFlags.Static | BindingFlags.NonPublic)!
                .MakeGenericMethod(valueType).Invoke(null, [call]);
            add.Invoke(ev, [listener]);
        }
    }

    static Action<T> MakeListener<T>(Action<object?> call) => v => call(v);

    Action<object?> MakeCall(JsonElement b, Type valueType, string path, string field)
    {
        if (b.ValueKind != JsonValueKind.Object) throw Error(path, field, "a binding must be an object");
        foreach (var p in b.EnumerateObject())
            if (p.Name is not ("target" or "component" or "call" or "arg")) throw Error(path, field, $"unknown key '{p.Name}' of a binding");
        if (!b.TryGetProperty("target", out var targetEl) || !b.TryGetProperty("call", out var callEl))
            throw Error(path, field, "a binding needs \"target\" and \"call\"");
        var targetObj = ReadObjectRef(targetEl, path, field + ".target")!;
        object target = targetObj;
        if (b.TryGetProperty("component", out var compEl))
        {
            Type ct;
            try { ct = engine.Types.Resolve(ReadString(compEl, path, field + ".component")); }
            catch (KeyNotFoundException ex) { throw Error(path, field + ".component", ex.Message); }
            target = targetObj.GetComponent(ct) ?? throw Error(path, field + ".component", $"'{targetObj.Path}' has no {ct.Name}");
        }
        var methodName = ReadString(callEl, path, field + ".call");
        bool hasArg = b.TryGetProperty("arg", out var argEl);
        var candidates = target.GetType().GetMethods(BindingFlags.Public | BindingFlags.Instance).Where(m => m.Name == methodName).ToList();
        if (candidates.Count == 0) throw Error(path, field + ".call", $"unknown operation '{methodName}' on {target.GetType().Name}");
        if (hasArg)
        {
            var m = candidates.FirstOrDefault(x => x.GetParameters().Length == 1)
                    ?? throw Error(path, field + ".call", $"{target.GetType().Name}.{methodName} takes no argument");
            var arg = Convert(argEl, m.GetParameters()[0].ParameterType, path, field + ".arg");
            return _ => m.Invoke(target, [arg]);
        }
        var dynamicMethod = valueType != typeof(Unit) ? candidates.FirstOrDefault(x => x.GetParameters() is [var p] && p.ParameterType == valueType) : null;
        if (dynamicMethod != null) return v => dynamicMethod.Invoke(target, [v]);
        var none = candidates.FirstOrDefault(x => x.GetParameters().Length == 0)
                   ?? throw Error(path, field + ".call", $"{target.GetType().Name}.{methodName} needs an \"arg\"");
        return _ => none.Invoke(target, null);
    }

    // ---- materials ----

    public Material ReadMaterial(JsonElement v, string name, string path, string field)
    {
        if (v.ValueKind != JsonValueKind.Object) throw Error(path, field, "a material must be an object");
        var m = new Material(name);
        foreach (var p in v.EnumerateObject())
        {
            var f = field.Length > 0 ? field + "." + p.Name : p.Name;
            switch (p.Name)
            {
                case "shader": m.Shader = ReadString(p.Value, path, f); break;
                case "color": m.Color = (Color)Convert(p.Value, typeof(Color), path, f)!; break;
                case "emission": m.Emission = (Color)Convert(p.Value, typeof(Color), path, f)!; break;
                case "transparent": m.Transparent = (bool)Convert(p.Value, typeof(bool), path, f)!; break;
                case "mainTexture": m.MainTexture = (Texture?)Convert(p.Value, typeof(Texture), path, f); break;
                case "textureScale": m.SetTextureScale(Material.MainTextureProperty, (Vector2)Convert(p.Value, typeof(Vector2), path, f)!); break;
                case "floats": foreach (var e in Entries(p.Value, path, f)) m.SetFloat(e.Name, (float)Convert(e.Value, typeof(float), path, f + "." + e.Name)!); break;
                case "colors": foreach (var e in Entries(p.Value, path, f)) m.SetColor(e.Name, (Color)Convert(e.Value, typeof(Color), path, f + "." + e.Name)!); break;
                case "textures": foreach (var e in Entries(p.Value, path, f)) m.SetTexture(e.Name, (Texture?)Convert(e.Value, typeof(Texture), path, f + "." + e.Name)); break;
                default: throw Error(path, f, "unknown material key (shader, color, emission, transparent, mainTexture, textureScale, floats, colors, textures)");
            }
        }
        return m;
    }

    IEnumerable<JsonProperty> Entries(JsonElement v, string path, string field) =>
        v.ValueKind == JsonValueKind.Object ? v.EnumerateObject() : throw Error(path, field, "expected an object");

    ContentException Error(string path, string field, string problem) => new(file, path, field, problem);
}
