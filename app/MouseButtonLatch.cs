using System.Buffers.Binary;
using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Quillon.Desktop;

/// <summary>
/// Every press and release of the left mouse button, in order, with the pointer's place at each.
/// Raylib keeps the buttons as a state that it compares once a frame, so a press and its release that
/// arrive within one frame (a quick touchpad tap, a synthetic click) leave no trace in it. GLFW, inside
/// Raylib, calls back for each event; that callback is not part of Raylib's interface, so on Linux it
/// is reached through the symbol table of the Raylib library (shipped unstripped), and our callback
/// records the event before it hands it on to Raylib's. Where that cannot be done, <see cref="Installed"/>
/// is false and the host reads Raylib's per-frame state instead.
/// </summary>
internal static unsafe class MouseButtonLatch
{
    private const int Capacity = 32;
    private const int LeftButton = 0, ReleaseAction = 0, PressAction = 1;

    private static readonly bool[] downs = new bool[Capacity];
    private static readonly Vector2[] places = new Vector2[Capacity];
    private static int count;
    private static delegate* unmanaged<nint, int, int, int, void> raylibCallback;

    public static bool Installed { get; private set; }

    /// <summary>Hooks the open window's button events; false (and nothing changed) where the hook cannot be made.</summary>
    public static bool Install()
    {
        if (Installed) return true;
        if (!OperatingSystem.IsLinux() || !Environment.Is64BitProcess) return false;
        try
        {
            var library = NativeLibrary.Load("raylib", typeof(Raylib).Assembly, null);
            var known = NativeLibrary.GetExport(library, "InitWindow");
            if (dladdr(known, out var info) == 0 || info.FileName == 0) return false;
            string path = Marshal.PtrToStringUTF8(info.FileName)!;
            var symbols = ElfSymbols.Find(path, ["glfwSetMouseButtonCallback", "InitWindow"]);
            if (symbols[0] is not long offset) return false;
            // The library's own exported symbol must sit where its table says, or the table is not this library's.
            if (symbols[1] is not long initOffset || info.Base + (nint)initOffset != known) return false;
            var setCallback = (delegate* unmanaged<nint, delegate* unmanaged<nint, int, int, int, void>, delegate* unmanaged<nint, int, int, int, void>>)(info.Base + (nint)offset);
            var previous = setCallback((nint)Raylib.GetWindowHandle(), &OnButton);
            if (previous == null) return false;
            raylibCallback = previous;
            Installed = true;
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or IOException or UnauthorizedAccessException or ArgumentException)
        {
            return false;
        }
    }

    /// <summary>Hands the events since the last call to <paramref name="each"/> (true: a press), oldest first, and forgets them.</summary>
    public static void Drain<T>(ref T each) where T : struct, IButtonEvents
    {
        int n = count;
        count = 0;
        for (int i = 0; i < n; i++) each.On(downs[i], places[i]);
    }

    /// <summary>Forgets the events since the last call (the game was paused, or a script drives).</summary>
    public static void Clear() => count = 0;

    [UnmanagedCallersOnly]
    private static void OnButton(nint window, int button, int action, int mods)
    {
        if (button == LeftButton && (action == PressAction || action == ReleaseAction) && count < Capacity)
        {
            // Raylib's cursor callback has run for every move before this event, so this is where it happened.
            places[count] = Raylib.GetMousePosition();
            downs[count] = action == PressAction;
            count++;
        }
        raylibCallback(window, button, action, mods);
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct DlInfo
    {
        public nint FileName, Base, SymbolName, SymbolAddress;
    }

    [DllImport("libc")]
    private static extern int dladdr(nint address, out DlInfo info);
}

/// <summary>Takes the button events of <see cref="MouseButtonLatch.Drain"/> without a delegate per frame.</summary>
internal interface IButtonEvents
{
    void On(bool down, Vector2 windowPoint);
}

/// <summary>
/// Function symbols of a 64-bit little-endian ELF file, from its full symbol table. The file is read in
/// pieces through one small buffer: Raylib's library is megabytes, and a copy of it on the managed
/// heap stayed there as free space (and set off a full collection) for a look-up done once.
/// </summary>
internal static class ElfSymbols
{
    private const int HeaderSize = 64, SectionHeaderSize = 64, SymbolSize = 24;
    private const uint SymbolTable = 2;
    private const int Function = 2;

    /// <summary>The values (offsets from the load address) of the named function symbols, in the order of <paramref name="names"/>; null for a name not found, every one null when the file is not such an ELF file.</summary>
    public static long?[] Find(string path, string[] names, int chunkBytes = 16 * 1024)
    {
        var found = new long?[names.Length];
        using var file = File.OpenHandle(path);
        long length = RandomAccess.GetLength(file);
        Span<byte> header = stackalloc byte[HeaderSize];
        if (RandomAccess.Read(file, header, 0) < HeaderSize || header[0] != 0x7f || header[1] != (byte)'E' || header[2] != (byte)'L' || header[3] != (byte)'F' || header[4] != 2 || header[5] != 1) return found;
        long sectionTable = BinaryPrimitives.ReadInt64LittleEndian(header[0x28..]);
        int entrySize = BinaryPrimitives.ReadUInt16LittleEndian(header[0x3A..]);
        int sections = BinaryPrimitives.ReadUInt16LittleEndian(header[0x3C..]);
        if (entrySize < SectionHeaderSize) return found;
        var patterns = new byte[names.Length][];
        for (int k = 0; k < names.Length; k++) patterns[k] = System.Text.Encoding.ASCII.GetBytes(names[k] + "\0");
        var buffer = new byte[Math.Max(chunkBytes, SymbolSize)];
        Span<byte> sh = stackalloc byte[SectionHeaderSize];
        for (int i = 0; i < sections; i++)
        {
            if (!ReadAll(file, sh, sectionTable + (long)i * entrySize, length)) return found;
            if (BinaryPrimitives.ReadUInt32LittleEndian(sh[4..]) != SymbolTable) continue;
            long offset = BinaryPrimitives.ReadInt64LittleEndian(sh[0x18..]);
            long size = BinaryPrimitives.ReadInt64LittleEndian(sh[0x20..]);
            int link = (int)BinaryPrimitives.ReadUInt32LittleEndian(sh[0x28..]);
            long symbolSize = BinaryPrimitives.ReadInt64LittleEndian(sh[0x38..]);
            if (symbolSize < SymbolSize || symbolSize > buffer.Length || offset < 0 || offset + size > length) return found;
            if (!ReadAll(file, sh, sectionTable + (long)link * entrySize, length)) return found;
            long strings = BinaryPrimitives.ReadInt64LittleEndian(sh[0x18..]);
            long stringsSize = BinaryPrimitives.ReadInt64LittleEndian(sh[0x20..]);
            if (strings < 0 || strings + stringsSize > length) return found;
            var places = NamePlaces(file, strings, stringsSize, patterns, buffer);
            // Whole symbols per read; the first function symbol of a name is the one taken.
            long perRead = buffer.Length / symbolSize * symbolSize;
            for (long at = offset; at + symbolSize <= offset + size; at += perRead)
            {
                int n = (int)Math.Min(perRead, (offset + size - at) / symbolSize * symbolSize);
                if (!ReadAll(file, buffer.AsSpan(0, n), at, length)) return found;
                for (int s = 0; s + symbolSize <= n; s += (int)symbolSize)
                {
                    var sym = buffer.AsSpan(s);
                    if ((sym[4] & 0xf) != Function) continue;
                    uint name = BinaryPrimitives.ReadUInt32LittleEndian(sym);
                    for (int k = 0; k < names.Length; k++)
                        if (found[k] is null && places[k].Contains(name)) found[k] = BinaryPrimitives.ReadInt64LittleEndian(sym[8..]);
                }
            }
            if (Array.TrueForAll(found, f => f is not null)) return found;
        }
        return found;
    }

    /// <summary>Every offset in the string table where each name stands with its terminating zero (a name may be the tail of a longer one).</summary>
    private static HashSet<uint>[] NamePlaces(Microsoft.Win32.SafeHandles.SafeFileHandle file, long strings, long size, byte[][] patterns, byte[] buffer)
    {
        var places = new HashSet<uint>[patterns.Length];
        int overlap = 0;
        for (int k = 0; k < patterns.Length; k++)
        {
            places[k] = [];
            overlap = Math.Max(overlap, patterns[k].Length - 1);
        }
        if (buffer.Length <= overlap) throw new ArgumentException("the read buffer is shorter than a name", nameof(buffer));
        // Each read starts a name's length before the last one ended, so a name across two reads is seen whole once.
        for (long start = 0; start < size; start += buffer.Length - overlap)
        {
            int n = (int)Math.Min(buffer.Length, size - start);
            if (RandomAccess.Read(file, buffer.AsSpan(0, n), strings + start) < n) break;
            var piece = buffer.AsSpan(0, n);
            for (int k = 0; k < patterns.Length; k++)
                for (int from = 0, hit; (hit = piece[from..].IndexOf(patterns[k])) >= 0; from += hit + 1)
                    places[k].Add((uint)(start + from + hit));
            if (start + n >= size) break;
        }
        return places;
    }

    private static bool ReadAll(Microsoft.Win32.SafeHandles.SafeFileHandle file, Span<byte> into, long at, long length) =>
        at >= 0 && at + into.Length <= length && RandomAccess.Read(file, into, at) == into.Length;
}
