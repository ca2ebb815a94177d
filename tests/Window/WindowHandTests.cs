using System.Globalization;
using Xunit;

namespace Tests.Window;

/// <summary>The tutorial's pointing hand, drawn once into a picture of its own and placed each frame.</summary>
[Collection(LiveWindows.Name)]
public sealed class WindowHandTests : IClassFixture<XServer>
{
    private readonly XServer x;

    public WindowHandTests(XServer x) => this.x = x;

    [SkippableFact]
    public void The_tutorial_hand_is_drawn_with_its_fingertip_on_the_marked_point_frames_after_it_appeared()
    {
        Skip.If(x.SkipReason is not null, x.SkipReason);
        string dir = Directory.CreateTempSubdirectory("quillon-hand-").FullName;
        try
        {
            string shot = Path.Combine(dir, "shot.png");
            string script = Path.Combine(dir, "hand.txt");
            string[] hands = ["Hand1", "Hand2", "Hand3"];
            // The hand shows from the level's first frames: by the screenshot it has long been a picture.
            File.WriteAllLines(script, ["wait 3", .. hands.Select(h => $"print {h}"), .. hands.Select(h => $"locate {h}"), "frames 3", "quit"]);
            var (code, output, error) = WindowSmokeTests.RunProgram(x.Display!, "--data-dir", Path.Combine(dir, "data"), "--script", script, "--screenshot", shot);
            Assert.True(code == 0, $"the program ended with {code}: {error}\n{output}");

            var lines = output.Split('\n').Select(l => l.TrimEnd('\r')).ToList();
            string shown = Assert.Single(hands, h => lines.Contains($"{h}: active"));
            var at = lines.Single(l => l.StartsWith($"{shown} at ", StringComparison.Ordinal)).Split(' ');
            float tipX = float.Parse(at[2], CultureInfo.InvariantCulture), tipY = float.Parse(at[3], CultureInfo.InvariantCulture);

            var png = PngImage.Load(shot);
            float s = 0.09f * png.Height; // the marker's size is a share of the screen's height
            // The blue cuff sits about a hand's length above the fingertip (the hand bobs up by 0.14 of it).
            int cuff = png.Count(tipX + 0.16f * s, tipY - 1.05f * s, (int)(0.3f * s), c => Near(c, (74, 144, 226)));
            Assert.True(cuff > 0.62f * s * 0.16f * s * 0.5f, $"no cuff above the fingertip {tipX} {tipY} ({cuff} pixels)");
            // The white finger runs down to the fingertip; beside the hand there is no white.
            int finger = png.Count(tipX, tipY - 0.35f * s, (int)(0.08f * s), c => c.R > 240 && c.G > 240 && c.B > 240);
            Assert.True(finger > 0.16f * s * 0.16f * s * 0.8f, $"no finger above the fingertip {tipX} {tipY} ({finger} white pixels)");
            int beside = png.Count(tipX - 0.6f * s, tipY - 0.35f * s, (int)(0.08f * s), c => c.R > 240 && c.G > 240 && c.B > 240);
            Assert.Equal(0, beside);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    private static bool Near((byte R, byte G, byte B) c, (int R, int G, int B) want) =>
        Math.Abs(c.R - want.R) < 12 && Math.Abs(c.G - want.G) < 12 && Math.Abs(c.B - want.B) < 12;
}
