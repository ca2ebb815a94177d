using System.Numerics;
using System.Runtime.CompilerServices;

using Quillon;

// The distance map as it was before its table became compact, kept to measure the new one against.
namespace Bench.Previous;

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
    // For keys of one word: each group's columns' bit offsets, and the mask of one column's slots.
    private readonly int[][] alikeShifts;
    private readonly ulong[] alikeMask;

    public PositionCode(Puzzle puzzle)
    {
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
            if (used + width > 64)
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
        alike = [.. Enumerable.Range(0, Columns)
            .GroupBy(c => (Array.IndexOf(Targets, c) < 0 ? -1 : Targets.Count(t => t == c), capacity[c], Array.IndexOf(Targets, c) < 0 ? 0 : BitConverter.SingleToInt32Bits(columns[c].Target)))
            .Select(g => g.ToArray())
            .Where(g => g.Length > 1)];
        int largest = alike.Length == 0 ? 0 : alike.Max(g => g.Length);
        groupValues = new ulong[largest];
        groupFrom = new int[largest];
        alikeShifts = [.. alike.Select(g => g.Select(c => columnShift[c]).ToArray())];
        alikeMask = [.. alike.Select(g => columnMask[g[0]] >> columnShift[g[0]])];
    }

    /// <summary>A column grows only while it holds at most two, but it may start with more.</summary>
    private static int CapacityOf(PuzzleColumn column) => Math.Max(MoveRule.MaxCubesBeforeMove + 1, column.Cubes.Length);

    private static int BitsFor(int codes) => Math.Max(1, 32 - BitOperations.LeadingZeroCount((uint)codes));

    /// <summary>Why the puzzle's positions do not fit this form (a column too tall for one word), or none.</summary>
    public static string? Problem(Puzzle puzzle)
    {
        int codes = puzzle.Columns.SelectMany(c => c.Cubes).Select(BitConverter.SingleToInt32Bits).Distinct().Count();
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
        shift = columnShift[column] + slot * bits;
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
    /// <see cref="Canonicalize"/> for a key of one word, kept in a register: the fast path of a map's forward
    /// pass, which puts every successor of every position in its kept form.
    /// </summary>
    public ulong Canonical(ulong key)
    {
        var groups = alikeShifts;
        for (int g = 0; g < groups.Length; g++)
        {
            int[] shifts = groups[g];
            ulong m = alikeMask[g];
            if (shifts.Length == 2)
            {
                int s0 = shifts[0], s1 = shifts[1];
                ulong a = (key >> s0) & m, b = (key >> s1) & m;
                if (a > b) key = (key & ~(m << s0 | m << s1)) | b << s0 | a << s1;
                continue;
            }
            var values = groupValues;
            bool sorted = true;
            for (int j = 0; j < shifts.Length; j++)
            {
                values[j] = (key >> shifts[j]) & m;
                sorted &= j == 0 || values[j - 1] <= values[j];
            }
            if (sorted) continue;
            for (int j = 1; j < shifts.Length; j++)
            {
                ulong v = values[j];
                int i = j - 1;
                for (; i >= 0 && values[i] > v; i--) values[i + 1] = values[i];
                values[i + 1] = v;
            }
            for (int j = 0; j < shifts.Length; j++) key = (key & ~(m << shifts[j])) | values[j] << shifts[j];
        }
        return key;
    }

    /// <summary>The bit offset of a column's slot in a key of one word.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public int SlotShift(int column, int slot) => columnShift[column] + slot * bits;

    /// <summary>The number of cubes in a column: its slots are filled from the bottom without gaps.</summary>
    public int Height(ReadOnlySpan<ulong> key, int column)
    {
        int cap = Capacity(column), h = 0;
        while (h < cap && Get(key, column, h) != 0) h++;
        return h;
    }

    /// <summary>The column's numbers added bottom first in 32-bit floats, as a column adds its cubes.</summary>
    public float Sum(ReadOnlySpan<ulong> key, int column, int count)
    {
        float sum = 0f;
        for (int i = 0; i < count; i++) sum += numbers[Get(key, column, i)];
        return sum;
    }

    public bool IsWon(ReadOnlySpan<ulong> key) =>
        MoveRule.IsWon(Tut, Reached(key, 0), Reached(key, 1), Reached(key, 2));

    private bool Reached(ReadOnlySpan<ulong> key, int target)
    {
        int c = Targets[target];
        return Sum(key, c, Height(key, c)) == TargetNumbers[target];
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
    /// A position's hash: the words mixed one by one and combined by exclusive or, so that a move, which
    /// changes one or two words, updates it with <see cref="Mix"/> of the old and new words alone.
    /// </summary>
    public static ulong Hash(ReadOnlySpan<ulong> key)
    {
        ulong h = 0;
        for (int w = 0; w < key.Length; w++) h ^= Mix(w, key[w]);
        return h;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static ulong Mix(int word, ulong value)
    {
        ulong z = value + (ulong)(word + 1) * 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }
}
