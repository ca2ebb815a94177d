using Engine;

namespace Quillon;

/// <summary>
/// A level's <see cref="SolutionMap"/> made on a worker thread (<see cref="Background{T}"/>), so that no frame
/// carries its work. The worker sees only the puzzle it is given (a copy the caller no longer touches) and the
/// map it makes, never engine state; it looks at the cancel flag every <see cref="WorkBetweenChecks"/> units of
/// work, and the map is read on the caller's thread once it is handed over. What the worker throws it keeps,
/// and the first read on the caller's thread reports it as one error line, handing over no map.
/// </summary>
public sealed class MapBuild
{
    /// <summary>The work between two looks at the cancel flag: well under a millisecond.</summary>
    internal const int WorkBetweenChecks = 4096;

    private readonly Background<SolutionMap> worker;
    private bool failureReported;

    private MapBuild(Puzzle puzzle, SearchLimit limit) : this(cancelled => Make(puzzle, limit, cancelled)) { }

    /// <summary>A build whose worker does <paramref name="work"/> (handed a look at the cancel flag), guarded as every build is.</summary>
    internal MapBuild(Func<Func<bool>, SolutionMap?> work) => worker = Background<SolutionMap>.Start(work, static (w, cancelled) => w(cancelled));

    /// <summary>Starts the map of the puzzle on a worker; counted as a search of the calling thread.</summary>
    /// <exception cref="ArgumentException">The puzzle cannot be searched (<see cref="LevelSearch.Problem"/> says why).</exception>
    public static MapBuild Start(Puzzle puzzle, SearchLimit limit)
    {
        if (LevelSearch.Problem(puzzle) is { } problem) throw new ArgumentException(problem, nameof(puzzle));
        Searches.Count();
        return new MapBuild(puzzle, limit);
    }

    /// <summary>Whether the worker has stopped (the map is made, or the build was cancelled or failed); never waits.</summary>
    public bool IsCompleted => worker.IsCompleted;

    /// <summary>Whether the build was told to stop; its map is then never handed over.</summary>
    public bool Cancelled => worker.Cancelled;

    /// <summary>The finished map once the worker has stopped; none while it works, once cancelled, or when it failed. Never waits.</summary>
    public SolutionMap? Ready => worker.IsCompleted ? Map : null;

    /// <summary>The finished map, waiting for the worker if it is still at work; none once cancelled or failed.</summary>
    public SolutionMap? Map
    {
        get
        {
            var map = worker.Wait();
            if (worker.Failure is { } failure && !failureReported)
            {
                failureReported = true;
                DebugLog.Error($"level play: the level's map could not be made: {failure.GetType().Name}: {failure.Message}", failure.StackTrace);
            }
            return map;
        }
    }

    /// <summary>Tells the worker to stop at its next check and drop what it made.</summary>
    public void Cancel() => worker.Cancel();

    private static SolutionMap? Make(Puzzle puzzle, SearchLimit limit, Func<bool> cancelled)
    {
        var map = new SolutionMap(puzzle, limit);
        while (!map.Advance(WorkBetweenChecks))
            if (cancelled()) return null;
        return map;
    }
}
