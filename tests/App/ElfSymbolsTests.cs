/*
 * Checks how ElfSymbols.Find looks up function names in the symbol table of a 64-bit ELF file. Two
 * tests write small images built by Elf to a temporary file, search it and delete it in a finally
 * block; the third searches the real raylib library and compares the result with the addresses of
 * the loaded copy. The answer holds one value per name, in the order asked, with null where no
 * function has that name.
 */
using System.Buffers.Binary;
using System.Runtime.InteropServices;
using Quillon.Desktop;
using Raylib_cs;
using Xunit;

namespace Tests.App;

public sealed class ElfSymbolsTests
{
    // Read sizes down to one symbol, so that names and symbols fall across the reads' edges.
    [Theory]
    [InlineData(24)]
    [InlineData(25)]
    [InlineData(40)]
    [InlineData(16 * 1024)]
    public void Finds_the_first_function_of_each_name_whatever_the_read_size(int chunkBytes)
    {
        string path = Path.GetTempFileName();
        try
        {
            // "apple" is stored only as the tail of "pineapple"; its first symbol is data, not a function.
            File.WriteAllBytes(path, Elf("\0pineapple\0banana\0kiwi\0cherry\0cherry\0",
                (1, 2, 0x100), (5, 1, 0x200), (5, 2, 0x300), (23, 2, 0x400), (30, 2, 0x500), (5, 2, 0x600), (11, 1, 0x700)));
            // Name offsets count from the start of the string table: pineapple is at 1, so apple
            // is at 5, banana at 11 and the cherries at 23 and 30. For apple, 0x200 is passed over
            // as data and 0x300 comes before 0x600. Banana has only a data symbol and "pine" is
            // only the start of a longer name, so both give null.
            var found = ElfSymbols.Find(path, ["apple", "cherry", "pine", "pineapple", "banana", "missing"], chunkBytes);
            Assert.Equal([0x300, 0x400, null, 0x100, null, null], found);
        }
        finally { File.Delete(path); }
    }

    [Fact]
    public void A_file_that_is_not_a_64_bit_elf_file_has_no_symbols()
    {
        string path = Path.GetTempFileName();
        try
        {
            // This image would give 0x100 for cherry, so the byte changed next is the sole reason
            // for the null.
            var elf = Elf("\0cherry\0", (1, 2, 0x100));
            elf[4] = 1; // 32-bit
            File.WriteAllBytes(path, elf);
            Assert.Equal([null], ElfSymbols.Find(path, ["cherry"]));
            // Two bytes end inside the four-byte magic number: a file too short for a header gives
            // null too, not an exception.
            File.WriteAllBytes(path, [0x7f, (byte)'E']);
            Assert.Equal([null], ElfSymbols.Find(path, ["cherry"]));
        }
        finally { File.Delete(path); }
    }

    [SkippableFact]
    public void The_raylib_library_s_symbols_lie_as_far_apart_as_its_loaded_exports()
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "the library's symbol table is read on Linux only");
        var library = NativeLibrary.Load("raylib", typeof(Raylib).Assembly, null);
        string path = Path.Combine(AppContext.BaseDirectory, "runtimes", "linux-x64", "native", "libraylib.so");
        if (!File.Exists(path)) path = Path.Combine(AppContext.BaseDirectory, "libraylib.so");
        var found = ElfSymbols.Find(path, ["InitWindow", "CloseWindow", "glfwSetMouseButtonCallback"]);
        Assert.NotNull(found[0]);
        Assert.NotNull(found[1]);
        Assert.NotNull(found[2]);
        // The loader shifts both functions by the same base address, which the subtraction
        // cancels, so the distance in the file must equal the distance in memory.
        Assert.Equal(NativeLibrary.GetExport(library, "CloseWindow") - NativeLibrary.GetExport(library, "InitWindow"), (nint)(found[1]!.Value - found[0]!.Value));
    }

    /// <summary>A 64-bit little-endian ELF file with one symbol table (name offset, type, value per symbol) and its string table.</summary>
    private static byte[] Elf(string strings, params (uint Name, byte Type, long Value)[] symbols)
    {
        const int header = 64, section = 64, symbol = 24;
        // The extra slot is the all-zero symbol that ELF reserves at index 0.
        int symtab = header, strtab = symtab + symbol * (symbols.Length + 1);
        // Rounds up to a multiple of 8: with 7 symbols and 37 bytes of names, strtab is 256 and
        // 256 + 37 = 293 becomes 296.
        int sectionTable = (strtab + strings.Length + 7) / 8 * 8;
        var b = new byte[sectionTable + 3 * section];
        b[0] = 0x7f; b[1] = (byte)'E'; b[2] = (byte)'L'; b[3] = (byte)'F'; b[4] = 2; b[5] = 1;
        BinaryPrimitives.WriteInt64LittleEndian(b.AsSpan(0x28), sectionTable);
        BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(0x3A), section);
        BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(0x3C), 3);
        for (int i = 0; i < symbols.Length; i++)
        {
            var s = b.AsSpan(symtab + symbol * (i + 1));
            BinaryPrimitives.WriteUInt32LittleEndian(s, symbols[i].Name);
            s[4] = symbols[i].Type;
            BinaryPrimitives.WriteInt64LittleEndian(s[8..], symbols[i].Value);
        }
        System.Text.Encoding.ASCII.GetBytes(strings, b.AsSpan(strtab));
        // Section 0 is the empty one; 1 the symbol table, linked to 2, the string table.
        var sym = b.AsSpan(sectionTable + section);
        BinaryPrimitives.WriteUInt32LittleEndian(sym[4..], 2);
        BinaryPrimitives.WriteInt64LittleEndian(sym[0x18..], symtab);
        BinaryPrimitives.WriteInt64LittleEndian(sym[0x20..], symbol * (symbols.Length + 1));
        BinaryPrimitives.WriteUInt32LittleEndian(sym[0x28..], 2);
        BinaryPrimitives.WriteInt64LittleEndian(sym[0x38..], symbol);
        var str = b.AsSpan(sectionTable + 2 * section);
        BinaryPrimitives.WriteUInt32LittleEndian(str[4..], 3);
        BinaryPrimitives.WriteInt64LittleEndian(str[0x18..], strtab);
        BinaryPrimitives.WriteInt64LittleEndian(str[0x20..], strings.Length);
        return b;
    }
}
