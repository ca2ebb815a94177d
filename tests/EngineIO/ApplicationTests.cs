using Engine;
using Xunit;

namespace Tests.EngineIO;

public sealed class ApplicationTests : IDisposable
{
    private sealed class RecordingOpener : ILinkOpener
    {
        public readonly List<string> Opened = [];
        public void Open(string url) => Opened.Add(url);
    }

    private readonly ILinkOpener previous = Application.LinkOpener;
    private readonly RecordingOpener opener = new();
    private readonly MemoryLogSink log = new();

    public ApplicationTests()
    {
        Application.LinkOpener = opener;
        DebugLog.AddSink(log);
    }

    public void Dispose()
    {
        Application.LinkOpener = previous;
        DebugLog.RemoveSink(log);
    }

    [Theory]
    [InlineData("http://example.com/privacy", "http://example.com/privacy")]
    [InlineData("https://example.com/a?b=1&c=2#d", "https://example.com/a?b=1&c=2#d")]
    [InlineData("HTTPS://Example.COM/Terms", "https://example.com/Terms")]
    [InlineData("  https://example.com/a b  ", "https://example.com/a%20b")]
    [InlineData("file:///etc/passwd", null)]
    [InlineData("javascript:alert(1)", null)]
    [InlineData("mailto:someone@example.com", null)]
    [InlineData("ftp://example.com/", null)]
    [InlineData("/privacy", null)]
    [InlineData("example.com", null)]
    [InlineData("http:example.com", null)]
    [InlineData("https://", null)]
    [InlineData("", null)]
    [InlineData(null, null)]
    public void Only_absolute_web_links_reach_the_opener(string? link, string? opened)
    {
        Application.OpenURL(link);

        if (opened is null)
        {
            Assert.Empty(opener.Opened);
            var line = Assert.Single(log.Entries);
            Assert.Equal(LogKind.Error, line.Kind);
            Assert.Contains($"\"{link}\"", line.Message);
        }
        else
        {
            Assert.Equal([opened], opener.Opened);
            Assert.Empty(log.Entries);
        }
    }

    [Fact]
    public void The_headless_opener_only_writes_the_link()
    {
        Application.LinkOpener = new LogOnlyLinkOpener();
        Application.OpenURL("https://example.com/");
        Assert.Equal(["open link: https://example.com/"], log.Messages(LogKind.Info));
    }
}
