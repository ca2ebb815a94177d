using Engine;

namespace Quillon;

/// <summary>
/// A level's <see cref="SolutionMap"/> made on a worker thread, so that no frame carries its work. The worker
/// sees only the puzzle it is given (a copy the caller no longer touches) and the map it makes, never engine
/// state; the map is read on the caller's thread once <see cref="Map"/> hands it over. What the worker throws
/// it keeps, and <see cref="Map"/> reports it on the caller's thread as one error line, handing over no map.
/// </summary>
public sealed class MapBuild
{
    /// <summary>The positions made between two looks at <see cref="Cancel"/>: a few milliseconds.</summary>
    internal const int WorkBetweenChecks = 4096;

    private readonly Task<SolutionMap?> task;
    private volatile bool cancelled;
    private Exception? failure;
    private bool failureReported;

    private MapBuild(Puzzle puzzle, SearchLimit limit) : this(build => build.Make(puzzle, limit)) { }

    /// <summary>A build whose worker does <paramref name="work"/>, guarded as every build is.</summary>
    internal MapBuild(Func<MapBuild, SolutionMap?> work) => task = Task.Run(() => Guarded(work));

    /// <summary>Starts the map of the puzzle on a worker; counted as a search of the calling thread.</summary>
    /// <exception cref="ArgumentException">The puzzle cannot be searched (<see cref="LevelSearch.Problem"/> says why).</exception>
    public static MapBuild Start(Puzzle puzzle, SearchLimit limit)
    {
        if (LevelSearch.Problem(puzzle) is { } problem) throw new ArgumentException(problem, nameof(puzzle));
        Searches.Count();
        return new MapBuild(puzzle, limit);
    }

    /// <summary>Whether the worker has stopped (the map is made, or the build was cancelled); never waits.</summary>
    public bool IsCompleted => task.IsCompleted;

    /// <summary>Whether the build was told to stop; its map is then never handed over.</summary>
    public bool Cancelled => cancelled;

    /// <summary>The finished map, waiting for the worker if it is still at work; none once cancelled.</summary>
    public SolutionMap? Map
    {
        get
        {
            var map = task.GetAwaiter().GetResult();
            if (failure is not null && !failureReported)
            {
                failureReported = true;
                DebugLog.Error($"level play: the level's map could not be made: {failure.GetType().Name}: {failure.Message}", failure.StackTrace);
            }
            return cancelled ? null : map;
        }
    }

    /// <summary>Tells the worker to stop at its next check and drop what it made.</summary>
    public void Cancel() => cancelled = true;

    private SolutionMap? Make(Puzzle puzzle, SearchLimit limit)
    {
        if (cancelled) return null;
        var map = new SolutionMap(puzzle, limit);
        while (!map.Advance(WorkBetweenChecks))
            if (cancelled) return null;
        return map;
    }

    // The worker never lets an exception go: it is kept for the caller's thread to report.
    private SolutionMap? Guarded(Func<MapBuild, SolutionMap?> work)
    {
        try { return work(this); }
        catch (Exception e)
        {
            failure = e;
            return null;
        }
    }
}
