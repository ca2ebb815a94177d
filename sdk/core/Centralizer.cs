using Engine;

namespace MarrowSDK;

/// <summary>One periodic action of the <see cref="Centralizer"/>.</summary>
public struct UpdateableAction
{
    private readonly GameObject _go;
    public readonly Component owner;
    public readonly Action? act;
    public readonly float timeGap;
    public float lastTime;

    public UpdateableAction(Component owner, Action? act, float timeGap, float lastTime)
    {
        _go = owner.GameObject;
        this.owner = owner;
        this.act = act;
        this.timeGap = timeGap;
        this.lastTime = lastTime;
    }

    /// <summary>The owner's object, looked up once when the action is made.</summary>
    public readonly GameObject go => _go;
}

/// <summary>One delayed action of the <see cref="Centralizer"/>, due at <see cref="time"/> on its own clock.</summary>
public readonly struct DelayedAct
{
    public readonly Action? act;
    public readonly float time;
    public readonly bool useRealTime;
    public readonly bool needsOwner;
    public readonly Component? ownerRef;

    public DelayedAct(Action? act, float time, bool useRealTime, bool needsOwner, Component? ownerRef)
    {
        if (act is null) DebugLog.Error("act is null!");
        this.act = act;
        this.time = time;
        this.useRealTime = useRealTime;
        this.needsOwner = needsOwner;
        this.ownerRef = ownerRef;
    }
}

/// <summary>
/// The SDK's update and delay manager, on its own object "Centralization Manager" that survives scene
/// loads and is made on first use. Periodic actions run whenever their gap of game time has passed,
/// gated by their owner; delayed actions run once, in game or real time. Each frame runs the periodic
/// pass, then the delayed pass; each is one walk over its entries (plus one compaction when entries
/// went), and neither allocates once its storage has grown to size.
/// </summary>
public sealed class Centralizer : Component
{
    // A registered periodic action under its key. removed: taken out by Remove_Update or at the end of a
    // pass, and dropped from the array by the next compaction.
    private struct Slot
    {
        public UpdateableAction action;
        public int key;
        public bool removed;
    }

    private int actCount;

    // The registered periodic actions as a map ordered by key: keys only grow and compaction keeps the
    // order, so a key is found by binary search, and a pass walks the actions as one dense array.
    private Slot[] updateableActions = new Slot[16];
    private int slotCount;
    private int removedCount;

    private readonly List<int> trashList = [];
    // An array and a count, not a list: a list of a struct of ours has no precompiled code and was
    // compiled at every start.
    private DelayedAct[] delayedActions = new DelayedAct[16];
    private int delayedCount;

    /// <summary>The manager; made, with its object, when there is none or the last one was destroyed.</summary>
    public static Centralizer Instance
    {
        get
        {
            var state = SdkState.Current;
            if (!Live.Is(state.centralizer))
                state.centralizer = new GameObject("Centralization Manager").AddComponent<Centralizer>();
            return state.centralizer;
        }
        set => SdkState.Current.centralizer = value;
    }

    internal int PeriodicCount => slotCount - removedCount;
    internal int DelayedCount => delayedCount;

    protected override void Awake() => World.KeepAlive(GameObject);

    protected override void Update()
    {
        Update_UpdatableActions();
        Update_DelayedActions();
    }

    /// <summary>
    /// Registers <paramref name="act"/> to run whenever <paramref name="timeGap"/> seconds of game time have
    /// passed since its last run, while <paramref name="owner"/> is enabled on an active object. With an
    /// <paramref name="initialGap"/> of 0 or less it runs once at once, inside this call; otherwise first
    /// after <paramref name="initialGap"/> seconds. Returns the action's key, or -1 when refused.
    /// </summary>
    public static int Add_Update(Component? owner, Action? act, float timeGap, float initialGap) =>
        Instance.AddUpdate(owner, act, timeGap, initialGap);

    /// <summary>True when the key was registered and has been removed.</summary>
    public static bool Remove_Update(int key) => Instance.RemoveUpdate(key);

    /// <summary>Runs <paramref name="act"/> once after <paramref name="delay"/> seconds, unless <paramref name="owner"/> is gone by then.</summary>
    public static void Add_DelayedOwnedAct(Component? owner, Action? act, float delay, bool useRealTime = false) =>
        Instance.AddDelayed(act, delay, useRealTime, needsOwner: true, owner);

    /// <summary>Runs <paramref name="act"/> once after <paramref name="delay"/> seconds of game time, or of real time.</summary>
    public static void Add_DelayedAct(Action? act, float delay, bool useRealTime = false) =>
        Instance.AddDelayed(act, delay, useRealTime, needsOwner: false, null);

    private int AddUpdate(Component? owner, Action? act, float timeGap, float initialGap)
    {
        if (!Live.Is(owner))
        {
            DebugLog.Error("Tried to add null mono behaviour on unified update manager!");
            return -1;
        }
        if (act is null)
        {
            DebugLog.Error("Tried to add null action on unified update manager!");
            return -1;
        }
        float now = Clock.Time;
        UpdateableAction action;
        if (initialGap <= 0)
        {
            action = new UpdateableAction(owner, act, timeGap, now);
            act();
        }
        else
        {
            action = new UpdateableAction(owner, act, timeGap, now - timeGap + initialGap);
        }
        // Appending during a pass is safe: the pass walks only the slots it began with.
        if (slotCount == updateableActions.Length) Array.Resize(ref updateableActions, slotCount * 2);
        int key = actCount;
        updateableActions[slotCount++] = new Slot { action = action, key = key };
        actCount++;
        return key;
    }

    private bool RemoveUpdate(int key)
    {
        int i = IndexOf(key);
        if (i < 0 || updateableActions[i].removed) return false;
        updateableActions[i].removed = true;
        removedCount++;
        return true;
    }

    private int IndexOf(int key)
    {
        int lo = 0, hi = slotCount - 1;
        while (lo <= hi)
        {
            int mid = (lo + hi) >>> 1;
            int k = updateableActions[mid].key;
            if (k == key) return mid;
            if (k < key) lo = mid + 1;
            else hi = mid - 1;
        }
        return -1;
    }

    private void AddDelayed(Action? act, float delay, bool useRealTime, bool needsOwner, Component? owner)
    {
        if (act is null)
        {
            DebugLog.Error("Tried to add null action on delayed act manager!");
            return;
        }
        float now = useRealTime ? Clock.RealTimeSinceStartup : Clock.Time;
        if (delayedCount == delayedActions.Length)
        {
            var bigger = new DelayedAct[delayedCount * 2];
            Array.Copy(delayedActions, bigger, delayedCount);
            delayedActions = bigger;
        }
        delayedActions[delayedCount++] = new DelayedAct(act, now + delay, useRealTime, needsOwner, owner);
    }

    /// <summary>
    /// One pass over the periodic actions registered when it began. Actions of gone owners and failed ones
    /// are dropped after the walk; actions registered by a running action first run in the next pass.
    /// </summary>
    public void Update_UpdatableActions()
    {
        if (trashList.Count > 0) trashList.Clear();
        float now = Clock.Time;
        int n = slotCount;
        for (int i = 0; i < n; i++)
        {
            // Read the array anew for every slot: a running action may have made it grow.
            ref var slot = ref updateableActions[i];
            if (slot.removed) continue;
            var owner = slot.action.owner;
            if (!Live.Is(owner))
            {
                trashList.Add(slot.key);
                continue;
            }
            var act = slot.action.act;
            if (!owner.Enabled || act is null || !slot.action.go.ActiveInHierarchy) continue;
            // Due only when now is at least the due time: a NaN due time (an infinite gap with an initial gap) never is.
            if (!(now >= slot.action.lastTime + slot.action.timeGap)) continue;
            slot.action.lastTime = now;
            int key = slot.key;
            try
            {
                act();
            }
            catch (Exception e)
            {
                DebugLog.Error(e.Message);
                trashList.Add(key);
            }
        }
        for (int i = 0; i < trashList.Count; i++) RemoveUpdate(trashList[i]);
        if (removedCount > 0) Compact();
    }

    private void Compact()
    {
        var slots = updateableActions;
        int kept = 0;
        for (int i = 0; i < slotCount; i++)
            if (!slots[i].removed) slots[kept++] = slots[i];
        Array.Clear(slots, kept, slotCount - kept);
        slotCount = kept;
        removedCount = 0;
    }

    /// <summary>
    /// One pass over the delayed actions that were pending when it began, in the order they were added:
    /// due ones run and go, those whose owner is gone go without running. The list is compacted in place,
    /// and actions added by a running action wait for the next pass.
    /// </summary>
    public void Update_DelayedActions()
    {
        int n = delayedCount;
        if (n == 0) return;
        float gameNow = Clock.Time;
        float realNow = Clock.RealTimeSinceStartup;
        int kept = 0;
        for (int i = 0; i < n; i++)
        {
            var entry = delayedActions[i];
            if (entry.needsOwner && !Live.Is(entry.ownerRef)) continue;
            if ((entry.useRealTime ? realNow : gameNow) >= entry.time)
            {
                try
                {
                    entry.act?.Invoke();
                }
                catch (Exception e)
                {
                    DebugLog.Exception(e);
                }
                continue;
            }
            // Until the first removal every kept entry is already in place.
            if (kept != i) delayedActions[kept] = entry;
            kept++;
        }
        int count = delayedCount;
        for (int i = n; i < count; i++) delayedActions[kept++] = delayedActions[i];
        Array.Clear(delayedActions, kept, count - kept);
        delayedCount = kept;
    }
}
