using ParkingGame.Engine.Rendering;

/// <summary>
/// Pictures of a level's controls and panels, drawn in code: the drive and reverse faces of the
/// gear toggle ("sprite:gear-drive", "sprite:gear-reverse"), the steering wheel
/// ("sprite:steering-wheel") and the rating star ("sprite:star"). White on transparent, so an
/// image element's colour tints them.
/// </summary>
public static class LevelSprites
{
    public const string GearDrive = "gear-drive", GearReverse = "gear-reverse", Wheel = "steering-wheel", Star = "star";

    // 5 × 7 letters, one string per row, '#' lit.
    static readonly string[] LetterD = ["###..", "#..#.", "#...#", "#...#", "#...#", "#..#.", "###.."];
    static readonly string[] LetterR = ["####.", "#...#", "#...#", "####.", "#.#..", "#..#.", "#...#"];

    public static void Register(TextureLibrary textures)
    {
        textures.Register(GearDrive, () => Letter(GearDrive, LetterD));
        textures.Register(GearReverse, () => Letter(GearReverse, LetterR));
        textures.Register(Wheel, () => SteeringWheel(Wheel, 128));
        textures.Register(Star, () => FivePointStar(Star, 96));
    }

    /// <summary>A letter of <paramref name="rows"/> blown up to 8 pixels a dot, with a dot of margin all round.</summary>
    static Texture Letter(string name, string[] rows)
    {
        const int dot = 8;
        int w = (rows[0].Length + 2) * dot, h = (rows.Length + 2) * dot;
        var px = new byte[w * h * 4];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                int col = x / dot - 1, row = y / dot - 1;
                bool lit = row >= 0 && row < rows.Length && col >= 0 && col < rows[row].Length && rows[row][col] == '#';
                if (lit) Set(px, (y * w + x) * 4, 255);
            }
        return new Texture(name, w, h, px);
    }

    /// <summary>A rim, a hub and three spokes (left, right, down), so its turn shows.</summary>
    static Texture SteeringWheel(string name, int size)
    {
        var px = new byte[size * size * 4];
        float c = (size - 1) / 2f, outer = size / 2f - 1, inner = outer * 0.78f, hub = outer * 0.22f, spoke = outer * 0.09f;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float dx = x - c, dy = y - c, r = MathF.Sqrt(dx * dx + dy * dy);
                bool rim = r <= outer && r >= inner;
                bool centre = r <= hub;
                bool spokes = r < inner && ((MathF.Abs(dy) <= spoke) || (dy > 0 && MathF.Abs(dx) <= spoke));
                if (rim || centre || spokes) Set(px, (y * size + x) * 4, 255);
            }
        return new Texture(name, size, size, px);
    }

    /// <summary>A five-pointed star, point up: inside when the pixel is within the star's outline in its sector.</summary>
    static Texture FivePointStar(string name, int size)
    {
        var px = new byte[size * size * 4];
        float c = (size - 1) / 2f, outer = size / 2f - 1, inner = outer * 0.45f;
        const float sector = MathF.PI / 5;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float dx = x - c, dy = c - y, r = MathF.Sqrt(dx * dx + dy * dy);
                if (r > outer) continue;
                // Angle from the upward point, folded into one half-sector: 0 at a point, π/5 at a notch.
                float a = MathF.Atan2(dx, dy);
                float f = MathF.Abs(((a % (2 * sector)) + 2 * sector) % (2 * sector) - sector);
                f = sector - f;
                // The edge from the point (outer, 0) to the notch (inner, π/5), in polar form.
                var p = new System.Numerics.Vector2(0, outer);
                var q = new System.Numerics.Vector2(inner * MathF.Sin(sector), inner * MathF.Cos(sector));
                var v = new System.Numerics.Vector2(r * MathF.Sin(f), r * MathF.Cos(f));
                float cross = (q.X - p.X) * (v.Y - p.Y) - (q.Y - p.Y) * (v.X - p.X);
                if (cross <= 0) Set(px, (y * size + x) * 4, 255);
            }
        return new Texture(name, size, size, px);
    }

    static void Set(byte[] px, int i, byte alpha)
    {
        px[i] = px[i + 1] = px[i + 2] = 255;
        px[i + 3] = alpha;
    }
}
