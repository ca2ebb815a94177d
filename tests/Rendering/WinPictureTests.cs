using Engine;
using Quillon;
using Quillon.Desktop.Rendering;
using Tests.Game;
using Xunit;

namespace Tests.Rendering;

/// <summary>The win panel's entrance and the confetti of a win.</summary>
public sealed class WinPictureTests
{
    [Fact]
    public void The_panel_grows_and_fades_in_over_its_intro_and_then_stays_as_it_is()
    {
        Assert.Equal((WinMoment.StartScale, 0f), WinMoment.Intro(0f));
        Assert.Equal((1f, 1f), WinMoment.Intro(WinMoment.IntroSeconds));
        Assert.Equal((1f, 1f), WinMoment.Intro(5f));
        float lastAlpha = 0;
        float peak = 0;
        for (float t = 0.01f; t < WinMoment.IntroSeconds; t += 0.01f)
        {
            var (scale, alpha) = WinMoment.Intro(t);
            Assert.True(alpha > lastAlpha && alpha <= 1f, $"the fade does not rise at {t}");
            Assert.InRange(scale, WinMoment.StartScale, 1.06f);
            lastAlpha = alpha;
            peak = MathF.Max(peak, scale);
        }
        Assert.True(peak > 1f, "the panel does not overshoot its size on the way in");
    }

    [Fact]
    public void The_intro_runs_from_the_frame_the_win_panel_comes_on_in_game_time()
    {
        using var f = new GameFixture();
        f.Load(new Sketch()
            .Column("Column1", -3f, [5, 5], target: 15)
            .Column("Column2", 0f, [5, 10], target: 15)
            .Column("Column3", 3f, [5], target: 15));
        var win = new WinMoment();
        var camera = f.Get<Camera>("Main Camera");
        f.Frames(1);
        win.Update(f.Runtime, camera);
        Assert.False(win.Shown);
        Assert.Same(f.Find("WinPanel"), win.Panel);

        // Column2 holds 15 already; the 5 of Column3 makes 15 on Column1 too.
        f.Tap("Column3");
        f.Tap("Column1");
        int began = 0;
        for (int i = 0; i < 30 && !win.Shown; i++)
        {
            f.Frames(1);
            win.Update(f.Runtime, camera);
            if (win.Began) began++;
        }
        Assert.True(win.Shown, "the win panel never came on");
        Assert.Equal(1, began);
        Assert.Equal(0f, win.Elapsed);
        Assert.True(win.Entering);

        f.Frames(9);
        win.Update(f.Runtime, camera);
        Assert.False(win.Began);
        Assert.Equal(9 / 60f, win.Elapsed, 4);
        f.Runtime.Clocks.TimeScale = 0f; // a paused game holds the panel where it is
        f.Frames(30);
        win.Update(f.Runtime, camera);
        Assert.Equal(9 / 60f, win.Elapsed, 4);
        f.Runtime.Clocks.TimeScale = 1f;
        f.Frames(20);
        win.Update(f.Runtime, camera);
        Assert.False(win.Entering);
    }

    [Fact]
    public void The_confetti_rises_falls_and_is_gone_within_its_time_without_allocating()
    {
        const int frames = 121;
        var burst = new Celebration(seed: 7);
        float aspect = 9f / 16f;
        var at = new System.Numerics.Vector2[frames, Celebration.Pieces];
        var alpha = new float[frames, Celebration.Pieces];
        Run(burst, 0, aspect, at, alpha); // warm up: the code compiled once
        long before = GC.GetAllocatedBytesForCurrentThread();
        Run(burst, 10, aspect, at, alpha);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, allocated);

        float highest = 1, meanLate = 0;
        for (int i = 0; i < Celebration.Pieces; i++)
        {
            Assert.InRange(at[0, i].Y, 0.7f, 0.9f);
            Assert.InRange(at[0, i].X, 0f, aspect);
            Assert.Equal(1f, alpha[0, i]);
            Assert.Equal(0f, alpha[frames - 1, i]); // two seconds on: past its time
            highest = MathF.Min(highest, at[30, i].Y);
            meanLate += at[90, i].Y / Celebration.Pieces;
        }
        Assert.True(highest < 0.45f, $"no piece was thrown up high (highest at {highest:0.00} of the screen)");
        Assert.True(meanLate > highest + 0.1f, "the pieces do not fall back");
    }

    private static void Run(Celebration burst, double time, float aspect, System.Numerics.Vector2[,] at, float[,] alpha)
    {
        burst.Start(time, aspect);
        for (int frame = 0; frame < at.GetLength(0); frame++)
            for (int i = 0; i < Celebration.Pieces; i++)
                burst.Sample(i, frame / 60f, out at[frame, i], out _, out alpha[frame, i]);
    }

    [Fact]
    public void The_same_seed_throws_the_same_burst()
    {
        var a = new Celebration(seed: 42);
        var b = new Celebration(seed: 42);
        var c = new Celebration(seed: 43);
        a.Start(0, 0.5625f);
        b.Start(0, 0.5625f);
        c.Start(0, 0.5625f);
        bool differs = false;
        for (int i = 0; i < Celebration.Pieces; i++)
        {
            a.Sample(i, 0.7f, out var pa, out float ta, out _);
            b.Sample(i, 0.7f, out var pb, out float tb, out _);
            c.Sample(i, 0.7f, out var pc, out _, out _);
            Assert.Equal((pa, ta), (pb, tb));
            differs |= pa != pc;
        }
        Assert.True(differs);
    }
}
