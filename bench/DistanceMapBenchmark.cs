using BenchmarkDotNet.Attributes;
using Quillon;

namespace Bench;

/// <summary>
/// The distance map against the one it replaced (<see cref="Previous.SolutionMap"/>, the code as it was, kept
/// in this project), built in the same run on the same puzzles: the largest shipped level, which both finish,
/// and generated levels of 10 and 30 columns, which both give up at their limit.
/// </summary>
[SimpleJob(launchCount: 1, warmupCount: 2, iterationCount: 7)]
public class DistanceMapBenchmark
{
    private Puzzle puzzle = null!;

    [Params("level 5", "10 columns", "30 columns")]
    public string Level { get; set; } = "";

    [GlobalSetup]
    public void Setup() => puzzle = Level switch
    {
        "level 5" => LevelSearchBenchmark.LoadLevel(5),
        "10 columns" => GeneratedLevels.Wide(10),
        _ => GeneratedLevels.Wide(30),
    };

    [Benchmark(Description = "distance map, before", Baseline = true)]
    public int Before() => Previous.SolutionMap.Build(puzzle).Positions;

    [Benchmark(Description = "distance map")]
    public int Now() => SolutionMap.Build(puzzle).Positions;
}
