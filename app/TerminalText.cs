using System.Text;
using Engine;

namespace Quillon.Desktop;

/// <summary>
/// Standard output or error as the program writes to it: text that came from outside (a script's
/// names, an object's text) may hold control characters, and none of them reaches the terminal raw.
/// Each, and each bidirectional control, is written as U+FFFD; line feeds and tabs pass.
/// </summary>
public sealed class TerminalText(TextWriter inner) : TextWriter
{
    public override Encoding Encoding => inner.Encoding;

    /// <summary>The writer underneath, for text that is cleaned already (the log's lines, which add colours of their own).</summary>
    public TextWriter Inner => inner;

    /// <summary>The program's guarded standard output, once it is set up (<see cref="Console.Out"/> wraps it further).</summary>
    public static TerminalText? StandardOutput { get; set; }

    public override string NewLine
    {
        get => inner.NewLine;
#pragma warning disable CS8765 // the base setter takes a nullable text; so does the inner writer's
        set => inner.NewLine = value;
#pragma warning restore CS8765
    }

    private static char Shown(char c) => c == '\n' || LogLine.Printable(c) ? c : '\uFFFD';

    public override void Write(char value) => inner.Write(Shown(value));

    public override void Write(string? value)
    {
        if (value is null) return;
        foreach (char c in value)
            if (Shown(c) != c)
            {
                inner.Write(string.Create(value.Length, value, static (span, text) =>
                {
                    for (int i = 0; i < text.Length; i++) span[i] = Shown(text[i]);
                }));
                return;
            }
        inner.Write(value);
    }

    public override void Write(char[] buffer, int index, int count) => Write(new string(buffer, index, count));

    public override void Write(ReadOnlySpan<char> buffer) => Write(new string(buffer));

    public override void WriteLine() => inner.Write(inner.NewLine);

    public override void WriteLine(string? value)
    {
        Write(value);
        inner.Write(inner.NewLine);
    }

    public override void Flush() => inner.Flush();
}
