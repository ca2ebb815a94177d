using System.Collections;

namespace Engine;

/// <summary>Yield this from a routine to wait the given seconds of game time. <c>yield return null</c> waits one frame.</summary>
public sealed class WaitSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>A resumable routine owned by a component; it stops when it ends or its owner is destroyed.</summary>
public sealed class Routine
{
    internal Component owner = null!;
    internal IEnumerator body = null!;
    internal long waitFrame;
    internal double resumeAt;
    internal bool finished;
}

/// <summary>Steps the routines once per frame, after the components' updates.</summary>
public sealed class RoutineScheduler
{
    private readonly Runtime runtime;
    private readonly List<Routine> routines = [];

    internal RoutineScheduler(Runtime runtime) => this.runtime = runtime;

    public int Count => routines.Count;

    internal Routine Start(Component owner, IEnumerator body)
    {
        var routine = new Routine { owner = owner, body = body };
        routines.Add(routine);
        Step(routine);
        return routine;
    }

    /// <summary>Resumes every routine whose wait is over. Routines that yielded during this frame wait for the next.</summary>
    internal void Resume()
    {
        var clocks = runtime.Clocks;
        int n = routines.Count;
        for (int i = 0; i < n; i++)
        {
            var r = routines[i];
            if (r.finished) continue;
            if (!Live.Is(r.owner)) { r.finished = true; continue; }
            if (r.waitFrame >= clocks.frameCount || clocks.gameTime < r.resumeAt) continue;
            Step(r);
        }
        routines.RemoveAll(static r => r.finished);
    }

    private void Step(Routine r)
    {
        bool more;
        try
        {
            more = r.body.MoveNext();
        }
        catch (Exception e) when (e is not ContentException)
        {
            runtime.Log.Exception(e);
            more = false;
        }
        if (!more) { r.finished = true; return; }
        r.waitFrame = runtime.Clocks.frameCount;
        r.resumeAt = r.body.Current is WaitSeconds w ? runtime.Clocks.gameTime + w.Seconds : 0;
    }
}

/// <summary>Delayed calls of a component's operation by name.</summary>
public sealed class InvokeScheduler
{
    private struct Entry
    {
        public Component Owner;
        public Action Call;
        public double Due;
        public long Frame;
    }

    private readonly Runtime runtime;
    // An array and a count, not a list: a list of a struct of ours has no precompiled code and was
    // compiled at every start.
    private Entry[] entries = new Entry[8];
    private int count;

    internal InvokeScheduler(Runtime runtime) => this.runtime = runtime;

    public int Count => count;

    internal void Schedule(Component owner, Action call, float delay)
    {
        if (count == entries.Length)
        {
            var bigger = new Entry[count * 2];
            Array.Copy(entries, bigger, count);
            entries = bigger;
        }
        entries[count++] = new Entry { Owner = owner, Call = call, Due = runtime.Clocks.gameTime + delay, Frame = runtime.Clocks.frameCount };
    }

    /// <summary>Runs the due calls in scheduling order; calls scheduled during this frame wait for a later one.</summary>
    internal void RunDue()
    {
        if (count == 0) return;
        var clocks = runtime.Clocks;
        int n = count, write = 0;
        for (int i = 0; i < n; i++)
        {
            var e = entries[i];
            bool drop = !Live.Is(e.Owner);
            if (!drop && e.Frame < clocks.frameCount && clocks.gameTime >= e.Due)
            {
                drop = true;
                try { e.Call(); }
                catch (Exception ex) when (ex is not ContentException) { runtime.Log.Exception(ex); }
            }
            if (!drop) entries[write++] = e;
        }
        // Calls scheduled while running the due ones were appended after n; keep them.
        for (int i = n; i < count; i++) entries[write++] = entries[i];
        Array.Clear(entries, write, count - write);
        count = write;
    }
}
