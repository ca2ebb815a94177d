using Engine;
using Xunit;

namespace Tests.EngineIO;

/// <summary>What our own messages quote of a value from outside, and how often one of their texts is written.</summary>
public sealed class LongAndRepeatedTextTests
{
    public static TheoryData<string, string> Excerpts => new()
    {
        { "col1", "col1" },
        { new string('x', Excerpt.MaxChars), new string('x', Excerpt.MaxChars) },
        { new string('x', 1_040_102), new string('x', Excerpt.MaxChars) + "... (1,040,102 characters)" },
        // A pair of surrogates is never cut in half: the cut comes before it.
        { new string('x', Excerpt.MaxChars - 1) + "😀tail", new string('x', Excerpt.MaxChars - 1) + "... (125 characters)" },
        { "tab\tstays", "tab\tstays" },
        { "key\e[2J", "(7 characters that are not text)" },
        { "bytes \uFFFD\uFFFD", "(8 characters that are not text)" },
        { "lone \ud800", "(6 characters that are not text)" },
        { "\u0085", "(1 character that is not text)" },
    };

    [Theory, MemberData(nameof(Excerpts))]
    public void A_quoted_value_is_cut_to_120_characters_with_its_length_and_what_is_no_text_is_not_echoed(string value, string quoted)
    {
        Assert.Equal(quoted, Excerpt.Of(value));
    }

    [Fact]
    public void A_limited_text_is_written_five_times_a_run_and_the_rest_are_counted_in_one_line()
    {
        var log = new LogHub();
        var sink = new MemoryLogSink();
        log.Add(sink);

        for (int i = 0; i < 12; i++) log.WriteLimited(new LogEntry(LogKind.Error, "Invoke: X has no parameterless operation 'Go'."));
        for (int i = 0; i < 3; i++) log.WriteLimited(new LogEntry(LogKind.Warning, "another text"));
        for (int i = 0; i < 7; i++) log.Warning("Duplicate keys: LEVEL_INDEX!"); // a line of the game's own is never limited
        log.ReportLeftOut();

        Assert.Equal(5, sink.Messages(LogKind.Error).Count());
        Assert.Equal(3, sink.Messages(LogKind.Warning).Count(m => m == "another text"));
        Assert.Equal(7, sink.Messages(LogKind.Warning).Count(m => m.StartsWith("Duplicate keys")));
        Assert.Equal(["7 more of this line were left out: Invoke: X has no parameterless operation 'Go'."], sink.Messages(LogKind.Info));

        // The count starts again with the next run's report.
        sink.Clear();
        log.WriteLimited(new LogEntry(LogKind.Error, "Invoke: X has no parameterless operation 'Go'."));
        log.ReportLeftOut();
        Assert.Single(sink.Entries);
    }
}
