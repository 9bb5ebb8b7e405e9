using System.Collections.Concurrent;
using System.Reflection;
using ParkingGame.Engine.Ui;

namespace ParkingGame.Engine.Content;

/// <summary>A public field or settable property that content may set, looked up once per type.</summary>
internal sealed class MemberPlan
{
    public required string Name { get; init; }
    public required Type Type { get; init; }
    public required Action<object, object?> Set { get; init; }
    public required Func<object, object?> Get { get; init; }
    /// <summary>The value type of a UI event (<see cref="Unit"/> for clicks); null for plain members.</summary>
    public Type? EventValueType { get; init; }
    public bool IsEvent => EventValueType != null;
}

/// <summary>
/// What content can set on one type: its members by exact name. Built once per type for the
/// whole process (reflection facts never change), so building a copy looks nothing up by name.
/// </summary>
internal sealed class TypePlan
{
    static readonly ConcurrentDictionary<Type, TypePlan> Plans = new();

    readonly Dictionary<string, MemberPlan> members = new(StringComparer.Ordinal);

    TypePlan(Type type)
    {
        Type = type;
        const BindingFlags flags = BindingFlags.Public | BindingFlags.Instance;
        foreach (var p in type.GetProperties(flags))
        {
            if (p.GetIndexParameters().Length != 0 || p.GetMethod?.IsPublic != true) continue;
            var eventType = EventValueTypeOf(p.PropertyType);
            if (p.SetMethod?.IsPublic != true && eventType == null) continue;
            members[p.Name] = new MemberPlan { Name = p.Name, Type = p.PropertyType, Set = p.SetValue, Get = p.GetValue, EventValueType = eventType };
        }
        // Fields win over properties of the same name, as the design values are fields.
        foreach (var f in type.GetFields(flags))
        {
            if (f.IsInitOnly && EventValueTypeOf(f.FieldType) == null) continue;
            members[f.Name] = new MemberPlan { Name = f.Name, Type = f.FieldType, Set = f.SetValue, Get = f.GetValue, EventValueType = EventValueTypeOf(f.FieldType) };
        }
        CanCreate = !type.IsAbstract && (type.IsValueType || type.GetConstructor(Type.EmptyTypes) != null);
    }

    public static TypePlan Of(Type type) => Plans.GetOrAdd(type, static t => new TypePlan(t));

    public Type Type { get; }
    public bool CanCreate { get; }

    public object Create() => Activator.CreateInstance(Type)!;

    /// <summary>The member of exactly this name; a name that differs only in case is an error that says so.</summary>
    public MemberPlan Find(string name, Where where)
    {
        if (members.TryGetValue(name, out var m)) return m;
        var near = members.Keys.FirstOrDefault(k => string.Equals(k, name, StringComparison.OrdinalIgnoreCase));
        throw where.Error(near != null
            ? $"{Type.Name} has no public field '{name}'; names are exact: did you mean '{near}'?"
            : $"{Type.Name} has no public field '{name}'");
    }

    static Type? EventValueTypeOf(Type t)
    {
        for (var b = t; b != null; b = b.BaseType)
            if (b.IsGenericType && b.GetGenericTypeDefinition() == typeof(UiEvent<>)) return b.GetGenericArguments()[0];
        return null;
    }
}
