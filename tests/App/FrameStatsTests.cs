using System.Diagnostics;
using Quillon.Desktop.Rendering;
using Xunit;

namespace Tests.App;

public sealed class FrameStatsTests
{
    private static long Ms(double ms) => (long)(ms * Stopwatch.Frequency / 1000);

    [Fact]
    public void A_scene_load_starts_the_figures_again_so_a_level_is_not_mixed_with_the_splash()
    {
        var stats = new FrameStats();
        stats.Scene(0);
        // The splash: cheap frames that allocate, many more of them than the level's.
        for (int i = 0; i < 300; i++) stats.Record(Ms(0.1), Ms(16), 64);
        stats.Scene(1);
        stats.Record(Ms(50), Ms(16), 100_000); // the load
        for (int i = 0; i < FrameStats.WarmUpFrames + 9; i++) stats.Record(Ms(2), Ms(16), i == 0 ? 500 : 0);
        for (int i = 0; i < 10; i++) stats.Record(Ms(3), Ms(16), i == 4 ? 24 : 0);

        string report = stats.Report();
        Assert.Contains("figures over frames 302 to 440, scene 1", report);
        Assert.Contains("cpu ms per frame: median 2.000, p99 3.000, max 3.000", report);
        // Only the frames after the level's own warm-up count: the splash's and the load's bytes do not.
        Assert.Contains("managed allocations after the scene's frame 120: 24 bytes in 20 frames (1 frames allocated)", report);
    }
}
