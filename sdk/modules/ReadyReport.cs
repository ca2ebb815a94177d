using Engine;

namespace MarrowSDK;

/// <summary>
/// Tells the bootstrap once that a module waiting for its kit is ready: when the kit answers, or when
/// it has not answered within a time limit of real time (with one warning), whichever comes first.
/// A kit that answers after the time limit is not reported again.
/// </summary>
internal sealed class ReadyReport(IMarrowInitiatable module, Action<IMarrowInitiatable>? onModuleReadyToUse)
{
    private bool reported;

    public void Report()
    {
        if (reported) return;
        reported = true;
        onModuleReadyToUse?.Invoke(module);
    }

    /// <summary>Reports, with <paramref name="warning"/>, after <paramref name="seconds"/> of real time unless reported by then.</summary>
    public void GiveUpAfter(float seconds, string warning) =>
        Centralizer.Add_DelayedAct(() =>
        {
            if (reported) return;
            DebugLog.Warning(warning);
            Report();
        }, seconds, true);
}
