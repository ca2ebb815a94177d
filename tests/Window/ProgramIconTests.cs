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

/// <summary>
/// The icon as a person sees it: on an X server of its own with a window manager that draws title bars
/// (IceWM, which shows a red cross there for a window without an icon), the title bar above the game's
/// window shows the cubes' colours.
/// </summary>
[Collection(LiveWindows.Name)]
public sealed class TitleBarIconTests : IClassFixture<XServer>, IDisposable
{
    private readonly XServer x;
    private readonly string data = Directory.CreateTempSubdirectory("quillon-title-").FullName;

    public TitleBarIconTests(XServer x) => this.x = x;

    public void Dispose() => Directory.Delete(data, recursive: true);

    [SkippableFact]
    public void A_window_manager_shows_the_game_s_icon_in_the_title_bar()
    {
        Skip.If(x.SkipReason is not null, x.SkipReason);
        Skip.If(LiveWindow.Missing() is not null, LiveWindow.Missing());
        string? icewm = LiveWindow.Which("icewm");
        Skip.If(icewm is null, "icewm is not installed: no window manager to draw a title bar");
        string display = x.Display!;
        var start = new System.Diagnostics.ProcessStartInfo(icewm!) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.Environment["DISPLAY"] = display;
        using var manager = System.Diagnostics.Process.Start(start)!;
        try
        {
            LiveWindow.WaitFor(() => LiveWindow.RunTool(display, "xprop", "-root", "_NET_SUPPORTING_WM_CHECK").Contains("window id", StringComparison.Ordinal),
                "the window manager to start");
            using var run = new WindowRun(display, data, "--size", "540x960");
            LiveWindow.Settle(); // the frame and its title bar are drawn
            var g = LiveWindow.RunTool(display, "xdotool", "getwindowgeometry", "--shell", run.Id).Split('\n', StringSplitOptions.RemoveEmptyEntries)
                .Select(l => l.Split('=')).ToDictionary(p => p[0], p => int.Parse(p[1], CultureInfo.InvariantCulture));
            string shot = Path.Combine(data, "screen.png");
            LiveWindow.RunTool(display, "import", "-window", "root", shot);
            var screen = PngImage.Load(shot);

            // The title bar: the 30 rows above the window's top edge, as wide as the window and its frame.
            int icon = 0;
            for (int y = Math.Max(0, g["Y"] - 30); y < g["Y"]; y++)
                for (int px = Math.Max(0, g["X"] - 8); px < Math.Min(screen.Width, g["X"] + g["WIDTH"] + 8); px++)
                    if (Near(screen[px, y], 0x5e, 0xd6, 0xd0) || Near(screen[px, y], 0x7e, 0xe0, 0xb5)) icon++;
            Assert.True(icon > 20, $"the title bar above {g["X"]},{g["Y"]} shows no cubes ({icon} pixels of their colours)");
            run.EndBySignal(15, "SIGTERM");
        }
        finally
        {
            if (!manager.HasExited) manager.Kill(entireProcessTree: true);
            manager.WaitForExit();
        }
    }

    // The teal and mint of the icon's cubes; nothing in the window manager's own title bar comes near them.
    private static bool Near((byte R, byte G, byte B) c, int r, int g, int b) =>
        Math.Abs(c.R - r) <= 40 && Math.Abs(c.G - g) <= 40 && Math.Abs(c.B - b) <= 40;
}
