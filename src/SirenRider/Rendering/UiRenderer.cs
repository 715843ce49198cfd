/*
 * Turns the laid-out interface into raylib calls, once per frame. Init fills four font arrays that
 * share one index, and needs raylib's window open because it uploads textures. Draw has UiLayout
 * build the elements, works out a colour for each visible one and hands it to the drawing method
 * for its type, with a matrix from local units (y up) to screen pixels (y down). Images, textures
 * and labels split that matrix with Decompose, since raylib wants position, size and angle apart.
 * Labels also go through PickIndex and a per-label cache of wrapped lines. Dispose releases the
 * fonts loaded from files.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Raylib_cs;
using SirenRider.Engine;
using SirenRider.Engine.UI;
using EngineColor = SirenRider.Engine.Rendering.Color;
using EngineImage = SirenRider.Engine.UI.Image;

namespace SirenRider.Rendering;

/// <summary>
/// Draws the canvases over the 3D view: images (plain, rounded, sprite, filled), raw images and labels,
/// each with its rectangle's rotation and scale, the keyboard focus ring, and the frame-rate overlay.
/// Text comes from DejaVu Sans rendered at a few sizes and scaled from the nearest larger one, so it
/// stays sharp at any window size.
/// </summary>
internal sealed class UiRenderer : IDisposable
{
    /// <summary>
    /// Pixel heights the fonts are rendered at. They must stay in ascending order, because
    /// PickIndex takes the first that is large enough, and the font arrays are sized and indexed by
    /// this list.
    /// </summary>
    private static readonly int[] AtlasSizes = [20, 36, 64, 112];

    /// <summary>
    /// Cached result of Wrap for one label. Text, Size, Width and Bold are the key it was made for;
    /// Lines and Widths run in step, so Widths[i] is the measured pixel width of Lines[i].
    /// </summary>
    private sealed class WrappedText
    {
        public string Text = "";
        public float Size;
        public float Width;
        public bool Bold;
        public readonly List<string> Lines = [];
        public readonly List<float> Widths = [];
    }

    private readonly Font[] regular = new Font[AtlasSizes.Length];
    private readonly Font[] bold = new Font[AtlasSizes.Length];
    // The same glyphs over their outline, baked once (see GlyphOutline); empty fonts where there is none.
    private readonly Font[] regularOutline = new Font[AtlasSizes.Length];
    private readonly Font[] boldOutline = new Font[AtlasSizes.Length];
    /// <summary>
    /// Keyed weakly by the label itself, so the cache neither keeps a dropped label alive nor needs
    /// clearing when one goes.
    /// </summary>
    private readonly ConditionalWeakTable<Label, WrappedText> wrapped = [];
    private readonly GpuResources gpu;
    /// <summary>
    /// True once Init has loaded fonts from files. The built-in font belongs to raylib, so Dispose
    /// must not unload it.
    /// </summary>
    private bool ownFonts;

    public UiRenderer(GpuResources gpu)
    {
        this.gpu = gpu;
    }

    public string FontDescription { get; private set; } = "raylib default";

    public void Init()
    {
        var dir = Path.Combine(AppContext.BaseDirectory, "Content", "Fonts");
        var regularPath = Path.Combine(dir, "DejaVuSans.ttf");
        var boldPath = Path.Combine(dir, "DejaVuSans-Bold.ttf");
        // Characters given a glyph: 32 to 126, 0xA0 to 0xFF and nine more (dashes, bullet,
        // ellipsis, euro, arrows), 95 + 96 + 9 = 200 in all. Interface text that uses another
        // character needs its code added here.
        int[] codepoints = [.. Enumerable.Range(32, 95), .. Enumerable.Range(0xA0, 0x60), 0x2013, 0x2014, 0x2022, 0x2026, 0x20AC, 0x2190, 0x2191, 0x2192, 0x2193];
        // Both files are required: with one missing, regular and bold alike use the built-in font.
        // The outline arrays then stay empty, which sends DrawLabel to its copy-by-copy outline.
        if (File.Exists(regularPath) && File.Exists(boldPath))
        {
            for (var i = 0; i < AtlasSizes.Length; i++)
            {
                regular[i] = Load(regularPath, AtlasSizes[i], codepoints);
                bold[i] = Load(boldPath, AtlasSizes[i], codepoints);
                regularOutline[i] = LoadOutline(regularPath, AtlasSizes[i], codepoints);
                boldOutline[i] = LoadOutline(boldPath, AtlasSizes[i], codepoints);
            }
            ownFonts = true;
            FontDescription = "DejaVu Sans";
        }
        else
        {
            Log.Warning($"Interface font not found in {dir}; using raylib's built-in font");
            var f = Raylib.GetFontDefault();
            Array.Fill(regular, f);
            Array.Fill(bold, f);
        }
    }

    private static Font Load(string path, int size, int[] codepoints)
    {
        var font = Raylib.LoadFontEx(path, size, codepoints, codepoints.Length);
        // Must come before the filter is set: the call writes the mip count back through the ref,
        // and raylib gives trilinear filtering only to a texture that has more than one level.
        Raylib.GenTextureMipmaps(ref font.Texture);
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Trilinear);
        return font;
    }

    /// <summary>
    /// The font's glyphs over their outline, in an atlas of its own laid out with room for the outline
    /// between glyphs; an empty font (no texture) if the atlas is not of the expected kind.
    /// </summary>
    private static unsafe Font LoadOutline(string path, int size, int[] codepoints)
    {
        var bytes = File.ReadAllBytes(path);
        // Reach is a fraction of the font size, so this is the outline's width in atlas pixels.
        // The padding leaves at least two pixels beyond it: a reach of 5.04 rounds up to 6 and
        // gives a padding of 8.
        var reach = GlyphOutline.Reach * size;
        var padding = Math.Max(4, (int)MathF.Ceiling(reach) + 2);
        GlyphInfo* glyphs;
        // The arrays are pinned just for this call; raylib renders the glyph bitmaps into memory
        // of its own and does not hold on to the file's bytes.
        fixed (byte* data = bytes)
        fixed (int* cps = codepoints)
        {
            glyphs = Raylib.LoadFontData(data, bytes.Length, size, cps, codepoints.Length, FontType.Default);
        }
        if (glyphs == null)
        {
            Log.Warning($"Could not read {path} for outlined text; labels draw their outline copy by copy");
            return default;
        }
        Rectangle* recs;
        var atlas = Raylib.GenImageFontAtlas(glyphs, &recs, codepoints.Length, size, padding, 0);
        // The loops below rely on two bytes per pixel, grey then alpha. On any other layout the
        // image, glyphs and rectangles are freed here, as no Font will come to own them.
        if (atlas.Format != PixelFormat.UncompressedGrayAlpha || atlas.Data == null)
        {
            Log.Warning($"Outlined text atlas for {Path.GetFileName(path)} came as {atlas.Format}; labels draw their outline copy by copy");
            Raylib.UnloadImage(atlas);
            Raylib.UnloadFontData(glyphs, codepoints.Length);
            Raylib.MemFree(recs);
            return default;
        }
        var pixels = new Span<byte>(atlas.Data, atlas.Width * atlas.Height * 2);
        var alpha = new byte[atlas.Width * atlas.Height];
        for (var i = 0; i < alpha.Length; i++)
        {
            // Alpha is the second byte of each pair, so pixel 3 has its alpha at byte 7.
            alpha[i] = pixels[(i * 2) + 1];
        }
        // The span looks straight into the atlas image's memory, so what is written to it here is
        // what the texture upload below sends. This has to happen before that upload.
        GlyphOutline.Combine(alpha, GlyphOutline.Bake(alpha, atlas.Width, atlas.Height, reach), pixels);
        // The font takes over recs and glyphs, and UnloadFont frees them later. GlyphPadding must
        // equal the padding the atlas was laid out with: raylib widens each glyph's source
        // rectangle by it when drawing, and that is what brings the outline onto the screen.
        var font = new Font
        {
            BaseSize = size,
            GlyphCount = codepoints.Length,
            GlyphPadding = padding,
            Texture = Raylib.LoadTextureFromImage(atlas),
            Recs = recs,
            Glyphs = glyphs,
        };
        // The pixels are on the GPU by now, so the copy in main memory can go.
        Raylib.UnloadImage(atlas);
        Raylib.GenTextureMipmaps(ref font.Texture);
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Trilinear);
        return font;
    }

    private Font Pick(float pixelSize, bool isBold, out float atlasSize) =>
        (isBold ? bold : regular)[PickIndex(pixelSize, out atlasSize)];

    /// <summary>
    /// Takes the first atlas at least 95% of the wanted size, which allows a slight enlargement
    /// before moving up: 21 px asks for 19.95 and uses 20, while 22 px asks for 20.9 and uses 36.
    /// Sizes too large for the list get the last atlas, enlarged.
    /// </summary>
    private static int PickIndex(float pixelSize, out float atlasSize)
    {
        for (var i = 0; i < AtlasSizes.Length; i++)
        {
            if (AtlasSizes[i] >= pixelSize * 0.95f)
            {
                atlasSize = AtlasSizes[i];
                return i;
            }
        }
        atlasSize = AtlasSizes[^1];
        return AtlasSizes.Length - 1;
    }

    public void Draw(int width, int height)
    {
        // The layout has to be built before anything below, as the elements, the canvas scales and
        // the focus ring are read from it. Elements are painted in list order, so later ones cover
        // earlier ones.
        UiLayout.Build(width, height);
        var elements = UiLayout.Elements;
        for (var i = 0; i < elements.Count; i++)
        {
            var e = elements[i];
            if (e.Graphic is not { } g || !g.IsActiveAndEnabled)
            {
                continue;
            }
            var scale = UiLayout.ScaleOf(e.CanvasIndex);
            var m = e.ToScreen(scale, height);
            var color = g.Color * TintFor(g);
            color = color.WithAlpha(color.A * e.Alpha);
            // At 0.002 the alpha comes to about half a step out of 255, so nothing visible is lost
            // by skipping the element.
            if (color.A <= 0.002f)
            {
                continue;
            }
            switch (g)
            {
                case EngineImage img:
                    DrawImage(img, e, m, color);
                    break;
                case RawImage raw:
                    DrawTexture(gpu.GetTexture(raw.Texture), e, m, color, null);
                    break;
                case Label label:
                    DrawLabel(label, e, m, color);
                    break;
                case LineSet lines:
                    DrawLines(lines, m, color);
                    break;
            }
        }
        DrawFocus(height);
    }

    /// <summary>A button tints its target graphic by its state; anything else draws in its own colour.</summary>
    private static EngineColor TintFor(Graphic g)
    {
        // The graphic's own object is searched first, then its ancestors from the nearest up. A
        // button that targets some other graphic does not end the search.
        var comps = g.GameObject.Components;
        for (var i = 0; i < comps.Count; i++)
        {
            if (comps[i] is Button b && b.TargetGraphic == g)
            {
                return b.CurrentTint;
            }
        }
        for (var t = g.Transform.Parent; t is not null; t = t.Parent)
        {
            var b = t.GameObject.GetComponent<Button>();
            if (b is not null && b.TargetGraphic == g)
            {
                return b.CurrentTint;
            }
        }
        return EngineColor.White;
    }

    /// <summary>
    /// Splits the matrix into the pivot's screen position, the lengths of its two axes and the turn
    /// of the x axis. Lengths carry no sign, so the flip from y up to y down is not in Sy: callers
    /// put it in themselves by using -max.Y as the top edge.
    /// </summary>
    private static (Vector2 Pivot, float Sx, float Sy, float Degrees) Decompose(in Matrix3x2 m)
    {
        var sx = MathF.Sqrt((m.M11 * m.M11) + (m.M12 * m.M12));
        var sy = MathF.Sqrt((m.M21 * m.M21) + (m.M22 * m.M22));
        var degrees = MathF.Atan2(m.M12, m.M11) * 180f / MathF.PI;
        return (new Vector2(m.M31, m.M32), sx, sy, degrees);
    }

    private void DrawImage(EngineImage img, in UiElement e, in Matrix3x2 m, EngineColor color)
    {
        var min = e.LocalMin;
        var max = e.LocalMax;
        // Radial fills branch off first and draw in plain colour; sprite, aspect and corner radius
        // play no part in them.
        if (img.Type == ImageType.Filled && img.FillMethod == FillMethod.Radial360)
        {
            DrawRadial(img, e, m, color);
            return;
        }
        var u0 = 0f;
        var v0 = 0f;
        var u1 = 1f;
        var v1 = 1f;
        // A partial fill cuts the rectangle and the texture range by the same share, so a sprite
        // is cropped rather than squeezed. With a width of 200 and a fill of 0.25 from origin 0,
        // max.X becomes min.X + 50 and u1 becomes 0.25.
        if (img.Type == ImageType.Filled)
        {
            var f = img.FillAmount;
            if (f <= 0f)
            {
                return;
            }
            if (img.FillMethod == FillMethod.Horizontal)
            {
                if (img.FillOrigin == 0)
                {
                    max.X = min.X + ((max.X - min.X) * f);
                    u1 = f;
                }
                else
                {
                    min.X = max.X - ((max.X - min.X) * f);
                    u0 = 1f - f;
                }
            }
            else if (img.FillOrigin == 0)
            {
                // Origin 0 keeps the bottom part. Local y points up but v runs down from the
                // sprite's top, so a fill of 0.25 lowers max.Y and starts v at 0.75.
                max.Y = min.Y + ((max.Y - min.Y) * f);
                v0 = 1f - f;
            }
            else
            {
                min.Y = max.Y - ((max.Y - min.Y) * f);
                v1 = f;
            }
        }
        if (img.Sprite is { } sprite)
        {
            // Fits the sprite's shape inside the rectangle, centred: a square sprite in a 200 by
            // 100 rectangle gets a width of 100 with 50 free on either side. The size checks keep
            // the aspect from dividing by zero.
            if (img.PreserveAspect && sprite.Width > 0 && sprite.Height > 0)
            {
                var w = max.X - min.X;
                var h = max.Y - min.Y;
                var aspect = sprite.Width / sprite.Height;
                if (w / h > aspect)
                {
                    var nw = h * aspect;
                    min.X += (w - nw) * 0.5f;
                    // Measured from min.X after it has moved, so the order of these two lines
                    // matters.
                    max.X = min.X + nw;
                }
                else
                {
                    var nh = w / aspect;
                    min.Y += (h - nh) * 0.5f;
                    max.Y = min.Y + nh;
                }
            }
            var src = new Rectangle(sprite.X + (sprite.Width * u0), sprite.Y + (sprite.Height * v0),
                sprite.Width * (u1 - u0), sprite.Height * (v1 - v0));
            DrawQuadTexture(gpu.GetTexture(sprite.Texture), min, max, m, color, src);
            return;
        }
        var (pivot, sx, sy, degrees) = Decompose(m);
        var rect = new Rectangle(pivot.X + (min.X * sx), pivot.Y - (max.Y * sy), (max.X - min.X) * sx, (max.Y - min.Y) * sy);
        var c = GpuResources.ToColor(color);
        // raylib's rounded rectangle takes no angle, so corners are rounded just for unturned
        // images; turned ones go to DrawRectanglePro below with square corners.
        if (MathF.Abs(degrees) < 0.01f)
        {
            if (img.CornerRadius > 0f && rect.Width > 1f && rect.Height > 1f)
            {
                var radius = img.CornerRadius * MathF.Min(sx, sy);
                // raylib's roundness is the radius as a share of half the shorter side: a radius
                // of 10 on a 100 by 40 rectangle gives 20 / 40 = 0.5. The clamp holds larger radii
                // at fully round ends.
                var roundness = Math.Clamp(radius * 2f / MathF.Min(rect.Width, rect.Height), 0f, 1f);
                Raylib.DrawRectangleRounded(rect, roundness, 8, c);
            }
            else
            {
                Raylib.DrawRectangleRec(rect, c);
            }
            return;
        }
        var dest = new Rectangle(pivot.X, pivot.Y, (max.X - min.X) * sx, (max.Y - min.Y) * sy);
        Raylib.DrawRectanglePro(dest, new Vector2(-min.X * sx, max.Y * sy), degrees, c);
    }

    private void DrawTexture(Texture2D tex, in UiElement e, in Matrix3x2 m, EngineColor color, Rectangle? source) =>
        DrawQuadTexture(tex, e.LocalMin, e.LocalMax, m, color, source ?? new Rectangle(0, 0, tex.Width, tex.Height));

    /// <summary>
    /// raylib puts the origin point of the quad at dest's position and turns about it. Here that is
    /// the pivot, given as its distance from the top-left corner: min (-50, -10), max (50, 10) and
    /// a scale of 2 give a 200 by 40 quad with origin (100, 20).
    /// </summary>
    private static void DrawQuadTexture(Texture2D tex, Vector2 min, Vector2 max, in Matrix3x2 m, EngineColor color, Rectangle src)
    {
        var (pivot, sx, sy, degrees) = Decompose(m);
        var dest = new Rectangle(pivot.X, pivot.Y, (max.X - min.X) * sx, (max.Y - min.Y) * sy);
        Raylib.DrawTexturePro(tex, src, dest, new Vector2(-min.X * sx, max.Y * sy), degrees, GpuResources.ToColor(color));
    }

    private void DrawRadial(EngineImage img, in UiElement e, in Matrix3x2 m, EngineColor color)
    {
        var f = img.FillAmount;
        if (f <= 0f)
        {
            return;
        }
        var c = GpuResources.ToColor(color);
        var centre = (e.LocalMin + e.LocalMax) * 0.5f;
        var radius = (e.LocalMax - e.LocalMin) * 0.5f;
        const int segments = 48;
        // A full turn takes 48 triangles and a part its share rounded up, so 0.25 takes 12. The
        // angles below divide the fill itself by the steps, so the last edge lands exactly on the
        // fill amount.
        var steps = Math.Max(1, (int)MathF.Ceiling(segments * f));
        var clockwise = img.FillOrigin == 0;
        // A local function cannot capture an in parameter, so Edge works from this copy.
        var toScreen = m;
        var screenCentre = Vector2.Transform(centre, toScreen);
        // Point on the ellipse that fills the rectangle, turn being 0 to 1 from the top. Clockwise
        // subtracts from the quarter-turn start, so a turn of 0.25 gives angle 0, the right-hand
        // side.
        Vector2 Edge(float turn)
        {
            var a = (MathF.PI * 0.5f) + ((clockwise ? -1f : 1f) * turn * MathF.Tau);
            return Vector2.Transform(centre + new Vector2(MathF.Cos(a) * radius.X, MathF.Sin(a) * radius.Y), toScreen);
        }
        for (var i = 0; i < steps; i++)
        {
            var a0 = f * i / steps;
            var a1 = f * (i + 1) / steps;
            var p0 = Edge(a0);
            var p1 = Edge(a1);
            // raylib wants counter-clockwise corners on screen.
            var cross = ((p0.X - screenCentre.X) * (p1.Y - screenCentre.Y)) - ((p0.Y - screenCentre.Y) * (p1.X - screenCentre.X));
            // With y growing downwards a negative cross product means counter-clockwise: p0 to the
            // right (1, 0) and p1 above (0, -1) give -1. The test covers both fill directions, as
            // a wrongly wound triangle would be culled.
            if (cross < 0f)
            {
                Raylib.DrawTriangle(screenCentre, p0, p1, c);
            }
            else
            {
                Raylib.DrawTriangle(screenCentre, p1, p0, c);
            }
        }
    }

    /// <summary>Each stroke a quad of its width; round joins a small fan (eight sides is round enough at map sizes).</summary>
    private static void DrawLines(LineSet lines, in Matrix3x2 m, EngineColor color)
    {
        if (lines.Count == 0)
        {
            return;
        }
        var (_, sx, _, _) = Decompose(m);
        // The width follows the horizontal scale alone and is held to at least one pixel, so lines
        // stay visible on a small canvas.
        var width = MathF.Max(1f, lines.Width * sx);
        var c = GpuResources.ToColor(color);
        for (var i = 0; i < lines.Count; i++)
        {
            var a = Vector2.Transform(lines.Start(i), m);
            var b = Vector2.Transform(lines.End(i), m);
            Raylib.DrawLineEx(a, b, width, c);
            // The fans have half the stroke's width as radius, so they meet its edges and fill the
            // notch where two strokes turn. Both ends of every stroke get one, so loose ends come
            // out round too.
            if (lines.RoundJoins && width > 2.5f)
            {
                Raylib.DrawCircleSector(a, width * 0.5f, 0f, 360f, 8, c);
                Raylib.DrawCircleSector(b, width * 0.5f, 0f, 360f, 8, c);
            }
        }
    }

    private void DrawLabel(Label label, in UiElement e, in Matrix3x2 m, EngineColor color)
    {
        if (string.IsNullOrEmpty(label.Text))
        {
            return;
        }
        var (pivot, sx, sy, degrees) = Decompose(m);
        // Glyph size follows the vertical scale alone; the horizontal scale changes the room for
        // wrapping and alignment, not the letters' shape.
        var pixelSize = label.FontSize * sy;
        if (pixelSize < 2f)
        {
            return;
        }
        // One index serves both the plain and the outlined font, so the widths Wrap measures with
        // the plain one hold for either.
        var index = PickIndex(pixelSize, out _);
        var font = (label.Bold ? bold : regular)[index];
        var spacing = pixelSize * 0.02f;
        var widthPx = (e.LocalMax.X - e.LocalMin.X) * sx;
        var heightPx = (e.LocalMax.Y - e.LocalMin.Y) * sy;
        var wrap = Wrap(label, font, pixelSize, spacing, widthPx);
        var lineHeight = pixelSize * 1.15f;
        var blockHeight = lineHeight * wrap.Lines.Count;
        var anchor = label.Alignment;
        // Share of the free space that goes above the text block: 0 for upper, 1 for lower, 0.5
        // for the middle. The horizontal share below works alike for each line.
        var vertical = anchor is TextAnchor.UpperLeft or TextAnchor.UpperCenter or TextAnchor.UpperRight ? 0f :
            anchor is TextAnchor.LowerLeft or TextAnchor.LowerCenter or TextAnchor.LowerRight ? 1f : 0.5f;
        var horizontal = anchor is TextAnchor.UpperLeft or TextAnchor.MiddleLeft or TextAnchor.LowerLeft ? 0f :
            anchor is TextAnchor.UpperRight or TextAnchor.MiddleRight or TextAnchor.LowerRight ? 1f : 0.5f;
        // Offsets from the rectangle's top-left corner, in pixels before rotation.
        var left = e.LocalMin.X * sx;
        var top = -e.LocalMax.Y * sy;
        var c = GpuResources.ToColor(color);
        var outline = new Color((byte)0, (byte)0, (byte)0, (byte)(c.A * 0.8f));
        var o = Math.Max(1f, pixelSize * GlyphOutline.Reach);
        // The baked outline reaches Reach of the atlas size, scaled with the text; where that falls short
        // of the pixel the copies keep at the smallest sizes, the copies are drawn instead.
        var baked = (label.Bold ? boldOutline : regularOutline)[index];
        // The two widths differ just where the one-pixel minimum applies. A scaled reach of 0.8 px
        // is 0.2 short and uses the baked glyphs; 0.6 px is 0.4 short and uses the copies. An
        // empty outline font has texture id 0.
        var useBaked = baked.Texture.Id != 0 && MathF.Abs((GlyphOutline.Reach * pixelSize) - o) <= 0.3f;
        for (var li = 0; li < wrap.Lines.Count; li++)
        {
            // In a rectangle 100 px high, two middle-aligned lines of 20 px text have a line
            // height of 23 and a block of 46, so the first starts 27 + 1.5 = 28.5 below the top
            // and the second at 51.5. A block taller than the rectangle makes the free space
            // negative and spills over, as nothing is clipped here.
            var lineTop = top + ((heightPx - blockHeight) * vertical) + (li * lineHeight) + ((lineHeight - pixelSize) * 0.5f);
            var lineLeft = left + ((widthPx - wrap.Widths[li]) * horizontal);
            // DrawTextPro turns about the origin, which sits at the position: the pivot.
            var origin = new Vector2(-lineLeft, -lineTop);
            var text = wrap.Lines[li];
            if (label.Outline && useBaked)
            {
                Raylib.DrawTextPro(baked, text, pivot, origin, degrees, pixelSize, spacing, c);
                continue;
            }
            if (label.Outline)
            {
                // The offset is added to the position and not to the origin, so the copies turn
                // exactly as the text does and shift in screen pixels. They come first so that the
                // text lies on top.
                for (var k = 0; k < GlyphOutline.Directions; k++)
                {
                    var a = k * MathF.Tau / GlyphOutline.Directions;
                    var off = new Vector2(MathF.Cos(a) * o, MathF.Sin(a) * o);
                    Raylib.DrawTextPro(font, text, pivot + off, origin, degrees, pixelSize, spacing, outline);
                }
            }
            Raylib.DrawTextPro(font, text, pivot, origin, degrees, pixelSize, spacing, c);
        }
    }

    /// <summary>Breaks the label's text into lines that fit its width; cached until the text or size changes.</summary>
    private WrappedText Wrap(Label label, Font font, float size, float spacing, float width)
    {
        var w = wrapped.GetOrCreateValue(label);
        // Font and spacing follow from size and weight, so they need no comparison. A new entry
        // has an empty text and cannot match, because DrawLabel returns early for empty labels.
        if (w.Text == label.Text && MathF.Abs(w.Size - size) < 0.01f && MathF.Abs(w.Width - width) < 0.5f && w.Bold == label.Bold)
        {
            return w;
        }
        w.Text = label.Text;
        w.Size = size;
        w.Width = width;
        w.Bold = label.Bold;
        w.Lines.Clear();
        w.Widths.Clear();
        // One line that fits (a counter, a timer): kept as it is, without splitting it into words.
        var text = label.Text;
        if (!text.Contains('\n', StringComparison.Ordinal))
        {
            var whole = Raylib.MeasureTextEx(font, text, size, spacing).X;
            // Text without a space has nowhere to break, so it stays on one line even when it is
            // too wide.
            if (whole <= width || !text.Contains(' ', StringComparison.Ordinal))
            {
                w.Lines.Add(text);
                w.Widths.Add(whole);
                return w;
            }
        }
        foreach (var paragraph in text.Split('\n'))
        {
            var words = paragraph.Split(' ');
            var line = "";
            foreach (var word in words)
            {
                var candidate = line.Length == 0 ? word : line + " " + word;
                // The check for a non-empty line lets a word wider than the label have a line to
                // itself, where it runs over; words are never split.
                if (line.Length > 0 && Raylib.MeasureTextEx(font, candidate, size, spacing).X > width)
                {
                    AddLine(w, font, line, size, spacing);
                    line = word;
                }
                else
                {
                    line = candidate;
                }
            }
            // Adds what is left of the paragraph. An empty paragraph adds an empty line, so blank
            // lines in the text keep their height.
            AddLine(w, font, line, size, spacing);
        }
        return w;
    }

    /// <summary>
    /// Lines and Widths must grow together, because DrawLabel reads both with the same index.
    /// </summary>
    private static void AddLine(WrappedText w, Font font, string line, float size, float spacing)
    {
        w.Lines.Add(line);
        w.Widths.Add(Raylib.MeasureTextEx(font, line, size, spacing).X);
    }

    private static void DrawFocus(int height)
    {
        if (EventSystem.Focused is not { } go)
        {
            return;
        }
        // The focused object may have no element in the current layout; the index is then negative
        // and no ring is drawn.
        var i = UiLayout.IndexOf(go);
        if (i < 0)
        {
            return;
        }
        var e = UiLayout.Elements[i];
        var s = UiLayout.ScaleOf(e.CanvasIndex);
        var b = e.Bounds;
        // Bounds are in canvas units with y up, so the top edge is the window height less YMax in
        // pixels, and the ring stands 4 px clear all round. At height 720 and scale 2, X 10, YMax
        // 50 and a size of 100 by 20 give (16, 616, 208, 48).
        var rect = new Rectangle((b.X * s) - 4f, height - (b.YMax * s) - 4f, (b.Width * s) + 8f, (b.Height * s) + 8f);
        Raylib.DrawRectangleRoundedLinesEx(rect, 0.3f, 8, 3f, new Color(255, 220, 60, 255));
    }

    /// <summary>Frame rate, frame time and draw statistics in the top-left corner.</summary>
    public void DrawOverlay(string text)
    {
        // Drawn at a fixed 18 px whatever the canvas scale, which PickIndex serves from the 20 px
        // atlas. The text starts at (12, 10) in a box from (6, 6), leaving 6 px at the sides and 4
        // above and below.
        var font = Pick(18f, true, out _);
        var size = Raylib.MeasureTextEx(font, text, 18f, 0.5f);
        Raylib.DrawRectangle(6, 6, (int)size.X + 12, (int)size.Y + 8, new Color(0, 0, 0, 170));
        Raylib.DrawTextEx(font, text, new Vector2(12f, 10f), 18f, 0.5f, new Color(120, 255, 120, 255));
    }

    /// <summary>
    /// Has to run while raylib's window is still open, as unloading a font deletes its texture.
    /// Clearing ownFonts at the end makes a second call do nothing.
    /// </summary>
    public void Dispose()
    {
        if (!ownFonts)
        {
            return;
        }
        foreach (var f in regular)
        {
            Raylib.UnloadFont(f);
        }
        foreach (var f in bold)
        {
            Raylib.UnloadFont(f);
        }
        foreach (var f in regularOutline.Concat(boldOutline))
        {
            // An outline font can be empty where its atlas could not be made, even though the
            // plain fonts loaded.
            if (f.Texture.Id != 0)
            {
                Raylib.UnloadFont(f);
            }
        }
        ownFonts = false;
    }
}
