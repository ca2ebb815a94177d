using Engine;

namespace Quillon;

/// <summary>
/// The game's state for one run: the level controller and the sound switch's stored value. The engine runtime
/// owns it (<see cref="Runtime.Get{T}"/>), so it starts fresh with every runtime; <see cref="SceneLoadController.instance"/>
/// and <see cref="SoundSetting"/> read and write the current runtime's.
/// </summary>
internal sealed class GameState
{
    public static GameState Current => Runtime.Current.Get<GameState>();

    public SceneLoadController? levelController;
    public HardData<int>? sound;
}
