using System.Runtime.InteropServices;

namespace Quillon;

/// <summary>
/// The words of a search's table, in memory of their own rather than the collector's: a table that grows is
/// reallocated where it is (where the system can, by moving its pages rather than copying them) and a table let
/// go is given back at once, so a search never leaves an outgrown copy for the collector, and the collector is
/// told of the memory it does not see. Freed when its owner lets it go, or at the latest when the collector
/// finds it unreachable.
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

    public long Length { get; private set; }

    public long Bytes => Length * sizeof(T);

    public ref T this[long index] => ref words[index];

    public Span<T> Slice(long start, int length) => new(words + start, length);

    public T* Pointer(long index) => words + index;

    /// <summary>Makes the table <paramref name="length"/> values long, keeping the values it has; the new ones are 0.</summary>
    public void Resize(long length)
    {
        long before = Bytes;
        words = (T*)NativeMemory.Realloc(words, (nuint)(Math.Max(length, 1) * sizeof(T)));
        if (length > Length) NativeMemory.Clear(words + Length, (nuint)((length - Length) * sizeof(T)));
        Length = length;
        if (before > 0) GC.RemoveMemoryPressure(before);
        if (Bytes > 0) GC.AddMemoryPressure(Bytes);
    }

    /// <summary>Gives the values back and makes the table <paramref name="length"/> values long, all 0: nothing is copied.</summary>
    public void Reset(long length)
    {
        Free();
        Length = length;
        words = (T*)NativeMemory.AllocZeroed((nuint)Math.Max(length, 1), (nuint)sizeof(T));
        if (Bytes > 0) GC.AddMemoryPressure(Bytes);
    }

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
