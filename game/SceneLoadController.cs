using System.Collections;
using System.Globalization;
using Engine;
using Kits;
using MarrowSDK;

namespace Quillon;

/// <summary>
/// The level controller: lives for the whole run, keeps the level index under "LEVEL_INDEX", waits for
/// the SDK and loads the level scene of the index; the five level scenes come round in a cycle while
/// the level number keeps counting. Level starts and completions are reported only while the player's
/// consent lets analytics data leave the device.
/// </summary>
public sealed class SceneLoadController : Component
{
    /// <summary>Level scenes are build indices 1 to this.</summary>
    public const int LevelSceneCount = 5;

    public static SceneLoadController? instance { get => GameState.Current.levelController; set => GameState.Current.levelController = value; }

    public HardData<int> leveldata = null!;

    /// <summary>The fewest moves each level scene was won in, for the whole run.</summary>
    public FewestMoves Fewest { get; } = new();

    /// <summary>The current level index, or 0 while no level controller is live (a level scene opened on its own).</summary>
    public static int LevelIndex => Live.Is(instance) && instance.leveldata is not null ? instance.Index : 0;

    /// <summary>
    /// The last level index: the index stops here, so that neither it nor the level number (index + 1)
    /// can wrap round to a negative number.
    /// </summary>
    public const int MaxLevelIndex = int.MaxValue - 1;

    // A stored index beyond the stop was not written by play (the file was edited or damaged).
    private int Index => Math.Min(leveldata.value, MaxLevelIndex);

    /// <summary>
    /// The build index of a level index's scene: (index mod 5) + 1. The remainder is taken as the
    /// non-negative one, so that a damaged stored index can never name the splash scene.
    /// </summary>
    public static int SceneOf(int index)
    {
        int r = index % LevelSceneCount;
        return (r < 0 ? r + LevelSceneCount : r) + 1;
    }

    protected override void Start() => StartRoutine(Run());

    private IEnumerator Run()
    {
        World.KeepAlive(GameObject);
        leveldata = new HardData<int>("LEVEL_INDEX", 0);
        if (Live.Is(instance))
        {
            World.Destroy(GameObject);
            yield break;
        }
        instance = this;
        if (leveldata.value != Index)
            DebugLog.Warning($"The stored level index {leveldata.value.ToString(CultureInfo.InvariantCulture)} is beyond the last, {MaxLevelIndex.ToString(CultureInfo.InvariantCulture)}; that last level is played.");
        while (!Marrow.IsReady) yield return null;
        loadlevel();
    }

    public void loadlevel()
    {
        int index = Index;
        if (GDPRMan.MayShareAnalytics) KitServices.LevelAnalytics.LevelStart(index + 1, 0, null, null, null, null, null, null);
        World.LoadScene(SceneOf(index));
    }

    public void LevelFinished(float delay)
    {
        int index = Index;
        if (GDPRMan.MayShareAnalytics) KitServices.LevelAnalytics.LevelComplete(index + 1, 0, null, null, null, null, null, null, null);
        int next = Math.Min(index + 1, MaxLevelIndex);
        leveldata.value = next;
        DebugLog.Info("next level called by " + SceneOf(next).ToString(CultureInfo.InvariantCulture));
        Invoke(nameof(loadlevel), delay);
    }

    public void LevelRestart(float delay, string levelname)
    {
        DebugLog.Info("restart level called by " + SceneOf(Index).ToString(CultureInfo.InvariantCulture));
        Invoke(nameof(loadlevel), delay);
    }
}
