namespace Engine;

/// <summary>The short interface sounds the engine knows by name; the host decides what each sounds like.</summary>
public enum SoundCue
{
    Pickup,
    Drop,
    Refuse,
    Button,
    Win,
}

/// <summary>
/// The sounds asked for since the host last drained: a count per cue, so that playing never
/// allocates and never overflows, and a cue asked for twice in a frame still starts once.
/// Muted, nothing is queued.
/// </summary>
public sealed class SoundQueue
{
    public const int CueCount = (int)SoundCue.Win + 1;

    private readonly int[] pending = new int[CueCount];
    private bool muted;

    /// <summary>Whether the host plays what is queued: false where no audio device opened. Set by the host before the first frame.</summary>
    public bool OutputAvailable { get; set; } = true;

    /// <summary>Turning it on drops what is pending, so nothing asked for before the switch plays after it.</summary>
    public bool Muted
    {
        get => muted;
        set
        {
            muted = value;
            if (value) Array.Clear(pending);
        }
    }

    public void Play(SoundCue cue)
    {
        if (muted || (uint)cue >= CueCount) return;
        if (pending[(int)cue] < int.MaxValue) pending[(int)cue]++;
    }

    /// <summary>How many times the cue was asked for since the last drain.</summary>
    public int Pending(SoundCue cue) => (uint)cue < CueCount ? pending[(int)cue] : 0;

    /// <summary>Whether the cue was asked for since the last drain; it is no longer pending afterwards.</summary>
    public bool Take(SoundCue cue)
    {
        if ((uint)cue >= CueCount || pending[(int)cue] == 0) return false;
        pending[(int)cue] = 0;
        return true;
    }

    public void Clear() => Array.Clear(pending);
}

/// <summary>Static entry points for sound on the current runtime.</summary>
public static class Sound
{
    public static void Play(SoundCue cue) => Runtime.Current.Sound.Play(cue);

    public static bool Muted
    {
        get => Runtime.Current.Sound.Muted;
        set => Runtime.Current.Sound.Muted = value;
    }
}
