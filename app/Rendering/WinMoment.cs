using Engine;

namespace Quillon.Desktop.Rendering;

/// <summary>
/// The moment the board says the win is seen (its last cube has landed): the renderer starts the
/// celebration then and pulses the pills of the reached target columns from then on. The panel's own
/// entrance is the game's (<see cref="WinPresentation"/>); the canvas draws it as its group says.
/// Times are game time, so a pause holds the motion where it is.
/// </summary>
internal sealed class WinMoment
{
    /// <summary>Seconds of one pulse of a reached pill.</summary>
    public const float PulseSeconds = 0.9f;

    private BoardView? board;
    private bool celebrated;
    private float elapsed;

    /// <summary>The win of the board on screen has been seen.</summary>
    public bool Shown { get; private set; }

    /// <summary>Game time at which it was seen; meaningful while <see cref="Shown"/>.</summary>
    public double ShownAt { get; private set; }

    /// <summary>True on the one picture at which the win was first seen: the celebration starts.</summary>
    public bool Began { get; private set; }

    public void Update(Runtime runtime, BoardView? now)
    {
        Began = false;
        if (!ReferenceEquals(now, board))
        {
            board = now;
            celebrated = false;
        }
        Shown = board is not null && Live.Is(board) && board.WinSeen;
        if (!Shown) return;
        ShownAt = board!.WinSeenAt;
        elapsed = (float)(runtime.Clocks.GameTime - ShownAt);
        if (!celebrated)
        {
            celebrated = true;
            Began = true;
        }
    }

    /// <summary>How far a reached pill is through its pulse this frame (0 at rest, up to 1); 0 for any other object.</summary>
    public float PillPulse(GameObject o)
    {
        if (!Shown || board is null) return 0f;
        var pills = board.WinningPills;
        for (int i = 0; i < pills.Count; i++)
            if (ReferenceEquals(pills[i], o))
                return 0.5f - 0.5f * MathF.Cos(elapsed / PulseSeconds * MathF.Tau);
        return 0f;
    }
}
