namespace Engine;

/// <summary>
/// Colour tags in log and widget text: <c>&lt;color=#rrggbb&gt;</c>, <c>&lt;color=#rgb&gt;</c> or
/// <c>&lt;color=#rrggbbaa&gt;</c> up to the matching <c>&lt;/color&gt;</c>. Tags nest, the innermost
/// colour wins, and an open tag without its close colours the rest of the text. A tag that is not one
/// of these (other names, named colours, bad digits, a close without an open) is ordinary text.
/// </summary>
public static class RichText
{
    private const string OpenPrefix = "<color=";
    private const string Close = "</color>";

    /// <summary>The runs of <paramref name="text"/>, each with its colour (null: the default colour).</summary>
    public static List<(string Text, Color? Colour)> Parse(string text)
    {
        var runs = new List<(string Text, Color? Colour)>();
        Parse(text, runs);
        return runs;
    }

    /// <summary>Clears <paramref name="runs"/> and fills it with the runs of <paramref name="text"/>; no empty runs, neighbours differ in colour.</summary>
    public static void Parse(string text, List<(string Text, Color? Colour)> runs)
    {
        runs.Clear();
        if (text.IndexOf('<') < 0)
        {
            if (text.Length > 0)
                runs.Add((text, null));
            return;
        }
        var stack = new ColourStack(stackalloc Color[16]);
        int runStart = 0;
        for (int i = text.IndexOf('<'); i >= 0 && i < text.Length; i = text.IndexOf('<', i))
        {
            int length = MatchTag(text.AsSpan(i), stack.Count > 0, out Color? opened);
            if (length == 0)
            {
                i++;
                continue;
            }
            AddRun(runs, text, runStart, i, stack.Top);
            if (opened is { } colour)
                stack.Push(colour);
            else
                stack.Pop();
            i += length;
            runStart = i;
        }
        AddRun(runs, text, runStart, text.Length, stack.Top);
    }

    /// <summary><paramref name="text"/> without its colour tags; the same string when it has none.</summary>
    public static string Strip(string text)
    {
        int i = text.IndexOf('<');
        if (i < 0)
            return text;
        System.Text.StringBuilder? kept = null;
        int depth = 0, copied = 0;
        for (; i >= 0 && i < text.Length; i = text.IndexOf('<', i))
        {
            int length = MatchTag(text.AsSpan(i), depth > 0, out Color? opened);
            if (length == 0)
            {
                i++;
                continue;
            }
            kept ??= new System.Text.StringBuilder(text.Length);
            kept.Append(text, copied, i - copied);
            depth += opened is null ? -1 : 1;
            i += length;
            copied = i;
        }
        if (kept is null)
            return text;
        return kept.Append(text, copied, text.Length - copied).ToString();
    }

    /// <summary>The length of the tag at the start of <paramref name="s"/>, or 0 when none starts there.</summary>
    private static int MatchTag(ReadOnlySpan<char> s, bool canClose, out Color? opened)
    {
        opened = null;
        if (s.StartsWith(Close, StringComparison.Ordinal))
            return canClose ? Close.Length : 0;
        if (!s.StartsWith(OpenPrefix, StringComparison.Ordinal))
            return 0;
        var rest = s[OpenPrefix.Length..];
        int end = rest.IndexOf('>');
        if (end < 0 || rest.Length == 0 || rest[0] != '#' || !Color.TryParseHex(rest[..end], out var colour))
            return 0;
        opened = colour;
        return OpenPrefix.Length + end + 1;
    }

    private static void AddRun(List<(string Text, Color? Colour)> runs, string text, int start, int end, Color? colour)
    {
        if (end <= start)
            return;
        string piece = text.Substring(start, end - start);
        if (runs.Count > 0 && runs[^1].Colour == colour)
            runs[^1] = (runs[^1].Text + piece, colour);
        else
            runs.Add((piece, colour));
    }

    private ref struct ColourStack(Span<Color> initial)
    {
        private Span<Color> items = initial;
        public int Count;

        public readonly Color? Top => Count > 0 ? items[Count - 1] : null;

        public void Push(Color colour)
        {
            if (Count == items.Length)
            {
                var bigger = new Color[items.Length * 2];
                items.CopyTo(bigger);
                items = bigger;
            }
            items[Count++] = colour;
        }

        public void Pop() => Count--;
    }
}
