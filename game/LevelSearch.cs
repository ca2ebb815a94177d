namespace Quillon;

public enum SearchStatus
{
    /// <summary>A win is reachable from the start.</summary>
    Won,
    /// <summary>Every position reachable from the start was seen and none is won.</summary>
    Unwinnable,
    /// <summary>The search passed its limit before it knew.</summary>
    LimitReached,
}

/// <summary>
/// What a search found: a shortest list of moves that wins (empty when the start is won already, or when there
/// is none), how many positions it kept, and the line that says which limit stopped it.
/// </summary>
public sealed record SearchResult(SearchStatus Status, IReadOnlyList<Move> Moves, int Positions, string? Stopped);

/// <summary>
/// How many searches over a level's positions (a shortest solution or a distance map) this thread has started,
/// counted where a search is asked for even when a worker makes it: the game's promise of one search per level
/// load, and none during play, is held to it.
/// </summary>
internal static class Searches
{
    [ThreadStatic]
    private static int started;

    public static int Started => started;

    public static void Count() => started++;
}

/// <summary>The breadth-first search of a level's moves, on the compact positions of <see cref="PositionCode"/>.</summary>
public static class LevelSearch
{
    /// <summary>The most columns a search handles: a move is kept as two 16-bit column numbers.</summary>
    public const int MaxColumns = ushort.MaxValue;

    /// <summary>Why the puzzle cannot be searched, or none when it can.</summary>
    public static string? Problem(Puzzle? puzzle)
    {
        if (puzzle?.Columns is not { } columns) return "the level has no column list";
        if (columns.Count == 0) return "the level has no columns";
        if (columns.Count > MaxColumns) return $"the level has {columns.Count} columns, more than the {MaxColumns} a search handles";
        for (int i = 0; i < columns.Count; i++)
            if (columns[i]?.Cubes is null) return $"column {i + 1} has no cube list";
        int[] targets = [puzzle.Target1, puzzle.Target2, puzzle.Target3];
        for (int k = 0; k < 3; k++)
            if (targets[k] < 0 || targets[k] >= columns.Count)
                return $"target{k + 1} is not one of the level's {columns.Count} columns";
        return PositionCode.Problem(puzzle);
    }

    /// <summary>
    /// A shortest list of moves that wins, found breadth first (moves tried from and to columns in their
    /// order, the first found kept), or the proof that none exists, within the limit.
    /// </summary>
    public static SearchResult Solve(Puzzle puzzle) => Solve(puzzle, SearchLimit.Default);

    public static SearchResult Solve(Puzzle puzzle, SearchLimit limit)
    {
        if (Problem(puzzle) is { } problem) throw new ArgumentException(problem, nameof(puzzle));
        Searches.Count();
        var explorer = new Explorer(new PositionCode(puzzle), limit, puzzle);
        if (explorer.StartWon) return new SearchResult(SearchStatus.Won, [], explorer.Set.Count, null);
        int win = explorer.Run();
        if (win >= 0) return new SearchResult(SearchStatus.Won, explorer.PathTo(win), explorer.Set.Count, null);
        return explorer.Set.Stopped is { } stopped
            ? new SearchResult(SearchStatus.LimitReached, [], explorer.Set.Count, stopped)
            : new SearchResult(SearchStatus.Unwinnable, [], explorer.Set.Count, null);
    }
}

/// <summary>
/// The forward breadth-first pass over a puzzle's positions. Positions are numbered as they are first seen,
/// so the queue is the set itself, read in order. Beside each position it keeps the position it was first
/// reached from, to stop at the first win and give its moves. Positions that differ only by swapped alike
/// columns are kept apart (unlike in <see cref="SolutionMap"/>), so that its moves are the ones a plain
/// breadth-first search in column order finds.
/// </summary>
internal sealed class Explorer
{
    public readonly PositionCode Code;
    public readonly PositionSet Set;
    public int[] Extra;
    public readonly bool StartWon;

    private readonly int n;
    private readonly ulong[] cur;
    private readonly int[] heights;
    private readonly int[] tops;
    private readonly float[] sums = new float[3];
    private readonly float[] belowTop = new float[3];
    private readonly bool[] reached = new bool[3];

    public Explorer(PositionCode code, SearchLimit limit, Puzzle puzzle)
    {
        Code = code;
        n = code.Columns;
        Set = new PositionSet(code.Words, limit, sizeof(int));
        Extra = new int[Set.Capacity];
        cur = new ulong[code.Words];
        heights = new int[n];
        tops = new int[n];
        code.EncodeStart(puzzle, cur);
        Set.FindOrAdd(cur, PositionCode.Hash(cur), out _);
        StartWon = code.IsWon(cur);
        Extra[0] = -1;
    }

    /// <summary>
    /// Expands every position in the order seen and stops at the first win: returns the number of the won
    /// position, or -1 when none is found. <see cref="PositionSet.Stopped"/> tells a limit.
    /// </summary>
    public int Run()
    {
        for (int i = 0; i < Set.Count; i++)
        {
            int win = Expand(i);
            if (win != -1) return win < 0 ? -1 : win;
        }
        return -1;
    }

    /// <returns>The number of a won successor; -2 when the limit stopped it; else -1.</returns>
    private int Expand(int index)
    {
        Set.CopyKey(index, cur);
        for (int c = 0; c < n; c++)
        {
            int h = Code.Height(cur, c);
            heights[c] = h;
            tops[c] = h > 0 ? Code.Get(cur, c, h - 1) : 0;
        }
        for (int k = 0; k < 3; k++)
        {
            int c = Code.Targets[k];
            belowTop[k] = heights[c] > 0 ? Code.Sum(cur, c, heights[c] - 1) : 0f;
            sums[k] = heights[c] > 0 ? belowTop[k] + Code.Number(tops[c]) : 0f;
            reached[k] = sums[k] == Code.TargetNumbers[k];
        }
        ulong hash = PositionCode.Hash(cur);
        for (int from = 0; from < n; from++)
        {
            if (!MoveRule.CanGive(heights[from])) continue;
            int code = tops[from];
            float number = Code.Number(code);
            Code.Slot(from, heights[from] - 1, out int fw, out int fs);
            ulong fOld = cur[fw], fNew = Code.Cleared(fOld, fs);
            ulong hashFrom = hash ^ PositionCode.Mix(fw, fOld) ^ PositionCode.Mix(fw, fNew);
            cur[fw] = fNew;
            for (int to = 0; to < n; to++)
            {
                if (to == from || !MoveRule.CanTake(heights[to])) continue;
                Code.Slot(to, heights[to], out int tw, out int ts);
                ulong tOld = cur[tw], tNew = tOld | (ulong)code << ts;
                ulong next = hashFrom ^ PositionCode.Mix(tw, tOld) ^ PositionCode.Mix(tw, tNew);
                cur[tw] = tNew;
                int found = Set.FindOrAdd(cur, next, out bool added);
                cur[tw] = tOld;
                if (found < 0)
                {
                    cur[fw] = fOld;
                    return -2;
                }
                if (!added) continue;
                if (Extra.Length < Set.Capacity) Array.Resize(ref Extra, Set.Capacity);
                Extra[found] = index;
                if (MoveRule.IsWon(Code.Tut, ReachedAfter(0, from, to, number), ReachedAfter(1, from, to, number), ReachedAfter(2, from, to, number)))
                {
                    cur[fw] = fOld;
                    return found;
                }
            }
            cur[fw] = fOld;
        }
        return -1;
    }

    private bool ReachedAfter(int target, int from, int to, float number)
    {
        int c = Code.Targets[target];
        if (c == from) return belowTop[target] == Code.TargetNumbers[target];
        if (c == to) return sums[target] + number == Code.TargetNumbers[target];
        return reached[target];
    }

    /// <summary>The moves from the start to the position, each read off as the one column that lost a cube and the one that gained it.</summary>
    public List<Move> PathTo(int index)
    {
        var path = new List<Move>();
        for (int i = index; i != 0; i = Extra[i])
        {
            var child = Set.Key(i);
            var parent = Set.Key(Extra[i]);
            int from = -1, to = -1;
            for (int c = 0; c < n; c++)
            {
                int d = Code.Height(child, c) - Code.Height(parent, c);
                if (d < 0) from = c;
                else if (d > 0) to = c;
            }
            path.Add(new Move(from, to));
        }
        path.Reverse();
        return path;
    }
}
