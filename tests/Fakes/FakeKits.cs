using Engine;
using Kits;

namespace Tests.Fakes;

// Each fake keeps Calls, the operations in the order they came (named as in the kit journal),
// and a typed list of what each kind of call passed.

public sealed class FakeAttributionKit : IAttributionKit
{
    public readonly List<string> Calls = [];
    public readonly List<AttributionConfig> Starts = [];
    public readonly List<AttributionEvent> Events = [];

    public void Start(AttributionConfig config)
    {
        Calls.Add("start");
        Starts.Add(config);
    }

    public void TrackEvent(AttributionEvent e)
    {
        Calls.Add("trackEvent");
        Events.Add(e);
    }

    public void OnPause() => Calls.Add("pause");

    public void OnResume() => Calls.Add("resume");

    public void ForgetDevice() => Calls.Add("forgetDevice");
}

public sealed record AppEventCall(string Name, float? ValueToSum, IReadOnlyDictionary<string, object> Parameters);

/// <summary>Initialises only when the test says so: set <see cref="IsInitialized"/> or call <see cref="CompleteInit"/>.</summary>
public sealed class FakeSocialKit : ISocialKit
{
    public readonly List<string> Calls = [];
    public readonly List<AppEventCall> AppEvents = [];

    public bool IsInitialized { get; set; }

    /// <summary>The callback of the last <see cref="Init"/>, until <see cref="CompleteInit"/> runs it.</summary>
    public Action? InitCallback { get; private set; }

    public void Init(Action onInitComplete)
    {
        Calls.Add("init");
        InitCallback = onInitComplete;
    }

    /// <summary>Finishes the pending initialisation as the kit would: initialised, then the callback.</summary>
    public void CompleteInit()
    {
        var callback = InitCallback ?? throw new InvalidOperationException("Init was not called, or was completed already.");
        InitCallback = null;
        IsInitialized = true;
        callback();
    }

    public void ActivateApp() => Calls.Add("activateApp");

    public void LogAppEvent(string name, float? valueToSum, IReadOnlyDictionary<string, object> parameters)
    {
        Calls.Add("logAppEvent");
        // A copy: the caller may reuse its table.
        AppEvents.Add(new AppEventCall(name, valueToSum, new Dictionary<string, object>(parameters)));
    }
}

/// <summary>Holds the tracking-authorisation listener; the test answers through it.</summary>
public sealed class FakeGameAnalyticsKit : IGameAnalyticsKit
{
    public readonly List<string> Calls = [];
    public readonly List<string> DesignEvents = [];

    public ITrackingAuthorizationListener? Listener { get; private set; }

    public void Initialize() => Calls.Add("start");

    public void NewDesignEvent(string eventName)
    {
        Calls.Add("designEvent");
        DesignEvents.Add(eventName);
    }

    public void RequestTrackingAuthorization(ITrackingAuthorizationListener listener)
    {
        Calls.Add("requestTrackingAuthorization");
        Listener = listener;
    }
}

public sealed record LevelCall(string Op, int Level, int Attempt, int? Score, int? Reward, string? LevelCollection1,
    string? LevelCollection2, string? MissionType, string? MissionName, IReadOnlyDictionary<string, object>? Data);

public sealed class FakeLevelAnalyticsKit : ILevelAnalyticsKit
{
    /// <summary>Every report in order; <see cref="LevelCall.Op"/> is "levelStart" or "levelComplete".</summary>
    public readonly List<LevelCall> Calls = [];

    public void LevelStart(int level, int attempt, int? score, string? levelCollection1, string? levelCollection2,
        string? missionType, string? missionName, IReadOnlyDictionary<string, object>? data) =>
        Calls.Add(new LevelCall("levelStart", level, attempt, score, null, levelCollection1, levelCollection2, missionType, missionName, data));

    public void LevelComplete(int level, int attempt, int? score, int? reward, string? levelCollection1, string? levelCollection2,
        string? missionType, string? missionName, IReadOnlyDictionary<string, object>? data) =>
        Calls.Add(new LevelCall("levelComplete", level, attempt, score, reward, levelCollection1, levelCollection2, missionType, missionName, data));
}

/// <summary>
/// Fresh fakes of the four kits, put in the place of a runtime's own (<see cref="InstallIn"/>); they go with
/// that runtime.
/// </summary>
public sealed class KitScope
{
    /// <summary>Puts these fakes in the place of <paramref name="runtime"/>'s kits.</summary>
    public void InstallIn(Runtime runtime)
    {
        var kits = KitServices.Of(runtime);
        kits.Attribution = Attribution;
        kits.Social = Social;
        kits.GameAnalytics = GameAnalytics;
        kits.LevelAnalytics = LevelAnalytics;
    }

    public FakeAttributionKit Attribution { get; } = new();
    public FakeSocialKit Social { get; } = new();
    public FakeGameAnalyticsKit GameAnalytics { get; } = new();
    public FakeLevelAnalyticsKit LevelAnalytics { get; } = new();
}
