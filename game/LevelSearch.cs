using System.Runtime.CompilerServices;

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
/// What a search from one position found: the first move of a shortest win (none when the position is won
/// already or no win was found) and the number of moves of that win (-1 when none was found).
/// </summary>
public sealed record SearchAnswer(SearchStatus Status, Move? FirstMove, int Distance, int Positions, string? Stopped);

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

/// <summary>
/// A puzzle and the limit of its search, handed to a worker as one object: being a class, it has the worker's
/// generic code run its shared form, which ReadyToRun compiled ahead, where a tuple holding a struct would have
/// that code compiled when the first search starts, on the thread that starts it.
/// </summary>
internal sealed record SearchRequest(Puzzle Puzzle, SearchLimit Limit);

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

    /// <param name="cancelled">Asked every few thousand positions; a search it stops ends as at a limit.</param>
    public static SearchResult Solve(Puzzle puzzle, SearchLimit limit, Func<bool>? cancelled = null)
    {
        if (Problem(puzzle) is { } problem) throw new ArgumentException(problem, nameof(puzzle));
        Searches.Count();
        var code = new PositionCode(puzzle);
        var start = new ulong[code.Words];
        code.EncodeStart(puzzle, start);
        using var explorer = new Explorer(code, limit, start, kept: false, askAhead: true);
        if (explorer.StartWon) return new SearchResult(SearchStatus.Won, [], explorer.Set.Count, null);
        int win = explorer.Run(cancelled);
        if (win >= 0)
        {
            var moves = explorer.PathTo(win);
            moves.Add(explorer.WinMove!.Value);
            return new SearchResult(SearchStatus.Won, moves, explorer.Set.Count, null);
        }
        return (explorer.Set.Stopped ?? (cancelled?.Invoke() == true ? "the search was cancelled" : null)) is { } stopped
            ? new SearchResult(SearchStatus.LimitReached, [], explorer.Set.Count, stopped)
            : new SearchResult(SearchStatus.Unwinnable, [], explorer.Set.Count, null);
    }

    /// <summary>Starts <see cref="Answer"/> on a worker (<see cref="Background{T}"/>); counted as a search of the calling thread.</summary>
    /// <exception cref="ArgumentException">The puzzle cannot be searched (<see cref="Problem"/> says why).</exception>
    public static Background<SearchAnswer> AnswerOnWorker(Puzzle puzzle, SearchLimit limit)
    {
        if (Problem(puzzle) is { } problem) throw new ArgumentException(problem, nameof(puzzle));
        Searches.Count();
        return Background<SearchAnswer>.Start(new SearchRequest(puzzle, limit), static (input, cancelled) => Answer(input.Puzzle, input.Limit, cancelled));
    }

    /// <summary>
    /// The first move of a shortest win from the puzzle's start and the number of moves of that win, found
    /// breadth first with alike columns kept as one (so far fewer positions than <see cref="Solve(Puzzle, SearchLimit)"/>
    /// keeps), within the limit; <paramref name="cancelled"/>, when given, is asked every few thousand
    /// positions, and a search it stops ends as at a limit. Not counted as a level's search (<see cref="AnswerOnWorker"/> counts).
    /// </summary>
    /// <exception cref="ArgumentException">The puzzle cannot be searched (<see cref="Problem"/> says why).</exception>
    public static SearchAnswer Answer(Puzzle puzzle, SearchLimit limit, Func<bool>? cancelled = null)
    {
        if (Problem(puzzle) is { } problem) throw new ArgumentException(problem, nameof(puzzle));
        var code = new PositionCode(puzzle, alikeAsOne: true);
        var start = new ulong[code.Words];
        var source = new int[code.Columns];
        code.EncodeStart(puzzle, start);
        code.Canonicalize(start, source);
        using var explorer = new Explorer(code, limit, start, kept: true, askAhead: false);
        if (explorer.StartWon) return new SearchAnswer(SearchStatus.Won, null, 0, 1, null);
        int win = explorer.Run(cancelled);
        if (win >= 0)
        {
            var first = explorer.FirstMoveTo(win);
            return new SearchAnswer(SearchStatus.Won, new Move(source[first.From], source[first.To]), explorer.WinDepth, explorer.Set.Count, null);
        }
        string? stopped = explorer.Set.Stopped ?? (cancelled?.Invoke() == true ? "the search was cancelled" : null);
        return stopped is not null
            ? new SearchAnswer(SearchStatus.LimitReached, null, -1, explorer.Set.Count, stopped)
            : new SearchAnswer(SearchStatus.Unwinnable, null, -1, explorer.Set.Count, null);
    }
}

/// <summary>
/// The forward breadth-first pass over a puzzle's positions, stopping at the first win. Positions are numbered
/// as they are first seen, so the queue is the set itself, read in order. Asked to (the level check), it asks
/// each position as it is first seen whether one move wins it (from the targets' sums alone, no position made;
/// where no target is reached, from the position it came from and the move, <see cref="Expander.FirstWinOfNext"/>):
/// the first so found is the position whose expansion would have met the first win, so the search stops there,
/// without storing the whole layer before the win as a pass that stops at a won position has to (level 5:
/// 29,500 positions instead of 93,700), and with the same moves. Beside each position it keeps one
/// number: where alike columns are kept apart (the level check), the position it was first reached from, to
/// give the moves of the win, which are then the ones a plain breadth-first search in column order finds; where
/// they are kept as one (a hint, the best count), the first move from the start that reached it.
/// </summary>
internal sealed class Explorer : IDisposable
{
    public readonly PositionCode Code;
    public readonly PositionSet Set;
    public readonly bool StartWon;

    private readonly bool kept;
    private readonly Expander expander;
    // Asks each position as it is first seen whether one move wins it (the expander is busy with its parent then); null when not asked to.
    private readonly Expander? probe;
    private readonly int n;
    private readonly ulong[] cur;
    // Where the breadth-first layer being expanded ends, and its depth.
    private int layerEnd = 1, depth;

    public Explorer(PositionCode code, SearchLimit limit, ReadOnlySpan<ulong> start, bool kept, bool askAhead)
    {
        Code = code;
        this.kept = kept;
        n = code.Columns;
        Set = new PositionSet(code, limit);
        cur = new ulong[code.Words];
        expander = new Expander(code, kept);
        if (askAhead) probe = new Expander(code, kept);
        start.CopyTo(cur);
        Set.FindOrAdd(cur, code.Hash(cur), out _);
        StartWon = code.IsWon(cur);
        Set.Number(0) = -1;
    }

    /// <summary>The number of moves from the start to the position <see cref="Run"/> returned, and on through <see cref="WinMove"/> where it asked ahead.</summary>
    public int WinDepth { get; private set; }

    /// <summary>Where the search asks ahead: the move that wins the position <see cref="Run"/> returned, the first in the expander's order.</summary>
    public Move? WinMove { get; private set; }

    /// <summary>
    /// Expands every position in the order seen and stops at the first win: returns the number of the won
    /// position, or where it asks ahead of the position that <see cref="WinMove"/> wins; -1 when none is found.
    /// <see cref="PositionSet.Stopped"/> tells a limit; a search that <paramref name="cancelled"/> stops ends as
    /// at a limit, with nothing found.
    /// </summary>
    public int Run(Func<bool>? cancelled = null)
    {
        if (probe is not null && WinsInOne(cur))
        {
            WinDepth = 1;
            return 0;
        }
        var into = new Into(this);
        for (int i = 0; i < Set.Count; i++)
        {
            if (i == layerEnd)
            {
                layerEnd = Set.Count;
                depth++;
            }
            if ((i & (MapBuild.WorkBetweenChecks - 1)) == 0 && cancelled?.Invoke() == true) return -1;
            into.Index = i;
            expander.Load(Set.Key(i));
            if (!expander.Forward(ref into))
            {
                WinDepth = depth + (probe is null ? 1 : 2);
                return into.Found;
            }
        }
        return -1;
    }

    private bool WinsInOne(ReadOnlySpan<ulong> key)
    {
        probe!.Load(key);
        if (!probe.FirstWin(out var move)) return false;
        WinMove = move;
        return true;
    }

    /// <summary>Whether one move wins the position being handed over by the expander, asked in its receiver.</summary>
    private bool NextWinsInOne(ReadOnlySpan<ulong> next)
    {
        if (!expander.FirstWinOfNext(next, probe!, out var move)) return false;
        WinMove = move;
        return true;
    }

    private struct Into(Explorer explorer) : ISuccessors
    {
        public int Index;
        public int Found = -1;

        // Where the search asks ahead, no move of a position expanded wins it (the search stops at a position that
        // one move wins, as it is first seen): each position added is asked instead.
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public bool Take(int from, int to, ReadOnlySpan<ulong> next, ulong hash, bool won)
        {
            var set = explorer.Set;
            int found = set.FindOrAdd(next, hash, out bool added);
            if (found < 0) return false;
            if (!added) return true;
            // Kept forms name the first move in the start's own columns; the start's moves make it.
            set.Number(found) = !explorer.kept ? Index : Index == 0 ? from << 16 | to : set.Number(Index);
            if (explorer.probe is null ? !won : !explorer.NextWinsInOne(next)) return true;
            Found = found;
            return false;
        }
    }

    /// <summary>The first move from the start to a position, where alike columns are kept as one.</summary>
    public Move FirstMoveTo(int index) => new(Set.Number(index) >> 16, Set.Number(index) & 0xFFFF);

    /// <summary>The moves from the start to the position, each read off as the one column that lost a cube and the one that gained it.</summary>
    public List<Move> PathTo(int index)
    {
        var path = new List<Move>();
        for (int i = index; i != 0; i = Set.Number(i))
        {
            var child = Set.Key(i);
            var parent = Set.Key(Set.Number(i));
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

    /// <summary>Gives the positions' memory back at once, not when the collector comes round.</summary>
    public void Dispose() => Set.Dispose();
}
