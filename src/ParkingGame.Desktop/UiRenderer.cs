using System.Numerics;
using System.Runtime.CompilerServices;
using Microsoft.Extensions.Logging;
using Raylib_cs;
using ParkingGame.Engine;
using EngineMaterial = ParkingGame.Engine.Rendering.Material;
using ParkingGame.Engine.Ui;
using Color = ParkingGame.Engine.Color;

namespace ParkingGame.Desktop;

/// <summary>Draws the UI canvas (reference 1280 × 720, scaled into the picture's part of the window) and the toasts.</summary>
internal sealed class UiRenderer : IDisposable
{
    readonly GpuResources gpu;
    Font font;
    /// <summary>
    /// True only when the constructor loaded a font itself; Dispose relies on it to leave raylib's
    /// built-in font alone.
    /// </summary>
    readonly bool ownFont;

    /// <summary>The UI with the font <paramref name="prepared"/> drew (raylib's built-in font when there is none).</summary>
    public UiRenderer(GpuResources gpu, ILogger log, UiFontAtlas? prepared)
    {
        this.gpu = gpu;
        if (prepared != null)
        {
            font = prepared.Upload();
            ownFont = Raylib.IsFontValid(font) && font.Texture.Id != Raylib.GetFontDefault().Texture.Id;
            if (!ownFont) Raylib.UnloadFont(font);
        }
        if (ownFont)
        {
            Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
            log.LogInformation("UI font: {File}", prepared!.File);
        }
        else
        {
            font = Raylib.GetFontDefault();
            log.LogInformation("No system sans font found; the UI uses raylib's built-in font");
        }
    }

    /// <summary>
    /// Draws the registered elements in order, each inside the scroll views above it, then scroll
    /// bars, toasts and the loading overlay. A frame allocates nothing: wrapped lines are kept per
    /// label until its text, size or width changes.
    /// </summary>
    public void Draw(GameEngine engine, CanvasViewport vp)
    {
        float scale = vp.ScaleY;
        var order = engine.Ui.Arrange();
        for (int i = 0; i < order.Count; i++)
        {
            var e = order[i];
            if (!UiCanvas.IsShown(e) || !Clip(e, vp)) continue;
            var r = e.CanvasRect;
            var center = vp.ToWindow(r.Center);
            var size = new Vector2(r.Width * vp.ScaleX, r.Height * vp.ScaleY);
            float rot = e.CanvasRotation;
            switch (e)
            {
                case Panel or ScrollView or GridLayout when e.color.A > 0:
                    Rect(center, size, rot, e.color);
                    break;
                case Button b:
                    var c = b.CurrentColor;
                    if (c.A > 0) Rect(center, size, rot, c, rounded: true);
                    break;
                case Toggle t:
                    DrawToggle(t, center, size, scale);
                    break;
                case Slider sl:
                    DrawSlider(sl, center, size, scale);
                    break;
                case TextLabel l:
                    if (!l.HasWrittenText || !DrawWrittenLine(l, center, size, l.fontSize * scale, rot))
                        DrawText(l, l.Text, center, size, l.fontSize * scale, l.alignment, rot, l.color);
                    break;
                case ImageElement img:
                    DrawImage(img, center, size, rot);
                    break;
                case PictureElement pic:
                    DrawPicture(pic, center, size, rot);
                    break;
            }
            if (e is Selectable { IsFocused: true } focused) DrawFocus(focused, vp, scale);
        }
        EndClip();
        for (int i = 0; i < order.Count; i++)
            if (order[i] is ScrollView sv && UiCanvas.IsShown(sv)) DrawScrollBar(sv, vp, scale);
        DrawToasts(engine, vp);
        if (engine.Ui.LoadingText is { } loading)
        {
            Rect(new Vector2(vp.X + vp.Width / 2, vp.Y + vp.Height / 2), new Vector2(vp.Width, vp.Height), 0, new Color(0, 0, 0, 0.75f));
            DrawText(LoadingKey, loading, new Vector2(vp.X + vp.Width / 2, vp.Y + vp.Height / 2), new Vector2(vp.Width * 0.8f, 80 * scale), 44 * scale, TextAlignment.Center, 0, Color.White);
        }
    }

    // ---- clipping by scroll views ----

    static readonly object LoadingKey = new();
    /// <summary>
    /// Mirrors the scissor raylib currently has, so that Clip can skip a change that would alter
    /// nothing. Change the scissor only through Clip and EndClip, or these fields go stale.
    /// </summary>
    bool clipping;
    int clipX, clipY, clipW, clipH;

    /// <summary>Sets the scissor to the element's scroll views (in window pixels); false when nothing of it can show.</summary>
    bool Clip(UiElement e, CanvasViewport vp)
    {
        if (!UiCanvas.ClipRect(e, out var clip))
        {
            // No scroll view limits this element, so a scissor left by the previous one must be
            // lifted.
            EndClip();
            return true;
        }
        var tl = vp.ToWindow(new Vector2(clip.X, clip.Y));
        var br = vp.ToWindow(new Vector2(clip.Right, clip.Bottom));
        // Rounds outwards so partly covered pixels are kept: edges at 10.4 and 50.2 give x = 10
        // and w = 51 - 10 = 41.
        int x = (int)MathF.Floor(tl.X), y = (int)MathF.Floor(tl.Y);
        int w = (int)MathF.Ceiling(br.X) - x, h = (int)MathF.Ceiling(br.Y) - y;
        if (w <= 0 || h <= 0) return false;
        // Elements of one scroll view usually follow each other; keeping the scissor avoids
        // flushing raylib's batch for each of them.
        if (clipping && x == clipX && y == clipY && w == clipW && h == clipH) return true;
        EndClip();
        Raylib.BeginScissorMode(x, y, w, h);
        (clipping, clipX, clipY, clipW, clipH) = (true, x, y, w, h);
        return true;
    }

    void EndClip()
    {
        if (!clipping) return;
        Raylib.EndScissorMode();
        clipping = false;
    }

    // ---- controls ----

    /// <summary>An outline round the control holding the keyboard's focus, following its rotation.</summary>
    static void DrawFocus(Selectable s, CanvasViewport vp, float scale)
    {
        // The corners are converted one by one, so the outline follows a rotated control; the
        // modulo joins the fourth corner back to the first.
        var q = UiCanvas.CanvasQuad(s);
        var c = SceneRenderer.ToRl(s.focusColor);
        float thick = MathF.Max(2, 3 * scale);
        for (int i = 0; i < 4; i++) Raylib.DrawLineEx(vp.ToWindow(q[i]), vp.ToWindow(q[(i + 1) % 4]), thick, c);
    }

    /// <summary>A track, its filled part up to the value, and a handle at the value.</summary>
    static void DrawSlider(Slider s, Vector2 center, Vector2 size, float scale)
    {
        var c = s.CurrentColor;
        if (c.A <= 0) return;
        float track = MathF.Min(size.Y, 10 * scale), handle = MathF.Min(size.Y, 36 * scale);
        float left = center.X - size.X / 2, t = Math.Clamp(s.NormalizedValue, 0f, 1f);
        Rect(center, new Vector2(size.X, track), 0, new Color(c.R * 0.4f, c.G * 0.4f, c.B * 0.4f, c.A * 0.8f), rounded: true);
        // The filled part is centred half its own width from the left end: 200 pixels wide at t =
        // 0.25 gives a 50-pixel bar centred at left + 25. At zero it is skipped, leaving only the
        // handle.
        if (t > 0) Rect(new Vector2(left + size.X * t / 2, center.Y), new Vector2(size.X * t, track), 0, new Color(0.15f, 0.55f, 0.25f, c.A), rounded: true);
        Rect(new Vector2(left + size.X * t, center.Y), new Vector2(handle, handle), 0, c, rounded: true);
    }

    /// <summary>A thin bar at the right (or bottom) edge of a view that can scroll, showing where it stands.</summary>
    static void DrawScrollBar(ScrollView sv, CanvasViewport vp, float scale)
    {
        var max = sv.MaxScroll;
        // MaxScroll is how far the content can move, so zero on both axes means that everything
        // fits and no bar is needed.
        if (max.X <= 0 && max.Y <= 0) return;
        var r = sv.CanvasRect;
        var tint = new Color(1, 1, 1, 0.45f);
        float thick = 6;
        if (max.Y > 0)
        {
            // The bar's share of the view equals the view's share of the content: height 300 with
            // 300 left to scroll gives 0.5, a length of 150, and a top that travels the other 150.
            // The minimum of 24 canvas units keeps it visible for very long content.
            float visible = r.Height / (r.Height + max.Y), length = MathF.Max(24, r.Height * visible);
            float top = r.Y + (r.Height - length) * sv.NormalizedPosition.Y;
            var center = vp.ToWindow(new Vector2(r.Right - thick, top + length / 2));
            Rect(center, new Vector2(thick * vp.ScaleX, length * scale), 0, tint, rounded: true);
        }
        else
        {
            float visible = r.Width / (r.Width + max.X), length = MathF.Max(24, r.Width * visible);
            float left = r.X + (r.Width - length) * sv.NormalizedPosition.X;
            var center = vp.ToWindow(new Vector2(left + length / 2, r.Bottom - thick));
            Rect(center, new Vector2(length * vp.ScaleX, thick * scale), 0, tint, rounded: true);
        }
    }

    static void Rect(Vector2 center, Vector2 size, float rotation, Color color, bool rounded = false)
    {
        var c = SceneRenderer.ToRl(color);
        // DrawRectangleRounded cannot rotate, so rotated rectangles get square corners, as do
        // those 4 pixels or less on a side.
        if (rotation == 0 && rounded && size.X > 4 && size.Y > 4)
            Raylib.DrawRectangleRounded(new Rectangle(center - size / 2, size), 0.25f, 6, c);
        else
            Raylib.DrawRectanglePro(new Rectangle(center, size), size / 2, rotation, c);
    }

    void DrawToggle(Toggle t, Vector2 center, Vector2 size, float scale)
    {
        // A check box at the left of the toggle's rectangle.
        float box = MathF.Min(size.Y, 40 * scale);
        // Moves from the rectangle's centre to its left edge, then half a box back in: a 200-pixel
        // toggle with a 40-pixel box puts the box centre 80 pixels left of the middle.
        var boxCenter = new Vector2(center.X - size.X / 2 + box / 2, center.Y);
        var c = t.CurrentColor;
        Rect(boxCenter, new Vector2(box, box), 0, c, rounded: true);
        if (t.isOn) Rect(boxCenter, new Vector2(box, box) * 0.6f, 0, new Color(0.15f, 0.55f, 0.25f, c.A), rounded: true);
    }

    void DrawImage(ImageElement img, Vector2 center, Vector2 size, float rot)
    {
        if (img.color.A <= 0) return;
        float fill = Math.Clamp(img.fillAmount, 0f, 1f);
        if (img.sprite == null)
        {
            // Shifts the centre by half the width removed so the left edge stays put: 200 pixels
            // at fill 0.25 and rotation 0 becomes 50 pixels wide, centred 75 further left.
            if (fill < 1) { center.X -= size.X * (1 - fill) / 2; size.X *= fill; }
            Rect(center, size, rot, img.color);
            return;
        }
        var tex = gpu.TextureFor(img.sprite.Texture);
        // The source is cut by the same fill as the destination, so a partly filled image is
        // cropped and not squashed.
        var src = ImageSource(tex.Width, tex.Height, fill, img.material);
        var dstSize = new Vector2(size.X * fill, size.Y);
        // Fill grows from the left edge; rotation stays about the full rectangle's centre.
        var origin = new Vector2(size.X / 2, size.Y / 2);
        Raylib.DrawTexturePro(tex, src, new Rectangle(center, dstSize), origin, rot, SceneRenderer.ToRl(img.color));
    }

    /// <summary>
    /// The part of an image's texture drawn: the filled share, moved by its material's main texture
    /// offset and stretched by its scale (in texture widths and heights; textures repeat), so a
    /// scrolling layer scrolls.
    /// </summary>
    internal static Rectangle ImageSource(int width, int height, float fill, EngineMaterial? material)
    {
        var offset = material?.MainTextureOffset ?? Vector2.Zero;
        // An image without a material uses offset zero and scale one. For a 200 by 100 texture at
        // fill 0.5, an offset of (0.25, 0.1) then gives x = 50, y = -10, width 100 and height 100.
        var scale = material?.GetTextureScale(EngineMaterial.MainTextureProperty) ?? Vector2.One;
        // Texture coordinates run upwards, the picture's rows downwards.
        return new Rectangle(offset.X * width, -offset.Y * height, width * fill * scale.X, height * scale.Y);
    }

    void DrawPicture(PictureElement pic, Vector2 center, Vector2 size, float rot)
    {
        // A picture without a texture is drawn as a plain rectangle in its colour.
        if (pic.texture == null || pic.color.A <= 0) { if (pic.texture == null && pic.color.A > 0) Rect(center, size, rot, pic.color); return; }
        var tex = gpu.TextureFor(pic.texture);
        var uv = pic.uvRect;
        // uvRect holds a corner and a size as fractions of the texture: (0.5, 0, 0.5, 1) on 256 by
        // 256 selects the right half, 128 pixels wide from x = 128.
        var src = new Rectangle(uv.X * tex.Width, uv.Y * tex.Height, uv.Z * tex.Width, uv.W * tex.Height);
        Raylib.DrawTexturePro(tex, src, new Rectangle(center, size), size / 2, rot, SceneRenderer.ToRl(pic.color));
    }

    /// <summary>Lines of a text wrapped for a width, kept for the element (or toast) that shows it.</summary>
    sealed class WrappedText
    {
        public string? Text;
        public float FontSize = -1, Width = -1;
        public readonly List<string> Lines = new();
    }

    /// <summary>
    /// Keyed by object identity and held weakly, so an entry can be collected along with its label
    /// or toast and needs no removal code.
    /// </summary>
    readonly ConditionalWeakTable<object, WrappedText> wrapped = new();

    /// <summary>Text inside a rectangle: wrapped at word breaks, centred vertically, aligned across.</summary>
    public void DrawText(string text, Vector2 center, Vector2 size, float fontSize, TextAlignment align, float rotation, Color color) =>
        DrawText(text, text, center, size, fontSize, align, rotation, color);

    /// <summary>Text drawn for an owner (a label, a toast) that keeps its wrapped lines between frames.</summary>
    void DrawText(object owner, string text, Vector2 center, Vector2 size, float fontSize, TextAlignment align, float rotation, Color color)
    {
        if (string.IsNullOrEmpty(text) || color.A <= 0 || fontSize < 1) return;
        float spacing = fontSize / 20f;
        var lines = Wrapped(owner, text, fontSize, spacing, size.X);
        float lineHeight = fontSize * 1.15f;
        float top = -lines.Count * lineHeight / 2;
        var tint = SceneRenderer.ToRl(color);
        for (int i = 0; i < lines.Count; i++)
        {
            var w = Raylib.MeasureTextEx(font, lines[i], fontSize, spacing).X;
            // DrawTextPro turns about an origin measured from the text's own position.
            Raylib.DrawTextPro(font, lines[i], center, -LineOffset(w, i, top, lineHeight, size, fontSize, align), rotation, fontSize, spacing, tint);
        }
    }

    /// <summary>Where a line of width <paramref name="w"/> starts, from the rectangle's centre.</summary>
    static Vector2 LineOffset(float w, int line, float top, float lineHeight, Vector2 size, float fontSize, TextAlignment align)
    {
        float x = align switch
        {
            TextAlignment.Left => -size.X / 2,
            TextAlignment.Right => size.X / 2 - w,
            _ => -w / 2,
        };
        return new Vector2(x, top + line * lineHeight + (lineHeight - fontSize) / 2);
    }

    /// <summary>UTF-8 of a label's written characters, null-terminated for raylib; grown, never shrunk.</summary>
    byte[] utf8 = new byte[64];

    /// <summary>
    /// Draws a label's written characters as one line straight from them, as <see cref="DrawText"/>
    /// would draw a single line that fits; false (nothing drawn) when they need wrapping.
    /// </summary>
    unsafe bool DrawWrittenLine(TextLabel l, Vector2 center, Vector2 size, float fontSize, float rotation)
    {
        var chars = l.Characters;
        if (chars.IsEmpty || l.color.A <= 0 || fontSize < 1) return true;
        if (chars.IndexOfAny(LineBreaks) >= 0) return false;
        int need = System.Text.Encoding.UTF8.GetMaxByteCount(chars.Length) + 1;
        if (need > utf8.Length) utf8 = new byte[need];
        int length = System.Text.Encoding.UTF8.GetBytes(chars, utf8);
        utf8[length] = 0;
        float spacing = fontSize / 20f;
        fixed (byte* text = utf8)
        {
            float w = Raylib.MeasureTextEx(font, (sbyte*)text, fontSize, spacing).X;
            if (size.X > 0 && w > size.X) return false;
            float lineHeight = fontSize * 1.15f;
            var offset = LineOffset(w, 0, -lineHeight / 2, lineHeight, size, fontSize, l.alignment);
            Raylib.DrawTextPro(font, (sbyte*)text, center, -offset, rotation, fontSize, spacing, SceneRenderer.ToRl(l.color));
        }
        return true;
    }

    List<string> Wrapped(object owner, string text, float fontSize, float spacing, float width)
    {
        if (!wrapped.TryGetValue(owner, out var w))
        {
            w = new WrappedText();
            wrapped.Add(owner, w);
        }
        // The reference test comes first because it is cheap; comparing contents also saves a
        // label that rebuilds an equal string. The font is not part of the key, since it stays the
        // same after construction.
        if (w.FontSize == fontSize && w.Width == width && (ReferenceEquals(w.Text, text) || w.Text == text)) return w.Lines;
        w.Text = text;
        w.FontSize = fontSize;
        w.Width = width;
        // The list is reused and handed out directly, so callers may read it but must not change
        // it or keep it past the next call for this owner.
        w.Lines.Clear();
        // A single line that fits (the usual label, a clock) is kept as it is, without splitting.
        if (text.IndexOfAny(LineBreaks) < 0 && (width <= 0 || Raylib.MeasureTextEx(font, text, fontSize, spacing).X <= width))
            w.Lines.Add(text);
        else Wrap(text, fontSize, spacing, width, w.Lines);
        return w.Lines;
    }

    static readonly char[] LineBreaks = ['\n', '\r'];

    void Wrap(string text, float fontSize, float spacing, float width, List<string> lines)
    {
        // Dropping \r makes \r\n count as one break. Each paragraph adds at least one line, so
        // blank lines keep their height.
        foreach (var para in text.Replace("\r", "").Split('\n'))
        {
            var words = para.Split(' ');
            var line = "";
            foreach (var word in words)
            {
                var attempt = line.Length == 0 ? word : line + " " + word;
                // The test needs a word already on the line, so a single word wider than the
                // rectangle stays whole and sticks out. A width of zero or less turns wrapping off
                // and leaves only the explicit breaks.
                if (line.Length > 0 && width > 0 && Raylib.MeasureTextEx(font, attempt, fontSize, spacing).X > width)
                {
                    lines.Add(line);
                    line = word;
                }
                else line = attempt;
            }
            lines.Add(line);
        }
    }

    void DrawToasts(GameEngine engine, CanvasViewport vp)
    {
        var toasts = engine.Ui.Toasts;
        float scale = vp.ScaleY, y = vp.Y + vp.Height - 70 * scale;
        // Toasts stack upwards from the bottom, with the last in the list lowest; each box is 54
        // units high and the step is 64, leaving a gap of 10.
        for (int i = toasts.Count - 1; i >= 0; i--)
        {
            var t = toasts[i];
            float a = engine.Ui.ToastOpacity(t);
            float fontSize = 26 * scale, spacing = fontSize / 20f;
            // Adds 24 units of padding on each side, up to 90% of the viewport's width; DrawText
            // wraps longer text to that limit.
            var w = MathF.Min(Raylib.MeasureTextEx(font, t.Text, fontSize, spacing).X + 48 * scale, vp.Width * 0.9f);
            var size = new Vector2(w, 54 * scale);
            var center = new Vector2(vp.X + vp.Width / 2, y);
            Rect(center, size, 0, new Color(0.08f, 0.08f, 0.1f, 0.85f * a), rounded: true);
            DrawText(t, t.Text, center, size, fontSize, TextAlignment.Center, 0, new Color(1, 1, 1, a));
            y -= 64 * scale;
        }
    }

    public void Dispose()
    {
        // The built-in font belongs to raylib, which frees it when the window closes.
        if (ownFont) Raylib.UnloadFont(font);
    }
}
