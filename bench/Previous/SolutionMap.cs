using System.Runtime.CompilerServices;

using Quillon;

// The distance map as it was before its table became compact, kept to measure the new one against.
namespace Bench.Previous;

/// <summary>
/// Every position that play can reach from a level's start, each with its distance to a win and the first
/// move of a shortest way there, made by one search when the level loads. During play a hint or the best
/// count is then one look-up of the live columns, linear in their cubes, with no search.
/// </summary>
/// <remarks>
/// Made in two passes: forward from the start over every reachable position (a won one is not left, since
/// the game takes no taps once won), keeping for each position the numbers of the positions its moves lead
/// to; then breadth first backwards from the won positions along those stored edges, so the backward pass
/// reads numbers instead of encoding and looking up every position that could lead to each one. Where every
/// column starts with at most three cubes, every move can be taken back, so the positions that lead to a
/// position are the ones it leads to and its own edges serve; otherwise (a column that starts with more takes
/// none until it is down to two) the edges are first turned round.
/// Positions that differ only by swapped alike columns (<see cref="PositionCode.Canonicalize"/>) are kept as
/// one, which makes the map of the fifth level about twelve times smaller. The best move of a position is
/// worked out when asked, from the distances of the positions its moves lead to: among shortest first moves,
/// the one with the lowest taking column, then the lowest receiving column, of the kept form.
/// The work can be done at once (<see cref="Build(Puzzle, SearchLimit)"/>) or a fixed amount at a time
/// (<see cref="Begin"/> and <see cref="Advance"/>), which is how <see cref="MapBuild"/> makes it on a worker
/// with a look at its cancel flag between parts; anything that reads the map first finishes it. The map
/// itself is not shared between threads: one thread at a time makes or reads it.
/// </remarks>
public sealed class SolutionMap
{
    /// <summary>How many successors wait to be looked up while their table slots are fetched from memory.</summary>
    private const int Ring = 64;

    /// <summary>How far back among a position's edges a repeat is looked for: repeats come from moves onto alike columns, one after the other.</summary>
    private const int RepeatWindow = 4;

    private enum Stage { Forward, TurnEdges, Seed, Backward, Done }

    private readonly PositionCode code;
    private readonly PositionSet set;
    private readonly bool reversible;
    private readonly ulong[] scratch;
    private readonly ulong[] move;
    private readonly int[] source;
    private readonly int[] heights;
    private readonly ulong[] ring;
    private readonly ulong[] ringHash = new ulong[Ring];
    private readonly int[] ringSource = new int[Ring];
    private int ringHead, ringCount;

    // While forward: 0 for a won position, -1 for the others; then the distance to a win, -1 for none.
    private int[] distance;

    // The edges out of position i are edges[edgeStart[i] .. edgeStart[i + 1]).
    private int[] edgeStart;
    private int[] edges = [];
    private int edgeCount;
    // The positions below this one have their edges' start in edgeStart.
    private int edgesOf;
    // The positions with an edge into position i, where moves cannot all be taken back.
    private int[] intoStart = [];
    private int[] into = [];
    private int[] queue = [];
    private int head, tail;

    private Stage stage;
    private int cursor;
    private SearchStatus status;
    private string? stopped;

    /// <summary>A map not made yet, of a puzzle that can be searched; not counted as a search (<see cref="Begin"/> and <see cref="MapBuild.Start"/> count).</summary>
    internal SolutionMap(Puzzle puzzle, SearchLimit limit)
    {
        code = new PositionCode(puzzle);
        reversible = Enumerable.Range(0, code.Columns).All(c => MoveRule.CanTake(code.Capacity(c) - 1));
        scratch = new ulong[code.Words];
        move = new ulong[code.Words];
        source = new int[code.Columns];
        heights = new int[code.Columns];
        ring = new ulong[Ring * code.Words];
        // Beside each position while the map is made: its distance and where its edges start (each twice, for
        // the earlier copies left by their growth), its place in the backward queue and where the edges into
        // it start.
        set = new PositionSet(code.Words, limit, extraBytesPerPosition: 6 * sizeof(int));
        distance = new int[set.Capacity];
        edgeStart = new int[set.Capacity + 1];
        code.EncodeStart(puzzle, scratch);
        code.Canonicalize(scratch, []);
        set.FindOrAdd(scratch, PositionCode.Hash(scratch), out _);
        distance[0] = code.IsWon(scratch) ? 0 : -1;
    }

    /// <summary>The map of the puzzle, made at once within the default limit.</summary>
    public static SolutionMap Build(Puzzle puzzle) => Build(puzzle, SearchLimit.Default);

    /// <exception cref="ArgumentException">The puzzle cannot be searched (<see cref="LevelSearch.Problem"/> says why).</exception>
    public static SolutionMap Build(Puzzle puzzle, SearchLimit limit)
    {
        var map = Begin(puzzle, limit);
        map.Complete();
        return map;
    }

    /// <summary>A map of the puzzle that is not made yet: <see cref="Advance"/> makes it a part at a time.</summary>
    /// <exception cref="ArgumentException">The puzzle cannot be searched (<see cref="LevelSearch.Problem"/> says why).</exception>
    public static SolutionMap Begin(Puzzle puzzle, SearchLimit limit)
    {
        if (LevelSearch.Problem(puzzle) is { } problem) throw new ArgumentException(problem, nameof(puzzle));
        return new SolutionMap(puzzle, limit);
    }

    /// <summary>Whether the map is made (or has given up at its limit).</summary>
    public bool Done => stage == Stage.Done;

    /// <summary>Won when a win is reachable from the start, Unwinnable when none is, LimitReached when the map gave up.</summary>
    public SearchStatus Status
    {
        get
        {
            Complete();
            return status;
        }
    }

    /// <summary>The positions reachable from the start (as far as the search went).</summary>
    public int Positions
    {
        get
        {
            Complete();
            return set.Count;
        }
    }

    /// <summary>The line that says which limit the search passed, or none.</summary>
    public string? Stopped
    {
        get
        {
            Complete();
            return stopped;
        }
    }

    /// <summary>The length of a shortest solution from the start; -1 when there is none or the map gave up.</summary>
    public int StartDistance => Complete() ? distance[0] : -1;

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
    public Move? BestMove(IReadOnlyList<Columnbehavior> columns) => MoveFrom(Find(code.TryEncode(columns, scratch)));

    public Move? BestMove(IReadOnlyList<IReadOnlyList<float>> columns) => MoveFrom(Find(code.TryEncode(columns, scratch)));

    /// <summary>Finishes the map at once; true when it knows distances (it did not give up).</summary>
    public bool Complete()
    {
        while (!Done) Advance(int.MaxValue);
        return status != SearchStatus.LimitReached;
    }

    /// <summary>
    /// Makes about <paramref name="work"/> positions' worth of the map (each pass counts each position it
    /// handles as one), so that the same calls always end at the same point; true once the map is done.
    /// </summary>
    public bool Advance(int work)
    {
        while (work > 0 && !Done)
        {
            int done = stage switch
            {
                Stage.Forward => Forward(work),
                Stage.TurnEdges => TurnEdges(work),
                Stage.Seed => Seed(work),
                _ => Backward(work),
            };
            work -= Math.Max(1, done);
        }
        return Done;
    }

    /// <summary>The number of the position in <see cref="scratch"/>, put in its kept form; <see cref="source"/> then names its columns on the board.</summary>
    private int Find(bool encoded)
    {
        if (!encoded || !Complete()) return -1;
        code.Canonicalize(scratch, source);
        return set.Find(scratch, PositionCode.Hash(scratch));
    }

    private int DistanceAt(int index) => index < 0 ? -1 : distance[index];

    /// <summary>The first move of the position in <see cref="scratch"/> that leads one step nearer a win, named on the board.</summary>
    private Move? MoveFrom(int index)
    {
        int d = DistanceAt(index);
        if (d <= 0) return null;
        int n = code.Columns;
        for (int c = 0; c < n; c++) heights[c] = code.Height(scratch, c);
        for (int from = 0; from < n; from++)
        {
            if (!MoveRule.CanGive(heights[from])) continue;
            for (int to = 0; to < n; to++)
            {
                if (to == from || !MoveRule.CanTake(heights[to])) continue;
                Successor(scratch, from, to, move);
                if (DistanceAt(set.Find(move, PositionCode.Hash(move))) == d - 1) return new Move(source[from], source[to]);
            }
        }
        return null;
    }

    /// <summary>The kept form of the position after the move.</summary>
    private void Successor(ReadOnlySpan<ulong> key, int from, int to, Span<ulong> into)
    {
        key.CopyTo(into);
        code.Slot(from, heights[from] - 1, out int fw, out int fs);
        ulong cube = (into[fw] >> fs) & code.SlotMask;
        into[fw] = code.Cleared(into[fw], fs);
        code.Slot(to, heights[to], out int tw, out int ts);
        into[tw] |= cube << ts;
        code.Canonicalize(into, []);
    }

    /// <summary>Every position of the map as its columns' numbers, with its distance; for checking the map against the game.</summary>
    internal IEnumerable<(float[][] Columns, int Distance)> All()
    {
        if (!Complete()) yield break;
        for (int i = 0; i < set.Count; i++) yield return (code.Decode(set.Key(i)), distance[i]);
    }

    private int GiveUp()
    {
        status = SearchStatus.LimitReached;
        stopped = set.Stopped;
        distance = [];
        Release();
        return 0;
    }

    private void Release()
    {
        edgeStart = edges = intoStart = into = queue = [];
        set.ReserveOwnerBytes(0);
        stage = Stage.Done;
        cursor = 0;
    }

    private void NextStage(Stage s)
    {
        stage = s;
        cursor = 0;
    }

    /// <summary>
    /// Expands positions in the order they were first seen (the set is the queue), recording the edges. The
    /// successors wait in a ring before they are looked up, so that the memory holding their table slots has
    /// been asked for well before it is read: the look-ups, not the moves, are what this pass waits for.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private int Forward(int work)
    {
        int n = code.Columns, words = code.Words, start = cursor;
        long end = (long)cursor + work;
        var key = scratch;
        while (cursor < end)
        {
            if (cursor == set.Count)
            {
                // Nothing left to expand until the waiting successors are looked up and add their positions.
                if (ringCount == 0) break;
                if (!Consume()) return GiveUp();
                continue;
            }
            int i = cursor++;
            if (distance[i] == 0) continue;
            set.CopyKey(i, key);
            for (int c = 0; c < n; c++) heights[c] = code.Height(key, c);
            for (int from = 0; from < n; from++)
            {
                if (!MoveRule.CanGive(heights[from])) continue;
                int fs = code.SlotShift(from, heights[from] - 1);
                for (int to = 0; to < n; to++)
                {
                    if (to == from || !MoveRule.CanTake(heights[to])) continue;
                    if (ringCount == Ring && !Consume()) return GiveUp();
                    int slot = (ringHead + ringCount++) & (Ring - 1);
                    ringSource[slot] = i;
                    if (words == 1)
                    {
                        ulong cube = (key[0] >> fs) & code.SlotMask;
                        ulong next = code.Canonical(code.Cleared(key[0], fs) | cube << code.SlotShift(to, heights[to]));
                        ring[slot] = next;
                        ringHash[slot] = PositionCode.Mix(0, next);
                    }
                    else
                    {
                        var next = ring.AsSpan(slot * words, words);
                        Successor(key, from, to, next);
                        ringHash[slot] = PositionCode.Hash(next);
                    }
                    set.Prefetch(ringHash[slot]);
                }
            }
        }
        int done = cursor - start;
        if (cursor == set.Count && ringCount == 0)
        {
            while (edgesOf <= set.Count) edgeStart[edgesOf++] = edgeCount;
            NextStage(reversible ? Stage.Seed : Stage.TurnEdges);
        }
        return done;
    }

    /// <summary>Looks up (or adds) the oldest waiting successor and records the edge to it.</summary>
    private bool Consume()
    {
        int slot = ringHead;
        ringHead = (ringHead + 1) & (Ring - 1);
        ringCount--;
        int from = ringSource[slot];
        while (edgesOf <= from) edgeStart[edgesOf++] = edgeCount;
        var next = ring.AsSpan(slot * code.Words, code.Words);
        int found = set.FindOrAdd(next, ringHash[slot], out bool added);
        if (found < 0) return false;
        if (added)
        {
            if (distance.Length < set.Capacity)
            {
                Array.Resize(ref distance, set.Capacity);
                Array.Resize(ref edgeStart, set.Capacity + 1);
            }
            distance[found] = code.IsWon(next) ? 0 : -1;
        }
        if (found == from || Repeats(from, found)) return true;
        if (edgeCount == edges.Length)
        {
            long grown = Math.Max(1024, (long)edges.Length * 2);
            // The earlier, smaller copies of the array stay in memory until the collector runs; together they
            // are about as large as the new one, so they are counted with it.
            if (grown > Array.MaxLength || !set.ReserveOwnerBytes(2 * grown * sizeof(int))) return false;
            Array.Resize(ref edges, (int)grown);
        }
        edges[edgeCount++] = found;
        return true;
    }

    private bool Repeats(int from, int found)
    {
        for (int e = edgeCount - 1; e >= edgeStart[from] && e >= edgeCount - RepeatWindow; e--)
            if (edges[e] == found) return true;
        return false;
    }

    /// <summary>Lists the edges into each position (a counting sort by target), for moves that cannot all be taken back.</summary>
    private int TurnEdges(int work)
    {
        int count = set.Count, start = cursor;
        if (cursor == 0)
        {
            if (!set.ReserveOwnerBytes(2L * edges.Length * sizeof(int) + (long)edgeCount * sizeof(int))) return GiveUp();
            Array.Resize(ref edges, edgeCount);
            intoStart = new int[count + 1];
            for (int e = 0; e < edgeCount; e++) intoStart[edges[e]]++;
            for (int i = 0, sum = 0; i <= count; i++)
            {
                sum += intoStart[i];
                intoStart[i] = sum;
            }
            into = new int[edgeCount];
        }
        // From the last position down, so that each intoStart[i] ends at the start of its list.
        int end = (int)Math.Min((long)cursor + work, count);
        for (; cursor < end; cursor++)
        {
            int p = count - 1 - cursor;
            for (int e = edgeStart[p + 1] - 1; e >= edgeStart[p]; e--) into[--intoStart[edges[e]]] = p;
        }
        int done = cursor - start;
        if (cursor == count) NextStage(Stage.Seed);
        return done;
    }

    /// <summary>
    /// The first layer of the backward pass, in the order of the positions: the won ones along turned edges;
    /// where every move can be taken back, the positions one move from a win, seen along their own edges
    /// (a won position has none: it is never left).
    /// </summary>
    private int Seed(int work)
    {
        int count = set.Count, start = cursor;
        if (cursor == 0)
        {
            Array.Resize(ref distance, count);
            queue = new int[count];
        }
        int end = (int)Math.Min((long)cursor + work, count);
        for (; cursor < end; cursor++)
        {
            int p = cursor;
            if (!reversible)
            {
                if (distance[p] == 0) queue[tail++] = p;
                continue;
            }
            if (distance[p] == 0) continue;
            for (int e = edgeStart[p]; e < edgeStart[p + 1]; e++)
            {
                if (distance[edges[e]] != 0) continue;
                distance[p] = 1;
                queue[tail++] = p;
                break;
            }
        }
        int done = cursor - start;
        if (cursor == count) NextStage(Stage.Backward);
        return done;
    }

    /// <summary>Breadth first from the first layer, along the edges into each position.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private int Backward(int work)
    {
        var from = reversible ? edgeStart : intoStart;
        var along = reversible ? edges : into;
        long end = (long)head + work;
        int start = head;
        for (; head < tail && head < end; head++)
        {
            int q = queue[head], d = distance[q] + 1;
            for (int e = from[q]; e < from[q + 1]; e++)
            {
                int p = along[e];
                if (distance[p] != -1) continue;
                distance[p] = d;
                queue[tail++] = p;
            }
        }
        int done = head - start;
        if (head < tail) return done;
        status = distance[0] >= 0 ? SearchStatus.Won : SearchStatus.Unwinnable;
        Release();
        return done;
    }
}
