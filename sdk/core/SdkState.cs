using Engine;

namespace MarrowSDK;

/// <summary>
/// The SDK's state for one run of the game: the bootstrap's flags, the modules' instances and settings and
/// the consent choices read so far. The engine runtime owns it (<see cref="Runtime.Get{T}"/>), so it starts
/// fresh with every runtime and goes with it; the SDK's static names (<see cref="Marrow.IsReady"/>,
/// <see cref="GDPRMan.Instance"/>, <see cref="SdkSettings.DataFolder"/>, ...) read and write the current runtime's.
/// </summary>
public sealed class SdkState
{
    /// <summary>The state of the calling thread's current runtime.</summary>
    internal static SdkState Current => Runtime.Current.Get<SdkState>();

    /// <summary>The state of <paramref name="runtime"/>, for a host that sets the SDK up before the boot.</summary>
    public static SdkState Of(Runtime runtime) => runtime.Get<SdkState>();

    /// <summary>The application identifier of the SDK's test application (<see cref="SdkSettings.TestApplicationIdentifier"/>).</summary>
    public string TestApplicationIdentifier { get; set; } = SdkSettings.DefaultTestApplicationIdentifier;

    /// <summary>The user's data folder (<see cref="SdkSettings.DataFolder"/>); null when there is none (tests).</summary>
    public string? DataFolder { get; set; }

    // The bootstrap.
    internal bool ready;
    internal float progress;
    internal bool initialized;
    internal bool consentDialogApplicableDetected;
    internal bool ios14_5plusDetected;
    internal bool hasConsent;
    internal GameObject? marrowGo;
    internal Marrow? marrow;
    internal readonly List<Action<bool>> onInitialization = [];
    internal MarrowSplash? splash;
    internal Centralizer? centralizer;

    // Consent.
    internal GDPRMan? gdpr;
    internal bool flowActive;
    internal bool consentApplies;
    internal readonly List<Action> onFlowEnableDisable = [];
    internal HardData<bool>? analyticsState;
    internal HardData<bool>? adsState;
    internal HardData<bool>? choiceConfirmed;
    internal HardData<bool>? adjustForgot;
    internal readonly List<Action> onAnalyticsAllowed = [];
    internal GDPRFlowController? gdprCanvas;
    internal Action<IMarrowInitiatable>? reportModuleIsReady;

    // A/B settings.
    internal ABMan? ab;
    internal string abLogColorCode = HardAB.DefaultLogColorCode;
    internal LogLevel abLogLevel = HardAB.DefaultLogLevel;

    // Attribution and game analytics.
    internal AdjustMan? adjust;
    internal GACore? gaCore;
    internal bool gaModuleLogs;
    internal string gaLogColorCode = "";
}
