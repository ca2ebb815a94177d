using Xunit;
using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Tests.Window;

/// <summary>
/// An X display for the window test: a private Xvfb when it is installed, otherwise the display in
/// DISPLAY. <see cref="SkipReason"/> says why there is none.
/// </summary>
public sealed class XServer : IDisposable
{
    private readonly Process? xvfb;

    public string? Display { get; }
    public string? SkipReason { get; }

    public XServer()
    {
        string? xvfbPath = FindOnPath("Xvfb");
        if (xvfbPath is null)
        {
            Display = Environment.GetEnvironmentVariable("DISPLAY");
            if (string.IsNullOrEmpty(Display))
            {
                Display = null;
                SkipReason = "no X server can be started: Xvfb is not installed and DISPLAY is not set";
            }
            return;
        }
        // With -displayfd Xvfb picks a free display itself and writes its number once it accepts clients.
        var p = Process.Start(new ProcessStartInfo(xvfbPath, "-displayfd 1 -screen 0 1280x1024x24 -nolisten tcp")
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        })!;
        var error = p.StandardError.ReadToEndAsync();
        var line = p.StandardOutput.ReadLineAsync();
        if (line.Wait(TimeSpan.FromSeconds(15)) && int.TryParse(line.Result, out int n))
        {
            xvfb = p;
            Display = $":{n}";
            return;
        }
        if (!p.HasExited) p.Kill();
        p.WaitForExit(5000);
        string why = error.Wait(1000) ? error.Result.Trim().Split('\n').LastOrDefault() ?? "" : "";
        SkipReason = $"no X server can be started: Xvfb did not come up ({why})";
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int signal);

    private static string? FindOnPath(string name)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries))
        {
            string path = Path.Combine(dir, name);
            if (File.Exists(path)) return path;
        }
        return null;
    }

    /// <summary>Stops Xvfb with SIGTERM, so that it removes its lock file and socket (a kill would leave them).</summary>
    public void Dispose()
    {
        if (xvfb is null || xvfb.HasExited) return;
        kill(xvfb.Id, 15);
        if (!xvfb.WaitForExit(5000)) xvfb.Kill();
        xvfb.Dispose();
    }
}

/// <summary>
/// The tests that run the game in a live window time real frames, taps and sounds against the wall clock: they
/// run one at a time, after the rest of the suite, so that the other tests' work does not stretch their timing.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class LiveWindows
{
    public const string Name = "live windows";
}
