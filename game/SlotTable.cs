using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Quillon;

/// <summary>
/// The words of a search's table, in memory of their own rather than the collector's: a table that grows is
/// reallocated where it is (where the system can, by moving its pages rather than copying them) and a table let
/// go is given back at once, so a search never leaves an outgrown copy for the collector, and the collector is
/// told of the memory it does not see. Freed when its owner lets it go, or at the latest when the collector
/// finds it unreachable.
/// </summary>
/// <remarks>
/// <typeparamref name="T"/> is left without a constraint on purpose: ahead-of-time compilation skips the code of a
/// constrained generic over the framework's number types, which would leave the searches' hot loop to be compiled
/// at every run. A value that holds references is refused where the table is made, as the collector does not see
/// this memory.
/// </remarks>
internal sealed unsafe class SlotTable<T> : IDisposable
{
    private void* words;

    /// <summary>A table of <paramref name="length"/> values, all 0.</summary>
    public SlotTable(long length)
    {
        if (RuntimeHelpers.IsReferenceOrContainsReferences<T>())
            throw new NotSupportedException($"a table in memory of its own cannot hold {typeof(T).Name}, which holds references");
        Length = length;
        words = NativeMemory.AllocZeroed((nuint)Math.Max(length, 1), (nuint)Unsafe.SizeOf<T>());
        if (Bytes > 0) GC.AddMemoryPressure(Bytes);
    }

    public long Length { get; private set; }

    public long Bytes => Length * Unsafe.SizeOf<T>();

    public ref T this[long index] => ref Unsafe.Add(ref Unsafe.AsRef<T>(words), (nint)index);

    public Span<T> Slice(long start, int length) => MemoryMarshal.CreateSpan(ref this[start], length);

    public void* Pointer(long index) => Unsafe.AsPointer(ref this[index]);

    /// <summary>Makes the table <paramref name="length"/> values long, keeping the values it has; the new ones are 0.</summary>
    public void Resize(long length)
    {
        long before = Bytes;
        words = NativeMemory.Realloc(words, (nuint)(Math.Max(length, 1) * Unsafe.SizeOf<T>()));
        if (length > Length) NativeMemory.Clear(Unsafe.AsPointer(ref this[Length]), (nuint)((length - Length) * Unsafe.SizeOf<T>()));
        Length = length;
        if (before > 0) GC.RemoveMemoryPressure(before);
        if (Bytes > 0) GC.AddMemoryPressure(Bytes);
    }

    /// <summary>Gives the values back and makes the table <paramref name="length"/> values long, all 0: nothing is copied.</summary>
    public void Reset(long length)
    {
        Free();
        Length = length;
        words = NativeMemory.AllocZeroed((nuint)Math.Max(length, 1), (nuint)Unsafe.SizeOf<T>());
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
