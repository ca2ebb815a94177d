/*
 * Exercises ConsoleLogSink, which cuts log entries into lines of codepoints with one colour per
 * character and the kind of their entry. Each test writes entries to its own sink and reads them
 * back through FromEnd, where index 0 is the newest line. No window or runtime is needed.
 */
using Engine;
using Quillon.Desktop;
using Quillon.Desktop.Rendering;
using Xunit;

namespace Tests.Window;

public sealed class ConsoleLogTests
{
    private static string Text(ConsoleLogSink.Line line) => string.Concat(line.Codepoints.Select(char.ConvertFromUtf32));

    [Fact]
    public void Colour_tags_become_colours_of_the_characters_and_are_not_shown()
    {
        var sink = new ConsoleLogSink();
        sink.Write(new LogEntry(LogKind.Info, "a <color=#ff0000>red</color> b"));
        var line = sink.FromEnd(0)!;
        Assert.Equal("a red b", Text(line));
        // One item per visible character, seven for "a red b"; the tags take up none, and null
        // marks a character outside them.
        Assert.Equal([null, null, Color.FromHex("#ff0000"), Color.FromHex("#ff0000"), Color.FromHex("#ff0000"), null, null], line.Colours);
    }

    [Fact]
    public void Line_breaks_and_stack_traces_give_lines_of_their_own_marked_with_the_entry_kind()
    {
        var sink = new ConsoleLogSink();
        sink.Write(new LogEntry(LogKind.Warning, "one\r\ntwo"));
        sink.Write(new LogEntry(LogKind.Error, "bad", "at A()\nat B()"));
        // Two lines from the warning, as \r\n is a single break, then the error's message and its
        // two trace lines.
        Assert.Equal(5, sink.Count);
        Assert.Equal(["at B()", "at A()", "bad", "two", "one"], Enumerable.Range(0, 5).Select(i => Text(sink.FromEnd(i)!)));
        Assert.Equal([LogKind.Error, LogKind.Error, LogKind.Error, LogKind.Warning, LogKind.Warning], Enumerable.Range(0, 5).Select(i => sink.FromEnd(i)!.Kind));
        Assert.True(sink.FromEnd(0)!.IsTrace);
        Assert.False(sink.FromEnd(2)!.IsTrace);
        // These count entries, not lines: the error fills three lines but adds one.
        Assert.Equal((1, 1), (sink.Warnings, sink.Errors));
    }

    [Fact]
    public void Only_the_newest_lines_are_kept()
    {
        var sink = new ConsoleLogSink(capacity: 3);
        for (int i = 1; i <= 5; i++) sink.Write(new LogEntry(LogKind.Info, $"line {i}"));
        Assert.Equal(3, sink.Count);
        Assert.Equal(["line 5", "line 4", "line 3"], Enumerable.Range(0, 3).Select(i => Text(sink.FromEnd(i)!)));
        // Index 3 is one past the oldest kept line; out of range on either side gives null, not an
        // exception.
        Assert.Null(sink.FromEnd(3));
        Assert.Null(sink.FromEnd(-1));
    }

    [Fact]
    public void Control_characters_are_shown_as_blanks()
    {
        var sink = new ConsoleLogSink();
        sink.Write(new LogEntry(LogKind.Info, "a\tb\u001bc"));
        Assert.Equal("a b c", Text(sink.FromEnd(0)!));
    }
}
