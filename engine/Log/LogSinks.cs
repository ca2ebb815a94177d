namespace Engine;

/// <summary>How a log line is written for where it goes.</summary>
public enum LogStyle
{
    /// <summary><c>player.log</c>: colour tags kept; every control character but a tab, and the bidirectional controls, written as a visible escape (<c>\x1b</c>, <c>\u202e</c>), so that reading the file in a terminal replays nothing.</summary>
    File,
    /// <summary>Standard output through a pipe or into a file: colour tags kept; control characters shown as U+FFFD.</summary>
    Plain,
    /// <summary>Standard output on a terminal: colour tags drawn as 24-bit ANSI colours; control characters shown as U+FFFD.</summary>
    Colour,
    /// <summary>Standard output on a terminal that asks for no colour (<c>NO_COLOR</c>): colour tags left out; control characters shown as U+FFFD.</summary>
    NoColour,
}

/// <summary>The one-line form of a log entry shared by standard output and <c>player.log</c>.</summary>
public static class LogLine
{
    public static string Prefix(LogKind kind) => kind switch
    {
        LogKind.Info => "info: ",
        LogKind.Warning => "warning: ",
        _ => "error: ",
    };

    /// <summary>
    /// <c>info: &lt;message&gt;</c>, <c>warning: …</c> or <c>error: …</c> and a line feed. A line feed or carriage
    /// return inside is written as <c>\n</c> or <c>\r</c>, so that every entry is one line. A stack trace
    /// follows the message after <c> \n</c>, escaped the same way. Every other control character, which
    /// could move the cursor, retitle the window or ring the bell, and the bidirectional controls, which
    /// reorder what follows them, never pass raw: see <see cref="LogStyle"/>. Colour tags are drawn,
    /// kept or left out after the text has been cleaned, so a tag can never bring an escape of its own.
    /// </summary>
    public static void Write(TextWriter writer, in LogEntry entry, LogStyle style)
    {
        writer.Write(Prefix(entry.Kind));
        switch (style)
        {
            case LogStyle.Colour:
                foreach (var (text, colour) in RichText.Parse(entry.Message))
                {
                    if (colour is { } c)
                        writer.Write($"\e[38;2;{c.R};{c.G};{c.B}m");
                    WriteEscaped(writer, text, style);
                    if (colour is not null)
                        writer.Write("\e[39m");
                }
                break;
            case LogStyle.NoColour:
                WriteEscaped(writer, RichText.Strip(entry.Message), style);
                break;
            default:
                WriteEscaped(writer, entry.Message, style);
                break;
        }
        if (!string.IsNullOrEmpty(entry.StackTrace))
        {
            writer.Write(" \\n");
            WriteEscaped(writer, entry.StackTrace, style);
        }
        writer.Write('\n');
    }

    /// <summary>Whether a terminal shows the character as itself: no control character but a tab, no bidirectional control.</summary>
    public static bool Printable(char c) =>
        c == '\t' || (c >= ' ' && c != '\x7f' && !(c >= '\x80' && c < '\xa0') && !IsBidiControl(c));

    /// <summary>The embedding, override and isolate controls (U+202A to U+202E, U+2066 to U+2069), which reorder the text after them.</summary>
    public static bool IsBidiControl(char c) => c is (>= '\u202a' and <= '\u202e') or (>= '\u2066' and <= '\u2069');

    private static void WriteEscaped(TextWriter writer, ReadOnlySpan<char> text, LogStyle style)
    {
        int run = 0;
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            if (c is not ('\n' or '\r') && Printable(c))
                continue;
            writer.Write(text[run..i]);
            if (c is '\n') writer.Write("\\n");
            else if (c is '\r') writer.Write("\\r");
            else if (style != LogStyle.File) writer.Write('\uFFFD');
            else if (c <= '\xff') writer.Write($"\\x{(int)c:x2}");
            else writer.Write($"\\u{(int)c:x4}");
            run = i + 1;
        }
        writer.Write(text[run..]);
    }
}

/// <summary>
/// The headless host's log: one line per entry on standard output (or any writer), in the style for where
/// it goes (<see cref="LogStyle"/>): through a pipe colour tags are kept, on a terminal drawn as colours
/// (or left out with <c>NO_COLOR</c>). Control characters from outside data (an escape sequence in a
/// script or an assignment) are shown as U+FFFD, never sent raw.
/// </summary>
public sealed class StdoutLogSink(TextWriter writer, LogStyle style = LogStyle.Plain) : ILogSink
{
    public void Write(in LogEntry entry)
    {
        LogLine.Write(writer, entry, style == LogStyle.File ? LogStyle.Plain : style);
        writer.Flush();
    }
}

/// <summary>
/// <c>player.log</c>: the log of this run, in the one-line form. The file is emptied when the sink opens
/// and every line is flushed, so a crash loses nothing written before it. The constructor throws when
/// the file cannot be made; writes after <see cref="Dispose"/> are dropped. Something other than a
/// regular file in its place (a named pipe, whose opening would wait for a reader; a device) is left
/// alone: nothing is written and <see cref="Problem"/> says why.
/// </summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    private StreamWriter? writer;

    public FileLogSink(string path)
    {
        Path = System.IO.Path.GetFullPath(path);
        string? folder = System.IO.Path.GetDirectoryName(Path);
        if (!string.IsNullOrEmpty(folder))
            Directory.CreateDirectory(folder);
        if (DataFile.NotRegular(Path) is { } why)
        {
            Problem = $"{Path} is not written: {why}";
            return;
        }
        var stream = new FileStream(Path, FileMode.Create, FileAccess.Write, FileShare.Read);
        writer = new StreamWriter(stream, new System.Text.UTF8Encoding(encoderShouldEmitUTF8Identifier: false));
    }

    public string Path { get; }

    /// <summary>Why the file is not written, or none.</summary>
    public string? Problem { get; }

    public void Write(in LogEntry entry)
    {
        if (writer is null)
            return;
        LogLine.Write(writer, entry, LogStyle.File);
        writer.Flush();
    }

    public void Dispose()
    {
        writer?.Dispose();
        writer = null;
    }
}

/// <summary>
/// The log for a person at a terminal: colour tags drawn in 24-bit ANSI colour, the warning and error
/// prefixes in yellow and red, line breaks and stack traces on lines of their own. Other control
/// characters in a message (an escape sequence of its own, say) are shown as U+FFFD, never sent to the terminal.
/// </summary>
public sealed class TerminalLogSink(TextWriter writer) : ILogSink
{
    private const string DefaultColour = "\e[39m";
    private readonly List<(string Text, Color? Colour)> runs = [];

    public void Write(in LogEntry entry)
    {
        writer.Write(entry.Kind switch
        {
            LogKind.Info => "info: ",
            LogKind.Warning => "\e[33mwarning:\e[39m ",
            _ => "\e[31merror:\e[39m ",
        });
        RichText.Parse(entry.Message, runs);
        foreach (var (text, colour) in runs)
        {
            if (colour is { } c)
            {
                writer.Write("\e[38;2;");
                writer.Write(c.R);
                writer.Write(';');
                writer.Write(c.G);
                writer.Write(';');
                writer.Write(c.B);
                writer.Write('m');
            }
            WriteShown(text);
            if (colour is not null)
                writer.Write(DefaultColour);
        }
        if (!string.IsNullOrEmpty(entry.StackTrace))
        {
            writer.Write("\n\e[2m");
            WriteShown(entry.StackTrace);
            writer.Write("\e[22m");
        }
        writer.Write('\n');
        writer.Flush();
    }

    private void WriteShown(ReadOnlySpan<char> text)
    {
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            if (c == '\r')
            {
                if (i + 1 < text.Length && text[i + 1] == '\n')
                    continue;
                writer.Write('\n');
            }
            else if (c is '\n' || LogLine.Printable(c))
            {
                writer.Write(c);
            }
            else
            {
                writer.Write('\uFFFD');
            }
        }
    }
}
