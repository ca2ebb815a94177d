/*
 * Builds 1,000 counting components once in Setup, then measures a single runtime tick over them
 * per benchmark call.
 */
using BenchmarkDotNet.Attributes;
using Engine;

namespace Bench;

public sealed class Spinner : Component
{
    public int turns;
    protected override void Update() => turns++;
}

/// <summary>One steady-state frame of a scene of 1,000 components that each do a trivial per-frame step.</summary>
[MemoryDiagnoser]
public class FrameBenchmark
{
    public const int Components = 1000;
    private Runtime runtime = null!;

    [GlobalSetup]
    public void Setup()
    {
        DebugLog.ClearSinks();
        runtime = new Runtime();
        // Each spinner hangs under its own parent, so the scene holds 2,000 objects.
        for (int i = 0; i < Components; i++)
        {
            var parent = new GameObject($"Group{i}");
            var child = new GameObject($"Spinner{i}");
            child.SetParent(parent);
            child.AddComponent<Spinner>();
        }
        // Ticks before measuring, so first-frame work stays out of the results.
        for (int i = 0; i < 3; i++) runtime.Tick(1f / 60f);
    }

    [Benchmark(Description = "Tick, 1000 components")]
    public void Frame() => runtime.Tick(1f / 60f);

    [GlobalCleanup]
    public void Cleanup() => runtime.Dispose();
}
