/*
 * Starts the program with an unset or unreachable display and checks that it exits with code 1 and
 * that its error output is just the one line naming the reason.
 */
using System.Runtime.InteropServices;
using Xunit;

namespace Tests.Window;

public sealed class NoDisplayTests
{
    [SkippableTheory]
    [InlineData("", "no display: DISPLAY is not set")]
    [InlineData(":4987", "the display ':4987' cannot be reached")]
    public void Without_a_display_the_window_run_ends_with_one_line_and_exit_1(string display, string why)
    {
        if (display.Length > 0)
        {
            // Only the case that names a display depends on libX11, so it alone is skipped without
            // it; the load is a probe, and its handle is released at once.
            Skip.IfNot(NativeLibrary.TryLoad("libX11.so.6", out var x11), "libX11.so.6 is not installed");
            NativeLibrary.Free(x11);
        }
        string dir = Directory.CreateTempSubdirectory("quillon-nodisplay-").FullName;
        try
        {
            var (code, output, error) = WindowSmokeTests.RunProgram(display, "--data-dir", dir, "--frames", "5");
            Assert.True(code == 1, $"the program ended with {code}: {error}\n{output}");
            Assert.Equal($"quillon: cannot open a window ({why}; try --headless)", error.TrimEnd());
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
