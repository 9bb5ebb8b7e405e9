using System.Collections.Concurrent;
using System.Numerics;
using ParkingGame.Engine.Rendering;

namespace ParkingGame.Geometry;

/// <summary>
/// The shape builders by name. The stock shapes (<see cref="StockShapes"/>) are registered the
/// first time any builder is asked for or <see cref="UseStock"/> runs; a builder registered
/// under a name also makes the name known to content (<see cref="MeshShapes"/>).
/// </summary>
public static class ShapeBuilders
{
    static readonly ConcurrentDictionary<string, ShapeBuilder> Registered = new(StringComparer.Ordinal);
    static readonly Lazy<bool> Stock = new(() => { StockShapes.RegisterAll(); return true; });

    /// <summary>Registers the stock shapes, once: content that names them loads after this.</summary>
    public static void UseStock() => _ = Stock.Value;

    /// <summary>Registers (or replaces) the builder of a shape.</summary>
    public static void Register(string name, ShapeBuilder builder)
    {
        MeshShapes.Register(name);
        Registered[name] = builder;
    }

    /// <summary>The builder registered as <paramref name="name"/>; throws when there is none.</summary>
    public static ShapeBuilder Get(string name)
    {
        UseStock();
        return Registered.TryGetValue(name, out var b) ? b
            : throw new KeyNotFoundException($"no shape builder is registered as '{name}'; the shapes are {string.Join(", ", Registered.Keys.Order(StringComparer.Ordinal))}");
    }

    /// <summary>Every registered shape's name, in order.</summary>
    public static IReadOnlyList<string> Names
    {
        get
        {
            UseStock();
            return [.. Registered.Keys.Order(StringComparer.Ordinal)];
        }
    }

    /// <summary>Whether the shape is drawn after the rest (see <see cref="ShapeBuilder.LiesOnAnother"/>); false for an unknown one.</summary>
    public static bool LiesOnAnother(string name) => Find(name)?.LiesOnAnother == true;

    /// <summary>Whether the shape gets a shade on the ground (see <see cref="ShapeBuilder.CastsGroundShade"/>); false for an unknown one.</summary>
    public static bool CastsGroundShade(string name) => Find(name)?.CastsGroundShade == true;

    static ShapeBuilder? Find(string name)
    {
        UseStock();
        return Registered.GetValueOrDefault(name);
    }

    /// <summary>Builds the geometry of a (sanitised) key with its shape's builder.</summary>
    internal static void Build(MeshGeometry g, MeshKey key)
    {
        var builder = Get(key.Kind);
        builder.Build(g, key);
        if (builder.FitsItsSize) g.FitInto(key.Size / 2);
    }

    /// <summary>Half extents and the clamped segment count the plain solids are drawn with.</summary>
    internal static (Vector3 Half, int Segments) Solid(MeshKey key) => (key.Size / 2, Math.Clamp(key.Segments, 3, 64));
}
