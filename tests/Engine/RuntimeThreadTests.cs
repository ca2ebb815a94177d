/*
 * Checks that a runtime answers only to the thread that owns it, and that ownership moves by
 * HandOver on one thread followed by TakeOver on another. The constructor makes the runtime on the
 * test's thread, which is its first owner. Worker threads then use it without owning it, take it
 * over, or make one of their own, while events hold both sides at known points. The static facades
 * find the runtime through the calling thread, so the same call can reach different runtimes.
 */
using Engine;
using Xunit;

namespace Tests.Engine;

/// <summary>A runtime belongs to one thread: the one that made it, or the one that took it over after a hand-over.</summary>
public sealed class RuntimeThreadTests : IDisposable
{
    private readonly Runtime runtime;
    private readonly MemoryLogSink log = new();

    public RuntimeThreadTests()
    {
        var content = ContentLibrary.InMemory();
        content.SetBuildList("only");
        content.AddScene("only", """{ "objects": [ { "name": "Thing" } ] }""");
        runtime = new Runtime(new RuntimeOptions { Content = content });
        runtime.Log.Add(log);
    }

    public void Dispose() => runtime.Dispose();

    /// <summary>
    /// Get makes this on first request with Value at 0, which lets a test tell one runtime's
    /// resources from another's.
    /// </summary>
    private sealed class Counter { public int Value; }

    public static TheoryData<string> Uses => ["Tick", "Boot", "scene load", "pause", "resource", "facade"];

    private static void Use(Runtime runtime, string use)
    {
        switch (use)
        {
            case "Tick": runtime.Tick(1 / 60f); break;
            case "Boot": runtime.Boot(); break;
            case "scene load": runtime.RequestSceneLoad(0); break;
            case "pause": runtime.SetApplicationPaused(true); break;
            case "resource": runtime.Get<Counter>().Value++; break;
            // This ignores the runtime passed in and asks for the calling thread's own, so a
            // worker gets a different message from the other cases.
            case "facade": _ = Clock.FrameCount; break;
        }
    }

    /// <summary>Runs the action on a thread of its own, named "worker", and gives back what it threw.</summary>
    private static Exception? OnWorker(Action action)
    {
        // An exception that escapes a thread ends the process, so it is caught and carried back
        // here. Join both waits for the worker and makes this write visible to the caller.
        Exception? thrown = null;
        var thread = new Thread(() =>
        {
            try { action(); }
            catch (Exception e) { thrown = e; }
        })
        { Name = "worker" };
        thread.Start();
        Assert.True(thread.Join(TimeSpan.FromSeconds(30)));
        return thrown;
    }

    [Theory]
    [MemberData(nameof(Uses))]
    public void Another_thread_is_refused_with_a_message_naming_both_threads_and_nothing_changes(string use)
    {
        // A null result, meaning the worker was let through, fails this check as well.
        var e = Assert.IsType<InvalidOperationException>(OnWorker(() => Use(runtime, use)));

        Assert.Contains("'worker'", e.Message);
        if (use == "facade")
            Assert.Contains("No engine runtime is running on thread 'worker'", e.Message);
        else
            Assert.Matches($@"the runtime belongs to thread ('[^']*' \()?{Environment.CurrentManagedThreadId}\b", e.Message);
        // These are the values of a runtime that has neither ticked nor loaded a scene, so the
        // refusal came before the call had any effect.
        Assert.Equal(0, runtime.Clocks.frameCount);
        Assert.Equal(-1, runtime.ActiveSceneIndex);
        Assert.Empty(log.Entries);
        // The owner is not disturbed by the refusal.
        Use(runtime, use);
    }

    [Fact]
    public void A_hand_over_passes_the_runtime_at_one_point_and_each_side_is_held_to_its_part()
    {
        runtime.Boot();
        runtime.Get<Counter>().Value = 1;
        runtime.HandOver();

        // Between the hand-over and the take-over no thread may use it, the one that gave it up included.
        var between = Assert.Throws<InvalidOperationException>(() => runtime.Tick(1 / 60f));
        Assert.Contains("handed over and not yet taken over", between.Message);
        Assert.Throws<InvalidOperationException>(() => Runtime.Current);

        // The worker sets taken once it owns the runtime and has ticked it, then waits on release,
        // so the checks in between run while it is surely the owner.
        var taken = new ManualResetEventSlim();
        var release = new ManualResetEventSlim();
        int seenThere = 0;
        var worker = new Thread(() =>
        {
            runtime.TakeOver();
            runtime.Tick(1 / 60f);
            // The counter set to 1 before the hand-over plus one frame ticked here gives 2, which
            // shows that resources travel with the runtime.
            seenThere = Runtime.Current.Get<Counter>().Value + (int)Clock.FrameCount;
            taken.Set();
            release.Wait();
            runtime.HandOver();
        });
        worker.Start();
        Assert.True(taken.Wait(TimeSpan.FromSeconds(30)));

        Assert.Equal(2, seenThere);
        var e = Assert.Throws<InvalidOperationException>(() => runtime.Tick(1 / 60f));
        Assert.Contains("Tick was called on thread", e.Message);
        // Taking over needs a hand-over first, and the worker has not given the runtime up yet.
        Assert.Throws<InvalidOperationException>(() => runtime.TakeOver());

        release.Set();
        Assert.True(worker.Join(TimeSpan.FromSeconds(30)));
        runtime.TakeOver();
        runtime.Tick(1 / 60f);
        // One frame ran on the worker and one here, so the frame count went on across both
        // hand-overs.
        Assert.Equal(2, Clock.FrameCount);
        Assert.Same(runtime, Runtime.Current);
    }

    [Fact]
    public void Runtimes_on_two_threads_at_once_each_see_only_their_own_through_the_facades()
    {
        runtime.Get<Counter>().Value = 10;
        runtime.Prefs.SetString("who", "test thread");
        var made = new ManualResetEventSlim();
        var proceed = new ManualResetEventSlim();
        string? seenOnWorker = null;
        int counterOnWorker = -1;
        var worker = new Thread(() =>
        {
            using var own = new Runtime();
            Prefs.SetString("who", "worker");
            made.Set();
            // Keeps the worker's runtime alive until the test thread has read its own values, so
            // the two really overlap.
            proceed.Wait();
            seenOnWorker = Prefs.GetString("who");
            counterOnWorker = Runtime.Current.Get<Counter>().Value;
        });
        worker.Start();
        Assert.True(made.Wait(TimeSpan.FromSeconds(30)));

        // Both runtimes are alive and current, each on its own thread.
        Assert.Equal("test thread", Prefs.GetString("who"));
        Assert.Equal(10, Runtime.Current.Get<Counter>().Value);
        proceed.Set();
        Assert.True(worker.Join(TimeSpan.FromSeconds(30)));
        Assert.Equal("worker", seenOnWorker);
        // The worker never touched its counter, so 0 shows that it did not see the 10 set on the
        // test thread.
        Assert.Equal(0, counterOnWorker);
    }
}
