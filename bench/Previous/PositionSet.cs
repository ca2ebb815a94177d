using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics.X86;

using Quillon;

// The distance map as it was before its table became compact, kept to measure the new one against.
namespace Bench.Previous;

/// <summary>
/// The visited positions of one search: their keys side by side in one array, numbered in the order they
/// were first seen, and an open-addressing table over them. Adding a position allocates nothing but the
/// occasional doubling of the two arrays, and the limit is checked before every doubling.
/// </summary>
/// <remarks>
/// A look-up waits on memory, not on arithmetic, so the table is laid out to touch one place in the common
/// case. Keys of one word sit in the table itself beside the position's number, so a look-up reads nothing
/// else. Longer keys stay in the key array, and a table entry packs the position's number with the high half
/// of the hash, which tells almost every mismatch without reading the keys and keeps the table half the size.
/// </remarks>
internal sealed class PositionSet
{
    private struct Entry
    {
        public ulong Key;
        // The position's number plus one; 0 marks a free slot.
        public int Number;
    }

    private const int EmptyTag = 0;

    private static string Describe(SearchLimit limit, bool memory) => memory
        ? $"the search passed its memory limit of {limit.MaxBytes >> 20} MB"
        : $"the search passed its limit of {limit.MaxPositions} positions";

    private readonly int words;
    private readonly SearchLimit limit;
    private readonly int extraBytesPerPosition;
    private ulong[] keys;
    // Keys of one word: the key and the number. Longer keys: the number plus one in the low half of each
    // entry and the hash's high half above it; 0 is free. Only one of the two is in use.
    private Entry[] direct = [];
    private ulong[] table = [];
    private int tableMask;

    /// <param name="extraBytesPerPosition">What the owner keeps beside each position, counted against the limit.</param>
    public PositionSet(int words, SearchLimit limit, int extraBytesPerPosition)
    {
        this.words = words;
        this.limit = limit;
        this.extraBytesPerPosition = extraBytesPerPosition;
        int start = Math.Clamp(limit.MaxPositions, 1, 1 << 12);
        keys = new ulong[start * words];
        NewTable(TableSizeFor(start));
    }

    public int Count { get; private set; }

    /// <summary>How many positions fit before the arrays grow; the owner's per-position arrays follow it.</summary>
    public int Capacity => keys.Length / words;

    /// <summary>Set once an add did not fit, or the owner's memory did not; the line says which limit.</summary>
    public string? Stopped { get; private set; }

    /// <summary>Memory the owner holds besides its per-position arrays (a search's edges), counted against the limit.</summary>
    public long OwnerBytes { get; private set; }

    private int EntryBytes => words == 1 ? Unsafe.SizeOf<Entry>() : sizeof(ulong);

    private int TableLength => words == 1 ? direct.Length : table.Length;

    public long Bytes => (long)keys.Length * sizeof(ulong) + (long)TableLength * EntryBytes + (long)Capacity * extraBytesPerPosition + OwnerBytes;

    public ReadOnlySpan<ulong> Key(int index) => keys.AsSpan(index * words, words);

    public void CopyKey(int index, Span<ulong> into) => keys.AsSpan(index * words, words).CopyTo(into);

    /// <summary>
    /// Asks for the owner's memory to become <paramref name="bytes"/>, with <paramref name="transient"/> more
    /// held for a moment (an array being copied); false, and the search stopped, when the limit has no room.
    /// </summary>
    public bool ReserveOwnerBytes(long bytes, long transient = 0)
    {
        if (bytes <= OwnerBytes && transient == 0)
        {
            OwnerBytes = bytes;
            return true;
        }
        if (Stopped is not null) return false;
        if (Bytes - OwnerBytes + bytes + transient > limit.MaxBytes)
        {
            Stopped = Describe(limit, memory: true);
            return false;
        }
        OwnerBytes = bytes;
        return true;
    }

    /// <summary>The number of the position, or -1 when it is not in the set.</summary>
    public int Find(ReadOnlySpan<ulong> key, ulong hash)
    {
        if (words == 1)
        {
            for (int slot = (int)hash & tableMask; ; slot = (slot + 1) & tableMask)
            {
                ref var entry = ref direct[slot];
                if (entry.Number == 0) return -1;
                if (entry.Key == key[0]) return entry.Number - 1;
            }
        }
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
        int slot = (int)hash & tableMask;
        if (words == 1)
        {
            for (; ; slot = (slot + 1) & tableMask)
            {
                ref var entry = ref direct[slot];
                if (entry.Number == 0) break;
                if (entry.Key == key[0]) return entry.Number - 1;
            }
        }
        else
        {
            uint tag = Tag(hash);
            for (; ; slot = (slot + 1) & tableMask)
            {
                ulong entry = table[slot];
                if (entry == EmptyTag) break;
                int index = (int)(uint)entry - 1;
                if ((uint)(entry >> 32) == tag && Key(index).SequenceEqual(key)) return index;
            }
        }
        int tableBefore = TableLength;
        if (!MakeRoom()) return -1;
        if (TableLength != tableBefore) slot = FreeSlot(hash);
        int n = Count++;
        key.CopyTo(keys.AsSpan(n * words, words));
        Put(slot, key, hash, n);
        added = true;
        return n;
    }

    /// <summary>Asks the memory system for the table slot where a look-up of this hash starts, ahead of the look-up.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public unsafe void Prefetch(ulong hash)
    {
        if (!Sse.IsSupported) return;
        int slot = (int)hash & tableMask;
        if (words == 1)
        {
            fixed (Entry* entry = &direct[slot]) Sse.Prefetch0(entry);
        }
        else
        {
            fixed (ulong* entry = &table[slot]) Sse.Prefetch0(entry);
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static uint Tag(ulong hash) => (uint)(hash >> 32);

    private void Put(int slot, ReadOnlySpan<ulong> key, ulong hash, int index)
    {
        if (words == 1) direct[slot] = new Entry { Key = key[0], Number = index + 1 };
        else table[slot] = (ulong)Tag(hash) << 32 | (uint)(index + 1);
    }

    private void NewTable(int size)
    {
        if (words == 1) direct = new Entry[size];
        else table = new ulong[size];
        tableMask = size - 1;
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
            Stopped = Describe(limit, memory: false);
            return false;
        }
        bool growKeys = Count == Capacity;
        bool growTable = (long)(Count + 1) * 8 > (long)TableLength * 5;
        if (!growKeys && !growTable) return true;
        int newCapacity = growKeys ? (int)Math.Min((long)Capacity * 2, limit.MaxPositions) : Capacity;
        long newTable = growTable ? (long)TableLength * 2 : TableLength;
        // Both the old and the new array are held while one is copied into the other.
        long peak = Bytes + (growKeys ? (long)newCapacity * (words * sizeof(ulong) + extraBytesPerPosition) : 0) + (growTable ? newTable * EntryBytes : 0);
        if (peak > limit.MaxBytes)
        {
            Stopped = Describe(limit, memory: true);
            return false;
        }
        if (growKeys) Array.Resize(ref keys, newCapacity * words);
        if (growTable) Rehash((int)newTable);
        return true;
    }

    private void Rehash(int size)
    {
        NewTable(size);
        for (int i = 0; i < Count; i++)
        {
            var key = Key(i);
            ulong hash = PositionCode.Hash(key);
            Put(FreeSlot(hash), key, hash, i);
        }
    }

    private int FreeSlot(ulong hash)
    {
        int slot = (int)hash & tableMask;
        if (words == 1)
        {
            while (direct[slot].Number != 0) slot = (slot + 1) & tableMask;
        }
        else
        {
            while (table[slot] != EmptyTag) slot = (slot + 1) & tableMask;
        }
        return slot;
    }
}
