using BenchmarkDotNet.Attributes;
using Engine;
using Quillon;

namespace Bench;

/// <summary>
/// The level search on the largest shipped level, on a generated 100-column level, and on a generated
/// unwinnable 6-column level that only the search's limit ends; and the distance map of each.
/// </summary>
[MemoryDiagnoser]
public class LevelSearchBenchmark
{
    private Puzzle level5 = null!;
    private Puzzle wide = null!;
    private Puzzle unwinnable = null!;

    [GlobalSetup]
    public void Setup()
    {
        level5 = LoadLevel(5);
        wide = GeneratedLevels.Wide(100);
        unwinnable = GeneratedLevels.Unwinnable(6);
        Expect(LevelSearch.Solve(level5), SearchStatus.Won, 8);
        Expect(LevelSearch.Solve(wide), SearchStatus.Won, 2);
        Expect(LevelSearch.Solve(unwinnable), SearchStatus.LimitReached, 0);
    }

    /// <summary>The fifth level's puzzle, read from its scene as the level check reads it.</summary>
    internal static Puzzle LoadLevel(int index)
    {
        var content = ContentLibrary.FromDirectory(Path.Combine(AppContext.BaseDirectory, "content"));
        using var runtime = new Runtime(new RuntimeOptions { Content = content, Assemblies = [typeof(LevelCheck).Assembly, typeof(MarrowSDK.Marrow).Assembly] });
        runtime.RequestSceneLoad(index);
        runtime.Tick(0f);
        var puzzle = LevelCheck.FromLoadedScene(runtime, out var problem);
        return problem is null ? puzzle : throw new InvalidOperationException($"level {index}: {problem}");
    }

    private static void Expect(SearchResult result, SearchStatus status, int moves)
    {
        if (result.Status != status || result.Moves.Count != moves)
            throw new InvalidOperationException($"expected {status} in {moves} moves, got {result.Status} in {result.Moves.Count}");
    }

    [Benchmark(Description = "level 5, shortest solution", Baseline = true)]
    public SearchResult Level5() => LevelSearch.Solve(level5);

    [Benchmark(Description = "100 columns, shortest solution")]
    public SearchResult Wide100() => LevelSearch.Solve(wide);

    [Benchmark(Description = "6 columns unwinnable, to the limit")]
    public SearchResult Unwinnable6() => LevelSearch.Solve(unwinnable);

    [Benchmark(Description = "level 5, distance map")]
    public int Level5Map() => SolutionMap.Build(level5).StartDistance;

    [Benchmark(Description = "100 columns, distance map to the limit")]
    public int Wide100Map() => SolutionMap.Build(wide).Positions;

    [Benchmark(Description = "6 columns unwinnable, distance map to the limit")]
    public int Unwinnable6Map() => SolutionMap.Build(unwinnable).Positions;
}
