using BenchmarkDotNet.Attributes;
using Quillon;

namespace Bench;

/// <summary>
/// The work of the searches for each position one move away, on generated levels of more and more alike
/// columns: the moves of a few hundred positions near the start are made in the kept form (alike columns in
/// one order) with their hashes, as the distance map makes them, and nothing is looked up. The time is per
/// successor, so a flat row over the column counts is a cost that does not grow with the alike columns: the
/// first row reads each position's columns too (once a position, however few moves it has), the second reads
/// one position once and makes its moves over and over. The third is the reading alone, per position.
/// </summary>
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 9)]
public class SuccessorBenchmark
{
    private const int Successors = 1 << 14;

    private Expander expander = null!;
    private ulong[][] positions = [];

    [Params(10, 30, 100, 300)]
    public int Columns { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        var puzzle = GeneratedLevels.Wide(Columns);
        var code = new PositionCode(puzzle, reservedBits: 16, alikeAsOne: true);
        expander = new Expander(code, kept: true);
        var start = new ulong[code.Words];
        code.EncodeStart(puzzle, start);
        code.Canonicalize(start, []);
        // The start, its successors and theirs: positions with cubes moved about, not only the start's order.
        var found = new List<ulong[]> { start };
        for (int i = 0; found.Count < 256 && i < found.Count; i++)
        {
            expander.Load(found[i]);
            var into = new Collect(found, 256);
            expander.Forward(ref into);
        }
        positions = [.. found];
    }

    [Benchmark(Description = "one successor, kept form and hash", OperationsPerInvoke = Successors)]
    public ulong Successor()
    {
        var count = new Count(Successors);
        for (int i = 0; count.Left > 0; i = (i + 1) % positions.Length)
        {
            expander.Load(positions[i]);
            expander.Forward(ref count);
        }
        return count.Hashes;
    }

    [Benchmark(Description = "one successor of a position read once", OperationsPerInvoke = Successors)]
    public ulong SuccessorOfOne()
    {
        var count = new Count(Successors);
        expander.Load(positions[^1]);
        while (count.Left > 0) expander.Forward(ref count);
        return count.Hashes;
    }

    [Benchmark(Description = "reading one position", OperationsPerInvoke = Reads)]
    public void Read()
    {
        for (int i = 0; i < Reads; i++) expander.Load(positions[i % positions.Length]);
    }

    private const int Reads = 1 << 12;

    private struct Count(int successors) : ISuccessors
    {
        public int Left = successors;
        public ulong Hashes;

        public bool Take(int from, int to, ReadOnlySpan<ulong> next, ulong hash, bool won)
        {
            Hashes += hash ^ next[^1];
            return --Left > 0;
        }
    }

    private struct Collect(List<ulong[]> found, int most) : ISuccessors
    {
        public bool Take(int from, int to, ReadOnlySpan<ulong> next, ulong hash, bool won)
        {
            found.Add(next.ToArray());
            return found.Count < most;
        }
    }
}
