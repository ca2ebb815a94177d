/*
 * Checks how TextBlock splits text into lines and coloured pieces, when it reuses a finished
 * layout, and how it measures text. The tests share a hand-built font whose glyphs are all equally
 * wide, so each expected width is a character count times 10 at size 10. xUnit creates a new
 * instance for every test case, so the constructor and Dispose give each case its own font.
 */
using System.Runtime.InteropServices;
using System.Text;
using Engine;
using Quillon.Desktop.Rendering;
using Raylib_cs;
using Color = Engine.Color;
using Xunit;

namespace Tests.Window;

/// <summary>Laying out widget texts: wrapping at word boundaries, line breaks, colour runs.</summary>
public sealed unsafe class TextLayoutTests : IDisposable
{
    // A font of printable ASCII in which every glyph advances 10 pixels at its base size of 10.
    private readonly Font font;

    /// <summary>
    /// The font holds raw pointers, so its tables live in native memory, which the garbage
    /// collector neither moves nor frees. The 95 glyphs are the code points 32 to 126.
    /// </summary>
    public TextLayoutTests()
    {
        const int count = 95;
        var glyphs = (GlyphInfo*)NativeMemory.AllocZeroed((nuint)(count * sizeof(GlyphInfo)));
        var recs = (Rectangle*)NativeMemory.AllocZeroed((nuint)(count * sizeof(Rectangle)));
        for (int i = 0; i < count; i++)
        {
            glyphs[i].Value = 32 + i;
            glyphs[i].AdvanceX = 10;
            recs[i] = new Rectangle(0, 0, 10, 10);
        }
        font = new Font { BaseSize = 10, GlyphCount = count, Glyphs = glyphs, Recs = recs };
    }

    public void Dispose()
    {
        NativeMemory.Free(font.Glyphs);
        NativeMemory.Free(font.Recs);
    }

    /// <summary>
    /// Joins the pieces of each line and puts a bar between lines. The last byte of a piece's Utf8
    /// is not part of its text and is cut off.
    /// </summary>
    private static string Shown(TextBlock block) =>
        string.Join("|", Enumerable.Range(0, block.LineCount).Select(line =>
            string.Concat(block.Pieces.Where(p => p.Line == line).Select(p => Encoding.UTF8.GetString(p.Utf8, 0, p.Utf8.Length - 1)))));

    /// <summary>
    /// "one two" is 7 x 10 = 70 wide and still fits in 70. Spaces at a break count towards neither
    /// line, a width of 0 turns wrapping off, and a word wider than the limit overflows on a line
    /// of its own.
    /// </summary>
    [Theory]
    [InlineData("one two three", 70, "one two|three", new float[] { 70, 50 })]
    [InlineData("one two three", 0, "one two three", new float[] { 130 })]
    [InlineData("one two three", 1000, "one two three", new float[] { 130 })]
    [InlineData("one\ntwo", 1000, "one|two", new float[] { 30, 30 })]
    [InlineData("one   two", 45, "one|two", new float[] { 30, 30 })]
    [InlineData("unbreakable word", 50, "unbreakable|word", new float[] { 110, 40 })]
    [InlineData("", 100, "", new float[] { 0 })]
    public void Wraps_at_word_boundaries_to_fit_the_width(string text, float width, string lines, float[] lineWidths)
    {
        var block = new TextBlock();
        block.Update(font, text, 10, width);
        Assert.Equal(lines, Shown(block));
        Assert.Equal(lineWidths, block.LineWidths);
    }

    /// <summary>
    /// Tags take no room: "ab cd" is 50 wide, and " ef" would make it 80, over the limit of 60. The
    /// red run is therefore split in two, and " gh" follows "ef" at 20.
    /// </summary>
    [Fact]
    public void Colour_runs_keep_their_colours_and_places_across_a_wrap()
    {
        var block = new TextBlock();
        block.Update(font, "ab <color=#ff0000>cd ef</color> gh", 10, 60);
        var pieces = block.Pieces.Select(p => (Encoding.UTF8.GetString(p.Utf8, 0, p.Utf8.Length - 1), p.Colour, p.X, p.Line)).ToList();
        var red = Color.FromHex("#ff0000");
        Assert.Equal([("ab ", (Color?)null, 0f, 0), ("cd", red, 30f, 0), ("ef", red, 0f, 1), (" gh", null, 20f, 1)], pieces);
    }

    [Fact]
    public void The_same_text_is_not_laid_out_again()
    {
        var block = new TextBlock();
        block.Update(font, "LEVEL 1", 10, 100);
        var first = block.Pieces[0].Utf8;
        // A separate string object with equal characters, so the reuse has to come from comparing
        // content and not references.
        block.Update(font, new string("LEVEL 1".AsSpan()), 10, 100);
        Assert.Same(first, block.Pieces[0].Utf8);
        block.Update(font, "LEVEL 2", 10, 100);
        Assert.NotSame(first, block.Pieces[0].Utf8);
    }

    [Fact]
    public void Measures_with_the_font_scaled_to_the_size()
    {
        // Three glyphs of 10, scaled by 20 / 10, make 60.
        Assert.Equal(60f, TextBlock.Measure(font, "abc", 20));
        Assert.Equal(0f, TextBlock.Measure(font, "", 20));
    }
}
