using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Numerics;

namespace Tests.Window;

/// <summary>
/// The real program in a window on the test's X server, played from outside with xdotool as a person
/// plays it: the pointer moves and clicks through the X server, pictures are taken of the window
/// with ImageMagick's <c>import</c>. The run starts with a script that brings level 1 up and prints
/// its level text; once that line is out the player (this class) has the window.
/// </summary>
public sealed class LiveWindow : IDisposable
{
    private readonly Process process;
    private readonly string display;
    private readonly ConcurrentQueue<string> lines = new();
    private readonly string dir;

    public string WindowId { get; }

    /// <summary>The window's top left corner on the X screen.</summary>
    public Vector2 Origin { get; }

    public string DataDir => Path.Combine(dir, "data");

    /// <summary>Why the live tests cannot run here (a tool is missing), or null.</summary>
    public static string? Missing() =>
        Which("xdotool") is null ? "xdotool is not installed" : Which("import") is null ? "ImageMagick's import is not installed" : null;

    public LiveWindow(string display, int width, int height)
    {
        this.display = display;
        dir = Directory.CreateTempSubdirectory("quillon-live-").FullName;
        string script = Path.Combine(dir, "start.txt");
        File.WriteAllLines(script, ["wait 3", "print LevelText"]);
        string apphost = Path.Combine(AppContext.BaseDirectory, "quillon");
        var start = File.Exists(apphost)
            ? new ProcessStartInfo(apphost)
            : new ProcessStartInfo("dotnet") { ArgumentList = { Path.Combine(AppContext.BaseDirectory, "quillon.dll") } };
        foreach (var a in new[] { "--data-dir", DataDir, "--script", script, "--size", $"{width}x{height}" }) start.ArgumentList.Add(a);
        start.RedirectStandardOutput = true;
        start.RedirectStandardError = true;
        start.UseShellExecute = false;
        start.Environment["DISPLAY"] = display;
        process = Process.Start(start)!;
        process.OutputDataReceived += (_, e) => { if (e.Data is not null) lines.Enqueue(e.Data); };
        process.ErrorDataReceived += (_, e) => { if (e.Data is not null) lines.Enqueue("stderr: " + e.Data); };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        try
        {
            WaitFor(() => lines.Any(l => l.StartsWith("LevelText: LEVEL", StringComparison.Ordinal)), "level 1 to come up");
            WindowId = Tool("xdotool", "search", "--name", "^Quillon$").Split('\n', StringSplitOptions.RemoveEmptyEntries)[0];
            var geometry = Tool("xdotool", "getwindowgeometry", "--shell", WindowId)
                .Split('\n', StringSplitOptions.RemoveEmptyEntries)
                .Select(l => l.Split('='))
                .ToDictionary(p => p[0], p => p[1]);
            Origin = new Vector2(int.Parse(geometry["X"], CultureInfo.InvariantCulture), int.Parse(geometry["Y"], CultureInfo.InvariantCulture));
        }
        catch
        {
            Dispose();
            throw;
        }
    }

    /// <summary>Moves the pointer to a point of the window.</summary>
    public void MoveTo(Vector2 windowPoint) =>
        Tool("xdotool", "mousemove", Coordinate(Origin.X + windowPoint.X), Coordinate(Origin.Y + windowPoint.Y));

    /// <summary>A press and its release sent at once: they reach the program within one frame.</summary>
    public void Click(Vector2 windowPoint)
    {
        MoveTo(windowPoint);
        Tool("xdotool", "click", "1");
    }

    /// <summary>Gives the X input focus to the root window, away from the game (no window manager runs).</summary>
    public void TakeFocusAway() => Tool("xdotool", "windowfocus", Tool("xwininfo", "-root").Split('\n')
        .First(l => l.Contains("Window id:", StringComparison.Ordinal)).Split(' ', StringSplitOptions.RemoveEmptyEntries)[3]);

    public void GiveFocusBack() => Tool("xdotool", "windowfocus", WindowId);

    /// <summary>A picture of the window as it is on the X screen now.</summary>
    public PngImage Picture()
    {
        string file = Path.Combine(dir, $"shot-{Guid.NewGuid():N}.png");
        Tool("import", "-window", WindowId, file);
        return PngImage.Load(file);
    }

    /// <summary>Frames pass on their own; this waits long enough for a few of them.</summary>
    public static void Settle() => Thread.Sleep(400);

    public IReadOnlyList<string> LogLines()
    {
        string log = Path.Combine(DataDir, "player.log");
        return File.Exists(log) ? File.ReadAllLines(log) : [];
    }

    public string Output => string.Join('\n', lines);

    public static void WaitFor(Func<bool> condition, string what, int seconds = 45)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (!condition())
        {
            if (DateTime.UtcNow > until) throw new TimeoutException($"waited {seconds} s for {what}");
            Thread.Sleep(100);
        }
    }

    private static string Coordinate(float v) => ((int)MathF.Round(v)).ToString(CultureInfo.InvariantCulture);

    private string Tool(string name, params string[] args) => RunTool(display, name, args);

    /// <summary>Runs an X tool on <paramref name="display"/> and returns what it printed; throws when it fails or hangs.</summary>
    internal static string RunTool(string display, string name, params string[] args)
    {
        var start = new ProcessStartInfo(name) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) start.ArgumentList.Add(a);
        start.Environment["DISPLAY"] = display;
        using var p = Process.Start(start)!;
        var output = p.StandardOutput.ReadToEndAsync();
        var error = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(20_000))
        {
            p.Kill();
            throw new TimeoutException($"{name} {string.Join(' ', args)} did not end");
        }
        if (p.ExitCode != 0) throw new InvalidOperationException($"{name} {string.Join(' ', args)} failed ({p.ExitCode}): {error.Result}");
        return output.Result;
    }

    internal static string? Which(string name) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries)
            .Select(d => Path.Combine(d, name)).FirstOrDefault(File.Exists);

    /// <summary>Ends the run as a player does (Esc with nothing open), or stops the program if it does not end.</summary>
    public void Dispose()
    {
        try
        {
            if (!process.HasExited)
            {
                try
                {
                    GiveFocusBack();
                    Tool("xdotool", "key", "Escape");
                }
                catch (Exception e) when (e is InvalidOperationException or TimeoutException or ArgumentException) { }
                if (!process.WaitForExit(10_000)) process.Kill(entireProcessTree: true);
            }
            process.WaitForExit();
            process.Dispose();
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
