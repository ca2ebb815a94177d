using Engine;

namespace Quillon.Desktop.Rendering;

/// <summary>
/// The moment the level's win panel (the parent of the interaction's `next` button) comes on: the
/// renderer brings the panel in from it with a scale and a fade and starts the celebration. Times
/// are game time, so a pause holds the motion where it is.
/// </summary>
internal sealed class WinMoment
{
    /// <summary>Seconds the panel takes to come in.</summary>
    public const float IntroSeconds = 0.3f;

    /// <summary>The panel's scale at the first frame it shows.</summary>
    public const float StartScale = 0.6f;

    private GameObject? panel;
    private bool shown;

    /// <summary>The panel of the level on screen; null where the level has none.</summary>
    public GameObject? Panel => panel;

    /// <summary>Game time at which the panel came on; meaningful while <see cref="Shown"/>.</summary>
    public double ShownAt { get; private set; }

    public bool Shown => shown;

    /// <summary>Seconds since the panel came on, this frame.</summary>
    public float Elapsed { get; private set; }

    /// <summary>Whether the panel is still coming in: the canvas draws it through <see cref="Intro"/> meanwhile.</summary>
    public bool Entering => shown && Elapsed < IntroSeconds;

    /// <summary>True on the one frame at which the panel came on.</summary>
    public bool Began { get; private set; }

    /// <summary>
    /// The panel's scale (about its centre) and opacity <paramref name="seconds"/> after it came on:
    /// from <see cref="StartScale"/> and clear to full size and opaque over <see cref="IntroSeconds"/>,
    /// overshooting the size a little on the way.
    /// </summary>
    public static (float Scale, float Alpha) Intro(float seconds)
    {
        if (seconds >= IntroSeconds) return (1f, 1f);
        float k = MathF.Max(0f, seconds / IntroSeconds);
        // Ease out with a small overshoot: the scale peaks about 4 % over full size a little past half way.
        const float back = 1.7f;
        float u = k - 1f;
        float grow = 1f + u * u * ((back + 1f) * u + back);
        float alpha = 1f - (1f - k) * (1f - k);
        return (StartScale + (1f - StartScale) * grow, alpha);
    }

    public void Update(Runtime runtime, Camera? camera)
    {
        Began = false;
        var interaction = camera is null ? null : camera.GameObject.GetComponent<Interaction>();
        var now = Live.Is(interaction) && Live.Is(interaction.next) ? interaction.next.GameObject.Parent : null;
        if (!ReferenceEquals(now, panel))
        {
            panel = now;
            shown = false;
        }
        bool active = panel is not null && Live.Is(panel) && panel.ActiveInHierarchy;
        if (active && !shown)
        {
            ShownAt = runtime.Clocks.GameTime;
            Began = true;
        }
        shown = active;
        Elapsed = shown ? (float)(runtime.Clocks.GameTime - ShownAt) : 0f;
    }
}
