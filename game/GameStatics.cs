namespace Quillon;

/// <summary>
/// The game's class-wide state (the level controller's instance, the sound switch, the typed values' key lists) and the one
/// way to put it back to that of a fresh process. The running game never calls <see cref="Reset"/>: a
/// process starts fresh. Tests call it between runs in one process.
/// </summary>
internal static class GameStatics
{
    private static readonly List<Action> keyLists = [];

    /// <summary>Each closed typed-value type hands over, when first used, how to empty its key list.</summary>
    internal static void TrackKeyList(Action clear)
    {
        lock (keyLists) keyLists.Add(clear);
    }

    internal static void Reset()
    {
        SceneLoadController.instance = null;
        SoundSetting.Reset();
        lock (keyLists)
            foreach (var clear in keyLists) clear();
    }
}
