using System.Reflection;

namespace Engine;

/// <summary>Start-up cannot go on (a start-up hook found the game's set-up unusable). The host reports the message and exits.</summary>
public sealed class StartupException(string message) : Exception(message);

/// <summary>What a runtime is made with. Everything has a headless default.</summary>
public sealed class RuntimeOptions
{
    public ContentLibrary? Content { get; init; }

    /// <summary>A store handed in; else the store kept in <see cref="PrefsFile"/>; else one in memory.</summary>
    public PrefStore? Prefs { get; init; }

    /// <summary>The preference file the runtime opens itself, once its log is set up, so that a file that
    /// cannot be read and is moved aside is reported in this runtime's log.</summary>
    public string? PrefsFile { get; init; }

    /// <summary>The folder of <see cref="PrefsFile"/> cannot be written: the store reads the file and keeps changes in memory.</summary>
    public bool PrefsReadOnly { get; init; }

    /// <summary>A log the host made before the runtime (to write its own start-up failures to the same sinks); else a new one.</summary>
    public LogHub? Log { get; init; }

    public string ApplicationIdentifier { get; init; } = "";

    /// <summary>Who opens links; a log line only when not given.</summary>
    public ILinkOpener? LinkOpener { get; init; }

    /// <summary>Assemblies whose components documents may name and whose start-up hooks run.</summary>
    public IReadOnlyList<Assembly> Assemblies { get; init; } = [];

    public int ScreenWidth { get; init; } = 540;
    public int ScreenHeight { get; init; } = 960;

    /// <summary>
    /// Asked after each scene load, before any object of the scene starts, what the scene lacks for the
    /// game (the runtime and the build index); a problem stops the load with a <see cref="ContentException"/>
    /// naming the scene's file. The engine has no rules of its own here.
    /// </summary>
    public Func<Runtime, int, string?>? SceneCheck { get; init; }
}

/// <summary>
/// The engine: the live objects and components and the frame loop. A host owns it and calls
/// <see cref="Tick"/> once per frame; the order of a frame is that of <see cref="Tick"/>'s steps, told in
/// docs/engine.md ("One frame").
/// The runtime owns every piece of engine state (objects, clocks, input, log, preference store,
/// application facts, layers through its content) and, through <see cref="Get{T}"/>, the state of the layers
/// above it; the static facades reach them through <see cref="Current"/>.
/// A runtime belongs to one thread: the one that made it, or the one that took it over after a
/// <see cref="HandOver"/>. Its frame, its scene loads, its resources and the facades work only there.
/// </summary>
public sealed class Runtime : IDisposable
{
    // Each thread has its own stack: the most recently made runtime of this thread that is not disposed is
    // current here; disposing it makes the one before current again. Another thread never sees it.
    [ThreadStatic]
    private static List<Runtime>? live;

    /// <summary>The runtime that game code talks to through the static facades: the calling thread's.</summary>
    public static Runtime Current => CurrentOrNull ?? throw new InvalidOperationException(
        $"No engine runtime is running on thread {ThreadName(Thread.CurrentThread)}: a runtime is used only on the thread that owns it.");

    internal static Runtime? CurrentOrNull => live is { Count: > 0 } stack ? stack[^1] : null;

    // The managed id of the owning thread; 0 between a hand-over and a take-over.
    private volatile int owner;
    private string ownerName;
    private bool disposed;
    private object?[] resources = new object?[16];

    private readonly List<GameObject> objects = [];
    private readonly List<Component> components = [];
    private readonly List<Component> unstarted = [];
    private readonly List<Component> updaters = [];
    private readonly List<EngineObject> pendingDestroy = [];
    private readonly List<Action> frameHooks = [];
    private readonly Dictionary<Type, bool> hasUpdate = [];
    internal int copyNesting;
    private int requestedScene = -1;
    private readonly Func<Runtime, int, string?>? sceneCheck;
    private bool booted;

    public Clocks Clocks { get; } = new();
    public RoutineScheduler Routines { get; }
    public InvokeScheduler Invokes { get; }
    public PointerInput Pointer { get; } = new();
    public KeyboardInput Keys { get; } = new();
    public SoundQueue Sound { get; } = new();
    public ContentLibrary Content { get; }
    public ComponentTypes Types { get; }
    public PrefStore Prefs { get; }
    public LogHub Log { get; }
    public ApplicationFacts App { get; }

    /// <summary>The layers of this runtime's content.</summary>
    public LayerTable Layers => Content.Layers;

    public int ScreenWidth { get; set; }
    public int ScreenHeight { get; set; }

    /// <summary>Build index of the scene loaded last, or -1 before the first load.</summary>
    public int ActiveSceneIndex { get; private set; } = -1;

    /// <summary>Scene loads so far, a scene loaded again included (a renderer sees a new scene by it).</summary>
    public int SceneLoads { get; private set; }

    internal readonly List<BoxCollider> colliders = [];
    internal readonly List<Canvas> canvases = [];
    internal readonly List<Camera> cameras = [];

    public Runtime(RuntimeOptions? options = null)
    {
        options ??= new RuntimeOptions();
        Routines = new RoutineScheduler(this);
        Invokes = new InvokeScheduler(this);
        Content = options.Content ?? ContentLibrary.InMemory();
        Types = new ComponentTypes(options.Assemblies);
        sceneCheck = options.SceneCheck;
        Log = options.Log ?? new LogHub();
        App = new ApplicationFacts(options.ApplicationIdentifier, options.LinkOpener ?? new LogOnlyLinkOpener());
        ScreenWidth = options.ScreenWidth;
        ScreenHeight = options.ScreenHeight;
        owner = Environment.CurrentManagedThreadId;
        ownerName = ThreadName(Thread.CurrentThread);
        (live ??= []).Add(this);
        try
        {
            Prefs = options.Prefs ?? (options.PrefsFile is { } file ? PrefStore.Open(file, options.PrefsReadOnly) : PrefStore.InMemory());
        }
        catch
        {
            live.Remove(this);
            throw;
        }
    }

    private static string ThreadName(Thread thread) =>
        thread.Name is { Length: > 0 } name ? $"'{name}' ({thread.ManagedThreadId})" : thread.ManagedThreadId.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>Throws unless the calling thread owns this runtime: a clear error instead of state torn between threads.</summary>
    public void CheckThread(string what)
    {
        if (owner == Environment.CurrentManagedThreadId) return;
        string holder = owner == 0 ? "no thread (it was handed over and not yet taken over)" : $"thread {ownerName}";
        throw new InvalidOperationException(
            $"{what} was called on thread {ThreadName(Thread.CurrentThread)}, but the runtime belongs to {holder}: only the thread that owns a runtime may use it.");
    }

    /// <summary>
    /// The owning thread lets go of the runtime, which stops being current on it; until another thread calls
    /// <see cref="TakeOver"/>, no thread may use it. The thread that handed it over must not touch it again.
    /// </summary>
    public void HandOver()
    {
        CheckThread(nameof(HandOver));
        live!.Remove(this);
        owner = 0;
    }

    /// <summary>The calling thread becomes the owner of a runtime that was handed over, and it becomes current there.</summary>
    public void TakeOver()
    {
        if (owner != 0)
            throw new InvalidOperationException($"The runtime belongs to thread {ownerName}; it must be handed over before another thread takes it.");
        ownerName = ThreadName(Thread.CurrentThread);
        (live ??= []).Add(this);
        owner = Environment.CurrentManagedThreadId;
    }

    /// <summary>
    /// The runtime's one <typeparamref name="T"/>, made on first use: the state that the layers above the engine
    /// keep for one run (the SDK's flags and modules, the game's settings). It goes with the runtime.
    /// </summary>
    public T Get<T>() where T : class, new()
    {
        if (owner != Environment.CurrentManagedThreadId) CheckThread($"Get<{typeof(T).Name}>");
        int slot = ResourceSlot<T>.Index;
        if (slot >= resources.Length) Array.Resize(ref resources, Math.Max(slot + 1, resources.Length * 2));
        return (T)(resources[slot] ??= new T());
    }

    // A small number per resource type, given once per process, so that Get is an array look-up.
    private static int resourceTypes;

    private static class ResourceSlot<T>
    {
        public static readonly int Index = Interlocked.Increment(ref resourceTypes) - 1;
    }

    public IReadOnlyList<GameObject> Objects => objects;

    /// <summary>Live canvases in creation order, for the renderer (no copies per frame).</summary>
    public IReadOnlyList<Canvas> Canvases => canvases;

    /// <summary>Runs the start-up hooks of the known assemblies once, then loads scene 0 at once.
    /// A hook that throws stops the boot: the exception (a <see cref="StartupException"/>, a
    /// <see cref="ContentException"/> or any other) reaches the host.</summary>
    public void Boot(bool runStartupHooks = true, bool loadFirstScene = true)
    {
        CheckThread(nameof(Boot));
        if (booted) throw new InvalidOperationException("The runtime has already booted.");
        booted = true;
        if (runStartupHooks)
            foreach (var hook in Types.StartupHooks())
                hook();
        if (loadFirstScene) LoadSceneNow(0);
    }

    /// <summary>Adds work that runs once per frame, right after the clocks advance (outside kits use it).</summary>
    public void AddFrameHook(Action hook) => frameHooks.Add(hook);

    public void Tick(float dt)
    {
        CheckThread(nameof(Tick));
        Clocks.Advance(dt);
        // Outside kits answer here, at the start of a frame, so what a component asked of them
        // during a frame is answered on a later one.
        for (int i = 0; i < frameHooks.Count; i++)
        {
            try { frameHooks[i](); }
            catch (Exception e) when (e is not ContentException) { Log.Exception(e); }
        }
        Pointer.BeginFrame(this);
        Keys.BeginFrame();

        for (int i = 0; i < unstarted.Count; i++)
        {
            var c = unstarted[i];
            if (!Live.Is(c) || c.started || !c.Enabled || !c.GameObject.ActiveInHierarchy) continue;
            c.started = true;
            try { c.Start(); }
            catch (Exception e) when (e is not ContentException) { Log.Exception(e); }
        }
        unstarted.RemoveAll(static c => c.started || c.destroyed);

        int n = updaters.Count;
        for (int i = 0; i < n; i++)
        {
            var c = updaters[i];
            if (!c.started || !Live.Is(c) || !c.Enabled || !c.GameObject.ActiveInHierarchy) continue;
            try { c.Update(); }
            catch (Exception e) when (e is not ContentException) { Log.Exception(e); }
        }

        Routines.Resume();
        Invokes.RunDue();
        EndOfFrame();
    }

    private void EndOfFrame()
    {
        if (pendingDestroy.Count > 0) FlushDestroyed();
        if (requestedScene >= 0)
        {
            int index = requestedScene;
            requestedScene = -1;
            LoadSceneNow(index);
        }
        if (Prefs.IsDirty) Prefs.Save();
    }

    /// <summary>Asks for a single scene load at the end of this frame: every object not kept alive goes.</summary>
    public void RequestSceneLoad(int buildIndex)
    {
        CheckThread("A scene load");
        if (buildIndex < 0 || buildIndex >= Content.BuildList.Count)
        {
            Log.WriteLimited(new LogEntry(LogKind.Error, $"Scene with build index {buildIndex} is not in the build list (0 to {Content.BuildList.Count - 1})."));
            return;
        }
        requestedScene = buildIndex;
    }

    private void LoadSceneNow(int buildIndex)
    {
        if (Content.BuildList.Count == 0 && buildIndex == 0) return;
        var doc = Content.Scene(buildIndex);
        for (int i = 0; i < objects.Count; i++)
        {
            var o = objects[i];
            if (o.Parent is null && !o.Root.KeptAcrossLoads && Live.Is(o)) Destroy(o);
        }
        FlushDestroyed();
        ActiveSceneIndex = buildIndex;
        SceneLoads++;
        SceneBuilder.Instantiate(doc, this, parent: null);
        if (sceneCheck?.Invoke(this, buildIndex) is { } problem)
            throw new ContentException($"{doc.File}: {problem}");
    }

    /// <summary>Marks the object's top-level ancestor to survive scene loads.</summary>
    public void KeepAlive(GameObject obj) => obj.Root.KeptAcrossLoads = true;

    /// <summary>Destroys an object (with its children and components) or a single component.
    /// It stops being live at once and is removed at the end of the frame.</summary>
    public void Destroy(EngineObject? obj)
    {
        if (!Live.Is(obj)) return;
        if (obj is GameObject go) MarkDestroyed(go);
        else if (obj is Component c) c.destroyed = true;
        pendingDestroy.Add(obj);
    }

    private static void MarkDestroyed(GameObject go)
    {
        go.destroyed = true;
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++) comps[i].destroyed = true;
        var kids = go.Children;
        for (int i = 0; i < kids.Count; i++) MarkDestroyed(kids[i]);
    }

    private void FlushDestroyed()
    {
        // What an OnDestroy destroys goes in the same end of frame, not a frame late.
        while (pendingDestroy.Count > 0)
        {
            var batch = pendingDestroy.ToArray();
            pendingDestroy.Clear();
            foreach (var obj in batch)
            {
                if (obj is GameObject go) { CallOnDestroy(go); go.DetachForDestroy(); }
                else if (obj is Component c) { SafeOnDestroy(c); c.GameObject.RemoveComponentEntry(c); }
            }
        }
        objects.RemoveAll(static o => o.destroyed);
        components.RemoveAll(static c => c.destroyed);
        updaters.RemoveAll(static c => c.destroyed);
        unstarted.RemoveAll(static c => c.destroyed);
        colliders.RemoveAll(static c => c.destroyed);
        canvases.RemoveAll(static c => c.destroyed);
        cameras.RemoveAll(static c => c.destroyed);
    }

    private void CallOnDestroy(GameObject go)
    {
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++) SafeOnDestroy(comps[i]);
        var kids = go.Children;
        for (int i = 0; i < kids.Count; i++) CallOnDestroy(kids[i]);
    }

    private void SafeOnDestroy(Component c)
    {
        try { c.OnDestroy(); }
        catch (Exception e) when (e is not ContentException) { Log.Exception(e); }
    }

    /// <summary>Tells every live component that the application was paused (true) or resumed (false).
    /// The preference store is saved on pause.</summary>
    public void SetApplicationPaused(bool paused)
    {
        CheckThread(nameof(SetApplicationPaused));
        var snapshot = components.ToArray();
        foreach (var c in snapshot)
        {
            if (!Live.Is(c)) continue;
            try { c.OnApplicationPause(paused); }
            catch (Exception e) when (e is not ContentException) { Log.Exception(e); }
        }
        if (paused) Prefs.Save();
    }

    /// <summary>Ends the run: saves the preference store.</summary>
    public void Quit() => Prefs.Save();

    internal void Register(GameObject go) => objects.Add(go);

    internal void Register(Component c)
    {
        components.Add(c);
        unstarted.Add(c);
        if (HasUpdate(c.GetType())) updaters.Add(c);
        if (c is BoxCollider box) colliders.Add(box);
        if (c is Canvas canvas) canvases.Add(canvas);
        if (c is Camera camera) cameras.Add(camera);
    }

    private bool HasUpdate(Type t)
    {
        if (!hasUpdate.TryGetValue(t, out bool has))
        {
            var m = t.GetMethod(nameof(Component.Update), BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, Type.EmptyTypes);
            has = m is not null && m.DeclaringType != typeof(Component);
            hasUpdate[t] = has;
        }
        return has;
    }

    internal void RunAwake(Component c)
    {
        if (c.awoken || !Live.Is(c)) return;
        c.awoken = true;
        try { c.Awake(); }
        catch (Exception e) when (e is not ContentException) { Log.Exception(e); }
    }

    /// <summary>Live objects with exactly this name.</summary>
    public List<GameObject> FindAll(string name)
    {
        var found = new List<GameObject>();
        foreach (var o in objects)
            if (Live.Is(o) && o.Name == name) found.Add(o);
        return found;
    }

    /// <summary>Live components of a type, in creation order.</summary>
    public List<T> FindComponents<T>() where T : class
    {
        var found = new List<T>();
        foreach (var c in components)
            if (Live.Is(c) && c is T t) found.Add(t);
        return found;
    }

    /// <summary>Ends this runtime's time as a current runtime: the runtime made before it on this thread (and not disposed) is current again.</summary>
    public void Dispose()
    {
        if (disposed) return;
        if (owner != 0) CheckThread(nameof(Dispose));
        disposed = true;
        live?.Remove(this);
    }
}

/// <summary>Static entry points for scene and object work on the current runtime.</summary>
public static class World
{
    public static void Destroy(EngineObject? obj) => Runtime.Current.Destroy(obj);
    public static void KeepAlive(GameObject obj) => Runtime.Current.KeepAlive(obj);
    public static void LoadScene(int buildIndex) => Runtime.Current.RequestSceneLoad(buildIndex);
    public static int ActiveSceneIndex => Runtime.Current.ActiveSceneIndex;
    public static List<T> FindComponents<T>() where T : class => Runtime.Current.FindComponents<T>();
}

/// <summary>The size of the screen (window or headless) in pixels.</summary>
public static class Screen
{
    public static int Width => Runtime.Current.ScreenWidth;
    public static int Height => Runtime.Current.ScreenHeight;
}
