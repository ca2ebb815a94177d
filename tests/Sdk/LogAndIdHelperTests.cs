using Engine;
using MarrowSDK;
using Xunit;

namespace Tests.Sdk;

public sealed class LogAndIdHelperTests : IDisposable
{
    private readonly RuntimeFixture runtime = new();
    private MemoryLogSink log => runtime.Log;

    public void Dispose() => runtime.Dispose();

    [Theory]
    [InlineData("x", "440088", "<color=#440088>x</color>")]
    [InlineData("{0} and {1}", "00ffff", "<color=#00ffff>{0} and {1}</color>")]
    [InlineData("plain", "", "<color=#>plain</color>")]
    [InlineData("<b>kept</b>", "8CD14F", "<color=#8CD14F><b>kept</b></color>")]
    public void A_coloured_line_wraps_the_message_as_it_is_in_one_colour_tag(string message, string colour, string line)
    {
        message.Log(colour);
        var entry = Assert.Single(log.Entries);
        Assert.Equal(new LogEntry(LogKind.Info, line), entry);
    }

    [Fact]
    public void A_plain_line_is_the_message_unchanged()
    {
        StringDebug.Log("{0} as it is");
        Assert.Equal(new LogEntry(LogKind.Info, "{0} as it is"), Assert.Single(log.Entries));
    }

    [Theory]
    [InlineData("android", "ios")]
    [InlineData("", "ios")]
    [InlineData("android", "")]
    [InlineData("", "")]
    public void The_identifier_is_the_build_platforms_own_and_is_valid_only_when_not_empty(string androidID, string iosID)
    {
        var keeper = new IDKeeper(androidID, iosID);
#if GAME_IOS
        string expected = iosID;
#else
        string expected = androidID;
#endif
        Assert.Equal(expected, keeper.id);
        Assert.Equal(expected.Length > 0, keeper.isValid);
        string converted = keeper;
        Assert.Equal(expected, converted);
    }

    [Fact]
    public void A_new_keeper_has_empty_identifiers_and_is_not_valid()
    {
        var keeper = new IDKeeper();
        Assert.Equal("", keeper.androidID);
        Assert.Equal("", keeper.iosID);
        Assert.False(keeper.isValid);
    }

    [Theory]
    [InlineData("a b  c", "abc")]
    [InlineData(" lead and trail ", "leadandtrail")]
    [InlineData("tab\tstays\nand breaks", "tab\tstays\nandbreaks")]
    [InlineData("", "")]
    public void CleanWhiteSpace_removes_every_space_only_and_logs_the_result(string text, string cleaned)
    {
        Assert.Equal(cleaned, CleanString.CleanWhiteSpace(text));
        Assert.Equal(new LogEntry(LogKind.Info, cleaned), Assert.Single(log.Entries));
    }

    [Theory]
    [InlineData("ab", "a", "b", true)]
    [InlineData("Ab", "a", "b", false)]
    [InlineData("ab", "", "ab", true)]
    [InlineData("abc", "a", "b", false)]
    [InlineData("a", "a", "b", false)]
    [InlineData("AB_KEY_3", "AB_KEY_", "3", true)]
    public void Compare_is_true_only_for_the_header_followed_by_the_target_exactly(string og, string header, string target, bool equal)
    {
        Assert.Equal(equal, CleanString.Compare(og, header, target));
    }
}
