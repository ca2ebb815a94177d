using Engine;

namespace Quillon;

/// <summary>
/// The player's sound switch, kept under "SOUND_ON" (1 on, 0 off; on until the player turns it off)
/// and applied to the engine's sound queue. One value object for the whole run, so that a level load
/// does not register the key again.
/// </summary>
public static class SoundSetting
{
    public const string Key = "SOUND_ON";

    private static HardData<int> Stored => GameState.Current.sound ??= new HardData<int>(Key, 1);

    public static bool On => Stored.value != 0;

    /// <summary>Stores the choice and mutes or unmutes the sound at once.</summary>
    public static void Set(bool on)
    {
        Stored.value = on ? 1 : 0;
        Apply();
        DebugLog.Info(on ? "sound on" : "sound off");
    }

    public static void Toggle() => Set(!On);

    /// <summary>Mutes the engine's sound when the stored choice is off.</summary>
    public static void Apply() => Sound.Muted = !On;

    /// <summary>The stored choice holds from the first frame of the run.</summary>
    [BeforeFirstScene]
    public static void ApplyAtStart() => Apply();
}
