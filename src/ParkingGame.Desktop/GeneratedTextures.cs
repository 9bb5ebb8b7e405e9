/*
 * Paints RGBA pixels on the CPU for three kinds of surface and wraps them as engine textures. For
 * is the way in: it maps a shader mode to a picture, painting it on the first request and keeping
 * it in a static field. Asphalt and Facade take their mottling from Noise, while Plate uses random
 * cells alone. The random generators have fixed seeds, so adding, dropping or reordering a draw
 * changes what is painted after it.
 */
using ParkingGame.Engine.Rendering;
using EngineTexture = ParkingGame.Engine.Rendering.Texture;

namespace ParkingGame.Desktop;

/// <summary>
/// Pictures made in code for the surfaces that need one when their material names none:
/// asphalt (its alpha marks where road paint is worn), facades (alpha marks windows, the lowest
/// values the rooms lit at night) and a number plate. Each is made once, the same every run.
/// </summary>
internal static class GeneratedTextures
{
    /// <summary>
    /// GpuResources.TextureFor looks textures up by reference, so handing back the same object is
    /// what lets one upload be reused.
    /// </summary>
    static EngineTexture? asphalt, facade, plate;

    /// <summary>
    /// A mode without a picture gives null, which TextureFor turns into its white texel.
    /// </summary>
    public static EngineTexture? For(int mode) => mode switch
    {
        Shaders.Asphalt or Shaders.RoadPaint => asphalt ??= Asphalt(),
        Shaders.Facade => facade ??= Facade(),
        Shaders.Plate => plate ??= Plate(),
        _ => null,
    };

    /// <summary>A repeating value noise (several octaves) over a square of <paramref name="size"/> texels.</summary>
    internal static float[] Noise(int size, int seed, int cells, int octaves)
    {
        var result = new float[size * size];
        float amp = 1, total = 0;
        var rnd = new Random(seed);
        // Each octave doubles the lattice and halves the weight: 4 cells and 3 octaves give
        // lattices of 4, 8 and 16 weighted 1, 0.5 and 0.25, divided by 1.75 at the end to stay
        // within 0..1. Without at least one octave that division yields NaN.
        for (int o = 0; o < octaves; o++, cells *= 2, amp *= 0.5f)
        {
            var lattice = new float[cells * cells];
            for (int i = 0; i < lattice.Length; i++) lattice[i] = (float)rnd.NextDouble();
            for (int y = 0; y < size; y++)
                for (int x = 0; x < size; x++)
                {
                    float fx = x * cells / (float)size, fy = y * cells / (float)size;
                    int x0 = (int)fx, y0 = (int)fy;
                    float tx = fx - x0, ty = fy - y0;
                    // Smoothstep flattens the blend at lattice points, so cell edges show no
                    // creases.
                    tx = tx * tx * (3 - 2 * tx); ty = ty * ty * (3 - 2 * ty);
                    // The modulo wraps the last cell round to the first, which lets the picture
                    // repeat without a seam.
                    float L(int a, int b) => lattice[(b % cells) * cells + (a % cells)];
                    float top = L(x0, y0) + (L(x0 + 1, y0) - L(x0, y0)) * tx;
                    float bottom = L(x0, y0 + 1) + (L(x0 + 1, y0 + 1) - L(x0, y0 + 1)) * tx;
                    result[y * size + x] += (top + (bottom - top) * ty) * amp;
                }
            total += amp;
        }
        for (int i = 0; i < result.Length; i++) result[i] /= total;
        return result;
    }

    /// <summary>
    /// Truncates, so 0.5 becomes 127; the clamp is needed because bright asphalt specks can exceed
    /// 1.
    /// </summary>
    static byte B(float v) => (byte)Math.Clamp((int)(v * 255), 0, 255);

    static EngineTexture Asphalt()
    {
        const int size = 256;
        var broad = Noise(size, 11, 4, 4);
        var grain = Noise(size, 23, 64, 2);
        var wear = Noise(size, 37, 16, 3);
        var rnd = new Random(5);
        var px = new byte[size * size * 4];
        for (int i = 0; i < size * size; i++)
        {
            // Stones: bright and dark specks over a mottled base.
            float v = 0.8f + (broad[i] - 0.5f) * 0.14f + (grain[i] - 0.5f) * 0.22f;
            double r = rnd.NextDouble();
            if (r < 0.05) v += 0.12f; else if (r < 0.1) v -= 0.12f;
            float warm = 1.03f + (broad[i] - 0.5f) * 0.04f;
            px[i * 4] = B(v * warm); px[i * 4 + 1] = B(v); px[i * 4 + 2] = B(v * (2 - warm) * 1.02f);
            px[i * 4 + 3] = B(Math.Clamp(wear[i] * 1.25f + (grain[i] - 0.5f) * 0.4f, 0, 1));
        }
        return new EngineTexture("generated-asphalt", size, size, px);
    }

    static EngineTexture Facade()
    {
        // Four bays by four storeys; each bay a window with a frame, some rooms lit.
        const int size = 256, bays = 4;
        const int bay = size / bays;
        var rnd = new Random(3);
        var dirt = Noise(size, 41, 8, 3);
        var px = new byte[size * size * 4];
        var lit = new bool[bays * bays];
        for (int i = 0; i < lit.Length; i++) lit[i] = rnd.NextDouble() < 0.35;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                // Integer division picks the room: x = 70, y = 130 is column 1, row 2, so cell 9.
                int bx = x % bay, by = y % bay, cell = (y / bay) * bays + x / bay;
                // In a 64-texel bay the pane covers columns 13 to 51 and rows 17 to 46; the frame
                // is a slightly larger box with the pane left out.
                bool window = bx > bay * 0.2f && bx < bay * 0.8f && by > bay * 0.25f && by < bay * 0.72f;
                bool frame = !window && bx > bay * 0.17f && bx < bay * 0.83f && by > bay * 0.22f && by < bay * 0.75f;
                float d = 0.9f + (dirt[y * size + x] - 0.5f) * 0.2f;
                int i = (y * size + x) * 4;
                if (window)
                {
                    px[i] = B(0.35f); px[i + 1] = B(0.4f); px[i + 2] = B(0.45f);
                    px[i + 3] = lit[cell] ? (byte)10 : (byte)120;
                }
                else
                {
                    float f = frame ? 0.55f : d;
                    px[i] = B(f); px[i + 1] = B(f * 0.97f); px[i + 2] = B(f * 0.93f); px[i + 3] = 255;
                }
            }
        return new EngineTexture("generated-facade", size, size, px);
    }

    static EngineTexture Plate()
    {
        // A pale plate with a dark border and seven blocky characters.
        const int w = 256, h = 64;
        var px = new byte[w * h * 4];
        var rnd = new Random(7);
        var glyphs = new int[7][];
        for (int g = 0; g < glyphs.Length; g++)
        {
            glyphs[g] = new int[15];
            // Fifteen cells make a grid 3 wide and 5 high, read row by row, so 1 and 13 are the
            // middle of the top and bottom rows.
            for (int k = 0; k < 15; k++) glyphs[g][k] = rnd.NextDouble() < 0.55 ? 1 : 0;
            glyphs[g][1] = glyphs[g][13] = 1; // every character has strokes top and bottom
        }
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                bool border = x < 4 || x >= w - 4 || y < 4 || y >= h - 4;
                bool ink = border;
                int gx = x - 22, gy = y - 12;
                // Negative offsets must be kept out: C# division rounds towards zero, so the left
                // margin would otherwise fall into slot 0.
                if (!border && gx >= 0 && gy >= 0 && gy < 40)
                {
                    int g = gx / 31, cx = gx % 31;
                    // Slots are 31 texels apart with 24 for the character; slot 2 stays blank as a
                    // gap, so six characters show.
                    if (g < 7 && cx < 24 && g != 2)
                    {
                        int col = cx / 8, row = gy / 8;
                        ink = glyphs[g][row * 3 + col] == 1;
                    }
                }
                int i = (y * w + x) * 4;
                byte v = ink ? (byte)25 : (byte)238;
                px[i] = v; px[i + 1] = v; px[i + 2] = ink ? (byte)30 : (byte)228; px[i + 3] = 255;
            }
        return new EngineTexture("generated-plate", w, h, px);
    }
}
