using Engine;

namespace MarrowSDK;

/// <summary>The splash screen's progress bar, filled by the bootstrap's readiness routine.</summary>
public sealed class MarrowSplash : Component
{
    /// <summary>The splash component made last; never cleared.</summary>
    public static MarrowSplash? Instance { get => SdkState.Current.splash; internal set => SdkState.Current.splash = value; }

    /// <summary>The bar: its fill amount, 0 to 1, shows the progress. May be unset.</summary>
    public Image? progressImage;

    protected override void Awake() => Instance = this;

    public void SetProgress(float progress)
    {
        if (Live.Is(progressImage)) progressImage.fillAmount = progress;
    }
}
