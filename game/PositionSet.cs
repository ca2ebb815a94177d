using System.Runtime.CompilerServices;

namespace Quillon;

/// <summary>
/// How far a search over a level's positions may go. A search that would keep more positions, or hold more
/// bytes for them, stops and says so instead of taking the machine's memory.
/// </summary>
public readonly record struct SearchLimit(int MaxPositions, long MaxBytes)
{
    /// <summary>About a second of searching, and well under 200 MB with the process around it.</summary>
    public static SearchLimit Default { get; } = new(2_000_000, 120L << 20);

    /// <summary>The one line that says which limit a search passed.</summary>
    internal string Describe(bool memory) => memory
        ? $"the search passed its memory limit of {MaxBytes >> 20} MB"
        : $"the search passed its limit of {MaxPositions} positions";
}

/// <summary>
/// The visited positions of one search: their keys side by side in one array, numbered in the order they
/// were first seen, and an open-addressing table over them. Adding a position allocates nothing but the
/// occasional doubling of the two arrays, and the limit is checked before every doubling.
/// </summary>
internal sealed class PositionSet
{
    private const int EmptyTag = 0;

    private readonly int words;
    private readonly SearchLimit limit;
    private readonly int extraBytesPerPosition;
    private ulong[] keys;
    // Each entry: the position's number plus one in the low half, the hash's high half above it; 0 is free.
    private ulong[] table;
    private int tableMask;

    /// <param name="extraBytesPerPosition">What the owner keeps beside each position, counted against the limit.</param>
    public PositionSet(int words, SearchLimit limit, int extraBytesPerPosition)
    {
        this.words = words;
        this.limit = limit;
        this.extraBytesPerPosition = extraBytesPerPosition;
        int start = Math.Clamp(limit.MaxPositions, 1, 1 << 12);
        keys = new ulong[start * words];
        table = new ulong[TableSizeFor(start)];
        tableMask = table.Length - 1;
    }

    public int Count { get; private set; }

    /// <summary>How many positions fit before the arrays grow; the owner's per-position arrays follow it.</summary>
    public int Capacity => keys.Length / words;

    /// <summary>Set once an add did not fit; the line says which limit.</summary>
    public string? Stopped { get; private set; }

    public long Bytes => (long)keys.Length * sizeof(ulong) + (long)table.Length * sizeof(ulong) + (long)Capacity * extraBytesPerPosition;

    public ReadOnlySpan<ulong> Key(int index) => keys.AsSpan(index * words, words);

    public void CopyKey(int index, Span<ulong> into) => keys.AsSpan(index * words, words).CopyTo(into);

    /// <summary>The number of the position, or -1 when it is not in the set.</summary>
    public int Find(ReadOnlySpan<ulong> key, ulong hash)
    {
        uint tag = Tag(hash);
        for (int slot = (int)hash & tableMask; ; slot = (slot + 1) & tableMask)
        {
            ulong entry = table[slot];
            if (entry == EmptyTag) return -1;
            int index = (int)(uint)entry - 1;
            if ((uint)(entry >> 32) == tag && Key(index).SequenceEqual(key)) return index;
        }
    }

    /// <summary>
    /// The number of the position, adding it when it is new (<paramref name="added"/>); -1 when it is new
    /// and the limit leaves no room for it.
    /// </summary>
    public int FindOrAdd(ReadOnlySpan<ulong> key, ulong hash, out bool added)
    {
        added = false;
        uint tag = Tag(hash);
        int slot = (int)hash & tableMask;
        for (; ; slot = (slot + 1) & tableMask)
        {
            ulong entry = table[slot];
            if (entry == EmptyTag) break;
            int index = (int)(uint)entry - 1;
            if ((uint)(entry >> 32) == tag && Key(index).SequenceEqual(key)) return index;
        }
        int tableBefore = table.Length;
        if (!MakeRoom()) return -1;
        if (table.Length != tableBefore) slot = FreeSlot(hash);
        int n = Count++;
        key.CopyTo(keys.AsSpan(n * words, words));
        table[slot] = (ulong)tag << 32 | (uint)(n + 1);
        added = true;
        return n;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static uint Tag(ulong hash) => (uint)(hash >> 32);

    private static int TableSizeFor(int positions)
    {
        // At most five entries in eight slots keeps the linear probes short.
        long size = 16;
        while (size * 5 < (long)positions * 8) size *= 2;
        return (int)Math.Min(size, 1 << 30);
    }

    private bool MakeRoom()
    {
        if (Stopped is not null) return false;
        if (Count >= limit.MaxPositions)
        {
            Stopped = limit.Describe(memory: false);
            return false;
        }
        bool growKeys = Count == Capacity;
        bool growTable = (long)(Count + 1) * 8 > (long)table.Length * 5;
        if (!growKeys && !growTable) return true;
        int newCapacity = growKeys ? (int)Math.Min((long)Capacity * 2, limit.MaxPositions) : Capacity;
        long newTable = growTable ? (long)table.Length * 2 : table.Length;
        // Both the old and the new array are held while one is copied into the other.
        long peak = Bytes + (growKeys ? (long)newCapacity * (words * sizeof(ulong) + extraBytesPerPosition) : 0) + (growTable ? newTable * sizeof(ulong) : 0);
        if (peak > limit.MaxBytes)
        {
            Stopped = limit.Describe(memory: true);
            return false;
        }
        if (growKeys) Array.Resize(ref keys, newCapacity * words);
        if (growTable) Rehash((int)newTable);
        return true;
    }

    private void Rehash(int size)
    {
        table = new ulong[size];
        tableMask = size - 1;
        for (int i = 0; i < Count; i++)
        {
            ulong hash = PositionCode.Hash(Key(i));
            table[FreeSlot(hash)] = (ulong)Tag(hash) << 32 | (uint)(i + 1);
        }
    }

    private int FreeSlot(ulong hash)
    {
        int slot = (int)hash & tableMask;
        while (table[slot] != EmptyTag) slot = (slot + 1) & tableMask;
        return slot;
    }
}
