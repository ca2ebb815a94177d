/*
 * Boots a small in-memory game whose prefs hold an extreme or wrongly typed "LEVEL_INDEX" and
 * checks the warning, the level played and the entry afterwards. Each test writes the entry first
 * and calls BootReady second, because the controller takes the stored index up during the boot.
 * xUnit creates the class anew for each case, so no entry leaks from one case to the next.
 */
using Engine;
using Quillon;
using Xunit;

namespace Tests.Game;

/// <summary>The stored level index as the controller finds it: at the very end of its range, or of the wrong kind.</summary>
public sealed class StoredIndexTests : IDisposable
{
    private readonly GameFixture f;

    public StoredIndexTests()
    {
        var content = ContentLibrary.InMemory();
        // The splash is scene 0, so the level scenes start at 1 and level index 0 plays scene 1.
        content.SetBuildList("splash", "level1", "level2", "level3", "level4", "level5");
        content.AddScene("splash", """{ "objects": [ { "name": "LevelController", "components": [ { "type": "SceneLoadController" } ] } ] }""");
        for (int i = 1; i <= 5; i++) content.AddScene($"level{i}", """{ "objects": [] }""");
        f = new GameFixture(content, PrefStore.InMemory());
    }

    public void Dispose() => f.Dispose();

    private SceneLoadController BootReady()
    {
        MarrowSDK.Marrow.IsReady = true;
        f.Runtime.Boot(runStartupHooks: false);
        f.Frames(1);
        return SceneLoadController.instance!;
    }

    [Theory]
    [InlineData(SceneLoadController.MaxLevelIndex, null)]
    [InlineData(int.MaxValue, "The stored level index 2147483647 is beyond the last, 2147483646; that last level is played.")]
    public void The_index_stops_at_its_last_value_and_never_wraps_negative(int stored, string? warning)
    {
        f.Runtime.Prefs.SetInt("LEVEL_INDEX", stored);
        var controller = BootReady();
        Assert.Equal(warning is null ? [] : [warning], f.Log.Messages(LogKind.Warning));
        Assert.Equal(SceneLoadController.MaxLevelIndex, SceneLoadController.LevelIndex);

        // Finishing the last level must not advance the index. The analytics level is the index
        // plus one: 2147483646 + 1 is exactly int.MaxValue, and one more would overflow to a
        // negative number.
        controller.LevelFinished(0);
        f.Frames(1);

        Assert.Equal(SceneLoadController.MaxLevelIndex, f.Runtime.Prefs.GetInt("LEVEL_INDEX"));
        Assert.All(f.Kits.LevelAnalytics.Calls, c => Assert.Equal(int.MaxValue, c.Level));
        Assert.Equal(3, f.Kits.LevelAnalytics.Calls.Count);
    }

    [Theory]
    [InlineData("float", "The stored \"LEVEL_INDEX\" is a float entry, not an int one; the value keeps its initial value.")]
    [InlineData("string", "The stored \"LEVEL_INDEX\" is a string entry, not an int one; the value keeps its initial value.")]
    public void An_index_stored_as_another_kind_is_a_warning_naming_the_key_not_a_silent_reset(string kind, string warning)
    {
        // 7 would be a usable index, so ending at 0 proves that the entry was not converted.
        if (kind == "float") f.Runtime.Prefs.SetFloat("LEVEL_INDEX", 7f);
        else f.Runtime.Prefs.SetString("LEVEL_INDEX", "7");

        var controller = BootReady();

        Assert.Equal([warning], f.Log.Messages(LogKind.Warning));
        Assert.Equal(0, controller.leveldata.value);
        Assert.Equal(1, f.Runtime.ActiveSceneIndex);
    }
}
