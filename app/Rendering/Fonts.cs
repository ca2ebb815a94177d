using System.Numerics;
using System.Text;
using Raylib_cs;

namespace Quillon.Desktop.Rendering;

/// <summary>
/// A string kept as null-terminated UTF-8 for Raylib. It is encoded again only when the text
/// changes (compared by content), so drawing the same label every frame allocates nothing.
/// </summary>
internal sealed class Utf8Text
{
    private string source = "";
    public byte[] Bytes { get; private set; } = [0];

    /// <summary>Whether the text was different and has been encoded anew.</summary>
    public bool Set(string? text)
    {
        text ??= "";
        if (ReferenceEquals(text, source) || string.Equals(text, source, StringComparison.Ordinal))
        {
            source = text;
            return false;
        }
        source = text;
        Bytes = Encode(text);
        return true;
    }

    /// <summary>The text as UTF-8 with the terminating zero Raylib reads up to.</summary>
    public static byte[] Encode(string text)
    {
        var bytes = new byte[Encoding.UTF8.GetByteCount(text) + 1];
        Encoding.UTF8.GetBytes(text, bytes);
        return bytes;
    }

    public string Source => source;
    public bool IsEmpty => Bytes.Length <= 1;
}

/// <summary>
/// The glyphs of one font file at one size, rasterised into an atlas image. This part needs no
/// OpenGL, so it runs on a worker thread while the window opens.
/// </summary>
internal sealed unsafe class FontAtlas
{
    public required string Path;
    public required int Size;
    public GlyphInfo* Glyphs;
    public Rectangle* Recs;
    public int GlyphCount;
    public Raylib_cs.Image Atlas;
    public const int Padding = 4;

    /// <summary>A font file's bytes, or null when it cannot be read (the built-in font stands in).</summary>
    public static byte[]? Read(string path)
    {
        if (!File.Exists(path)) return null;
        try { return File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
    }

    public static FontAtlas? Rasterise(string path, byte[]? data, int size, int[] codepoints)
    {
        if (data is null) return null;
        var atlas = new FontAtlas { Path = path, Size = size };
        fixed (byte* d = data)
        fixed (int* cps = codepoints)
            atlas.Glyphs = Raylib.LoadFontData(d, data.Length, size, cps, codepoints.Length, FontType.Default);
        if (atlas.Glyphs == null) return null;
        atlas.GlyphCount = codepoints.Length;
        atlas.Atlas = Pack(atlas.Glyphs, codepoints.Length, out atlas.Recs);
        // The mipmaps keep text drawn smaller than the atlas smooth; made here rather than by the GL. Each
        // channel is filtered on its own, so these are the alpha of a white-and-coverage atlas's mipmaps.
        var image = atlas.Atlas;
        Raylib.ImageMipmaps(&image);
        atlas.Atlas = image;
        return atlas;
    }

    /// <summary>
    /// The glyphs in rows on an atlas about as wide as the square of their area and only as tall as the
    /// rows need (Raylib's own atlas is a square or half-square power of two, which left more than half
    /// of the largest ones empty). Each glyph keeps <see cref="Padding"/> clear pixels around it. The
    /// atlas holds only the glyphs' coverage, one byte a pixel: Raylib draws fonts as white with the
    /// coverage as alpha, and the white half of a two-channel atlas doubled its memory in the software
    /// renderer for nothing (see <see cref="Fonts"/>' upload). The glyphs' own bitmaps are not needed
    /// once copied and are freed.
    /// </summary>
    private static Raylib_cs.Image Pack(GlyphInfo* glyphs, int count, out Rectangle* recs)
    {
        long area = 0;
        for (int i = 0; i < count; i++) area += (long)(glyphs[i].Image.Width + 2 * Padding) * (glyphs[i].Image.Height + 2 * Padding);
        // Sides that halve evenly keep each mipmap's texels on the glyphs' own (64: six levels down).
        int width = Math.Max(64, (int)Math.Ceiling(Math.Sqrt(area) / 64) * 64);
        recs = (Rectangle*)Raylib.MemAlloc((uint)(count * sizeof(Rectangle)));
        int x = 0, y = 0, rowHeight = 0;
        for (int i = 0; i < count; i++)
        {
            int w = glyphs[i].Image.Width + 2 * Padding, h = glyphs[i].Image.Height + 2 * Padding;
            if (x + w > width)
            {
                x = 0;
                y += rowHeight;
                rowHeight = 0;
            }
            recs[i] = new Rectangle(x + Padding, y + Padding, glyphs[i].Image.Width, glyphs[i].Image.Height);
            x += w;
            rowHeight = Math.Max(rowHeight, h);
        }
        int height = (y + rowHeight + 63) / 64 * 64;
        var pixels = (byte*)Raylib.MemAlloc((uint)(width * height));
        for (int i = 0; i < count; i++)
        {
            var glyph = glyphs[i].Image;
            var coverage = (byte*)glyph.Data;
            int left = (int)recs[i].X, top = (int)recs[i].Y;
            for (int gy = 0; coverage != null && gy < glyph.Height; gy++)
                for (int gx = 0; gx < glyph.Width; gx++)
                    pixels[(top + gy) * width + left + gx] = coverage[gy * glyph.Width + gx];
            Raylib.UnloadImage(glyph);
            glyphs[i].Image = default;
        }
        return new Raylib_cs.Image { Data = pixels, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedGrayscale };
    }

    /// <summary>A coverage atlas (every mipmap level) as white with the coverage as alpha, the way Raylib's own font atlases are; a new image.</summary>
    public static Raylib_cs.Image WhiteWithCoverage(Raylib_cs.Image coverage)
    {
        long pixels = 0;
        for (int level = 0, w = coverage.Width, h = coverage.Height; level < coverage.Mipmaps; level++, w = Math.Max(1, w / 2), h = Math.Max(1, h / 2))
            pixels += (long)w * h;
        var from = (byte*)coverage.Data;
        var to = (byte*)Raylib.MemAlloc((uint)(pixels * 2));
        for (long p = 0; p < pixels; p++)
        {
            to[2 * p] = 255;
            to[2 * p + 1] = from[p];
        }
        return coverage with { Data = to, Format = PixelFormat.UncompressedGrayAlpha };
    }
}

/// <summary>
/// The fonts of the window: DejaVu Sans (regular and bold) at a few atlas sizes, DejaVu Sans Mono
/// for the console, each falling back to Raylib's built-in font when the file is not there.
/// A draw picks the smallest atlas at least as large as the size on screen, so text stays sharp.
/// Every atlas is rasterised at the start, but each becomes a texture only when first drawn: the
/// software renderer keeps textures in our memory at more than the atlas's own size, and a level at
/// the default window size never draws some of them (the console's, the large regular ones).
/// </summary>
internal sealed unsafe class Fonts : IDisposable
{
    public const string Folder = "/usr/share/fonts/truetype/dejavu";
    private static readonly int[] AtlasSizes = [24, 48, 96];
    private const int MonoSize = 32;

    private readonly Slot[] regular = new Slot[AtlasSizes.Length];
    private readonly Slot[] bold = new Slot[AtlasSizes.Length];
    private readonly Slot mono;

    public Font Mono => mono.Font;
    public bool UsesTrueType { get; }

    /// <summary>
    /// Starts rasterising every atlas on a worker thread; <see cref="Fonts(Task{FontAtlas?[]})"/> takes the
    /// result. One worker, one file after another: the atlases are ready long before the window is, and
    /// a thread each (with a native heap each for the rasteriser) left more memory behind than it saved time.
    /// </summary>
    public static Task<FontAtlas?[]> Prepare(string folder = Folder)
    {
        int[] codepoints = Codepoints();
        var result = new TaskCompletionSource<FontAtlas?[]>(TaskCreationOptions.RunContinuationsAsynchronously);
        var worker = new Thread(() =>
        {
            try
            {
                var atlases = new FontAtlas?[2 * AtlasSizes.Length + 1];
                foreach (var (file, first) in new[] { ("DejaVuSans.ttf", 0), ("DejaVuSans-Bold.ttf", 1) })
                {
                    string path = System.IO.Path.Combine(folder, file);
                    var data = FontAtlas.Read(path);
                    for (int i = 0; i < AtlasSizes.Length; i++) atlases[2 * i + first] = FontAtlas.Rasterise(path, data, AtlasSizes[i], codepoints);
                }
                string monoPath = System.IO.Path.Combine(folder, "DejaVuSansMono.ttf");
                atlases[^1] = FontAtlas.Rasterise(monoPath, FontAtlas.Read(monoPath), MonoSize, codepoints);
                result.SetResult(atlases);
            }
            catch (Exception e)
            {
                result.SetException(e);
            }
        })
        { IsBackground = true, Name = "fonts" };
        worker.Start();
        return result.Task;
    }

    /// <summary>Takes the prepared atlases; each is uploaded when first drawn (that needs the window's OpenGL context).</summary>
    public Fonts(Task<FontAtlas?[]> prepared)
    {
        var atlases = prepared.GetAwaiter().GetResult();
        for (int i = 0; i < AtlasSizes.Length; i++)
        {
            regular[i] = new Slot(atlases[2 * i]);
            bold[i] = new Slot(atlases[2 * i + 1]);
        }
        mono = new Slot(atlases[^1]);
        UsesTrueType = Array.TrueForAll(atlases, a => a is not null);
    }

    /// <summary>Printable ASCII, Latin-1 and the few signs the game and the console use.</summary>
    private static int[] Codepoints()
    {
        var list = new List<int>();
        for (int c = 32; c < 127; c++) list.Add(c);
        for (int c = 160; c < 256; c++) list.Add(c);
        foreach (char c in "…–—‘’“”•·→←↑↓↻⟳▲▼●✓✔✕✖✗×") list.Add(c);
        return [.. list];
    }

    /// <summary>An atlas until it is first drawn, its font from then on (the built-in one where it has none).</summary>
    private sealed class Slot(FontAtlas? atlas)
    {
        private FontAtlas? pending = atlas;
        private Font font;
        private bool uploaded, owned;

        public Font Font
        {
            get
            {
                if (!uploaded) Upload();
                return font;
            }
        }

        private void Upload()
        {
            uploaded = true;
            var atlas = pending;
            pending = null;
            if (atlas is null)
            {
                font = Raylib.GetFontDefault();
                return;
            }
            // One channel of coverage read as the alpha of white where the texture's channels can be swizzled
            // (half the texture memory of the two-channel atlas, which the software renderer keeps in ours);
            // otherwise the white-and-coverage atlas Raylib draws fonts from. The pixels drawn are the same.
            bool swizzle = TextureSwizzle.Available;
            var image = swizzle ? atlas.Atlas : FontAtlas.WhiteWithCoverage(atlas.Atlas);
            font = new Font
            {
                BaseSize = atlas.Size,
                GlyphCount = atlas.GlyphCount,
                GlyphPadding = FontAtlas.Padding,
                Glyphs = atlas.Glyphs,
                Recs = atlas.Recs,
                Texture = Raylib.LoadTextureFromImage(image),
            };
            if (!swizzle) Raylib.UnloadImage(image);
            Raylib.UnloadImage(atlas.Atlas);
            if (font.Texture.Id == 0)
            {
                Raylib.UnloadFont(font);
                font = Raylib.GetFontDefault();
                return;
            }
            if (swizzle) TextureSwizzle.CoverageAsAlpha(font.Texture);
            Raylib.SetTextureFilter(font.Texture, TextureFilter.Trilinear);
            owned = true;
        }

        public void Dispose()
        {
            if (owned) Raylib.UnloadFont(font);
            else if (pending is { } atlas)
            {
                Raylib.UnloadImage(atlas.Atlas);
                Raylib.UnloadFontData(atlas.Glyphs, atlas.GlyphCount);
                Raylib.MemFree(atlas.Recs);
            }
            pending = null;
            owned = false;
        }
    }

    public Font Pick(float pixelSize, bool isBold)
    {
        var set = isBold ? bold : regular;
        for (int i = 0; i < AtlasSizes.Length; i++)
            if (AtlasSizes[i] >= pixelSize * 0.9f) return set[i].Font;
        return set[^1].Font;
    }

    public static float Measure(Font font, byte[] utf8, float size)
    {
        if (utf8.Length <= 1) return 0;
        fixed (byte* p = utf8) return Raylib.MeasureTextEx(font, (sbyte*)p, size, 0).X;
    }

    public static void Draw(Font font, byte[] utf8, Vector2 topLeft, float size, Raylib_cs.Color colour)
    {
        if (utf8.Length <= 1) return;
        fixed (byte* p = utf8) Raylib.DrawTextEx(font, (sbyte*)p, topLeft, size, 0, colour);
    }

    public void Dispose()
    {
        foreach (var slot in regular) slot.Dispose();
        foreach (var slot in bold) slot.Dispose();
        mono.Dispose();
    }
}
