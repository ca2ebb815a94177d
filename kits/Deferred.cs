using Engine;

namespace Kits;

/// <summary>A kit whose answers come on a later frame; <see cref="KitServices.Tick"/> ticks it once per frame.</summary>
public interface IFrameKit
{
    /// <summary>Runs, once each, the answers that were pending before this tick.</summary>
    void Tick();
}

/// <summary>Work held for the next tick. Work added while a tick runs waits for the tick after.</summary>
internal sealed class Deferred
{
    private List<Action> pending = [];
    private List<Action> running = [];

    public void Add(Action work) => pending.Add(work);

    public void Run()
    {
        if (pending.Count == 0) return;
        (running, pending) = (pending, running);
        try
        {
            for (int i = 0; i < running.Count; i++)
            {
                // The answer is the caller's code: one that throws must not cost the others theirs.
                try { running[i](); }
                catch (Exception e) { DebugLog.Exception(e); }
            }
        }
        finally
        {
            running.Clear();
        }
    }
}
