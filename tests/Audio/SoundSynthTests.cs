/*
 * Measures the samples that SoundSynth.Make returns for each cue, instead of comparing them with
 * stored recordings. Length, level, edges, pitch direction and the beeps of the refusal are each
 * worked out from the 16-bit samples and SoundSynth.SampleRate. MaxAbs gives the loudness of a
 * stretch, and CrossingsPerSecond stands in for pitch. The limits are ranges, so a sound can be
 * retuned within them without changing the tests.
 */
using Engine;
using Quillon.Desktop.Audio;
using Xunit;

namespace Tests.Audio;

public sealed class SoundSynthTests
{
    /// <summary>
    /// A double, so that dividing a sample value by it keeps the fraction.
    /// </summary>
    private const double FullScale = short.MaxValue;

    [Theory]
    [InlineData(SoundCue.Pickup, 0.05, 0.2)]
    [InlineData(SoundCue.Drop, 0.05, 0.2)]
    [InlineData(SoundCue.Refuse, 0.15, 0.4)]
    [InlineData(SoundCue.Button, 0.01, 0.08)]
    [InlineData(SoundCue.Win, 0.3, 1.0)]
    public void Every_sound_is_short_audible_below_full_scale_and_centred_on_zero(SoundCue cue, double minSeconds, double maxSeconds)
    {
        short[] pcm = SoundSynth.Make(cue);

        double seconds = pcm.Length / (double)SoundSynth.SampleRate;
        Assert.InRange(seconds, minSeconds, maxSeconds);
        // Widened to int first, because Math.Abs on a short throws for -32768, which has no
        // positive counterpart.
        int peak = pcm.Max(s => Math.Abs((int)s));
        Assert.InRange(peak / FullScale, 0.5, 0.9);
        // Squared as double, since the sum of many squared samples would not fit an int. The peak
        // alone would let a single spike pass as an audible sound.
        double rms = Math.Sqrt(pcm.Average(s => (double)s * s)) / FullScale;
        Assert.True(rms > 0.08, $"RMS {rms:F3} of full scale");
        double mean = pcm.Average(s => (double)s) / FullScale;
        Assert.True(Math.Abs(mean) < 0.005, $"DC offset {mean:F4} of full scale");
    }

    [Theory]
    [InlineData(SoundCue.Pickup)]
    [InlineData(SoundCue.Drop)]
    [InlineData(SoundCue.Refuse)]
    [InlineData(SoundCue.Button)]
    [InlineData(SoundCue.Win)]
    public void Every_sound_fades_in_and_out_so_that_it_does_not_click(SoundCue cue)
    {
        short[] pcm = SoundSynth.Make(cue);
        // A sound cut off or started abruptly reaches most of its level within a quarter millisecond.
        int edge = SoundSynth.SampleRate / 4000;

        // The outermost samples must stay under 1 % of full scale, about 327, and the quarter
        // milliseconds next to them under 5 %, about 1638.
        Assert.True(Math.Abs((int)pcm[0]) < 0.01 * FullScale && Math.Abs((int)pcm[^1]) < 0.01 * FullScale, $"starts at {pcm[0]}, ends at {pcm[^1]}");
        Assert.True(MaxAbs(pcm.AsSpan(0, edge)) < 0.05 * FullScale, $"first quarter millisecond reaches {MaxAbs(pcm.AsSpan(0, edge))}");
        Assert.True(MaxAbs(pcm.AsSpan(pcm.Length - edge)) < 0.05 * FullScale, $"last quarter millisecond reaches {MaxAbs(pcm.AsSpan(pcm.Length - edge))}");
    }

    [Fact]
    public void The_sounds_are_the_same_on_every_call_and_different_from_each_other()
    {
        var cues = Enum.GetValues<SoundCue>();
        var first = cues.Select(SoundSynth.Make).ToArray();
        var again = cues.Select(SoundSynth.Make).ToArray();

        for (int i = 0; i < cues.Length; i++)
        {
            // Arrays are compared element by element here, so two separate arrays with the same
            // samples are equal.
            Assert.Equal(first[i], again[i]);
            for (int j = i + 1; j < cues.Length; j++)
                Assert.False(first[i].AsSpan().SequenceEqual(first[j]), $"{cues[i]} and {cues[j]} are the same sound");
        }
    }

    [Theory]
    [InlineData(SoundCue.Pickup, true)]
    [InlineData(SoundCue.Win, true)]
    [InlineData(SoundCue.Drop, false)]
    public void Pick_up_and_win_rise_in_pitch_and_the_drop_falls(SoundCue cue, bool rises)
    {
        short[] pcm = SoundSynth.Make(cue);
        // With an odd length the second half is one sample longer, which does no harm because
        // rates are compared, not counts.
        int half = pcm.Length / 2;

        double early = CrossingsPerSecond(pcm.AsSpan(0, half));
        double late = CrossingsPerSecond(pcm.AsSpan(half));

        // The factor 1.2 asks for a clear change: from 1000 crossings a second, a rise must pass
        // 1200.
        Assert.True(rises ? late > early * 1.2 : early > late * 1.2, $"{early:F0} crossings a second in the first half, {late:F0} in the second");
    }

    [Fact]
    public void The_refusal_is_two_low_beeps_with_a_silence_between()
    {
        short[] pcm = SoundSynth.Make(SoundCue.Refuse);
        // A window lasts 5 ms, at least half a period of any tone from 100 Hz up, so a steady low
        // tone shows a peak in each window and is not split by its own zero crossings.
        int window = SoundSynth.SampleRate / 200;
        var loud = new List<bool>();
        for (int at = 0; at + window <= pcm.Length; at += window)
            loud.Add(MaxAbs(pcm.AsSpan(at, window)) > 0.1 * FullScale);

        // Counts the windows where sound begins, so quiet, loud, loud, quiet, loud gives 2. A loud
        // first window counts as a beginning too.
        int beeps = loud.Where((on, i) => on && (i == 0 || !loud[i - 1])).Count();
        Assert.Equal(2, beeps);
        // Two zero crossings a period: the fundamental stays low, a buzz rather than a beep.
        Assert.True(CrossingsPerSecond(pcm) / 2 < 300, $"{CrossingsPerSecond(pcm) / 2:F0} Hz");
    }

    private static int MaxAbs(ReadOnlySpan<short> samples)
    {
        int max = 0;
        foreach (short s in samples) max = Math.Max(max, Math.Abs((int)s));
        return max;
    }

    // Silent samples neither start nor end a crossing, so that faded and quiet stretches count as nothing.
    private static double CrossingsPerSecond(ReadOnlySpan<short> samples)
    {
        // The samples 5, 0, -3, -2, 4 give 2 crossings over 4 sounding samples, so half the sample
        // rate is returned. A sign of 0 means that no sounding sample has come yet, so the first
        // one is not a crossing.
        int crossings = 0, sign = 0, sounding = 0;
        foreach (short s in samples)
        {
            if (s == 0) continue;
            sounding++;
            int now = s > 0 ? 1 : -1;
            if (sign != 0 && now != sign) crossings++;
            sign = now;
        }
        // Divides by the sounding time, not the whole length, so a pause does not lower the rate.
        // The minimum of 1 makes an empty or silent span return 0 instead of NaN.
        return crossings * (double)SoundSynth.SampleRate / Math.Max(1, sounding);
    }
}
