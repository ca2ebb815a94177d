namespace Quillon;

/// <summary>
/// Every position that play can reach from a level's start, each with its distance to a win and the first
/// move of a shortest way there, made by one search when the level loads. During play a hint or the best
/// count is then one look-up of the live columns, linear in their cubes, with no search.
/// </summary>
/// <remarks>
/// Made in two passes: forward from the start over every reachable position (a won one is not left, since
/// the game takes no taps once won), then breadth first backwards from all won positions at once, asking of
/// each position which positions reach it in one legal move. A move cannot always be taken back (a column
/// that starts with more than three cubes takes none until it is down to two), so the backward pass asks the
/// rule for each step rather than assuming it.
/// Positions that differ only by swapped alike columns (<see cref="PositionCode.Canonicalize"/>) are kept as
/// one, which makes the map of the fifth level about twelve times smaller. Among shortest first moves the one
/// with the lowest taking column, then the lowest receiving column, of the kept form is given.
/// </remarks>
public sealed class SolutionMap
{
    private const uint NoMove = uint.MaxValue;

    private readonly PositionCode code;
    private readonly PositionSet? set;
    private readonly int[] distance = [];
    private readonly uint[] best = [];
    private readonly ulong[] scratch;
    private readonly int[] source;

    /// <summary>Won when a win is reachable from the start, Unwinnable when none is, LimitReached when the map gave up.</summary>
    public SearchStatus Status { get; }

    /// <summary>The positions reachable from the start (as far as the search went).</summary>
    public int Positions { get; }

    /// <summary>The line that says which limit the search passed, or none.</summary>
    public string? Stopped { get; }

    /// <summary>The length of a shortest solution from the start; -1 when there is none or the map gave up.</summary>
    public int StartDistance { get; }

    private SolutionMap(Puzzle puzzle, SearchLimit limit)
    {
        code = new PositionCode(puzzle);
        scratch = new ulong[code.Words];
        source = new int[code.Columns];
        // Beside each position: its distance, its best move and its place in the backward queue.
        var explorer = new Explorer(code, limit, puzzle, wholeComponent: true, extraBytesPerPosition: 3 * sizeof(int));
        explorer.Run();
        Positions = explorer.Set.Count;
        if (explorer.Set.Stopped is { } stopped)
        {
            Status = SearchStatus.LimitReached;
            Stopped = stopped;
            StartDistance = -1;
            return;
        }
        set = explorer.Set;
        distance = explorer.Extra;
        Array.Resize(ref distance, set.Count);
        best = new uint[set.Count];
        Array.Fill(best, NoMove);
        Backwards();
        StartDistance = distance[0];
        Status = StartDistance >= 0 ? SearchStatus.Won : SearchStatus.Unwinnable;
    }

    public static SolutionMap Build(Puzzle puzzle) => Build(puzzle, SearchLimit.Default);

    /// <exception cref="ArgumentException">The puzzle cannot be searched (<see cref="LevelSearch.Problem"/> says why).</exception>
    public static SolutionMap Build(Puzzle puzzle, SearchLimit limit)
    {
        if (LevelSearch.Problem(puzzle) is { } problem) throw new ArgumentException(problem, nameof(puzzle));
        return new SolutionMap(puzzle, limit);
    }

    /// <summary>
    /// The number of moves of a shortest solution from the position of the live columns, given in the
    /// puzzle's column order (that of <see cref="LevelCheck.FromLoadedScene"/>); 0 when it is won; -1 when no
    /// win is reachable, the position is not one of this level's, or the map gave up.
    /// </summary>
    public int Distance(IReadOnlyList<Columnbehavior> columns) => DistanceAt(Find(code.TryEncode(columns, scratch)));

    /// <summary>As for the live columns, with each column given as its numbers bottom first.</summary>
    public int Distance(IReadOnlyList<IReadOnlyList<float>> columns) => DistanceAt(Find(code.TryEncode(columns, scratch)));

    /// <summary>
    /// The first move of a shortest solution from the position of the live columns; none when it is won,
    /// when no win is reachable from it, or when <see cref="Distance(IReadOnlyList{Columnbehavior})"/> is -1.
    /// </summary>
    public Move? BestMove(IReadOnlyList<Columnbehavior> columns) => MoveAt(Find(code.TryEncode(columns, scratch)));

    public Move? BestMove(IReadOnlyList<IReadOnlyList<float>> columns) => MoveAt(Find(code.TryEncode(columns, scratch)));

    private int Find(bool encoded)
    {
        if (!encoded || set is null) return -1;
        code.Canonicalize(scratch, source);
        return set.Find(scratch, PositionCode.Hash(scratch));
    }

    private int DistanceAt(int index) => index < 0 ? -1 : distance[index];

    /// <summary>The stored move is between the columns of the kept form; <see cref="source"/> names them on the board.</summary>
    private Move? MoveAt(int index) =>
        index < 0 || best[index] == NoMove ? null : new Move(source[(int)(best[index] >> 16)], source[(int)(best[index] & 0xFFFF)]);

    /// <summary>Every position of the map as its columns' numbers, with its distance; for checking the map against the game.</summary>
    internal IEnumerable<(float[][] Columns, int Distance)> All()
    {
        for (int i = 0; set is not null && i < set.Count; i++) yield return (code.Decode(set.Key(i)), distance[i]);
    }

    private void Backwards()
    {
        var s = set!;
        int n = code.Columns;
        var cur = new ulong[code.Words];
        var before = new ulong[code.Words];
        var from = new int[n];
        var place = new int[n];
        var heights = new int[n];
        var queue = new int[s.Count];
        int tail = 0;
        for (int i = 0; i < s.Count; i++)
            if (distance[i] == 0) queue[tail++] = i;
        for (int head = 0; head < tail; head++)
        {
            int q = queue[head], d = distance[q];
            s.CopyKey(q, cur);
            for (int c = 0; c < n; c++) heights[c] = code.Height(cur, c);
            // Q came from P by a cube that went onto c from f: put it back on f.
            for (int c = 0; c < n; c++)
            {
                if (heights[c] == 0 || !MoveRule.CanTake(heights[c] - 1)) continue;
                int cube = code.Get(cur, c, heights[c] - 1);
                code.Slot(c, heights[c] - 1, out int cw, out int cs);
                ulong cOld = cur[cw];
                cur[cw] = code.Cleared(cOld, cs);
                for (int f = 0; f < n; f++)
                {
                    if (f == c || heights[f] >= code.Capacity(f)) continue;
                    code.Slot(f, heights[f], out int fw, out int fs);
                    ulong fOld = cur[fw], fNew = fOld | (ulong)cube << fs;
                    cur[fw] = fNew;
                    cur.CopyTo(before, 0);
                    cur[fw] = fOld;
                    code.Canonicalize(before, from);
                    int p = s.Find(before, PositionCode.Hash(before));
                    if (p < 0) continue;
                    for (int j = 0; j < n; j++) place[from[j]] = j;
                    uint move = (uint)place[f] << 16 | (uint)place[c];
                    if (distance[p] == -1)
                    {
                        distance[p] = d + 1;
                        best[p] = move;
                        queue[tail++] = p;
                    }
                    else if (distance[p] == d + 1 && move < best[p])
                    {
                        best[p] = move;
                    }
                }
                cur[cw] = cOld;
            }
        }
    }
}
