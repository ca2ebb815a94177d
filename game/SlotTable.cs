using System.Runtime.InteropServices;

namespace Quillon;

/// <summary>
/// The words of a <see cref="SolutionMap"/>'s table, in memory of their own rather than the collector's: a table
/// the map outgrows is given back the moment its entries are copied over, so the map never holds more than the
/// new table and the one it is leaving, and the collector is told of the memory it does not see. Freed when the
/// map lets it go, or at the latest when the collector finds it unreachable.
/// </summary>
internal sealed unsafe class SlotTable<T> : IDisposable where T : unmanaged
{
    private T* words;

    /// <summary>A table of <paramref name="length"/> values, all 0.</summary>
    public SlotTable(long length)
    {
        Length = length;
        words = (T*)NativeMemory.AllocZeroed((nuint)Math.Max(length, 1), (nuint)sizeof(T));
        if (Bytes > 0) GC.AddMemoryPressure(Bytes);
    }

    public long Length { get; }

    public long Bytes => Length * sizeof(T);

    public ref T this[long index] => ref words[index];

    public Span<T> Slice(long start, int length) => new(words + start, length);

    public T* Pointer(long index) => words + index;

    public void Dispose()
    {
        Free();
        GC.SuppressFinalize(this);
    }

    ~SlotTable() => Free();

    private void Free()
    {
        if (words is null) return;
        NativeMemory.Free(words);
        words = null;
        if (Bytes > 0) GC.RemoveMemoryPressure(Bytes);
    }
}
