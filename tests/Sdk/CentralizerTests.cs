/*
 * Checks how Centralizer schedules two kinds of action: periodic ones, registered through
 * Add_Update under an owner and known by an integer key, and delayed ones, which run once. A test
 * registers actions that append to runs or times, moves the clock on through the fixture, then
 * compares the lists and the manager's counts with what is expected. Calls made outside a frame
 * matter too: some registrations run their action before they return. A few tests call the two
 * passes directly, so that no time goes by between them.
 */
using Engine;
using MarrowSDK;
using Xunit;

namespace Tests.Sdk;

/// <summary>
/// Has no behaviour of its own: an owner matters here only for whether it exists, is enabled and
/// sits on an active object.
/// </summary>
public sealed class ActionOwner : Component;

public sealed class CentralizerTests : IDisposable
{
    // Game time is a float here: differences of stamped times are exact only to a few ulps.
    private const float Eps = 1e-4f;

    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so a case starts with its own
    /// runtime, empty lists and keys counting from 0.
    /// </summary>
    private readonly SdkFixture f = new();
    private readonly List<string> runs = [];

    public void Dispose() => f.Dispose();

    /// <summary>
    /// Puts the component on a new game object each time, so destroying or deactivating that object
    /// leaves the other owners alone.
    /// </summary>
    private static ActionOwner Owner(string name = "owner") => new GameObject(name).AddComponent<ActionOwner>();

    private Action Record(string label) => () => runs.Add(label);

    private readonly List<float> times = [];
    /// <summary>
    /// Reads the clock when the action runs, not when it is registered. All stamps go to the one
    /// list, so a test should register a single Stamp to keep the gaps readable.
    /// </summary>
    private Action Stamp => () => times.Add(Clock.Time);

    [Fact]
    public void The_manager_is_made_on_first_use_kept_across_loads_and_made_anew_empty_after_it_was_destroyed()
    {
        // Has to come before the first read of Instance, which makes the manager.
        Assert.Empty(f.Runtime.FindAll("Centralization Manager"));
        var first = Centralizer.Instance;
        Assert.Same(first, Centralizer.Instance);
        Assert.Equal("Centralization Manager", first.GameObject.Name);
        Assert.True(first.GameObject.KeptAcrossLoads);

        var owner = Owner();
        Assert.Equal(0, Centralizer.Add_Update(owner, Record("a"), 1, 1));
        Assert.Equal(1, Centralizer.Add_Update(owner, Record("b"), 1, 1));

        World.Destroy(first.GameObject);
        f.Frames(1);
        var second = Centralizer.Instance;
        Assert.NotSame(first, second);
        Assert.Equal(0, second.PeriodicCount);
        // Key 0 again rather than 2: numbering starts over with the new manager, so keys from the
        // old one mean nothing to it.
        Assert.Equal(0, Centralizer.Add_Update(owner, Record("c"), 1, 1));
    }

    [Fact]
    public void An_initial_gap_of_0_runs_inside_the_call_even_for_a_disabled_owner_and_the_next_run_comes_a_gap_later()
    {
        f.RunUntil(1f);
        var disabled = Owner();
        disabled.Enabled = false;
        // The run inside the call does not look at Enabled, but the later passes do. That is why
        // runs still holds one entry further down, though 1.2 seconds have gone by.
        Assert.Equal(0, Centralizer.Add_Update(disabled, Record("disabled"), 0.5f, 0));
        Assert.Equal(["disabled"], runs);

        float start = Clock.Time;
        Assert.Equal(1, Centralizer.Add_Update(Owner(), Stamp, 0.5f, 0));
        Assert.Equal([start], times);
        // Runs come at start, about start + 0.5 and about start + 1; the fourth is due near start
        // + 1.5, past the end of this wait.
        f.RunUntil(start + 1.2f);

        Assert.Equal(["disabled"], runs);
        Assert.Equal(3, times.Count);
        // A due action waits for the next pass, so it may be up to one step late, and early by no
        // more than rounding.
        Assert.InRange(times[1] - start, 0.5f - Eps, 0.5f + SdkFixture.Step);
        Assert.InRange(times[2] - times[1], 0.5f - Eps, 0.5f + SdkFixture.Step);
    }

    [Fact]
    public void A_gap_of_2_with_an_initial_gap_of_half_a_second_at_time_10_runs_first_at_10_5_then_2_after_each_run()
    {
        f.RunUntil(10f);
        float t = Clock.Time;
        Centralizer.Add_Update(Owner(), Stamp, 2, 0.5f);
        // Starting at 10, the runs fall near 10.5, 12.5 and 14.5. The next would be near 16.5,
        // after the stop at 15.
        f.RunUntil(t + 5f);

        Assert.Equal(3, times.Count);
        Assert.InRange(times[0] - t, 0.5f - Eps, 0.5f + SdkFixture.Step);
        Assert.InRange(times[1] - times[0], 2f - Eps, 2f + SdkFixture.Step);
        Assert.InRange(times[2] - times[1], 2f - Eps, 2f + SdkFixture.Step);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void An_action_of_a_destroyed_owner_is_dropped_without_running_and_its_key_can_no_longer_be_removed(bool componentOnly)
    {
        var owner = Owner();
        int doomed = Centralizer.Add_Update(owner, Record("doomed"), 0, 0.01f);
        // Not due until 100, so its key going dead after three frames shows that an action is
        // dropped with its owner and not only when its turn comes.
        int doomedNotDue = Centralizer.Add_Update(owner, Record("doomed, not due"), 100, 100);
        int kept = Centralizer.Add_Update(Owner("other"), Record("kept"), 0, 0.01f);
        int removed = Centralizer.Add_Update(Owner("third"), Record("removed"), 0, 0.01f);
        Assert.True(Centralizer.Remove_Update(removed));
        // A key can be removed once; a repeated removal and a key that was never handed out both
        // give false.
        Assert.False(Centralizer.Remove_Update(removed));
        Assert.False(Centralizer.Remove_Update(99));

        Assert.True(Live.Is(owner.GameObject));
        // Destroying only the component leaves its game object in place, and must still count as
        // the owner being gone.
        World.Destroy(componentOnly ? owner : owner.GameObject);
        f.Frames(3);
        Assert.Equal(["kept", "kept", "kept"], runs);
        Assert.False(Centralizer.Remove_Update(doomed));
        Assert.False(Centralizer.Remove_Update(doomedNotDue));
        Assert.True(Centralizer.Remove_Update(kept));
    }

    [Theory]
    [InlineData("owner disabled")]
    [InlineData("parent inactive")]
    [InlineData("own object inactive")]
    public void A_gated_action_waits_and_runs_on_the_first_pass_after_its_owner_is_active_again(string gate)
    {
        var parent = new GameObject("parent");
        var owner = Owner();
        owner.GameObject.SetParent(parent);
        Centralizer.Add_Update(owner, Stamp, 1, 1);
        // Closes or opens one of three gates. The parent case shows that the owner's whole
        // hierarchy counts, not just its own object.
        void Gate(bool open)
        {
            if (gate == "parent inactive") parent.SetActive(open);
            else if (gate == "own object inactive") owner.GameObject.SetActive(open);
            else owner.Enabled = open;
        }

        Gate(false);
        // The action falls due at 1 and stays overdue while the gate is closed.
        f.RunUntil(3f);
        Assert.Empty(times);

        Gate(true);
        float reopened = Clock.Time;
        f.Frames(1);
        // Being overdue already, it runs on the next pass, one step after reopening, and does not
        // wait for a new gap of 1.
        Assert.Equal([reopened + SdkFixture.Step], times, new FloatNear(1e-4f));

        // No catching up on the missed runs: the next one is a whole gap after this one.
        f.RunUntil(times[0] + 0.95f);
        Assert.Single(times);
        f.RunUntil(times[0] + 1f + SdkFixture.Step);
        Assert.Equal(2, times.Count);
    }

    [Fact]
    public void A_long_frame_gives_one_run_and_the_next_comes_a_whole_gap_after_it()
    {
        Centralizer.Add_Update(Owner(), Stamp, 1, 1);
        // Asks for a single frame five gaps long. Several due times are passed, but the next one
        // is counted from the run itself, so nothing is caught up.
        f.Runtime.Tick(5f);
        Assert.Single(times);

        f.RunUntil(times[0] + 0.95f);
        Assert.Single(times);
        f.RunUntil(times[0] + 1f + SdkFixture.Step);
        Assert.Equal(2, times.Count);
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(-1f, 0f)]
    [InlineData(0f, -2f)]
    [InlineData(-1f, -2f)]
    public void With_gaps_of_0_or_less_an_action_runs_inside_the_call_and_then_on_every_pass(float timeGap, float initialGap)
    {
        f.Frames(5);
        Centralizer.Add_Update(Owner(), Record("run"), timeGap, initialGap);
        Assert.Single(runs);
        // One run inside the call and one in each of 10 passes make 11. A negative gap does not
        // add runs to a pass.
        f.Frames(10);
        Assert.Equal(11, runs.Count);
    }

    /// <summary>
    /// The last value is the number of runs inside the call, which depends on the initial gap
    /// alone: 1 for 0, none for 0.5. After that the due time is NaN or infinite, and comparing the
    /// game time with it stays false.
    /// </summary>
    [Theory]
    [InlineData(float.NaN, 0f, 1)]
    [InlineData(float.NaN, 0.5f, 0)]
    [InlineData(float.PositiveInfinity, 0f, 1)]
    [InlineData(float.PositiveInfinity, 0.5f, 0)]
    public void An_action_whose_due_time_no_game_time_reaches_runs_only_inside_the_call(float timeGap, float initialGap, int inside)
    {
        // An infinite gap with a positive initial gap makes the due time NaN (-inf + inf): no time is at least that.
        Centralizer.Add_Update(Owner(), Record("run"), timeGap, initialGap);
        Assert.Equal(inside, runs.Count);
        f.RunUntil(2f);
        Assert.Equal(inside, runs.Count);
    }

    [Theory]
    [InlineData("destroyed")]
    [InlineData("disabled")]
    public void An_owner_gated_by_an_earlier_action_of_the_same_pass_keeps_its_action_from_running(string how)
    {
        var victim = Owner("victim");
        Centralizer.Add_Update(Owner("gatekeeper"), () =>
        {
            runs.Add("gatekeeper");
            if (how == "destroyed") World.Destroy(victim.GameObject);
            else victim.Enabled = false;
        }, 10, 0.01f);
        // Both actions fall due in the first frame, and the gatekeeper goes first because it was
        // added first. The victim's owner must therefore be checked just before its own turn, not
        // once at the start of the pass.
        int key = Centralizer.Add_Update(victim, Record("victim"), 0, 0.01f);

        f.Frames(1);
        Assert.Equal(["gatekeeper"], runs);
        // A destroyed owner's action went in that same pass; a disabled one's is still registered.
        Assert.Equal(how == "disabled", Centralizer.Remove_Update(key));
    }

    [Theory]
    [InlineData("disabled")]
    [InlineData("inactive")]
    public void An_owned_delayed_action_needs_only_its_owner_to_exist(string state)
    {
        var owner = Owner();
        if (state == "disabled") owner.Enabled = false;
        else owner.GameObject.SetActive(false);
        // Unlike a periodic action, a delayed one is not held back by a disabled or inactive
        // owner, whichever clock it uses.
        Centralizer.Add_DelayedOwnedAct(owner, Record("ran"), 0.1f);
        Centralizer.Add_DelayedOwnedAct(owner, Record("real time"), 0.1f, useRealTime: true);

        f.RunUntil(0.2f);
        Assert.Equal(["ran", "real time"], runs);
    }

    [Fact]
    public void A_delayed_action_whose_owner_an_earlier_one_destroys_in_the_same_pass_does_not_run()
    {
        var victim = Owner("victim");
        Centralizer.Add_DelayedAct(() =>
        {
            runs.Add("first");
            World.Destroy(victim);
        }, 0);
        Centralizer.Add_DelayedOwnedAct(victim, Record("victim"), 0);
        Centralizer.Add_DelayedAct(Record("last"), 0);

        f.Frames(1);
        Assert.Equal(["first", "last"], runs);
        // A count of 0 shows that the victim's entry was dropped, not left waiting.
        Assert.Equal(0, Centralizer.Instance.DelayedCount);
    }

    [Fact]
    public void At_time_scale_0_game_time_entries_wait_while_real_time_entries_and_gapless_actions_go_on()
    {
        Clock.TimeScale = 0;
        var owner = Owner();
        Centralizer.Add_Update(owner, Record("gap"), 0.1f, 0.1f);
        Centralizer.Add_Update(owner, Record("every pass"), 0, 0.0f);
        // The gapless action has already run once inside its call; clearing that run leaves
        // exactly one per frame to count below.
        runs.Clear();
        Centralizer.Add_DelayedAct(Record("game time"), 0.1f);
        Centralizer.Add_DelayedAct(Record("real time"), 0.1f, useRealTime: true);
        Centralizer.Add_DelayedOwnedAct(owner, Record("owned real time"), 0.1f, useRealTime: true);

        f.Frames(30);
        // Game time stands still, but a gap of 0 keeps the action due at the current time, and
        // reaching the due time is enough.
        Assert.Equal(30, runs.Count(r => r == "every pass"));
        Assert.Equal(["real time", "owned real time"], runs.Where(r => r != "every pass"));

        Clock.TimeScale = 1;
        f.Frames(10);
        Assert.Contains("gap", runs);
        Assert.Contains("game time", runs);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-3f)]
    public void A_delayed_action_without_a_positive_delay_runs_in_the_next_pass_not_inside_the_call(float delay)
    {
        Centralizer.Add_DelayedAct(Record("due"), delay);
        // Here a delay of 0 or less differs from an initial gap of 0 or less in Add_Update, which
        // runs the action before returning.
        Assert.Empty(runs);
        f.Frames(1);
        Assert.Equal(["due"], runs);
        f.Frames(3);
        Assert.Single(runs);
        Assert.Equal(0, Centralizer.Instance.DelayedCount);
    }

    [Fact]
    public void Delayed_actions_run_once_in_the_order_added_and_those_whose_owner_is_gone_go_without_running()
    {
        var doomed = Owner("doomed");
        Centralizer.Add_DelayedAct(Record("a 0.5"), 0.5f);
        Centralizer.Add_DelayedAct(Record("b 0"), 0);
        // A null owner is queued without a refusal and counts among the 8 below; the next pass
        // drops it. Add_Update turns a null owner away at once.
        Centralizer.Add_DelayedOwnedAct(null, Record("no owner"), 0);
        Centralizer.Add_DelayedAct(Record("c 1"), 1);
        Centralizer.Add_DelayedOwnedAct(doomed, Record("owner destroyed"), 0.5f);
        Centralizer.Add_DelayedOwnedAct(Owner("alive"), Record("d owned 0"), 0);
        Centralizer.Add_DelayedAct(Record("e 0.5"), 0.5f);
        Centralizer.Add_DelayedAct(Record("f 0"), 0, useRealTime: true);
        Assert.Equal(8, Centralizer.Instance.DelayedCount);

        f.Frames(1);
        Assert.Equal(["b 0", "d owned 0", "f 0"], runs);
        // Of the 8, three ran and the ownerless one was dropped. Left are a, c, the doomed owner's
        // and e.
        Assert.Equal(4, Centralizer.Instance.DelayedCount);

        World.Destroy(doomed.GameObject);
        f.RunUntil(0.55f);
        Assert.Equal(["b 0", "d owned 0", "f 0", "a 0.5", "e 0.5"], runs);
        // Both 0.5 entries ran and the doomed owner's was dropped, which leaves c.
        Assert.Equal(1, Centralizer.Instance.DelayedCount);

        f.RunUntil(2f);
        Assert.Equal(["b 0", "d owned 0", "f 0", "a 0.5", "e 0.5", "c 1"], runs);
        Assert.Equal(0, Centralizer.Instance.DelayedCount);
    }

    [Fact]
    public void A_delayed_action_added_by_a_running_one_waits_for_the_next_pass_even_with_delay_0()
    {
        Centralizer.Add_DelayedAct(() =>
        {
            runs.Add("outer");
            Centralizer.Add_DelayedAct(Record("inner"), 0);
        }, 0);
        Centralizer.Add_DelayedAct(Record("after outer"), 0);
        // Stays queued through both passes, so the pass must keep a waiting entry and a newly
        // added one together.
        Centralizer.Add_DelayedAct(Record("later"), 10);

        // Calling the pass directly leaves the clock where it is. The inner action is due at once,
        // so only the rule that a pass skips entries added during it can hold it back.
        Centralizer.Instance.Update_DelayedActions();
        Assert.Equal(["outer", "after outer"], runs);
        Centralizer.Instance.Update_DelayedActions();
        Assert.Equal(["outer", "after outer", "inner"], runs);
        Assert.Equal(1, Centralizer.Instance.DelayedCount);
    }

    [Fact]
    public void Failing_actions_are_logged_and_dropped_without_stopping_the_others()
    {
        var owner = Owner();
        Centralizer.Add_Update(owner, Record("before"), 0, 0.01f);
        Centralizer.Add_Update(owner, () => throw new InvalidOperationException("periodic broke"), 0, 0.01f);
        Centralizer.Add_Update(owner, Record("after"), 0, 0.01f);
        Centralizer.Add_DelayedAct(() => throw new InvalidOperationException("delayed broke"), 0);
        Centralizer.Add_DelayedAct(Record("delayed after"), 0);

        f.Frames(1);
        Assert.Equal(["before", "after", "delayed after"], runs);
        Assert.Equal(["periodic broke", "delayed broke"], f.Errors);
        // A failed periodic action logs its message alone; a failed delayed one its stack trace.
        Assert.Null(f.Log.Entries.Single(e => e.Message == "periodic broke").StackTrace);
        var delayedError = f.Log.Entries.Single(e => e.Message == "delayed broke");
        // The stack frame of the throwing lambda carries the name of the test method around it, so
        // finding that name shows the trace leads to the place of the throw.
        Assert.Contains(nameof(Failing_actions_are_logged_and_dropped_without_stopping_the_others), delayedError.StackTrace);

        f.Frames(1);
        // The second frame runs the two surviving periodic actions again. The failed one is gone,
        // so the error count stays at 2.
        Assert.Equal(["before", "after", "delayed after", "before", "after"], runs);
        Assert.Equal(2, f.Errors.Count);
        Assert.Equal(2, Centralizer.Instance.PeriodicCount);
        Assert.Equal(0, Centralizer.Instance.DelayedCount);
    }

    [Fact]
    public void Refused_registrations_log_their_line_and_add_nothing()
    {
        Assert.Equal(-1, Centralizer.Add_Update(null, Record("x"), 1, 0));
        var destroyed = Owner();
        World.Destroy(destroyed);
        // No frame passes after the destruction: a destroyed owner is refused at once, with the
        // same line as a null one. The initial gap of 0 would run the action inside the call, so
        // the empty runs list shows that the check comes first.
        Assert.Equal(-1, Centralizer.Add_Update(destroyed, Record("x"), 1, 0));
        Assert.Equal(-1, Centralizer.Add_Update(Owner(), null, 1, 0));
        Centralizer.Add_DelayedAct(null, 0);
        Centralizer.Add_DelayedOwnedAct(Owner(), null, 0);

        Assert.Equal([
            "Tried to add null mono behaviour on unified update manager!",
            "Tried to add null mono behaviour on unified update manager!",
            "Tried to add null action on unified update manager!",
            "Tried to add null action on delayed act manager!",
            "Tried to add null action on delayed act manager!",
        ], f.Errors);
        Assert.Empty(runs);
        Assert.Equal(0, Centralizer.Instance.PeriodicCount);
        Assert.Equal(0, Centralizer.Instance.DelayedCount);
        // Still key 0, so a refused registration uses up no key.
        Assert.Equal(0, Centralizer.Add_Update(Owner(), Record("x"), 1, 1));
    }

    [Fact]
    public void A_failing_first_run_inside_the_call_reaches_the_caller_and_registers_nothing()
    {
        var owner = Owner();
        // Inside the call the exception goes to whoever registers, while one thrown during a pass
        // is logged and the pass goes on.
        Assert.Throws<InvalidOperationException>(() => Centralizer.Add_Update(owner, () => throw new InvalidOperationException(), 1, 0));
        Assert.Equal(0, Centralizer.Instance.PeriodicCount);
        Assert.Equal(0, Centralizer.Add_Update(owner, Record("x"), 1, 1));
    }

    [Fact]
    public void Actions_registered_or_removed_by_a_running_action_keep_the_manager_consistent()
    {
        var owner = Owner();
        int victim = -1, added = -1;
        Centralizer.Add_Update(owner, () =>
        {
            runs.Add("first");
            // This action runs on every pass; the guard makes it register and remove only on the
            // first. The lambda reads victim when it runs, by which time the key assigned further
            // down is in place.
            if (added < 0)
            {
                added = Centralizer.Add_Update(owner, Record("added"), 0, 0.01f);
                Assert.True(Centralizer.Remove_Update(victim));
            }
        }, 0, 0.01f);
        victim = Centralizer.Add_Update(owner, Record("victim"), 0, 0.01f);
        int self = -1;
        self = Centralizer.Add_Update(owner, () =>
        {
            runs.Add("self");
            Centralizer.Remove_Update(self);
        }, 0, 0.01f);

        f.Frames(1);
        // The victim was due in this pass but removed before its turn, and the added action waits
        // for the next pass.
        Assert.Equal(["first", "self"], runs);
        // The keys 0, 1 and 2 went to first, victim and self.
        Assert.Equal(3, added);

        f.Frames(1);
        Assert.Equal(["first", "self", "first", "added"], runs);
        Assert.True(Centralizer.Remove_Update(added));
        // Keys are not reused: 1, 2 and 3 have been removed by now, and the next one is still 4.
        Assert.Equal(4, Centralizer.Add_Update(owner, Record("next"), 1, 1));
        // A failed assertion inside an action would be caught by the pass and logged, so the empty
        // error list is what vouches for the one made above.
        Assert.Empty(f.Errors);
    }

    [Fact]
    public void An_action_added_and_removed_inside_the_same_pass_never_runs()
    {
        var owner = Owner();
        Centralizer.Add_Update(owner, () =>
        {
            if (runs.Count > 0) return;
            runs.Add("adder");
            // The ghost is added and removed while the pass is still running, before any pass
            // could have run it.
            int k = Centralizer.Add_Update(owner, Record("ghost"), 0, 0.01f);
            Assert.True(Centralizer.Remove_Update(k));
        }, 0, 0.01f);
        f.Frames(3);
        Assert.Equal(["adder"], runs);
        Assert.Equal(1, Centralizer.Instance.PeriodicCount);
    }

    [Fact]
    public void Each_frame_runs_the_periodic_pass_before_the_delayed_pass()
    {
        // Added before the periodic action, so the order seen comes from the order of the passes
        // and not from that of registration.
        Centralizer.Add_DelayedAct(Record("delayed"), 0);
        Centralizer.Add_Update(Owner(), Record("periodic"), 10, 0.01f);
        f.Frames(1);
        Assert.Equal(["periodic", "delayed"], runs);
    }

    [Fact]
    public void Passes_allocate_nothing_once_warmed_up()
    {
        var owners = Enumerable.Range(0, 10).Select(i => Owner($"o{i}")).ToArray();
        int counter = 0;
        for (int i = 0; i < 1000; i++) Centralizer.Add_Update(owners[i % 10], () => counter++, 0, 0.01f);
        for (int i = 0; i < 1000; i++) Centralizer.Add_DelayedAct(() => counter++, i % 2 == 0 ? 0 : 1000);
        var manager = Centralizer.Instance;
        // The warm-up drops the actions of one gone owner, so the measured passes can drop another's in place.
        World.Destroy(owners[0]);
        f.Frames(3);
        Assert.Equal(900, manager.PeriodicCount);
        // All registering, with any growth of the lists it causes, is done before the measuring
        // starts, as is the destruction of the second owner.
        for (int i = 0; i < 1000; i++) Centralizer.Add_DelayedAct(() => counter++, 0);
        for (int i = 0; i < 100; i++) Centralizer.Add_DelayedOwnedAct(owners[1], () => counter++, 1000);
        World.Destroy(owners[1]);

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 10; i++)
        {
            // The passes are called directly so that the rest of a frame's work is not measured.
            // The clock does not move, but actions with a gap of 0 are due in each pass anyway.
            manager.Update_UpdatableActions();
            manager.Update_DelayedActions();
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        Assert.Equal(800, manager.PeriodicCount);
        // The 500 waiting entries were joined by 1000 due ones, which ran, and 100 of the
        // destroyed owner, which were dropped.
        Assert.Equal(500, manager.DelayedCount);
        // Three frames of 900 periodic runs, 500 delayed runs, ten passes of 800 and 1000 more
        // delayed runs: 2700 + 500 + 8000 + 1000 = 12200.
        Assert.Equal(3 * 900 + 500 + 10 * 800 + 1000, counter);
    }
}

/// <summary>
/// Lets a list comparison accept floats that differ by up to the tolerance, the bound included; NaN
/// equals nothing, itself included.
/// </summary>
internal sealed class FloatNear(float tolerance) : IEqualityComparer<float>
{
    public bool Equals(float x, float y) => MathF.Abs(x - y) <= tolerance;
    /// <summary>
    /// Near values count as equal and so must share a hash code, which a constant ensures.
    /// </summary>
    public int GetHashCode(float obj) => 0;
}
