using System.Diagnostics;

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
        for (int n = 90; n < 140 && Display is null; n++)
        {
            if (File.Exists($"/tmp/.X{n}-lock") || File.Exists($"/tmp/.X11-unix/X{n}")) continue;
            var p = Process.Start(new ProcessStartInfo(xvfbPath, $":{n} -screen 0 1280x1024x24 -nolisten tcp")
            {
                RedirectStandardError = true,
                RedirectStandardOutput = true,
                UseShellExecute = false,
            })!;
            p.ErrorDataReceived += static (_, _) => { };
            p.BeginErrorReadLine();
            p.BeginOutputReadLine();
            var until = DateTime.UtcNow.AddSeconds(10);
            while (DateTime.UtcNow < until && !p.HasExited && !File.Exists($"/tmp/.X11-unix/X{n}")) Thread.Sleep(50);
            if (!p.HasExited && File.Exists($"/tmp/.X11-unix/X{n}"))
            {
                xvfb = p;
                Display = $":{n}";
            }
            else if (!p.HasExited) p.Kill();
        }
        if (Display is null) SkipReason = "no X server can be started: Xvfb did not come up on any display from :90 to :139";
    }

    private static string? FindOnPath(string name)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries))
        {
            string path = Path.Combine(dir, name);
            if (File.Exists(path)) return path;
        }
        return null;
    }

    public void Dispose()
    {
        if (xvfb is null || xvfb.HasExited) return;
        xvfb.Kill();
        xvfb.WaitForExit(5000);
    }
}
