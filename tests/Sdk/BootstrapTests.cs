/*
 * Checks the SDK's start-up: its root is built from the MarrowSDK template, the modules on the
 * root's children are started and polled until all have reported, then the splash bar is filled
 * and the first game scene loaded. A test first describes the root and the scenes, then calls
 * Boot, which already runs the first poll, and after that lets modules report by hand while it
 * steps game time. Results are read from the log, the progress, the bar and the active scene. Log
 * lines are mostly compared as a whole list, so an extra, missing or misplaced line fails too.
 */
using Engine;
using MarrowSDK;
using Xunit;

namespace Tests.Sdk;

public sealed class BootstrapTests : IDisposable
{
    private const string Created = "<color=#00ffff>Marrow Created</color>";
    private const string IsReadyLine = "<color=#00ffff>Marrow Is Ready</color>";
    /// <summary>
    /// The share is passed as text because the printed form is what counts: in single precision 1 -
    /// 1/3 prints as 0.6666666, not 0.6666667.
    /// </summary>
    private static string Readiness(string share) => $"<color=#00ffff>Marrow readiness: {share}</color>";

    private readonly SdkFixture f = new();

    public void Dispose() => f.Dispose();

    /// <summary>
    /// Looks at the root's direct children in order and takes at most the first T of each, so a
    /// second one on the same child is left out. Needs the root, so call it after Boot.
    /// </summary>
    private List<T> Modules<T>() where T : Component =>
        Marrow.marrowGo!.Children.Select(c => c.GetComponent<T>()).OfType<T>().ToList();

    [Fact]
    public void Without_modules_it_is_ready_at_once_fills_the_bar_and_loads_the_first_scene_half_a_second_later()
    {
        // A module on the root itself and one on a grandchild are not modules for the bootstrap: no division by 0.
        f.Content.AddTemplate("MarrowSDK", """
            { "objects": [
              { "id": "root", "name": "MarrowSDK", "components": [ { "type": "Marrow" }, { "type": "ModuleLate" } ] },
              { "id": "child", "name": "Child", "parent": "root" },
              { "name": "Grandchild", "parent": "child", "components": [ { "type": "ModuleLate" } ] }
            ] }
            """);
        f.Scenes(SdkFixture.SplashScene);
        f.Boot();

        Assert.Equal([Created, IsReadyLine], f.Infos);
        // No module was counted, so no share can be worked out and progress stays 0 although
        // everything is ready.
        Assert.Equal(0f, f.Marrow.initialCount);
        Assert.Equal(0f, Marrow.progress);
        Assert.True(Marrow.initialized);
        Assert.True(Marrow.hasConsent);
        // Neither module got a call, so the root and the grandchild were both passed over.
        Assert.All(f.Runtime.FindComponents<ModuleLate>(), m => Assert.Empty(m.Calls));
        Assert.False(Marrow.IsReady);

        float? filledAt = null, readyAt = null;
        // The time limit ends the loop if the SDK never becomes ready; the null checks below then
        // fail the test.
        while (readyAt is null && Clock.Time < 3f)
        {
            f.Frames(1);
            if (filledAt is null && f.Fill.fillAmount == 1f) filledAt = Clock.Time;
            if (Marrow.IsReady) readyAt = Clock.Time;
        }
        Assert.NotNull(filledAt);
        Assert.NotNull(readyAt);
        // The wait is half a second of game time. It can only end on a frame, hence up to two
        // steps more, and the small margin below allows for float rounding.
        Assert.InRange(readyAt.Value - filledAt.Value, 0.5f - 1e-4f, 0.5f + 2 * SdkFixture.Step);
        Assert.Equal(1, f.Runtime.ActiveSceneIndex);
        Assert.True(Live.Is(Marrow.marrowGo), "the SDK root survives the scene load");
        Assert.Empty(f.Errors);
    }

    [Fact]
    public void Modules_on_a_root_or_a_grandchild_are_never_started()
    {
        f.Content.AddTemplate("MarrowSDK", """
            { "objects": [
              { "id": "root", "name": "MarrowSDK", "components": [ { "type": "Marrow" }, { "type": "ModuleLate", "id": "onRoot" } ] },
              { "id": "child", "name": "Child", "parent": "root" },
              { "name": "Grandchild", "parent": "child", "components": [ { "type": "ModuleLate" } ] }
            ] }
            """);
        f.Scenes(SdkFixture.EmptyScene);
        f.Boot();

        var all = f.Runtime.FindComponents<ModuleLate>();
        // Both modules exist in the runtime, so the empty call lists mean they were passed over
        // and not that they are missing.
        Assert.Equal(2, all.Count);
        Assert.All(all, m => Assert.Empty(m.Calls));
        Assert.Empty(f.Marrow.mods);
    }

    [Fact]
    public void Modules_that_report_inside_their_start_show_no_progress_before_the_final_fill()
    {
        // The first argument holds extra fields for the Marrow component; each further one is a
        // child of the root with its components separated by commas. Here that makes three modules
        // on two children.
        f.SdkTemplate("", "ModuleAtOnce", "ModuleAtOnce, ModuleAtOnce");
        f.Scenes(SdkFixture.SplashScene);
        f.Boot();

        Assert.Equal([Created, IsReadyLine], f.Infos);
        Assert.Equal(3f, f.Marrow.initialCount);
        Assert.Empty(f.Marrow.mods);
        // Nothing was pending at the first poll, so no share was worked out and progress was never
        // moved.
        Assert.Equal(0f, Marrow.progress);
        Assert.All(f.Runtime.FindComponents<ModuleAtOnce>(), m => Assert.Equal(["InitializeSuperEarly(True)"], m.Calls));
        // Being ready does not fill the bar within Boot; that takes the next frame.
        Assert.Equal(0f, f.Fill.fillAmount);

        f.Frames(1);
        Assert.Equal(1f, f.Fill.fillAmount);
    }

    [Fact]
    public void A_pending_module_gives_one_readiness_line_of_two_thirds_and_nothing_more_until_the_share_changes()
    {
        f.SdkTemplate("", "ModuleAtOnce", "ModuleLate", "ModuleAtOnce");
        f.Scenes(SdkFixture.EmptyScene);
        f.Boot();
        // One of three modules is pending, which gives 1 - 1/3.
        Assert.Equal([Created, Readiness("0.6666666")], f.Infos);

        // Several polls pass in this time, but the share is the same at each, so none writes a
        // line.
        f.RunUntil(2f);
        Assert.Equal([Created, Readiness("0.6666666")], f.Infos);

        f.Module<ModuleLate>().Report();
        f.RunUntil(2.3f);
        Assert.Equal([Created, Readiness("0.6666666"), IsReadyLine], f.Infos);
        // The last report brings the ready line but no share of 1: progress keeps the last value
        // worked out while a module was pending.
        Assert.Equal(1f - 1f / 3f, Marrow.progress);

        // No splash bar ever appears: the routine keeps waiting and the SDK never becomes ready.
        f.RunUntil(5f);
        Assert.False(Marrow.IsReady);
        Assert.Equal(0, f.Runtime.ActiveSceneIndex);
    }

    [Fact]
    public void Each_new_share_moves_the_splash_bar_instead_of_writing_a_line()
    {
        f.SdkTemplate("", "ModuleAtOnce", "ModuleLate", "ModuleLate", "ModuleLate");
        f.Scenes(SdkFixture.SplashScene);
        // One of four modules is ready at the first poll: 1 - 3/4 is 0.25.
        f.Boot();
        // The first poll runs inside start-up, before scene 0 and its bar exist.
        Assert.Equal([Created, Readiness("0.25")], f.Infos);
        var late = Modules<ModuleLate>();

        f.RunUntil(1f);
        // The share of 0.25 was already written as a line and has not changed since, so the bar
        // that appeared later is not moved to it.
        Assert.Equal(0f, f.Fill.fillAmount);

        late[0].Report();
        // Each step of 0.3 s is longer than the quarter second between polls, so the report is
        // sure to be seen.
        f.RunUntil(1.3f);
        Assert.Equal(0.5f, f.Fill.fillAmount);

        late[1].Report();
        f.RunUntil(1.6f);
        Assert.Equal(0.75f, f.Fill.fillAmount);
        Assert.False(Marrow.IsReady);

        late[2].Report();
        f.RunUntil(1.9f);
        Assert.Equal(1f, f.Fill.fillAmount);
        // The final fill sets the bar alone; progress stays at the last share, 1 - 1/4.
        Assert.Equal(0.75f, Marrow.progress);
        // The shares 0.5 and 0.75 went to the bar, so they are missing here.
        Assert.Equal([Created, Readiness("0.25"), IsReadyLine], f.Infos);

        f.RunUntil(2.5f);
        Assert.True(Marrow.IsReady);
    }

    [Theory]
    [InlineData("ModuleThrowing", "the kit refused to start")]
    [InlineData("ModuleReadyThenThrowing", "the kit failed after reporting")]
    public void A_module_that_throws_is_logged_twice_struck_from_the_pending_list_and_still_counted(string type, string message)
    {
        f.SdkTemplate("", type, "ModuleLate");
        f.Scenes(SdkFixture.SplashScene);
        f.Boot();

        // First the message of the exception, then a line naming the module's type. The module
        // that had reported before it threw is no longer listed by then, and striking it must not
        // add a third error.
        Assert.Equal([message, $"A marrow SDK wrapper has failed to initialize properly!: Tests.Sdk.{type}"], f.Errors);
        // The failed module still counts in the total, so with one of two pending the share is 0.5
        // and not 0.
        Assert.Equal(2f, f.Marrow.initialCount);
        var late = f.Module<ModuleLate>();
        Assert.Equal([late], f.Marrow.mods);
        // A failure in one module does not keep the next from being started.
        Assert.Equal(["InitializeSuperEarly(True)"], late.Calls);
        Assert.Equal([Created, Readiness("0.5")], f.Infos);

        late.Report();
        f.RunUntil(1.5f);
        Assert.True(Marrow.IsReady);
        // The failed module does not hold up readiness, and no further error comes later.
        Assert.Equal(2, f.Errors.Count);
    }

    [Fact]
    public void A_second_report_is_an_error_and_changes_nothing()
    {
        f.SdkTemplate("", "ModuleTwice", "ModuleLate");
        f.Scenes(SdkFixture.EmptyScene);
        f.Boot();
        // The module reports twice within its start; the first report takes it off the list and
        // the second finds nothing to remove.
        Assert.Equal(["Ready marrow is not listed!"], f.Errors);
        var late = f.Module<ModuleLate>();
        // The surplus report must not strike another module in its place.
        Assert.Equal([late], f.Marrow.mods);

        late.Report();
        late.Report();
        Assert.Equal(["Ready marrow is not listed!", "Ready marrow is not listed!"], f.Errors);
        // The list of pending modules is what decides, so a repeated report cannot push the count
        // below zero.
        Assert.Empty(f.Marrow.mods);
    }

    [Theory]
    [InlineData(0, 1)]
    [InlineData(-4, 1)]
    [InlineData(1, 1)]
    [InlineData(3, 3)]
    public void The_first_game_scene_is_autoLoadSceneIndex_or_index_1_when_that_is_not_positive(int autoLoadSceneIndex, int loaded)
    {
        f.SdkTemplate($"\"autoLoadSceneIndex\": {autoLoadSceneIndex}");
        f.Scenes(SdkFixture.SplashScene);
        f.Boot();
        // Enough for the fill on the first frame, the half-second wait and the load.
        f.RunUntil(1f);

        Assert.True(Marrow.IsReady);
        Assert.Equal(loaded, f.Runtime.ActiveSceneIndex);
    }

    [Fact]
    public void skipUsingSplashScene_makes_it_ready_in_the_step_that_sees_the_last_module_and_loads_nothing()
    {
        // Loading the next scene is left on here, to show that skipping the splash is enough to
        // prevent it.
        f.SdkTemplate("\"skipUsingSplashScene\": true, \"skipAutoLoadNextScene\": false", "ModuleLate");
        f.Scenes(SdkFixture.EmptyScene);
        f.Boot();
        f.RunUntil(1f);
        // A whole second of polls has passed, so skipping the splash does not skip the wait for
        // modules.
        Assert.False(Marrow.IsReady);

        f.Module<ModuleLate>().Report();
        while (!f.Infos.Contains(IsReadyLine) && Clock.Time < 2f)
        {
            f.Frames(1);
            // Checked on every frame: the ready line and readiness come in the same step, with no
            // half second between them.
            Assert.Equal(f.Infos.Contains(IsReadyLine), Marrow.IsReady);
        }
        // The loop also ends at its time limit, so readiness is checked once more.
        Assert.True(Marrow.IsReady);

        f.RunUntil(3f);
        // Well past the time a load would need, scene 0 is still active.
        Assert.Equal(0, f.Runtime.ActiveSceneIndex);
    }

    [Fact]
    public void skipUsingSplashScene_without_modules_is_ready_inside_start_up()
    {
        f.SdkTemplate("\"skipUsingSplashScene\": true");
        f.Scenes(SdkFixture.EmptyScene);
        f.Boot();
        // No frame has run since Boot, so with nothing to wait for the routine reaches its end
        // inside start-up.
        Assert.True(Marrow.IsReady);
    }

    [Fact]
    public void skipAutoLoadNextScene_fills_the_bar_waits_half_a_second_and_loads_nothing()
    {
        f.SdkTemplate("\"skipAutoLoadNextScene\": true");
        f.Scenes(SdkFixture.SplashScene);
        f.Boot();
        f.Frames(1);
        Assert.Equal(1f, f.Fill.fillAmount);

        // The bar was filled on the first frame, so readiness is due shortly after 0.5 s; 0.45 s
        // and 0.6 s lie on either side.
        f.RunUntil(0.45f);
        Assert.False(Marrow.IsReady);
        f.RunUntil(0.6f);
        Assert.True(Marrow.IsReady);

        f.RunUntil(2f);
        Assert.Equal(0, f.Runtime.ActiveSceneIndex);
    }

    [Fact]
    public void disableMarrowLogs_silences_the_bootstrap_quiets_each_module_first_and_leaves_the_bar_until_the_end()
    {
        f.SdkTemplate("\"disableMarrowLogs\": true", "ModuleLate", "ModuleLate, ModuleAtOnce");
        f.Scenes(SdkFixture.SplashScene);
        f.Boot();
        // Logs must be turned off before a module starts, or what it writes during its start would
        // get through.
        Assert.All(f.Runtime.FindComponents<ProbeModule>(), m => Assert.Equal(["ForceDisableLogs", "InitializeSuperEarly(True)"], m.Calls));

        var late = Modules<ModuleLate>();
        f.Frames(1);
        late[0].Report();
        f.RunUntil(1f);
        // One of three modules is pending. Progress still follows the share, though neither the
        // bar nor the log shows it.
        Assert.Equal(1f - 1f / 3f, Marrow.progress);
        Assert.Equal(0f, f.Fill.fillAmount);

        late[1].Report();
        f.RunUntil(1.3f);
        Assert.Equal(1f, f.Fill.fillAmount);
        f.RunUntil(2f);
        Assert.True(Marrow.IsReady);
        // Holds for the whole log, errors included, over the full run.
        Assert.Empty(f.Log.Entries);
    }

    [Fact]
    public void Callbacks_queued_before_start_up_run_after_the_first_readiness_step_and_later_ones_run_at_once()
    {
        var calls = new List<string>();
        // Records the state at the moment of the call: initialized is still false, and two lines
        // are out, the created line and the first readiness line.
        Marrow.ExecuteOnInitConfirmed(consent => calls.Add($"early {consent} initialized={Marrow.initialized} lines={f.Infos.Count}"));
        // A null callback is accepted and passed over, both in the queue and after start-up.
        Marrow.ExecuteOnInitConfirmed(null);
        Marrow.ExecuteOnInitConfirmed(consent => calls.Add($"second {consent}"));
        f.SdkTemplate("", "ModuleLate");
        f.Scenes(SdkFixture.EmptyScene);
        f.Boot();
        // The queued callbacks ran within Boot, in the order they were added.
        Assert.Equal(["early True initialized=False lines=2", "second True"], calls);

        Marrow.ExecuteOnInitConfirmed(consent => calls.Add($"late {consent}"));
        Marrow.ExecuteOnInitConfirmed(null);
        // No frame was run after the late call was added, so it ran inside ExecuteOnInitConfirmed
        // itself.
        Assert.Equal(["early True initialized=False lines=2", "second True", "late True"], calls);

        // The queued callbacks ran once: nothing runs them again later.
        f.RunUntil(1f);
        Assert.Equal(3, calls.Count);
    }

    [Fact]
    public void Start_up_runs_once_before_scene_0_loads_and_the_root_outlives_scene_loads()
    {
        f.SdkTemplate("", "ModuleAtOnce");
        f.Scenes("""{ "objects": [ { "name": "Probe", "components": [ { "type": "BootProbe" } ] } ] }""");
        f.Boot();
        // The probe sits in scene 0 and notes what it finds there, which shows that start-up was
        // over before that scene came up.
        Assert.True(BootProbe.SawInitialized);
        Assert.True(BootProbe.SawRoot);

        // A second call changes nothing: there is still one root, one start of the module and one
        // created line.
        Marrow.InitialLoad();
        Assert.Single(f.Runtime.FindAll("MarrowSDK"));
        Assert.Single(f.Runtime.FindComponents<ModuleAtOnce>()[0].Calls);
        Assert.Single(f.Infos, Created);

        f.Runtime.RequestSceneLoad(2);
        f.Frames(1);
        Assert.True(Live.Is(Marrow.marrowGo));
    }

    [Theory]
    [InlineData(null, "The SDK root template \"MarrowSDK\" is missing; the game cannot start.")]
    [InlineData("""{ "objects": [ { "name": "MarrowSDK", "components": [ { "type": "ModuleAtOnce" } ] } ] }""",
        "The SDK root template \"MarrowSDK\" has no Marrow component on its root object; the game cannot start.")]
    public void A_missing_root_template_or_a_root_without_Marrow_stops_start_up_with_one_reason(string? template, string reason)
    {
        // Null stands for the case without a template, so nothing is added for it.
        if (template is not null) f.Content.AddTemplate("MarrowSDK", template);
        f.Scenes(SdkFixture.SplashScene);

        var e = Assert.Throws<StartupException>(f.Boot);
        Assert.Equal(reason, e.Message);
        // The reason travels in the exception only and is not logged as well.
        Assert.Empty(f.Log.Entries);
        // Start-up stopped before scene 0 was loaded, so no scene is active.
        Assert.Equal(-1, f.Runtime.ActiveSceneIndex);
        Assert.False(Marrow.initialized);
        Assert.Null(Marrow.marrowGo);
        // In the second case the root carries a module, which must not have been started.
        Assert.All(f.Runtime.FindComponents<ModuleAtOnce>(), m => Assert.Empty(m.Calls));
        // A root built before the missing component was noticed must not stay alive, so anything
        // found under the name has to be destroyed.
        Assert.DoesNotContain(f.Runtime.FindAll("MarrowSDK"), o => Live.Is(o));
    }

    /// <summary>
    /// Steps frames until the condition holds and returns the game time at that point. The
    /// condition is tested first, so one that already holds costs no frame. The limit is in game
    /// time, so it cannot end the loop while the time scale is 0.
    /// </summary>
    private float TimeWhen(Func<bool> condition, float until)
    {
        while (!condition())
        {
            Assert.True(Clock.Time < until, $"still waiting at {Clock.Time}");
            f.Frames(1);
        }
        return Clock.Time;
    }

    [Fact]
    public void Modules_start_child_by_child_and_component_by_component_and_wait_in_that_order()
    {
        f.SdkTemplate("", "ModuleLate, ActionOwner, ModuleAtOnce, ModuleLate", "ActionOwner", "ModuleLate");
        f.Scenes(SdkFixture.EmptyScene);
        f.Boot();

        var inHierarchyOrder = Marrow.marrowGo!.Children.SelectMany(c => c.Components.OfType<ProbeModule>()).ToList();
        // Three on the first child and one on the third; ActionOwner is not counted among the
        // modules, here or in initialCount.
        Assert.Equal(4, inHierarchyOrder.Count);
        Assert.Equal(inHierarchyOrder, ProbeModule.Started);
        // Modules that reported during their start have left the list, and the rest keep their
        // order.
        Assert.Equal(inHierarchyOrder.OfType<ModuleLate>(), f.Marrow.mods.Cast<ModuleLate>());
        Assert.Equal(4f, f.Marrow.initialCount);
    }

    [Fact]
    public void The_pending_modules_are_polled_every_quarter_second_of_game_time()
    {
        f.SdkTemplate("", "ModuleAtOnce", "ModuleLate", "ModuleLate");
        f.Scenes(SdkFixture.SplashScene);
        f.Boot();
        var late = Modules<ModuleLate>();
        var bar = f.Fill;

        // Reported after the first poll, which ran in Boot, so the next poll is the first to see
        // it and to move the bar.
        late[0].Report();
        float poll = TimeWhen(() => bar.fillAmount > 0, 1f);
        Assert.Equal(1f - 1f / 3f, bar.fillAmount);

        // While game time stands still the routine waits, however many frames pass.
        late[1].Report();
        // The report is made just after a poll, so the whole quarter second is still to come when
        // time stops.
        Clock.TimeScale = 0;
        f.Frames(120);
        Assert.Equal(1f - 1f / 3f, bar.fillAmount);
        Assert.DoesNotContain(IsReadyLine, f.Infos);

        // Must be set back before TimeWhen is called, whose limit would otherwise never be
        // reached.
        Clock.TimeScale = 1;
        float next = TimeWhen(() => bar.fillAmount == 1f, poll + 1f);
        // A poll can only happen on a frame, so it may come up to one step after the quarter
        // second.
        Assert.InRange(next - poll, 0.25f - 1e-4f, 0.25f + SdkFixture.Step + 1e-4f);
        Assert.Equal(IsReadyLine, f.Infos[^1]);
    }

    [Theory]
    [InlineData("bar")]
    [InlineData("no bar image")]
    [InlineData("destroyed")]
    public void A_new_share_moves_a_live_splash_bar_and_is_written_only_when_no_live_splash_exists(string splash)
    {
        f.SdkTemplate("", "ModuleAtOnce", "ModuleLate", "ModuleLate");
        f.Scenes(splash == "no bar image" ? SdkFixture.SplashWithoutBarScene : SdkFixture.SplashScene);
        f.Boot();
        // Taken before the splash may be destroyed, so that its fill can still be compared
        // afterwards; it is null in the scene without a bar image.
        var image = MarrowSplash.Instance!.progressImage;
        if (splash == "destroyed") World.Destroy(MarrowSplash.Instance.GameObject);
        f.Frames(1);

        var late = Modules<ModuleLate>();
        late[0].Report();
        f.RunUntil(0.3f);
        // Two pending modules of three give 0.3333333 and one gives 0.6666666. The second share
        // becomes a line only if no splash is alive; a live splash without an image swallows it,
        // shown neither as a line nor on a bar.
        string[] lines = splash == "destroyed"
            ? [Created, Readiness("0.3333333"), Readiness("0.6666666")]
            : [Created, Readiness("0.3333333")];
        Assert.Equal(lines, f.Infos);
        // The image of the destroyed splash must be left at 0.
        if (image is not null) Assert.Equal(splash == "bar" ? 1f - 1f / 3f : 0f, image.fillAmount);

        // Without a live splash the routine never gets past waiting for one.
        late[1].Report();
        f.RunUntil(1.5f);
        // A live splash without an image is enough for the SDK to become ready.
        Assert.Equal(splash != "destroyed", Marrow.IsReady);
        Assert.Empty(f.Errors);
    }

    [Theory]
    [InlineData(false, false, 1f, 1)]
    [InlineData(false, true, 1f, 0)]
    [InlineData(true, false, 0f, 0)]
    [InlineData(true, true, 0f, 0)]
    public void The_skip_flags_decide_whether_the_bar_is_filled_the_half_second_waited_and_a_scene_loaded(
        bool skipUsingSplashScene, bool skipAutoLoadNextScene, float fill, int scene)
    {
        // The flags are spelled out because C# would print True and False, which JSON does not
        // accept.
        f.SdkTemplate($"\"skipUsingSplashScene\": {(skipUsingSplashScene ? "true" : "false")}, \"skipAutoLoadNextScene\": {(skipAutoLoadNextScene ? "true" : "false")}", "ModuleLate");
        f.Scenes(SdkFixture.SplashScene);
        f.Boot();
        var bar = f.Fill;
        f.Frames(1);
        Modules<ModuleLate>()[0].Report();

        // The poll at 0.25 s sees every module ready.
        f.RunUntil(0.3f);
        Assert.Equal(skipUsingSplashScene, Marrow.IsReady);
        Assert.Equal(fill, bar.fillAmount);
        // The poll at 0.25 s plus the half second puts readiness at about 0.75 s, so 0.7 s is just
        // before it and 0.8 s just after.
        f.RunUntil(0.7f);
        Assert.Equal(skipUsingSplashScene, Marrow.IsReady);
        f.RunUntil(0.8f);
        Assert.True(Marrow.IsReady);

        f.RunUntil(1.5f);
        // With the splash skipped the bar is never filled, not even later.
        Assert.Equal(fill, bar.fillAmount);
        Assert.Equal(scene, f.Runtime.ActiveSceneIndex);
        // The only module is pending at the first poll, so the share is 1 - 1/1, written as 0. The
        // lines are the same for all four pairs of flags.
        Assert.Equal([Created, Readiness("0"), IsReadyLine], f.Infos);
    }

    [Theory]
    [InlineData("ModuleLate")]
    [InlineData("")]
    public void The_readiness_routine_allocates_nothing_per_frame_while_it_polls_or_waits_for_a_bar(string modules)
    {
        // A pending module keeps it polling; without modules and without a bar it waits frame after frame.
        if (modules.Length > 0) f.SdkTemplate("", modules);
        else f.SdkTemplate("");
        // The scene has no splash, so in neither case can the routine come to its end.
        f.Scenes(SdkFixture.EmptyScene);
        f.Boot();
        // One second to warm up, polls included, so that one-time work such as compiling the code
        // is not measured.
        f.Frames(60);

        long before = GC.GetAllocatedBytesForCurrentThread();
        // Ten seconds of game time, long enough for about forty polls in the case with a pending
        // module.
        f.Frames(600);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        // Shows that the routine was still waiting all through the measurement and had not simply
        // finished.
        Assert.False(Marrow.IsReady);
    }
}
