namespace Engine;

/// <summary>The keys a host can feed. The names are the ones scripts use (<c>key Backquote</c>).</summary>
public enum Key
{
    None,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Digit0, Digit1, Digit2, Digit3, Digit4, Digit5, Digit6, Digit7, Digit8, Digit9,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    Backquote, Escape, Space, Enter, Tab, Backspace, Left, Right, Up, Down,
}

/// <summary>
/// The keys as the host feeds them. Each frame the runtime takes a snapshot with the pointer's: a key
/// pressed since the last snapshot "went down" for exactly that frame.
/// </summary>
public sealed class KeyboardInput
{
    private static readonly Dictionary<string, Key> names = BuildNames();

    private readonly bool[] pending = new bool[KeyCount];
    private readonly bool[] down = new bool[KeyCount];

    private static int KeyCount => (int)Key.Down + 1;

    /// <summary>The key went down this frame.</summary>
    public bool WentDown(Key key) => down[(int)key];

    /// <summary>Host side: the key went down (a press and its release within one frame still counts).</summary>
    public void Press(Key key)
    {
        if (key != Key.None) pending[(int)key] = true;
    }

    internal void BeginFrame()
    {
        Array.Copy(pending, down, KeyCount);
        Array.Clear(pending);
    }

    /// <summary>The key of a name as scripts write it, exactly (<c>Backquote</c>, <c>F2</c>, <c>M</c>).</summary>
    public static bool TryParse(string name, out Key key) => names.TryGetValue(name, out key);

    private static Dictionary<string, Key> BuildNames()
    {
        var map = new Dictionary<string, Key>(StringComparer.Ordinal);
        foreach (var key in Enum.GetValues<Key>())
            if (key != Key.None) map[key.ToString()] = key;
        return map;
    }
}

/// <summary>Static view of the current runtime's keys.</summary>
public static class Keyboard
{
    public static bool WentDown(Key key) => Runtime.Current.Keys.WentDown(key);
}
