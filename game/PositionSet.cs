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
/// The visited positions of one search: their keys side by side, numbered in the order they were first seen,
/// one number of the owner's beside each, and an open-addressing table over them. Adding a position allocates
/// nothing but the occasional growth, which reallocates the arrays where they are, so no outgrown copy is
/// left for the collector; the limit, checked before every growth, counts the arrays as if old and new were
/// held side by side. The memory is given back when the set is disposed.
/// </summary>
/// <remarks>
/// A look-up waits on memory, not on arithmetic, so the table is laid out to touch one place in the common
/// case. Keys of one word sit in the table itself beside the position's number, so a look-up reads nothing
/// else. Longer keys stay in the key array, and a table entry packs the position's number with the high half
/// of the hash, which tells almost every mismatch without reading the keys and keeps the table half the size.
/// </remarks>
internal sealed class PositionSet : IDisposable
{
    private struct Entry
    {
        public ulong Key;
        // The position's number plus one; 0 marks a free slot.
        public int Number;
    }

    private const int EmptyTag = 0;

    private readonly PositionCode code;
    private readonly int words;
    private readonly SearchLimit limit;
    private readonly SlotTable<ulong> keys;
    private readonly SlotTable<int> numbers;
    // Keys of one word: the key and the number. Longer keys: the number plus one in the low half of each
    // entry and the hash's high half above it; 0 is free. Only one of the two is in use.
    private readonly SlotTable<Entry> direct;
    private readonly SlotTable<ulong> table;
    private int tableMask;

    public PositionSet(PositionCode code, SearchLimit limit)
    {
        this.code = code;
        words = code.Words;
        this.limit = limit;
        int start = Math.Clamp(limit.MaxPositions, 1, 1 << 12);
        keys = new SlotTable<ulong>((long)start * words);
        numbers = new SlotTable<int>(start);
        int size = TableSizeFor(start);
        direct = new SlotTable<Entry>(words == 1 ? size : 0);
        table = new SlotTable<ulong>(words == 1 ? 0 : size);
        tableMask = size - 1;
    }

    public int Count { get; private set; }

    /// <summary>How many positions fit before the arrays grow.</summary>
    private int Capacity => (int)numbers.Length;

    /// <summary>Set once an add did not fit; the line says which limit.</summary>
    public string? Stopped { get; private set; }

    private int TableLength => (int)(words == 1 ? direct.Length : table.Length);

    private long TableBytes => direct.Bytes + table.Bytes;

    private int EntryBytes => words == 1 ? Unsafe.SizeOf<Entry>() : sizeof(ulong);

    public long Bytes => keys.Bytes + numbers.Bytes + TableBytes;

    public ReadOnlySpan<ulong> Key(int index) => keys.Slice((long)index * words, words);

    /// <summary>The owner's number beside the position.</summary>
    public ref int Number(int index) => ref numbers[index];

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
        if (words == 1) keys[n] = key[0];
        else key.CopyTo(keys.Slice((long)n * words, words));
        Put(slot, hash, n, key[0]);
        added = true;
        return n;
    }

    /// <summary>Asks the memory system for the table slot where a look-up of this hash starts, ahead of the look-up.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public unsafe void Prefetch(ulong hash)
    {
        if (!Sse.IsSupported) return;
        int slot = (int)hash & tableMask;
        if (words == 1) Sse.Prefetch0(direct.Pointer(slot));
        else Sse.Prefetch0(table.Pointer(slot));
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static uint Tag(ulong hash) => (uint)(hash >> 32);

    private void Put(int slot, ulong hash, int index, ulong key)
    {
        if (words == 1) direct[slot] = new Entry { Key = key, Number = index + 1 };
        else table[slot] = (ulong)Tag(hash) << 32 | (uint)(index + 1);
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
        bool growTable = (long)(Count + 1) * 8 > (long)TableLength * 5;
        if (!growKeys && !growTable) return true;
        int newCapacity = growKeys ? (int)Math.Min((long)Capacity * 2, limit.MaxPositions) : Capacity;
        long newTable = growTable ? (long)TableLength * 2 : TableLength;
        // Counted as if the old and the new array were held side by side, as they are where the system copies.
        long peak = Bytes + (growKeys ? (long)newCapacity * (words * sizeof(ulong) + sizeof(int)) : 0) + (growTable ? newTable * EntryBytes : 0);
        if (peak > limit.MaxBytes)
        {
            Stopped = limit.Describe(memory: true);
            return false;
        }
        if (growKeys)
        {
            keys.Resize((long)newCapacity * words);
            numbers.Resize(newCapacity);
        }
        if (growTable) Rehash((int)newTable);
        return true;
    }

    /// <summary>The table made again at the new size from the keys, the old one given back first.</summary>
    private void Rehash(int size)
    {
        if (words == 1) direct.Reset(size);
        else table.Reset(size);
        tableMask = size - 1;
        for (int i = 0; i < Count; i++)
        {
            var key = Key(i);
            ulong hash = code.Hash(key);
            Put(FreeSlot(hash), hash, i, key[0]);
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

    public void Dispose()
    {
        keys.Dispose();
        numbers.Dispose();
        direct.Dispose();
        table.Dispose();
    }
}
