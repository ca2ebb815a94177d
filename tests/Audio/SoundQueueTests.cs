/*
 * Checks how sound cues travel from a request to the audio output, and when an output device is
 * tried at all. Play counts a request per cue in a SoundQueue, and Take or AudioOut.Drain empties
 * it. The static Sound class reaches the queue of the current runtime, so the tests that use it,
 * or that read the log, first create an EngineFixture. The device probe is tested through lookups
 * passed in as functions, so its result does not depend on the machine.
 */
using Engine;
using Quillon.Desktop.Audio;
using Tests.Engine;
using Xunit;

namespace Tests.Audio;

public sealed class SoundQueueTests
{
    [Fact]
    public void Cues_wait_until_taken_and_each_is_taken_once_however_often_it_was_asked_for()
    {
        var queue = new SoundQueue();
        queue.Play(SoundCue.Pickup);
        queue.Play(SoundCue.Win);
        queue.Play(SoundCue.Pickup);

        // Pending counts requests, but one Take clears them all: Pickup goes from 2 to 0, and the
        // second Take finds nothing.
        Assert.Equal(2, queue.Pending(SoundCue.Pickup));
        Assert.Equal(1, queue.Pending(SoundCue.Win));
        Assert.True(queue.Take(SoundCue.Pickup));
        Assert.False(queue.Take(SoundCue.Pickup));
        Assert.False(queue.Take(SoundCue.Drop));
        Assert.Equal(0, queue.Pending(SoundCue.Pickup));
        Assert.Equal(1, queue.Pending(SoundCue.Win));
    }

    [Fact]
    public void Muted_nothing_is_queued_and_muting_drops_what_was_pending()
    {
        var queue = new SoundQueue();
        queue.Play(SoundCue.Drop);
        queue.Muted = true;
        queue.Play(SoundCue.Button);

        Assert.Equal(0, queue.Pending(SoundCue.Drop));
        Assert.Equal(0, queue.Pending(SoundCue.Button));

        queue.Muted = false;
        queue.Play(SoundCue.Button);
        Assert.True(queue.Take(SoundCue.Button));
    }

    [Fact]
    public void A_cue_outside_the_known_ones_is_ignored()
    {
        var queue = new SoundQueue();
        // CueCount is one past the last cue and -1 is below the first, so both ends of the range
        // are tried; neither may throw or count towards a known cue.
        queue.Play((SoundCue)SoundQueue.CueCount);
        queue.Play((SoundCue)(-1));

        Assert.False(queue.Take((SoundCue)SoundQueue.CueCount));
        Assert.All(Enum.GetValues<SoundCue>(), cue => Assert.Equal(0, queue.Pending(cue)));
    }

    [Fact]
    public void The_static_entry_points_reach_the_current_runtime()
    {
        using var f = new EngineFixture();
        Sound.Play(SoundCue.Refuse);
        Assert.Equal(1, f.Runtime.Sound.Pending(SoundCue.Refuse));

        Sound.Muted = true;
        Assert.True(f.Runtime.Sound.Muted);
        Assert.Equal(0, f.Runtime.Sound.Pending(SoundCue.Refuse));
    }

    [Fact]
    public void Playing_and_draining_a_frame_of_cues_allocates_nothing()
    {
        using var f = new EngineFixture();
        var queue = f.Runtime.Sound;
        var audio = AudioOut.Headless();
        // One round runs before the measurement, so that allocations made only on first use, such
        // as the output's one log line, are not counted.
        Frame(queue, audio);

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 10_000; i++) Frame(queue, audio);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);

        static void Frame(SoundQueue queue, AudioOut audio)
        {
            Sound.Play(SoundCue.Pickup);
            queue.Play(SoundCue.Drop);
            queue.Play(SoundCue.Win);
            // Win is taken by hand, which leaves Pickup and Drop for Drain, so both ways of
            // emptying the queue are measured.
            queue.Take(SoundCue.Win);
            audio.Drain(queue);
        }
    }

    [Fact]
    public void Headless_the_output_says_once_that_it_is_silent_and_drains_the_queue_into_nothing()
    {
        using var f = new EngineFixture();
        var audio = AudioOut.Headless();
        var queue = f.Runtime.Sound;
        queue.Play(SoundCue.Win);
        queue.Play(SoundCue.Button);

        // The second call would add a second log line if the message were written on every drain.
        audio.Drain(queue);
        audio.Drain(queue);

        Assert.True(audio.Silent);
        Assert.Equal([AudioOut.HeadlessLine], f.Log.Messages(LogKind.Info));
        Assert.All(Enum.GetValues<SoundCue>(), cue => Assert.Equal(0, queue.Pending(cue)));
    }
}

public sealed class AudioDeviceProbeTests
{
    /// <summary>
    /// Off Linux the answer is true with nothing found. On Linux one sign is enough: the sound
    /// folder, a PULSE_SERVER value or a server socket in the runtime folder. Another socket there,
    /// or an empty PULSE_SERVER, does not count.
    /// </summary>
    [Theory]
    [InlineData(false, null, null, null, true)]
    [InlineData(true, "/dev/snd", null, null, true)]
    [InlineData(true, null, "tcp:speakers.local", null, true)]
    [InlineData(true, null, null, "/run/user/1000/pulse/native", true)]
    [InlineData(true, null, null, "/run/user/1000/pipewire-0", true)]
    [InlineData(true, null, null, "/run/user/1000/bus", false)]
    [InlineData(true, null, "", null, false)]
    public void The_device_is_tried_only_where_a_sound_card_or_a_sound_server_is_there(
        bool linux, string? folder, string? pulseServer, string? file, bool expected)
    {
        var env = new Dictionary<string, string?> { ["PULSE_SERVER"] = pulseServer, ["XDG_RUNTIME_DIR"] = "/run/user/1000" };
        // A null folder or file equals no path that is asked about, so that lookup answers false
        // throughout the case.
        Assert.Equal(expected, AudioOut.MayHaveDevice(linux, path => path == folder, path => path == file, name => env.GetValueOrDefault(name)));
    }
}
