using System.Reflection;

namespace ParkingGame.Engine;

/// <summary>Component classes that scene data may name, by simple or full name.</summary>
public sealed class TypeRegistry
{
    readonly Dictionary<string, List<Type>> bySimpleName = new();
    readonly Dictionary<string, Type> byFullName = new();
    readonly HashSet<Assembly> assemblies = new();

    public void AddAssembly(Assembly assembly)
    {
        if (!assemblies.Add(assembly)) return;
        foreach (var t in assembly.GetTypes())
        {
            if (t.IsAbstract || !typeof(Component).IsAssignableFrom(t) || t.GetConstructor(Type.EmptyTypes) == null) continue;
            var simple = t.IsGenericType ? t.Name[..t.Name.IndexOf('`')] : t.Name;
            if (!bySimpleName.TryGetValue(simple, out var list)) bySimpleName[simple] = list = new();
            list.Add(t);
            byFullName[t.FullName ?? t.Name] = t;
        }
    }

    /// <summary>Finds a component class; a simple name shared by two classes must be written in full.</summary>
    public Type Resolve(string name)
    {
        if (byFullName.TryGetValue(name, out var t)) return t;
        if (bySimpleName.TryGetValue(name, out var list))
        {
            // A class of the global namespace wins over namespaced namesakes (ImageLoader vs Quillmore.ImageLoader).
            var global = list.Where(x => string.IsNullOrEmpty(x.Namespace)).ToList();
            if (global.Count == 1) return global[0];
            if (list.Count == 1) return list[0];
            throw new KeyNotFoundException($"component type '{name}' is ambiguous: write one of {string.Join(", ", list.Select(x => x.FullName))}");
        }
        throw new KeyNotFoundException($"unknown component type '{name}'");
    }
}
