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
            if (ElfSymbols.Find(path, "glfwSetMouseButtonCallback") is not long offset) return false;
            // The library's own exported symbol must sit where its table says, or the table is not this library's.
            if (ElfSymbols.Find(path, "InitWindow") is not long initOffset || info.Base + (nint)initOffset != known) return false;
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

/// <summary>Function symbols of a 64-bit little-endian ELF file, from its full symbol table.</summary>
internal static class ElfSymbols
{
    /// <summary>The value (offset from the load address) of a function symbol, or null.</summary>
    public static long? Find(string path, string name)
    {
        byte[] b = File.ReadAllBytes(path);
        if (b.Length < 64 || b[0] != 0x7f || b[1] != (byte)'E' || b[2] != (byte)'L' || b[3] != (byte)'F' || b[4] != 2 || b[5] != 1) return null;
        var span = b.AsSpan();
        long sectionTable = BinaryPrimitives.ReadInt64LittleEndian(span[0x28..]);
        int entrySize = BinaryPrimitives.ReadUInt16LittleEndian(span[0x3A..]);
        int sections = BinaryPrimitives.ReadUInt16LittleEndian(span[0x3C..]);
        byte[] wanted = System.Text.Encoding.ASCII.GetBytes(name);
        for (int i = 0; i < sections; i++)
        {
            var sh = span[(int)(sectionTable + (long)i * entrySize)..];
            const uint SymbolTable = 2;
            if (BinaryPrimitives.ReadUInt32LittleEndian(sh[4..]) != SymbolTable) continue;
            long offset = BinaryPrimitives.ReadInt64LittleEndian(sh[0x18..]);
            long size = BinaryPrimitives.ReadInt64LittleEndian(sh[0x20..]);
            int link = (int)BinaryPrimitives.ReadUInt32LittleEndian(sh[0x28..]);
            long symbolSize = BinaryPrimitives.ReadInt64LittleEndian(sh[0x38..]);
            if (symbolSize < 24 || offset + size > b.Length) return null;
            long strings = BinaryPrimitives.ReadInt64LittleEndian(span[(int)(sectionTable + (long)link * entrySize + 0x18)..]);
            for (long s = offset; s + symbolSize <= offset + size; s += symbolSize)
            {
                var sym = span[(int)s..];
                const int Function = 2;
                if ((sym[4] & 0xf) != Function) continue;
                long at = strings + BinaryPrimitives.ReadUInt32LittleEndian(sym);
                if (at + wanted.Length >= b.Length) continue;
                if (span.Slice((int)at, wanted.Length).SequenceEqual(wanted) && b[at + wanted.Length] == 0)
                    return BinaryPrimitives.ReadInt64LittleEndian(sym[8..]);
            }
        }
        return null;
    }
}
