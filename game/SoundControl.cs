using Engine;

namespace Quillon;

/// <summary>
/// The sound switch on the level screen: its button and the key M turn sound on and off, and its label
/// and icon (a speaker, crossed out when off) say which. Where the host has no sound output (no audio
/// device opened) it reads "NO SOUND" with the crossed speaker, dimmed, and switches nothing: the stored
/// choice stays for a run that has a device.
/// </summary>
public sealed class SoundControl : Component
{
    public const string OnLabel = "SOUND ON";
    public const string OffLabel = "SOUND OFF";
    public const string NoOutputLabel = "NO SOUND";

    /// <summary>The button's icon: a speaker while sound is on, a crossed-out speaker otherwise.</summary>
    public Image? icon;

    private Text? label;
    private Button? button;

    protected override void Start()
    {
        label = GameObject.GetComponentInChildren<Text>(includeInactive: true);
        button = GetComponent<Button>();
        if (Live.Is(button)) button.onClick.AddListener(Switch);
        ShowState();
    }

    protected override void Update()
    {
        if (Keyboard.WentDown(Key.M)) Switch();
    }

    private static bool HasOutput => Runtime.Current.Sound.OutputAvailable;

    private void Switch()
    {
        if (!HasOutput) return;
        SoundSetting.Toggle();
        ShowState();
    }

    private void ShowState()
    {
        bool output = HasOutput;
        bool on = output && SoundSetting.On;
        if (Live.Is(label)) label.text = !output ? NoOutputLabel : on ? OnLabel : OffLabel;
        if (Live.Is(icon)) icon.shape = on ? ImageShape.Speaker : ImageShape.SpeakerOff;
        if (Live.Is(button)) button.interactable = output;
    }
}
