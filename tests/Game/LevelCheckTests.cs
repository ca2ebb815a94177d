using Engine;
using Quillon;
using Quillon.Desktop;
using Xunit;

namespace Tests.Game;

public sealed class LevelSearchTests
{
    /// <summary>Columns "A", "B", "C", … with their cubes; the first three are the targets.</summary>
    private static Puzzle P(float target, bool tut, params float[][] columns) =>
        new([.. columns.Select((c, i) => new PuzzleColumn(((char)('A' + i)).ToString(), c, target))], 0, 1, 2, tut);

    public static TheoryData<string, Puzzle, string?> Solutions => new()
    {
        { "won at start", P(15, false, [15], [15], [1]), "" },
        { "two moves", P(15, false, [8, 7, 3], [6, 7], [5]), "A>C B>C" },
        { "one target is enough in a tutorial level", P(15, true, [8, 7, 3], [6, 7], [5]), "A>B" },   // A is left on 8 + 7
        { "no layout reaches two targets", P(15, false, [1], [1], [1]), null },
        { "the spare column takes part", P(15, false, [10], [15], [1], [5]), "D>A" },
        // 0.1 + 0.2 is 0.3 in 32-bit floats: the search uses the game's sums.
        { "float sums", P(0.3f, false, [0.1f], [0.3f], [1], [0.2f]), "D>A" },
        // C onto A would make 15, but A holds three cubes; with them spread out no 15 is left.
        { "a full column takes nothing", P(15, false, [3, 3, 4], [15], [5], []), null },
    };

    [Theory]
    [MemberData(nameof(Solutions))]
    public void The_search_finds_a_shortest_winning_list_of_moves(string situation, Puzzle puzzle, string? expected)
    {
        _ = situation;
        var result = LevelSearch.Solve(puzzle);
        Assert.Equal(expected is null ? SearchStatus.Unwinnable : SearchStatus.Won, result.Status);
        Assert.Equal(expected ?? "", LevelCheck.Describe(puzzle, result.Moves));
    }

    public static TheoryData<string> Levels => ["level 1", "level 2", "level 3", "level 4", "level 5", "two moves", "a spare column", "two moves win", "a win far down", "no win"];

    private static Puzzle Named(string name) => name switch
    {
        "two moves" => P(15, false, [8, 7, 3], [6, 7], [5]),
        "a spare column" => P(15, false, [10], [15], [1], [5]),
        // D's 7 completes A or C: of two moves that win, the first in order counts.
        "two moves win" => P(15, false, [8], [15], [8], [1, 7], []),
        // Alike spares and a target that must give away all it holds: wins several moves deep, many ways.
        "a win far down" => P(9, false, [4, 4, 4], [3, 3], [], [5, 1], [1], [2], []),
        "no win" => P(15, false, [1, 2], [1], [1], [2]),
        _ => SolutionMapTests.LevelPuzzle(int.Parse(name["level ".Length..], System.Globalization.CultureInfo.InvariantCulture)),
    };

    [Theory]
    [MemberData(nameof(Levels))]
    public void The_search_gives_the_moves_of_a_plain_breadth_first_search_that_stops_at_its_first_won_position(string name)
    {
        var puzzle = Named(name);
        var result = LevelSearch.Solve(puzzle);
        var plain = PlainFirstWin(puzzle);
        Assert.Equal(plain is null ? SearchStatus.Unwinnable : SearchStatus.Won, result.Status);
        Assert.Equal(plain ?? "", LevelCheck.Describe(puzzle, result.Moves));
    }

    /// <summary>
    /// The moves to the first won position a breadth-first search meets, taking the columns to move from in order
    /// and for each the columns to move to in order, each position kept as a text and reached from where it was
    /// first seen; null when no position reached is won.
    /// </summary>
    private static string? PlainFirstWin(Puzzle puzzle)
    {
        static string Key(List<float>[] state) => string.Join("|", state.Select(c => string.Join(",", c)));
        var start = LevelCheck.Start(puzzle);
        var states = new List<List<float>[]> { start };
        var reachedBy = new List<(int Parent, Move Move)> { (-1, default) };
        var seen = new HashSet<string> { Key(start) };
        for (int i = 0; i < states.Count; i++)
            for (int from = 0; from < puzzle.Columns.Count; from++)
                for (int to = 0; to < puzzle.Columns.Count; to++)
                {
                    var move = new Move(from, to);
                    if (LevelCheck.Refusal(puzzle, states[i], move) is not null) continue;
                    var next = states[i].Select(c => new List<float>(c)).ToArray();
                    next[to].Add(next[from][^1]);
                    next[from].RemoveAt(next[from].Count - 1);
                    if (!seen.Add(Key(next))) continue;
                    states.Add(next);
                    reachedBy.Add((i, move));
                    if (!LevelCheck.IsWon(puzzle, next)) continue;
                    var moves = new List<Move>();
                    for (int at = states.Count - 1; at > 0; at = reachedBy[at].Parent) moves.Add(reachedBy[at].Move);
                    moves.Reverse();
                    return LevelCheck.Describe(puzzle, moves);
                }
        return null;
    }

    [Theory]
    [InlineData(0, 1, null)]
    [InlineData(3, 1, "D has no cube to pick up")]
    [InlineData(1, 1, "B cannot take its own cube")]
    [InlineData(1, 2, "C already holds 3 cubes")]
    [InlineData(2, 0, null)]   // A holds two: a third is allowed
    public void The_move_rule_is_the_games(int from, int to, string? refusal)
    {
        var p = P(15, false, [1, 2], [3], [4, 5, 6], []);
        Assert.Equal(refusal, LevelCheck.Refusal(p, LevelCheck.Start(p), new Move(from, to)));
    }

    /// <summary>
    /// Three targets on 8, 9 and 2 wanting 15, and full columns of cubes no target can use, but for the last
    /// two, whose tops 7 and 6 win: far too many positions for a map, two moves for a search.
    /// </summary>
    private static Puzzle Wide(int columns)
    {
        float[] filler = [10, 11, 12, 14];
        var list = new List<PuzzleColumn> { new("A", [8], 15), new("B", [9], 15), new("C", [2], 15) };
        for (int c = 3; c < columns; c++)
        {
            float top = c == columns - 2 ? 7 : c == columns - 1 ? 6 : filler[(c * 3 + 2) % 4];
            list.Add(new($"S{c}", [filler[c % 4], filler[(c + 1) % 4], top], 15));
        }
        return new Puzzle(list, 0, 1, 2, false);
    }

    [Theory]
    [InlineData(10)]
    [InlineData(12)]
    [InlineData(30)]
    public void The_search_of_a_position_answers_a_level_far_too_large_for_a_map_with_its_first_move(int columns)
    {
        var puzzle = Wide(columns);
        var answer = LevelSearch.Answer(puzzle, new SearchLimit(100_000, 1L << 30));
        Assert.Equal(SearchStatus.Won, answer.Status);
        Assert.Equal(2, answer.Distance);
        var first = answer.FirstMove!.Value;
        // One of the two tops that win goes onto the target it completes (7 onto A's 8, or 6 onto B's 9).
        Assert.Contains(first, new[] { new Move(columns - 2, 0), new Move(columns - 1, 1) });
        Assert.True(answer.Positions < 100_000);
    }

    [Fact]
    public void The_search_of_a_position_names_columns_on_the_board_and_stops_when_cancelled()
    {
        // The kept form puts the spares D and E in one order; the move is named as the board has them.
        var p = P(15, false, [1, 14], [8], [2], [3], [6, 7]);
        Assert.Equal(new Move(4, 1), LevelSearch.Answer(p, SearchLimit.Default).FirstMove);
        var none = LevelSearch.Answer(P(15, false, [1], [1], [1]), SearchLimit.Default);
        Assert.Equal((SearchStatus.Unwinnable, -1), (none.Status, none.Distance));
        var stopped = LevelSearch.Answer(Wide(30), SearchLimit.Default, cancelled: () => true);
        Assert.Equal((SearchStatus.LimitReached, "the search was cancelled"), (stopped.Status, stopped.Stopped));
    }

    [Fact]
    public void A_cancelled_level_search_ends_as_at_a_limit()
    {
        // Level 5 expands some 8,400 positions before its win: asked again after the first few thousand, it stops.
        var level5 = SolutionMapTests.LevelPuzzle(5);
        int asked = 0;
        var stopped = LevelSearch.Solve(level5, SearchLimit.Default, cancelled: () => ++asked > 1);
        Assert.Equal((SearchStatus.LimitReached, "the search was cancelled"), (stopped.Status, stopped.Stopped));
        Assert.Empty(stopped.Moves);
        Assert.Equal(8, LevelSearch.Solve(level5, SearchLimit.Default, cancelled: () => false).Moves.Count);
    }

    public static TheoryData<Move[], ScriptOutcome> Scripts => new()
    {
        { [new(0, 2), new(1, 2)], new ScriptOutcome(true, 0, null) },
        { [new(0, 2), new(0, 2), new(1, 2)], new ScriptOutcome(false, 3, "C already holds 3 cubes") },
        { [new(0, 2)], new ScriptOutcome(false, 1, "the level is not won after the last move") },
        { [new(0, 2), new(1, 2), new(1, 0)], new ScriptOutcome(false, 3, "the level is already won, so the game takes no more taps") },
        { [new(2, 2)], new ScriptOutcome(false, 1, "C cannot take its own cube") },
    };

    [Theory]
    [MemberData(nameof(Scripts))]
    public void A_script_must_be_legal_move_by_move_and_win_only_at_its_end(Move[] moves, ScriptOutcome expected)
    {
        var p = P(15, false, [8, 7, 3], [6, 7], [5]);
        Assert.Equal(expected, LevelCheck.PlayScript(p, moves));
    }
}

/// <summary>The checker over whole content folders: the real one, and copies with a level broken on purpose.</summary>
public sealed class LevelCheckCommandTests : IDisposable
{
    private readonly string copy = Directory.CreateTempSubdirectory("quillon-content-").FullName;

    public void Dispose()
    {
        Directory.Delete(copy, recursive: true);
    }

    private static string RealContent => Path.Combine(AppContext.BaseDirectory, "content");

    private (int rc, string[] lines) Check(string root)
    {
        var output = new StringWriter();
        int rc = LevelCheckCommand.Run(root, output);
        return (rc, output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
    }

    [Fact]
    public void Every_level_of_the_game_is_winnable_and_both_tutorials_win_their_levels()
    {
        var (rc, lines) = Check(RealContent);
        Assert.Equal(
        [
            "scene 1: winnable in 2 moves: Column1>Column3 Column2>Column3",
            "scene 1 tutorial: Column1>Column3 Column2>Column3: legal and winning",
            "scene 2: winnable in 3 moves: Column1>Column3 Column2>Column1 Column3>Column2",
            "scene 2 tutorial: Column2>Column3 Column1>Column2 Column3>Column1: legal and winning",
            "scene 3: winnable in 5 moves: Column2>Column1 Column3>Column1 Column4>Column2 Column4>Column2 Column4>Column3",
            "scene 4: winnable in 7 moves: Column2>Column4 Column3>Column2 Column3>Column4 Column2>Column3 Column2>Column3 Column1>Column2 Column1>Column2",
            "scene 5: winnable in 8 moves: Column1>Column4 Column2>Column4 Column2>Column1 Column3>Column1 Column3>Column1 Column2>Column3 Column5>Column2 Column5>Column3",
        ], lines);
        Assert.Equal(0, rc);
    }

    private void CopyContent(Func<string, string, string> edit)
    {
        foreach (var file in Directory.EnumerateFiles(RealContent, "*.json", SearchOption.AllDirectories))
        {
            var rel = Path.GetRelativePath(RealContent, file);
            var target = Path.Combine(copy, rel);
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.WriteAllText(target, edit(rel.Replace('\\', '/'), File.ReadAllText(file)));
        }
    }

    private static string Replace(string text, string from, string to)
    {
        Assert.Contains(from, text);
        return text.Replace(from, to);
    }

    [Fact]
    public void A_level_that_cannot_be_won_fails_the_check()
    {
        // Level 3 with every cube a 1: no column can reach 15.
        CopyContent((rel, text) => rel == "scenes/level3.json"
            ? System.Text.RegularExpressions.Regex.Replace(text, "\"number\": [0-9.]+", "\"number\": 1")
            : text);
        var (rc, lines) = Check(copy);
        Assert.Contains("scene 3: not winnable", lines);
        Assert.Contains(lines, l => l.StartsWith("scene 4: winnable in"));
        Assert.Equal(1, rc);
    }

    [Fact]
    public void A_tutorial_whose_moves_do_not_win_fails_the_check_at_that_move()
    {
        // Scene 1's third column made full: its first scripted move cannot land.
        CopyContent((rel, text) => rel == "scenes/level1.json"
            ? Replace(text, "\"cubes\": [{\"ref\": \"cube6\"}]", "\"cubes\": [{\"ref\": \"cube6\"}, {\"ref\": \"cube4\"}, {\"ref\": \"cube5\"}]")
            : text);
        var (rc, lines) = Check(copy);
        Assert.Contains("scene 1 tutorial: Column1>Column3 Column2>Column3: fails at move 1 (Column1>Column3): Column3 already holds 3 cubes", lines);
        Assert.Equal(1, rc);
    }

    [Theory]
    [InlineData("\"id\": \"col4\", \"name\": \"Column4\", \"position\": [3.9, 0, 0],", "\"id\": \"col4\", \"name\": \"Column4\", \"position\": [3.9, 0, 0], \"layer\": \"Default\",", "it is not on the layer Interactible")]
    [InlineData("\"id\": \"col4\", \"name\": \"Column4\", \"position\": [3.9, 0, 0], \"overrides\": {", "\"id\": \"col4\", \"name\": \"Column4\", \"position\": [3.9, 0, 0], \"overrides\": {\"collider\": {\"enabled\": false}, ", "it has no enabled collider")]
    [InlineData("\"id\": \"col4\", \"name\": \"Column4\", \"position\": [3.9, 0, 0],", "\"id\": \"col4\", \"name\": \"Column4\", \"position\": [3.9, 0, 0], \"active\": false,", "it is hidden")]
    public void A_level_with_a_column_that_no_tap_can_reach_fails_the_check(string from, string to, string why)
    {
        // Level 3 needs its spare column: without it the search would prove a level that no player can win.
        CopyContent((rel, text) => rel == "scenes/level3.json" ? Replace(text, from, to) : text);
        var (rc, lines) = Check(copy);
        Assert.Contains($"scene 3: not a level: Column4 cannot be tapped: {why}", lines);
        Assert.Equal(1, rc);
    }

    [Fact]
    public void A_level_too_large_for_the_search_fails_the_check_with_one_line_that_names_it()
    {
        var output = new StringWriter();
        int rc = LevelCheck.Run(GameFixture.RealContent(), output, new SearchLimit(20_000, 1L << 30));
        var lines = output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Contains("scene 5: not proved winnable: the search passed its limit of 20000 positions (20000 positions seen)", lines);
        Assert.Contains(lines, l => l.StartsWith("scene 4: winnable in 7 moves"));
        Assert.Equal(1, rc);
    }

    [Theory]
    [InlineData("scenes/level1.json", "\"cubes\": [{\"ref\": \"cube6\"}]", "\"cubes\": null", "object 'col3/column', component Columnbehavior, field 'cubes': is null, but Columnbehavior cannot work without it")]
    [InlineData("scenes/level1.json", "\"cubes\": [{\"ref\": \"cube6\"}]", "\"cubes\": [null]", "object 'col3/column', component Columnbehavior, field 'cubes[0]': is null, but every element of 'cubes' must be set")]
    public void A_malformed_level_is_one_line_and_a_failed_check_never_an_exception(string file, string from, string to, string why)
    {
        CopyContent((rel, text) => rel == file ? Replace(text, from, to) : text);
        var (rc, lines) = Check(copy);
        Assert.Equal([$"scene 1: cannot be loaded: {Path.Combine(copy, file)}: {why}"], lines);
        Assert.Equal(1, rc);
    }

    [Fact]
    public void A_level_won_at_its_start_fails_the_check()
    {
        CopyContent((rel, text) => rel == "scenes/level4.json" ? Replace(text, "\"targetnumber\": 20", "\"targetnumber\": 23") : text);
        var (rc, lines) = Check(copy);
        Assert.Contains("scene 4: winnable in 0 moves:", lines);
        Assert.Contains("scene 4: won at its start", lines);
        Assert.Equal(1, rc);
    }
}
