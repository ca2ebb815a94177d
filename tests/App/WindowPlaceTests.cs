using Engine;
using Quillon.Desktop;
using Xunit;

namespace Tests.App;

public sealed class WindowPlaceTests
{
    // The primary monitor first; a second one to its right, set lower.
    private static readonly DesktopRect Primary = new(0, 0, 1920, 1080);
    private static readonly DesktopRect Right = new(1920, 200, 1280, 1024);

    // stored: "WxH@X,Y" with an "f" for full screen, "-" for nothing stored; flag: --size or "-";
    // monitors: "1" the primary only, "2" both; expected: "WxH@X,Y" and an "f" for full screen.
    [Theory]
    [InlineData("-", "-", "1", "540x960@690,60")]
    [InlineData("600x900@100,50", "-", "1", "600x900@100,50")]
    // The stored size with the stored place; full screen comes back with the windowed place under it.
    [InlineData("600x900@100,50f", "-", "2", "600x900@100,50f")]
    [InlineData("600x900@2000,300", "-", "2", "600x900@2000,300")]
    // The second monitor is gone: a place on it is not used, the window is centred on the primary one.
    [InlineData("600x900@2000,300", "-", "1", "600x900@660,90")]
    [InlineData("600x900@-5000,-5000", "-", "2", "600x900@660,90")]
    // Partly off a monitor is kept while enough of the window is on one to take hold of it...
    [InlineData("600x900@1800,-800", "-", "1", "600x900@1800,-800")]
    [InlineData("600x900@-500,1030", "-", "1", "600x900@-500,1030")]
    // ...and not when only a sliver is.
    [InlineData("600x900@1821,0", "-", "1", "600x900@660,90")]
    [InlineData("600x900@0,1031", "-", "1", "600x900@660,90")]
    [InlineData("600x900@-520,0", "-", "1", "600x900@660,90")]
    // Between the monitors, above the lower one's top edge and right of the primary's: off both.
    [InlineData("600x900@1900,-850", "-", "2", "600x900@660,90")]
    // --size wins over the stored size, keeps the stored place and opens a window, not full screen.
    [InlineData("600x900@100,50f", "800x600", "1", "800x600@100,50")]
    [InlineData("-", "800x600", "1", "800x600@560,240")]
    // A window taller than the primary monitor keeps its top edge on it.
    [InlineData("1000x2000@5000,5000", "-", "1", "1000x2000@460,0")]
    public void The_window_opens_where_it_was_unless_no_monitor_shows_that_place(string stored, string flag, string monitors, string expected)
    {
        var start = WindowPlace.Decide(Stored(stored), flag == "-" ? null : Size(flag), monitors == "1" ? [Primary] : [Primary, Right]);

        Assert.Equal(expected, Text(start));
    }

    [Fact]
    public void Without_a_known_monitor_the_window_system_places_the_window()
    {
        var start = WindowPlace.Decide(Stored("600x900@100,50"), null, []);
        Assert.Equal(new WindowStart(new WindowSize(600, 900), null, false), start);
    }

    [Fact]
    public void What_is_stored_is_read_back_and_only_as_the_host_s_own_entries()
    {
        var prefs = PrefStore.InMemory();
        prefs.SetInt("LEVEL_INDEX", 4);

        WindowPlace.Store(prefs, new WindowSize(700, 1000), (-20, 35), fullScreen: true);

        Assert.Equal(new StoredWindow(new WindowSize(700, 1000), (-20, 35), true), WindowPlace.Read(prefs));
        Assert.Equal(6, prefs.Count);
        foreach (var key in new[] { "WINDOW_W", "WINDOW_H", "WINDOW_X", "WINDOW_Y", "WINDOW_FULLSCREEN" })
            Assert.Equal(PrefKind.Int, prefs.KindOf(key));
        Assert.Equal(4, prefs.GetInt("LEVEL_INDEX"));
    }

    [Theory]
    [InlineData("WINDOW_W=700 WINDOW_H=1000", "700x1000 - ")]
    // A size below the window's smallest or beyond any display, or with a side missing, is not used.
    [InlineData("WINDOW_W=100 WINDOW_H=1000 WINDOW_X=3 WINDOW_Y=4", "- 3,4 ")]
    [InlineData("WINDOW_W=700 WINDOW_H=99999", "- - ")]
    [InlineData("WINDOW_H=1000 WINDOW_X=3", "- - ")]
    // An entry of another kind than int counts as not stored.
    [InlineData("WINDOW_W=700 WINDOW_H=1000 WINDOW_X=s3 WINDOW_Y=4", "700x1000 - ")]
    [InlineData("WINDOW_FULLSCREEN=1", "- - f")]
    [InlineData("WINDOW_FULLSCREEN=s1", "- - ")]
    [InlineData("WINDOW_FULLSCREEN=2", "- - ")]
    public void Entries_that_are_missing_of_another_kind_or_out_of_range_count_as_not_stored(string entries, string expected)
    {
        var prefs = PrefStore.InMemory();
        foreach (var entry in entries.Split(' '))
        {
            var (key, value) = (entry[..entry.IndexOf('=')], entry[(entry.IndexOf('=') + 1)..]);
            if (value.StartsWith('s')) prefs.SetString(key, value[1..]);
            else prefs.SetInt(key, int.Parse(value));
        }

        var read = WindowPlace.Read(prefs);

        string size = read.Size is { } s ? $"{s.Width}x{s.Height}" : "-";
        string place = read.Place is var (x, y) ? $"{x},{y}" : "-";
        Assert.Equal(expected, $"{size} {place} {(read.FullScreen ? "f" : "")}");
    }

    [Fact]
    public void A_headless_run_leaves_the_window_s_entries_alone()
    {
        string stored = Directory.CreateTempSubdirectory("quillon-place-headless-").FullName;
        string fresh = Directory.CreateTempSubdirectory("quillon-place-headless-").FullName;
        try
        {
            File.WriteAllText(Path.Combine(stored, "prefs.json"),
                """{"version":1,"entries":{"WINDOW_W":{"int":600},"WINDOW_H":{"int":900},"WINDOW_X":{"int":9000},"WINDOW_Y":{"int":-9000},"WINDOW_FULLSCREEN":{"int":1}}}""");
            var before = WindowPlace.Read(PrefStore.Open(Path.Combine(stored, "prefs.json")));

            foreach (var data in new[] { stored, fresh })
            {
                var (rc, _, stderr) = GameProcess.Run("--headless", "--frames", "30", "--data-dir", data);
                Assert.True(rc == 0, stderr);
            }

            var after = PrefStore.Open(Path.Combine(stored, "prefs.json"));
            Assert.Equal(before, WindowPlace.Read(after));
            Assert.True(after.HasKey("GDPR_CHOICE_CONFIRMED"), "the run did not save its own entries");
            var made = PrefStore.Open(Path.Combine(fresh, "prefs.json"));
            Assert.True(made.HasKey("GDPR_CHOICE_CONFIRMED"), "the run did not save its own entries");
            Assert.Equal(default, WindowPlace.Read(made));
            Assert.False(made.HasKey("WINDOW_W") || made.HasKey("WINDOW_X") || made.HasKey("WINDOW_FULLSCREEN"));
        }
        finally
        {
            Directory.Delete(stored, recursive: true);
            Directory.Delete(fresh, recursive: true);
        }
    }

    private static StoredWindow Stored(string text)
    {
        if (text == "-") return default;
        bool full = text.EndsWith('f');
        if (full) text = text[..^1];
        var at = text.Split('@');
        var xy = at[1].Split(',');
        return new StoredWindow(Size(at[0]), (int.Parse(xy[0]), int.Parse(xy[1])), full);
    }

    private static WindowSize Size(string text)
    {
        var wh = text.Split('x');
        return new WindowSize(int.Parse(wh[0]), int.Parse(wh[1]));
    }

    private static string Text(WindowStart s) =>
        $"{s.Size.Width}x{s.Size.Height}@{s.Place!.Value.X},{s.Place.Value.Y}{(s.FullScreen ? "f" : "")}";
}
