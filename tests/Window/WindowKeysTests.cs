using Xunit;

namespace Tests.Window;

[Collection(LiveWindows.Name)]
public sealed class WindowKeysTests : IClassFixture<XServer>
{
    private readonly XServer x;

    public WindowKeysTests(XServer x) => this.x = x;

    [SkippableFact]
    public void Script_keys_open_the_console_and_Esc_closes_it_without_ending_the_run_in_a_window_of_the_size_asked_for()
    {
        Skip.If(x.SkipReason is not null, x.SkipReason);
        string dir = Directory.CreateTempSubdirectory("quillon-keys-").FullName;
        try
        {
            string shot = Path.Combine(dir, "shot.png");
            string script = Path.Combine(dir, "keys.txt");
            // Esc with the console open closes it and the run goes on to the print; the console opened
            // again is in the last frame.
            File.WriteAllLines(script, ["frames 5", "key Backquote", "frames 2", "key Escape", "frames 2", "print SplashTitle",
                "key Backquote", "frames 2", "quit"]);

            var (code, output, error) = WindowSmokeTests.RunProgram(x.Display!,
                "--data-dir", Path.Combine(dir, "data"), "--script", script, "--size", "600x800", "--screenshot", shot);

            Assert.True(code == 0, $"the program ended with {code}: {error}\n{output}");
            Assert.Contains("SplashTitle: ", output);
            var png = PngImage.Load(shot);
            Assert.Equal((600, 800), (png.Width, png.Height));
            // The console's lower edge is a blue rule across the 9:16 screen (between the bars), 46 % of the way down.
            var box = Quillon.Desktop.Letterbox.Fit(600, 800);
            int rule = (int)MathF.Round(800 * 0.46f) - 1;
            int blue = 0;
            for (int px = 0; px < png.Width; px++)
                if (png[px, rule] is var (r, g, b) && Math.Abs(r - 74) < 12 && Math.Abs(g - 144) < 12 && Math.Abs(b - 226) < 12) blue++;
            Assert.True(blue > box.Width - 10 && blue <= box.Width, $"the debug console is not open across the screen ({blue} pixels of its edge, the screen is {box.Width} wide)");
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
