using System.Globalization;
using Engine;
using Xunit;

namespace Tests.Window;

/// <summary>
/// The real program in windows on the test's X server (1280 x 1024, no window manager), one after the
/// other on one data folder: the window comes back where the last one was, and the runs end on a
/// signal or on Esc as a quit does.
/// </summary>
[Collection(LiveWindows.Name)]
public sealed class WindowPlaceLiveTests : IClassFixture<XServer>, IDisposable
{
    private readonly XServer x;
    private readonly string data = Directory.CreateTempSubdirectory("quillon-place-").FullName;

    public WindowPlaceLiveTests(XServer x) => this.x = x;

    public void Dispose() => Directory.Delete(data, recursive: true);

    [SkippableFact]
    public void The_window_comes_back_with_its_size_place_and_full_screen_and_size_wins_over_the_stored_size()
    {
        Skip.If(x.SkipReason is not null, x.SkipReason);
        Skip.If(LiveWindow.Missing() is not null, LiveWindow.Missing());

        // Nothing stored: centred on the screen at the size asked for.
        using (var run = new WindowRun(x.Display!, data, "--size", "600x900"))
        {
            Assert.Equal("600x900@340,62", run.Geometry());
            run.Tool("xdotool", "windowmove", run.Id, "100", "50");
            run.Tool("xdotool", "windowsize", run.Id, "620", "880");
            run.WaitForGeometry("620x880@100,50");
            LiveWindow.Settle(); // the program's frames see the new size
            run.EndBySignal(15, "SIGTERM");
        }
        Assert.Equal("620x880@100,50 windowed", Stored());

        using (var run = new WindowRun(x.Display!, data))
        {
            Assert.Equal("620x880@100,50", run.Geometry());
            run.Key("F11");
            run.WaitForGeometry("1280x1024@0,0");
            run.EndBySignal(2, "SIGINT");
        }
        // Full screen is stored with the window it covers.
        Assert.Equal("620x880@100,50 full screen", Stored());

        using (var run = new WindowRun(x.Display!, data))
        {
            Assert.Equal("1280x1024@0,0", run.Geometry());
            run.Key("F11");
            run.WaitForGeometry("620x880@100,50");
            run.EndByEscape();
        }
        Assert.Equal("620x880@100,50 windowed", Stored());

        using (var run = new WindowRun(x.Display!, data, "--size", "540x960"))
        {
            Assert.Equal("540x960@100,50", run.Geometry());
            run.EndBySignal(15, "SIGTERM");
        }
        Assert.Equal("540x960@100,50 windowed", Stored());
    }

    [SkippableFact]
    public void A_stored_place_off_every_monitor_is_not_used_and_the_window_opens_centred()
    {
        Skip.If(x.SkipReason is not null, x.SkipReason);
        Skip.If(LiveWindow.Missing() is not null, LiveWindow.Missing());
        File.WriteAllText(Path.Combine(data, "prefs.json"),
            """{"version":1,"entries":{"LEVEL_INDEX":{"int":2},"WINDOW_W":{"int":600},"WINDOW_H":{"int":900},"WINDOW_X":{"int":2400},"WINDOW_Y":{"int":300},"WINDOW_FULLSCREEN":{"int":0}}}""");

        using (var run = new WindowRun(x.Display!, data))
        {
            Assert.Equal("600x900@340,62", run.Geometry());
            run.EndBySignal(15, "SIGTERM");
        }

        Assert.Equal("600x900@340,62 windowed", Stored());
        Assert.Equal(2, PrefStore.Open(Path.Combine(data, "prefs.json")).GetInt("LEVEL_INDEX"));
    }

    private string Stored()
    {
        var prefs = PrefStore.Open(Path.Combine(data, "prefs.json"));
        string Int(string key) => prefs.KindOf(key) == PrefKind.Int ? prefs.GetInt(key).ToString(CultureInfo.InvariantCulture) : $"({key} missing)";
        string full = prefs.KindOf("WINDOW_FULLSCREEN") != PrefKind.Int ? "(WINDOW_FULLSCREEN missing)"
            : prefs.GetInt("WINDOW_FULLSCREEN") == 1 ? "full screen" : "windowed";
        return $"{Int("WINDOW_W")}x{Int("WINDOW_H")}@{Int("WINDOW_X")},{Int("WINDOW_Y")} {full}";
    }
}
