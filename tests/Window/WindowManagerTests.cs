using System.Diagnostics;
using System.Globalization;
using Engine;
using Xunit;

namespace Tests.Window;

/// <summary>
/// The game's window under a window manager, as a person sees and handles it: IceWM on an X server of
/// its own draws the title bar (with a red cross there for a window without an icon) and closes the
/// window on Alt+F4.
/// </summary>
[Collection(LiveWindows.Name)]
public sealed class WindowManagerTests : IClassFixture<XServer>, IDisposable
{
    private readonly XServer x;
    private readonly string data = Directory.CreateTempSubdirectory("quillon-wm-").FullName;

    public WindowManagerTests(XServer x) => this.x = x;

    public void Dispose() => Directory.Delete(data, recursive: true);

    [SkippableFact]
    public void The_title_bar_shows_the_game_s_icon()
    {
        UnderWindowManager(display =>
        {
            using var run = new WindowRun(display, data, "--size", "540x960");
            LiveWindow.Settle(); // the frame and its title bar are drawn
            var g = Geometry(display, run.Id);
            string shot = Path.Combine(data, "screen.png");
            LiveWindow.RunTool(display, "import", "-window", "root", shot);
            var screen = PngImage.Load(shot);

            // The title bar: the 30 rows above the window's top edge, as wide as the window and its frame.
            int icon = 0;
            for (int y = Math.Max(0, g.Y - 30); y < g.Y; y++)
                for (int px = Math.Max(0, g.X - 8); px < Math.Min(screen.Width, g.X + g.Width + 8); px++)
                    if (Near(screen[px, y], 0x5e, 0xd6, 0xd0) || Near(screen[px, y], 0x7e, 0xe0, 0xb5)) icon++;
            Assert.True(icon > 20, $"the title bar above {g.X},{g.Y} shows no cubes ({icon} pixels of their colours)");
            run.EndBySignal(15, "SIGTERM");
        });
    }

    [SkippableFact]
    public void Closing_the_window_quits_as_Esc_does_and_the_window_comes_back_where_it_was()
    {
        UnderWindowManager(display =>
        {
            (int X, int Y, int Width, int Height) placed;
            using (var run = new WindowRun(display, data, "--size", "560x900"))
            {
                LiveWindow.RunTool(display, "xdotool", "windowmove", run.Id, "150", "70");
                LiveWindow.Settle();
                placed = Geometry(display, run.Id);
                LiveWindow.RunTool(display, "xdotool", "windowactivate", "--sync", run.Id);
                LiveWindow.RunTool(display, "xdotool", "key", "alt+F4");
                run.End();
            }
            var prefs = PrefStore.Open(Path.Combine(data, "prefs.json"));
            Assert.Equal((placed.X, placed.Y, 560, 900, 0),
                (prefs.GetInt("WINDOW_X"), prefs.GetInt("WINDOW_Y"), prefs.GetInt("WINDOW_W"), prefs.GetInt("WINDOW_H"), prefs.GetInt("WINDOW_FULLSCREEN", -1)));

            using (var run = new WindowRun(display, data))
            {
                LiveWindow.Settle();
                Assert.Equal(placed, Geometry(display, run.Id));
                run.EndBySignal(15, "SIGTERM");
            }
        });
    }

    /// <summary>Runs <paramref name="body"/> with IceWM managing the windows of the test's X server.</summary>
    private void UnderWindowManager(Action<string> body)
    {
        Skip.If(x.SkipReason is not null, x.SkipReason);
        Skip.If(LiveWindow.Missing() is not null, LiveWindow.Missing());
        string? icewm = LiveWindow.Which("icewm");
        Skip.If(icewm is null, "icewm is not installed: no window manager to draw a title bar");
        string display = x.Display!;
        var start = new ProcessStartInfo(icewm!) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.Environment["DISPLAY"] = display;
        using var manager = Process.Start(start)!;
        try
        {
            LiveWindow.WaitFor(() => LiveWindow.RunTool(display, "xprop", "-root", "_NET_SUPPORTING_WM_CHECK").Contains("window id", StringComparison.Ordinal),
                "the window manager to start");
            body(display);
        }
        finally
        {
            if (!manager.HasExited) manager.Kill(entireProcessTree: true);
            manager.WaitForExit();
        }
    }

    private static (int X, int Y, int Width, int Height) Geometry(string display, string id)
    {
        var g = LiveWindow.RunTool(display, "xdotool", "getwindowgeometry", "--shell", id).Split('\n', StringSplitOptions.RemoveEmptyEntries)
            .Select(l => l.Split('=')).ToDictionary(p => p[0], p => int.Parse(p[1], CultureInfo.InvariantCulture));
        return (g["X"], g["Y"], g["WIDTH"], g["HEIGHT"]);
    }

    // The teal and mint of the icon's cubes; nothing in the window manager's own title bar comes near them.
    private static bool Near((byte R, byte G, byte B) c, int r, int g, int b) =>
        Math.Abs(c.R - r) <= 40 && Math.Abs(c.G - g) <= 40 && Math.Abs(c.B - b) <= 40;
}
