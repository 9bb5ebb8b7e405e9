using System.Diagnostics;
using Raylib_cs;

namespace ParkingGame.Desktop;

/// <summary>
/// The UI font as far as it goes without the window: the system's sans font found (fontconfig
/// runs as a program of its own) and its glyphs drawn into an atlas, on another core while the
/// window opens. What raylib's LoadFontEx does, with only the texture upload left for the window's thread.
/// </summary>
internal sealed unsafe class UiFontAtlas
{
    public const int BaseSize = 64;
    /// <summary>The space raylib leaves round each glyph of a TrueType font (FONT_TTF_DEFAULT_CHARS_PADDING).</summary>
    const int GlyphPadding = 4;

    Font font;
    Image atlas;

    UiFontAtlas(string file, Font font, Image atlas)
    {
        File = file;
        this.font = font;
        this.atlas = atlas;
    }

    /// <summary>The font file the glyphs come from.</summary>
    public string File { get; }

    /// <summary>Starts finding and drawing the font on the thread pool; null from the task when there is no usable system font.</summary>
    public static Task<UiFontAtlas?> Prepare() => Task.Run(() => FindSansFont() is { } file ? Draw(file) : null);

    /// <summary>The font with its atlas uploaded; call once, on the window's thread. Unload it with UnloadFont.</summary>
    public Font Upload()
    {
        font.Texture = Raylib.LoadTextureFromImage(atlas);
        Raylib.UnloadImage(atlas);
        atlas = default;
        return font;
    }

    static int[] Codepoints() => Enumerable.Range(32, 95).Concat(Enumerable.Range(160, 96))
        .Concat([0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2190, 0x2192, 0x2713]).ToArray();

    static UiFontAtlas? Draw(string file)
    {
        byte[] data;
        try { data = System.IO.File.ReadAllBytes(file); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { return null; }
        var codepoints = Codepoints();
        var font = new Font { BaseSize = BaseSize, GlyphCount = codepoints.Length, GlyphPadding = GlyphPadding };
        fixed (byte* bytes = data)
        fixed (int* points = codepoints)
            font.Glyphs = Raylib.LoadFontData(bytes, data.Length, BaseSize, points, codepoints.Length, FontType.Default);
        if (font.Glyphs == null) return null;
        Rectangle* recs;
        var atlas = Raylib.GenImageFontAtlas(font.Glyphs, &recs, font.GlyphCount, BaseSize, GlyphPadding, 0);
        font.Recs = recs;
        // Each glyph's own picture cut from the atlas, as raylib keeps it (for drawing text into images).
        for (int i = 0; i < font.GlyphCount; i++)
        {
            Raylib.UnloadImage(font.Glyphs[i].Image);
            font.Glyphs[i].Image = Raylib.ImageFromImage(atlas, recs[i]);
        }
        return new UiFontAtlas(file, font, atlas);
    }

    /// <summary>The system's sans font file as fontconfig names it, or null.</summary>
    public static string? FindSansFont()
    {
        try
        {
            var psi = new ProcessStartInfo("fc-match", ["-f", "%{file}", "sans"]) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            using var p = Process.Start(psi);
            if (p == null) return null;
            var output = p.StandardOutput.ReadToEnd().Trim();
            if (!p.WaitForExit(3000)) { try { p.Kill(); } catch (InvalidOperationException) { } return null; }
            var ext = Path.GetExtension(output).ToLowerInvariant();
            return p.ExitCode == 0 && System.IO.File.Exists(output) && ext is ".ttf" or ".otf" ? output : null;
        }
        catch (System.ComponentModel.Win32Exception) { return null; } // fontconfig not installed
    }
}
