using System.Globalization;
using Xunit;

namespace Tests.Window;

/// <summary>What the window shows at a win and under the consent dialog, read off its pixels.</summary>
[Collection(LiveWindows.Name)]
public sealed class WindowWinAndLayerTests : IClassFixture<XServer>
{
    private readonly XServer x;

    public WindowWinAndLayerTests(XServer x) => this.x = x;

    /// <summary>Level 3's shortest win, as <c>--check-levels</c> finds it.</summary>
    private static readonly string[] Level3Win = ["Column2>Column1", "Column3>Column1", "Column4>Column2", "Column4>Column2", "Column4>Column3"];

    /// <summary>Runs the window at <paramref name="levelIndex"/> with the script; the screenshot of its last frame and what it printed.</summary>
    private (PngImage Picture, List<string> Lines) Run(string dir, string name, int levelIndex, IEnumerable<string> script)
    {
        string data = Path.Combine(dir, name);
        Directory.CreateDirectory(data);
        File.WriteAllText(Path.Combine(data, "prefs.json"),
            "{\"version\":1,\"entries\":{\"LEVEL_INDEX\":{\"int\":" + levelIndex.ToString(CultureInfo.InvariantCulture) + "}}}");
        string path = Path.Combine(dir, name + ".txt");
        File.WriteAllLines(path, script);
        string shot = Path.Combine(dir, name + ".png");
        var (code, output, error) = WindowSmokeTests.RunProgram(x.Display!, "--data-dir", data, "--script", path, "--screenshot", shot);
        Assert.True(code == 0, $"the program ended with {code}: {error}\n{output}");
        return (PngImage.Load(shot), [.. output.Split('\n').Select(l => l.TrimEnd('\r'))]);
    }

    private static int[] Numbers(List<string> lines, string prefix) =>
        [.. lines.Single(l => l.StartsWith(prefix, StringComparison.Ordinal))[prefix.Length..].Split(' ').Select(v => int.Parse(v, CultureInfo.InvariantCulture))];

    private static bool PanelWhite((byte R, byte G, byte B) c) => c.R > 235 && c.G > 235 && c.B > 235;

    private static int CountIn(PngImage png, int[] box, Func<(byte R, byte G, byte B), bool> test)
    {
        int n = 0;
        for (int py = Math.Max(0, box[1]); py < Math.Min(png.Height, box[1] + box[3]); py++)
            for (int px = Math.Max(0, box[0]); px < Math.Min(png.Width, box[0] + box[2]); px++)
                if (test(png[px, py])) n++;
        return n;
    }

    [SkippableFact]
    public void No_win_panel_is_drawn_while_the_winning_cube_flies_and_it_is_there_once_the_cube_has_landed()
    {
        Skip.If(x.SkipReason is not null, x.SkipReason);
        string dir = Directory.CreateTempSubdirectory("quillon-win-").FullName;
        try
        {
            var moves = new List<string> { "wait 3" };
            foreach (var m in Level3Win)
            {
                var (from, to) = (m.Split('>')[0], m.Split('>')[1]);
                moves.AddRange([$"tap {from}", "frames 2", $"tap {to}", "wait 0.5"]);
            }
            moves.RemoveAt(moves.Count - 1); // the winning cube is still in the air
            var (flying, said) = Run(dir, "flying", 2, [.. moves, "frames 4", "print NextButton", "quit"]);
            var (won, saidLater) = Run(dir, "won", 2, [.. moves, "wait 1.2", "bounds WinPanel", "quit"]);

            // The game has shown its next button already (the interaction does at the win), but nothing of the panel is drawn.
            Assert.Contains("NextButton: NEXT", said);
            var panel = Numbers(saidLater, "WinPanel bounds ");
            int area = panel[2] * panel[3];
            int whiteLater = CountIn(won, panel, PanelWhite);
            Assert.True(whiteLater > area / 2, $"the win panel is not drawn once the cube has landed ({whiteLater} of {area} pixels)");
            int whiteFlying = CountIn(flying, panel, PanelWhite);
            Assert.True(whiteFlying < area / 100, $"{whiteFlying} pixels of the win panel show while the winning cube flies");
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [SkippableFact]
    public void The_open_consent_dialog_hides_the_tutorial_hand()
    {
        Skip.If(x.SkipReason is not null, x.SkipReason);
        string dir = Directory.CreateTempSubdirectory("quillon-layers-").FullName;
        try
        {
            string[] start = ["wait 3", "print Hand1", "locate Hand1"];
            var (plain, said) = Run(dir, "plain", 0, [.. start, "frames 3", "quit"]);
            var (dialog, saidDialog) = Run(dir, "dialog", 0, [.. start, "tap PrivacyButton", "frames 5", "print GDPRRoot", "quit"]);
            Assert.Contains("Hand1: active", said);
            Assert.Contains("GDPRRoot: Your data settings", saidDialog);

            // The hand's blue cuff, about a hand's length above its fingertip (see the hand's own window test).
            var tip = Numbers(said, "Hand1 at ");
            float s = 0.09f * plain.Height;
            int[] hand = [(int)(tip[0] - 0.6f * s), (int)(tip[1] - 1.4f * s), (int)(1.2f * s), (int)(1.5f * s)];
            static bool Cuff((byte R, byte G, byte B) c) => Math.Abs(c.R - 74) < 14 && Math.Abs(c.G - 144) < 14 && Math.Abs(c.B - 226) < 14;
            static bool White((byte R, byte G, byte B) c) => c.R > 240 && c.G > 240 && c.B > 240;
            int cuff = CountIn(plain, hand, Cuff), finger = CountIn(plain, hand, White);
            Assert.True(cuff > 20 && finger > 20, $"the hand is not there to be hidden ({cuff} cuff, {finger} white pixels)");
            Assert.Equal(0, CountIn(dialog, hand, Cuff));
            // What white there is over the hand now is the dialog's own text, far less than the hand's.
            Assert.True(CountIn(dialog, hand, White) < finger / 4, "white of the hand shows over the dialog");
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
