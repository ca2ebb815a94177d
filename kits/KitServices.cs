namespace Kits;

/// <summary>
/// The kits that the SDK and the game call. Until the host chooses, these are the local kits on an
/// in-memory journal; tests put recording fakes in their place.
/// </summary>
public static class KitServices
{
    private static IAttributionKit attribution = null!;
    private static ISocialKit social = null!;
    private static IGameAnalyticsKit gameAnalytics = null!;
    private static ILevelAnalyticsKit levelAnalytics = null!;

    static KitServices() => UseLocalKits(KitJournal.InMemory());

    /// <summary>The journal of the local kits last installed by <see cref="UseLocalKits"/>.</summary>
    public static KitJournal Journal { get; private set; } = null!;

    public static IAttributionKit Attribution
    {
        get => attribution;
        set => attribution = value ?? throw new ArgumentNullException(nameof(value));
    }

    public static ISocialKit Social
    {
        get => social;
        set => social = value ?? throw new ArgumentNullException(nameof(value));
    }

    public static IGameAnalyticsKit GameAnalytics
    {
        get => gameAnalytics;
        set => gameAnalytics = value ?? throw new ArgumentNullException(nameof(value));
    }

    public static ILevelAnalyticsKit LevelAnalytics
    {
        get => levelAnalytics;
        set => levelAnalytics = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>Installs fresh local kits, all recording in <paramref name="journal"/>.</summary>
    public static void UseLocalKits(KitJournal journal)
    {
        ArgumentNullException.ThrowIfNull(journal);
        Journal = journal;
        attribution = new LocalAttributionKit(journal);
        social = new LocalSocialKit(journal);
        gameAnalytics = new LocalGameAnalyticsKit(journal);
        levelAnalytics = new LocalLevelAnalyticsKit(journal);
    }

    /// <summary>Once per frame, from the runtime: the installed kits that answer later get their frame.</summary>
    public static void Tick()
    {
        (attribution as IFrameKit)?.Tick();
        (social as IFrameKit)?.Tick();
        (gameAnalytics as IFrameKit)?.Tick();
        (levelAnalytics as IFrameKit)?.Tick();
    }
}
