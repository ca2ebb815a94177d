using Engine;

namespace Quillon.Desktop.Audio;

/// <summary>
/// The game's sounds, made from sine tones at start: 16-bit mono PCM at <see cref="SampleRate"/>.
/// Every tone fades in and out (raised-cosine edges) so that no sound starts or stops with a click,
/// and each sound is scaled to the same peak, well below full scale, so that two at once do not clip
/// as easily. The same cue always gives the same samples.
/// </summary>
public static class SoundSynth
{
    public const int SampleRate = 44100;

    /// <summary>The loudest sample of every sound, as a share of full scale.</summary>
    public const float Peak = 0.7f;

    public static short[] Make(SoundCue cue) => cue switch
    {
        SoundCue.Pickup => Pickup(),
        SoundCue.Drop => Drop(),
        SoundCue.Refuse => Refuse(),
        SoundCue.Button => Button(),
        SoundCue.Win => Win(),
        _ => throw new ArgumentOutOfRangeException(nameof(cue), cue, "no sound is made for this cue"),
    };

    // A short blip that glides up an octave.
    private static short[] Pickup()
    {
        var b = new float[Samples(0.11)];
        Tone(b, 0, 0.11, 620, 1240, 1, attack: 0.006, release: 0.045, decay: 0, second: 0.2);
        return Finish(b);
    }

    // A low knock falling in pitch, with a faint click on top so that it reads on small speakers.
    private static short[] Drop()
    {
        var b = new float[Samples(0.15)];
        Tone(b, 0, 0.15, 240, 110, 1, attack: 0.003, release: 0.05, decay: 0.05, second: 0.15);
        Tone(b, 0, 0.014, 1500, 1100, 0.18, attack: 0.002, release: 0.009, decay: 0, second: 0);
        return Finish(b);
    }

    // Two low, reedy beeps: odd harmonics make it a buzz rather than a tone.
    private static short[] Refuse()
    {
        var b = new float[Samples(0.24)];
        for (int i = 0; i < 2; i++)
        {
            double at = i * 0.14;
            Tone(b, at, 0.1, 150, 150, 1, attack: 0.006, release: 0.03, decay: 0, second: 0);
            Tone(b, at, 0.1, 450, 450, 0.35, attack: 0.006, release: 0.03, decay: 0, second: 0);
            Tone(b, at, 0.1, 750, 750, 0.18, attack: 0.006, release: 0.03, decay: 0, second: 0);
        }
        return Finish(b);
    }

    // A dry tick.
    private static short[] Button()
    {
        var b = new float[Samples(0.035)];
        Tone(b, 0, 0.035, 1900, 1700, 1, attack: 0.002, release: 0.02, decay: 0.01, second: 0.1);
        return Finish(b);
    }

    // C major up to the octave, the last note ringing.
    private static short[] Win()
    {
        double[] notes = [523.25, 659.26, 783.99, 1046.50];
        var b = new float[Samples(0.62)];
        for (int i = 0; i < notes.Length; i++)
        {
            double at = i * 0.085;
            double length = i == notes.Length - 1 ? 0.62 - at : 0.16;
            Tone(b, at, length, notes[i], notes[i], 1, attack: 0.005, release: 0.05, decay: i == notes.Length - 1 ? 0.18 : 0.09, second: 0.3);
        }
        return Finish(b);
    }

    private static int Samples(double seconds) => (int)Math.Round(seconds * SampleRate);

    /// <summary>
    /// Adds a tone from <paramref name="at"/> seconds for <paramref name="length"/> seconds whose pitch
    /// glides exponentially from <paramref name="from"/> to <paramref name="to"/> Hz, with a second
    /// harmonic of the given share. <paramref name="decay"/> (seconds, 0 for none) makes it die away.
    /// </summary>
    private static void Tone(float[] buffer, double at, double length, double from, double to, double amplitude,
        double attack, double release, double decay, double second)
    {
        int start = Samples(at);
        int count = Math.Min(Samples(length), buffer.Length - start);
        double phase = 0;
        for (int n = 0; n < count; n++)
        {
            double t = n / (double)SampleRate;
            double f = from * Math.Pow(to / from, n / (double)count);
            double envelope = Edge(t, attack) * Edge((count - 1 - n) / (double)SampleRate, release);
            if (decay > 0) envelope *= Math.Exp(-t / decay);
            buffer[start + n] += (float)(amplitude * envelope * (Math.Sin(phase) + second * Math.Sin(2 * phase)));
            phase += 2 * Math.PI * f / SampleRate;
        }
    }

    // 0 at the edge, 1 from `width` seconds in, along half a cosine.
    private static double Edge(double t, double width) =>
        t >= width ? 1 : 0.5 - 0.5 * Math.Cos(Math.PI * t / width);

    private static short[] Finish(float[] buffer)
    {
        float max = 0;
        foreach (float x in buffer) max = Math.Max(max, Math.Abs(x));
        float scale = max > 0 ? Peak * short.MaxValue / max : 0;
        var pcm = new short[buffer.Length];
        for (int i = 0; i < buffer.Length; i++) pcm[i] = (short)MathF.Round(buffer[i] * scale);
        return pcm;
    }
}
