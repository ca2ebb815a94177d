using System.Collections;
using Engine;

namespace MarrowSDK;

/// <summary>
/// The SDK's entry point, on the root of the "MarrowSDK" template. Before the first scene it makes the
/// root (kept across scene loads), starts every module on the root's direct children and runs the
/// readiness routine, which shows the share of ready modules, fills the splash bar, loads the first
/// game scene and raises <see cref="IsReady"/>.
/// </summary>
public sealed class Marrow : Component
{
    /// <summary>Colour of every bootstrap log line.</summary>
    public const string LogColorCode = "00ffff";

    /// <summary>The template the SDK root is made from before scene 0 loads.</summary>
    public const string RootTemplate = "MarrowSDK";
    private static readonly WaitSeconds PollWait = new(0.25f);
    private static readonly WaitSeconds FilledWait = new(0.5f);

    /// <summary>Silences the bootstrap's lines and, at start-up, every module; also stops progress updates while polling.</summary>
    public bool disableMarrowLogs;

    /// <summary>Readiness ends as soon as every module is ready: no splash fill, no wait, no scene load.</summary>
    public bool skipUsingSplashScene;

    /// <summary>The splash is filled and the half-second wait runs, but no scene is loaded.</summary>
    public bool skipAutoLoadNextScene;

    /// <summary>Build index of the scene loaded when ready; 0 or below loads index 1.</summary>
    public int autoLoadSceneIndex = 1;

    /// <summary>Modules found at start-up; never decreased, so a module that failed counts as finished.</summary>
    public float initialCount;

    /// <summary>Modules that have not reported ready yet, in discovery order.</summary>
    public readonly List<IMarrowInitiatable> mods = [];

    internal static List<Action<bool>> onInitializationCallback => SdkState.Current.onInitialization;

    /// <summary>Set true once, at the end of the readiness routine.</summary>
    public static bool IsReady { get => SdkState.Current.ready; internal set => SdkState.Current.ready = value; }

    /// <summary>The share of ready modules at the last poll (not raised to 1 at the end).</summary>
    public static float progress { get => SdkState.Current.progress; internal set => SdkState.Current.progress = value; }

    /// <summary>True once start-up has run (modules may still be pending).</summary>
    public static bool initialized { get => SdkState.Current.initialized; internal set => SdkState.Current.initialized = value; }

    public static bool consentDialogApplicableDetected
    {
        get => SdkState.Current.consentDialogApplicableDetected;
        internal set => SdkState.Current.consentDialogApplicableDetected = value;
    }

    public static bool ios14_5plusDetected { get => SdkState.Current.ios14_5plusDetected; internal set => SdkState.Current.ios14_5plusDetected = value; }
    public static bool hasConsent { get => SdkState.Current.hasConsent; internal set => SdkState.Current.hasConsent = value; }

    public static GameObject? marrowGo { get => SdkState.Current.marrowGo; internal set => SdkState.Current.marrowGo = value; }
    public static Marrow? marrow { get => SdkState.Current.marrow; internal set => SdkState.Current.marrow = value; }

    /// <summary>The engine's start-up hook: once, after the engine has initialised and before scene 0 loads.</summary>
    [BeforeFirstScene]
    public static void InitialLoad()
    {
        hasConsent = true;
        OtherInit();
    }

    /// <summary>
    /// Calls <paramref name="onConfirmed"/> with <see cref="hasConsent"/> once start-up has run: at once
    /// when it has, otherwise at its end.
    /// </summary>
    public static void ExecuteOnInitConfirmed(Action<bool>? onConfirmed)
    {
        if (!initialized)
        {
            if (onConfirmed is not null) onInitializationCallback.Add(onConfirmed);
            return;
        }
        onConfirmed?.Invoke(hasConsent);
    }

    private static void OtherInit()
    {
        if (initialized) return;

        var template = Templates.Load(RootTemplate)
            ?? throw Unusable($"The SDK root template \"{RootTemplate}\" is missing; the game cannot start.");
        var root = template.Instantiate();
        var found = root.GetComponent<Marrow>();
        if (found is null)
        {
            World.Destroy(root);
            throw Unusable($"The SDK root template \"{RootTemplate}\" has no Marrow component on its root object; the game cannot start.");
        }
        marrowGo = root;
        marrow = found;
        World.KeepAlive(root);

        // Index loops: a module may add objects or components while it starts.
        var children = root.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var components = children[i].Components;
            for (int j = 0; j < components.Count; j++)
                if (components[j] is IMarrowInitiatable module) found.StartModule(module);
        }

        found.StartRoutine(found.WaitForReady());

        for (int i = 0; i < onInitializationCallback.Count; i++) onInitializationCallback[i](hasConsent);

        initialized = true;
    }

    // The host writes the reason to the log and to stderr and exits non-zero.
    private static StartupException Unusable(string message) => new(message);

    private void StartModule(IMarrowInitiatable module)
    {
        initialCount += 1f;
        mods.Add(module);
        if (disableMarrowLogs) module.ForceDisableLogs();
        try
        {
            module.InitializeSuperEarly(hasConsent, ModuleReadyToUse);
        }
        catch (Exception e)
        {
            DebugLog.Error(e.Message);
            DebugLog.Error($"A marrow SDK wrapper has failed to initialize properly!: {module.GetType().FullName}");
            mods.Remove(module);
        }
    }

    private static void ModuleReadyToUse(IMarrowInitiatable module)
    {
        if (marrow is null || !marrow.mods.Remove(module)) DebugLog.Error("Ready marrow is not listed!");
    }

    /// <summary>
    /// Polls the pending modules every 0.25 s of game time, showing each new share of ready modules on the
    /// splash bar (or in the log when there is none); then fills the bar, waits 0.5 s, loads the first game
    /// scene and raises <see cref="IsReady"/>.
    /// </summary>
    private IEnumerator WaitForReady()
    {
        if (!disableMarrowLogs) "Marrow Created".Log(LogColorCode);
        float previous = -1f;
        while (mods.Count > 0)
        {
            progress = 1f - mods.Count / initialCount;
            if (progress != previous && !disableMarrowLogs)
            {
                var splash = MarrowSplash.Instance;
                if (Live.Is(splash)) splash.SetProgress(progress);
                else $"Marrow readiness: {progress}".Log(LogColorCode);
            }
            yield return PollWait;
            previous = progress;
        }
        if (!disableMarrowLogs) "Marrow Is Ready".Log(LogColorCode);

        if (skipUsingSplashScene)
        {
            IsReady = true;
            yield break;
        }

        while (!Live.Is(MarrowSplash.Instance)) yield return null;
        MarrowSplash.Instance.SetProgress(1f);
        yield return FilledWait;

        if (!skipAutoLoadNextScene) World.LoadScene(autoLoadSceneIndex <= 0 ? 1 : autoLoadSceneIndex);
        IsReady = true;
    }
}
