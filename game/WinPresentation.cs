using Engine;

namespace Quillon;

/// <summary>
/// The win panel's entrance. The interaction shows the panel at the win as always; this keeps it
/// unseen and unpressable while the winning cube is still in the air, then brings it in (growing with a
/// small overshoot and fading in over <see cref="IntroSeconds"/> of game time, so a pause holds it) from
/// the moment the board says the win is seen. Only once it is fully in do presses on it count; until
/// then the panel's group drops them.
/// </summary>
public sealed class WinPresentation : Component
{
    /// <summary>Seconds the panel takes to come in.</summary>
    public const float IntroSeconds = 0.3f;

    /// <summary>The panel's scale at the first frame it shows.</summary>
    public const float StartScale = 0.6f;

    public LevelPlay play = null!;

    private CanvasGroup? group;

    /// <summary>The panel is fully in and takes presses.</summary>
    public bool In { get; private set; }

    /// <summary>
    /// The panel's scale (about its centre) and opacity <paramref name="seconds"/> after the win was
    /// seen: from <see cref="StartScale"/> and clear to full size and opaque over <see cref="IntroSeconds"/>,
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

    protected override void Awake()
    {
        group = GetComponent<CanvasGroup>() ?? GameObject.AddComponent<CanvasGroup>();
        Hold();
    }

    protected override void Update()
    {
        var board = Live.Is(play) ? play.Board : null;
        if (group is null || board is null || !board.WinSeen)
        {
            Hold();
            return;
        }
        var (scale, alpha) = Intro((float)(Clock.Time - board.WinSeenAt));
        group.scale = scale;
        group.alpha = alpha;
        In = alpha >= 1f && scale == 1f;
        group.interactable = In;
    }

    private void Hold()
    {
        In = false;
        if (group is null) return;
        group.alpha = 0f;
        group.scale = StartScale;
        group.interactable = false;
    }
}
