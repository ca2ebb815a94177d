using Engine;

namespace Quillon;

/// <summary>
/// The fewest moves each level scene was ever won in, kept under "FEWEST_MOVES_{scene}" (scenes 1 to
/// 5). The level controller, which lives for the whole run, holds the one instance, so each key's
/// value object is made once a run and a scene that comes round again in the cycle registers no
/// duplicate key. Nothing is written before a scene's first win.
/// </summary>
public sealed class FewestMoves
{
    public const string KeyPrefix = "FEWEST_MOVES_";

    /// <summary>The value of a scene never won.</summary>
    public const int None = -1;

    private readonly HardData<int>?[] stored = new HardData<int>?[SceneLoadController.LevelSceneCount + 1];

    public static string KeyOf(int scene) => KeyPrefix + scene.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>The fewest moves scene <paramref name="scene"/> was won in; <see cref="None"/> when never, or for a scene that is no level.</summary>
    public int Of(int scene) => Valid(scene) && Value(scene).value >= 0 ? Value(scene).value : None;

    /// <summary>A win of <paramref name="scene"/> in <paramref name="moves"/> moves: kept when it is the fewest so far. Returns the fewest after it.</summary>
    public int Record(int scene, int moves)
    {
        if (!Valid(scene) || moves < 0) return None;
        var value = Value(scene);
        // A negative stored value was never written by a win (the file was edited): it counts as none.
        if (value.value < 0 || moves < value.value) value.value = moves;
        return value.value;
    }

    private static bool Valid(int scene) => scene >= 1 && scene <= SceneLoadController.LevelSceneCount;

    private HardData<int> Value(int scene) => stored[scene] ??= new HardData<int>(KeyOf(scene), None);
}
