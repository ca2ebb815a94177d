using System.Numerics;
using System.Runtime.CompilerServices;

namespace Quillon;

/// <summary>
/// The compact form of the positions of one puzzle. Every distinct cube number gets a small code (0 marks an
/// empty slot) and the slots of all columns, bottom first, are packed into a few 64-bit words, so a position
/// is a short run of words that is copied, hashed and compared without allocating. Cubes with the same number
/// share a code: the rule cannot tell them apart. Numbers are told apart by their bits, as the game's sums are.
/// </summary>
internal sealed class PositionCode
{
    public readonly int Columns;
    public readonly int Words;
    public readonly bool Tut;

    /// <summary>The three target columns, <c>target1</c> to <c>target3</c>, and each one's target.</summary>
    public readonly int[] Targets;
    public readonly float[] TargetNumbers;

    private readonly int bits;
    private readonly ulong slotMask;
    private readonly int[] capacity;
    private readonly int[] columnWord;
    private readonly int[] columnShift;
    private readonly ulong[] columnMask;
    private readonly float[] numbers;
    private readonly Dictionary<int, int> codeOfBits = [];

    /// <summary>
    /// Groups of columns that the rule cannot tell apart: spare columns of the same size, and target columns
    /// of the same size and target (the win counts reached targets, not which). Swapping two columns of a
    /// group changes no distance, so a map keeps one position for all the swaps.
    /// </summary>
    private readonly int[][] alike;
    private readonly ulong[] groupValues;
    private readonly int[] groupFrom;
    // Each column's group in alike, and its place in the group; -1 for a column alike to no other.
    private readonly int[] groupOf;
    private readonly int[] memberOf;
    // The columns alike to no other, in column order.
    private readonly int[] singles;
    private readonly int[] hashTag;
    // The slot, counted from the lowest bits, that each bit of a column's value is in: a look-up, not a division.
    private readonly int[] slotOfBit = new int[64];
    // The words that hold members of each group, in order (those of group g from wordsFrom[g] on), and the
    // one of them that holds each member (indexed by column), so that a run of alike columns is read a word
    // at a time.
    private readonly GroupWord[] groupWords;
    private readonly int[] wordsFrom;
    private readonly int[] groupWordOf;

    /// <summary>The top bits of the first word that no column uses, for an owner that keeps a position's status beside its key.</summary>
    public readonly int ReservedBits;

    /// <param name="reservedBits">Bits at the top of the first word to leave free (see <see cref="ReservedBits"/>).</param>
    /// <param name="alikeAsOne">Whether positions are kept in their kept form (<see cref="Canonicalize"/>), which the hash then follows.</param>
    public PositionCode(Puzzle puzzle, int reservedBits = 0, bool alikeAsOne = false)
    {
        ReservedBits = reservedBits;
        var columns = puzzle.Columns;
        Columns = columns.Count;
        Tut = puzzle.Tut;
        Targets = [puzzle.Target1, puzzle.Target2, puzzle.Target3];
        TargetNumbers = [columns[puzzle.Target1].Target, columns[puzzle.Target2].Target, columns[puzzle.Target3].Target];

        var byCode = new List<float> { 0f };
        capacity = new int[Columns];
        for (int c = 0; c < Columns; c++)
        {
            foreach (var n in columns[c].Cubes)
                if (codeOfBits.TryAdd(BitConverter.SingleToInt32Bits(n), byCode.Count)) byCode.Add(n);
            capacity[c] = CapacityOf(columns[c]);
        }
        numbers = [.. byCode];
        bits = BitsFor(numbers.Length - 1);
        slotMask = (1UL << bits) - 1;
        // A column's slots stay in one word, so that a column is one number to compare and swap.
        columnWord = new int[Columns];
        columnShift = new int[Columns];
        int word = 0, used = 0;
        for (int c = 0; c < Columns; c++)
        {
            int width = capacity[c] * bits;
            if (used + width > (word == 0 ? 64 - reservedBits : 64))
            {
                word++;
                used = 0;
            }
            columnWord[c] = word;
            columnShift[c] = used;
            used += width;
        }
        Words = word + 1;
        columnMask = new ulong[Columns];
        for (int c = 0; c < Columns; c++)
            columnMask[c] = capacity[c] * bits == 64 ? ulong.MaxValue : ((1UL << (capacity[c] * bits)) - 1) << columnShift[c];
        alike = AlikeGroups(columns, capacity);
        int largest = 0;
        foreach (var g in alike) largest = Math.Max(largest, g.Length);
        groupValues = new ulong[largest];
        groupFrom = new int[largest];
        groupOf = new int[Columns];
        memberOf = new int[Columns];
        Array.Fill(groupOf, -1);
        for (int g = 0; g < alike.Length; g++)
            for (int j = 0; j < alike[g].Length; j++)
            {
                groupOf[alike[g][j]] = g;
                memberOf[alike[g][j]] = j;
            }
        int alone = 0;
        for (int c = 0; c < Columns; c++) if (groupOf[c] < 0) alone++;
        singles = new int[alone];
        for (int c = 0, k = 0; c < Columns; c++) if (groupOf[c] < 0) singles[k++] = c;
        for (int b = 0; b < 64; b++) slotOfBit[b] = b / bits;
        (groupWords, wordsFrom, groupWordOf) = GroupWords();
        AlikeAsOne = alikeAsOne;
        hashTag = new int[Columns];
        for (int c = 0; c < Columns; c++) hashTag[c] = alikeAsOne && groupOf[c] >= 0 ? Columns + groupOf[c] : c;
    }

    /// <summary>Whether positions are kept in their kept form, so that the columns of a group share their part of the hash.</summary>
    public readonly bool AlikeAsOne;

    /// <summary>The number of groups of alike columns (<see cref="Group"/>).</summary>
    public int Groups => alike.Length;

    /// <summary>The columns of one group of alike columns, in column order.</summary>
    public ReadOnlySpan<int> Group(int g) => alike[g];

    /// <summary>The columns alike to no other, in column order.</summary>
    public ReadOnlySpan<int> Singles => singles;

    // The groups of alike columns (as often a target, of the same capacity and with the same target), in the
    // order of their first column, each in column order; a column alike to no other is in none. Loops rather
    // than a grouping query: this runs at the start of every search, and the query's generic code over
    // tuples and numbers is not precompiled, so it was compiled at every level check.
    private int[][] AlikeGroups(IReadOnlyList<PuzzleColumn> columns, int[] capacity)
    {
        // A column's key: how often it is a target (-1 for none), its capacity, and its target's bits if it is one.
        var asTarget = new int[Columns];
        var targetBits = new int[Columns];
        var members = new List<List<int>>();
        var firstOf = new List<int>();
        for (int c = 0; c < Columns; c++)
        {
            foreach (int t in Targets) if (t == c) asTarget[c]++;
            if (asTarget[c] == 0) asTarget[c] = -1;
            else targetBits[c] = BitConverter.SingleToInt32Bits(columns[c].Target);
            int g = 0;
            while (g < firstOf.Count && !(asTarget[firstOf[g]] == asTarget[c] && capacity[firstOf[g]] == capacity[c] && targetBits[firstOf[g]] == targetBits[c])) g++;
            if (g == firstOf.Count)
            {
                firstOf.Add(c);
                members.Add([]);
            }
            members[g].Add(c);
        }
        var groups = new List<int[]>();
        foreach (var m in members)
            if (m.Count > 1) groups.Add(m.ToArray());
        return groups.ToArray();
    }

    /// <summary>
    /// The members of one group that lie in one word: the word, the first of them, their bits, and a one at the
    /// lowest bit of each, so that a column's value times <see cref="Ones"/> is that value in every one of them
    /// (their bits do not overlap, so the product carries nothing from one into the next).
    /// </summary>
    private readonly record struct GroupWord(int Word, int First, ulong Mask, ulong Ones);

    /// <remarks>
    /// Counted first, then filled: the framework's lists of a struct of ours are compiled at their first use,
    /// which would be on the thread of the first search of a process.
    /// </remarks>
    private (GroupWord[] Words, int[] From, int[] Of) GroupWords()
    {
        int count = 0;
        foreach (var group in alike)
            for (int j = 0; j < group.Length; j++)
                if (j == 0 || columnWord[group[j]] != columnWord[group[j - 1]]) count++;
        var words = new GroupWord[count];
        var from = new int[alike.Length + 1];
        var of = new int[Columns];
        Array.Fill(of, -1);
        int n = 0;
        for (int g = 0; g < alike.Length; g++)
        {
            from[g] = n;
            for (int j = 0; j < alike[g].Length; j++)
            {
                int c = alike[g][j];
                if (n == from[g] || words[n - 1].Word != columnWord[c]) words[n++] = new(columnWord[c], j, 0, 0);
                ref var word = ref words[n - 1];
                word = word with { Mask = word.Mask | columnMask[c], Ones = word.Ones | 1UL << columnShift[c] };
                of[c] = n - 1;
            }
        }
        from[alike.Length] = n;
        return (words, from, of);
    }

    /// <summary>A column grows only while it holds at most two, but it may start with more.</summary>
    private static int CapacityOf(PuzzleColumn column) => Math.Max(MoveRule.MaxCubesBeforeMove + 1, column.Cubes.Length);

    private static int BitsFor(int codes) => Math.Max(1, 32 - BitOperations.LeadingZeroCount((uint)codes));

    /// <summary>Why the puzzle's positions do not fit this form (a column too tall for one word), or none.</summary>
    public static string? Problem(Puzzle puzzle)
    {
        var seen = new HashSet<int>();
        foreach (var c in puzzle.Columns)
            foreach (float cube in c.Cubes) seen.Add(BitConverter.SingleToInt32Bits(cube));
        int codes = seen.Count;
        int bits = BitsFor(codes);
        foreach (var c in puzzle.Columns)
            if (CapacityOf(c) * bits > 64)
                return $"{c.Name} holds {c.Cubes.Length} cubes of {codes} numbers, more than a search handles";
        return null;
    }

    public int Capacity(int column) => capacity[column];

    /// <summary>The bits of one slot, at the bottom of a word.</summary>
    public ulong SlotMask => slotMask;

    public float Number(int code) => numbers[code];

    /// <summary>The word and the bit offset of a column's slot.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Slot(int column, int slot, out int word, out int shift)
    {
        word = columnWord[column];
        shift = columnShift[column] + SlotOffset(column, slot);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public int Get(ReadOnlySpan<ulong> key, int column, int slot)
    {
        Slot(column, slot, out int word, out int shift);
        return (int)((key[word] >> shift) & slotMask);
    }

    /// <summary>The word with the slot at <paramref name="shift"/> emptied.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public ulong Cleared(ulong word, int shift) => word & ~(slotMask << shift);

    private void Set(Span<ulong> key, int column, int slot, int code)
    {
        Slot(column, slot, out int word, out int shift);
        key[word] = Cleared(key[word], shift) | (ulong)code << shift;
    }

    /// <summary>
    /// Puts the columns of every group of alike columns in one order (by their slots' content), so that all
    /// positions that differ by such swaps become one. <paramref name="source"/>, when given, receives for
    /// each column the column of the position as it was whose cubes it now holds.
    /// </summary>
    public void Canonicalize(Span<ulong> key, Span<int> source)
    {
        bool track = source.Length > 0;
        for (int c = 0; c < source.Length; c++) source[c] = c;
        var values = groupValues;
        var from = groupFrom;
        foreach (var group in alike)
        {
            int m = group.Length;
            bool sorted = true;
            for (int j = 0; j < m; j++)
            {
                int c = group[j];
                values[j] = (key[columnWord[c]] & columnMask[c]) >> columnShift[c];
                from[j] = c;
                sorted &= j == 0 || values[j - 1] <= values[j];
            }
            // Most positions change one or two columns of a group at a time, so the group is often in order already.
            if (sorted) continue;
            for (int j = 1; j < m; j++)
            {
                ulong v = values[j];
                int f = from[j], i = j - 1;
                for (; i >= 0 && values[i] > v; i--)
                {
                    values[i + 1] = values[i];
                    from[i + 1] = from[i];
                }
                values[i + 1] = v;
                from[i + 1] = f;
            }
            for (int j = 0; j < m; j++)
            {
                int c = group[j];
                key[columnWord[c]] = (key[columnWord[c]] & ~columnMask[c]) | values[j] << columnShift[c];
                if (track) source[c] = from[j];
            }
        }
    }

    /// <summary>
    /// A column's slots as one number, the bottom slot in the highest bits: columns compare as their cubes read
    /// from the bottom, so a move, which changes a top cube, reorders a column only among the alike columns that
    /// have the same cubes below it.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public ulong ColumnValue(ReadOnlySpan<ulong> key, int column) => (key[columnWord[column]] & columnMask[column]) >> columnShift[column];

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void SetColumnValue(Span<ulong> key, int column, ulong value)
    {
        ref ulong word = ref key[columnWord[column]];
        word = (word & ~columnMask[column]) | value << columnShift[column];
    }

    /// <summary>The bits of one slot within a column's value (<see cref="ColumnValue"/>).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public int SlotOffset(int column, int slot) => (capacity[column] - 1 - slot) * bits;

    /// <summary>
    /// Gives a column of a position in its kept form (<see cref="Canonicalize"/>) the slots
    /// <paramref name="value"/> and keeps the form: the column's cubes go to the place in its group that
    /// their order asks for, and the alike columns between move over by one. As columns compare from the
    /// bottom (<see cref="ColumnValue"/>), the columns between hold the same cubes below the top as the one
    /// placed, so they are of few kinds however many alike columns there are; alike columns of one kind are
    /// one run, which moves over by one when the member past its end takes its cubes, and whose end is found
    /// a word at a time (<see cref="RunEnd"/>, <see cref="RunStart"/>). So the writes follow the kinds of
    /// columns between, not their number. Every word written is noted in <paramref name="edits"/> first, so
    /// that the change can be taken back.
    /// </summary>
    /// <returns>What moved: enough to tell where any other column's cubes went (<see cref="Follow"/>).</returns>
    internal Placed Place(Span<ulong> key, int column, ulong value, KeyEdits edits)
    {
        int g = groupOf[column];
        if (g < 0)
        {
            SetColumnValue(key, column, value, edits);
            return new(-1, 0, -1, 0, -1, column);
        }
        var group = alike[g];
        int i = memberOf[column], m = group.Length;
        bool down = i > 0 && ColumnValue(key, group[i - 1]) > value;
        if (!down && !(i < m - 1 && ColumnValue(key, group[i + 1]) < value))
        {
            SetColumnValue(key, column, value, edits);
            return new(-1, 0, -1, 0, -1, column);
        }
        // Alike columns that hold the same cubes are one: the one of them nearest the new place takes the new
        // cubes, so that only the columns between the old cubes and the new move over. The column given up
        // holds the same cubes as the one that took its place.
        ulong old = ColumnValue(key, column);
        int same = down ? RunStart(key, g, i, old) : RunEnd(key, g, i, old);
        int given = same == i ? -1 : same;
        i = same;
        if (down)
        {
            // Each run between, from the top down, moves up by one: the member past its end takes its cubes
            // (its own were moved already), and the new cubes go below the lowest run moved.
            int q = i - 1;
            for (ulong w; q >= 0 && (w = ColumnValue(key, group[q])) > value;)
            {
                SetColumnValue(key, group[q + 1], w, edits);
                q = RunStart(key, g, q, w) - 1;
            }
            SetColumnValue(key, group[q + 1], value, edits);
            return q + 1 == i ? new(g, 0, -1, 0, given, column) : new(g, q + 1, i - 1, 1, given, column);
        }
        int p = i + 1;
        for (ulong w; p < m && (w = ColumnValue(key, group[p])) < value;)
        {
            SetColumnValue(key, group[p - 1], w, edits);
            p = RunEnd(key, g, p, w) + 1;
        }
        SetColumnValue(key, group[p - 1], value, edits);
        return p - 1 == i ? new(g, 0, -1, 0, given, column) : new(g, i + 1, p - 1, -1, given, column);
    }

    /// <summary>What <see cref="Place"/> moved: the members <see cref="First"/> to <see cref="Last"/> of the group went <see cref="Step"/> on, and the cubes of the member <see cref="Same"/> are in <see cref="Column"/>, which held the same.</summary>
    internal readonly record struct Placed(int Group, int First, int Last, int Step, int Same, int Column);

    /// <summary>The column that holds, after <paramref name="placed"/>, the cubes that <paramref name="column"/> held before it (any other than the one placed).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal int Follow(in Placed placed, int column)
    {
        if (placed.Group < 0 || groupOf[column] != placed.Group) return column;
        int j = memberOf[column];
        if (j == placed.Same) return placed.Column;
        return j >= placed.First && j <= placed.Last ? alike[placed.Group][j + placed.Step] : column;
    }

    /// <summary>
    /// The last member of the run of alike columns that holds <paramref name="value"/>, from its member
    /// <paramref name="from"/> on, in a group in its kept form. The members of a word are compared with the
    /// value at once: the word's bits of the group against the value in each member (<see cref="GroupWord"/>),
    /// and the lowest bit that differs is in the first member past the run.
    /// </summary>
    public int RunEnd(ReadOnlySpan<ulong> key, int g, int from, ulong value)
    {
        int c = alike[g][from], e = groupWordOf[c], end = wordsFrom[g + 1];
        var words = groupWords;
        // The members before from in its word lie below its bits; its own bits hold the value.
        ulong differs = (key[words[e].Word] ^ value * words[e].Ones) & words[e].Mask & ~((1UL << columnShift[c]) - 1);
        while (differs == 0)
        {
            if (++e == end) return alike[g].Length - 1;
            differs = (key[words[e].Word] ^ value * words[e].Ones) & words[e].Mask;
        }
        // The ones at or below the lowest bit that differs count the members up to the first one past the run.
        return words[e].First + BitOperations.PopCount(words[e].Ones & ((2UL << BitOperations.TrailingZeroCount(differs)) - 1)) - 2;
    }

    /// <summary>The first member of the run that holds <paramref name="value"/>, from its member <paramref name="from"/> down: <see cref="RunEnd"/> the other way.</summary>
    private int RunStart(ReadOnlySpan<ulong> key, int g, int from, ulong value)
    {
        int c = alike[g][from], e = groupWordOf[c], start = wordsFrom[g];
        var words = groupWords;
        // The members after from in its word lie above its bits; its own bits hold the value.
        ulong differs = (key[words[e].Word] ^ value * words[e].Ones) & words[e].Mask & (columnMask[c] | ((1UL << columnShift[c]) - 1));
        while (differs == 0)
        {
            if (e-- == start) return 0;
            differs = (key[words[e].Word] ^ value * words[e].Ones) & words[e].Mask;
        }
        // The ones at or below the highest bit that differs count the members up to the last one before the run.
        return words[e].First + BitOperations.PopCount(words[e].Ones & ((2UL << (63 - BitOperations.LeadingZeroCount(differs))) - 1));
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void SetColumnValue(Span<ulong> key, int column, ulong value, KeyEdits edits)
    {
        edits.Note(key, columnWord[column]);
        SetColumnValue(key, column, value);
    }

    /// <summary><see cref="Place"/> for a key of one word, kept in a register: the common case of a level's map.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public ulong Place(ulong key, int column, ulong value, ref int tracked)
    {
        int g = groupOf[column];
        if (g < 0) return Put(key, column, value);
        var group = alike[g];
        int i = memberOf[column];
        ulong mask = columnMask[column] >> columnShift[column];
        for (; i > 0 && ((key >> columnShift[group[i - 1]]) & mask) > value; i--) key = Shift(key, group[i - 1], group[i], mask, ref tracked);
        for (; i < group.Length - 1 && ((key >> columnShift[group[i + 1]]) & mask) < value; i++) key = Shift(key, group[i + 1], group[i], mask, ref tracked);
        return (key & ~columnMask[group[i]]) | value << columnShift[group[i]];
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private ulong Shift(ulong key, int from, int to, ulong mask, ref int tracked)
    {
        if (tracked == from) tracked = to;
        return (key & ~columnMask[to]) | ((key >> columnShift[from]) & mask) << columnShift[to];
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public ulong Put(ulong key, int column, ulong value) => (key & ~columnMask[column]) | value << columnShift[column];

    /// <summary>Gives a column the slots <paramref name="value"/> where alike columns are kept apart.</summary>
    public void Put(Span<ulong> key, int column, ulong value) => SetColumnValue(key, column, value);

    /// <summary>The number of cubes in a column of these slots (<see cref="ColumnValue"/>): the bottom slot is in the highest bits and the lowest filled slot ends them.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public int HeightOf(int column, ulong value) => value == 0 ? 0 : capacity[column] - slotOfBit[BitOperations.TrailingZeroCount(value)];

    /// <summary>The number of cubes in a column: its slots are filled from the bottom without gaps.</summary>
    public int Height(ReadOnlySpan<ulong> key, int column)
    {
        int cap = Capacity(column), h = 0;
        while (h < cap && Get(key, column, h) != 0) h++;
        return h;
    }

    /// <summary>The column's numbers added as the rule adds them.</summary>
    public float Sum(ReadOnlySpan<ulong> key, int column, int count) => MoveRule.Sum(new Stack(this, key, column, count));

    public bool IsWon(ReadOnlySpan<ulong> key) =>
        MoveRule.IsWon(Tut, Reached(key, 0), Reached(key, 1), Reached(key, 2));

    private bool Reached(ReadOnlySpan<ulong> key, int target)
    {
        int c = Targets[target];
        return MoveRule.Reached(Sum(key, c, Height(key, c)), TargetNumbers[target]);
    }

    private readonly ref struct Stack(PositionCode code, ReadOnlySpan<ulong> key, int column, int count) : ICubeStack
    {
        private readonly ReadOnlySpan<ulong> key = key;

        public int Count => count;

        public float NumberAt(int slot) => code.numbers[code.Get(key, column, slot)];
    }

    /// <summary>The puzzle's start position.</summary>
    public void EncodeStart(Puzzle puzzle, Span<ulong> key)
    {
        key.Clear();
        for (int c = 0; c < Columns; c++)
        {
            var cubes = puzzle.Columns[c].Cubes;
            for (int i = 0; i < cubes.Length; i++) Set(key, c, i, codeOfBits[BitConverter.SingleToInt32Bits(cubes[i])]);
        }
    }

    /// <summary>
    /// The position of the live columns (in the puzzle's column order); false when it cannot be a position of
    /// this puzzle (another number of columns, a number the puzzle does not have, a column over its slots).
    /// </summary>
    public bool TryEncode(IReadOnlyList<Columnbehavior> columns, Span<ulong> key)
    {
        if (columns.Count != Columns) return false;
        key.Clear();
        for (int c = 0; c < Columns; c++)
        {
            var cubes = columns[c]?.cubes;
            if (cubes is null || cubes.Count > Capacity(c)) return false;
            for (int i = 0; i < cubes.Count; i++)
            {
                if (cubes[i] is not { } cube || !codeOfBits.TryGetValue(BitConverter.SingleToInt32Bits(cube.number), out int code)) return false;
                Set(key, c, i, code);
            }
        }
        return true;
    }

    /// <summary>The position given as each column's numbers, bottom first; false as for the live columns.</summary>
    public bool TryEncode(IReadOnlyList<IReadOnlyList<float>> columns, Span<ulong> key)
    {
        if (columns.Count != Columns) return false;
        key.Clear();
        for (int c = 0; c < Columns; c++)
        {
            var cubes = columns[c];
            if (cubes is null || cubes.Count > Capacity(c)) return false;
            for (int i = 0; i < cubes.Count; i++)
            {
                if (!codeOfBits.TryGetValue(BitConverter.SingleToInt32Bits(cubes[i]), out int code)) return false;
                Set(key, c, i, code);
            }
        }
        return true;
    }

    /// <summary>The numbers of every column, bottom first.</summary>
    public float[][] Decode(ReadOnlySpan<ulong> key)
    {
        var columns = new float[Columns][];
        for (int c = 0; c < Columns; c++)
        {
            columns[c] = new float[Height(key, c)];
            for (int i = 0; i < columns[c].Length; i++) columns[c][i] = numbers[Get(key, c, i)];
        }
        return columns;
    }

    /// <summary>
    /// A position's hash. A key of one word is mixed whole. A longer key is the sum of each column's slots
    /// mixed with the column's tag, so that a move, which changes two columns, updates it with
    /// <see cref="Moved"/> of those two alone, however many columns of a group it moves over; where alike
    /// columns are kept as one, the columns of a group share their tag, as their order is the kept form's.
    /// </summary>
    public ulong Hash(ReadOnlySpan<ulong> key) => Words == 1 ? Mix(0, key[0]) : Finish(Sum(key));

    /// <summary>The sum under the hash of a key of several words; <see cref="Moved"/> updates it and <see cref="Finish"/> makes the hash of it.</summary>
    public ulong Sum(ReadOnlySpan<ulong> key)
    {
        ulong sum = 0;
        for (int c = 0; c < Columns; c++) sum += Mix(hashTag[c], ColumnValue(key, c));
        return sum;
    }

    /// <summary>
    /// The part of the sum (<see cref="Sum(ReadOnlySpan{ulong})"/>) of <paramref name="count"/> alike columns that
    /// all hold <paramref name="value"/>, read as one: the columns of a group share their tag where alike columns
    /// are kept as one; elsewhere the count is one column.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public ulong SumOfRun(int column, ulong value, int count) => (ulong)count * Mix(hashTag[column], value);

    /// <summary>The sum of a key of several words after the column's slots went from <paramref name="before"/> to <paramref name="after"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public ulong Moved(ulong sum, int column, ulong before, ulong after) =>
        sum - Mix(hashTag[column], before) + Mix(hashTag[column], after);

    /// <summary>
    /// The hash of a sum. The positions of a search are a few moves apart, and their sums, each a few
    /// mixed columns apart, fall into runs that an open-addressing table would probe through, so the sum
    /// is mixed once more.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static ulong Finish(ulong sum) => Mix(-1, sum);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static ulong Mix(int word, ulong value)
    {
        ulong z = value + (ulong)(word + 1) * 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }
}

/// <summary>
/// The words of a key that a change wrote, each with what it held before, so that the change is taken back
/// in as many writes as it made: a position one move away is made in the key of the one it comes from.
/// </summary>
internal sealed class KeyEdits(int capacity)
{
    private readonly int[] words = new int[capacity];
    private readonly ulong[] before = new ulong[capacity];
    private int count;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Note(ReadOnlySpan<ulong> key, int word)
    {
        words[count] = word;
        before[count++] = key[word];
    }

    /// <summary>Puts back what the words held before the first write noted, and forgets the writes.</summary>
    public void Undo(Span<ulong> key)
    {
        for (int i = count - 1; i >= 0; i--) key[words[i]] = before[i];
        count = 0;
    }
}
