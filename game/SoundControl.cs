using Engine;

namespace Quillon;

/// <summary>The sound switch on the level screen: its button and the key M turn sound on and off, and its label says which.</summary>
public sealed class SoundControl : Component
{
    public const string OnLabel = "SOUND ON";
    public const string OffLabel = "SOUND OFF";

    private Text? label;

    protected override void Start()
    {
        label = GameObject.GetComponentInChildren<Text>(includeInactive: true);
        var button = GetComponent<Button>();
        if (Live.Is(button)) button.onClick.AddListener(Switch);
        ShowState();
    }

    protected override void Update()
    {
        if (Keyboard.WentDown(Key.M)) Switch();
    }

    private void Switch()
    {
        SoundSetting.Toggle();
        ShowState();
    }

    private void ShowState()
    {
        if (Live.Is(label)) label.text = SoundSetting.On ? OnLabel : OffLabel;
    }
}
