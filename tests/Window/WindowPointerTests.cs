using System.Numerics;
using Engine;
using Quillon;
using Quillon.Desktop;
using Quillon.Desktop.Rendering;
using Tests.Game;
using Xunit;

namespace Tests.Window;

/// <summary>The window as a player meets it: its shape, the pointer on buttons and columns, and the pause.</summary>
[Collection(LiveWindows.Name)]
public sealed class WindowPointerTests : IClassFixture<XServer>
{
    private readonly XServer x;

    public WindowPointerTests(XServer x) => this.x = x;

    /// <summary>Level 1 laid out headless on the engine's screen of the given size: where its parts are, in screen pixels.</summary>
    private sealed record Layout(Vector2 Column, Vector2 Cube, Color CubeColour, ScreenRect Retry, Vector2 LevelText);

    private static Layout Level1(int width, int height)
    {
        using var f = new GameFixture(GameFixture.RealContent(), screenWidth: width, screenHeight: height);
        f.Runtime.RequestSceneLoad(1);
        f.Frames(2);
        // The tutorial of level 1 lets the first column with a cube be taken.
        var column = f.Runtime.FindComponents<Columnbehavior>().First(c => c.cubes.Count > 0);
        var cube = column.cubes[^1];
        var it = Assert.Single(f.Runtime.FindComponents<Interaction>());
        return new Layout(f.ScreenPointOf(column.GameObject.Name), f.ScreenPointOf(cube.GameObject.Name),
            cube.GetComponent<MeshRenderer>()!.material!.Color,
            UILayout.RectOf(Assert.Single(f.Runtime.FindAll("RestartButton")), width, height),
            UILayout.RectOf(it.level.GameObject, width, height).Center);
    }

    private static bool IsBar((byte R, byte G, byte B) c) =>
        c.R == FrameRenderer.BarColour.R && c.G == FrameRenderer.BarColour.G && c.B == FrameRenderer.BarColour.B;

    [SkippableFact]
    public void A_wide_window_shows_the_screen_between_plain_bars_with_the_level_and_its_canvas_inside()
    {
        Skip.If(x.SkipReason is not null, x.SkipReason);
        var box = Letterbox.Fit(1280, 720);
        var level = Level1(box.Width, box.Height);
        string dir = Directory.CreateTempSubdirectory("quillon-bars-").FullName;
        try
        {
            string shot = Path.Combine(dir, "shot.png"), script = Path.Combine(dir, "s.txt");
            File.WriteAllLines(script, ["wait 3", "print LevelText", "quit"]);
            var (code, output, error) = WindowSmokeTests.RunProgram(x.Display!,
                "--data-dir", Path.Combine(dir, "data"), "--script", script, "--size", "1280x720", "--screenshot", shot);
            Assert.True(code == 0, $"the program ended with {code}: {error}\n{output}");

            var png = PngImage.Load(shot);
            Assert.Equal((1280, 720), (png.Width, png.Height));
            int notBar = 0;
            for (int py = 0; py < png.Height; py++)
            {
                for (int px = 0; px < box.X; px++) if (!IsBar(png[px, py])) notBar++;
                for (int px = box.X + box.Width; px < png.Width; px++) if (!IsBar(png[px, py])) notBar++;
            }
            Assert.True(notBar == 0, $"{notBar} pixels of the side bars are not plain");
            // The screen reaches the bars on both sides: its edge columns are drawn, not bar.
            Assert.False(IsBar(png[box.X, 360]) && IsBar(png[box.X + box.Width - 1, 360]), "the screen does not fill its box");

            var cube = box.ToWindow(level.Cube);
            Assert.True(png.Count(cube.X, cube.Y, 8, c => WindowSmokeTests.IsShadeOf(c, level.CubeColour)) > 17 * 17 / 3,
                $"the level's top cube is not drawn at {cube} inside the screen");
            var text = box.ToWindow(level.LevelText);
            Assert.True(png.Count(text.X, text.Y, 20, c => c.R > 230 && c.G > 230 && c.B > 230) > 30, $"no level text at {text}");
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>
    /// The screen in a window of another shape is the picture a window of the screen's own size shows,
    /// with the open console's clipped lines and the level's camera aspect the same. Software GL may
    /// settle an edge pixel of a box either way, so a few differing pixels are allowed; a wrong aspect,
    /// offset or clip changes thousands.
    /// </summary>
    [SkippableTheory]
    [InlineData(1280, 720)]
    [InlineData(540, 1200)]
    public void A_letterboxed_screen_shows_the_picture_of_a_window_of_its_own_size(int windowWidth, int windowHeight)
    {
        Skip.If(x.SkipReason is not null, x.SkipReason);
        var box = Letterbox.Fit(windowWidth, windowHeight);
        string dir = Directory.CreateTempSubdirectory("quillon-letterbox-").FullName;
        try
        {
            string script = Path.Combine(dir, "s.txt"), data = Path.Combine(dir, "data");
            // Level 3 has no tutorial hand, so nothing on it moves with the clock once the console is open.
            File.WriteAllLines(script, ["wait 2.5", "key Backquote", "frames 10", "quit"]);
            PngImage Shot(int width, int height)
            {
                if (Directory.Exists(data)) Directory.Delete(data, recursive: true);
                Directory.CreateDirectory(data);
                File.WriteAllText(Path.Combine(data, "prefs.json"), """{"version":1,"entries":{"LEVEL_INDEX":{"int":2}}}""");
                string shot = Path.Combine(dir, $"{width}x{height}.png");
                var (code, output, error) = WindowSmokeTests.RunProgram(x.Display!,
                    "--data-dir", data, "--script", script, "--size", $"{width}x{height}", "--screenshot", shot);
                Assert.True(code == 0, $"the program ended with {code}: {error}\n{output}");
                return PngImage.Load(shot);
            }

            var letterboxed = Shot(windowWidth, windowHeight);
            var own = Shot(box.Width, box.Height);
            Assert.Equal((box.Width, box.Height), (own.Width, own.Height));
            int differ = 0;
            for (int py = 0; py < box.Height; py++)
                for (int px = 0; px < box.Width; px++)
                    if (letterboxed[box.X + px, box.Y + py] != own[px, py]) differ++;
            Assert.True(differ <= box.Width * box.Height / 1000, $"{differ} of {box.Width * box.Height} pixels of the letterboxed screen differ");
            // Two empty pictures would match as well.
            Assert.True(own.DistinctColours() > 50, "the picture is nearly plain");
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [SkippableFact]
    public void A_button_lights_up_under_the_pointer_and_a_click_within_one_frame_selects_a_column_through_the_bars()
    {
        Skip.If(x.SkipReason is not null, x.SkipReason);
        Skip.If(LiveWindow.Missing() is not null, LiveWindow.Missing());
        var box = Letterbox.Fit(1280, 720);
        var level = Level1(box.Width, box.Height);
        using var game = new LiveWindow(x.Display!, 1280, 720);

        var retry = level.Retry;
        var away = box.ToWindow(new Vector2(box.Width / 2f, box.Height * 0.9f));
        game.MoveTo(away);
        LiveWindow.Settle();
        var plain = game.Picture();
        game.MoveTo(box.ToWindow(retry.Center));
        LiveWindow.Settle();
        var lit = game.Picture();
        var at = box.ToWindow(new Vector2(retry.X, retry.Y));
        int differ = 0;
        for (int py = (int)at.Y + 2; py < at.Y + retry.Height - 2; py++)
            for (int px = (int)at.X + 2; px < at.X + retry.Width - 2; px++)
                if (plain[px, py] != lit[px, py]) differ++;
        Assert.True(differ > retry.Width * retry.Height / 3, $"only {differ} pixels of RETRY change under the pointer");

        Assert.DoesNotContain("selection call", game.LogLines().Select(LogText));
        game.Click(box.ToWindow(level.Column));
        LiveWindow.WaitFor(() => game.LogLines().Select(LogText).Contains("selection call"), "the click to select the column", 15);
    }

    [SkippableFact]
    public void Losing_the_focus_pauses_with_an_overlay_and_a_click_meanwhile_selects_nothing()
    {
        Skip.If(x.SkipReason is not null, x.SkipReason);
        Skip.If(LiveWindow.Missing() is not null, LiveWindow.Missing());
        var level = Level1(540, 960);
        using var game = new LiveWindow(x.Display!, 540, 960);
        var centre = new Vector2(270, 480);
        // The PAUSED word is white at the middle of the screen, over a dimmed picture.
        static bool White((byte R, byte G, byte B) c) => c.R > 235 && c.G > 235 && c.B > 235;
        static double Brightness(PngImage png, int y) => Enumerable.Range(0, png.Width).Average(px => png[px, y].R + png[px, y].G + png[px, y].B);

        LiveWindow.Settle();
        var running = game.Picture();
        game.TakeFocusAway();
        LiveWindow.Settle();
        var paused = game.Picture();
        Assert.True(paused.Count(centre.X, centre.Y, 40, White) > running.Count(centre.X, centre.Y, 40, White) + 100, "no PAUSED word at the middle");
        Assert.True(Brightness(paused, 850) < Brightness(running, 850) * 0.7, "the paused picture is not dimmed");

        game.Click(level.Column);
        LiveWindow.Settle();
        game.GiveFocusBack();
        LiveWindow.Settle();
        Assert.DoesNotContain("selection call", game.LogLines().Select(LogText));
        var back = game.Picture();
        Assert.True(back.Count(centre.X, centre.Y, 40, White) < paused.Count(centre.X, centre.Y, 40, White) - 100, "the overlay stays after the focus came back");

        // The same click with the focus selects: the one during the pause was really dropped.
        game.Click(level.Column);
        LiveWindow.WaitFor(() => game.LogLines().Select(LogText).Contains("selection call"), "the click to select the column", 15);
    }

    // player.log writes "info: <message>" lines.
    private static string LogText(string line) => line.StartsWith("info: ", StringComparison.Ordinal) ? line[6..] : line;
}
