using Engine;

namespace MarrowSDK;

/// <summary>
/// The consent controls on the game screen: the privacy button, which reopens the consent dialog, and
/// the overlay that holds it and the manage-settings button, shown only while a level scene is loaded.
/// </summary>
public sealed class GDPRScreenControls : Component
{
    public const int FirstLevelScene = 1;
    public const int LastLevelScene = 5;

    public GameObject? levelOverlay;
    public Button? privacyButton;

    protected override void Start()
    {
        if (Live.Is(privacyButton)) privacyButton.onClick.AddListener(GDPRMan.RequestGDPRFlow);
    }

    protected override void Update()
    {
        if (!Live.Is(levelOverlay)) return;
        int scene = World.ActiveSceneIndex;
        bool onLevel = scene >= FirstLevelScene && scene <= LastLevelScene;
        if (levelOverlay.ActiveSelf != onLevel) levelOverlay.SetActive(onLevel);
    }
}
