/*
 * Checks how Application.OpenURL vets a link and passes it to the current ILinkOpener. Links that
 * are not absolute http or https addresses are stopped with an error line, and accepted ones
 * arrive in normalised form. Further tests put in the desktop opener, which starts a program, and
 * the headless one, which writes to the log. The opener is static state, so the constructor sets a
 * recording one before each test, and tests that need another replace it. Failures of the desktop
 * opener go to the log, or to a callback if it was given one.
 */
using Engine;
using Xunit;

namespace Tests.EngineIO;

public sealed class ApplicationTests : IDisposable
{
    /// <summary>
    /// Starts nothing and keeps the text it was given, so tests can compare exactly what got past
    /// the checks.
    /// </summary>
    private sealed class RecordingOpener : ILinkOpener
    {
        public readonly List<string> Opened = [];
        public void Open(string url) => Opened.Add(url);
    }

    private readonly RuntimeFixture runtime = new();
    private readonly RecordingOpener opener = new();
    private MemoryLogSink log => runtime.Log;

    public ApplicationTests() => Application.LinkOpener = opener;

    public void Dispose() => runtime.Dispose();

    /// <summary>
    /// A null second value means the link must be refused. Accepted links come out as Uri writes
    /// them: scheme and host in lower case, the path's case kept, outer spaces trimmed and an inner
    /// space turned into %20. The form http:example.com is refused because it lacks the two
    /// slashes.
    /// </summary>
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
            // The error quotes the link as it was given. A null link adds nothing between the
            // quotes.
            Assert.Contains($"\"{link}\"", line.Message);
        }
        else
        {
            Assert.Equal([opened], opener.Opened);
            Assert.Empty(log.Entries);
        }
    }

    [SkippableFact]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public void The_desktop_opener_hands_the_link_over_as_one_argument_without_a_shell()
    {
        Skip.If(OperatingSystem.IsWindows(), "a shell script stands in for the desktop's opener");
        string dir = Directory.CreateTempSubdirectory("quillon-opener-").FullName;
        try
        {
            string said = Path.Combine(dir, "args.txt"), marker = Path.Combine(dir, "ran");
            string program = Path.Combine(dir, "opener");
            // The script writes each argument on its own line in brackets, first to a .part file
            // and then under the final name. The wait below looks for the final name, so it cannot
            // read a half-written list.
            File.WriteAllText(program, $"#!/bin/sh\nfor a in \"$@\"; do printf '[%s]\\n' \"$a\" >> '{said}.part'; done\nmv '{said}.part' '{said}'\n");
            File.SetUnixFileMode(program, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
            // What a shell would run or split, were there one between the game and the opener.
            string link = $"https://example.com/a?q=$(touch${{IFS}}{marker})&r=1;touch${{IFS}}{marker}";
            Application.LinkOpener = new DesktopLinkOpener(program);

            Application.OpenURL(link);

            // The program runs on its own after OpenURL returns, so the test polls for up to 100 *
            // 50 ms, or 5 seconds.
            for (int i = 0; i < 100 && !File.Exists(said); i++) Thread.Sleep(50);
            // One bracketed line means one argument: the link was not split at & or ; on the way.
            // The marker file would exist if a shell had run the touch inside the link.
            Assert.Equal([$"[{new Uri(link).AbsoluteUri}]"], File.ReadAllLines(said));
            Assert.False(File.Exists(marker));
            Assert.Empty(log.Entries);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void A_desktop_without_an_opener_gives_an_error_line()
    {
        // No callback is given here, so the failure has to show up as an error line in the log.
        Application.LinkOpener = new DesktopLinkOpener("/nonexistent/xdg-open");
        Application.OpenURL("https://example.com/");
        var line = Assert.Single(log.Entries);
        Assert.Equal(LogKind.Error, line.Kind);
        Assert.StartsWith("Could not open the link https://example.com/ with /nonexistent/xdg-open", line.Message);
    }

    [SkippableTheory]
    [InlineData(0, null)]
    [InlineData(3, "it ended with exit status 3")]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public void A_host_that_shows_failures_is_told_of_an_opener_that_ends_with_a_failing_status_and_nothing_is_logged(int status, string? why)
    {
        Skip.If(OperatingSystem.IsWindows(), "a shell script stands in for the desktop's opener");
        string dir = Directory.CreateTempSubdirectory("quillon-opener-").FullName;
        try
        {
            string program = Path.Combine(dir, "opener"), ran = Path.Combine(dir, "ran");
            File.WriteAllText(program, $"#!/bin/sh\ntouch '{ran}'\nexit {status}\n");
            File.SetUnixFileMode(program, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
            // The callback runs on a worker thread while the test polls, so the collection must
            // allow use from two threads.
            var told = new System.Collections.Concurrent.ConcurrentQueue<LinkFailure>();
            Application.LinkOpener = new DesktopLinkOpener(program, told.Enqueue);

            Application.OpenURL("https://example.com/");

            // The opener's end is seen on a worker thread a little after it ran.
            for (int i = 0; i < 100 && !File.Exists(ran); i++) Thread.Sleep(50);
            // With status 3 this ends as soon as the report arrives. With status 0 it waits the
            // full 2 seconds, giving a mistaken report time to appear before the queue is checked.
            for (int i = 0; i < 40 && told.IsEmpty; i++) Thread.Sleep(50);
            Assert.True(File.Exists(ran));
            if (why is null) Assert.Empty(told);
            else Assert.Equal([new LinkFailure("https://example.com/", $"Could not open the link https://example.com/ with {program}: {why}")], told);
            Assert.Empty(log.Entries);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void A_host_that_shows_failures_is_told_at_once_of_an_opener_that_cannot_start()
    {
        // A plain list is enough: a program that cannot start is reported before OpenURL returns,
        // so there is nothing to wait for.
        var told = new List<LinkFailure>();
        Application.LinkOpener = new DesktopLinkOpener("/nonexistent/xdg-open", told.Add);
        Application.OpenURL("https://example.com/");
        var failure = Assert.Single(told);
        Assert.Equal("https://example.com/", failure.Url);
        Assert.StartsWith("Could not open the link https://example.com/ with /nonexistent/xdg-open: ", failure.Message);
        Assert.Empty(log.Entries);
    }

    [Fact]
    public void The_headless_opener_only_writes_the_link()
    {
        Application.LinkOpener = new LogOnlyLinkOpener();
        Application.OpenURL("https://example.com/");
        // The line is of kind Info, so a run without a desktop does not count a link as an error.
        Assert.Equal(["open link: https://example.com/"], log.Messages(LogKind.Info));
    }
}
