using Engine;
using Kits;

namespace MarrowSDK;

/// <summary>
/// Starts the attribution kit with the app token of the running build and reports ready at once.
/// Under the test application it uses the built-in test tokens and tracks one test event.
/// Pause and resume are forwarded to the kit once it has started. While the player's consent holds
/// analytics back (<see cref="GDPRMan.MayShareAnalytics"/>) the kit is neither started nor told anything;
/// it is started when a later choice allows it.
/// </summary>
public sealed class AdjustMan : Component, IMarrowInitiatable
{
    /// <summary>The production app-token pair; set on the SDK root.</summary>
    public IDKeeper? appToken;

    /// <summary>The test application's identifier, handed to <see cref="SdkSettings"/> when the module is made.</summary>
    public string testApplicationIdentifier = SdkSettings.DefaultTestApplicationIdentifier;

    public bool enableModuleLogs = true;

    private bool isReady;
    private bool kitStarted;
    private IDKeeper? _appTokenTest;

    public static AdjustMan? Instance { get => SdkState.Current.adjust; internal set => SdkState.Current.adjust = value; }

    public string LogColorCode => "4B5F81";

    public bool IsReady
    {
        get => isReady;
        set => isReady = value;
    }

    /// <summary>The running application is the SDK's test application (exact, case-sensitive comparison).</summary>
    public static bool isTestMode => string.Equals(Application.identifier, SdkSettings.TestApplicationIdentifier, StringComparison.Ordinal);

    private IDKeeper appTokenTest => _appTokenTest ??= new IDKeeper("b3vn8kpy6sud", "q7tzw2xmr4ha");

    /// <summary>The running platform's token: the test pair's under the test application, else the production pair's.</summary>
    public string activeAppToken
    {
        get
        {
            if (isTestMode) return appTokenTest.id;
            return (appToken ?? throw new InvalidOperationException("AdjustMan: the production app token (appToken) is not set.")).id;
        }
    }

    protected override void Awake()
    {
        if (!string.IsNullOrEmpty(testApplicationIdentifier)) SdkSettings.TestApplicationIdentifier = testApplicationIdentifier;
    }

    public void InitializeSuperEarly(bool hasConsent, Action<IMarrowInitiatable> onModuleReadyToUse)
    {
        // Read first in any case: a missing production token fails the start whatever the consent.
        string token = activeAppToken;
        if (GDPRMan.MayShareAnalytics) StartKit(token);
        else
        {
            if (enableModuleLogs) StringDebug.Log("Attribution: no analytics consent; the kit is not started.", LogColorCode);
            GDPRMan.WhenAnalyticsAllowed(() => StartKit(activeAppToken));
        }
        Instance = this;
        onModuleReadyToUse?.Invoke(this);
        IsReady = true;
    }

    private void StartKit(string token)
    {
        if (kitStarted) return;
        kitStarted = true;
        var config = new AttributionConfig(token, AttributionEnvironment.Production)
        {
            AllowSuppressLogLevel = false,
            LogLevel = AttributionLogLevel.Info,
            SendInBackground = false,
            EventBufferingEnabled = false,
            LaunchDeferredDeeplink = true,
            DelayStartSeconds = 0,
        };
        KitServices.Attribution.Start(config);
        if (isTestMode)
        {
            var testEvent = new IDKeeper("h2wq7r", "u5ze3k");
            KitServices.Attribution.TrackEvent(new AttributionEvent(testEvent.id));
        }
    }

    public void ForceDisableLogs() => enableModuleLogs = false;

    protected override void OnApplicationPause(bool paused)
    {
        if (!IsReady || !kitStarted || !GDPRMan.MayShareAnalytics) return;
        if (paused) KitServices.Attribution.OnPause();
        else KitServices.Attribution.OnResume();
    }

    internal IDKeeper AppTokenTestForTests => appTokenTest;
}
