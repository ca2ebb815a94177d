using System.Runtime.CompilerServices;
using Engine;
using Raylib_cs;
using RlSound = Raylib_cs.Sound;

namespace Quillon.Desktop.Audio;

/// <summary>
/// Plays the cues of the engine's sound queue. The host makes one at start (<see cref="OpenDevice"/>
/// in the window, <see cref="Headless"/> without one) and calls <see cref="Drain"/> once per frame
/// after the tick. Without a device it stays silent and only empties the queue. Draining allocates
/// nothing: the sounds are made and loaded once, and a cue only starts its loaded sound.
/// </summary>
public sealed class AudioOut : IDisposable
{
    public const string NoDeviceLine = "Sound is off: no audio device could be opened";
    public const string HeadlessLine = "Sound is off: a headless run makes no sound";

    private readonly RlSound[]? sounds;
    private bool wasMuted;

    private AudioOut(RlSound[]? sounds) => this.sounds = sounds;

    /// <summary>Whether cues are dropped rather than played (headless, or no device opened).</summary>
    public bool Silent => sounds is null;

    /// <summary>Never touches the audio device; writes one info line that the run is silent.</summary>
    public static AudioOut Headless()
    {
        DebugLog.Info(HeadlessLine);
        return new AudioOut(null);
    }

    /// <summary>
    /// Opens the default audio device and loads every cue's sound into it. Where no device opens the
    /// game runs silent, with one info line saying so.
    /// </summary>
    public static unsafe AudioOut OpenDevice()
    {
        if (!MayHaveDevice(OperatingSystem.IsLinux(), Directory.Exists, File.Exists, Environment.GetEnvironmentVariable))
        {
            DebugLog.Info(NoDeviceLine);
            return new AudioOut(null);
        }
        Raylib.InitAudioDevice();
        if (!Raylib.IsAudioDeviceReady())
        {
            DebugLog.Info(NoDeviceLine);
            return new AudioOut(null);
        }
        var sounds = new RlSound[SoundQueue.CueCount];
        for (int i = 0; i < sounds.Length; i++)
        {
            short[] pcm = SoundSynth.Make((SoundCue)i);
            fixed (short* data = pcm)
            {
                // The sound keeps its own copy of the samples, converted to the device's format.
                var wave = new Wave
                {
                    SampleCount = (uint)pcm.Length,
                    SampleRate = SoundSynth.SampleRate,
                    SampleSize = 16,
                    Channels = 1,
                    Data = data,
                };
                sounds[i] = Raylib.LoadSoundFromWave(wave);
            }
        }
        return new AudioOut(sounds);
    }

    /// <summary>
    /// Whether opening the audio device is worth trying. On Linux, with neither a sound card nor a sound
    /// server, the ALSA library would write a page of errors on standard error while the device fails to
    /// open, so the device is only tried where one of them is there.
    /// </summary>
    internal static bool MayHaveDevice(bool linux, Func<string, bool> folderExists, Func<string, bool> fileExists, Func<string, string?> environment)
    {
        if (!linux) return true;
        if (folderExists("/dev/snd") || !string.IsNullOrEmpty(environment("PULSE_SERVER"))) return true;
        string? runtime = environment("XDG_RUNTIME_DIR");
        return !string.IsNullOrEmpty(runtime)
            && (fileExists(Path.Combine(runtime, "pulse", "native")) || fileExists(Path.Combine(runtime, "pipewire-0")));
    }

    /// <summary>Starts every cue asked for since the last drain, once each, and empties the queue.
    /// Muting stops what is still sounding.</summary>
    public void Drain(SoundQueue queue)
    {
        if (sounds is null)
        {
            queue.Clear();
            return;
        }
        Play(sounds, queue);
    }

    // Apart from Drain, so that a silent run (headless) never loads Raylib's assembly for it.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private void Play(RlSound[] sounds, SoundQueue queue)
    {
        if (queue.Muted && !wasMuted)
            for (int i = 0; i < sounds.Length; i++) Raylib.StopSound(sounds[i]);
        wasMuted = queue.Muted;
        for (int i = 0; i < sounds.Length; i++)
            if (queue.Take((SoundCue)i)) Raylib.PlaySound(sounds[i]);
    }

    public void Dispose()
    {
        if (sounds is null) return;
        for (int i = 0; i < sounds.Length; i++) Raylib.UnloadSound(sounds[i]);
        Raylib.CloseAudioDevice();
    }
}
