namespace ParkingGame.Engine.Content;

/// <summary>A reference to an object of the same file: "#/Canvas/Finish" in a scene, "#/Wheels/FL" (or "#/") in a template.</summary>
internal sealed record Reference(string Text, string[] Parts);

/// <summary>
/// Reads references when a file is read and finds their objects when it is built. In a scene the
/// first name is a root object; in a template "#/" is the template's root and the names below
/// are its children. Every reference of a copy finds the objects of that copy.
/// </summary>
internal static class ReferenceResolver
{
    public static bool IsReference(string text) => text == "#" || text.StartsWith("#/", StringComparison.Ordinal);

    public static Reference Parse(string text, bool inTemplate, Where where)
    {
        var parts = text.Length <= 2 ? [] : text[2..].Split('/');
        if (parts.Any(p => p.Length == 0)) throw where.Error($"'{text}' has an empty name in its path");
        if (!inTemplate && parts.Length == 0) throw where.Error("'#/' names no object of a scene");
        return new Reference(text, parts);
    }

    public static SceneObject Resolve(IReadOnlyList<SceneObject> roots, bool inTemplate, Reference reference, Where where)
    {
        SceneObject? node;
        int start;
        if (inTemplate)
        {
            node = roots.Count > 0 ? roots[0] : null;
            start = 0;
        }
        else
        {
            node = null;
            foreach (var r in roots)
                if (r.Name == reference.Parts[0]) { node = r; break; }
            start = 1;
        }
        for (int i = start; node != null && i < reference.Parts.Length; i++) node = Child(node, reference.Parts[i]);
        return node ?? throw where.Error($"no object at '{reference.Text}'");
    }

    static SceneObject? Child(SceneObject node, string name)
    {
        foreach (var c in node.Children)
            if (c.Name == name) return c;
        return null;
    }
}
