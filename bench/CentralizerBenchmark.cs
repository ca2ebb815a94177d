using BenchmarkDotNet.Attributes;
using Engine;
using MarrowSDK;

namespace Bench;

public sealed class ActionHolder : Component;

/// <summary>
/// One pass of the SDK's update manager over 1,000,000 periodic actions that are all due (reported per
/// action), shared by 1,000 owners or each with its own owner, next to the bare reading of those owners'
/// state that every pass has to do.
/// </summary>
[MemoryDiagnoser]
public class CentralizerPeriodicBenchmark
{
    public const int Actions = 1_000_000;
    private static long runs;
    private Runtime runtime = null!;
    private Centralizer manager = null!;
    private Component[] actionOwners = null!;
    private GameObject[] actionObjects = null!;

    [Params(1_000, 1_000_000)]
    public int Owners;

    [GlobalSetup]
    public void Setup()
    {
        DebugLog.ClearSinks();
        runtime = new Runtime();
        var owners = new ActionHolder[Owners];
        for (int i = 0; i < Owners; i++) owners[i] = new GameObject("owner").AddComponent<ActionHolder>();
        Action act = static () => runs++;
        actionOwners = new Component[Actions];
        actionObjects = new GameObject[Actions];
        for (int i = 0; i < Actions; i++)
        {
            actionOwners[i] = owners[i % Owners];
            actionObjects[i] = owners[i % Owners].GameObject;
            Centralizer.Add_Update(owners[i % Owners], act, 0, 0.001f);
        }
        manager = Centralizer.Instance;
        runtime.Tick(1f / 60f);
        manager.Update_UpdatableActions();
    }

    [Benchmark(Description = "periodic pass, all due", OperationsPerInvoke = Actions)]
    public void PeriodicPass() => manager.Update_UpdatableActions();

    /// <summary>
    /// The floor under any pass that honours the owners: only reading, for every action, whether its owner
    /// is live, enabled and on an active object, which the pass must do on every pass. With an owner per
    /// action this streams the owners' engine objects through memory and costs most of the pass.
    /// </summary>
    [Benchmark(Description = "owner state read alone", OperationsPerInvoke = Actions)]
    public int OwnerStateAlone()
    {
        int open = 0;
        var owners = actionOwners;
        var objects = actionObjects;
        for (int i = 0; i < owners.Length && i < objects.Length; i++)
            if (Live.Is(owners[i]) && owners[i].Enabled && objects[i].ActiveInHierarchy) open++;
        return open;
    }

    [GlobalCleanup]
    public void Cleanup() => runtime.Dispose();
}

/// <summary>
/// One pass of the update manager's delayed actions: 100,000 entries all due (each pass starts from a
/// freshly filled list), and 100,000 entries none of which is due yet.
/// </summary>
[MemoryDiagnoser]
public class CentralizerDelayedBenchmark
{
    public const int Entries = 100_000;
    private static long runs;
    private static readonly Action Act = static () => runs++;
    private Runtime runtime = null!;
    private Centralizer manager = null!;

    [GlobalSetup]
    public void Setup()
    {
        DebugLog.ClearSinks();
        runtime = new Runtime();
        manager = Centralizer.Instance;
        runtime.Tick(1f / 60f);
    }

    [IterationSetup(Target = nameof(AllDue))]
    public void FillDue()
    {
        for (int i = 0; i < Entries; i++) Centralizer.Add_DelayedAct(Act, 0);
    }

    [Benchmark(Description = "delayed pass, 100,000 due"), InvocationCount(1)]
    public void AllDue()
    {
        manager.Update_DelayedActions();
        if (manager.DelayedCount != 0) throw new InvalidOperationException("due entries were left");
    }

    [IterationSetup(Target = nameof(NoneDue))]
    public void FillPending()
    {
        if (manager.DelayedCount == 0)
            for (int i = 0; i < Entries; i++) Centralizer.Add_DelayedAct(Act, 1e9f);
    }

    [Benchmark(Description = "delayed pass, 100,000 pending"), InvocationCount(1)]
    public void NoneDue() => manager.Update_DelayedActions();

    [GlobalCleanup]
    public void Cleanup() => runtime.Dispose();
}
