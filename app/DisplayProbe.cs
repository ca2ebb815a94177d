using System.Runtime.InteropServices;

namespace Quillon.Desktop;

/// <summary>
/// Whether a window can be opened at all. Raylib does not stop when its window system cannot start:
/// it goes on to set up OpenGL without a context and the process dies of a segmentation fault. So on
/// X11 systems the display is tried first, the way the window system would try it.
/// </summary>
internal static partial class DisplayProbe
{
    /// <summary>Null when a window can be tried; otherwise why not, in a few words.</summary>
    public static string? Problem()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        string? display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display)) return "no display: DISPLAY is not set";
        try
        {
            nint handle = XOpenDisplay(0);
            if (handle == 0) return $"the display '{display}' cannot be reached";
            XCloseDisplay(handle);
            return null;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return "the X11 library (libX11.so.6) is not installed";
        }
    }

    [LibraryImport("libX11.so.6")]
    private static partial nint XOpenDisplay(nint name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(nint display);
}
