using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics.X86;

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
/// <remarks>
/// A table entry holds the position's number and a check word: the key itself when a key is one word (so a
/// look-up reads one entry and nothing else), or the full hash otherwise (so a mismatch is told without
/// reading the keys). A look-up touches one cache line in the common case; that, not the arithmetic, is
/// what a search over hundreds of thousands of positions waits for.
/// </remarks>
internal sealed class PositionSet
{
    private struct Entry
    {
        public ulong Check;
        // The position's number plus one; 0 marks a free slot.
        public int Number;
    }

    private readonly int words;
    private readonly SearchLimit limit;
    private readonly int extraBytesPerPosition;
    private ulong[] keys;
    private Entry[] table;
    private int tableMask;

    /// <param name="extraBytesPerPosition">What the owner keeps beside each position, counted against the limit.</param>
    public PositionSet(int words, SearchLimit limit, int extraBytesPerPosition)
    {
        this.words = words;
        this.limit = limit;
        this.extraBytesPerPosition = extraBytesPerPosition;
        int start = Math.Clamp(limit.MaxPositions, 1, 1 << 12);
        keys = new ulong[start * words];
        table = new Entry[TableSizeFor(start)];
        tableMask = table.Length - 1;
    }

    public int Count { get; private set; }

    /// <summary>How many positions fit before the arrays grow; the owner's per-position arrays follow it.</summary>
    public int Capacity => keys.Length / words;

    /// <summary>Set once an add did not fit, or the owner's memory did not; the line says which limit.</summary>
    public string? Stopped { get; private set; }

    /// <summary>Memory the owner holds besides its per-position arrays (a search's edges), counted against the limit.</summary>
    public long OwnerBytes { get; private set; }

    public long Bytes => (long)keys.Length * sizeof(ulong) + (long)table.Length * Unsafe.SizeOf<Entry>() + (long)Capacity * extraBytesPerPosition + OwnerBytes;

    public ReadOnlySpan<ulong> Key(int index) => keys.AsSpan(index * words, words);

    public void CopyKey(int index, Span<ulong> into) => keys.AsSpan(index * words, words).CopyTo(into);

    /// <summary>The first word of a position's key; the whole key when keys are one word.</summary>
    public ulong FirstWord(int index) => keys[index * words];

    /// <summary>
    /// Asks for the owner's memory to become <paramref name="bytes"/>, with <paramref name="transient"/> more
    /// held for a moment (an array being copied); false, and the search stopped, when the limit has no room.
    /// </summary>
    public bool ReserveOwnerBytes(long bytes, long transient = 0)
    {
        if (Stopped is not null) return false;
        if (Bytes - OwnerBytes + bytes + transient > limit.MaxBytes)
        {
            Stopped = limit.Describe(memory: true);
            return false;
        }
        OwnerBytes = bytes;
        return true;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private ulong CheckOf(ReadOnlySpan<ulong> key, ulong hash) => words == 1 ? key[0] : hash;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private bool Matches(in Entry entry, ulong check, ReadOnlySpan<ulong> key) =>
        entry.Check == check && (words == 1 || Key(entry.Number - 1).SequenceEqual(key));

    /// <summary>The number of the position, or -1 when it is not in the set.</summary>
    public int Find(ReadOnlySpan<ulong> key, ulong hash)
    {
        ulong check = CheckOf(key, hash);
        for (int slot = (int)hash & tableMask; ; slot = (slot + 1) & tableMask)
        {
            ref var entry = ref table[slot];
            if (entry.Number == 0) return -1;
            if (Matches(entry, check, key)) return entry.Number - 1;
        }
    }

    /// <summary>
    /// The number of the position, adding it when it is new (<paramref name="added"/>); -1 when it is new
    /// and the limit leaves no room for it.
    /// </summary>
    public int FindOrAdd(ReadOnlySpan<ulong> key, ulong hash, out bool added)
    {
        added = false;
        ulong check = CheckOf(key, hash);
        int slot = (int)hash & tableMask;
        for (; ; slot = (slot + 1) & tableMask)
        {
            ref var entry = ref table[slot];
            if (entry.Number == 0) break;
            if (Matches(entry, check, key)) return entry.Number - 1;
        }
        int tableBefore = table.Length;
        if (!MakeRoom()) return -1;
        if (table.Length != tableBefore) slot = FreeSlot(hash);
        int n = Count++;
        key.CopyTo(keys.AsSpan(n * words, words));
        table[slot] = new Entry { Check = check, Number = n + 1 };
        added = true;
        return n;
    }

    /// <summary>Asks the memory system for the table slot where a look-up of this hash starts, ahead of the look-up.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public unsafe void Prefetch(ulong hash)
    {
        if (Sse.IsSupported)
            fixed (Entry* entry = &table[(int)hash & tableMask]) Sse.Prefetch0(entry);
    }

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
        long peak = Bytes + (growKeys ? (long)newCapacity * (words * sizeof(ulong) + extraBytesPerPosition) : 0) + (growTable ? newTable * Unsafe.SizeOf<Entry>() : 0);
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
        table = new Entry[size];
        tableMask = size - 1;
        for (int i = 0; i < Count; i++)
        {
            var key = Key(i);
            ulong hash = PositionCode.Hash(key);
            table[FreeSlot(hash)] = new Entry { Check = CheckOf(key, hash), Number = i + 1 };
        }
    }

    private int FreeSlot(ulong hash)
    {
        int slot = (int)hash & tableMask;
        while (table[slot].Number != 0) slot = (slot + 1) & tableMask;
        return slot;
    }
}
