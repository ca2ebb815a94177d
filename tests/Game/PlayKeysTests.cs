/*
 * Checks what the keys do by reading the output of a headless run: a test stores a starting level
 * where it needs one, passes a script to Play and asserts on the lines that come back. Results of
 * print commands and the game's info log arrive in one stream, so a line's position also tells
 * what happened first. The runs of one test share a data directory, so the prefs left by one are
 * what the next begins with, and StartAt must come before the Play it is meant for.
 */
using System.Text.Json.Nodes;
using Xunit;

namespace Tests.Game;

/// <summary>
/// The keys a desktop player plays with, the moves line and the personal best, through the real program
/// run headless on the real content and driven by scripts, as a player's path goes.
/// </summary>
public sealed class PlayKeysTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test, so no stored level or best carries over from one
    /// test to another.
    /// </summary>
    private readonly string data = Directory.CreateTempSubdirectory("quillon-keys-").FullName;

    public void Dispose() => Directory.Delete(data, recursive: true);

    private string Prefs => Path.Combine(data, "prefs.json");

    /// <summary>
    /// The index counts from zero: 2 plays level 3, whose fewest moves are stored under
    /// FEWEST_MOVES_3.
    /// </summary>
    private void StartAt(int levelIndex) => GameProcess.StoreLevel(data, levelIndex);

    /// <summary>
    /// Null when the key has no entry or its entry holds no int. A missing prefs file or entries
    /// object throws instead, so a run that stored nothing at all cannot pass as a null.
    /// </summary>
    private int? Stored(string key) => JsonNode.Parse(File.ReadAllText(Prefs))!["entries"]![key]?["int"]?.GetValue<int>();

    private string[] Play(string script)
    {
        var path = Path.Combine(data, "script.txt");
        File.WriteAllText(path, script);
        var (rc, stdout, stderr) = GameProcess.Run("--headless", "--data-dir", data, "--script", path);
        Assert.True(rc == 0, $"exit {rc}: {stderr}");
        return stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries);
    }

    private static int Count(string[] lines, string line) => lines.Count(l => l == line);

    [Fact]
    public void Digit_keys_tap_the_columns_from_the_left_and_a_column_the_tutorial_switched_off_refuses_its_key()
    {
        var lines = Play("""
            wait 2
            # the first tutorial points at Column1: the other columns' colliders are off
            key Digit3
            frames 2
            print Hand1
            key Digit1
            frames 2
            print Hand3
            key Digit3
            wait 0.5
            key Digit2
            key Digit3
            wait 0.5
            print Indicator1
            print Indicator3
            # UNDO is hidden on a tutorial level: U does nothing
            key U
            frames 2
            print MovesLine
            """);
        int firstSelection = Array.IndexOf(lines, "info: selection call");
        Assert.True(firstSelection >= 0, string.Join('\n', lines));
        // The refused key came first and selected nothing: the only selections are the tutorial's two.
        Assert.Equal(2, Count(lines, "info: selection call"));
        // The four accepted keys make two pairs: 1 then 3, and 2 then 3.
        Assert.Equal(2, Count(lines, "info: deselection call"));
        Assert.True(Array.IndexOf(lines, "Hand1: active") < firstSelection);
        Assert.Equal("info: Column1 is selected", lines[firstSelection + 1]);
        Assert.Contains("Hand3: active", lines);
        Assert.Contains("Indicator1: 15", lines);
        Assert.Contains("Indicator3: 15", lines);
        Assert.DoesNotContain(lines, l => l.StartsWith("info: undo:", StringComparison.Ordinal));
        // Not while a tutorial runs (and not after the win).
        Assert.Contains("MovesLine: inactive", lines);
    }

    [Fact]
    public void U_H_and_R_press_undo_hint_and_retry_and_the_moves_line_counts_as_the_win_panel_does()
    {
        StartAt(2);
        var lines = Play("""
            wait 2
            print MovesLine
            key Digit2
            key Digit1
            frames 2
            print MovesLine
            key Digit3
            key Digit1
            frames 2
            print MovesLine
            key U
            frames 2
            print MovesLine
            settle
            key H
            frames 2
            print HintMarker
            key R
            frames 3
            print MovesLine
            """);
        // The filter keeps the output's order, so the whole sequence is compared: 0 at the start,
        // 1 after 2>1, 2 after 3>1, 1 after the undo and 0 after the restart.
        Assert.Equal(["MovesLine: MOVES 0", "MovesLine: MOVES 1", "MovesLine: MOVES 2", "MovesLine: MOVES 1", "MovesLine: MOVES 0"],
            lines.Where(l => l.StartsWith("MovesLine:", StringComparison.Ordinal)));
        Assert.Contains("info: undo: Column1 back to Column3", lines);
        Assert.Contains(lines, l => l.StartsWith("info: hint: ", StringComparison.Ordinal));
        Assert.Contains("HintMarker: active", lines);
        Assert.Contains("info: restart level called by 3", lines);
    }

    [Fact]
    public void Keys_do_nothing_under_the_open_consent_dialog()
    {
        StartAt(2);
        var lines = Play("""
            wait 2
            key Digit2
            key Digit1
            frames 2
            tap PrivacyButton
            frames 2
            print GDPRRoot
            key U
            key Digit3
            frames 2
            key Digit1
            frames 2
            key R
            frames 2
            print MovesLine
            """);
        Assert.Contains("GDPRRoot: Your data settings", lines);
        // Only the move 2>1, made before the dialog opened, may count. Under the dialog, an undo
        // or a restart would bring the moves line back to 0, and the keys 3 and 1 would add a
        // second selection.
        Assert.Equal(1, Count(lines, "info: selection call"));
        Assert.DoesNotContain(lines, l => l.StartsWith("info: undo:", StringComparison.Ordinal));
        Assert.DoesNotContain(lines, l => l.StartsWith("info: restart level", StringComparison.Ordinal));
        Assert.Contains("MovesLine: MOVES 1", lines);
    }

    /// <summary>Level 3's shortest win is five moves; a column moved away and back again costs two more.</summary>
    private const string ShortestWin = """
        key Digit2
        key Digit1
        key Digit3
        key Digit1
        key Digit4
        key Digit2
        key Digit4
        key Digit2
        key Digit4
        key Digit3
        """;

    /// <summary>
    /// The moves 1&gt;2 and 2&gt;1 restore the starting layout, so ShortestWin still fits after
    /// them.
    /// </summary>
    private const string TwoMovesMore = """
        key Digit1
        key Digit2
        key Digit2
        key Digit1
        """;

    /// <summary>
    /// The wait also serves the Enter that follows in the first run, as NEXT takes presses only
    /// once the panel is in.
    /// </summary>
    private const string Summary = """
        wait 1
        print MovesText
        print YourBest
        print Stars
        """;

    [Fact]
    public void The_fewest_moves_a_scene_was_won_in_is_kept_across_runs_and_shown_on_the_win_panel()
    {
        StartAt(2);
        // A raw string literal ends without a line break, so each join needs its own "\n";
        // otherwise two commands would run together on one line.
        var first = Play("wait 2\nsettle\n" + TwoMovesMore + "\n" + ShortestWin + "\n" + Summary + "\nkey Enter\nframes 2\nprint LevelText\n");
        // 2 + 5 moves make 7. BEST 5 is the level's shortest win, not the player's own count,
        // which is 7 after this first win.
        Assert.Contains("MovesText: 7 MOVES · BEST 5", first);
        Assert.Contains("YourBest: YOUR BEST 7", first);
        Assert.Contains("Stars: active", first);
        // Enter pressed NEXT once the panel was in.
        Assert.Contains("info: next level called by 4", first);
        Assert.Contains("LevelText: LEVEL 4", first);
        Assert.Equal(7, Stored("FEWEST_MOVES_3"));

        // NEXT moved the first run on to level 4, so level 3 is stored again. The fewest count has
        // to survive that, as the third run shows: it wins in 7 moves and still reads 5.
        StartAt(2);
        var second = Play("wait 2\nsettle\n" + ShortestWin + "\n" + Summary);
        Assert.Contains("MovesText: 5 MOVES · BEST 5", second);
        Assert.Contains("YourBest: YOUR BEST 5", second);
        Assert.Equal(5, Stored("FEWEST_MOVES_3"));

        StartAt(2);
        var third = Play("wait 2\nsettle\n" + TwoMovesMore + "\n" + ShortestWin + "\n" + Summary);
        Assert.Contains("YourBest: YOUR BEST 5", third);
        Assert.Equal(5, Stored("FEWEST_MOVES_3"));
        // No other scene has a fewest count before it is won.
        Assert.Null(Stored("FEWEST_MOVES_4"));
    }
}
