using System.Text.Json.Nodes;
using ParkingGame.Engine.Rendering;

namespace ParkingGame.ContentTool.Writing;

/// <summary>Short forms for the JSON of content files, so generators read like the files they write.</summary>
public static class Json
{
    public static JsonArray Vec(params double[] values) => new(values.Select(v => (JsonNode?)JsonValue.Create(v)).ToArray());

    public static JsonArray Array(params JsonNode?[] items) => new(items);

    public static JsonArray Array(IEnumerable<JsonNode?> items) => new(items.ToArray());

    /// <summary>A mesh renderer of a named shape with an inline material.</summary>
    public static JsonObject Renderer(string shape, double[] size, JsonObject material, double[]? center = null, bool? castShadows = null)
    {
        var mesh = new JsonObject { ["shape"] = shape, ["size"] = Vec(size) };
        if (center != null) mesh["center"] = Vec(center);
        var r = new JsonObject { ["type"] = nameof(MeshRenderer), ["mesh"] = mesh, ["sharedMaterial"] = material };
        if (castShadows is bool cast) r["castShadows"] = cast;
        return r;
    }

    public static JsonObject Colour(params double[] rgba) => new() { ["color"] = Vec(rgba) };

    /// <summary>An object entry with a name, an optional position and its components.</summary>
    public static JsonObject Entry(string name, double[]? position = null, params JsonObject[] components)
    {
        var o = new JsonObject { ["name"] = name };
        if (position != null) o["position"] = Vec(position);
        if (components.Length > 0) o["components"] = Array(components);
        return o;
    }

    /// <summary>An entry copying a template; overrides are added by the caller.</summary>
    public static JsonObject Copy(string name, string template, double[] position, double[]? rotation = null)
    {
        var o = new JsonObject { ["name"] = name, ["template"] = template, ["position"] = Vec(position) };
        if (rotation != null) o["rotation"] = Vec(rotation);
        return o;
    }

    /// <summary>Overrides of one component of one object of a copy: { "#/Body": { "MeshRenderer": { ... } } }.</summary>
    public static JsonObject Override(JsonObject overrides, string path, string component, JsonObject fields)
    {
        if (overrides[path] is not JsonObject target) overrides[path] = target = new JsonObject();
        target[component] = fields;
        return overrides;
    }
}
