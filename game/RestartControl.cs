using Engine;

namespace Quillon;

/// <summary>A button on the level's screen that plays the current level again.</summary>
public sealed class RestartControl : Component
{
    protected override void Start()
    {
        var button = GetComponent<Button>();
        if (Live.Is(button)) button.onClick.AddListener(Restart);
    }

    private static void Restart()
    {
        var controller = SceneLoadController.instance;
        if (Live.Is(controller)) controller.LevelRestart(0, "");
        else DebugLog.Info("no level controller: the level is not restarted");
    }
}
