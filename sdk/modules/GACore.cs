using Engine;
using Kits;

namespace MarrowSDK;

/// <summary>
/// Starts the game-analytics kit once and tells everyone who asked when it has. On iOS the start waits
/// for the answer to the tracking-authorisation request, for which this is the kit's listener; on
/// every other platform the kit starts at once.
/// </summary>
public sealed class GACore : ITrackingAuthorizationListener
{
    internal static GACore? Instance { get => SdkState.Current.gaCore; set => SdkState.Current.gaCore = value; }

    /// <summary>Callbacks waiting for the kit's start; run again at every start, never emptied.</summary>
    public readonly List<Action> onInit = [];

    private bool initialized { get; set; }

    public static bool enableModuleLogs { get => SdkState.Current.gaModuleLogs; set => SdkState.Current.gaModuleLogs = value; }
    public static string LogColorCode { get => SdkState.Current.gaLogColorCode; set => SdkState.Current.gaLogColorCode = value; }

    private GACore()
    {
        if (Application.platform != RuntimePlatform.IOS) ManualInit();
        else KitServices.GameAnalytics.RequestTrackingAuthorization(this);
    }

    /// <summary>Makes sure the kit is started or will be, and calls <paramref name="onInitialized"/> once it is.</summary>
    public static void Init(Action? onInitialized)
    {
        if (Instance is null)
        {
            var core = new GACore();
            Instance = core;
        }
        if (Instance.initialized) onInitialized?.Invoke();
        else if (onInitialized is not null) Instance.onInit.Add(onInitialized);
    }

    private void ManualInit() => StartKit();

    private void StartKit()
    {
        KitServices.GameAnalytics.Initialize();
        for (int i = 0; i < onInit.Count; i++) onInit[i]();
        initialized = true;
    }

    public void OnTrackingNotDetermined()
    {
        StartKit();
        DebugLog.Error("GA : ATTListenerNotDetermined");
    }

    public void OnTrackingRestricted()
    {
        StartKit();
        DebugLog.Warning("GA : ATTListenerRestricted");
    }

    public void OnTrackingDenied()
    {
        StartKit();
        DebugLog.Error("GA : ATTListenerDenied");
    }

    public void OnTrackingAuthorized()
    {
        StartKit();
        if (enableModuleLogs) StringDebug.Log("GA log sent", LogColorCode);
    }

    internal static GACore? CurrentForTests => Instance;
}
