using Engine;

namespace MarrowSDK;

/// <summary>One periodic action of the <see cref="Centralizer"/>.</summary>
public sealed class UpdateableAction
{
    private GameObject? _go;
    public readonly Component owner;
    public readonly Action? act;
    public readonly float timeGap;
    public float lastTime;

    public UpdateableAction(Component owner, Action? act, float timeGap, float lastTime)
    {
        this.owner = owner;
        this.act = act;
        this.timeGap = timeGap;
        this.lastTime = lastTime;
    }

    /// <summary>The owner's object, looked up once.</summary>
    public GameObject go => _go ??= owner.GameObject;
}

/// <summary>One delayed action of the <see cref="Centralizer"/>, due at <see cref="time"/> on its own clock.</summary>
public sealed class DelayedAct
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
/// pass, then the delayed pass; neither allocates once its collections have grown to size.
/// </summary>
public sealed class Centralizer : Component
{
    private static Centralizer? instance;

    private int actCount;
    private readonly Dictionary<int, UpdateableAction> updateableActionDictionary = [];
    private readonly List<int> trashList = [];
    private readonly List<DelayedAct> delayedActions = [];

    // The map cannot grow while it is walked: actions registered by a running action wait here
    // and join the map at the end of the pass, so they first run in the next pass.
    private readonly List<KeyValuePair<int, UpdateableAction>> addedDuringPass = [];
    private bool walking;

    /// <summary>The manager; made, with its object, when there is none or the last one was destroyed.</summary>
    public static Centralizer Instance
    {
        get
        {
            if (!Live.Is(instance))
                instance = new GameObject("Centralization Manager").AddComponent<Centralizer>();
            return instance;
        }
        set => instance = value;
    }

    internal static void ResetForTests() => instance = null;

    internal int PeriodicCount => updateableActionDictionary.Count + addedDuringPass.Count;
    internal int DelayedCount => delayedActions.Count;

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
        int key = actCount;
        if (walking) addedDuringPass.Add(new(key, action));
        else updateableActionDictionary.Add(key, action);
        actCount++;
        return key;
    }

    private bool RemoveUpdate(int key)
    {
        // Removing from the map does not disturb a walk over it.
        if (updateableActionDictionary.Remove(key)) return true;
        for (int i = 0; i < addedDuringPass.Count; i++)
        {
            if (addedDuringPass[i].Key != key) continue;
            addedDuringPass.RemoveAt(i);
            return true;
        }
        return false;
    }

    private void AddDelayed(Action? act, float delay, bool useRealTime, bool needsOwner, Component? owner)
    {
        if (act is null)
        {
            DebugLog.Error("Tried to add null action on delayed act manager!");
            return;
        }
        float now = useRealTime ? Clock.RealTimeSinceStartup : Clock.Time;
        delayedActions.Add(new DelayedAct(act, now + delay, useRealTime, needsOwner, owner));
    }

    /// <summary>One pass over the periodic actions: gone owners and failed actions are dropped after the walk.</summary>
    public void Update_UpdatableActions()
    {
        if (trashList.Count > 0) trashList.Clear();
        float now = Clock.Time;
        walking = true;
        try
        {
            foreach (var (key, action) in updateableActionDictionary)
            {
                var owner = action.owner;
                if (!Live.Is(owner))
                {
                    trashList.Add(key);
                    continue;
                }
                if (!owner.Enabled || !action.go.ActiveInHierarchy || action.act is null) continue;
                if (now < action.lastTime + action.timeGap) continue;
                action.lastTime = now;
                try
                {
                    action.act();
                }
                catch (Exception e)
                {
                    DebugLog.Error(e.Message);
                    trashList.Add(key);
                }
            }
        }
        finally
        {
            walking = false;
        }
        for (int i = 0; i < trashList.Count; i++) updateableActionDictionary.Remove(trashList[i]);
        if (addedDuringPass.Count > 0)
        {
            for (int i = 0; i < addedDuringPass.Count; i++) updateableActionDictionary.Add(addedDuringPass[i].Key, addedDuringPass[i].Value);
            addedDuringPass.Clear();
        }
    }

    /// <summary>
    /// One pass over the delayed actions that were pending when it began, in the order they were added:
    /// due ones run and go, those whose owner is gone go without running. The list is compacted in place,
    /// and actions added by a running action wait for the next pass.
    /// </summary>
    public void Update_DelayedActions()
    {
        int n = delayedActions.Count;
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
            delayedActions[kept++] = entry;
        }
        int count = delayedActions.Count;
        for (int i = n; i < count; i++) delayedActions[kept++] = delayedActions[i];
        delayedActions.RemoveRange(kept, count - kept);
    }
}
