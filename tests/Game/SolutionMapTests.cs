using Engine;
using Quillon;
using Xunit;

namespace Tests.Game;

public sealed class SolutionMapTests
{
    /// <summary>Columns "A", "B", "C", … with their cubes and one target; the first three are the targets.</summary>
    private static Puzzle P(float target, bool tut, params float[][] columns) =>
        new([.. columns.Select((c, i) => new PuzzleColumn(((char)('A' + i)).ToString(), c, target))], 0, 1, 2, tut);

    private static readonly Puzzle TwoMoves = P(15, false, [8, 7, 3], [6, 7], [5]);

    public static TheoryData<string, float[][], int, string?> TwoMovePositions => new()
    {
        { "the start", [[8, 7, 3], [6, 7], [5]], 2, null },
        { "after A>C", [[8, 7], [6, 7], [5, 3]], 1, "B>C" },
        { "won", [[8, 7], [6], [5, 3, 7]], 0, null },
        { "after B>C", [[8, 7, 3], [6], [5, 7]], 1, "A>C" },
        { "a number the level does not have", [[8, 7, 4], [6, 7], [5]], -1, null },
        { "a column too many", [[8, 7, 3], [6, 7], [5], []], -1, null },
        { "a column over its slots", [[8, 7, 3, 6], [7], [5]], -1, null },
    };

    [Theory]
    [MemberData(nameof(TwoMovePositions))]
    public void Every_reachable_position_knows_its_distance_to_a_win(string situation, float[][] position, int distance, string? onlyBestMove)
    {
        _ = situation;
        var map = SolutionMap.Build(TwoMoves);
        Assert.Equal(SearchStatus.Won, map.Status);
        Assert.Equal(2, map.StartDistance);
        Assert.Equal(distance, map.Distance(position));
        var best = map.BestMove(position);
        if (onlyBestMove is not null) Assert.Equal(onlyBestMove, LevelCheck.Describe(TwoMoves, [best!.Value]));
        if (distance <= 0) Assert.Null(best);
        else AssertLeadsOneCloser(map, TwoMoves, position, best);
    }

    /// <summary>The move is legal where it is given, and the position it leads to is one move nearer a win.</summary>
    private static void AssertLeadsOneCloser(SolutionMap map, Puzzle puzzle, IReadOnlyList<IReadOnlyList<float>> position, Move? best)
    {
        Assert.NotNull(best);
        var state = position.Select(c => new List<float>(c)).ToArray();
        Assert.Null(LevelCheck.Refusal(puzzle, state, best.Value));
        int before = map.Distance(position);
        var cube = state[best.Value.From][^1];
        state[best.Value.From].RemoveAt(state[best.Value.From].Count - 1);
        state[best.Value.To].Add(cube);
        Assert.Equal(before - 1, map.Distance(state));
    }

    [Fact]
    public void The_best_move_names_the_columns_on_the_board_where_alike_columns_are_kept_as_one()
    {
        // B wants the 7 on top of D. The map keeps the three targets and the two spares each in one order of
        // its own (here B, C, A and E, D), so a move read off it must be named back on the board.
        var p = P(15, false, [1, 14], [8], [2], [6, 7], [3]);
        var map = SolutionMap.Build(p);
        Assert.Equal(1, map.StartDistance);
        Assert.Equal(new Move(3, 1), map.BestMove(p.Columns.Select(c => c.Cubes).ToArray()));
        // The same position with the spares swapped on the board is the same distance, and its move follows them.
        Assert.Equal(new Move(4, 1), map.BestMove([[1, 14], [8], [2], [3], [6, 7]]));
        // Where alike columns on the board are the same (B and C empty), the move names the lower of them.
        Assert.Equal(3, map.Distance([[1, 14, 8], [], [], [6, 7, 2], [3]]));
        Assert.Equal(new Move(0, 1), map.BestMove([[1, 14, 8], [], [], [6, 7, 2], [3]]));
    }

    [Fact]
    public void A_move_out_of_a_column_that_started_with_four_cubes_cannot_be_taken_back()
    {
        // A is at its 10 only with all four cubes, and once it gives one it holds three and takes none;
        // no other pair of targets can be reached, so that first move loses the level for good.
        var p = new Puzzle(
        [
            new("A", [1, 2, 3, 4], 10),
            new("B", [20], 31),
            new("C", [], 100),
            new("D", [11], 0),
        ], 0, 1, 2, false);
        var map = SolutionMap.Build(p);
        Assert.Equal(1, map.StartDistance);
        Assert.Equal(new Move(3, 1), map.BestMove([[1, 2, 3, 4], [20], [], [11]]));
        Assert.Equal(-1, map.Distance([[1, 2, 3], [20], [4], [11]]));
        Assert.Null(map.BestMove([[1, 2, 3], [20], [4], [11]]));
    }

    [Fact]
    public void A_level_without_a_reachable_win_has_no_distance_anywhere()
    {
        var map = SolutionMap.Build(P(15, false, [1], [1], [1]));
        Assert.Equal(SearchStatus.Unwinnable, map.Status);
        Assert.Equal(-1, map.StartDistance);
        Assert.Equal(-1, map.Distance([[1], [1], [1]]));
        Assert.Null(map.BestMove([[1, 1], [], [1]]));
    }

    [Fact]
    public void The_map_answers_from_the_live_columns_of_a_loaded_level()
    {
        using var f = new GameFixture(GameFixture.RealContent());
        f.Runtime.RequestSceneLoad(3);
        f.Runtime.Tick(0f);
        var puzzle = LevelCheck.FromLoadedScene(f.Runtime, out var problem);
        Assert.Null(problem);
        var map = SolutionMap.Build(puzzle);
        var columns = f.Runtime.FindComponents<Columnbehavior>();
        Assert.Equal(map.StartDistance, map.Distance(columns));
        var best = map.BestMove(columns)!.Value;
        // Moved as a move moves it: the map follows the cubes, not the objects.
        var from = columns[best.From];
        var cube = from.lastcube()!;
        from.cubes.RemoveAt(from.cubes.Count - 1);
        columns[best.To].cubes.Add(cube);
        Assert.Equal(map.StartDistance - 1, map.Distance(columns));
    }

    /// <summary>The scenes of the five levels, loaded as the level check loads them.</summary>
    public static TheoryData<int> Levels => [1, 2, 3, 4, 5];

    [Theory]
    [MemberData(nameof(Levels))]
    public void Following_the_best_moves_from_the_start_wins_each_level_in_the_searchs_number_of_moves(int level)
    {
        using var f = new GameFixture(GameFixture.RealContent());
        f.Runtime.RequestSceneLoad(level);
        f.Runtime.Tick(0f);
        var puzzle = LevelCheck.FromLoadedScene(f.Runtime, out var problem);
        Assert.Null(problem);
        var map = SolutionMap.Build(puzzle);
        var shortest = LevelSearch.Solve(puzzle);
        Assert.Equal(SearchStatus.Won, map.Status);
        Assert.Equal(shortest.Moves.Count, map.StartDistance);

        var state = LevelCheck.Start(puzzle);
        var moves = new List<Move>();
        for (int d = map.StartDistance; d > 0; d--)
        {
            Assert.Equal(d, map.Distance(state));
            var move = map.BestMove(state)!.Value;
            moves.Add(move);
            var cube = state[move.From][^1];
            state[move.From].RemoveAt(state[move.From].Count - 1);
            state[move.To].Add(cube);
        }
        Assert.Equal(new ScriptOutcome(true, 0, null), LevelCheck.PlayScript(puzzle, moves));
        Assert.Equal(0, map.Distance(state));
    }

    /// <summary>The puzzle of a level scene, read as the level check reads it.</summary>
    internal static Puzzle LevelPuzzle(int level)
    {
        using var f = new GameFixture(GameFixture.RealContent());
        f.Runtime.RequestSceneLoad(level);
        f.Runtime.Tick(0f);
        var puzzle = LevelCheck.FromLoadedScene(f.Runtime, out var problem);
        Assert.Null(problem);
        return puzzle;
    }

    public static TheoryData<string> MappedPuzzles => ["level 1", "level 2", "level 3", "level 4", "level 5", "two moves", "a column of four", "no win", "alike spares", "two words"];

    private static Puzzle Mapped(string name) => name switch
    {
        "two moves" => TwoMoves,
        // A gives a cube it cannot take back; the spares B and D are alike, and so are the targets C and E.
        "a column of four" => new Puzzle([new("A", [1, 2, 3, 4], 10), new("B", [5], 99), new("C", [6], 9), new("D", [], 99), new("E", [7], 9)], 0, 2, 4, false),
        "no win" => P(15, false, [1, 2], [1], [1], [2]),
        "alike spares" => P(9, false, [4], [3, 3], [], [5, 1], [1], [2], []),
        // Seven numbers and eight columns do not fit one word beside the status: the tagged table of longer keys.
        "two words" => P(15, false, [1, 2], [3], [4], [5, 6], [7], [], [], []),
        _ => LevelPuzzle(int.Parse(name["level ".Length..], System.Globalization.CultureInfo.InvariantCulture)),
    };

    [Theory]
    [MemberData(nameof(MappedPuzzles))]
    public void The_distance_of_every_position_is_that_of_a_plain_breadth_first_search_and_its_best_move_one_nearer(string name)
    {
        var puzzle = Mapped(name);
        if (name == "two words") Assert.Equal(2, new PositionCode(puzzle, reservedBits: 16, alikeAsOne: true).Words);
        var plain = new PlainDistances(puzzle);
        var map = SolutionMap.Build(puzzle);
        Assert.Equal(plain.Count, map.Positions);
        Assert.Equal(plain.Of(LevelCheck.Start(puzzle)), map.StartDistance);
        foreach (var (columns, distance) in map.All())
        {
            int expected = plain.Of([.. columns.Select(c => new List<float>(c))]);
            Assert.True(expected == distance, $"{name}: {string.Join(" | ", columns.Select(c => string.Join(",", c)))}: {distance}, a plain search says {expected}");
            Assert.Equal(distance, map.Distance(columns));
            // The hint's move never leads into a position from which no win can be reached.
            if (distance > 0) AssertLeadsOneCloser(map, puzzle, columns, map.BestMove(columns));
        }
    }

    /// <summary>
    /// Distances to a win by the plainest search there is: every position reachable under the level check's
    /// move rule, found breadth first, with alike columns put in order as whole numbers of four bits a cube;
    /// then the distances worked out by going over all of them until nothing changes.
    /// </summary>
    private sealed class PlainDistances
    {
        private readonly Puzzle puzzle;
        private readonly int[][] groups;
        private readonly float[] numbers;
        private readonly Dictionary<UInt128, int> index = [];
        private readonly List<UInt128> keys = [];
        private readonly int[] distance;

        public PlainDistances(Puzzle puzzle)
        {
            this.puzzle = puzzle;
            int[] targets = [puzzle.Target1, puzzle.Target2, puzzle.Target3];
            groups = [.. Enumerable.Range(0, puzzle.Columns.Count)
                .GroupBy(c => (targets.Count(t => t == c), Math.Max(3, puzzle.Columns[c].Cubes.Length), targets.Contains(c) ? puzzle.Columns[c].Target : 0f))
                .Select(g => g.ToArray())];
            numbers = [.. puzzle.Columns.SelectMany(c => c.Cubes).Distinct()];
            Assert.True(numbers.Length < 16 && puzzle.Columns.Count <= 8 && puzzle.Columns.All(c => c.Cubes.Length <= 4), "the plain search's keys are too small for this puzzle");
            var edges = new List<int>();
            var edgeStart = new List<int>();
            var won = new List<bool>();
            Number(LevelCheck.Start(puzzle), won);
            for (int i = 0; i < keys.Count; i++)
            {
                edgeStart.Add(edges.Count);
                if (won[i]) continue;
                var state = Decode(keys[i]);
                for (int from = 0; from < state.Length; from++)
                    for (int to = 0; to < state.Length; to++)
                    {
                        if (LevelCheck.Refusal(puzzle, state, new Move(from, to)) is not null) continue;
                        float cube = state[from][^1];
                        state[from].RemoveAt(state[from].Count - 1);
                        state[to].Add(cube);
                        edges.Add(Number(state, won));
                        state[to].RemoveAt(state[to].Count - 1);
                        state[from].Add(cube);
                    }
            }
            edgeStart.Add(edges.Count);
            distance = new int[keys.Count];
            for (int i = 0; i < distance.Length; i++) distance[i] = won[i] ? 0 : -1;
            for (bool changed = true; changed;)
            {
                changed = false;
                for (int i = 0; i < distance.Length; i++)
                    for (int e = edgeStart[i]; e < edgeStart[i + 1]; e++)
                    {
                        int d = distance[edges[e]];
                        if (d < 0 || (distance[i] >= 0 && distance[i] <= d + 1)) continue;
                        distance[i] = d + 1;
                        changed = true;
                    }
            }
        }

        public int Count => distance.Length;

        public int Of(List<float>[] state) => index.TryGetValue(Key(state), out int i) ? distance[i] : throw new InvalidOperationException("a position the plain search never reached");

        private int Number(List<float>[] state, List<bool> won)
        {
            var key = Key(state);
            if (index.TryGetValue(key, out int i)) return i;
            index.Add(key, keys.Count);
            keys.Add(key);
            won.Add(LevelCheck.IsWon(puzzle, state));
            return keys.Count - 1;
        }

        private UInt128 Key(List<float>[] state)
        {
            UInt128 key = 0;
            Span<int> codes = stackalloc int[8];
            foreach (var group in groups)
            {
                for (int j = 0; j < group.Length; j++)
                {
                    codes[j] = 0;
                    var column = state[group[j]];
                    for (int slot = 0; slot < column.Count; slot++) codes[j] |= (Array.IndexOf(numbers, column[slot]) + 1) << (4 * slot);
                }
                codes[..group.Length].Sort();
                for (int j = 0; j < group.Length; j++) key |= (UInt128)(uint)codes[j] << (16 * group[j]);
            }
            return key;
        }

        private List<float>[] Decode(UInt128 key)
        {
            var state = new List<float>[puzzle.Columns.Count];
            for (int c = 0; c < state.Length; c++)
            {
                state[c] = [];
                for (var code = (int)((key >> (16 * c)) & 0xFFFF); code != 0; code >>= 4) state[c].Add(numbers[(code & 0xF) - 1]);
            }
            return state;
        }
    }

    [Fact]
    public void The_win_test_of_the_map_is_the_games_on_every_position_of_the_first_levels()
    {
        // The game's own columns, set to each position of the map in turn, must agree with its distance 0.
        for (int level = 1; level <= 4; level++)
        {
            using var f = new GameFixture(GameFixture.RealContent());
            f.Runtime.RequestSceneLoad(level);
            f.Runtime.Tick(0f);
            var puzzle = LevelCheck.FromLoadedScene(f.Runtime, out _);
            var map = SolutionMap.Build(puzzle);
            var it = Assert.Single(f.Runtime.FindComponents<Interaction>());
            var columns = f.Runtime.FindComponents<Columnbehavior>();
            var cubes = columns.SelectMany(c => c.cubes).ToList();
            int positions = 0;
            foreach (var (position, distance) in map.All())
            {
                var pool = new List<CubeNumber>(cubes);
                for (int c = 0; c < columns.Count; c++)
                {
                    columns[c].cubes.Clear();
                    foreach (var number in position[c])
                    {
                        var cube = pool.First(k => k.number == number);
                        pool.Remove(cube);
                        columns[c].cubes.Add(cube);
                    }
                }
                Assert.True(it.wincondition() == (distance == 0), $"level {level}: {string.Join(" | ", position.Select(c => string.Join(",", c)))}");
                positions++;
            }
            Assert.Equal(map.Positions, positions);
        }
    }
}

/// <summary>The limits that end a search on a level far too large to see whole.</summary>
public sealed class SearchLimitTests
{
    /// <summary>Six columns, twelve different cubes, no three of which make 100: hundreds of millions of positions and no win.</summary>
    private static readonly Puzzle Endless = new(
    [
        new("A", [1, 2, 3], 100), new("B", [4, 5, 6], 100), new("C", [7, 8], 100),
        new("D", [9, 10], 100), new("E", [11], 100), new("F", [12], 100),
    ], 0, 1, 2, false);

    public static TheoryData<int, long, string> Limits => new()
    {
        { 20_000, 1L << 30, "the search passed its limit of 20000 positions" },
        { int.MaxValue, 1L << 20, "the search passed its memory limit of 1 MB" },
    };

    [Theory]
    [MemberData(nameof(Limits))]
    public void A_search_that_passes_its_limit_stops_with_a_line_that_names_the_limit(int positions, long bytes, string line)
    {
        var limit = new SearchLimit(positions, bytes);
        var result = LevelSearch.Solve(Endless, limit);
        Assert.Equal(SearchStatus.LimitReached, result.Status);
        Assert.Equal(line, result.Stopped);
        Assert.Empty(result.Moves);
        Assert.InRange(result.Positions, 1, Math.Min(positions, (int)(bytes / sizeof(ulong))));

        var map = SolutionMap.Build(Endless, limit);
        Assert.Equal(SearchStatus.LimitReached, map.Status);
        Assert.Equal(line, map.Stopped);
        Assert.Equal(-1, map.StartDistance);
        float[][] start = [.. Endless.Columns.Select(c => c.Cubes)];
        Assert.Equal(-1, map.Distance(start));
        Assert.Null(map.BestMove(start));
    }

    [Fact]
    public void A_cancelled_build_stops_its_worker_long_before_its_limit_would()
    {
        // Left alone, the worker would fill a gigabyte of table on this level, which takes it well over ten
        // seconds; told to stop, it stops at its next look at the flag, a few milliseconds on.
        var build = MapBuild.Start(Endless, new SearchLimit(int.MaxValue, 1L << 30));
        Thread.Sleep(50);
        Assert.False(build.IsCompleted);
        build.Cancel();
        Assert.True(SpinWait.SpinUntil(() => build.IsCompleted, TimeSpan.FromSeconds(5)), "the worker ran on after the cancel");
        Assert.Null(build.Map);
    }

    [Fact]
    public void A_search_within_its_limit_is_not_stopped_by_it()
    {
        var p = new Puzzle([new("A", [8, 7, 3], 15), new("B", [6, 7], 15), new("C", [5], 15)], 0, 1, 2, false);
        var whole = SolutionMap.Build(p);
        // Exactly as many positions as the level has is enough; one fewer is not.
        Assert.Equal(SearchStatus.Won, SolutionMap.Build(p, new SearchLimit(whole.Positions, 1L << 30)).Status);
        Assert.Equal(SearchStatus.LimitReached, SolutionMap.Build(p, new SearchLimit(whole.Positions - 1, 1L << 30)).Status);
    }

    public static TheoryData<string, Puzzle, string> Malformed => new()
    {
        { "no columns", new Puzzle([], 0, 1, 2, false), "the level has no columns" },
        { "a target past the columns", new Puzzle([new("A", [1], 15), new("B", [2], 15)], 0, 1, 2, false), "target3 is not one of the level's 2 columns" },
        { "a negative target", new Puzzle([new("A", [1], 15), new("B", [2], 15), new("C", [3], 15)], 0, -1, 2, false), "target2 is not one of the level's 3 columns" },
        { "a column without a cube list", new Puzzle([new("A", [1], 15), new("B", null!, 15), new("C", [3], 15)], 0, 1, 2, false), "column 2 has no cube list" },
        {
            "a column too tall for the compact form",
            new Puzzle([new("A", [.. Enumerable.Range(1, 20).Select(i => (float)i)], 15), new("B", [], 15), new("C", [], 15)], 0, 1, 2, false),
            "A holds 20 cubes of 20 numbers, more than a search handles"
        },
    };

    [Theory]
    [MemberData(nameof(Malformed))]
    public void A_malformed_puzzle_is_named_before_any_search(string situation, Puzzle puzzle, string problem)
    {
        _ = situation;
        Assert.Equal(problem, LevelSearch.Problem(puzzle));
        Assert.Equal(problem + " (Parameter 'puzzle')", Assert.Throws<ArgumentException>(() => LevelSearch.Solve(puzzle)).Message);
        Assert.Throws<ArgumentException>(() => SolutionMap.Build(puzzle));
    }
}
