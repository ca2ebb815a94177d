using Xunit;

namespace Tests.Window;

/// <summary>A partner link the desktop cannot open, in the real window: a note on the screen and a line in the log.</summary>
[Collection(LiveWindows.Name)]
public sealed class WindowLinkNoteTests : IClassFixture<XServer>
{
    private readonly XServer x;

    public WindowLinkNoteTests(XServer x) => this.x = x;

    private const int Width = 540, Height = 960;

    [SkippableFact]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public void A_link_whose_opener_fails_shows_the_note_with_the_link()
    {
        Skip.If(x.SkipReason is not null, x.SkipReason);
        string dir = Directory.CreateTempSubdirectory("quillon-link-").FullName;
        try
        {
            // The desktop's opener, first on the PATH, takes the link and fails as one without a browser does.
            string bin = Path.Combine(dir, "bin"), said = Path.Combine(dir, "opened.txt");
            Directory.CreateDirectory(bin);
            string opener = Path.Combine(bin, "xdg-open");
            File.WriteAllText(opener, $"#!/bin/sh\nprintf '%s\\n' \"$1\" > '{said}'\nexit 3\n");
            File.SetUnixFileMode(opener, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
            string data = Path.Combine(dir, "data");
            // Level 3 (UNDO and HINT shown), the consent choice made.
            GameProcess.StoreLevel(data, 2);
            string shot = Path.Combine(dir, "shot.png"), script = Path.Combine(dir, "link.txt");
            File.WriteAllLines(script, ["wait 3", "tap PrivacyButton", "frames 5", "tap adjust", "wait 1", "quit"]);

            var (code, output, error) = WindowSmokeTests.RunProgram(x.Display!,
                new Dictionary<string, string?> { ["PATH"] = bin + ":" + Environment.GetEnvironmentVariable("PATH") },
                "--data-dir", data, "--script", script, "--screenshot", shot);
            Assert.True(code == 0, $"the program ended with {code}: {error}\n{output}");

            const string link = "https://www.adjust.com/terms/privacy-policy/";
            Assert.Equal([link], File.ReadAllLines(said));
            Assert.Contains($"error: Could not open the link {link} with xdg-open: it ended with exit status 3", File.ReadAllLines(Path.Combine(data, "player.log")));

            // The note: a dark card across the screen with a red rule along its top and white text in it.
            var png = PngImage.Load(shot);
            int rule = -1;
            for (int y = 0; y < Height / 2 && rule < 0; y++)
            {
                int red = 0;
                for (int px = 0; px < Width; px++)
                    if (png[px, y] is var (r, g, b) && Math.Abs(r - 239) < 20 && Math.Abs(g - 71) < 20 && Math.Abs(b - 111) < 20) red++;
                if (red > Width * 3 / 4) rule = y;
            }
            Assert.True(rule > 0, "no note's red rule across the upper half of the screen");
            int white = png.Count(Width / 2, rule + 40, 30, c => c.R > 230 && c.G > 230 && c.B > 230);
            Assert.True(white > 40, $"the note under its rule at {rule} shows no text ({white} white pixels)");
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
