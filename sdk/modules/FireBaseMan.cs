using Engine;

namespace MarrowSDK;

/// <summary>The slot of the app-platform analytics service: it starts no kit and is ready at once.</summary>
public sealed class FireBaseMan : Component, IMarrowInitiatable
{
    public bool enableModuleLogs = true;
    private bool isReady;

    public string LogColorCode => "f5820d";

    public bool IsReady
    {
        get => isReady;
        set => isReady = value;
    }

    public void InitializeSuperEarly(bool hasConsent, Action<IMarrowInitiatable> onModuleReadyToUse) =>
        onModuleReadyToUse?.Invoke(this);

    public void ForceDisableLogs() => enableModuleLogs = false;
}
