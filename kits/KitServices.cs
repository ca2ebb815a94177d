using Engine;

namespace Kits;

/// <summary>
/// The kits that the SDK and the game call in one run, owned by the engine runtime
/// (<see cref="KitServices.Of"/>). Until the host chooses, these are the local kits on an in-memory
/// journal; tests put recording fakes in their place.
/// </summary>
public sealed class KitSet
{
    private IAttributionKit attribution = null!;
    private ISocialKit social = null!;
    private IGameAnalyticsKit gameAnalytics = null!;
    private ILevelAnalyticsKit levelAnalytics = null!;

    public KitSet() => UseLocalKits(KitJournal.InMemory());

    /// <summary>The journal of the local kits last installed by <see cref="UseLocalKits"/>.</summary>
    public KitJournal Journal { get; private set; } = null!;

    public IAttributionKit Attribution
    {
        get => attribution;
        set => attribution = value ?? throw new ArgumentNullException(nameof(value));
    }

    public ISocialKit Social
    {
        get => social;
        set => social = value ?? throw new ArgumentNullException(nameof(value));
    }

    public IGameAnalyticsKit GameAnalytics
    {
        get => gameAnalytics;
        set => gameAnalytics = value ?? throw new ArgumentNullException(nameof(value));
    }

    public ILevelAnalyticsKit LevelAnalytics
    {
        get => levelAnalytics;
        set => levelAnalytics = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>Installs fresh local kits, all recording in <paramref name="journal"/>.</summary>
    public void UseLocalKits(KitJournal journal)
    {
        ArgumentNullException.ThrowIfNull(journal);
        Journal = journal;
        attribution = new LocalAttributionKit(journal);
        social = new LocalSocialKit(journal);
        gameAnalytics = new LocalGameAnalyticsKit(journal);
        levelAnalytics = new LocalLevelAnalyticsKit(journal);
    }

    /// <summary>Once per frame, from the runtime: the installed kits that answer later get their frame.</summary>
    public void Tick()
    {
        (attribution as IFrameKit)?.Tick();
        (social as IFrameKit)?.Tick();
        (gameAnalytics as IFrameKit)?.Tick();
        (levelAnalytics as IFrameKit)?.Tick();
    }
}

/// <summary>The kits of the current runtime (<see cref="KitSet"/>), by the names the SDK and the game call them.</summary>
public static class KitServices
{
    /// <summary>The kits of <paramref name="runtime"/>, for a host that chooses them before the boot.</summary>
    public static KitSet Of(Runtime runtime) => runtime.Get<KitSet>();

    private static KitSet Current => Runtime.Current.Get<KitSet>();

    public static KitJournal Journal => Current.Journal;

    public static IAttributionKit Attribution
    {
        get => Current.Attribution;
        set => Current.Attribution = value;
    }

    public static ISocialKit Social
    {
        get => Current.Social;
        set => Current.Social = value;
    }

    public static IGameAnalyticsKit GameAnalytics
    {
        get => Current.GameAnalytics;
        set => Current.GameAnalytics = value;
    }

    public static ILevelAnalyticsKit LevelAnalytics
    {
        get => Current.LevelAnalytics;
        set => Current.LevelAnalytics = value;
    }

    /// <summary>Installs fresh local kits in the current runtime, all recording in <paramref name="journal"/>.</summary>
    public static void UseLocalKits(KitJournal journal) => Current.UseLocalKits(journal);

    /// <summary>The current runtime's kits that answer later get their frame.</summary>
    public static void Tick() => Current.Tick();
}
