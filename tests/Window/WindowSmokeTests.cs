// The window test opens the real program under a private Xvfb. Debian packages it needs (installed by
// .ci/run): xvfb xauth libgl1-mesa-dri libglx-mesa0 libegl1 fonts-dejavu-core
using System.Diagnostics;
using System.Numerics;
using Engine;
using Quillon;
using Tests.Game;
using Xunit;

namespace Tests.Window;

[Collection(LiveWindows.Name)]
public sealed class WindowSmokeTests : IClassFixture<XServer>
{
    private readonly XServer x;

    public WindowSmokeTests(XServer x) => this.x = x;

    /// <summary>A right/wrong pair of an indicator: which one the move leaves shown, where, and their colours.</summary>
    private sealed record Mark(string Right, string Wrong, bool RightShown, Vector2 At, Color RightColour, Color WrongColour);

    /// <summary>Level 1 as the engine makes it headless at the window's size: the objects the test looks
    /// for and the screen points where they are before and after the test's move.</summary>
    private sealed record Level(
        string Source, string Destination, string MovedCube, Vector2 MovedFrom, Vector2 DestinationAt,
        List<(string Name, Vector2 At, Color Colour)> Cubes,
        string LevelText, Vector2 LevelTextAt, Color LevelTextColour, List<Mark> Marks);

    private const int Width = 540, Height = 960;

    [SkippableFact]
    public void A_selection_and_a_move_on_level_1_are_drawn_where_the_engine_puts_them()
    {
        Skip.If(x.SkipReason is not null, x.SkipReason);
        var level = PlayLevel1Headless();

        string dir = Directory.CreateTempSubdirectory("quillon-window-").FullName;
        try
        {
            string shot = Path.Combine(dir, "shot.png");
            string script = Path.Combine(dir, "move.txt");
            var lines = new List<string>
            {
                "wait 3", // the splash hands over to level 1
                $"print {level.LevelText}",
                $"tap {level.Source}",
                $"tap {level.Destination}",
                "wait 1.5", // the cube lands
            };
            foreach (var m in level.Marks) lines.AddRange([$"print {m.Right}", $"print {m.Wrong}"]);
            lines.Add("quit");
            File.WriteAllLines(script, lines);

            var (code, output, error) = RunProgram(x.Display!, "--data-dir", Path.Combine(dir, "data"), "--script", script, "--screenshot", shot);
            Assert.True(code == 0, $"the program ended with {code}: {error}\n{output}");
            var said = Prints(output);
            Assert.Equal("LEVEL 1", said[level.LevelText]);

            var png = PngImage.Load(shot);
            Assert.Equal((Width, Height), (png.Width, png.Height));
            Assert.True(png.DistinctColours() > 200, "the picture is nearly blank");

            // The moved cube now sits above the destination column, and its old place is empty.
            var after = level.Cubes.Single(c => c.Name == level.MovedCube);
            // Perspective moves a point sideways with its height a little; the columns stand far further apart.
            Assert.InRange(after.At.X - level.DestinationAt.X, -10, 10);
            Assert.True(Math.Abs(level.MovedFrom.X - after.At.X) > 50, $"the moved cube did not change columns ({level.MovedFrom} to {after.At})");
            Assert.True(png.Count(level.MovedFrom.X, level.MovedFrom.Y, 10, p => IsShadeOf(p, after.Colour)) < 10,
                $"the moved cube is still drawn at its old place {level.MovedFrom}");

            foreach (var (name, at, colour) in level.Cubes)
            {
                int face = png.Count(at.X, at.Y, 20, c => IsShadeOf(c, colour));
                Assert.True(face > 41 * 41 / 4, $"{name} is not drawn at {at} (only {face} pixels of its colour {colour})");
                // The number is drawn on the face: text-dark pixels near the centre.
                Assert.True(png.Count(at.X, at.Y, 12, c => c.R + c.G + c.B < 200) > 8, $"{name} shows no number at {at}");
            }

            var text = level.LevelTextAt;
            Assert.True(png.Count(text.X, text.Y, 24, c => Near(c, level.LevelTextColour, 40)) > 40,
                $"no level text around {text}");
            // Between and around the letters the screen shows through: a glyph is its coverage, not an opaque box.
            Assert.True(png.Count(text.X, text.Y, 24, c => c.R + c.G + c.B < 40) < 5, $"the level text around {text} is drawn in dark boxes");

            foreach (var m in level.Marks)
            {
                // The window made the same move as the headless run.
                Assert.Equal(m.RightShown ? "active" : "inactive", said[m.Right]);
                Assert.Equal(m.RightShown ? "inactive" : "active", said[m.Wrong]);
                var shown = m.RightShown ? m.RightColour : m.WrongColour;
                var hidden = m.RightShown ? m.WrongColour : m.RightColour;
                Assert.True(png.Count(m.At.X, m.At.Y, 14, c => Near(c, shown, 40)) > 20, $"{(m.RightShown ? m.Right : m.Wrong)} is not drawn at {m.At}");
                Assert.True(png.Count(m.At.X, m.At.Y, 14, c => Near(c, hidden, 40)) < 3, $"{(m.RightShown ? m.Wrong : m.Right)} is drawn although it is hidden");
            }
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>
    /// Loads level 1 from the content the program uses, at the window's size, and makes the test's move:
    /// the top cube of the first column that holds one onto the last other column with room for it.
    /// </summary>
    private static Level PlayLevel1Headless()
    {
        using var f = new GameFixture(GameFixture.RealContent(), screenWidth: Width, screenHeight: Height);
        f.Runtime.RequestSceneLoad(1);
        f.Frames(2);
        var it = Assert.Single(f.Runtime.FindComponents<Interaction>());
        var columns = f.Runtime.FindComponents<Columnbehavior>();
        Assert.True(columns.Count >= 3, "level 1 has fewer than three columns");
        var source = columns.First(c => c.cubes.Count > 0);
        var destination = columns.Last(c => c != source && c.cubes.Count <= 2);
        string moved = source.cubes[^1].GameObject.Name;
        var movedFrom = f.ScreenPointOf(moved);

        f.Tap(source.GameObject.Name);
        f.Tap(destination.GameObject.Name);
        f.Frames(90);
        Assert.Contains(destination.cubes, c => c.GameObject.Name == moved);

        Vector2 CentreOf(GameObject ui) => UILayout.RectOf(ui, Width, Height).Center;
        static Color ImageColour(GameObject o) => o.GetComponent<Image>()?.color ?? Color.White;
        var cubes = f.Runtime.FindComponents<CubeNumber>()
            .Select(c => (c.GameObject.Name, f.ScreenPointOf(c.GameObject.Name), c.GetComponent<MeshRenderer>()!.material!.Color))
            .ToList();
        var marks = new List<Mark>();
        foreach (var ind in f.Runtime.FindComponents<IndicatorCtrl>())
            marks.Add(new Mark(ind.R!.Name, ind.W!.Name, ind.R.ActiveSelf, CentreOf(ind.R), ImageColour(ind.R), ImageColour(ind.W!)));
        return new Level(source.GameObject.Name, destination.GameObject.Name, moved, movedFrom, f.ScreenPointOf(destination.GameObject.Name),
            cubes, it.level.GameObject.Name, CentreOf(it.level.GameObject), it.level.color, marks);
    }

    private static bool Near((byte R, byte G, byte B) c, Color want, int tolerance) =>
        Math.Abs(c.R - want.R) <= tolerance && Math.Abs(c.G - want.G) <= tolerance && Math.Abs(c.B - want.B) <= tolerance;

    /// <summary>The pixel is the colour under some light: a multiple of it between a half and a little over one.</summary>
    internal static bool IsShadeOf((byte R, byte G, byte B) c, Color m)
    {
        double dot = c.R * m.R + c.G * m.G + c.B * m.B, mm = m.R * m.R + m.G * m.G + m.B * m.B;
        double f = dot / mm;
        if (f < 0.5 || f > 1.1) return false;
        double dr = c.R - f * m.R, dg = c.G - f * m.G, db = c.B - f * m.B;
        return dr * dr + dg * dg + db * db < 20 * 20;
    }

    internal static (int Code, string Output, string Error) RunProgram(string display, params string[] args) => RunProgram(display, null, args);

    /// <param name="environment">Variables set for the program (a null value removes one), besides DISPLAY.</param>
    internal static (int Code, string Output, string Error) RunProgram(string display, IReadOnlyDictionary<string, string?>? environment, params string[] args)
    {
        var start = ProgramStart(display, args);
        foreach (var (name, value) in environment ?? new Dictionary<string, string?>())
        {
            if (value is null) start.Environment.Remove(name);
            else start.Environment[name] = value;
        }
        using var p = Process.Start(start)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(60_000))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException("the program did not end within a minute");
        }
        return (p.ExitCode, stdout.Result, stderr.Result);
    }

    /// <summary>How to start the built program on a display, its output and errors redirected.</summary>
    internal static ProcessStartInfo ProgramStart(string display, params string[] args)
    {
        string apphost = Path.Combine(AppContext.BaseDirectory, "quillon");
        var start = File.Exists(apphost)
            ? new ProcessStartInfo(apphost)
            : new ProcessStartInfo("dotnet") { ArgumentList = { Path.Combine(AppContext.BaseDirectory, "quillon.dll") } };
        foreach (var a in args) start.ArgumentList.Add(a);
        start.RedirectStandardOutput = true;
        start.RedirectStandardError = true;
        start.UseShellExecute = false;
        start.Environment["DISPLAY"] = display;
        return start;
    }

    private static Dictionary<string, string> Prints(string output)
    {
        var said = new Dictionary<string, string>();
        foreach (var line in output.Split('\n'))
        {
            int colon = line.IndexOf(": ", StringComparison.Ordinal);
            if (colon > 0) said[line[..colon]] = line[(colon + 2)..].TrimEnd('\r');
        }
        return said;
    }
}
