using Engine;
using Quillon.Desktop.Rendering;
using Xunit;

namespace Tests.Rendering;

/// <summary>A link that could not be opened: reported from the opener's thread, then logged, copied and shown on the main thread.</summary>
public sealed class LinkNoteTests : IDisposable
{
    private readonly RuntimeFixture f = new();

    public void Dispose() => f.Dispose();

    [Fact]
    public void A_failure_reported_from_another_thread_is_logged_copied_and_shown_for_a_few_seconds()
    {
        var note = new LinkNote();
        var copied = new List<string>();
        note.Update(f.Runtime, 1.0, copied.Add);
        Assert.Null(note.Shown(1.0));

        var worker = new Thread(() => note.Report(new LinkFailure("https://example.com/a", "Could not open the link https://example.com/a with xdg-open: it ended with exit status 3")));
        worker.Start();
        worker.Join();
        // Nothing happens off the main thread: the report waits for the frame.
        Assert.Empty(f.Log.Entries);
        Assert.Empty(copied);

        note.Update(f.Runtime, 10.0, copied.Add);
        var line = Assert.Single(f.Log.Entries);
        Assert.Equal((LogKind.Error, "Could not open the link https://example.com/a with xdg-open: it ended with exit status 3"), (line.Kind, line.Message));
        Assert.Equal(["https://example.com/a"], copied);
        Assert.Equal("Could not open the link: https://example.com/a", note.Shown(10.0));
        Assert.Equal(1f, note.Opacity(10.0 + LinkNote.Seconds / 2));
        float late = note.Opacity(10.0 + LinkNote.Seconds - 0.1);
        Assert.InRange(late, 0.01f, 0.99f);
        Assert.Null(note.Shown(10.0 + LinkNote.Seconds));
        Assert.Equal(0f, note.Opacity(10.0 + LinkNote.Seconds));

        // A second failure shows its own link, from its own moment.
        note.Report(new LinkFailure("https://example.com/b", "b"));
        note.Update(f.Runtime, 12.0, copied.Add);
        Assert.Equal("Could not open the link: https://example.com/b", note.Shown(12.0 + LinkNote.Seconds - 0.1));
        Assert.Equal(["https://example.com/a", "https://example.com/b"], copied);
    }
}
