using Quillon;
using Xunit;

namespace Tests.Game;

/// <summary>
/// The positions one move away that the searches are given, held to the plainest way of making them: the
/// position decoded, each move the game allows made on its columns, put back in the kept form and hashed.
/// </summary>
public sealed class ExpanderTests
{
    /// <summary>Columns "A", "B", "C", … with their cubes and one target; the first three are the targets.</summary>
    private static Puzzle P(float target, params float[][] columns) =>
        new([.. columns.Select((c, i) => new PuzzleColumn(((char)('A' + i)).ToString(), c, target))], 0, 1, 2, false);

    private static Puzzle Fixture(string name) => name switch
    {
        // Twelve spares the same, beside spares that share their lower cubes: a cube onto [10, 11] passes the run.
        "a long run of alike spares" => P(15, [8], [9], [2],
            [10, 11, 12], [10, 11, 12], [10, 11, 12], [10, 11, 12], [10, 11, 12], [10, 11, 12],
            [10, 11, 12], [10, 11, 12], [10, 11, 12], [10, 11, 12], [10, 11, 12], [10, 11, 12],
            [10, 11], [10, 11], [10, 11, 7], [10, 6]),
        // The targets A, C and E want different sums, so each is alike to no other; the spares between them are
        // kept as B [], D [3], F [3], G [3]: D gives to its twin F after E, then to G.
        "a giver whose twin receives" => new Puzzle(
            [new("A", [8], 15), new("B", [3], 0), new("C", [1], 14), new("D", [3], 0), new("E", [], 13), new("F", [], 0), new("G", [3], 0)],
            0, 2, 4, false),
        // Runs of several kinds that share a bottom cube: a cube onto [1] passes some of them, one off [1, 4] the others.
        "runs of several kinds" => P(9, [4], [3], [2],
            [1, 2], [1, 2], [1, 2], [1, 3], [1, 3], [1, 4], [1, 4, 5], [1], [1], [5, 2]),
        // Runs that end where a word does, fill one, or run on over two (beside the map's status bits a word holds
        // the first five columns, each later one seven; see WordsOf).
        "runs across words" => P(15, [[8], [9], [2],
            .. Enumerable.Repeat<float[]>([10, 11], 9), .. Enumerable.Repeat<float[]>([10, 11, 12], 7),
            .. Enumerable.Repeat<float[]>([11, 10], 10), [11, 12, 10], .. Enumerable.Repeat<float[]>([12], 3),
            .. Enumerable.Repeat<float[]>([12, 11], 16)]),
        // Seven numbers and eight columns: two words a key beside the map's status bits.
        "two words" => P(15, [1, 2], [3], [4], [5, 6], [7], [], [], []),
        // No target reached, and a move from a target to a target wins, the targets not named in column order (E, C,
        // A): once A has given its 5 away, its 2 completes both C and E, and the move onto C comes first.
        "a target that gave wins by giving again" => new Puzzle(
            [new("A", [8, 7, 2, 5], 15), new("B", [3], 0), new("C", [13], 15), new("D", [], 0), new("E", [13], 15)], 4, 2, 0, false),
        // B's 2 onto C leaves no target reached, and C giving it on to E completes both.
        "a target that took wins by giving it on" => new Puzzle(
            [new("A", [1], 15), new("B", [2], 0), new("C", [15], 15), new("D", [], 0), new("E", [13], 15)], 4, 2, 0, false),
        // A column that starts with four cubes, and targets alike in pairs.
        "a column of four" => new Puzzle([new("A", [1, 2, 3, 4], 10), new("B", [5], 99), new("C", [6], 9), new("D", [], 99), new("E", [7], 9)], 0, 2, 4, false),
        _ => SolutionMapTests.LevelPuzzle(int.Parse(name["level ".Length..], System.Globalization.CultureInfo.InvariantCulture)),
    };

    public static TheoryData<string, bool> Cases
    {
        get
        {
            var cases = new TheoryData<string, bool>();
            foreach (var name in new[] { "a long run of alike spares", "a giver whose twin receives", "runs of several kinds", "two words", "a column of four", "a target that gave wins by giving again", "a target that took wins by giving it on", "level 5" })
                foreach (bool kept in new[] { true, false }) cases.Add(name, kept);
            // Its word edges are those of the kept form beside the status bits; kept apart, its hundreds of moves a
            // position make the stops a matter of minutes.
            cases.Add("runs across words", true);
            return cases;
        }
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void Every_position_one_move_away_is_the_plain_one_in_order_with_its_hash_and_win(string name, bool kept)
    {
        var puzzle = Fixture(name);
        var code = Code(puzzle, kept);
        if (name is "a long run of alike spares" or "two words") Assert.True(code.Words > 1, $"{name} is meant to take keys of several words");
        if (name is "runs across words" && kept) Assert.Equal(WordsOf, Array.ConvertAll(RunEdges, c => Word(code, c)));
        var plain = new PlainMoves(puzzle, code, kept);
        var expander = new Expander(code, kept);
        var other = new Expander(code, kept);
        foreach (var key in plain.Positions(LevelCheck.Start(puzzle)))
        {
            expander.Load(key);
            var forward = plain.Forward(key);
            AssertSame(forward, Moves(expander, forward: true), $"{name}, forward from {Describe(code, key)}");
            AssertSame(plain.Backward(key), Moves(expander, forward: false), $"{name}, backward from {Describe(code, key)}");
            Assert.Equal(FirstWin(forward), expander.FirstWin(out var win) ? win : null);
            // The first win of each position handed over, worked out during the hand-over, is that of its own moves.
            var wins = new WinsOfNext(expander, other);
            expander.Forward(ref wins);
            for (int i = 0; i < forward.Count; i++)
                Assert.True(FirstWin(plain.Forward(forward[i].Key)) == wins.Wins[i], $"{name}: the first win after {forward[i].From}>{forward[i].To} from {Describe(code, key)} is {wins.Wins[i]}");
        }
    }

    // The first and last column of each run of "runs across words" at the start, and the word each is in: the
    // first run ends at the end of word 1, the second is word 2, the third runs from word 3 into word 4.
    private static readonly int[] RunEdges = [3, 11, 12, 18, 19, 28, 29, 30, 32, 33, 48];
    private static readonly int[] WordsOf = [0, 1, 2, 2, 3, 4, 4, 4, 4, 5, 7];

    private static int Word(PositionCode code, int column)
    {
        code.Slot(column, 0, out int word, out _);
        return word;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_end_of_each_run_of_alike_columns_is_the_last_that_holds_the_same(string name, bool kept)
    {
        var puzzle = Fixture(name);
        var code = Code(puzzle, kept);
        foreach (var key in new PlainMoves(puzzle, code, kept).Positions(LevelCheck.Start(puzzle)))
            for (int g = 0; g < code.Groups; g++)
            {
                var group = code.Group(g);
                for (int j = 0; j < group.Length; j++)
                {
                    ulong value = code.ColumnValue(key, group[j]);
                    int end = j;
                    while (end + 1 < group.Length && code.ColumnValue(key, group[end + 1]) == value) end++;
                    Assert.True(end == code.RunEnd(key, g, j, value), $"{name}: the run of column {group[j]} ends at member {code.RunEnd(key, g, j, value)}, plainly {end}, in {Describe(code, key)}");
                }
            }
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_receiver_that_stops_sees_the_moves_before_it_stopped_and_leaves_the_position_as_loaded(string name, bool kept)
    {
        var puzzle = Fixture(name);
        var code = Code(puzzle, kept);
        var plain = new PlainMoves(puzzle, code, kept);
        var expander = new Expander(code, kept);
        foreach (var key in plain.Positions(LevelCheck.Start(puzzle)).Take(40))
        {
            expander.Load(key);
            foreach (bool forward in new[] { true, false })
            {
                var all = forward ? plain.Forward(key) : plain.Backward(key);
                for (int stop = 1; stop <= all.Count; stop++)
                {
                    var seen = new Collect { StopAt = stop };
                    Assert.False(forward ? expander.Forward(ref seen) : expander.Backward(ref seen));
                    AssertSame(all[..stop], seen.Moves, $"{name}, stopped at move {stop} from {Describe(code, key)}");
                }
                // Stopped, the moves were taken back: the same position gives all its moves again.
                AssertSame(all, Moves(expander, forward), $"{name}, after the stops from {Describe(code, key)}");
            }
        }
    }

    // As the distance map and the hint's search make them (status bits beside a kept key), and as the level check does.
    private static PositionCode Code(Puzzle puzzle, bool kept) =>
        kept ? new PositionCode(puzzle, reservedBits: 16, alikeAsOne: true) : new PositionCode(puzzle);

    private static List<Made> Moves(Expander expander, bool forward)
    {
        var all = new Collect { StopAt = int.MaxValue };
        Assert.True(forward ? expander.Forward(ref all) : expander.Backward(ref all));
        return all.Moves;
    }

    private static void AssertSame(List<Made> expected, List<Made> actual, string where)
    {
        Assert.True(expected.Count == actual.Count, $"{where}: {actual.Count} moves, plainly {expected.Count}: {string.Join(" ", actual.Select(m => $"{m.From}>{m.To}"))}");
        for (int i = 0; i < expected.Count; i++)
        {
            var (e, a) = (expected[i], actual[i]);
            Assert.True((e.From, e.To) == (a.From, a.To), $"{where}: move {i} is {a.From}>{a.To}, plainly {e.From}>{e.To}");
            Assert.True(e.Key.SequenceEqual(a.Key), $"{where}: move {i} ({a.From}>{a.To}) leads to {string.Join(",", a.Key)}, plainly {string.Join(",", e.Key)}");
            Assert.True(e.Hash == a.Hash, $"{where}: move {i} ({a.From}>{a.To}) hashed {a.Hash:x}, the position's hash is {e.Hash:x}");
            Assert.True(e.Won == a.Won, $"{where}: move {i} ({a.From}>{a.To}) won {a.Won}, plainly {e.Won}");
        }
    }

    private static string Describe(PositionCode code, ulong[] key) => string.Join(" | ", code.Decode(key).Select(c => string.Join(",", c)));

    private readonly record struct Made(int From, int To, ulong[] Key, ulong Hash, bool Won);

    private static Move? FirstWin(List<Made> moves) => moves.FindIndex(m => m.Won) is var i and >= 0 ? new Move(moves[i].From, moves[i].To) : null;

    private struct WinsOfNext(Expander expander, Expander other) : ISuccessors
    {
        public List<Move?> Wins = [];

        public bool Take(int from, int to, ReadOnlySpan<ulong> next, ulong hash, bool won)
        {
            Wins.Add(expander.FirstWinOfNext(next, other, out var move) ? move : null);
            return true;
        }
    }

    private struct Collect() : ISuccessors
    {
        public int StopAt;
        public List<Made> Moves = [];

        public bool Take(int from, int to, ReadOnlySpan<ulong> next, ulong hash, bool won)
        {
            Moves.Add(new Made(from, to, next.ToArray(), hash, won));
            return Moves.Count < StopAt;
        }
    }

    /// <summary>
    /// The moves of a position made on its columns as lists of numbers, under the level check's rule, each
    /// result encoded again, put in the kept form where asked and hashed whole. Alike columns (as often a
    /// target, as many slots, the same target) that hold the same cubes as the alike column before them
    /// neither give nor take, but a giver's own twin takes.
    /// </summary>
    private sealed class PlainMoves(Puzzle puzzle, PositionCode code, bool kept)
    {
        private readonly int[] before = AlikeBefore(puzzle, kept);

        private static int[] AlikeBefore(Puzzle puzzle, bool kept)
        {
            int[] targets = [puzzle.Target1, puzzle.Target2, puzzle.Target3];
            var kinds = puzzle.Columns.Select((c, i) => (targets.Count(t => t == i), Slots(c), targets.Contains(i) ? c.Target : 0f)).ToArray();
            var before = new int[kinds.Length];
            for (int c = 0; c < kinds.Length; c++)
            {
                before[c] = -1;
                for (int b = c - 1; kept && b >= 0 && before[c] < 0; b--)
                    if (kinds[b] == kinds[c]) before[c] = b;
            }
            return before;
        }

        private static int Slots(PuzzleColumn c) => Math.Max(MoveRule.MaxCubesBeforeMove + 1, c.Cubes.Length);

        /// <summary>Positions to expand: the first ones breadth first from the start, then those of a walk of random moves.</summary>
        public IEnumerable<ulong[]> Positions(List<float>[] start)
        {
            var seen = new HashSet<string>();
            var queue = new Queue<ulong[]>([Encode(start)]);
            var found = new List<ulong[]>();
            while (queue.Count > 0 && found.Count < 80)
            {
                var key = queue.Dequeue();
                if (!seen.Add(string.Join(",", key))) continue;
                found.Add(key);
                foreach (var m in Forward(key)) queue.Enqueue(m.Key);
            }
            var random = new Random(7);
            var at = found[0];
            for (int step = 0; step < 120; step++)
            {
                var moves = Forward(at);
                if (moves.Count == 0) at = found[0];
                else
                {
                    at = moves[random.Next(moves.Count)].Key;
                    if (seen.Add(string.Join(",", at))) found.Add(at);
                }
            }
            return found;
        }

        public List<Made> Forward(ulong[] key) => Moves(key, (state, from, to) => LevelCheck.Refusal(puzzle, state, new Move(from, to)) is null);

        /// <summary>The moves that walk a move back: a top cube that came onto a column holding at most two goes onto another with room.</summary>
        public List<Made> Backward(ulong[] key) => Moves(key, (state, from, to) =>
            from != to && state[from].Count > 0 && state[from].Count - 1 <= MoveRule.MaxCubesBeforeMove
            && state[to].Count < Slots(puzzle.Columns[to]));

        private List<Made> Moves(ulong[] key, Func<List<float>[], int, int, bool> allowed)
        {
            var state = code.Decode(key).Select(c => new List<float>(c)).ToArray();
            var moves = new List<Made>();
            for (int from = 0; from < state.Length; from++)
                for (int to = 0; to < state.Length; to++)
                {
                    if (!allowed(state, from, to) || Twin(state, from) || (Twin(state, to) && before[to] != from)) continue;
                    float cube = state[from][^1];
                    state[from].RemoveAt(state[from].Count - 1);
                    state[to].Add(cube);
                    var next = Encode(state);
                    moves.Add(new Made(from, to, next, code.Hash(next), LevelCheck.IsWon(puzzle, state)));
                    state[to].RemoveAt(state[to].Count - 1);
                    state[from].Add(cube);
                }
            return moves;
        }

        private bool Twin(List<float>[] state, int column) => before[column] >= 0 && state[before[column]].SequenceEqual(state[column]);

        private ulong[] Encode(List<float>[] state)
        {
            var key = new ulong[code.Words];
            Assert.True(code.TryEncode(state, key));
            if (kept) code.Canonicalize(key, []);
            return key;
        }
    }
}
