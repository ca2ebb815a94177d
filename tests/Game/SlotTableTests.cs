/*
 * Checks which values a SlotTable keeps, zeroes or refuses: Resize carries over the slots both
 * lengths share, Reset clears them all, and an element type that holds references is rejected on
 * construction.
 */
using Quillon;
using Xunit;

namespace Tests.Game;

public class SlotTableTests
{
    /// <summary>
    /// Two fields of different sizes and no references, so the table accepts it and a resize has to
    /// move whole structs, not just single words.
    /// </summary>
    private struct Pair
    {
        public ulong Key;
        public int Number;
    }

    /// <summary>
    /// A struct whose only field is a reference: the refusal has to look inside value types, not
    /// just turn away classes such as string.
    /// </summary>
    private struct Holder
    {
        public string? Name;

        public Holder(string name) => Name = name;
    }

    [Theory]
    [InlineData(4, 9)]
    [InlineData(9, 4)]
    [InlineData(1000, 70000)]
    public void Resizing_keeps_the_values_it_can_and_makes_the_new_ones_zero(int before, int after)
    {
        using var words = new SlotTable<ulong>(before);
        using var pairs = new SlotTable<Pair>(before);
        for (int i = 0; i < before; i++)
        {
            // The complement is nonzero at each index, 0 included, so a kept word cannot be
            // mistaken for a cleared one.
            words[i] = ~(ulong)i;
            pairs[i] = new Pair { Key = (ulong)i << 40, Number = -i };
        }
        words.Resize(after);
        pairs.Resize(after);
        Assert.Equal((long)after * sizeof(ulong), words.Bytes);
        for (int i = 0; i < after; i++)
        {
            Assert.Equal(i < before ? ~(ulong)i : 0UL, words[i]);
            Assert.Equal(i < before ? (ulong)i << 40 : 0UL, pairs[i].Key);
            Assert.Equal(i < before ? -i : 0, pairs[i].Number);
        }
        // The last slot both lengths share, index 3 for 4 to 9 and for 9 to 4, must read the same
        // through a slice.
        Assert.Equal(words[Math.Min(before, after) - 1], words.Slice(Math.Min(before, after) - 1, 1)[0]);
    }

    [Fact]
    public void A_reset_table_is_all_zero_at_its_new_length()
    {
        using var table = new SlotTable<int>(8);
        table[7] = 5;
        table.Reset(16);
        Assert.Equal(16, table.Length);
        Assert.All(table.Slice(0, 16).ToArray(), v => Assert.Equal(0, v));
    }

    [Fact]
    public void Values_that_hold_references_are_refused_as_the_collector_would_not_see_them()
    {
        var e = Assert.Throws<NotSupportedException>(() => new SlotTable<Holder>(4));
        Assert.Contains("Holder", e.Message);
        Assert.Throws<NotSupportedException>(() => new SlotTable<string>(4));
    }
}
