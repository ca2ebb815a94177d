using Engine;

namespace Quillon.Desktop;

/// <summary>A rectangle on the desktop, in the window system's screen coordinates: a monitor or a window.</summary>
public readonly record struct DesktopRect(int X, int Y, int Width, int Height)
{
    /// <summary>True when the two share at least <paramref name="width"/> by <paramref name="height"/> pixels.</summary>
    public bool Shares(DesktopRect other, int width, int height) =>
        Math.Min(X + Width, other.X + other.Width) - Math.Max(X, other.X) >= width
        && Math.Min(Y + Height, other.Y + other.Height) - Math.Max(Y, other.Y) >= height;
}

/// <summary>What the window host keeps of its window between runs; a part that was not stored is null.</summary>
/// <param name="Size">The window's size when it was last not full screen.</param>
/// <param name="Place">The window's top left corner then.</param>
public readonly record struct StoredWindow(WindowSize? Size, (int X, int Y)? Place, bool FullScreen);

/// <summary>Where and how the window opens.</summary>
/// <param name="Place">Its top left corner; null: where the window system puts it (no monitor is known).</param>
public readonly record struct WindowStart(WindowSize Size, (int X, int Y)? Place, bool FullScreen);

/// <summary>
/// The window comes back as it was: its size, place and full-screen state are stored in the preferences
/// when the game quits and used at the next start. They are the host's own entries, written straight
/// into the store (no typed value of the game or the SDK knows them), and only the window host reads or
/// writes them. A size given on the command line wins over the stored one, and opens a window rather than
/// full screen; a stored place from which too little of the window would be on any monitor attached now
/// (a monitor unplugged since) is not used: the window opens centred on the primary monitor.
/// </summary>
public static class WindowPlace
{
    public const string WidthKey = "WINDOW_W";
    public const string HeightKey = "WINDOW_H";
    public const string XKey = "WINDOW_X";
    public const string YKey = "WINDOW_Y";
    public const string FullScreenKey = "WINDOW_FULLSCREEN";

    /// <summary>How much of the window must lie on one monitor for a stored place to be used: enough to see it and take hold of it.</summary>
    public const int MinVisibleWidth = 100, MinVisibleHeight = 50;

    /// <summary>The size of a window opened for the first time.</summary>
    public static readonly WindowSize DefaultSize = new(WindowHost.DefaultWidth, WindowHost.DefaultHeight);

    /// <summary>Reads the stored entries; an entry that is missing, of another kind or out of range counts as not stored.</summary>
    public static StoredWindow Read(PrefStore prefs)
    {
        WindowSize? size = null;
        if (Int(prefs, WidthKey) is int w && Int(prefs, HeightKey) is int h
            && w >= WindowSize.Minimum.Width && h >= WindowSize.Minimum.Height && w <= WindowSize.MaxSide && h <= WindowSize.MaxSide)
            size = new WindowSize(w, h);
        (int, int)? place = Int(prefs, XKey) is int x && Int(prefs, YKey) is int y ? (x, y) : null;
        return new StoredWindow(size, place, Int(prefs, FullScreenKey) == 1);
    }

    /// <summary>Stores the window as it is when the game quits.</summary>
    public static void Store(PrefStore prefs, WindowSize size, (int X, int Y) place, bool fullScreen)
    {
        prefs.SetInt(WidthKey, size.Width);
        prefs.SetInt(HeightKey, size.Height);
        prefs.SetInt(XKey, place.X);
        prefs.SetInt(YKey, place.Y);
        prefs.SetInt(FullScreenKey, fullScreen ? 1 : 0);
    }

    /// <summary>
    /// Where and how the window opens, from what was stored, the <c>--size</c> of the command line (null
    /// when not given) and the monitors attached now, the primary one first.
    /// </summary>
    public static WindowStart Decide(StoredWindow stored, WindowSize? flagSize, IReadOnlyList<DesktopRect> monitors)
    {
        var size = flagSize ?? stored.Size ?? DefaultSize;
        bool fullScreen = flagSize is null && stored.FullScreen;
        if (monitors.Count == 0) return new WindowStart(size, null, fullScreen);
        if (stored.Place is var (x, y))
        {
            var window = new DesktopRect(x, y, size.Width, size.Height);
            int needW = Math.Min(MinVisibleWidth, size.Width), needH = Math.Min(MinVisibleHeight, size.Height);
            foreach (var monitor in monitors)
                if (window.Shares(monitor, needW, needH)) return new WindowStart(size, (x, y), fullScreen);
        }
        var primary = monitors[0];
        // A window larger than the monitor keeps its top left corner on it, where its title bar is.
        int cx = primary.X + Math.Max(0, (primary.Width - size.Width) / 2);
        int cy = primary.Y + Math.Max(0, (primary.Height - size.Height) / 2);
        return new WindowStart(size, (cx, cy), fullScreen);
    }

    private static int? Int(PrefStore prefs, string key) => prefs.KindOf(key) == PrefKind.Int ? prefs.GetInt(key) : null;
}
