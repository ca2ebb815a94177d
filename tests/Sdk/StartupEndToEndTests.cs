/*
 * Starts the whole program and judges it by what a user or a script would see: exit code, output
 * and error text, and the splash bar. Two tests let `HeadlessHost.Run` play the frames to the end,
 * while the splash test starts a `GameSession` and ticks it itself, so that it can look between
 * frames. Each test writes under its own temporary root, which `Dispose` removes.
 */
using Engine;
using Kits;
using MarrowSDK;
using Quillon.Desktop;
using Xunit;

namespace Tests.Sdk;

/// <summary>The program's start-up on the shipped content, through the headless host.</summary>
public sealed class StartupEndToEndTests : IDisposable
{
    /// <summary>
    /// The lines are searched for as whole strings, so the level prefix and the colour markup must
    /// match exactly.
    /// </summary>
    private const string Created = "info: <color=#00ffff>Marrow Created</color>";
    private const string IsReadyLine = "info: <color=#00ffff>Marrow Is Ready</color>";

    /// <summary>
    /// A new GUID for each test instance keeps saved data of one run from being read by another.
    /// </summary>
    private readonly string root = Path.Combine(Path.GetTempPath(), $"quillon-sdk-{Guid.NewGuid():N}");
    private readonly StringWriter output = new();
    private readonly StringWriter error = new();

    public void Dispose()
    {
        // Deleting a missing directory throws, and a run may end before it has created one.
        if (Directory.Exists(root)) Directory.Delete(root, recursive: true);
    }

    private string Data => Path.Combine(root, "data");
    private string[] OutputLines => output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);

    [Fact]
    public void A_headless_run_of_120_frames_writes_the_bootstrap_lines_in_order_and_exits_0()
    {
        int rc = HeadlessHost.Run(new CommandLineOptions { Frames = 120, DataDir = Data }, output, error);

        Assert.True(rc == 0, $"exit {rc}: {error}");
        Assert.Equal("", error.ToString());
        var lines = OutputLines;
        int created = Array.IndexOf(lines, Created);
        int ready = Array.IndexOf(lines, IsReadyLine);
        Assert.True(created >= 0, output.ToString());
        // `IndexOf` gives -1 for a missing line, so this also fails when the ready line is absent,
        // since `created` is at least 0.
        Assert.True(ready > created, output.ToString());
        Assert.Single(lines, Created);
        Assert.DoesNotContain(lines, l => l.StartsWith("error: ", StringComparison.Ordinal));
    }

    [Fact]
    public void On_the_shipped_content_the_splash_bar_is_full_half_a_second_before_the_SDK_is_ready()
    {
        using var session = GameSession.Start(new CommandLineOptions { Headless = true, DataDir = Data }, new SessionSetup { Output = output });
        var splash = MarrowSplash.Instance;
        Assert.True(Live.Is(splash));
        Assert.Equal(FillMethod.Horizontal, splash.progressImage!.fillMethod);
        Assert.True(Marrow.marrow!.skipAutoLoadNextScene);
        Assert.Contains(session.Runtime.FindComponents<Text>(), t => t.text == "Quillon");

        float? filledAt = null;
        // The limit on the clock ends the loop if the SDK never gets ready, and the assertion
        // after it then reports the output.
        while (!Marrow.IsReady && Clock.Time < 10f)
        {
            Assert.True(session.Tick(HeadlessHost.Step), session.Failure);
            // Keeps only the first moment at which the bar is full; later frames leave it
            // unchanged.
            if (filledAt is null && splash.progressImage.fillAmount == 1f) filledAt = Clock.Time;
        }
        Assert.True(Marrow.IsReady, output.ToString());
        Assert.NotNull(filledAt);
        // The small tolerance absorbs float rounding in the summed frame times.
        Assert.True(Clock.Time - filledAt.Value >= 0.5f - 1e-4f, $"filled at {filledAt}, ready at {Clock.Time}");
    }

    [Theory]
    [InlineData(null, "The SDK root template \"MarrowSDK\" is missing; the game cannot start.")]
    [InlineData("""{ "objects": [ { "name": "MarrowSDK" } ] }""",
        "The SDK root template \"MarrowSDK\" has no Marrow component on its root object; the game cannot start.")]
    public void Without_a_usable_root_template_the_program_says_why_in_one_line_and_exits_non_zero(string? template, string reason)
    {
        string content = Path.Combine(root, "content");
        // The template is removed or replaced in a copy, so the shipped content stays whole for
        // the other tests.
        CopyFolder(Path.Combine(AppContext.BaseDirectory, "content"), content);
        string file = Path.Combine(content, "templates", "MarrowSDK.json");
        if (template is null) File.Delete(file);
        else File.WriteAllText(file, template);

        int rc = HeadlessHost.Run(new CommandLineOptions { Frames = 120, DataDir = Data }, output, error, new SessionSetup { ContentRoot = content });

        Assert.NotEqual(0, rc);
        Assert.Equal(reason + "\n", error.ToString().ReplaceLineEndings("\n"));
        // The same reason must be the only output line, so no bootstrap line may come before the
        // failure.
        Assert.Equal(["error: " + reason], OutputLines);
    }

    private static void CopyFolder(string from, string to)
    {
        foreach (var dir in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(dir.Replace(from, to));
        // Covers a source without subfolders; for an existing directory the call does nothing.
        // Folders are made first because `File.Copy` does not create them.
        Directory.CreateDirectory(to);
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(file, file.Replace(from, to));
    }
}
