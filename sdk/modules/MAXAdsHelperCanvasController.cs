using Engine;

namespace MarrowSDK;

/// <summary>References of the ads helper canvas: its banner safe zone, its test canvas and four test buttons.</summary>
public sealed class MAXAdsHelperCanvasController : Component
{
    public GameObject? bannerSafeZone;
    public GameObject? testCanvas;
    public Button? showBanner;
    public Button? hideBanner;
    public Button? showRV;
    public Button? showInterStitial;
}
