/*
 * Drives the scene-loading controller through whole program runs and checks which level scene it
 * loads, which index it stores and which level calls it reports. A test boots a run, mostly
 * through BootReady, calls the controller and then steps frames, because a load takes effect at
 * the end of a frame and not inside the call. Build index 0 is the splash and 1 to 5 are the
 * levels, so the stored index counts on while its scenes repeat every five. Restart begins another
 * run on the same preference file, which shows what was really saved.
 */
using Engine;
using Quillon;
using Tests.Fakes;
using Xunit;

namespace Tests.Game;

public sealed class LevelControllerTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of this class for each test case, so each case has its own
    /// directory and an index stored by one cannot leak into another.
    /// </summary>
    private readonly string dir = Directory.CreateTempSubdirectory("quillon-levels-").FullName;
    /// <summary>
    /// Not readonly, because Restart puts a new run here. A controller fetched before that belongs
    /// to the disposed run.
    /// </summary>
    private GameFixture f;

    public LevelControllerTests() => f = NewRun();

    public void Dispose()
    {
        // The run ends before its directory is deleted, since its preference store works on a file
        // in there.
        f.Dispose();
        Directory.Delete(dir, recursive: true);
    }

    private string PrefsFile => Path.Combine(dir, "prefs.json");

    /// <summary>A program run on the same preference file: the splash with the controller, and five marked level scenes.</summary>
    private GameFixture NewRun()
    {
        var content = ContentLibrary.InMemory();
        // The order fixes the build indexes the tests compare with: the splash is 0 and "level3"
        // is 3.
        content.SetBuildList("splash", "level1", "level2", "level3", "level4", "level5");
        content.AddScene("splash", """{ "objects": [ { "name": "LevelController", "components": [ { "type": "SceneLoadController" } ] } ] }""");
        // Two dollar signs keep single braces as JSON text and make the doubled ones the inserted
        // number, so i = 2 gives an object named "Level2Marker".
        for (int i = 1; i <= 5; i++) content.AddScene($"level{i}", $$"""{ "objects": [ { "name": "Level{{i}}Marker" } ] }""");
        return new GameFixture(content, PrefStore.Open(PrefsFile));
    }

    private void Restart()
    {
        // The old run is disposed of before the new one opens the same file. The recorded level
        // calls start empty again, so later asserts see the new run alone.
        f.Dispose();
        f = NewRun();
    }

    /// <summary>
    /// The level is the stored index plus 1. The zero and the nulls are compared too, so a report
    /// that carries anything more fails the test.
    /// </summary>
    private static LevelCall Start(int level) => new("levelStart", level, 0, null, null, null, null, null, null, null);
    private static LevelCall Complete(int level) => new("levelComplete", level, 0, null, null, null, null, null, null, null);

    /// <summary>Boots into the splash and lets the SDK be ready; the first level scene is loaded at the end of the first frame.</summary>
    private SceneLoadController BootReady()
    {
        // The flag has to be up before the frame below, or the controller would still be waiting
        // on the splash when this method returns.
        MarrowSDK.Marrow.IsReady = true;
        f.Runtime.Boot(runStartupHooks: false);
        f.Frames(1);
        return SceneLoadController.instance!;
    }

    [Fact]
    public void Nothing_loads_until_the_sdk_is_ready_then_level_1_starts_on_a_fresh_install()
    {
        f.Runtime.Boot(runStartupHooks: false);
        f.Frames(30);
        Assert.Equal(0, f.Runtime.ActiveSceneIndex);
        Assert.Empty(f.Kits.LevelAnalytics.Calls);
        var controller = SceneLoadController.instance;
        Assert.NotNull(controller);
        Assert.Equal(0, controller.leveldata.value);
        // The index 0 of a fresh install is a default that is only read; the key must not appear
        // before a level is finished.
        Assert.False(f.Runtime.Prefs.HasKey("LEVEL_INDEX"));

        MarrowSDK.Marrow.IsReady = true;
        f.Frames(1);
        Assert.Equal(1, f.Runtime.ActiveSceneIndex);
        Assert.Equal([Start(1)], f.Kits.LevelAnalytics.Calls);
        Assert.True(Live.Is(controller));   // kept alive across the load
        f.Frames(10);
        Assert.Single(f.Kits.LevelAnalytics.Calls);
    }

    [Fact]
    public void An_sdk_that_is_ready_already_loads_in_the_controllers_first_step()
    {
        BootReady();
        Assert.Equal(1, f.Runtime.ActiveSceneIndex);
        Assert.Single(f.Runtime.FindAll("Level1Marker"));
    }

    /// <summary>
    /// The scene is the index modulo 5, plus 1: index 7 gives 2 + 1 = 3 and its successor 8 gives
    /// 4, while 9 gives 5 and 10 wraps to 1.
    /// </summary>
    public static TheoryData<int, int, int> Cycle => new()
    {
        // stored index -> build index of its scene, build index of the next scene
        { 0, 1, 2 }, { 3, 4, 5 }, { 4, 5, 1 }, { 5, 1, 2 }, { 7, 3, 4 }, { 9, 5, 1 }, { 10, 1, 2 },
    };

    [Theory]
    [MemberData(nameof(Cycle))]
    public void Finishing_a_level_reports_it_stores_the_next_index_and_loads_its_scene(int index, int current, int scene)
    {
        f.Runtime.Prefs.SetInt("LEVEL_INDEX", index);
        var controller = BootReady();
        Assert.Equal(current, f.Runtime.ActiveSceneIndex);
        f.Log.Clear();

        controller.LevelFinished(0);
        // With index 4, scene 5 is on screen: finishing stores 5, logs scene 1 and reports level 5
        // as complete, and the next frame starts level 6. The reported level does not wrap with
        // the scene.
        Assert.Equal(index + 1, controller.leveldata.value);
        Assert.Equal(index + 1, f.Runtime.Prefs.GetInt("LEVEL_INDEX"));
        Assert.Equal([$"next level called by {scene}"], f.Infos());
        Assert.Equal([Start(index + 1), Complete(index + 1)], f.Kits.LevelAnalytics.Calls);
        Assert.Equal(current, f.Runtime.ActiveSceneIndex);   // never inside the call, also not with delay 0

        f.Frames(1);
        Assert.Equal(scene, f.Runtime.ActiveSceneIndex);
        Assert.Equal([Start(index + 1), Complete(index + 1), Start(index + 2)], f.Kits.LevelAnalytics.Calls);
    }

    [Fact]
    public void A_delay_waits_that_long_in_game_time()
    {
        var controller = BootReady();
        controller.LevelFinished(0.5f);
        // The half second must not be over after 29 frames and must be over after 31; the gap
        // leaves room for rounding in the summed steps.
        f.Frames(29);
        Assert.Equal(1, f.Runtime.ActiveSceneIndex);
        f.Frames(2);
        Assert.Equal(2, f.Runtime.ActiveSceneIndex);
    }

    [Fact]
    public void A_restart_replays_the_current_scene_without_changing_the_index()
    {
        f.Runtime.Prefs.SetInt("LEVEL_INDEX", 2);
        var controller = BootReady();
        // The rename marks the loaded copy. Only a real reload brings back an object called
        // "Level3Marker", so without this line the check below would pass with no load at all.
        f.Runtime.FindAll("Level3Marker")[0].Name = "Changed";
        f.Log.Clear();
        controller.LevelRestart(0, "ignored");
        Assert.Equal(["restart level called by 3"], f.Infos());
        f.Frames(1);
        Assert.Equal(3, f.Runtime.ActiveSceneIndex);
        Assert.Single(f.Runtime.FindAll("Level3Marker"));
        Assert.Equal(2, controller.leveldata.value);
        Assert.Equal([Start(3), Start(3)], f.Kits.LevelAnalytics.Calls);
    }

    [Fact]
    public void The_stored_index_survives_a_restart_of_the_program()
    {
        f.Runtime.Prefs.SetInt("LEVEL_INDEX", 6);
        BootReady().LevelFinished(0);
        f.Frames(1);   // the index is written to the file at the end of the frame in which it changed
        Restart();

        BootReady();
        // Index 6 became 7, and 7 modulo 5 plus 1 is scene 3. The level reported for it is 7 + 1 =
        // 8.
        Assert.Equal(3, f.Runtime.ActiveSceneIndex);
        Assert.Equal([Start(8)], f.Kits.LevelAnalytics.Calls);
        Assert.Equal(7, SceneLoadController.LevelIndex);
    }

    [Fact]
    public void A_level_won_and_interrupted_before_the_load_is_still_counted()
    {
        BootReady().LevelFinished(5f);
        f.Frames(1);
        Restart();   // no quit: the program ends before the delayed load
        BootReady();
        Assert.Equal(2, f.Runtime.ActiveSceneIndex);
    }

    [Fact]
    public void The_controller_of_a_second_splash_load_destroys_itself_after_the_duplicate_key_warning()
    {
        var first = BootReady();
        f.Runtime.RequestSceneLoad(0);
        f.Frames(1);   // the splash is loaded again at the end of this frame
        f.Frames(1);   // its controller starts, finds the live one and goes
        f.Frames(1);
        Assert.Same(first, SceneLoadController.instance);
        Assert.Single(f.Runtime.FindComponents<SceneLoadController>());
        Assert.Contains("Duplicate keys: LEVEL_INDEX!", f.Log.Messages(LogKind.Warning));
        // The one call is the Start(1) of the first boot: the surviving controller does not begin
        // a level again when the splash returns.
        Assert.Single(f.Kits.LevelAnalytics.Calls);
        Assert.Equal(0, f.Runtime.ActiveSceneIndex);
    }

    [Theory]
    [InlineData(-1, 5)]
    [InlineData(-5, 1)]
    [InlineData(int.MinValue, 3)]
    public void A_damaged_negative_index_still_names_a_level_scene(int index, int scene)
    {
        // A bare C# remainder keeps the sign, so -1 would name scene 0, the splash. Wrapped into 0
        // to 4 it is 4, hence scene 5; int.MinValue leaves -3, which wraps to 2, hence scene 3.
        Assert.Equal(scene, SceneLoadController.SceneOf(index));
        f.Runtime.Prefs.SetInt("LEVEL_INDEX", index);
        BootReady();
        Assert.Equal(scene, f.Runtime.ActiveSceneIndex);
    }

    /// <summary>
    /// Once a choice is stored, the analytics answer alone decides and the ads answer changes
    /// nothing. Without one, reports go out unless the dialog is enforced.
    /// </summary>
    public static TheoryData<string, bool?, bool?, bool, bool> ConsentStates => new()
    {
        // consent module; stored analytics and ads choices (none: no choice stored); enforced first-run dialog; reported
        { "no consent module", null, null, false, true },
        { "no choice yet", null, null, false, true },
        { "no choice yet, dialog enforced", null, null, true, false },
        { "all accepted", true, true, false, true },
        { "all accepted, dialog enforced", true, true, true, true },
        { "ads refused", true, false, false, true },
        { "analytics refused", false, true, false, false },
        { "all refused, dialog enforced", false, false, true, false },
    };

    [Theory]
    [MemberData(nameof(ConsentStates))]
    public void Level_starts_and_completions_are_reported_only_while_the_consent_lets_analytics_data_leave(
        string state, bool? analytics, bool? ads, bool enforced, bool reported)
    {
        // The rows with null choices write no keys at all, which differs from a stored refusal of
        // 0.
        if (analytics is { } a && ads is { } d)
        {
            f.Runtime.Prefs.SetInt(MarrowSDK.GDPRMan.AnalyticsKey, a ? 1 : 0);
            f.Runtime.Prefs.SetInt(MarrowSDK.GDPRMan.AdsKey, d ? 1 : 0);
            f.Runtime.Prefs.SetInt(MarrowSDK.GDPRMan.ChoiceConfirmedKey, 1);
        }
        if (state != "no consent module")
        {
            // As on the SDK's root: made before the first scene and kept across loads.
            var consent = new GameObject("Consent");
            consent.AddComponent<MarrowSDK.GDPRMan>().enforceConsentFlow = enforced;
            World.KeepAlive(consent);
        }

        var controller = BootReady();
        controller.LevelFinished(0);
        f.Frames(1);

        // The play goes on either way: the index is stored and the next level loaded.
        Assert.Equal(2, f.Runtime.ActiveSceneIndex);
        Assert.Equal(1, f.Runtime.Prefs.GetInt("LEVEL_INDEX"));
        Assert.Equal(reported ? [Start(1), Complete(1), Start(2)] : [], f.Kits.LevelAnalytics.Calls);
    }
}
