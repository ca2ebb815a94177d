/*
 * Checks that FontAtlas.WhiteWithCoverage turns a one-channel coverage atlas, mipmaps included,
 * into the same bytes that Raylib produces from a two-channel image of white and coverage. The
 * test builds that image by hand, lets Raylib add the mipmaps, and compares the two buffers across
 * all levels. It is skipped where the font file is absent.
 */
using Quillon.Desktop.Rendering;
using Raylib_cs;
using Xunit;

namespace Tests.Rendering;

public sealed unsafe class FontAtlasTests
{
    [SkippableFact]
    public void The_coverage_atlas_made_white_is_the_atlas_Raylib_would_make_with_its_mipmaps()
    {
        string path = Path.Combine(Fonts.Folder, "DejaVuSans-Bold.ttf");
        Skip.IfNot(File.Exists(path), $"{path} is not installed");
        // The 95 code points from 32 on are printable ASCII, 32 to 126; one symbol outside that
        // range is added.
        int[] codepoints = [.. Enumerable.Range(32, 95), 0x2715];
        var atlas = FontAtlas.Rasterise(path, File.ReadAllBytes(path), 24, codepoints)!;
        var coverage = atlas.Atlas;
        Assert.Equal(PixelFormat.UncompressedGrayscale, coverage.Format);
        Assert.True(coverage.Mipmaps > 5, $"only {coverage.Mipmaps} mipmap levels");

        // The two-channel atlas of white and coverage, and Raylib's mipmaps of it.
        int w = coverage.Width, h = coverage.Height;
        // Allocated by Raylib because ImageMipmaps resizes this buffer and UnloadImage frees it,
        // which managed memory would not allow.
        var two = (byte*)Raylib.MemAlloc((uint)(w * h * 2));
        for (int p = 0; p < w * h; p++)
        {
            two[2 * p] = 255;
            two[2 * p + 1] = ((byte*)coverage.Data)[p];
        }
        var expected = new Image { Data = two, Width = w, Height = h, Mipmaps = 1, Format = PixelFormat.UncompressedGrayAlpha };
        Raylib.ImageMipmaps(&expected);
        var made = FontAtlas.WhiteWithCoverage(coverage);
        try
        {
            Assert.Equal(expected.Mipmaps, made.Mipmaps);
            Assert.Equal(PixelFormat.UncompressedGrayAlpha, made.Format);
            // Sums every level at two bytes a pixel, halving each side but never below 1. A 4 x 2
            // atlas has levels of 8, 2 and 1 pixels, so 22 bytes.
            int bytes = 0;
            for (int level = 0, lw = w, lh = h; level < expected.Mipmaps; level++, lw = Math.Max(1, lw / 2), lh = Math.Max(1, lh / 2))
                bytes += lw * lh * 2;
            var want = new ReadOnlySpan<byte>(expected.Data, bytes);
            var got = new ReadOnlySpan<byte>(made.Data, bytes);
            Assert.True(want.SequenceEqual(got), $"the mipmaps differ first at byte {want.CommonPrefixLength(got)} of {bytes}");
            // Glyphs were drawn at all.
            Assert.Contains(new ReadOnlySpan<byte>(coverage.Data, w * h).ToArray(), b => b == 255);
        }
        finally
        {
            Raylib.UnloadImage(expected);
            Raylib.UnloadImage(made);
            Raylib.UnloadImage(coverage);
            Raylib.UnloadFontData(atlas.Glyphs, atlas.GlyphCount);
            Raylib.MemFree(atlas.Recs);
        }
    }
}
