/*
 * Checks how one log entry becomes text for standard output, the terminal and player.log, and that
 * control characters in a message cannot act on a terminal. Most tests write a LogEntry to a sink
 * over a StringWriter or a temporary file and compare the exact text. On standard output and in
 * the log file an entry fills one line, with its breaks spelled out, while TerminalLogSink keeps
 * real line breaks. Replacement marks stand for control characters on the streams; the file keeps
 * them readable as escapes.
 */
using Engine;
using Xunit;

namespace Tests.EngineIO;

public class LogSinkTests
{
    /// <summary>
    /// Line breaks inside an entry become the visible characters \n and \r, and a stack trace is
    /// joined on after a space and a visible \n. A backslash already in the message is not doubled,
    /// so C:\new stays as it is. An empty stack counts as none.
    /// </summary>
    [Theory]
    [InlineData(LogKind.Info, "Marrow Created", null, "info: Marrow Created")]
    [InlineData(LogKind.Warning, "Duplicate keys: LEVEL_INDEX!", null, "warning: Duplicate keys: LEVEL_INDEX!")]
    [InlineData(LogKind.Info, "<color=#00ff00>GDPR</color> ready", null, "info: <color=#00ff00>GDPR</color> ready")]
    [InlineData(LogKind.Info, "two\nlines\r\nand\rcr", null, @"info: two\nlines\r\nand\rcr")]
    [InlineData(LogKind.Info, @"C:\new\path", null, @"info: C:\new\path")]
    [InlineData(LogKind.Error, "boom", "   at A.B()\n   at C.D()", @"error: boom \n   at A.B()\n   at C.D()")]
    [InlineData(LogKind.Error, "no trace", "", "error: no trace")]
    [InlineData(LogKind.Error, "", null, "error: ")]
    public void Each_entry_is_one_line_on_standard_output_and_in_the_log_file(LogKind kind, string message, string? stack, string expected)
    {
        var output = new StringWriter();
        new StdoutLogSink(output).Write(new LogEntry(kind, message, stack));
        Assert.Equal(expected + "\n", output.ToString());

        // The folder in this path does not exist yet: the sink has to create it.
        string path = Path.Combine(Path.GetTempPath(), "quillon-log-" + Guid.NewGuid().ToString("N"), "player.log");
        try
        {
            using (var file = new FileLogSink(path))
            {
                file.Write(new LogEntry(kind, message, stack));
                // The sink still holds the file open for writing, so the reader must share write
                // access or the open could be refused.
                using var reader = new StreamReader(new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite));
                Assert.Equal(expected + "\n", reader.ReadToEnd()); // already on disk while the sink is open
            }
        }
        finally
        {
            Directory.Delete(Path.GetDirectoryName(path)!, recursive: true);
        }
    }

    [Fact]
    public void The_log_file_holds_only_the_last_run()
    {
        string path = Path.Combine(Path.GetTempPath(), "quillon-log-" + Guid.NewGuid().ToString("N") + ".log");
        try
        {
            // The old text is longer than the new line, so a sink that overwrote without
            // truncating would leave a tail of it behind.
            File.WriteAllText(path, "info: a much longer line from the run before this one\n");
            var sink = new FileLogSink(path);
            using (new Runtime())
            {
                DebugLog.AddSink(sink);
                // The sink is taken out of the log before it is disposed, so no entry is sent to a
                // closed sink, even if the warning throws.
                try { DebugLog.Warning("this run"); }
                finally { DebugLog.RemoveSink(sink); sink.Dispose(); }
            }
            // A write after Dispose is dropped without an exception, and the file keeps its one
            // line.
            sink.Write(new LogEntry(LogKind.Info, "after the end"));

            Assert.Equal("warning: this run\n", File.ReadAllText(path));
        }
        finally
        {
            File.Delete(path);
        }
    }

    /// <summary>
    /// The kind sets the prefix colour: yellow (33) for a warning, red (31) for an error, none for
    /// info; 39 restores the default foreground. The stack is dimmed with 2 and restored with 22. A
    /// \r\n pair gives one line break. Of a message's own ESC [2J only the ESC is replaced, which
    /// leaves [2J as plain text.
    /// </summary>
    [Theory]
    [InlineData(LogKind.Info, "<color=#ff8000>SDK</color> up", null, "info: \e[38;2;255;128;0mSDK\e[39m up\n")]
    [InlineData(LogKind.Warning, "w", null, "\e[33mwarning:\e[39m w\n")]
    [InlineData(LogKind.Error, "a\r\nb", "   at X()", "\e[31merror:\e[39m a\nb\n\e[2m   at X()\e[22m\n")]
    [InlineData(LogKind.Info, "bell\a esc\e[2J tab\t", null, "info: bell\uFFFD esc\uFFFD[2J tab\t\n")]
    public void The_terminal_sees_colours_as_escapes_and_no_escapes_from_the_message(LogKind kind, string message, string? stack, string expected)
    {
        var output = new StringWriter();
        new TerminalLogSink(output).Write(new LogEntry(kind, message, stack));
        Assert.Equal(expected, output.ToString());
    }
}

/// <summary>Control characters from outside data (an assignment, a script) on their way to a terminal.</summary>
public sealed class TerminalSafetyTests
{
    /// <summary>
    /// Holds a window title sequence ended by BEL, a clear-screen sequence, U+009B (the
    /// one-character form of ESC [), a tab and a NUL.
    /// </summary>
    private const string Hostile = "key \e]0;owned\a\e[2Jdone\u009b1m\ttab\0";
    /// <summary>
    /// One mark for each control character, five in all; the tab passes through.
    /// </summary>
    private const string Shown = "key \uFFFD]0;owned\uFFFD\uFFFD[2Jdone\uFFFD1m\ttab\uFFFD";

    /// <summary>
    /// The verbatim strings hold a backslash, an x and two hex digits as plain characters. The tab
    /// is joined on from an ordinary string because a verbatim one has no \t escape.
    /// </summary>
    private const string Escaped = @"key \x1b]0;owned\x07\x1b[2Jdone\x9b1m" + "\t" + @"tab\x00";

    [Fact]
    public void Standard_output_shows_control_characters_as_replacement_marks_and_player_log_as_visible_escapes()
    {
        var output = new StringWriter();
        new StdoutLogSink(output).Write(new LogEntry(LogKind.Warning, Hostile + "\nnext"));
        // The line break is spelled as \n and not turned into a mark, so the entry stays on one
        // line and the break can still be seen.
        Assert.Equal($"warning: {Shown}\\nnext\n", output.ToString());

        string path = Path.Combine(Path.GetTempPath(), $"quillon-log-{Guid.NewGuid():N}.log");
        try
        {
            using (var file = new FileLogSink(path)) file.Write(new LogEntry(LogKind.Warning, Hostile, "   at \e[31mX()"));
            // The stack trace goes through the same escaping as the message.
            Assert.Equal($"warning: {Escaped} \\n   at \\x1b[31mX()\n", File.ReadAllText(path));
        }
        finally
        {
            File.Delete(path);
        }
    }

    // Each bidirectional control, which would reorder the rest of the line on a terminal.
    [Theory]
    [InlineData('\u202a')]
    [InlineData('\u202b')]
    [InlineData('\u202c')]
    [InlineData('\u202d')]
    [InlineData('\u202e')]
    [InlineData('\u2066')]
    [InlineData('\u2067')]
    [InlineData('\u2068')]
    [InlineData('\u2069')]
    public void Bidirectional_controls_are_neutralised_like_the_other_control_characters(char control)
    {
        string message = $"level{control}txt.exe";
        var output = new StringWriter();
        new StdoutLogSink(output, LogStyle.Colour).Write(new LogEntry(LogKind.Info, message));
        Assert.Equal("info: level\uFFFDtxt.exe\n", output.ToString());

        // StringWriter takes its line end from the platform; fixing it keeps the expected text the
        // same everywhere.
        var inner = new StringWriter { NewLine = "\n" };
        new Quillon.Desktop.TerminalText(inner).WriteLine(message);
        Assert.Equal("level\uFFFDtxt.exe\n", inner.ToString());

        var file = new StringWriter();
        LogLine.Write(file, new LogEntry(LogKind.Info, message), LogStyle.File);
        Assert.Equal($"info: level\\u{(int)control:x4}txt.exe\n", file.ToString());
    }

    // A tag's colour is drawn only after the text inside it has been cleaned, so a message cannot smuggle an escape in through a colour.
    [Theory]
    [InlineData(LogStyle.Plain, "info: <color=#ff8000>SDK\uFFFD[2J</color> up \\n   at X()\n")]
    [InlineData(LogStyle.Colour, "info: \e[38;2;255;128;0mSDK\uFFFD[2J\e[39m up \\n   at X()\n")]
    [InlineData(LogStyle.NoColour, "info: SDK\uFFFD[2J up \\n   at X()\n")]
    [InlineData(LogStyle.File, "info: <color=#ff8000>SDK\\x1b[2J</color> up \\n   at X()\n")]
    public void Colour_tags_are_kept_drawn_or_left_out_for_where_the_line_goes(LogStyle style, string expected)
    {
        var output = new StringWriter();
        LogLine.Write(output, new LogEntry(LogKind.Info, "<color=#ff8000>SDK\e[2J</color> up", "   at X()"), style);
        Assert.Equal(expected, output.ToString());
    }

    /// <summary>
    /// Redirection is decided first, so NO_COLOR makes no difference there. On a terminal an empty
    /// NO_COLOR counts as unset.
    /// </summary>
    [Theory]
    [InlineData(true, null, LogStyle.Plain)]
    [InlineData(true, "1", LogStyle.Plain)]
    [InlineData(false, null, LogStyle.Colour)]
    [InlineData(false, "", LogStyle.Colour)]
    [InlineData(false, "1", LogStyle.NoColour)]
    public void Standard_output_is_coloured_only_on_a_terminal_without_NO_COLOR(bool redirected, string? noColor, LogStyle expected)
    {
        // The variable lookup is passed in as a function, so the test neither reads nor changes
        // the environment of the process.
        Assert.Equal(expected, Quillon.Desktop.GameSession.StdoutStyle(redirected, name => name == "NO_COLOR" ? noColor : null));
    }

    [Fact]
    public void The_programs_own_output_and_error_lines_pass_no_control_character()
    {
        var inner = new StringWriter { NewLine = "\n" };
        var terminal = new Quillon.Desktop.TerminalText(inner);
        terminal.WriteLine($"script x line 1: unknown command '{Hostile}'");
        // The string, character and span overloads are separate ways into a TextWriter, so a
        // filter on one alone would let the others through. The \n in the span is kept as a line
        // end.
        terminal.Write('\a');
        terminal.Write("plain\n".AsSpan());
        Assert.Equal($"script x line 1: unknown command '{Shown}'\n\uFFFDplain\n", inner.ToString());
    }
}
