/*
 * Turns log entries into coloured code point lines as they are written and paints the newest of
 * them over the top part of the window. Write splits an entry into lines and Add stores them in a
 * fixed ring, whose state is guarded by one lock. Draw then asks FromEnd for one line at a time,
 * starting at the scroll position and working upwards from the bottom edge until the panel is
 * full. Wrapping is worked out at draw time, so stored lines do not depend on the window size.
 */
using System.Numerics;
using System.Text;
using Engine;
using Raylib_cs;
using EColor = Engine.Color;
using RColor = Raylib_cs.Color;

namespace Quillon.Desktop.Rendering;

/// <summary>
/// Keeps the last lines of the debug log for the console: each entry is split into its lines (and
/// its stack trace) and coloured from its tags once, when it is written, so drawing allocates nothing.
/// </summary>
internal sealed class ConsoleLogSink : ILogSink
{
    public sealed class Line
    {
        public required LogKind Kind;
        public required int[] Codepoints;
        /// <summary>
        /// Runs parallel to Codepoints, one entry for each code point; null leaves the choice to
        /// the line's base colour in Draw.
        /// </summary>
        public required EColor?[] Colours;
        public bool IsTrace;
    }

    /// <summary>
    /// The oldest line sits at start and the count filled slots follow it, wrapping past the end.
    /// With 400 slots all filled and start at 5, the newest is at (5 + 400 - 1) % 400 = 4.
    /// </summary>
    private readonly Line[] ring;
    private int start, count;
    private readonly object gate = new();
    /// <summary>
    /// Scratch list for the parsed runs, reused between entries; it is touched only while gate is
    /// held.
    /// </summary>
    private readonly List<(string Text, EColor? Colour)> runs = [];

    public ConsoleLogSink(int capacity = 400) => ring = new Line[capacity];

    public int Count { get { lock (gate) return count; } }
    /// <summary>
    /// Counts entries, not lines, and does not fall when old lines leave the ring.
    /// </summary>
    public int Warnings { get; private set; }
    public int Errors { get; private set; }

    /// <summary>Line <paramref name="fromEnd"/> counted back from the newest (0 is the newest).</summary>
    public Line? FromEnd(int fromEnd)
    {
        lock (gate)
            return fromEnd < 0 || fromEnd >= count ? null : ring[(start + count - 1 - fromEnd) % ring.Length];
    }

    public void Write(in LogEntry entry)
    {
        lock (gate)
        {
            if (entry.Kind == LogKind.Warning) Warnings++;
            if (entry.Kind == LogKind.Error) Errors++;
            RichText.Parse(entry.Message, runs);
            // Both lists live across the runs, so one line can hold several colours; Add empties
            // them for the next line.
            var cps = new List<int>();
            var cols = new List<EColor?>();
            foreach (var (text, colour) in runs)
            {
                foreach (var rune in text.EnumerateRunes())
                {
                    if (rune.Value == '\n') { Add(entry.Kind, cps, cols, trace: false); continue; }
                    if (rune.Value == '\r') continue;
                    // Other control characters, tabs included, become one space, so every stored
                    // code point fills one cell.
                    cps.Add(rune.Value < ' ' ? ' ' : rune.Value);
                    cols.Add(colour);
                }
            }
            // Stores what follows the last newline, even when that is nothing, so an empty message
            // still takes one line.
            Add(entry.Kind, cps, cols, trace: false);
            if (!string.IsNullOrEmpty(entry.StackTrace))
                foreach (var traceLine in entry.StackTrace.Split('\n'))
                {
                    foreach (var rune in traceLine.TrimEnd('\r').EnumerateRunes()) { cps.Add(rune.Value < ' ' ? ' ' : rune.Value); cols.Add(null); }
                    Add(entry.Kind, cps, cols, trace: true);
                }
        }
    }

    private void Add(LogKind kind, List<int> cps, List<EColor?> cols, bool trace)
    {
        // The arrays must be copies, because the caller's lists are cleared and refilled straight
        // after.
        var line = new Line { Kind = kind, Codepoints = [.. cps], Colours = [.. cols], IsTrace = trace };
        cps.Clear();
        cols.Clear();
        // Once the ring is full, the new line replaces the oldest and start moves on to the next
        // oldest.
        if (count < ring.Length) ring[(start + count++) % ring.Length] = line;
        else { ring[start] = line; start = (start + 1) % ring.Length; }
    }
}

/// <summary>
/// The debug console over the top of the window (toggled with the backquote key): the newest log
/// lines at the bottom, colour tags drawn as colours, warnings and errors marked, long lines wrapped,
/// scrolled with the mouse wheel.
/// </summary>
internal sealed class DebugConsole
{
    private static readonly RColor Panel = new(14, 16, 24, 228);
    private static readonly RColor Plain = new(222, 226, 236, 255);
    private static readonly RColor Dim = new(150, 156, 172, 255);
    private static readonly RColor WarnColour = new(255, 200, 70, 255);
    private static readonly RColor ErrorColour = new(255, 92, 92, 255);
    private static readonly byte[] Title = Encoding.UTF8.GetBytes("DEBUG CONSOLE   ` closes · wheel scrolls\0");

    private static readonly byte[] NewerBelow = Encoding.UTF8.GetBytes("▼ newer lines below\0");

    private readonly ConsoleLogSink log;
    private readonly Fonts fonts;
    /// <summary>
    /// Stored lines, not wrapped rows, skipped below the view; 0 keeps the newest at the bottom.
    /// Scroll enforces the lower limit, Draw the upper.
    /// </summary>
    private int scroll;
    private readonly int[] counterDigits = new int[12];

    public DebugConsole(ConsoleLogSink log, Fonts fonts)
    {
        this.log = log;
        this.fonts = fonts;
    }

    public bool Visible { get; set; }

    /// <summary>The part of the window the console covers (presses there do not reach the game).</summary>
    public static Rectangle Area(int width, int height) => new(0, 0, width, MathF.Round(height * 0.46f));

    /// <summary>Wheel steps: positive scrolls back to older lines.</summary>
    public void Scroll(float wheel)
    {
        if (wheel == 0) return;
        // Three lines a wheel step, rounded, so a movement of 0.1 does nothing.
        scroll = Math.Max(0, scroll + (int)MathF.Round(wheel * 3));
    }

    public unsafe void Draw(ScreenArea screen)
    {
        if (!Visible) return;
        int width = screen.Width, height = screen.Height;
        var area = Area(width, height);
        Paint.Rect(area.X, area.Y, area.Width, area.Height, Panel);
        Paint.Rect(0, area.Height - 2, width, 2, new RColor(74, 144, 226, 255));
        float px = MathF.Max(11, MathF.Round(height / 960f * 15));
        var font = fonts.Mono;
        float charW = TextBlock.Measure(font, "M", px);
        float lineH = MathF.Round(px * 1.3f);
        float pad = MathF.Round(px * 0.6f);
        Fonts.Draw(fonts.Pick(px, true), Title, new Vector2(pad, pad * 0.6f), px, Dim);
        DrawCounts(width - pad, pad * 0.6f, px);

        float textLeft = pad + charW * 2;
        // The floor of 8 columns keeps a very narrow window from causing a division by zero in the
        // wrapping below.
        int cols = Math.Max(8, (int)((width - textLeft - pad) / charW));
        float top = pad * 0.6f + lineH * 1.4f, bottom = area.Height - pad * 0.5f;
        int rowsVisible = Math.Max(1, (int)((bottom - top) / lineH));

        int total = log.Count;
        // Leaves at least the oldest line in view, and gives 0 for an empty log.
        scroll = Math.Min(scroll, Math.Max(0, total - 1));
        screen.Clip(0, (int)top, width, (int)(bottom - top));
        float y = bottom - lineH;
        // Here y is the top of the lowest free row; a line that only partly fits is still drawn
        // and the clip cuts it.
        for (int i = scroll; i < total && y > top - lineH; i++)
        {
            var line = log.FromEnd(i);
            if (line is null) break;
            // Rounds up: 250 code points in 100 columns give (250 + 99) / 100 = 3 rows, and an
            // empty line still takes one.
            int rows = Math.Max(1, (line.Codepoints.Length + cols - 1) / cols);
            float lineTop = y - (rows - 1) * lineH;
            if (line.Kind != LogKind.Info)
            {
                var mark = line.Kind == LogKind.Error ? ErrorColour : WarnColour;
                Paint.Rect(0, lineTop - 2, width, rows * lineH, Paint.Alpha(mark, 0.12f));
                Paint.Rect(0, lineTop - 2, 3, rows * lineH, mark);
                if (!line.IsTrace)
                    Raylib.DrawTextCodepoint(font, line.Kind == LogKind.Error ? '●' : '▲', new Vector2(pad * 0.7f, lineTop), px, mark);
            }
            var baseColour = line.IsTrace ? Dim : line.Kind switch { LogKind.Error => ErrorColour, LogKind.Warning => WarnColour, _ => Plain };
            for (int k = 0; k < line.Codepoints.Length; k++)
            {
                int cp = line.Codepoints[k];
                // Skipping a space leaves its gap, since positions come from k: with 100 columns,
                // k = 150 lands in column 50 of the second row.
                if (cp == ' ') continue;
                var c = line.Colours[k] is { } tag ? Paint.Rl(tag) : baseColour;
                Raylib.DrawTextCodepoint(font, cp, new Vector2(textLeft + (k % cols) * charW, lineTop + (k / cols) * lineH), px, c);
            }
            y = lineTop - lineH;
        }
        screen.EndClip();
        if (total > rowsVisible && scroll > 0)
            Fonts.Draw(font, NewerBelow, new Vector2(width - pad - charW * 20, bottom - lineH), px, Dim);
    }

    /// <summary>"▲ n ● m" at the right of the title, drawn digit by digit (no text per frame).</summary>
    private void DrawCounts(float right, float y, float px)
    {
        // Laid out from right to left, because the width of each number is known only once its
        // digits are split.
        var font = fonts.Mono;
        float charW = TextBlock.Measure(font, "M", px);
        float x = right;
        x = DrawNumber(font, log.Errors, x, y, px, charW, ErrorColour);
        x -= charW * 1.5f;
        Raylib.DrawTextCodepoint(font, '●', new Vector2(x, y), px, ErrorColour);
        x -= charW * 1.5f;
        x = DrawNumber(font, log.Warnings, x, y, px, charW, WarnColour);
        x -= charW * 1.5f;
        Raylib.DrawTextCodepoint(font, '▲', new Vector2(x, y), px, WarnColour);
    }

    private float DrawNumber(Font font, int value, float right, float y, float px, float charW, RColor c)
    {
        int n = 0;
        // Digits come out lowest first, so 407 is stored as 7, 0, 4 and drawn from the last index
        // down. The do loop makes 0 show one digit.
        do { counterDigits[n++] = value % 10; value /= 10; } while (value > 0 && n < counterDigits.Length);
        float x = right - n * charW;
        for (int i = n - 1; i >= 0; i--) Raylib.DrawTextCodepoint(font, '0' + counterDigits[i], new Vector2(x + (n - 1 - i) * charW, y), px, c);
        // The number's left edge, from which the caller places the next item.
        return x;
    }
}
