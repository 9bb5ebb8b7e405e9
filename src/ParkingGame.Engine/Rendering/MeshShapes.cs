using System.Collections.Concurrent;

namespace ParkingGame.Engine.Rendering;

/// <summary>
/// The names a mesh description's <see cref="MeshShape.shape"/> may take. The plain solids are
/// always known, and they are the shapes a <c>MeshCollider</c> takes; a geometry library
/// registers the others (a car's body, a cone) with the builders that make them. Content naming
/// a shape nobody registered is a content error.
/// </summary>
public static class MeshShapes
{
    public const string Box = "Box", Cylinder = "Cylinder", Sphere = "Sphere", Plane = "Plane", Wedge = "Wedge",
        RoundedBox = "RoundedBox", Capsule = "Capsule", Quad = "Quad";

    /// <summary>The plain solids: every one has a collider as well as a mesh.</summary>
    public static readonly IReadOnlyList<string> Solids = [Box, Cylinder, Sphere, Plane, Wedge, RoundedBox, Capsule, Quad];

    static readonly ConcurrentDictionary<string, bool> Known = new(Solids.Select(s => KeyValuePair.Create(s, true)), StringComparer.Ordinal);

    /// <summary>Makes a shape's name known (once is enough; again changes nothing).</summary>
    public static void Register(string name)
    {
        if (string.IsNullOrWhiteSpace(name)) throw new ArgumentException("a shape needs a name", nameof(name));
        Known.TryAdd(name, true);
    }

    public static bool IsRegistered(string? name) => name != null && Known.ContainsKey(name);

    /// <summary>Whether a <c>MeshCollider</c> can take the shape: the plain solids only.</summary>
    public static bool HasCollider(string? name) => name != null && Solids.Contains(name, StringComparer.Ordinal);

    /// <summary>Every registered name, in order, for messages.</summary>
    public static IEnumerable<string> Names => Known.Keys.Order(StringComparer.Ordinal);
}
