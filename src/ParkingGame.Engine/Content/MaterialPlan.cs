/*
 * Turns a JSON object into a list of delayed assignments on a material. Read converts each value
 * once and appends a closure holding the result; Make replays those closures on a new Material, so
 * bad keys and values are reported while reading, with their place in the data.
 */
using System.Numerics;
using System.Text.Json;
using ParkingGame.Engine.Rendering;

namespace ParkingGame.Engine.Content;

/// <summary>A material read from data (a material file or an inline object), made into a new material on demand.</summary>
internal sealed class MaterialPlan
{
    /// <summary>
    /// Kept in the order the keys appear, which is also the order they are applied: if "color"
    /// occurs twice, both steps run and the later one sets the final value.
    /// </summary>
    readonly List<Action<Material>> steps = new();

    public MaterialPlan(string name) => Name = name;

    public string Name { get; }

    /// <summary>
    /// With no steps, as from an empty object, the result is a Material as its constructor leaves
    /// it.
    /// </summary>
    public Material Make()
    {
        var m = new Material(Name);
        foreach (var step in steps) step(m);
        return m;
    }

    /// <summary>Reads { shader, color, emission, transparent, mainTexture, textureScale, floats, colors, textures }.</summary>
    public static MaterialPlan Read(ValueReader values, JsonElement v, string name, Where where)
    {
        if (v.ValueKind != JsonValueKind.Object) throw where.Error("a material must be an object");
        var plan = new MaterialPlan(name);
        foreach (var p in v.EnumerateObject())
        {
            var at = where.Member(p.Name);
            switch (p.Name)
            {
                // Values are converted before the lambda is created, so no step holds a
                // JsonElement, which stops working once its JsonDocument is disposed.
                case "shader": { var s = values.ReadString(p.Value, at); plan.steps.Add(m => m.Shader = s); break; }
                case "color": { var c = values.Constant<Color>(p.Value, at); plan.steps.Add(m => m.Color = c); break; }
                case "emission": { var c = values.Constant<Color>(p.Value, at); plan.steps.Add(m => m.Emission = c); break; }
                case "transparent": { var b = values.Constant<bool>(p.Value, at); plan.steps.Add(m => m.Transparent = b); break; }
                case "mainTexture": { var t = values.Constant<Texture?>(p.Value, at); plan.steps.Add(m => m.MainTexture = t); break; }
                case "textureScale": { var s = values.Constant<Vector2>(p.Value, at); plan.steps.Add(m => m.SetTextureScale(Material.MainTextureProperty, s)); break; }
                case "floats":
                    foreach (var e in Entries(p.Value, at)) { var key = e.Name; var f = values.Constant<float>(e.Value, at.Member(key)); plan.steps.Add(m => m.SetFloat(key, f)); }
                    break;
                case "colors":
                    foreach (var e in Entries(p.Value, at)) { var key = e.Name; var c = values.Constant<Color>(e.Value, at.Member(key)); plan.steps.Add(m => m.SetColor(key, c)); }
                    break;
                case "textures":
                    foreach (var e in Entries(p.Value, at)) { var key = e.Name; var t = values.Constant<Texture?>(e.Value, at.Member(key)); plan.steps.Add(m => m.SetTexture(key, t)); }
                    break;
                // Matching is case-sensitive, so "Color" ends here too.
                default: throw at.Error("unknown material key (shader, color, emission, transparent, mainTexture, textureScale, floats, colors, textures)");
            }
        }
        return plan;
    }

    /// <summary>
    /// Not an iterator method, so a wrong kind such as "floats": 3 throws at the call itself; an
    /// empty object adds no steps.
    /// </summary>
    static IEnumerable<JsonProperty> Entries(JsonElement v, Where where) =>
        v.ValueKind == JsonValueKind.Object ? v.EnumerateObject() : throw where.Error("expected an object");
}
