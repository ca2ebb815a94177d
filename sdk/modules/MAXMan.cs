using Engine;

namespace MarrowSDK;

/// <summary>
/// The slot of the ads-mediation service: it holds the ads configuration and is ready at once.
/// It starts no kit and shows no ads.
/// </summary>
public sealed class MAXMan : Component, IMarrowInitiatable
{
    public LogLevel ActiveLogLevel = LogLevel.None;
    public bool showMaxMediationDebugger;
    public bool enableTestUI = true;
    public bool enableBannerSafeZone;
    public IDKeeper? interstitialUnitID;
    public IDKeeper? rewardedAdUnitID;
    public IDKeeper? bannerAdUnitID;
    public Template? adsHelperCanvasTemplate;
    public MAXAdsHelperCanvasController? helperCanvas;
    private bool isReady;

    public string LogColorCode => "9a8ffd";

    public bool IsReady
    {
        get => isReady;
        set => isReady = value;
    }

    public void InitializeSuperEarly(bool hasConsent, Action<IMarrowInitiatable> onModuleReadyToUse) =>
        onModuleReadyToUse?.Invoke(this);

    public void ForceDisableLogs() => ActiveLogLevel = LogLevel.None;
}
