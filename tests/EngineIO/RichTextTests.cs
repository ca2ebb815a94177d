/*
 * Checks RichText from outside: Parse turns colour tags into runs of text with an optional colour,
 * and Strip returns the text without the tags. The table cases flatten the runs to one string and
 * hold Strip to the joined run texts, so the two methods must agree on what counts as a tag.
 * Separate tests cover deep nesting and the text that Strip hands back as the same instance.
 */
using Engine;
using Xunit;

namespace Tests.EngineIO;

public class RichTextTests
{
    // Runs written as "text" for the default colour and "#rrggbb:text" for a coloured one, joined by "|".
    [Theory]
    [InlineData("", "")]
    [InlineData("plain", "plain")]
    [InlineData("<color=#ff0000>red</color> then plain", "#ff0000:red| then plain")]
    [InlineData("<color=#F00>short</color>", "#ff0000:short")]
    [InlineData("<color=#11223344>alpha</color>", "#11223344:alpha")]
    [InlineData("a<color=#00ff00>b<color=#0000ff>c</color>d</color>e", "a|#00ff00:b|#0000ff:c|#00ff00:d|e")]
    [InlineData("<color=#00ff00>open to the end", "#00ff00:open to the end")]
    [InlineData("<color=#00ff00></color>x<color=#00ff00>y</color><color=#00ff00>z</color>", "x|#00ff00:yz")]
    [InlineData("a</color>b", "a</color>b")]
    [InlineData("<color=red>x</color>", "<color=red>x</color>")]
    [InlineData("<color=#ff00>x</color>", "<color=#ff00>x</color>")]
    [InlineData("<color=ff0000>x", "<color=ff0000>x")]
    [InlineData("<color=#ff0000 >x", "<color=#ff0000 >x")]
    [InlineData("<COLOR=#ff0000>x", "<COLOR=#ff0000>x")]
    [InlineData("<b>1 < 2</b> <color=#ff0000", "<b>1 < 2</b> <color=#ff0000")]
    [InlineData("<<color=#ff0000>x</color>>", "<|#ff0000:x|>")]
    [InlineData("<color=#ff0000>a</color></color>b", "#ff0000:a|</color>b")]
    public void Tags_split_the_text_into_coloured_runs_and_strip_away(string text, string expected)
    {
        var runs = RichText.Parse(text);

        Assert.Equal(expected, string.Join("|", runs.Select(r => r.Colour is { } c ? $"{c.ToHex()}:{r.Text}" : r.Text)));
        Assert.Equal(string.Concat(runs.Select(r => r.Text)), RichText.Strip(text));
    }

    [Fact]
    public void Deep_nesting_unwinds_to_each_outer_colour()
    {
        const int depth = 40;
        // Forty opening tags, each followed by its own number, then forty closing tags, each
        // followed by a dot. The depth must stay at 256 or below, as i fills one two-digit hex
        // channel.
        string text = string.Concat(Enumerable.Range(0, depth).Select(i => $"<color=#0000{i:x2}>{i}")) + string.Concat(Enumerable.Repeat("</color>.", depth));
        var runs = RichText.Parse(text);

        Assert.Equal(2 * depth, runs.Count);
        for (int i = 0; i < depth; i++)
        {
            Assert.Equal(((i).ToString(), (Color?)new Color(0, 0, (byte)i)), runs[i]);
            // Dot i follows i + 1 closings, so the innermost tag still open is depth - 2 - i: 38
            // for the first dot, 0 for the last but one, and none, hence null, for the last.
            Assert.Equal((".", i == depth - 1 ? null : (Color?)new Color(0, 0, (byte)(depth - 2 - i))), runs[depth + i]);
        }
    }

    [Theory]
    [InlineData("no tags here")]
    [InlineData("1 < 2 </color>")]
    public void Text_without_tags_is_not_copied(string text) => Assert.Same(text, RichText.Strip(text));
}
