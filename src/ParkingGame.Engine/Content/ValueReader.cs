/*
 * Turns the JSON values of a content file into value plans, or throws an error carrying the file,
 * path and field when a value does not fit its member's type. Read strips a nullable wrapper,
 * takes the converter from the fixed table or the derived one, and runs it; list and object
 * converters come back to Read for their elements and members, so nested values follow the same
 * path. Both tables are static and shared by all readers, so a converter gets the reader it works
 * for as an argument. A reader's own changing state is Height, which is final only once the whole
 * file has been read.
 */
using System.Collections.Concurrent;
using System.Numerics;
using System.Text.Json;
using ParkingGame.Engine.Audio;
using ParkingGame.Engine.Rendering;

namespace ParkingGame.Engine.Content;

/// <summary>Turns one JSON value into a value plan for a member of one type.</summary>
internal delegate ValuePlan Converter(ValueReader reader, JsonElement value, Where where);

/// <summary>
/// Reads values of one content file through a converter table keyed by the member's type. The
/// table holds the engine's value types and references; converters for enums, arrays, lists,
/// components and plain objects are made the first time their type is met and kept.
/// </summary>
internal sealed class ValueReader(ContentLibrary library, GameEngine engine, bool inTemplate, int depth)
{
    /// <summary>
    /// The converters are static lambdas that reach the engine through their reader argument, and a
    /// primary constructor parameter cannot be accessed through another reference, so it needs a
    /// field.
    /// </summary>
    readonly GameEngine engine = engine;

    /// <summary>
    /// Looked up by exact type and not changed after initialization, so it can be read without a
    /// lock. ReadField also consults it: a type listed here is replaced whole by an override, not
    /// merged member by member.
    /// </summary>
    static readonly Dictionary<Type, Converter> Table = new()
    {
        [typeof(string)] = (r, v, w) => new ConstantValue(r.ReadString(v, w)),
        [typeof(bool)] = (r, v, w) => new ConstantValue(v.ValueKind is JsonValueKind.True or JsonValueKind.False ? v.GetBoolean() : throw w.Error("expected true or false")),
        [typeof(int)] = (r, v, w) => new ConstantValue(Number(v, w).TryGetInt32(out var i) ? i : throw w.Error("expected a whole number")),
        [typeof(long)] = (r, v, w) => new ConstantValue(Number(v, w).TryGetInt64(out var i) ? i : throw w.Error("expected a whole number")),
        [typeof(float)] = (r, v, w) => new ConstantValue(ReadFloat(Number(v, w), w)),
        [typeof(double)] = (r, v, w) => new ConstantValue(Number(v, w).GetDouble()),
        [typeof(Vector2)] = (r, v, w) => { var a = Floats(v, w, 2, 2); return new ConstantValue(new Vector2(a[0], a[1])); },
        [typeof(Vector3)] = (r, v, w) => { var a = Floats(v, w, 3, 3); return new ConstantValue(new Vector3(a[0], a[1], a[2])); },
        [typeof(Vector4)] = (r, v, w) => { var a = Floats(v, w, 4, 4); return new ConstantValue(new Vector4(a[0], a[1], a[2], a[3])); },
        [typeof(Quaternion)] = (r, v, w) =>
        {
            // Three numbers are Euler angles in degrees, four are x, y, z, w. The four are
            // normalized, so [0, 0, 0, 2] gives the rotation (0, 0, 0, 1).
            var a = Floats(v, w, 3, 4);
            return new ConstantValue(a.Length == 3 ? MathUtil.FromEulerDegrees(new Vector3(a[0], a[1], a[2])) : Quaternion.Normalize(new Quaternion(a[0], a[1], a[2], a[3])));
        },
        [typeof(Color)] = (r, v, w) =>
        {
            // A string is read as a hex colour, and its format error is rethrown with the place in
            // the file. Otherwise 3 or 4 numbers are expected, with alpha 1 when the fourth is
            // left out.
            if (v.ValueKind == JsonValueKind.String)
            {
                try { return new ConstantValue(Color.FromHex(v.GetString()!)); }
                catch (FormatException ex) { throw w.Error(ex.Message); }
            }
            var a = Floats(v, w, 3, 4);
            return new ConstantValue(new Color(a[0], a[1], a[2], a.Length == 4 ? a[3] : 1f));
        },
        [typeof(SceneObject)] = (r, v, w) => r.ReadObjectReference(v, typeof(SceneObject), w),
        [typeof(Transform)] = (r, v, w) => r.ReadObjectReference(v, typeof(Transform), w),
        [typeof(Material)] = (r, v, w) => r.ReadMaterialValue(v, w),
        [typeof(AudioClip)] = (r, v, w) => new ConstantValue(Asset(() => r.engine.Clips.Get(r.Prefixed(v, "clip:", w)), w)),
        [typeof(Texture)] = (r, v, w) => new ConstantValue(Asset(() => r.engine.Textures.Get(r.Prefixed(v, "texture:", w)), w)),
        [typeof(Sprite)] = (r, v, w) =>
        {
            // The name is read outside the lookup because the plan keeps it next to the texture.
            var name = r.Prefixed(v, "sprite:", w);
            return new SpriteValue(Asset(() => r.engine.Textures.Get(name), w), name);
        },
    };

    /// <summary>Converters made for a type on first use (enums, arrays, lists, components, plain objects).</summary>
    static readonly ConcurrentDictionary<Type, Converter> Derived = new();

    public ContentLibrary Library => library;
    public bool InTemplate => inTemplate;

    /// <summary>How many templates nest below the ones this file uses (see <see cref="TemplatePlan.Height"/>).</summary>
    public int Height { get; private set; }

    /// <summary>
    /// JSON null is settled here, before any converter runs, so converters need not handle it for
    /// the value they are given. It is accepted for reference types and nullable value types: null
    /// fits int? but is an error for int. A non-null int? value goes to the int converter.
    /// </summary>
    public ValuePlan Read(JsonElement v, Type type, Where where)
    {
        var nullable = Nullable.GetUnderlyingType(type);
        if (v.ValueKind == JsonValueKind.Null)
        {
            if (type.IsValueType && nullable == null) throw where.Error($"null is not a {type.Name}");
            return ConstantValue.Null;
        }
        return ConverterFor(nullable ?? type)(this, v, where);
    }

    /// <summary>A value that must come out the same for every copy (a material's colour, an object's position).</summary>
    public T Constant<T>(JsonElement v, Where where) => Read(v, typeof(T), where) is ConstantValue c ? (T)c.Value! : throw where.Error($"expected a fixed {typeof(T).Name}");

    /// <summary>
    /// Threads that meet a new type at the same moment may each run MakeConverter, but GetOrAdd
    /// hands all of them the one converter that was stored.
    /// </summary>
    static Converter ConverterFor(Type type) => Table.TryGetValue(type, out var c) ? c : Derived.GetOrAdd(type, MakeConverter);

    /// <summary>
    /// The order of the tests matters: components, arrays and lists are classes too, so they must
    /// be recognized before the plain object case. A type that fits nothing still gets a converter,
    /// one that throws when used, so the error names the place of the value.
    /// </summary>
    static Converter MakeConverter(Type type)
    {
        if (type.IsEnum) return (r, v, w) => new ConstantValue(ReadEnum(v, type, w));
        if (typeof(Component).IsAssignableFrom(type)) return (r, v, w) => r.ReadObjectReference(v, type, w);
        if (type.IsArray) return (r, v, w) => r.ReadList(v, type.GetElementType()!, asArray: true, w);
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>)) return (r, v, w) => r.ReadList(v, type.GetGenericArguments()[0], asArray: false, w);
        var plan = TypePlan.Of(type);
        if (plan.CanCreate && (type.IsClass || type.IsValueType))
            return (r, v, w) => v.ValueKind == JsonValueKind.Object ? r.ReadPlainObject(plan, v, w, merge: false) : throw w.Error($"expected an object for {type.Name}");
        return (r, v, w) => throw w.Error($"values of type {type.Name} cannot be set from data");
    }

    // ---- kinds ----

    ValuePlan ReadList(JsonElement v, Type element, bool asArray, Where where)
    {
        if (v.ValueKind != JsonValueKind.Array) throw where.Error("expected an array");
        var items = new ValuePlan[v.GetArrayLength()];
        int i = 0;
        // The index becomes part of the error's field without a dot, so the third element of
        // "points" is reported as "points[2]".
        foreach (var item in v.EnumerateArray()) { items[i] = Read(item, element, where.Member($"[{i}]")); i++; }
        return new ListValue(element, items, asArray);
    }

    /// <summary>The members of a nested object; with <paramref name="merge"/> (overrides) nested objects are merged too.</summary>
    public PlainObjectValue ReadPlainObject(TypePlan type, JsonElement v, Where where, bool merge)
    {
        // Fields stay in file order, and a name written twice in the JSON object yields two
        // entries.
        var fields = new List<FieldPlan>();
        foreach (var p in v.EnumerateObject()) fields.Add(ReadField(type, p, where.Member(p.Name), merge));
        return new PlainObjectValue(type, fields);
    }

    /// <summary>One member of a component or nested object, by exact name.</summary>
    public FieldPlan ReadField(TypePlan owner, JsonProperty p, Where where, bool merge)
    {
        var member = owner.Find(p.Name, where);
        if (member.IsEvent) return new FieldPlan(member, EventBinder.Read(this, p.Value, member.EventValueType!, where), where, merge);
        // Unwrapped so that a nullable struct member can be merged like a plain one; Read below
        // still gets the declared type, because it decides whether null is allowed.
        var type = Nullable.GetUnderlyingType(member.Type) ?? member.Type;
        // Merging needs a JSON object and a plain object type. An inline material is also a JSON
        // object, but Material is in the table, so it goes through Read and replaces the member
        // whole. Null for a mergeable member also goes through Read.
        if (merge && p.Value.ValueKind == JsonValueKind.Object && !Table.ContainsKey(type) && IsPlainObject(type))
            return new FieldPlan(member, ReadPlainObject(TypePlan.Of(type), p.Value, where, merge: true), where, Merge: true);
        return new FieldPlan(member, Read(p.Value, member.Type, where), where);
    }

    /// <summary>
    /// Repeats the exclusions of MakeConverter, so that what is merged here is what would otherwise
    /// be read as a plain object. A kind of type added there needs the same exclusion here.
    /// </summary>
    static bool IsPlainObject(Type type) =>
        !type.IsEnum && !type.IsArray && !typeof(Component).IsAssignableFrom(type) &&
        !(type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>)) && TypePlan.Of(type).CanCreate;

    /// <summary>
    /// Accepts "template:NAME" for SceneObject members only, and "#/path" references for components
    /// and transforms as well. The path is parsed here, while the wanted type and the place travel
    /// with the plan.
    /// </summary>
    ValuePlan ReadObjectReference(JsonElement v, Type wanted, Where where)
    {
        var s = ReadString(v, where);
        if (s.StartsWith("template:", StringComparison.Ordinal))
        {
            if (wanted != typeof(SceneObject)) throw where.Error($"a template is an object, not a {wanted.Name}");
            // The prefix "template:" is 9 characters long, so "template:Car" leaves "Car".
            return TemplateReference(s[9..], where);
        }
        if (!ReferenceResolver.IsReference(s)) throw where.Error($"'{s}' is not a reference (\"#/path/in/file\" or \"template:NAME\")");
        return new ObjectReferenceValue(ReferenceResolver.Parse(s, inTemplate, where), wanted, where);
    }

    /// <summary>A template named by a field: read (and checked) now, built on first use.</summary>
    ValuePlan TemplateReference(string name, Where where)
    {
        // Depth grows by one for each template entered on the way down, while Height is gathered
        // from the plans on the way back up.
        var plan = library.GetTemplatePlan(name, depth + 1, where);
        NoteTemplate(plan);
        return new TemplateReferenceValue(library, name);
    }

    /// <summary>
    /// Keeps the tallest template seen plus one level: templates of height 0 and 2 give 3, and a
    /// file that uses none stays at 0.
    /// </summary>
    public void NoteTemplate(TemplatePlan plan) => Height = Math.Max(Height, plan.Height + 1);

    /// <summary>
    /// An object is an inline material, "material:NAME" a material from the library, and a "#/path"
    /// reference the own material of that object's renderer. The object case must come first,
    /// because ReadString rejects anything but a string.
    /// </summary>
    ValuePlan ReadMaterialValue(JsonElement v, Where where)
    {
        if (v.ValueKind == JsonValueKind.Object) return new InlineMaterialValue(MaterialPlan.Read(this, v, "Material", where));
        var s = ReadString(v, where);
        if (s.StartsWith("material:", StringComparison.Ordinal)) return new ConstantValue(library.GetMaterial(s[9..], where));
        if (ReferenceResolver.IsReference(s)) return new OwnMaterialValue(ReferenceResolver.Parse(s, inTemplate, where), where);
        throw where.Error("expected \"material:NAME\", \"#/path\" of an object whose renderer's own material is meant, or an inline material");
    }

    // ---- scalars ----

    public string ReadString(JsonElement v, Where where) =>
        v.ValueKind == JsonValueKind.String ? v.GetString()! : throw where.Error("expected a string");

    /// <summary>
    /// The comparison is case-sensitive and the rest is returned as it stands: "clip:horn" gives
    /// "horn", and "clip:" alone gives an empty name.
    /// </summary>
    string Prefixed(JsonElement v, string prefix, Where where)
    {
        var s = ReadString(v, where);
        return s.StartsWith(prefix, StringComparison.Ordinal) ? s[prefix.Length..] : throw where.Error($"expected \"{prefix}NAME\"");
    }

    /// <summary>
    /// The lookup is passed as a delegate so that it runs inside the try. An unknown name becomes a
    /// content error with its place; other exceptions pass through unchanged.
    /// </summary>
    static T Asset<T>(Func<T> get, Where where)
    {
        try { return get(); }
        catch (KeyNotFoundException ex) { throw where.Error(ex.Message); }
    }

    /// <summary>
    /// The kind is checked first because the TryGet methods of JsonElement throw on a non-number
    /// instead of returning false. They do return false for 2.5, or for 3000000000 read as an int,
    /// which the converters report as not a whole number.
    /// </summary>
    static JsonElement Number(JsonElement v, Where where) => v.ValueKind == JsonValueKind.Number ? v : throw where.Error("expected a number");

    /// <summary>
    /// Both bounds are inclusive, and the array returned has the length found in the file, which
    /// callers use to tell the 3-number form from the 4-number form.
    /// </summary>
    static float[] Floats(JsonElement v, Where where, int min, int max)
    {
        if (v.ValueKind != JsonValueKind.Array) throw where.Error($"expected an array of {min} numbers");
        int n = v.GetArrayLength();
        if (n < min || n > max) throw where.Error(min == max ? $"expected {min} numbers" : $"expected {min} to {max} numbers");
        var a = new float[n];
        int i = 0;
        foreach (var e in v.EnumerateArray()) a[i++] = e.ValueKind == JsonValueKind.Number ? ReadFloat(e, where) : throw where.Error("expected numbers");
        return a;
    }

    /// <summary>A number that fits a float: a larger one would silently become infinity and poison poses and physics.</summary>
    static float ReadFloat(JsonElement e, Where where)
    {
        // Read as a double and then narrowed: 1e39 is a finite double but an infinite float, so it
        // is refused, while 1e-60 narrows to 0 and is accepted.
        float f = (float)e.GetDouble();
        return float.IsFinite(f) ? f : throw where.Error($"{e.GetRawText()} is too large for a float");
    }

    static object ReadEnum(JsonElement v, Type type, Where where)
    {
        // TryParse also accepts digits in a string and comma-separated names, so IsDefined is
        // needed to refuse a result that is not a declared value, such as "99" in an enum without
        // 99. Names must match in case.
        if (v.ValueKind == JsonValueKind.String && Enum.TryParse(type, v.GetString(), ignoreCase: false, out var e) && Enum.IsDefined(type, e!)) return e!;
        bool open = type.IsDefined(typeof(OpenEnumAttribute), inherit: false);
        // A number must be a declared value, unless the enum carries OpenEnumAttribute, which
        // admits undeclared numbers from 0 up. A negative number passes only if it is declared.
        if (v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var i) && (Enum.IsDefined(type, i) || (open && i >= 0))) return Enum.ToObject(type, i);
        throw where.Error($"expected one of {string.Join(", ", Enum.GetNames(type))}" + (open ? " or a whole number from 0" : ""));
    }
}
