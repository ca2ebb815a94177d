using System.Globalization;
using Xunit;

namespace Tests.Window;

/// <summary>
/// The game's icon on its window: the icon the window hands to window managers (the _NET_WM_ICON
/// property, the one they draw in title bars and task switchers) is the kept PNGs, pixel for pixel.
/// </summary>
[Collection(LiveWindows.Name)]
public sealed class ProgramIconTests : IClassFixture<XServer>
{
    private readonly XServer x;

    public ProgramIconTests(XServer x) => this.x = x;

    [SkippableFact]
    public void The_window_carries_the_game_s_icon_at_each_size_it_is_kept_at()
    {
        Skip.If(x.SkipReason is not null, x.SkipReason);
        Skip.If(LiveWindow.Missing() is not null, LiveWindow.Missing());
        using var game = new LiveWindow(x.Display!, 540, 960);

        // Width, height, then width x height pixels as 0xAARRGGBB, for each image in turn.
        string text = LiveWindow.RunTool(x.Display!, "xprop", "-notype", "-f", "_NET_WM_ICON", "32c", " = $0+", "-id", game.WindowId, "_NET_WM_ICON");
        Assert.StartsWith("_NET_WM_ICON = ", text);
        var values = text["_NET_WM_ICON = ".Length..].Split(',', StringSplitOptions.TrimEntries)
            .Select(v => uint.Parse(v, CultureInfo.InvariantCulture)).ToArray();

        var sizes = new List<int>();
        for (int at = 0; at < values.Length;)
        {
            int width = (int)values[at], height = (int)values[at + 1];
            Assert.Equal(width, height);
            var kept = PngImage.Load(Path.Combine(Tests.App.Repository.Root, "app", "Icon", $"quillon-{width}.png"));
            var rgba = kept.Rgba;
            for (int i = 0; i < width * height; i++)
            {
                uint argb = values[at + 2 + i];
                uint expected = (uint)rgba[i * 4 + 3] << 24 | (uint)rgba[i * 4] << 16 | (uint)rgba[i * 4 + 1] << 8 | rgba[i * 4 + 2];
                Assert.True(argb == expected, $"pixel {i % width},{i / width} of the {width} px icon is {argb:x8}, not {expected:x8}");
            }
            sizes.Add(width);
            at += 2 + width * height;
        }
        Assert.Equal([16, 32, 48, 64, 128], sizes);
    }
}
