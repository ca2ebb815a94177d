/*
 * Checks services that a runtime gives to game code: saving preferences, telling components about
 * a pause, reparenting objects and looking up components. Make builds a runtime around a chosen
 * store, and it has to run before the first new GameObject, since objects and the Prefs facade
 * take no runtime argument and use the current one. PrefWriter is the probe component that changes
 * the store and records pauses. File tests reopen the store from disk, so they see what was saved
 * and not what is in memory.
 */
using System.Numerics;
using Engine;
using Xunit;

namespace Tests.Engine;

public sealed class PrefWriter : Component
{
    public int writesLeft;
    public readonly List<bool> pauses = [];

    protected internal override void Update()
    {
        // The count drops before the write, so a start of 2 stores 1, then 0, and later updates
        // leave the store alone.
        if (writesLeft-- > 0) Prefs.SetInt("n", writesLeft);
    }

    protected internal override void OnApplicationPause(bool paused) => pauses.Add(paused);
}

public sealed class RuntimeServicesTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("quillon-runtime-").FullName;

    /// <summary>
    /// Each test's runtime is a using local, so it is gone before its directory is deleted here.
    /// </summary>
    public void Dispose() => Directory.Delete(dir, recursive: true);

    private Runtime Make(PrefStore store) => new(new RuntimeOptions { Prefs = store });

    [Fact]
    public void The_store_is_written_at_the_end_of_a_frame_that_changed_it_and_not_otherwise()
    {
        var path = Path.Combine(dir, "prefs.json");
        using var rt = Make(PrefStore.Open(path));
        var w = new GameObject("W").AddComponent<PrefWriter>();
        w.writesLeft = 2;
        rt.Tick(1 / 60f);                 // Start, then the first Update writes n = 1
        Assert.Equal(1, PrefStore.Open(path).GetInt("n", -1));
        var stamp = File.GetLastWriteTimeUtc(path);
        // Moving the file time back an hour makes a rewrite visible however coarse the file
        // system's clock is.
        File.SetLastWriteTimeUtc(path, stamp.AddHours(-1));
        rt.Tick(1 / 60f);                 // writes n = 0
        Assert.Equal(0, PrefStore.Open(path).GetInt("n", -1));
        Assert.NotEqual(stamp.AddHours(-1), File.GetLastWriteTimeUtc(path));
        File.SetLastWriteTimeUtc(path, stamp.AddHours(-1));
        rt.Tick(1 / 60f);                 // nothing changes: the file is left alone
        Assert.Equal(stamp.AddHours(-1), File.GetLastWriteTimeUtc(path));
    }

    [Fact]
    public void Pause_and_resume_reach_every_live_component_and_a_pause_saves_the_store()
    {
        var path = Path.Combine(dir, "prefs.json");
        using var rt = Make(PrefStore.Open(path));
        var a = new GameObject("A").AddComponent<PrefWriter>();
        var b = new GameObject("B").AddComponent<PrefWriter>();
        // An inactive object is still live, so b must get the same two calls as a.
        b.GameObject.SetActive(false);
        Prefs.SetString("k", "v");
        rt.SetApplicationPaused(true);
        Assert.Equal("v", PrefStore.Open(path).GetString("k"));
        rt.SetApplicationPaused(false);
        Assert.Equal([true, false], a.pauses);
        Assert.Equal([true, false], b.pauses);
    }

    [Fact]
    public void Reparenting_keeps_the_world_position_unless_asked_not_to()
    {
        using var rt = Make(PrefStore.InMemory());
        var parent = new GameObject("P") { LocalPosition = new Vector3(10, 0, 0), LocalScale = new Vector3(2, 2, 2) };
        var child = new GameObject("C") { LocalPosition = new Vector3(4, 4, 0) };
        child.SetParent(parent);
        Assert.Equal(new Vector3(4, 4, 0), child.Position);
        // The world position stays (4, 4, 0), so the local one becomes ((4 - 10) / 2, 4 / 2, 0) =
        // (-3, 2, 0).
        Assert.Equal(new Vector3(-3, 2, 0), child.LocalPosition);
        var other = new GameObject("O") { LocalPosition = new Vector3(1, 1, 1) };
        other.SetParent(parent, keepWorldPosition: false);
        // Here the local (1, 1, 1) is kept and the parent applied to it: 10 + 2 * 1 = 12, and 2 *
        // 1 = 2 on the other axes.
        Assert.Equal(new Vector3(12, 2, 2), other.Position);
        Assert.Throws<InvalidOperationException>(() => parent.SetParent(child));
    }

    [Fact]
    public void Component_lookups_find_the_first_active_one_on_the_object_or_below()
    {
        using var rt = Make(PrefStore.InMemory());
        var root = new GameObject("R");
        var hidden = new GameObject("H");
        hidden.SetParent(root);
        hidden.SetActive(false);
        var hiddenText = hidden.AddComponent<Text>();
        var shown = new GameObject("S");
        shown.SetParent(root);
        var shownText = shown.AddComponent<Text>();
        Assert.Same(shownText, root.GetComponentInChildren<Text>());
        Assert.Same(hiddenText, root.GetComponentInChildren<Text>(includeInactive: true));
        Assert.Null(root.GetComponent<Text>());
        // No tick follows, so a destroyed component must drop out of lookups at once. The hidden
        // text stays out because its object is inactive.
        rt.Destroy(shownText);
        Assert.Null(root.GetComponentInChildren<Text>());
    }
}
