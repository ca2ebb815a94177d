using System.Globalization;
using System.Reflection;
using Engine;

namespace Quillon;

/// <summary>
/// What the game needs of its content so that a player can never be left stuck on a screen: a build
/// list of the splash and the five level scenes, the level controller on the splash, and columns with
/// the interaction on every level scene. Each problem is one line naming what is missing.
/// </summary>
public static class GameContent
{
    /// <summary>The splash (build index 0) and the level scenes after it.</summary>
    public const int BuildListLength = 1 + SceneLoadController.LevelSceneCount;

    /// <summary>The assemblies whose components the game's documents may name and whose start-up hooks run: the SDK's and the game's.</summary>
    public static Assembly[] Assemblies() => [typeof(MarrowSDK.Marrow).Assembly, typeof(Columnbehavior).Assembly];

    /// <summary>What the build list lacks, or none.</summary>
    public static string? BuildListProblem(IReadOnlyList<string> buildList)
    {
        if (buildList.Count == 0) return "the build list names no scene; the game needs the splash and five level scenes";
        if (buildList.Count < BuildListLength)
            return $"the build list names {Count(buildList.Count, "scene")} ({string.Join(", ", buildList)}); the game needs the splash and "
                + $"{SceneLoadController.LevelSceneCount} level scenes after it, {Count(BuildListLength - buildList.Count, "level scene")} {(BuildListLength - buildList.Count == 1 ? "is" : "are")} missing";
        return null;
    }

    /// <summary>What the scene just loaded at <paramref name="buildIndex"/> lacks, or none (for <see cref="RuntimeOptions.SceneCheck"/>).</summary>
    public static string? SceneProblem(Runtime runtime, int buildIndex)
    {
        if (buildIndex == 0)
            return runtime.FindComponents<SceneLoadController>().Count == 0
                ? "the splash scene has no level controller (SceneLoadController), so no level would ever load"
                : null;
        if (buildIndex > SceneLoadController.LevelSceneCount) return null;
        int columns = runtime.FindComponents<Columnbehavior>().Count;
        int interactions = runtime.FindComponents<Interaction>().Count;
        if (columns == 0) return "the level scene has no columns (Columnbehavior), so it cannot be played";
        if (interactions != 1) return $"a level scene needs one Interaction to take the taps; it has {interactions}";
        return null;
    }

    private static string Count(int n, string what) => n.ToString(CultureInfo.InvariantCulture) + " " + what + (n == 1 ? "" : "s");
}
