using System.Numerics;

namespace ParkingGame.Engine.Rendering;

/// <summary>
/// How a surface looks: a shader by name, the main colour and texture, and named float,
/// colour and texture properties with per-property offsets and scales (textures repeat).
/// </summary>
public sealed class Material
{
    public const string MainTextureProperty = "_MainTex";

    readonly Dictionary<string, float> floats = new();
    readonly Dictionary<string, Color> colors = new();
    readonly Dictionary<string, Texture?> textures = new();
    readonly Dictionary<string, Vector2> offsets = new();
    readonly Dictionary<string, Vector2> scales = new();

    public Material(string name = "Material", string shader = "Lit")
    {
        Name = name;
        Shader = shader;
    }

    public string Name { get; set; }
    /// <summary>"Lit" (default), "Unlit", "Mobile/Diffuse", "Transparent", "Sea", ...</summary>
    public string Shader { get; set; }
    public Color Color { get; set; } = Color.White;
    public Texture? MainTexture
    {
        get => GetTexture(MainTextureProperty);
        set => SetTexture(MainTextureProperty, value);
    }
    public Vector2 MainTextureOffset
    {
        get => GetTextureOffset(MainTextureProperty);
        set => SetTextureOffset(MainTextureProperty, value);
    }
    /// <summary>Whether the material draws see-through (flares, shafts).</summary>
    public bool Transparent { get; set; }
    /// <summary>Light the surface gives off by itself (lamps, lit brake lights).</summary>
    public Color Emission { get; set; } = Color.Black;

    /// <summary>Counts changes so a renderer can refresh what it uploaded.</summary>
    public int Version { get; private set; }

    public float GetFloat(string name) => floats.TryGetValue(name, out var v) ? v : 0f;
    public void SetFloat(string name, float value) { floats[name] = value; Version++; }
    public bool HasFloat(string name) => floats.ContainsKey(name);

    public Color GetColor(string name) => name == "_Color" ? Color : colors.TryGetValue(name, out var v) ? v : Color.White;
    public void SetColor(string name, Color value)
    {
        if (name == "_Color") Color = value; else colors[name] = value;
        Version++;
    }
    public bool HasColor(string name) => name == "_Color" || colors.ContainsKey(name);

    public Texture? GetTexture(string name) => textures.TryGetValue(name, out var t) ? t : null;
    public void SetTexture(string name, Texture? texture) { textures[name] = texture; Version++; }

    public Vector2 GetTextureOffset(string name) => offsets.TryGetValue(name, out var v) ? v : Vector2.Zero;
    public void SetTextureOffset(string name, Vector2 offset) { offsets[name] = offset; Version++; }

    public Vector2 GetTextureScale(string name) => scales.TryGetValue(name, out var v) ? v : Vector2.One;
    public void SetTextureScale(string name, Vector2 scale) { scales[name] = scale; Version++; }

    public IReadOnlyDictionary<string, float> Floats => floats;
    public IReadOnlyDictionary<string, Color> Colors => colors;
    public IReadOnlyDictionary<string, Texture?> Textures => textures;

    /// <summary>A separate copy with the same values.</summary>
    public Material Clone()
    {
        var m = new Material(Name + " (Instance)", Shader) { Color = Color, Transparent = Transparent, Emission = Emission };
        foreach (var kv in floats) m.floats[kv.Key] = kv.Value;
        foreach (var kv in colors) m.colors[kv.Key] = kv.Value;
        foreach (var kv in textures) m.textures[kv.Key] = kv.Value;
        foreach (var kv in offsets) m.offsets[kv.Key] = kv.Value;
        foreach (var kv in scales) m.scales[kv.Key] = kv.Value;
        return m;
    }
}
