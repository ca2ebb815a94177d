using System.Globalization;
using Quillon.Desktop;
using Xunit;

namespace Tests.App;

/// <summary>
/// The level screen as a player meets it, read through the script's <c>bounds</c>: no two of its
/// controls, texts and pills overlap, on each of the five scenes, at several window shapes, before and
/// after a privacy choice that brings up the manage-settings control.
/// </summary>
public sealed class LevelScreenLayoutTests : IDisposable
{
    private readonly string root = Directory.CreateTempSubdirectory("quillon-layout-").FullName;

    public void Dispose() => Directory.Delete(root, recursive: true);

    /// <summary>What every level screen has; inactive ones are left out where they are.</summary>
    private static readonly string[] Common =
    [
        "LevelText", "ObjectiveText", "RestartButton", "SoundButton", "UndoButton", "HintButton", "MovesLine",
        "HintMessage", "Indicator1", "Indicator2", "Indicator3", "PrivacyButton", "ManageSettingsButton",
    ];

    /// <summary>A script's <c>bounds</c> line: <c>NAME bounds X Y W H</c>.</summary>
    private readonly record struct Box(string Name, int X, int Y, int W, int H)
    {
        /// <summary>Closer than <paramref name="gap"/> pixels: a button's raised face draws a little below its rectangle, so touching is too close.</summary>
        public bool Near(Box o, int gap) => X < o.X + o.W + gap && o.X < X + W + gap && Y < o.Y + o.H + gap && o.Y < Y + H + gap;

        public static Box Parse(string line)
        {
            var p = line.Split(' ');
            int At(int i) => int.Parse(p[i], CultureInfo.InvariantCulture);
            return new Box(p[0], At(2), At(3), At(4), At(5));
        }
    }

    /// <summary>Runs the script headless on the real content at the level index, on a screen of the given size; the script's own lines.</summary>
    private List<string> Run(int levelIndex, int width, int height, IEnumerable<string> script)
    {
        string dir = Path.Combine(root, $"{levelIndex}-{width}x{height}");
        string data = Path.Combine(dir, "data");
        Directory.CreateDirectory(data);
        File.WriteAllText(Path.Combine(data, "prefs.json"), "{\"version\":1,\"entries\":{\"LEVEL_INDEX\":{\"int\":" + levelIndex.ToString(CultureInfo.InvariantCulture) + "}}}");
        string path = Path.Combine(dir, "script.txt");
        File.WriteAllLines(path, script);
        var output = new StringWriter();
        var error = new StringWriter();
        int rc = HeadlessHost.Run(new CommandLineOptions { ScriptPath = path, DataDir = data }, output, error,
            new SessionSetup { ScreenWidth = width, ScreenHeight = height });
        Assert.True(rc == 0, $"exit {rc}: {error}\n{output}");
        return [.. output.ToString().Split('\n').Select(l => l.TrimEnd('\r')).Where(l => !l.StartsWith("info: ") && !l.StartsWith("warning: ") && l.Length > 0)];
    }

    private static IEnumerable<string> Measure(IEnumerable<string> names) => names.SelectMany(n => new[] { $"print {n}", $"bounds {n}" });

    /// <summary>The active ones of the measured objects, by their <c>print</c> and <c>bounds</c> lines.</summary>
    private static List<Box> Shown(List<string> lines, int from, int count)
    {
        var shown = new List<Box>();
        for (int i = from; i < from + 2 * count; i += 2)
        {
            if (lines[i].EndsWith(": inactive", StringComparison.Ordinal)) continue;
            shown.Add(Box.Parse(lines[i + 1]));
        }
        return shown;
    }

    /// <summary>No two boxes closer than 4 reference pixels of the 1920-high canvas (2 px at 960).</summary>
    private static void AssertApart(List<Box> boxes, int height, string when)
    {
        int gap = (int)Math.Ceiling(4.0 * height / 1920);
        var overlaps = new List<string>();
        for (int i = 0; i < boxes.Count; i++)
            for (int k = i + 1; k < boxes.Count; k++)
                if (boxes[i].Near(boxes[k], gap)) overlaps.Add($"{boxes[i]} and {boxes[k]}");
        Assert.True(overlaps.Count == 0, $"{when}: " + string.Join("; ", overlaps));
    }

    public static TheoryData<int, string, int, int> Screens()
    {
        // level index, what the scene adds, screen width and height (the window's 9:16 box: 540x960,
        // the smallest window, and the box a wide 1280x720 window letterboxes to)
        var data = new TheoryData<int, string, int, int>();
        var scenes = new (int Index, string Extra)[]
        {
            (0, "HintText"), (1, "HintText"), (2, "Column4Spare SpareTip"), (3, "Column4Spare"), (4, "Column4Spare Column5Spare"),
        };
        foreach (var (index, extra) in scenes)
            foreach (var (w, h) in new[] { (540, 960), (270, 480), (Letterbox.Fit(1280, 720).Width, Letterbox.Fit(1280, 720).Height) })
                data.Add(index, extra, w, h);
        return data;
    }

    [Theory]
    [MemberData(nameof(Screens))]
    public void No_two_controls_texts_or_pills_overlap_with_or_without_the_manage_settings_control(int levelIndex, string extra, int width, int height)
    {
        string[] names = [.. Common, .. extra.Split(' ', StringSplitOptions.RemoveEmptyEntries)];
        // The player opens the privacy choices, refuses ads, says so twice, and is back on the level
        // with the manage-settings control on screen.
        var lines = Run(levelIndex, width, height,
        [
            "wait 2.5", .. Measure(names),
            "tap PrivacyButton", "frames 2", "tap AdsToggle", "frames 2", "tap ProceedButton", "frames 2", "tap ParanoiaButton", "frames 2",
            "print ManageSettingsButton", .. Measure(names),
        ]);
        Assert.Equal(4 * names.Length + 1, lines.Count);
        var before = Shown(lines, 0, names.Length);
        Assert.Contains(before, b => b.Name == "Indicator1");
        Assert.DoesNotContain(before, b => b.Name == "ManageSettingsButton");
        AssertApart(before, height, "before the privacy choice");

        Assert.Equal("ManageSettingsButton: Manage Data Settings", lines[2 * names.Length]);
        var after = Shown(lines, 2 * names.Length + 1, names.Length);
        Assert.Contains(after, b => b.Name == "ManageSettingsButton");
        AssertApart(after, height, "with the manage-settings control");
        foreach (var b in after)
            Assert.True(b.X >= 0 && b.Y >= 0 && b.X + b.W <= width && b.Y + b.H <= height, $"{b} is not on the {width}x{height} screen");
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(270, 480)]
    public void Once_the_win_panel_is_in_nothing_on_it_or_left_around_it_overlaps(int width, int height)
    {
        // Level 3's shortest win, as --check-levels finds it; then the panel comes in.
        string[] win = ["Column2>Column1", "Column3>Column1", "Column4>Column2", "Column4>Column2", "Column4>Column3"];
        string[] names = [.. Common, "Column4Spare", "SpareTip", "WinText", "Stars", "MovesText", "YourBest", "NextButton"];
        var lines = Run(2, width, height,
        [
            // The stars come with the best count, which a worker finds beside the frames: settle waits for it.
            "wait 2.5", "settle", .. win.SelectMany(m => new[] { $"tap {m[..7]}", "frames 2", $"tap {m[8..]}", "wait 0.5" }),
            "wait 1", "print WinPanel", .. Measure(names),
        ]);
        Assert.Equal("WinPanel: WELL DONE!", lines[0]);
        var shown = Shown(lines, 1, names.Length);
        Assert.Contains(shown, b => b.Name == "NextButton");
        Assert.Contains(shown, b => b.Name == "Stars");
        AssertApart(shown, height, "with the win panel in");
    }

    [Fact]
    public void Bounds_gives_a_canvas_objects_rectangle_and_a_world_objects_projected_box()
    {
        var lines = Run(2, 540, 960, ["wait 2.5", "bounds RestartButton", "bounds Column1", "locate Column1", "bounds Cube1", "quit"]);
        // RETRY: 170 x 130 reference pixels centred 120 from the right and 100 from the top of a
        // 1080 x 1920 canvas, drawn at half size.
        Assert.Equal(new Box("RestartButton", 438, 18, 85, 65), Box.Parse(lines[0]));
        var column = Box.Parse(lines[1]);
        var at = lines[2].Split(' ');
        int x = int.Parse(at[2], CultureInfo.InvariantCulture), y = int.Parse(at[3], CultureInfo.InvariantCulture);
        // The point a tap presses lies inside the column's box, and the cube it holds sits inside it too.
        Assert.InRange(x, column.X, column.X + column.W);
        Assert.InRange(y, column.Y, column.Y + column.H);
        var cube = Box.Parse(lines[3]);
        Assert.True(cube.W > 10 && cube.H > 10, $"{cube}");
        Assert.InRange(cube.X, column.X, column.X + column.W - cube.W);
        Assert.InRange(cube.Y, column.Y, column.Y + column.H - cube.H);
    }
}
