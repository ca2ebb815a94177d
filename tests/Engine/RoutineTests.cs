/*
 * Checks when a routine resumes after waiting for seconds or for a frame, and which clock the wait
 * follows. Waiter notes each stage it reaches, so the length of Steps tells how far its routine
 * got. The tests move time only through f.Frames, in steps of 1/60 s.
 */
using Engine;
using Xunit;

namespace Tests.Engine;

public sealed class Waiter : Component
{
    public readonly List<string> Steps = [];

    /// <summary>
    /// Steps holds one entry after the call, two once the seconds have passed and three a frame
    /// later.
    /// </summary>
    public System.Collections.IEnumerator WaitTwice(float seconds)
    {
        Steps.Add("begin");
        yield return new WaitSeconds(seconds);
        Steps.Add($"after {Clock.Time:0.00}");
        yield return null;
        Steps.Add("next frame");
    }
}

public sealed class RoutineTests : IDisposable
{
    private readonly EngineFixture f = new();

    public void Dispose() => f.Dispose();

    [Theory]
    [InlineData(1f, 0.5f, 30, true)]    // 30 frames of 1/60 s reach 0.5 s of game time
    [InlineData(1f, 0.5f, 29, false)]
    [InlineData(0f, 0.5f, 600, false)]  // game time stands still at time scale 0
    [InlineData(2f, 0.5f, 15, true)]
    public void Second_waits_count_game_time(float timeScale, float seconds, int frames, bool resumed)
    {
        var w = new GameObject("W").AddComponent<Waiter>();
        Clock.TimeScale = timeScale;
        w.StartRoutine(w.WaitTwice(seconds));
        // The body runs to its first yield inside StartRoutine, before any frame.
        Assert.Equal(["begin"], w.Steps);
        // At scale 2, 15 frames give 15/60 * 2 = 0.5 s; at scale 1, 29 frames give only 0.483 s.
        f.Frames(frames);
        Assert.Equal(resumed, w.Steps.Count > 1);
    }

    [Fact]
    public void A_frame_wait_resumes_one_frame_later_and_a_destroyed_owner_stops_its_routine()
    {
        var a = new GameObject("A").AddComponent<Waiter>();
        var b = new GameObject("B").AddComponent<Waiter>();
        a.StartRoutine(a.WaitTwice(0f));
        b.StartRoutine(b.WaitTwice(0f));
        f.Frames(1);
        // Even a wait of zero seconds takes one frame. The time is then 1/60 = 0.0167 s, written
        // as 0.02 below.
        Assert.Equal(2, a.Steps.Count);
        f.Runtime.Destroy(b.GameObject);
        f.Frames(3);
        Assert.Equal(["begin", "after 0.02", "next frame"], a.Steps);
        // b was destroyed while waiting for the next frame, so its third step never comes.
        Assert.Equal(2, b.Steps.Count);
    }

    [Fact]
    public void Real_time_advances_while_game_time_stands_still()
    {
        Clock.TimeScale = 0;
        f.Frames(60);
        Assert.Equal(0f, Clock.Time);
        Assert.Equal(1f, Clock.RealTimeSinceStartup, 3);
        Assert.Equal(0f, Clock.DeltaTime);
    }
}
