using System.Numerics;
using System.Text;
using Engine;
using Raylib_cs;
using EColor = Engine.Color;

namespace Quillon.Desktop.Rendering;

/// <summary>
/// A widget text laid out for drawing: colour runs from the rich-text tags, wrapped into lines at
/// word boundaries to fit a width, each piece encoded once. Laid out again only when the text, the
/// size, the weight or the width changes.
/// </summary>
internal sealed class TextBlock
{
    public struct Piece
    {
        public byte[] Utf8;
        public EColor? Colour;
        public float X;
        public int Line;
    }

    public const float LineHeight = 1.2f;

    // Share of the font size from the top of a line box to the middle of capitals and digits (DejaVu).
    public const float CapMiddle = 0.49f;

    private string text = "";
    private float size = -1, maxWidth = -1;
    private Font font;

    public readonly List<Piece> Pieces = [];
    public readonly List<float> LineWidths = [];
    public Font Font => font;
    public float Size => size;

    // Scratch of the layout, one per thread: the window lays text out on its main thread, tests on theirs.
    [ThreadStatic] private static List<(string Text, EColor? Colour)>? runScratch;
    [ThreadStatic] private static StringBuilder? wordScratch;

    /// <summary>Lays the text out again if anything that shapes it changed; a width of 0 or less never wraps.</summary>
    public unsafe void Update(Font newFont, string? newText, float newSize, float newMaxWidth)
    {
        newText ??= "";
        if (newSize == size && newFont.Glyphs == font.Glyphs && MathF.Abs(newMaxWidth - maxWidth) < 0.5f
            && (ReferenceEquals(newText, text) || string.Equals(newText, text, StringComparison.Ordinal)))
        {
            text = newText;
            return;
        }
        text = newText;
        size = newSize;
        maxWidth = newMaxWidth;
        font = newFont;
        Layout();
    }

    private void Layout()
    {
        Pieces.Clear();
        LineWidths.Clear();
        var runs = runScratch ??= [];
        var word = wordScratch ??= new StringBuilder();
        RichText.Parse(text, runs);
        int line = 0;
        float x = 0;
        var pending = new StringBuilder();
        EColor? pendingColour = null;
        float pendingX = 0, pendingWidth = 0;
        bool lineHasWord = false;

        void Flush()
        {
            if (pending.Length > 0)
                Pieces.Add(new Piece { Utf8 = Utf8Text.Encode(pending.ToString()), Colour = pendingColour, X = pendingX, Line = line });
            pending.Clear();
            pendingWidth = 0;
        }

        void NewLine()
        {
            // Spaces at the end of a line take no room.
            string kept = pending.ToString().TrimEnd(' ');
            float trimmed = Measure(font, pending.ToString(), size) - Measure(font, kept, size);
            pending.Clear().Append(kept);
            Flush();
            LineWidths.Add(x - trimmed);
            line++;
            x = 0;
            pendingX = 0;
            lineHasWord = false;
        }

        foreach (var (runText, colour) in runs)
        {
            if (pending.Length > 0 && colour != pendingColour) Flush();
            if (pending.Length == 0) { pendingColour = colour; pendingX = x; }
            int i = 0;
            while (i < runText.Length)
            {
                char c = runText[i];
                if (c == '\n') { NewLine(); pendingColour = colour; i++; continue; }
                if (c == '\r') { i++; continue; }
                word.Clear();
                if (c == ' ')
                    while (i < runText.Length && runText[i] == ' ') word.Append(runText[i++]);
                else
                    while (i < runText.Length && runText[i] is not (' ' or '\n' or '\r')) word.Append(runText[i++]);
                string w = word.ToString();
                float ww = Measure(font, w, size);
                if (c != ' ' && lineHasWord && x + ww > maxWidth && maxWidth > 0)
                {
                    NewLine();
                    pendingColour = colour;
                }
                if (c == ' ' && !lineHasWord && line > 0 && x == 0) continue; // no leading blank after a wrap
                if (pending.Length == 0) { pendingColour = colour; pendingX = x; }
                pending.Append(w);
                pendingWidth += ww;
                x += ww;
                if (c != ' ') lineHasWord = true;
            }
        }
        Flush();
        LineWidths.Add(x);
    }

    public int LineCount => LineWidths.Count;

    /// <summary>Width of a text drawn in <paramref name="font"/> at <paramref name="px"/>, the way Raylib advances.</summary>
    public static unsafe float Measure(Font font, ReadOnlySpan<char> s, float px)
    {
        if (s.IsEmpty || font.BaseSize == 0) return 0;
        float width = 0;
        foreach (var rune in s.EnumerateRunes())
        {
            int gi = Raylib.GetGlyphIndex(font, rune.Value);
            var g = font.Glyphs[gi];
            width += g.AdvanceX != 0 ? g.AdvanceX : font.Recs[gi].Width + g.OffsetX;
        }
        return width * px / font.BaseSize;
    }

    /// <summary>Draws the block centred vertically in the rectangle, aligned horizontally as asked.</summary>
    public void Draw(float x, float y, float w, float h, TextAlignment alignment, Raylib_cs.Color colour, Vector2 offset)
    {
        if (Pieces.Count == 0) return;
        float lineHeight = size * LineHeight;
        float top = y + h / 2 - (LineCount - 1) * lineHeight / 2 - size * CapMiddle + offset.Y;
        for (int i = 0; i < Pieces.Count; i++)
        {
            var p = Pieces[i];
            float lineWidth = LineWidths[p.Line];
            float left = alignment switch
            {
                TextAlignment.Left => x,
                TextAlignment.Right => x + w - lineWidth,
                _ => x + (w - lineWidth) / 2,
            };
            var c = p.Colour is { } pc ? new Raylib_cs.Color(pc.R, pc.G, pc.B, (byte)(pc.A * colour.A / 255)) : colour;
            Fonts.Draw(font, p.Utf8, new Vector2(MathF.Round(left + p.X + offset.X), MathF.Round(top + p.Line * lineHeight)), size, c);
        }
    }
}
