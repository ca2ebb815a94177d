using Engine;
using Quillon;
using Quillon.Desktop;
using Xunit;

namespace Tests.App;

/// <summary>A worker thread never lets an exception end the process: it hands it to the thread that waits for its result.</summary>
public sealed class WorkerFailureTests : IDisposable
{
    private readonly RuntimeFixture f = new();

    public void Dispose() => f.Dispose();

    [Fact]
    public void What_the_start_warm_up_throws_is_thrown_again_where_it_is_joined_with_its_own_trace()
    {
        var warmup = StartWarmup.Run(static () => throw new InvalidDataException("the reflection read failed"), "test warm-up");

        var e = Assert.Throws<InvalidDataException>(warmup.Join);
        Assert.Equal("the reflection read failed", e.Message);
        Assert.Contains(nameof(What_the_start_warm_up_throws_is_thrown_again_where_it_is_joined_with_its_own_trace), e.StackTrace);
    }

    [Fact]
    public void A_warm_up_that_went_well_joins_quietly()
    {
        bool ran = false;
        var warmup = StartWarmup.Run(() => ran = true, "test warm-up");
        warmup.Join();
        Assert.True(ran);
    }

    [Fact]
    public void A_map_build_whose_worker_throws_hands_over_no_map_and_one_error_line_on_the_callers_thread()
    {
        int workerThread = 0;
        var build = new MapBuild(_ =>
        {
            workerThread = Environment.CurrentManagedThreadId;
            throw new InvalidOperationException("out of positions");
        });

        // Read only once the worker has stopped: a wait on a task not yet begun may run it on the waiting thread.
        Assert.True(SpinWait.SpinUntil(() => build.IsCompleted, TimeSpan.FromSeconds(30)));
        Assert.Empty(f.Log.Entries);
        Assert.Null(build.Map);
        Assert.Null(build.Map);
        Assert.NotEqual(Environment.CurrentManagedThreadId, workerThread);
        var entry = Assert.Single(f.Log.Entries);
        Assert.Equal(LogKind.Error, entry.Kind);
        Assert.Equal("level play: the level's map could not be made: InvalidOperationException: out of positions", entry.Message);
        Assert.NotNull(entry.StackTrace);
    }
}
