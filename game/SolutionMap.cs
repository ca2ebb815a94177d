using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics.X86;

namespace Quillon;

/// <summary>
/// Every position that play can reach from a level's start, each with its distance to a win, made by one
/// search (on a worker, <see cref="MapBuild"/>). During play a hint is then one look-up of the live columns
/// and of the positions one move away, with no search.
/// </summary>
/// <remarks>
/// The map is one open-addressing table and nothing else: an entry is a position's words
/// (<see cref="PositionCode"/>, which leaves the top bits of the first word free) with the position's status in
/// those free bits, so a level whose positions fit in one word takes 8 bytes a slot. There is no queue, no list
/// of positions and no list of moves between them:
/// forward, passes over the table expand every position found and not yet expanded (a won one is not left, since
/// the game takes no taps once won) until a pass finds none; backward, a pass for each distance d finds the
/// positions at d and walks their moves back (<see cref="Expander.Backward"/>), which gives d + 1 to the
/// positions they came from that have none yet. Positions that differ only by swapped alike columns are kept as
/// one (<see cref="PositionCode.Canonicalize"/>), which makes the map of the fifth level about twelve times smaller.
/// The successors of a position wait in a ring before they are looked up, so that the memory of their table slots
/// has been asked for well before it is read: the look-ups, not the moves, are what a pass waits for.
/// The best move of a position is worked out when asked, from the distances of the positions its moves lead
/// to: among shortest first moves, the one with the lowest taking column, then the lowest receiving column, of
/// the kept form. The work can be done at once (<see cref="Build(Puzzle, SearchLimit)"/>) or a fixed amount at a
/// time (<see cref="Begin"/> and <see cref="Advance"/>), which is how <see cref="MapBuild"/> makes it on a worker
/// with a look at its cancel flag between parts; anything that reads the map first finishes it. The map itself
/// is not shared between threads: one thread at a time makes or reads it.
/// </remarks>
public sealed class SolutionMap
{
    private const int StatusBits = 16;
    private const int StatusShift = 64 - StatusBits;
    private const ulong KeyMask = (1UL << StatusShift) - 1;

    // A slot's status: free; a position found and not expanded; expanded, no distance known; else the distance plus Distance0.
    private const ulong Free = 0, Found = 1, Expanded = 2, Distance0 = 3;
    private const int MaxDistance = (1 << StatusBits) - 1 - (int)Distance0;

    /// <summary>How many successors wait to be looked up while their table slots are fetched from memory.</summary>
    private const int Ring = 64;

    /// <summary>The slots past the last home slot that a probe runs on into (the table does not wrap round); more are added when one runs off the end.</summary>
    private const int Tail = 64;

    private enum Stage { Forward, Backward, Done }

    private readonly PositionCode code;
    private readonly int words;
    private readonly SearchLimit limit;
    private readonly Expander expander;
    private readonly ulong[] start;
    private readonly ulong[] scratch;
    private readonly int[] source;
    private readonly ulong[] ring;
    private readonly ulong[] ringHash = new ulong[Ring];
    private int ringHead, ringCount;

    private SlotTable<ulong> table;
    // Where a position takes several words, the high half of its hash for each slot (0 for a free one), so that a
    // probe reads one small array in order and the entries themselves only where it matches, and so that a growth
    // finds each entry's new home without working out its hash again.
    private SlotTable<uint> tags;
    // The home slots are slotMask + 1, a power of two; a probe runs on past them into the tail up to length.
    private int slotMask;
    private int length;
    private int count;
    // The most bytes of table the map has held, a growth counted as the old table and the new side by side.
    private long held;

    private Stage stage;
    private int cursor;
    // Whether the pass under way has done anything: expanded a position (forward) or given a distance (backward).
    private bool passWorked;
    private int layer;
    private bool grew;
    private SearchStatus status;
    private string? stopped;

    /// <summary>A map not made yet, of a puzzle that can be searched; not counted as a search (<see cref="Begin"/> and <see cref="MapBuild.Start"/> count).</summary>
    internal SolutionMap(Puzzle puzzle, SearchLimit limit)
    {
        code = new PositionCode(puzzle, reservedBits: StatusBits, alikeAsOne: true);
        words = code.Words;
        this.limit = limit;
        expander = new Expander(code, kept: true);
        start = new ulong[words];
        scratch = new ulong[words];
        source = new int[code.Columns];
        ring = new ulong[Ring * words];
        int slots = 16;
        length = slots + Tail;
        table = new SlotTable<ulong>((long)length * words);
        tags = new SlotTable<uint>(words == 1 ? 0 : length);
        slotMask = slots - 1;
        held = table.Bytes + tags.Bytes;
        code.EncodeStart(puzzle, start);
        code.Canonicalize(start, []);
        Add(start, code.Hash(start));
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
        Searches.Count();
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
            return count;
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

    /// <summary>The most bytes of table the map held at once, as the limit counts them (a growth as the old table and the new side by side).</summary>
    internal long Bytes => held;

    /// <summary>The length of a shortest solution from the start; -1 when there is none or the map gave up.</summary>
    public int StartDistance
    {
        get
        {
            if (!Complete()) return -1;
            start.CopyTo(scratch, 0);
            return DistanceAt(Find(scratch, code.Hash(scratch)));
        }
    }

    /// <summary>
    /// The number of moves of a shortest solution from the position of the live columns, given in the
    /// puzzle's column order (that of <see cref="LevelCheck.FromLoadedScene"/>); 0 when it is won; -1 when no
    /// win is reachable, the position is not one of this level's, or the map gave up.
    /// </summary>
    public int Distance(IReadOnlyList<Columnbehavior> columns) => DistanceAt(Look(code.TryEncode(columns, scratch)));

    /// <summary>As for the live columns, with each column given as its numbers bottom first.</summary>
    public int Distance(IReadOnlyList<IReadOnlyList<float>> columns) => DistanceAt(Look(code.TryEncode(columns, scratch)));

    /// <summary>
    /// The first move of a shortest solution from the position of the live columns; none when it is won,
    /// when no win is reachable from it, or when <see cref="Distance(IReadOnlyList{Columnbehavior})"/> is -1.
    /// </summary>
    public Move? BestMove(IReadOnlyList<Columnbehavior> columns) => MoveFrom(Look(code.TryEncode(columns, scratch)));

    public Move? BestMove(IReadOnlyList<IReadOnlyList<float>> columns) => MoveFrom(Look(code.TryEncode(columns, scratch)));

    /// <summary>Finishes the map at once; true when it knows distances (it did not give up).</summary>
    public bool Complete()
    {
        while (!Done) Advance(int.MaxValue);
        return status != SearchStatus.LimitReached;
    }

    /// <summary>
    /// Makes about <paramref name="work"/> units of the map (a slot passed or a move looked at is one), so
    /// that the same calls always end at the same point; true once the map is done.
    /// </summary>
    public bool Advance(int work)
    {
        while (work > 0 && !Done)
        {
            int done = stage == Stage.Forward ? Forward(work) : Backward(work);
            work -= Math.Max(1, done);
        }
        return Done;
    }

    /// <summary>The slot of the position in <see cref="scratch"/>, put in its kept form; <see cref="source"/> then names its columns on the board.</summary>
    private int Look(bool encoded)
    {
        if (!encoded || !Complete()) return -1;
        code.Canonicalize(scratch, source);
        return Find(scratch, code.Hash(scratch));
    }

    private int DistanceAt(int slot)
    {
        if (slot < 0) return -1;
        ulong s = StatusAt(slot);
        return s >= Distance0 ? (int)(s - Distance0) : -1;
    }

    /// <summary>The first move of the position in <see cref="scratch"/> that leads one step nearer a win, named on the board.</summary>
    private Move? MoveFrom(int slot)
    {
        int d = DistanceAt(slot);
        if (d <= 0) return null;
        expander.Load(scratch);
        var nearer = new Nearer(this, d - 1);
        expander.Forward(ref nearer);
        return nearer.From < 0 ? null : new Move(source[nearer.From], source[nearer.To]);
    }

    private struct Nearer(SolutionMap map, int distance) : ISuccessors
    {
        public int From = -1, To = -1;

        public bool Take(int from, int to, ReadOnlySpan<ulong> next, ulong hash, bool won)
        {
            if (map.DistanceAt(map.Find(next, hash)) != distance) return true;
            From = from;
            To = to;
            return false;
        }
    }

    /// <summary>Every position of the map as its columns' numbers, with its distance; for checking the map against the game.</summary>
    internal IEnumerable<(float[][] Columns, int Distance)> All()
    {
        if (!Complete()) yield break;
        var key = new ulong[words];
        for (int slot = 0; slot < length; slot++)
        {
            if (StatusAt(slot) == Free) continue;
            KeyAt(slot, key);
            yield return (code.Decode(key), DistanceAt(slot));
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private ulong StatusAt(int slot) => table[(long)slot * words] >> StatusShift;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void SetStatus(int slot, ulong s)
    {
        ref ulong first = ref table[(long)slot * words];
        first = (first & KeyMask) | s << StatusShift;
    }

    private void KeyAt(int slot, Span<ulong> key)
    {
        table.Slice((long)slot * words, words).CopyTo(key);
        key[0] &= KeyMask;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private bool Holds(int slot, ReadOnlySpan<ulong> key)
    {
        long at = (long)slot * words;
        if ((table[at] & KeyMask) != key[0]) return false;
        for (int w = 1; w < key.Length; w++)
            if (table[at + w] != key[w]) return false;
        return true;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static uint TagOf(ulong hash) => (uint)(hash >> 32) | 0x8000_0000u;

    /// <summary>The slot where the probe of a tag starts: its low bits, so that the tag alone gives the home at any size up to 2^31 slots.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private int Home(uint tag) => (int)tag & slotMask;

    /// <summary>The slot of the position, or -1 when it is not in the map.</summary>
    private int Find(ReadOnlySpan<ulong> key, ulong hash)
    {
        if (words == 1)
        {
            for (int slot = Home(TagOf(hash)); slot < length; slot++)
            {
                ulong entry = table[slot];
                if (entry >> StatusShift == Free) return -1;
                if ((entry & KeyMask) == key[0]) return slot;
            }
            return -1;
        }
        uint tag = TagOf(hash);
        for (int slot = Home(tag); slot < length; slot++)
        {
            uint t = tags[slot];
            if (t == 0) return -1;
            if (t == tag && Holds(slot, key)) return slot;
        }
        return -1;
    }

    /// <summary>Adds the position as found and not expanded, when it is new; false when the limit leaves no room for it.</summary>
    private bool Add(ReadOnlySpan<ulong> key, ulong hash)
    {
        if (Find(key, hash) >= 0) return true;
        if (count >= limit.MaxPositions)
        {
            stopped = limit.Describe(memory: false);
            return false;
        }
        // At most three entries in four slots keeps the linear probes short.
        if ((long)(count + 1) * 4 > (long)(slotMask + 1) * 3 && !Grow()) return false;
        Put(key, TagOf(hash), Found);
        count++;
        return true;
    }

    /// <summary>Puts an entry that is not in the table into the first free slot of its probe.</summary>
    private void Put(ReadOnlySpan<ulong> key, uint tag, ulong status)
    {
        int slot = Home(tag);
        if (words == 1)
        {
            while (slot < length && table[slot] >> StatusShift != Free) slot++;
        }
        else
        {
            while (slot < length && tags[slot] != 0) slot++;
        }
        if (slot == length) Lengthen();
        if (words > 1) tags[slot] = tag;
        key.CopyTo(table.Slice((long)slot * words, words));
        SetStatus(slot, status);
    }

    /// <summary>More tail for a probe that ran off the end: a few hundred bytes, which a load of three in four almost never asks for.</summary>
    private void Lengthen()
    {
        length += Tail;
        table.Resize((long)length * words);
        if (words > 1) tags.Resize(length);
        held = Math.Max(held, table.Bytes + tags.Bytes);
    }

    private void Clear(int slot)
    {
        table.Slice((long)slot * words, words).Clear();
        if (words > 1) tags[slot] = 0;
    }

    /// <summary>
    /// Doubles the home slots where the table is. An entry's new home is its old one or that plus the old count
    /// of homes, so the entries taken in slot order each land at or before their own slot, among entries placed
    /// already, or among the new homes, which hold only entries placed already; no probe passes an entry still to
    /// be moved. The tail's entries, whose homes may be anywhere, wait outside and go in last.
    /// </summary>
    private bool Grow()
    {
        long slots = (long)(slotMask + 1) * 2;
        long newLength = slots + (length - slotMask - 1);
        long bytes = newLength * (words * sizeof(ulong) + (words == 1 ? 0 : sizeof(uint)));
        // Counted as if the old table and the new were held side by side, as they are where the system copies.
        if (newLength > int.MaxValue || table.Bytes + tags.Bytes + bytes > limit.MaxBytes)
        {
            stopped = limit.Describe(memory: true);
            return false;
        }
        int oldHomes = slotMask + 1;
        var tail = new List<(ulong[] Key, uint Tag, ulong Status)>();
        for (int s = oldHomes; s < length; s++)
        {
            ulong status = StatusAt(s);
            if (status == Free) continue;
            var key = new ulong[words];
            KeyAt(s, key);
            tail.Add((key, TagAt(s, key), status));
            Clear(s);
        }
        long before = table.Bytes + tags.Bytes;
        table.Resize(newLength * words);
        if (words > 1) tags.Resize(newLength);
        held = Math.Max(held, before + table.Bytes + tags.Bytes);
        slotMask = (int)slots - 1;
        length = (int)newLength;
        var scratchKey = scratch.AsSpan();
        for (int s = 0; s < oldHomes; s++)
        {
            ulong status = StatusAt(s);
            if (status == Free) continue;
            KeyAt(s, scratchKey);
            uint tag = TagAt(s, scratchKey);
            if (Home(tag) == s) continue;
            Clear(s);
            Put(scratchKey, tag, status);
        }
        foreach (var (key, tag, status) in tail) Put(key, tag, status);
        grew = true;
        return true;
    }

    /// <summary>The tag of the entry in a slot: kept for keys of several words, worked out again for one (a few multiplications).</summary>
    private uint TagAt(int slot, ReadOnlySpan<ulong> key) => words == 1 ? TagOf(code.Hash(key)) : tags[slot];

    private int GiveUp()
    {
        status = SearchStatus.LimitReached;
        stopped ??= limit.Describe(memory: false);
        table.Dispose();
        tags.Dispose();
        table = new SlotTable<ulong>(0);
        tags = new SlotTable<uint>(0);
        slotMask = -1;
        length = 0;
        stage = Stage.Done;
        return 0;
    }

    /// <summary>
    /// Passes over the table, expanding each position found and not expanded yet; a pass that expanded none
    /// ends the forward stage. A position added behind the pass is expanded by the next one; a table that grew
    /// (its slots in another order) starts the pass again, and the positions expanded already are passed over.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private int Forward(int work)
    {
        int done = 0;
        var into = new Into(this);
        while (done < work)
        {
            if (cursor >= length)
            {
                if (!Drain()) return GiveUp();
                if (!passWorked && !grew)
                {
                    NextStage(Stage.Backward);
                    return done;
                }
                cursor = 0;
                passWorked = grew = false;
                continue;
            }
            int slot = cursor++;
            done++;
            if (StatusAt(slot) != Found) continue;
            passWorked = true;
            KeyAt(slot, scratch);
            expander.Load(scratch);
            if (expander.Won)
            {
                SetStatus(slot, Distance0);
                continue;
            }
            SetStatus(slot, Expanded);
            into.Moves = 0;
            bool whole = expander.Forward(ref into);
            done += into.Moves;
            if (!whole) return GiveUp();
            if (grew)
            {
                cursor = 0;
                grew = false;
            }
        }
        return done;
    }

    /// <summary>Each move waits in the ring; the oldest is looked up (and added) once the ring is full.</summary>
    private struct Into(SolutionMap map) : ISuccessors
    {
        public int Moves;

        public bool Take(int from, int to, ReadOnlySpan<ulong> next, ulong hash, bool won)
        {
            Moves++;
            if (map.ringCount == Ring && !map.Consume()) return false;
            int at = (map.ringHead + map.ringCount++) & (Ring - 1);
            if (map.words == 1) map.ring[at] = next[0];
            else next.CopyTo(map.ring.AsSpan(at * map.words, map.words));
            map.ringHash[at] = hash;
            map.Prefetch(hash);
            return true;
        }
    }

    /// <summary>Looks up the oldest waiting position: forward it is added when new; backward it takes the next distance when it has none.</summary>
    private bool Consume()
    {
        int at = ringHead;
        ringHead = (ringHead + 1) & (Ring - 1);
        ringCount--;
        var key = ring.AsSpan(at * words, words);
        if (stage == Stage.Forward) return Add(key, ringHash[at]);
        int slot = Find(key, ringHash[at]);
        if (slot >= 0 && StatusAt(slot) == Expanded)
        {
            SetStatus(slot, Distance0 + (ulong)layer + 1);
            passWorked = true;
        }
        return true;
    }

    private bool Drain()
    {
        while (ringCount > 0)
            if (!Consume()) return false;
        return true;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private unsafe void Prefetch(ulong hash)
    {
        if (!Sse.IsSupported) return;
        int slot = Home(TagOf(hash));
        Sse.Prefetch0(table.Pointer((long)slot * words));
        if (words > 1) Sse.Prefetch0(tags.Pointer(slot));
    }

    private void NextStage(Stage s)
    {
        stage = s;
        cursor = 0;
        passWorked = false;
        layer = 0;
    }

    /// <summary>
    /// One pass for each distance: the positions at it walk their moves back, and the positions those lead to
    /// that have no distance yet take the next one. A pass that gave none ends the map.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private int Backward(int work)
    {
        int done = 0;
        var into = new Into(this);
        ulong here = Distance0 + (ulong)layer;
        while (done < work)
        {
            if (cursor >= length)
            {
                Drain();
                if (!passWorked)
                {
                    Finish();
                    return done;
                }
                if (layer + 1 >= MaxDistance)
                {
                    stopped = $"the search passed its limit of {MaxDistance} moves";
                    return GiveUp();
                }
                layer++;
                here++;
                cursor = 0;
                passWorked = false;
                continue;
            }
            int slot = cursor++;
            done++;
            if (StatusAt(slot) != here) continue;
            KeyAt(slot, scratch);
            expander.Load(scratch);
            into.Moves = 0;
            expander.Backward(ref into);
            done += into.Moves;
        }
        return done;
    }

    private void Finish()
    {
        start.CopyTo(scratch, 0);
        status = DistanceAt(Find(scratch, code.Hash(scratch))) >= 0 ? SearchStatus.Won : SearchStatus.Unwinnable;
        stage = Stage.Done;
    }
}
