using System.Collections;
using System.Globalization;
using Engine;
using Kits;

namespace MarrowSDK;

/// <summary>
/// Initialises the social network's kit, activates the app and reports ready once the kit is
/// initialised. If the initialisation has not completed after <see cref="KitInitTimeLimit"/> seconds of
/// real time, it warns once and reports ready anyway. With <see cref="enableTestAnalytics"/> it logs a
/// test app event every 2 seconds while the kit is initialised. While the player's consent holds analytics
/// back (<see cref="GDPRMan.MayShareAnalytics"/>) the kit is still initialised and the module reports ready
/// as usual, but the app is not activated and no event is logged; a later choice that allows it activates the app.
/// </summary>
public sealed class FaceBookMan : Component, IMarrowInitiatable
{
    public const float KitInitTimeLimit = 10f;

    public bool enableModuleLogs = true;
    private bool isReady;
    public bool enableTestAnalytics;

    private ReadyReport? readyReport;
    private bool hasConsent;
    private bool activated;

    public string LogColorCode => "29487d";

    public bool IsReady
    {
        get => isReady;
        set => isReady = value;
    }

    public void InitializeSuperEarly(bool hasConsent, Action<IMarrowInitiatable> onModuleReadyToUse)
    {
        this.hasConsent = hasConsent;
        readyReport = new ReadyReport(this, onModuleReadyToUse);
        var kit = KitServices.Social;
        if (kit.IsInitialized)
        {
            OnFBInitializationConfirmed(hasConsent);
            readyReport.Report();
            IsReady = true;
            return;
        }
        kit.Init(OnKitInitialized);
        readyReport.GiveUpAfter(KitInitTimeLimit, $"Social: the kit has not initialised after {KitInitTimeLimit.ToString(CultureInfo.InvariantCulture)} seconds; start-up goes on without it.");
    }

    public void ForceDisableLogs() => enableModuleLogs = false;

    private void OnKitInitialized()
    {
        OnFBInitializationConfirmed(hasConsent);
        readyReport?.Report();
        IsReady = true;
    }

    private void OnFBInitializationConfirmed(bool hasConsent)
    {
        if (GDPRMan.MayShareAnalytics)
        {
            Activate();
            return;
        }
        if (enableModuleLogs) StringDebug.Log("Social: no analytics consent; the app is not activated.", LogColorCode);
        GDPRMan.WhenAnalyticsAllowed(Activate);
    }

    private void Activate()
    {
        if (activated) return;
        activated = true;
        KitServices.Social.ActivateApp();
    }

    protected override void Start() => StartRoutine(SendTestEvents());

    private IEnumerator SendTestEvents()
    {
        int counter = 0;
        var wait = new WaitSeconds(2);
        while (enableTestAnalytics)
        {
            if (KitServices.Social.IsInitialized && GDPRMan.MayShareAnalytics)
            {
                KitServices.Social.LogAppEvent("time_passed", null, new Dictionary<string, object> { ["TP"] = counter });
                if (enableModuleLogs) StringDebug.Log("FB log sent", LogColorCode);
                counter += 2;
            }
            yield return wait;
        }
    }
}
