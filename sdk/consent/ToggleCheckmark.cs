using Engine;

namespace MarrowSDK;

/// <summary>Shows a toggle's mark while the toggle is on.</summary>
public sealed class ToggleCheckmark : Component
{
    public Toggle? toggle;
    public GameObject? mark;

    protected override void Awake()
    {
        if (toggle is null || mark is null) return;
        mark.SetActive(toggle.isOn);
        toggle.AddValueChangedListener(mark.SetActive);
    }
}
