/*
 * Hands out textures by name, building each one lazily. Get looks in the cache first, then runs
 * the registered generator and keeps its result, so later calls share one instance. Add puts a
 * finished texture straight into the cache, where it takes precedence over a generator of the same
 * name.
 */
namespace ParkingGame.Engine.Rendering;

/// <summary>Textures by name, made on first use by the generators registered for them.</summary>
public sealed class TextureLibrary
{
    readonly Dictionary<string, Func<Texture>> generators = new();
    readonly Dictionary<string, Texture> cache = new();

    public TextureLibrary()
    {
        Register("white", () => Solid("white", 255, 255, 255, 255));
        Register("checker", () => Checker("checker", 64, 8));
    }

    /// <summary>
    /// Registering a name again replaces its generator, but a texture already cached under that
    /// name is still returned.
    /// </summary>
    public void Register(string name, Func<Texture> generator) => generators[name] = generator;

    public bool Has(string name) => generators.ContainsKey(name) || cache.ContainsKey(name);

    public Texture Get(string name)
    {
        if (cache.TryGetValue(name, out var t)) return t;
        if (!generators.TryGetValue(name, out var g)) throw new KeyNotFoundException($"unknown texture '{name}'");
        // Stored only after the generator returns, so one that throws leaves no entry and runs
        // again on the next Get.
        return cache[name] = g();
    }

    public void Add(Texture texture) => cache[texture.Name] = texture;

    public static Texture Solid(string name, byte r, byte g, byte b, byte a)
    {
        var px = new byte[4 * 4 * 4];
        for (int i = 0; i < px.Length; i += 4) { px[i] = r; px[i + 1] = g; px[i + 2] = b; px[i + 3] = a; }
        return new Texture(name, 4, 4, px);
    }

    public static Texture Checker(string name, int size, int cells)
    {
        var px = new byte[size * size * 4];
        // Pixels per cell side: 64 / 8 gives 8. The minimum of 1 avoids dividing by zero below
        // when there are more cells than pixels.
        int cell = Math.Max(1, size / cells);
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                // Cells whose column and row add up to an even number are light: with 8-pixel
                // cells, (0, 0) gives 235 and (8, 0) gives 120.
                byte v = ((x / cell + y / cell) & 1) == 0 ? (byte)235 : (byte)120;
                int i = (y * size + x) * 4;
                px[i] = px[i + 1] = px[i + 2] = v;
                px[i + 3] = 255;
            }
        return new Texture(name, size, size, px);
    }
}
