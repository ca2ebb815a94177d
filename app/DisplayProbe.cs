using System.Runtime.InteropServices;

namespace Quillon.Desktop;

/// <summary>
/// Whether a window can be opened at all. Raylib does not stop when its window system cannot start:
/// it goes on to set up OpenGL without a context and the process dies of a segmentation fault. So on
/// X11 systems the display is tried first, the way the window system would try it.
/// </summary>
internal sealed partial class DisplayProbe : IDisposable
{
    private nint connection;

    private DisplayProbe(nint connection, string? problem)
    {
        this.connection = connection;
        Problem = problem;
    }

    /// <summary>Null when a window can be tried; otherwise why not, in a few words.</summary>
    public string? Problem { get; }

    /// <summary>
    /// Tries the display. The connection stays open until <see cref="Dispose"/>: an X server left without
    /// clients resets itself, and a window opened meanwhile waits for that (a bare Xvfb, say).
    /// </summary>
    public static DisplayProbe Open()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return new(0, null);
        string? display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display)) return new(0, "no display: DISPLAY is not set");
        try
        {
            nint handle = XOpenDisplay(0);
            return handle == 0 ? new(0, $"the display '{display}' cannot be reached") : new(handle, null);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return new(0, "the X11 library (libX11.so.6) is not installed");
        }
    }

    public void Dispose()
    {
        if (connection == 0) return;
        XCloseDisplay(connection);
        connection = 0;
    }

    [LibraryImport("libX11.so.6")]
    private static partial nint XOpenDisplay(nint name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(nint display);
}
