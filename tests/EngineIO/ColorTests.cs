/*
 * Pins the accepted hex colour forms: three, six or eight digits in either case, with one optional
 * leading #. The trying parse, the throwing parse and the printed form have to agree.
 */
using Engine;
using Xunit;

namespace Tests.EngineIO;

public class ColorTests
{
    /// <summary>
    /// A three-digit form doubles each digit, so 8 becomes 0x88 = 136; without alpha digits alpha
    /// is 255.
    /// </summary>
    [Theory]
    [InlineData("#ff8000", 255, 128, 0, 255)]
    [InlineData("FF8000", 255, 128, 0, 255)]
    [InlineData("#0a0B0c80", 10, 11, 12, 128)]
    [InlineData("#f80", 255, 136, 0, 255)]
    public void Hex_forms_parse(string hex, int r, int g, int b, int a)
    {
        Assert.True(Color.TryParseHex(hex, out var c));
        Assert.Equal(new Color((byte)r, (byte)g, (byte)b, (byte)a), c);
        Assert.Equal(c, Color.FromHex(hex));
        Assert.Equal(c, Color.FromHex(c.ToHex()));
    }

    [Theory]
    [InlineData("")]
    [InlineData("#")]
    [InlineData("#ff80")]
    [InlineData("#ff800g")]
    [InlineData(" ff8000")]
    [InlineData("+f8000")]
    [InlineData("##ff8000")]
    [InlineData("#ff8000ff00")]
    public void Anything_else_is_refused(string hex)
    {
        Assert.False(Color.TryParseHex(hex, out _));
        Assert.Throws<FormatException>(() => Color.FromHex(hex));
    }
}
