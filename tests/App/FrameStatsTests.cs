using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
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
        for (int i = 0; i < 300; i++) stats.Record(Ms(0.1), Ms(16), TimeSpan.FromMilliseconds(1), 64);
        stats.Scene(1);
        stats.Record(Ms(50), Ms(16), TimeSpan.FromMilliseconds(80), 100_000); // the load
        for (int i = 0; i < FrameStats.WarmUpFrames + 9; i++) stats.Record(Ms(2), Ms(16), TimeSpan.FromMilliseconds(6), i == 0 ? 500 : 0);
        for (int i = 0; i < 10; i++) stats.Record(Ms(3), Ms(16), TimeSpan.FromMilliseconds(9), i == 4 ? 24 : 0);

        string report = stats.Report();
        Assert.Contains("figures over frames 302 to 440, scene 1", report);
        Assert.Contains("cpu ms per frame: median 2.000, p99 3.000, max 3.000", report);
        Assert.Contains("process cpu per frame ms (all threads): median 6.000, p99 9.000", report);
        Assert.Contains("frame interval ms: median 16.00", report);
        // Only the frames after the level's own warm-up count: the splash's and the load's bytes do not.
        Assert.Contains("managed allocations after the scene's frame 120: 24 bytes in 20 frames (1 frames allocated)", report);
    }

    [Fact]
    public void The_process_time_of_a_frame_counts_every_thread_while_the_frame_time_is_the_main_threads_own()
    {
        var stats = new FrameStats { Uncapped = true };
        stats.Scene(0);
        for (int frame = 0; frame < 4; frame++)
        {
            stats.BeginFrame();
            stats.WorkDone();
            // After the frame's own work, another thread (a software renderer's, say) keeps a core busy
            // while this one sleeps, as the swap would.
            var busy = new Thread(() =>
            {
                var until = Environment.CpuUsage.TotalTime + TimeSpan.FromMilliseconds(30);
                while (Environment.CpuUsage.TotalTime < until) { }
            });
            busy.Start();
            busy.Join();
            stats.EndFrame();
        }

        string report = stats.Report();
        Assert.Contains("frame interval ms (uncapped):", report);
        double Median(string figure) => double.Parse(
            Regex.Match(report, Regex.Escape(figure) + @": median ([0-9.]+)").Groups[1].Value, CultureInfo.InvariantCulture);
        Assert.True(Median("process cpu per frame ms (all threads)") >= 30, report);
        Assert.True(Median("cpu ms per frame") < 5, report);
    }
}
