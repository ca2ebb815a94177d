namespace MarrowSDK;

/// <summary>
/// The SDK's class-wide state (the bootstrap's flags, the modules' instances and settings, the typed values'
/// key lists) and the one way to put it back to that of a fresh process. The running program never
/// calls <see cref="Reset"/>: a process starts fresh. Tests call it between runs in one process.
/// </summary>
internal static class SdkStatics
{
    private static readonly List<Action> keyLists = [];

    /// <summary>Each closed typed-value type hands over, when first used, how to empty its key list.</summary>
    internal static void TrackKeyList(Action clear)
    {
        lock (keyLists) keyLists.Add(clear);
    }

    internal static void Reset()
    {
        Marrow.IsReady = false;
        Marrow.progress = 0;
        Marrow.initialized = false;
        Marrow.consentDialogApplicableDetected = false;
        Marrow.ios14_5plusDetected = false;
        Marrow.hasConsent = false;
        Marrow.onInitializationCallback.Clear();
        Marrow.marrowGo = null;
        Marrow.marrow = null;
        MarrowSplash.Instance = null;
        Centralizer.instance = null;

        GDPRMan.Instance = null;
        GDPRMan.gdprCanvas = null;
        GDPRMan.isGDPR_flowActive = false;
        GDPRMan.ConsentApplies = false;
        GDPRMan.ReportModuleIsReady = null;
        GDPRMan.onGDPR_FlowEnableDisable.Clear();
        GDPRMan.onAnalyticsAllowed.Clear();
        GDPRMan.analyticsState = GDPRMan.adsState = GDPRMan.choiceConfirmed = GDPRMan.adjustForgot = null;

        ABMan.Instance = null;
        HardAB.logColorCode = HardAB.DefaultLogColorCode;
        HardAB.ActiveLogLevel = HardAB.DefaultLogLevel;

        AdjustMan.Instance = null;
        GACore.Instance = null;
        GACore.enableModuleLogs = false;
        GACore.LogColorCode = "";

        SdkSettings.TestApplicationIdentifier = SdkSettings.DefaultTestApplicationIdentifier;
        SdkSettings.DataFolder = null;

        lock (keyLists)
            foreach (var clear in keyLists) clear();
    }
}
