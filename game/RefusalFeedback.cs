using Engine;

namespace Quillon;

/// <summary>
/// A column's last refused tap, for the renderer's shake: when it happened (game time), why, and how
/// many so far. The level's play component puts one on every column.
/// </summary>
public sealed class RefusalFeedback : Component
{
    /// <summary>How long a column shakes after a refusal, in seconds of game time.</summary>
    public const float ShakeSeconds = 0.3f;

    public float LastTime { get; private set; } = float.NegativeInfinity;
    public Refusal LastReason { get; private set; }
    public int Count { get; private set; }

    /// <summary>1 at the moment of a refusal, falling to 0 over <see cref="ShakeSeconds"/>; 0 at rest.</summary>
    public float Shake
    {
        get
        {
            float since = Clock.Time - LastTime;
            return since >= 0f && since < ShakeSeconds ? 1f - since / ShakeSeconds : 0f;
        }
    }

    internal void Raise(Refusal reason)
    {
        LastTime = Clock.Time;
        LastReason = reason;
        Count++;
    }
}
