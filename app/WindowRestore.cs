using Engine;
using Raylib_cs;

namespace Quillon.Desktop;

/// <summary>
/// The window's side of <see cref="WindowPlace"/>: the window opens hidden, is sized and placed as it
/// was (or full screen) and only then shown; F11 goes through <see cref="SwitchFullScreen"/>, which
/// remembers the windowed size and place that full screen covers, so that those are what is stored at
/// the end. Main thread only, like every window call.
/// </summary>
internal sealed class WindowRestore
{
    private WindowSize windowedSize;
    private (int X, int Y) windowedPlace;
    private bool known;

    /// <summary>Sizes, places and shows the window opened hidden, from <paramref name="prefs"/> and <c>--size</c>.</summary>
    public static WindowRestore Apply(PrefStore prefs, WindowSize? flagSize)
    {
        var start = WindowPlace.Decide(WindowPlace.Read(prefs), flagSize, Monitors());
        if (start.Size != new WindowSize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight()))
            Raylib.SetWindowSize(start.Size.Width, start.Size.Height);
        if (start.Place is var (x, y)) Raylib.SetWindowPosition(x, y);
        Raylib.ClearWindowState(ConfigFlags.HiddenWindow);
        var restore = new WindowRestore();
        if (start.FullScreen) restore.SwitchFullScreen();
        return restore;
    }

    /// <summary>What F11 does: full screen on the window's monitor, or back to the window it covered.</summary>
    public void SwitchFullScreen()
    {
        if (!FullScreen) Remember();
        Raylib.ToggleBorderlessWindowed();
    }

    /// <summary>Stores the window as the game quits; a minimised window keeps what was stored before.</summary>
    public void Store(PrefStore prefs)
    {
        bool full = FullScreen;
        if (!full)
        {
            if (Raylib.IsWindowMinimized()) return;
            Remember();
        }
        if (known) WindowPlace.Store(prefs, windowedSize, windowedPlace, full);
    }

    private static bool FullScreen => Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode) || Raylib.IsWindowFullscreen();

    private void Remember()
    {
        var at = Raylib.GetWindowPosition();
        windowedSize = new WindowSize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        windowedPlace = ((int)at.X, (int)at.Y);
        known = true;
    }

    /// <summary>The monitors attached now, the primary one first (the window library lists it first).</summary>
    private static DesktopRect[] Monitors()
    {
        var monitors = new DesktopRect[Raylib.GetMonitorCount()];
        for (int i = 0; i < monitors.Length; i++)
        {
            var at = Raylib.GetMonitorPosition(i);
            monitors[i] = new DesktopRect((int)at.X, (int)at.Y, Raylib.GetMonitorWidth(i), Raylib.GetMonitorHeight(i));
        }
        return monitors;
    }
}
