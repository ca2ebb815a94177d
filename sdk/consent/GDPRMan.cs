using Engine;
using Kits;

namespace MarrowSDK;

/// <summary>
/// The user's data-protection choices: whether analytics and ads may use the device's data, whether a
/// choice has been made, and whether the attribution kit has been asked to forget the device. It stores
/// the consent dialog's result, asks the attribution kit to forget the device the first time analytics
/// is refused, and keeps the dialog's manage-settings button on the game screen while a permission is refused.
/// Once the player has finished the dialog with analytics refused, <see cref="MayShareAnalytics"/> is false
/// and the analytics modules hold their kits back until an acceptance. With <see cref="enforceConsentFlow"/>
/// a run without a stored choice opens the dialog at start-up and reports ready only after the choice.
/// </summary>
public sealed class GDPRMan : Component, IMarrowInitiatable
{
    public const string AnalyticsKey = "GDPR_ANALYTICS";
    public const string AdsKey = "GDPR_ADS";
    public const string ChoiceConfirmedKey = "GDPR_CHOICE_CONFIRMED";
    public const string AdjustForgotKey = "GDPR_ADJUST_FORGOT";

    public Template? gdprTemplate;
#pragma warning disable CS0169 // kept for the configuration's shape; nothing sets or reads it
    private bool waitForGDPRFlow;
#pragma warning restore CS0169
    /// <summary>A run without a stored choice opens the dialog over the splash and holds start-up until the choice.</summary>
    public bool enforceConsentFlow;
    public List<string>? partnerLinks;
    public bool enableModuleLogs = true;

    /// <summary>The game's name as the dialog shows it.</summary>
    public string gameName = "Quillon";

    private bool isReady;

    public static GDPRMan? Instance { get => SdkState.Current.gdpr; internal set => SdkState.Current.gdpr = value; }
    public static bool isGDPR_flowActive { get => SdkState.Current.flowActive; internal set => SdkState.Current.flowActive = value; }
    public static bool ConsentApplies { get => SdkState.Current.consentApplies; internal set => SdkState.Current.consentApplies = value; }

    /// <summary>Raised after every change of <see cref="isGDPR_flowActive"/>.</summary>
    public static List<Action> onGDPR_FlowEnableDisable => SdkState.Current.onFlowEnableDisable;

    // The analytics modules that held their kits back, waiting for a result that lets data flow.
    internal static List<Action> onAnalyticsAllowed => SdkState.Current.onAnalyticsAllowed;

    /// <summary>The dialog that <see cref="RequestGDPRFlow"/> opens.</summary>
    public static GDPRFlowController? gdprCanvas { get => SdkState.Current.gdprCanvas; internal set => SdkState.Current.gdprCanvas = value; }

    /// <summary>The consent dialog is on screen, waiting for a choice.</summary>
    public static bool IsDialogOpen => Live.Is(gdprCanvas) && Live.Is(gdprCanvas.root) && gdprCanvas.root.ActiveInHierarchy;

    /// <summary>A held-back ready report, made once by the first result. Start-up holds it back only for an enforced first-run dialog.</summary>
    public static Action<IMarrowInitiatable>? ReportModuleIsReady
    {
        get => SdkState.Current.reportModuleIsReady;
        internal set => SdkState.Current.reportModuleIsReady = value;
    }

    // One object each, so the manage-settings button always carries this very handler.
    private static readonly Action flowHandler = RequestGDPRFlow;
    private static readonly Action<bool, bool> resultHandler = OnGDPRFlowResult;

    public string LogColorCode => "440088";

    public bool IsReady
    {
        get => isReady;
        set => isReady = value;
    }

    public static bool HasAnalyticsPermission => Flag(ref SdkState.Current.analyticsState, AnalyticsKey).value;
    public static bool HasAdPermission => Flag(ref SdkState.Current.adsState, AdsKey).value;
    public static bool IsPermissionPending => !HasAnalyticsPermission || !HasAdPermission;

    /// <summary>Whether the user has completed the dialog at least once.</summary>
    public static bool IsChoiceConfirmed => Flag(ref SdkState.Current.choiceConfirmed, ChoiceConfirmedKey).value;

    /// <summary>
    /// Whether analytics data may leave the device: not after the player finished the dialog with
    /// analytics refused, and, while the first-run dialog is enforced, not before the choice. Without a
    /// consent module nothing is held back.
    /// </summary>
    public static bool MayShareAnalytics
    {
        get
        {
            if (!Live.Is(Instance)) return true;
            if (IsChoiceConfirmed) return HasAnalyticsPermission;
            return !Instance.enforceConsentFlow;
        }
    }

    /// <summary>
    /// Runs <paramref name="resume"/> once, after the first later result that lets analytics data flow.
    /// A module that holds its kit back calls it once.
    /// </summary>
    internal static void WhenAnalyticsAllowed(Action resume) => onAnalyticsAllowed.Add(resume);

    private static HardData<bool> Flag(ref HardData<bool>? flag, string key) => flag ??= new HardData<bool>(key, false);

    private static void LoadFlags()
    {
        var state = SdkState.Current;
        Flag(ref state.analyticsState, AnalyticsKey);
        Flag(ref state.adsState, AdsKey);
        Flag(ref state.choiceConfirmed, ChoiceConfirmedKey);
        Flag(ref state.adjustForgot, AdjustForgotKey);
    }

    protected override void Awake()
    {
        Instance = this;
        LoadFlags();
        if (gdprTemplate is null) return;
        var dialog = gdprTemplate.Instantiate();
        World.KeepAlive(dialog);
        gdprCanvas = dialog.GetComponent<GDPRFlowController>();
        if (gdprCanvas is null)
        {
            DebugLog.Error($"The consent dialog template '{gdprTemplate.Name}' has no GDPRFlowController.");
            return;
        }
        gdprCanvas.SetName(gameName);
        if (partnerLinks is not null) gdprCanvas.PopulateLinks(partnerLinks);
        gdprCanvas.Disable();
        // A refusal made in an earlier run keeps the way back to the options on screen.
        if (IsChoiceConfirmed) ShowManageSettingsButton();
    }

    public void InitializeSuperEarly(bool hasConsent, Action<IMarrowInitiatable> onModuleReadyToUse)
    {
        if (enforceConsentFlow && !IsChoiceConfirmed)
        {
            if (Live.Is(gdprCanvas))
            {
                // The report waits for the player's choice, and with it the first level.
                ReportModuleIsReady = onModuleReadyToUse;
                gdprCanvas.StartFlow(resultHandler);
                isGDPR_flowActive = true;
                RaiseFlowEnableDisable();
                return;
            }
            DebugLog.Warning("Consent: enforceConsentFlow is set but there is no consent dialog; start-up goes on without a choice.");
        }
        onModuleReadyToUse?.Invoke(this);
    }

    public void ForceDisableLogs() => enableModuleLogs = false;

    /// <summary>Reopens the dialog on its options page; also the manage-settings button's handler.</summary>
    public static void RequestGDPRFlow()
    {
        if (!Live.Is(gdprCanvas))
        {
            DebugLog.Error("The consent dialog is not there; it cannot be opened.");
            return;
        }
        LoadFlags();
        gdprCanvas.ReturnToFlow(resultHandler);
        isGDPR_flowActive = true;
        RaiseFlowEnableDisable();
    }

    private static void OnGDPRFlowResult(bool analytics, bool ads)
    {
        LoadFlags();
        var state = SdkState.Current;
        state.choiceConfirmed!.value = true;
        state.analyticsState!.value = analytics;
        state.adsState!.value = ads;
        if (!analytics && !state.adjustForgot!.value) ForgetDevice();
        var report = ReportModuleIsReady;
        ReportModuleIsReady = null;
        if (Live.Is(Instance))
        {
            report?.Invoke(Instance);
            Instance.IsReady = true;
        }
        ShowManageSettingsButton();
        isGDPR_flowActive = false;
        RaiseFlowEnableDisable();
        if (MayShareAnalytics) ResumeAnalytics();
    }

    // A kit that throws must not leave the result half stored: the rest of the steps still run, and the
    // request is made again at the next refusal, since the device was not forgotten.
    private static void ForgetDevice()
    {
        try
        {
            KitServices.Attribution.ForgetDevice();
        }
        catch (Exception e)
        {
            DebugLog.Error($"Consent: the attribution kit could not forget this device: {e.Message}");
            return;
        }
        SdkState.Current.adjustForgot!.value = true;
    }

    private static void ResumeAnalytics()
    {
        if (onAnalyticsAllowed.Count == 0) return;
        var waiting = onAnalyticsAllowed.ToArray();
        onAnalyticsAllowed.Clear();
        foreach (var resume in waiting)
        {
            try { resume(); }
            catch (Exception e) { DebugLog.Exception(e); }
        }
    }

    private static void ShowManageSettingsButton()
    {
        var button = gdprCanvas?.disruptiveButton;
        if (!Live.Is(button)) return;
        button.GameObject.SetActive(IsPermissionPending);
        button.onClick.RemoveAllListeners();
        button.onClick.AddListener(flowHandler);
    }

    private static void RaiseFlowEnableDisable()
    {
        for (int i = 0; i < onGDPR_FlowEnableDisable.Count; i++) onGDPR_FlowEnableDisable[i]();
    }
}
