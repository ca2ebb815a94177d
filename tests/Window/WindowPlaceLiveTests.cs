using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using Engine;
using Xunit;

namespace Tests.Window;

/// <summary>
/// The real program in windows on the test's X server (1280 x 1024, no window manager), one after the
/// other on one data folder: the window comes back where the last one was, and the runs end on a
/// signal or on Esc as a quit does.
/// </summary>
[Collection(LiveWindows.Name)]
public sealed class WindowPlaceLiveTests : IClassFixture<XServer>, IDisposable
{
    private readonly XServer x;
    private readonly string data = Directory.CreateTempSubdirectory("quillon-place-").FullName;

    public WindowPlaceLiveTests(XServer x) => this.x = x;

    public void Dispose() => Directory.Delete(data, recursive: true);

    [SkippableFact]
    public void The_window_comes_back_with_its_size_place_and_full_screen_and_size_wins_over_the_stored_size()
    {
        Skip.If(x.SkipReason is not null, x.SkipReason);
        Skip.If(LiveWindow.Missing() is not null, LiveWindow.Missing());

        // Nothing stored: centred on the screen at the size asked for.
        using (var run = new WindowRun(x.Display!, data, "--size", "600x900"))
        {
            Assert.Equal("600x900@340,62", run.Geometry());
            run.Tool("xdotool", "windowmove", run.Id, "100", "50");
            run.Tool("xdotool", "windowsize", run.Id, "620", "880");
            run.WaitForGeometry("620x880@100,50");
            LiveWindow.Settle(); // the program's frames see the new size
            run.EndBySignal(15, "SIGTERM");
        }
        Assert.Equal("620x880@100,50 windowed", Stored());

        using (var run = new WindowRun(x.Display!, data))
        {
            Assert.Equal("620x880@100,50", run.Geometry());
            run.Key("F11");
            run.WaitForGeometry("1280x1024@0,0");
            run.EndBySignal(2, "SIGINT");
        }
        // Full screen is stored with the window it covers.
        Assert.Equal("620x880@100,50 full screen", Stored());

        using (var run = new WindowRun(x.Display!, data))
        {
            Assert.Equal("1280x1024@0,0", run.Geometry());
            run.Key("F11");
            run.WaitForGeometry("620x880@100,50");
            run.EndByEscape();
        }
        Assert.Equal("620x880@100,50 windowed", Stored());

        using (var run = new WindowRun(x.Display!, data, "--size", "540x960"))
        {
            Assert.Equal("540x960@100,50", run.Geometry());
            run.EndBySignal(15, "SIGTERM");
        }
        Assert.Equal("540x960@100,50 windowed", Stored());
    }

    [SkippableFact]
    public void A_stored_place_off_every_monitor_is_not_used_and_the_window_opens_centred()
    {
        Skip.If(x.SkipReason is not null, x.SkipReason);
        Skip.If(LiveWindow.Missing() is not null, LiveWindow.Missing());
        File.WriteAllText(Path.Combine(data, "prefs.json"),
            """{"version":1,"entries":{"LEVEL_INDEX":{"int":2},"WINDOW_W":{"int":600},"WINDOW_H":{"int":900},"WINDOW_X":{"int":2400},"WINDOW_Y":{"int":300},"WINDOW_FULLSCREEN":{"int":0}}}""");

        using (var run = new WindowRun(x.Display!, data))
        {
            Assert.Equal("600x900@340,62", run.Geometry());
            run.EndBySignal(15, "SIGTERM");
        }

        Assert.Equal("600x900@340,62 windowed", Stored());
        Assert.Equal(2, PrefStore.Open(Path.Combine(data, "prefs.json")).GetInt("LEVEL_INDEX"));
    }

    private string Stored()
    {
        var prefs = PrefStore.Open(Path.Combine(data, "prefs.json"));
        string Int(string key) => prefs.KindOf(key) == PrefKind.Int ? prefs.GetInt(key).ToString(CultureInfo.InvariantCulture) : $"({key} missing)";
        string full = prefs.KindOf("WINDOW_FULLSCREEN") != PrefKind.Int ? "(WINDOW_FULLSCREEN missing)"
            : prefs.GetInt("WINDOW_FULLSCREEN") == 1 ? "full screen" : "windowed";
        return $"{Int("WINDOW_W")}x{Int("WINDOW_H")}@{Int("WINDOW_X")},{Int("WINDOW_Y")} {full}";
    }

    /// <summary>One run of the program in a window, from the moment its window shows until it has ended cleanly.</summary>
    private sealed class WindowRun : IDisposable
    {
        private readonly Process process;
        private readonly string display;
        private readonly string data;
        private readonly ConcurrentQueue<string> lines = new();
        private bool ended;

        public string Id { get; }

        public WindowRun(string display, string data, params string[] args)
        {
            this.display = display;
            this.data = data;
            string apphost = Path.Combine(AppContext.BaseDirectory, "quillon");
            var start = File.Exists(apphost)
                ? new ProcessStartInfo(apphost)
                : new ProcessStartInfo("dotnet") { ArgumentList = { Path.Combine(AppContext.BaseDirectory, "quillon.dll") } };
            foreach (var a in new[] { "--data-dir", data }.Concat(args)) start.ArgumentList.Add(a);
            start.RedirectStandardOutput = true;
            start.RedirectStandardError = true;
            start.UseShellExecute = false;
            start.Environment["DISPLAY"] = display;
            process = Process.Start(start)!;
            process.OutputDataReceived += (_, e) => { if (e.Data is not null) lines.Enqueue(e.Data); };
            process.ErrorDataReceived += (_, e) => { if (e.Data is not null) lines.Enqueue("stderr: " + e.Data); };
            process.BeginOutputReadLine();
            process.BeginErrorReadLine();
            string? id = null;
            try
            {
                // The window is shown only once it has been sized and placed.
                LiveWindow.WaitFor(() => !process.HasExited && (id = Visible()) is not null, "the window to show");
            }
            catch
            {
                Dispose();
                throw;
            }
            Id = id!;
        }

        private string? Visible()
        {
            try
            {
                return Tool("xdotool", "search", "--onlyvisible", "--name", "^Quillon$").Split('\n', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault();
            }
            catch (InvalidOperationException)
            {
                return null; // xdotool finds nothing yet
            }
        }

        public string Tool(string name, params string[] args) => LiveWindow.RunTool(display, name, args);

        /// <summary>"WxH@X,Y" of the window on the X screen.</summary>
        public string Geometry()
        {
            var g = Tool("xdotool", "getwindowgeometry", "--shell", Id).Split('\n', StringSplitOptions.RemoveEmptyEntries)
                .Select(l => l.Split('=')).ToDictionary(p => p[0], p => p[1]);
            return $"{g["WIDTH"]}x{g["HEIGHT"]}@{g["X"]},{g["Y"]}";
        }

        public void WaitForGeometry(string expected)
        {
            try
            {
                LiveWindow.WaitFor(() => Geometry() == expected, $"the window to be {expected}", seconds: 10);
            }
            catch (TimeoutException e)
            {
                throw new TimeoutException($"{e.Message}; it is {Geometry()}");
            }
        }

        public void Key(string key)
        {
            Tool("xdotool", "windowfocus", Id);
            Tool("xdotool", "key", key);
        }

        public void EndBySignal(int signal, string name)
        {
            Assert.Equal(0, kill(process.Id, signal));
            string output = End();
            Assert.Equal($"quillon: quit on {name}", Assert.Single(output.Split('\n'), l => l.Contains(name, StringComparison.Ordinal)));
        }

        public void EndByEscape()
        {
            Key("Escape");
            End();
        }

        private string End()
        {
            Assert.True(process.WaitForExit(30_000), "the program did not end within 30 s");
            process.WaitForExit();
            ended = true;
            string output = string.Join('\n', lines);
            Assert.True(process.ExitCode == 0, $"the program ended with {process.ExitCode}:\n{output}");
            Assert.DoesNotContain("stderr: ", output);
            using var next = FolderLock.TryTake(data, out string? holder);
            Assert.True(next is not null, $"the data folder is still held by {holder}");
            return output;
        }

        public void Dispose()
        {
            if (!ended && !process.HasExited) process.Kill(entireProcessTree: true);
            process.WaitForExit();
            process.Dispose();
        }
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int signal);
}
