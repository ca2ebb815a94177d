using System.Collections;
using System.Globalization;
using Engine;
using Kits;

namespace MarrowSDK;

/// <summary>
/// Starts the game-analytics kit 0.1 seconds of game time after start-up, through <see cref="GACore"/>,
/// and reports ready once the kit has started. If the start has not completed after
/// <see cref="KitStartTimeLimit"/> seconds of real time, it warns once and reports ready anyway, so that
/// start-up never hangs on the kit. With <see cref="enableTestAnalytics"/> it sends a test design event
/// every 2 seconds. While the player's consent holds analytics back (<see cref="GDPRMan.MayShareAnalytics"/>)
/// the module reports ready at the same moment without starting the kit, sends nothing, and starts the
/// kit when a later choice allows it.
/// </summary>
public sealed class GameAnalyticsMan : Component, IMarrowInitiatable
{
    public const float KitStartTimeLimit = 10f;

    public bool enableModuleLogs = true;
    private bool isReady;
    public Template? templateReference;
    public bool enableTestAnalytics;

    private ReadyReport? readyReport;
    private bool kitStarting;
    private bool kitStarted;

    public string LogColorCode => "8CD14F";

    public bool IsReady
    {
        get => isReady;
        set => isReady = value;
    }

    public void InitializeSuperEarly(bool hasConsent, Action<IMarrowInitiatable> onModuleReadyToUse)
    {
        readyReport = new ReadyReport(this, onModuleReadyToUse);
        // The kit's own object lives on its own, outside the SDK root.
        if (templateReference is not null) World.KeepAlive(templateReference.Instantiate());
        Centralizer.Add_DelayedAct(StartKit, 0.1f, false);
        readyReport.GiveUpAfter(KitStartTimeLimit, $"GameAnalytics: the kit has not started after {KitStartTimeLimit.ToString(CultureInfo.InvariantCulture)} seconds; start-up goes on without it.");
    }

    public void ForceDisableLogs() => enableModuleLogs = false;

    private void StartKit()
    {
        if (!GDPRMan.MayShareAnalytics)
        {
            if (enableModuleLogs) StringDebug.Log("GameAnalytics: no analytics consent; the kit is not started.", LogColorCode);
            GDPRMan.WhenAnalyticsAllowed(StartKitNow);
            readyReport?.Report();
            IsReady = true;
            return;
        }
        StartKitNow();
    }

    private void StartKitNow()
    {
        if (kitStarting) return;
        kitStarting = true;
        GACore.enableModuleLogs = enableModuleLogs;
        GACore.LogColorCode = LogColorCode;
        GACore.Init(OnKitStarted);
    }

    private void OnKitStarted()
    {
        kitStarted = true;
        readyReport?.Report();
        IsReady = true;
    }

    protected override void Start() => StartRoutine(SendTestEvents());

    private IEnumerator SendTestEvents()
    {
        int counter = 0;
        var wait = new WaitSeconds(2);
        yield return null;
        while (enableTestAnalytics)
        {
            if (IsReady && kitStarted && GDPRMan.MayShareAnalytics)
            {
                KitServices.GameAnalytics.NewDesignEvent(string.Format(CultureInfo.InvariantCulture, "testevent:timepassed:{0}", counter));
                counter += 2;
                if (enableModuleLogs) StringDebug.Log("GA log sent", LogColorCode);
                yield return wait;
            }
            else
            {
                yield return null;
            }
        }
    }
}
