/*
 * Pins the order in which the runtime runs component life-cycle steps, within one frame and across
 * several. A Probe writes one line per step into a journal kept by the current runtime, and the
 * tests advance time with f.Frames and compare the journal with an exact list. Tests that care
 * only about a later stretch clear the journal after a first frame, so that creation and start
 * lines don't count.
 */
using Engine;
using Xunit;

namespace Tests.Engine;

/// <summary>Records every life-cycle step into its runtime's journal.</summary>
public sealed class Probe : Component
{
    /// <summary>
    /// Used as the type argument of Runtime.Get. The journal works only because repeated calls on
    /// one runtime give back the same instance; otherwise lines would be lost between steps.
    /// </summary>
    private sealed class Lines { public readonly List<string> All = []; }

    public static List<string> Journal => Runtime.Current.Get<Lines>().All;
    public string label = "";
    public bool spawnRoutine;

    protected internal override void Awake() => Journal.Add($"awake {label}");
    protected internal override void Start()
    {
        // Logged before StartRoutine because that call runs the body up to its first yield, so
        // "start a" must come before "routine a step 1".
        Journal.Add($"start {label}");
        if (spawnRoutine) StartRoutine(Body());
    }
    protected internal override void Update() => Journal.Add($"update {label}");
    /// <summary>
    /// When set, it is destroyed from inside OnDestroy, which lets a test chain destructions while
    /// the runtime is already destroying; null adds nothing.
    /// </summary>
    public GameObject? alsoDestroy;

    protected internal override void OnDestroy()
    {
        Journal.Add($"destroy {label}");
        if (alsoDestroy is not null) World.Destroy(alsoDestroy);
    }

    private System.Collections.IEnumerator Body()
    {
        Journal.Add($"routine {label} step 1");
        yield return null;
        Journal.Add($"routine {label} step 2");
    }

    public void Ping() => Journal.Add($"ping {label}");
}

public sealed class FrameOrderTests : IDisposable
{
    private readonly EngineFixture f = new();

    /// <summary>
    /// Field initializers run before the constructor body, so the fixture's runtime is already
    /// current when Journal looks it up.
    /// </summary>
    public FrameOrderTests() => Probe.Journal.Clear();

    public void Dispose() => f.Dispose();

    /// <summary>
    /// Only A starts a routine. The journal line "awake a" also shows that fields from the JSON are
    /// filled in before Awake runs.
    /// </summary>
    private const string TwoProbes = """
        { "objects": [
          { "name": "A", "components": [ { "type": "Probe", "fields": { "label": "a", "spawnRoutine": true } } ] },
          { "name": "B", "components": [ { "type": "Probe", "fields": { "label": "b" } } ] }
        ] }
        """;

    [Fact]
    public void Scene_load_runs_every_creation_step_before_any_start_and_start_before_the_first_update()
    {
        f.Content.AddScene("s", TwoProbes);
        f.Content.SetBuildList("s");
        f.Runtime.Boot(runStartupHooks: false);
        // Boot stops after Awake; Start waits for the first frame.
        Assert.Equal(["awake a", "awake b"], Probe.Journal);
        f.Frames(2);
        // Frame 1 holds both starts, then both updates. In frame 2 the routine resumes after the
        // updates, so its step 2 comes last.
        Assert.Equal(
            ["awake a", "awake b", "start a", "routine a step 1", "start b", "update a", "update b",
             "update a", "update b", "routine a step 2"],
            Probe.Journal);
    }

    [Fact]
    public void Destruction_and_scene_load_happen_at_the_end_of_the_frame_and_kept_objects_survive()
    {
        f.Content.AddScene("s0", TwoProbes);
        f.Content.AddScene("s1", """{ "objects": [ { "name": "C", "components": [ { "type": "Probe", "fields": { "label": "c" } } ] } ] }""");
        f.Content.SetBuildList("s0", "s1");
        f.Runtime.Boot(runStartupHooks: false);
        f.Frames(1);
        var a = f.Runtime.FindAll("A")[0];
        f.Runtime.KeepAlive(a);
        f.Runtime.RequestSceneLoad(1);
        // The request only queues the load: B is still there until a frame has run.
        Assert.Single(f.Runtime.FindAll("B"));
        Probe.Journal.Clear();
        f.Frames(1);
        // The old scene gets a full frame before B goes and C wakes. There is no "destroy a"
        // because A was kept, and no "start c" because that belongs to the next frame.
        Assert.Equal(["update a", "update b", "routine a step 2", "destroy b", "awake c"], Probe.Journal);
        Assert.True(Live.Is(a));
        Assert.Empty(f.Runtime.FindAll("B"));
        Assert.Equal(1, f.Runtime.ActiveSceneIndex);
    }

    [Fact]
    public void A_destroyed_object_is_no_longer_live_at_once_and_its_components_stop_updating()
    {
        var go = new GameObject("X");
        var p = go.AddComponent<Probe>();
        p.label = "x";
        f.Frames(1);
        f.Runtime.Destroy(go);
        Assert.False(Live.Is(go));
        Assert.False(Live.Is(p));
        f.Frames(1);
        // Skips what the first frame left behind: one awake, one start and one update line.
        Assert.DoesNotContain("update x", Probe.Journal.Skip(3));
        Assert.Equal("destroy x", Probe.Journal[^1]);
    }

    [Fact]
    public void What_an_OnDestroy_destroys_goes_at_the_end_of_the_same_frame()
    {
        var a = new GameObject("A").AddComponent<Probe>();
        a.label = "a";
        var parent = new GameObject("P");
        var b = new GameObject("B");
        b.SetParent(parent);
        b.AddComponent<Probe>().label = "b";
        var c = new GameObject("C").AddComponent<Probe>();
        c.label = "c";
        a.alsoDestroy = b;
        // The chain is a, then b, then c. B is also a child of P, so the test can see that a
        // destroyed object leaves its parent's list.
        b.GetComponent<Probe>()!.alsoDestroy = c.GameObject;
        f.Frames(1);
        Probe.Journal.Clear();

        f.Runtime.Destroy(a.GameObject);
        f.Frames(1);

        // "update a" is missing because a stopped being live at the Destroy call, although its
        // OnDestroy waits for the end of the frame.
        Assert.Equal(["update b", "update c", "destroy a", "destroy b", "destroy c"], Probe.Journal);
        Assert.Empty(parent.Children);
        Assert.Equal(["P"], f.Runtime.Objects.Select(o => o.Name));
    }

    [Fact]
    public void Invoke_with_delay_zero_runs_in_the_next_frame_and_never_inside_the_call()
    {
        var p = new GameObject("X").AddComponent<Probe>();
        p.label = "x";
        f.Frames(1);
        Probe.Journal.Clear();
        p.Invoke(nameof(Probe.Ping), 0f);
        Assert.Empty(Probe.Journal);
        f.Frames(1);
        // The call comes after the frame's update even with no delay to wait for.
        Assert.Equal(["update x", "ping x"], Probe.Journal);
    }
}
