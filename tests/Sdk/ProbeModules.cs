/*
 * Provides modules that record how the bootstrap drives them and report ready at once, twice, only
 * when told, or around an exception. InitializeSuperEarly notes the call, stores the callback and
 * then runs Begin, where a subclass chooses its behaviour; Report hands the module to that
 * callback. BootProbe samples the state of Marrow as it awakes.
 */
using Engine;
using MarrowSDK;

namespace Tests.Sdk;

/// <summary>A module that records what the bootstrap calls and reports ready when its subclass says.</summary>
public abstract class ProbeModule : Component, IMarrowInitiatable
{
    /// <summary>
    /// Fetched through the current runtime instead of a static field, so one test's starts do not
    /// show up in another's.
    /// </summary>
    private sealed class Run { public readonly List<ProbeModule> Started = []; }

    /// <summary>Every probe module of the current runtime in the order the bootstrap started it.</summary>
    public static List<ProbeModule> Started => Runtime.Current.Get<Run>().Started;

    public readonly List<string> Calls = [];
    private Action<IMarrowInitiatable>? ready;

    public string LogColorCode => "123456";
    public bool IsReady { get; set; }

    public void ForceDisableLogs() => Calls.Add("ForceDisableLogs");

    public void InitializeSuperEarly(bool hasConsent, Action<IMarrowInitiatable> onModuleReadyToUse)
    {
        Calls.Add($"InitializeSuperEarly({hasConsent})");
        Started.Add(this);
        // Must be set before Begin, which may call Report straight away.
        ready = onModuleReadyToUse;
        Begin();
    }

    protected virtual void Begin() { }

    public void Report() => ready!(this);
}

public sealed class ModuleAtOnce : ProbeModule
{
    protected override void Begin() => Report();
}

/// <summary>
/// Does nothing in Begin, so it reports only when a test calls Report.
/// </summary>
public sealed class ModuleLate : ProbeModule;

public sealed class ModuleTwice : ProbeModule
{
    protected override void Begin()
    {
        Report();
        Report();
    }
}

public sealed class ModuleThrowing : ProbeModule
{
    protected override void Begin() => throw new InvalidOperationException("the kit refused to start");
}

public sealed class ModuleReadyThenThrowing : ProbeModule
{
    protected override void Begin()
    {
        Report();
        throw new InvalidOperationException("the kit failed after reporting");
    }
}

/// <summary>Records, when it is made, what the bootstrap had done by then.</summary>
public sealed class BootProbe : Component
{
    private sealed class Seen
    {
        /// <summary>
        /// Null means that no BootProbe has awoken in this runtime, which differs from false.
        /// </summary>
        public bool? Initialized;
        public bool? Root;
    }

    public static bool? SawInitialized => Runtime.Current.Get<Seen>().Initialized;
    public static bool? SawRoot => Runtime.Current.Get<Seen>().Root;

    protected internal override void Awake()
    {
        var seen = Runtime.Current.Get<Seen>();
        seen.Initialized = Marrow.initialized;
        seen.Root = Live.Is(Marrow.marrowGo);
    }
}
