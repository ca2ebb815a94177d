/*
 * Runs the game as a separate process and judges it by its exit code, printed lines and the files
 * it leaves behind. Play writes a script into the test's temporary directory, passes that
 * directory as the data directory and returns the non-empty output lines. Because successive Play
 * calls in one test share the directory, a later call acts as a restart with the earlier progress.
 */
using Xunit;

namespace Tests.Game;

/// <summary>The real program, run headless as its own process on the real content, driven by scripts.</summary>
public sealed class HeadlessPlayTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test, so saved progress never passes from one test to
    /// another.
    /// </summary>
    private readonly string data = Directory.CreateTempSubdirectory("quillon-play-").FullName;

    public void Dispose() => Directory.Delete(data, recursive: true);

    private static (int rc, string stdout, string stderr) Quillon(params string[] args) => GameProcess.Run(args);

    private (int rc, string[] lines) Play(string script)
    {
        var path = Path.Combine(data, "script.txt");
        File.WriteAllText(path, script);
        var (rc, stdout, stderr) = Quillon("--headless", "--data-dir", data, "--script", path);
        Assert.True(rc == 0, $"exit {rc}: {stderr}");
        // Dropping empty entries removes the one after the final newline, so the last element is
        // the last printed line.
        return (rc, stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries));
    }

    [Fact]
    public void Level_1_played_by_taps_on_its_columns_leads_to_level_2_also_after_a_restart()
    {
        var (_, first) = Play("""
            # the SDK starts, fills the splash bar and the controller loads level 1
            wait 2
            print LevelText
            print ObjectiveText
            print Hand1
            print Hand3
            tap Column1
            print Hand3
            tap Column3
            wait 0.5
            tap Column2
            tap Column3
            wait 0.5
            print Indicator1
            print Indicator3
            print NextButton
            tap NextButton
            frames 2
            print LevelText
            """);
        Assert.Contains("LevelText: LEVEL 1", first);
        Assert.Contains("ObjectiveText: MAKE IT 15", first);
        // The filter keeps print order, so this shows Hand3 turning active only after the tap on
        // Column1.
        Assert.Equal(["Hand1: active", "Hand3: inactive", "Hand3: active"], first.Where(l => l.StartsWith("Hand")));
        Assert.Contains("Indicator1: 15", first);
        Assert.Contains("Indicator3: 15", first);
        Assert.Contains("NextButton: NEXT", first);
        Assert.Contains("info: next level called by 2", first);
        Assert.Equal("LevelText: LEVEL 2", first[^1]);

        // This script taps nothing, so LEVEL 2 must come from what the first run stored.
        var (_, second) = Play("""
            wait 2
            print LevelText
            """);
        Assert.Contains("LevelText: LEVEL 2", second);

        // The file holds both runs' events: level 2 starts twice, once after NEXT and once after
        // the restart. Each line is cut to begin at its "op" key, so earlier fields are not
        // compared.
        var levelEvents = File.ReadAllLines(Path.Combine(data, "kit-events.ndjson"))
            .Where(l => l.Contains("\"kit\":\"levelAnalytics\""))
            .Select(l => l[(l.IndexOf("\"op\"", StringComparison.Ordinal))..])
            .ToArray();
        Assert.Equal(
        [
            "\"op\":\"levelStart\",\"level\":1,\"attempt\":0}",
            "\"op\":\"levelComplete\",\"level\":1,\"attempt\":0}",
            "\"op\":\"levelStart\",\"level\":2,\"attempt\":0}",
            "\"op\":\"levelStart\",\"level\":2,\"attempt\":0}",
        ], levelEvents);
    }

    [Fact]
    public void The_level_check_command_passes_on_the_real_content()
    {
        var (rc, stdout, stderr) = Quillon("--check-levels");
        Assert.True(rc == 0, $"exit {rc}: {stdout}{stderr}");
        Assert.Equal(7, stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries).Length);
        Assert.Equal("", stderr);
    }
}
